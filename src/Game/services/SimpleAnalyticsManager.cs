using JellyReach.Engine;

namespace VelmoraGames.Analytics;

/// <summary>The analytics the game flow calls: a level started, a level finished.</summary>
public abstract class SimpleAnalyticsManager : Component
{
    /// <summary>A level was loaded; <paramref name="levelNumber"/> has at least two digits ("07").</summary>
    public abstract void OnGameStarted(string levelNumber);

    /// <summary>A level ended: won or lost, and the player's coin total after it.</summary>
    public abstract void OnGameFinished(bool isUserCompleteLevel, float score);
}

/// <summary>Passes both calls unchanged to the publisher analytics SDK.</summary>
public class SdkAnalyticsManager : SimpleAnalyticsManager
{
    public override void OnGameStarted(string levelNumber) => PublisherAnalytics.GameStarted(Host, levelNumber);

    public override void OnGameFinished(bool isUserCompleteLevel, float score) => PublisherAnalytics.GameFinished(Host, isUserCompleteLevel, score);
}
