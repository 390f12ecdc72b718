using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>Meshes the drawing tests build.</summary>
internal static class TestMeshes
{
    /// <summary>
    /// A tube of <paramref name="sides"/> panels between <paramref name="rings"/> rings, every vertex bound to its
    /// ring's node (angle 2π·j/sides) and left at the origin until the frames place it; triangles face outward.
    /// </summary>
    public static Mesh RingTube(int sides, int rings)
    {
        var m = new Mesh("Tube");
        var count = sides * rings;
        m.SetVertices(new Vector3[count]);
        var nodeOf = new int[count];
        var sines = new float[count];
        var cosines = new float[count];
        for (var n = 0; n < rings; n++)
        {
            for (var j = 0; j < sides; j++)
            {
                var v = n * sides + j;
                nodeOf[v] = n;
                sines[v] = MathF.Sin(2f * MathF.PI * j / sides);
                cosines[v] = MathF.Cos(2f * MathF.PI * j / sides);
            }
        }

        var triangles = new List<int>();
        for (var n = 0; n + 1 < rings; n++)
        {
            for (var j = 0; j < sides; j++)
            {
                int a = n * sides + j, b = n * sides + (j + 1) % sides, c = a + sides, d = b + sides;
                // With right = +X, forward = +Z and the rings stacked up +Y, (a, b, c) faces out of the tube.
                triangles.AddRange([a, b, c, b, d, c]);
            }
        }

        m.SetTriangles(triangles.ToArray());
        m.SetRingSkin(rings, nodeOf, sines, cosines);
        return m;
    }
}
