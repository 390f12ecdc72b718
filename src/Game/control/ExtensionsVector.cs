using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Point conversions to and from a transform's frame that use its world position and unit axes only.
/// Unlike <see cref="Transform.TransformPoint"/> they ignore scale, so a point kept in a parent's frame follows the
/// parent's movement and turning but not its stretching (the arm tips and curves rely on that).
/// </summary>
public static class ExtensionsVector
{
    /// <summary>A world point as offsets along <paramref name="parent"/>'s right, up and forward axes (world units).</summary>
    public static Vector3 ToLocal(this Vector3 worldPos, Transform parent)
    {
        var rotation = parent.Rotation;
        var d = worldPos - parent.Position;
        return new Vector3(
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation)),
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation)),
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation)));
    }

    /// <summary>The world point at offsets <paramref name="localPos"/> along <paramref name="parent"/>'s unit axes; the inverse of <see cref="ToLocal"/>.</summary>
    public static Vector3 ToWorld(this Vector3 localPos, Transform parent)
    {
        var rotation = parent.Rotation;
        return parent.Position
            + localPos.X * Vector3.Transform(Vector3.UnitX, rotation)
            + localPos.Y * Vector3.Transform(Vector3.UnitY, rotation)
            + localPos.Z * Vector3.Transform(Vector3.UnitZ, rotation);
    }
}
