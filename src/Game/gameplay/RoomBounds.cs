using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>The box around a level's walls: the outer faces of its solid box colliders on the walls' layers, in world units.</summary>
/// <param name="Min">The least world x, y and z of any wall.</param>
/// <param name="Max">The greatest world x, y and z of any wall.</param>
public readonly record struct RoomBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Measures the room under <paramref name="root"/> from its solid box colliders on the <paramref name="walls"/>
    /// layers; false when it has none (a room with nothing to measure).
    /// </summary>
    /// <param name="root">The level's root.</param>
    /// <param name="walls">The layers of the walls.</param>
    /// <param name="scratch">A list to gather the colliders in; cleared before and after.</param>
    /// <param name="bounds">The room's box; default when there is none.</param>
    public static bool TryMeasure(SceneObject root, LayerMask walls, List<BoxCollider> scratch, out RoomBounds bounds)
    {
        scratch.Clear();
        root.GetComponentsInChildren(scratch);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var box in scratch)
        {
            if (box.IsTrigger || !walls.Contains(box.SceneObject.Layer))
            {
                continue;
            }

            var m = box.Transform.LocalToWorldMatrix;
            for (var c = 0; c < 8; c++)
            {
                var corner = box.Center + 0.5f * box.Size * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                any = true;
            }
        }

        scratch.Clear();
        bounds = any ? new RoomBounds(min, max) : default;
        return any;
    }

    /// <summary>
    /// True when <paramref name="point"/> lies farther than <paramref name="margin"/> outside the box, on any side but
    /// the top, or farther than <paramref name="topMargin"/> above it.
    /// </summary>
    public bool IsOutside(Vector3 point, float margin, float topMargin) =>
        point.X < Min.X - margin || point.X > Max.X + margin
        || point.Y < Min.Y - margin || point.Y > Max.Y + topMargin
        || point.Z < Min.Z - margin || point.Z > Max.Z + margin;
}
