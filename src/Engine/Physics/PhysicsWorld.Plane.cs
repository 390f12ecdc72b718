using Jitter2.Dynamics;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AllowedMotionChanged(RigidBody b)
    {
        if (b.body is not null)
        {
            ApplyAllowedMotion(b);
        }
    }

    /// <summary>
    /// A body held in the plane of play keeps its translation to world X and Y and its turning to world Z inside the
    /// solver itself, so no contact of a substep can push it out of the plane (a correction afterwards would let
    /// the contact act first).
    /// </summary>
    private static void ApplyAllowedMotion(RigidBody b)
    {
        var motion = b.InPlaneOfPlay ? MotionAxes.PlaneXY : MotionAxes.All;
        if (b.body!.AllowedMotion != motion)
        {
            b.body.AllowedMotion = motion;
        }
    }
}
