using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Keeps a movable body from sinking below a limit point: whenever the body's local height falls below the limit
/// point's, the body is put on the limit point (all three coordinates), its velocity left as it was. Above the limit
/// it moves freely. The two local positions are compared as they stand, each in its own parent's frame, so the body
/// and the limit point normally share a parent (the slider's rail).
/// </summary>
public class SliderManager : Component, ILevelContentCheck
{
    /// <summary>The sliding body; set in the level.</summary>
    public RigidBody body = null!;

    /// <summary>The lowest allowed place of <see cref="body"/>; set in the level.</summary>
    public Transform limitPoint = null!;

    public string? FindContentProblem() =>
        (body is null, limitPoint is null) switch
        {
            (true, true) => "has neither a body nor a limitPoint: set the sliding body and its lowest allowed point",
            (true, false) => "has no body: set the rigid body that slides",
            (false, true) => "has no limitPoint: set the transform of the body's lowest allowed place",
            _ => null,
        };

    protected override void OnPhysicsStep() => Limit();

    internal void Limit()
    {
        var bodyTransform = body.Transform;
        var limit = limitPoint.LocalPosition;
        if (bodyTransform.LocalPosition.Y < limit.Y)
        {
            bodyTransform.LocalPosition = limit;
        }
    }
}
