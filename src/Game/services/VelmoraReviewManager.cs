using JellyReach.Engine;

namespace VelmoraGames.Review;

/// <summary>
/// Would ask the store to show its rating prompt. There is no store service in this game, so a request is answered
/// at once with "Success".
/// </summary>
public class VelmoraReviewManager : Component
{
    /// <summary>Calls <paramref name="complited"/> with "Success" before returning; without a callback does nothing.</summary>
    public void Review(Action<string>? complited) => complited?.Invoke("Success");
}
