using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>The shapes of <see cref="PrimitiveMeshes"/> at their default sizes.</summary>
public enum PrimitiveShape
{
    None,

    /// <summary>1 × 1 × 1.</summary>
    Box,

    /// <summary>Radius 0.5.</summary>
    Sphere,

    /// <summary>Radius 0.5, height 2, along Y.</summary>
    Capsule,

    /// <summary>Radius 0.5, height 2, along Y.</summary>
    Cylinder,

    /// <summary>1 × 1 in XY, facing −Z.</summary>
    Quad,

    /// <summary>10 × 10 in XZ, facing +Y.</summary>
    Plane,
}

/// <summary>
/// Meshes for content and tests, centred on the origin, with outward normals and texture coordinates. Every call
/// builds a new mesh; share the result between filters instead of building one per object.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveShape, Mesh> SharedMeshes = new();

    /// <summary>
    /// One mesh per shape for the whole program, at the default size, shared by every filter that asks. Do not
    /// rewrite it; build your own with the other calls for that.
    /// </summary>
    public static Mesh Shared(PrimitiveShape shape)
    {
        lock (SharedMeshes)
        {
            if (!SharedMeshes.TryGetValue(shape, out var m))
            {
                m = shape switch
                {
                    PrimitiveShape.Box => Box(),
                    PrimitiveShape.Sphere => Sphere(),
                    PrimitiveShape.Capsule => Capsule(),
                    PrimitiveShape.Cylinder => Cylinder(),
                    PrimitiveShape.Quad => Quad(),
                    PrimitiveShape.Plane => Plane(),
                    _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "There is no mesh for this shape."),
                };
                SharedMeshes[shape] = m;
            }

            return m;
        }
    }

    /// <summary>An axis-aligned box of the given size (default 1 × 1 × 1), 24 vertices so each face shades flat.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) * 0.5f;
        var b = new Builder("Box");
        // Each face: its centre, and the right and up directions of someone looking at it from outside.
        b.Quad(new Vector3(0, 0, -h.Z), Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Quad(new Vector3(0, 0, h.Z), -Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        b.Quad(new Vector3(-h.X, 0, 0), -Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitX * h.X, Vector3.UnitZ * h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), Vector3.UnitX * h.X, -Vector3.UnitZ * h.Z);
        return b.Build();
    }

    /// <summary>A 1 × 1 square in the XY plane facing −Z (seen from a camera that looks along +Z at it).</summary>
    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f);
        return b.Build();
    }

    /// <summary>A square of side <paramref name="size"/> in the XZ plane facing +Y, split into <paramref name="divisions"/>² quads.</summary>
    public static Mesh Plane(float size = 10f, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var b = new Builder("Plane");
        var cell = size / divisions;
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var c = new Vector3(-size * 0.5f + (x + 0.5f) * cell, 0, -size * 0.5f + (z + 0.5f) * cell);
                b.Quad(c, Vector3.UnitX * cell * 0.5f, Vector3.UnitZ * cell * 0.5f,
                    new Vector2((float)x / divisions, (float)z / divisions), new Vector2((x + 1f) / divisions, (z + 1f) / divisions));
            }
        }

        return b.Build();
    }

    /// <summary>A sphere of the given radius with <paramref name="segments"/> slices around Y and half as many stacks.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var stacks = Math.Max(2, segments / 2);
        var profile = new List<ProfilePoint>();
        for (var i = 0; i <= stacks; i++)
        {
            var phi = -MathF.PI / 2f + MathF.PI * i / stacks;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add(new ProfilePoint(n * radius, n, (float)i / stacks));
        }

        return Lathe("Sphere", profile, segments);
    }

    /// <summary>
    /// A capsule along Y: total <paramref name="height"/> (at least 2 × radius) with hemispherical ends, like a pill.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var half = MathF.Max(0f, height * 0.5f - radius);
        var rings = Math.Max(2, segments / 4);
        var profile = new List<ProfilePoint>();
        var total = MathF.Max(height, 2f * radius);
        for (var i = 0; i <= rings; i++)
        {
            var phi = -MathF.PI / 2f + MathF.PI / 2f * i / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            var p = n * radius - new Vector2(0, half);
            profile.Add(new ProfilePoint(p, n, (p.Y + total * 0.5f) / total));
        }

        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI / 2f * i / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            var p = n * radius + new Vector2(0, half);
            profile.Add(new ProfilePoint(p, n, (p.Y + total * 0.5f) / total));
        }

        return Lathe("Capsule", profile, segments);
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var h = height * 0.5f;
        var profile = new List<ProfilePoint>
        {
            new(new Vector2(0, -h), -Vector2.UnitY, 0f),
            new(new Vector2(radius, -h), -Vector2.UnitY, 0f),
            new(new Vector2(radius, -h), Vector2.UnitX, 0f),
            new(new Vector2(radius, h), Vector2.UnitX, 1f),
            new(new Vector2(radius, h), Vector2.UnitY, 1f),
            new(new Vector2(0, h), Vector2.UnitY, 1f),
        };
        return Lathe("Cylinder", profile, segments);
    }

    /// <summary>One point of a profile turned about Y: X is the radius, Y the height; the normal in the same plane.</summary>
    private readonly record struct ProfilePoint(Vector2 Position, Vector2 Normal, float V);

    private static Mesh Lathe(string name, List<ProfilePoint> profile, int segments)
    {
        var b = new Builder(name);
        var ringStart = new int[profile.Count];
        for (var i = 0; i < profile.Count; i++)
        {
            ringStart[i] = b.Count;
            var p = profile[i];
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.PI * 2f * s / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.Vertex(dir * p.Position.X + Vector3.UnitY * p.Position.Y, Vector3.Normalize(dir * p.Normal.X + Vector3.UnitY * p.Normal.Y),
                    new Vector2((float)s / segments, p.V));
            }
        }

        for (var i = 0; i + 1 < profile.Count; i++)
        {
            if (profile[i].Position == profile[i + 1].Position)
            {
                continue; // a crease: same place, two normals, no surface between them
            }

            for (var s = 0; s < segments; s++)
            {
                var a = ringStart[i] + s;
                var c = ringStart[i + 1] + s;
                b.Triangle(a, c, c + 1);
                b.Triangle(a, c + 1, a + 1);
            }
        }

        return b.Build(orientOutward: true);
    }

    /// <summary>Collects vertices and triangles, then makes the mesh.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A face centred on <paramref name="c"/>, spanning ±right and ±up; it faces Cross(up, right).</summary>
        public void Quad(Vector3 c, Vector3 right, Vector3 up, Vector2? uvMin = null, Vector2? uvMax = null)
        {
            var n = Vector3.Normalize(Vector3.Cross(up, right));
            var lo = uvMin ?? Vector2.Zero;
            var hi = uvMax ?? Vector2.One;
            var i = Count;
            Vertex(c - right - up, n, lo);
            Vertex(c - right + up, n, new Vector2(lo.X, hi.Y));
            Vertex(c + right + up, n, hi);
            Vertex(c + right - up, n, new Vector2(hi.X, lo.Y));
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public Mesh Build(bool orientOutward = false)
        {
            if (orientOutward)
            {
                // Turn every triangle so it faces the way its vertex normals point.
                for (var i = 0; i < indices.Count; i += 3)
                {
                    var a = positions[indices[i]];
                    var face = Vector3.Cross(positions[indices[i + 1]] - a, positions[indices[i + 2]] - a);
                    var n = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
                    if (Vector3.Dot(face, n) < 0f)
                    {
                        (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                    }
                }
            }

            var m = new Mesh(name);
            m.SetVertices(positions.ToArray());
            m.SetNormals(normals.ToArray());
            m.SetUvs(uvs.ToArray());
            m.SetTriangles(indices.ToArray());
            return m;
        }
    }
}
