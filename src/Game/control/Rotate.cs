using System.Numerics;
using JellyReach.Engine;

/// <summary>A decoration that spins about its own up axis.</summary>
public class Rotate : Component
{
    /// <summary>Degrees per second of scaled game time; positive turns forward toward right.</summary>
    public float speed = 5f;

    // A decoration: it turns in drawn frames alone.
    protected override void OnDrawing()
    {
        var radians = speed * Host.Time.CurrentDeltaTime * MathUtil.Deg2Rad;
        // Post-multiplying turns about the object's own up axis, whatever its parent does.
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);
    }
}
