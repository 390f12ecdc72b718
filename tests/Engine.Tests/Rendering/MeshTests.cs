/*
 * Builds small meshes and primitive shapes and checks combining, refusal of bad input, rewriting
 * in place, facing and ring skinning. Most tests start from the one-triangle mesh of Triangle, or
 * from Make for the closed shapes, and compare what the mesh reads back with values worked out in
 * the test. Facing is tested by the cross product of two edges, (b - a) x (c - a), which must
 * point to the visible side. The order of calls matters: setting vertices again can change the
 * triangles, the other channels and the skin.
 */
using System.Numerics;
using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Winds (0,0,0), (0,1,0), (1,0,0), so the edges (0,1,0) x (1,0,0) give (0,0,-1) and the face
    /// looks along -Z.
    /// </summary>
    private static Mesh Triangle(string name = "Tri")
    {
        var m = new Mesh(name);
        // Vertices go first because indices and the other channels are checked against the vertex
        // count.
        m.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)]);
        m.SetTriangles([0, 1, 2]);
        m.RecalculateNormals();
        m.SetUvs([new(0, 0), new(0, 1), new(1, 0)]);
        return m;
    }

    [Fact]
    public void Combine_TransformsEachPart_AndOffsetsItsTriangles()
    {
        var quad = PrimitiveMeshes.Quad();
        var tri = Triangle();
        // The quad turned a quarter about Y and squashed along X, then moved; the triangle only moved.
        var turn = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var shift = Matrix4x4.CreateTranslation(0, 0, 5);
        var m = new Mesh("Combined");
        m.CombineMeshes([new MeshCombineEntry(quad, turn), new MeshCombineEntry(tri, shift)]);

        Assert.Equal(7, m.VertexCount);
        // The quad keeps its indices 0 to 3. The triangle's 0, 1, 2 each gain the quad's four
        // vertices and become 4, 5, 6.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, m.Triangles.ToArray());
        for (var i = 0; i < 4; i++)
        {
            var expect = Vector3.Transform(quad.Vertices[i], turn);
            Assert.True(Vector3.Distance(expect, m.Vertices[i]) < 1e-5f, $"vertex {i}: {m.Vertices[i]} != {expect}");
            // The quad faced -Z; a quarter turn about Y makes that -X. Normals stay unit length despite the squash.
            Assert.True(Vector3.Distance(-Vector3.UnitX, m.Normals[i]) < 1e-5f, $"normal {i}: {m.Normals[i]}");
            Assert.Equal(quad.Uvs[i], m.Uvs[i]);
        }

        // Vertex 5 is the triangle's own vertex 1, since the quad fills 0 to 3: (0,1,0) moved by
        // (0,0,5).
        Assert.Equal(new Vector3(0, 1, 5), m.Vertices[5]);
        // A pure move must leave normals as they were; a translation applied to them would tilt
        // them towards +Z.
        Assert.Equal(tri.Normals[0], m.Normals[4]);
        Assert.True(m.Tangents.IsEmpty, "parts without tangents give none");
    }

    [Fact]
    public void Combine_NormalsUnderNonUniformScale_StayPerpendicularToTheSurface()
    {
        // A slanted face, scaled unevenly: the combined normal must be perpendicular to the scaled face.
        var m = new Mesh();
        m.SetVertices([new(0, 0, 0), new(0, 1, 1), new(1, 0, 0)]);
        m.SetTriangles([0, 1, 2]);
        m.RecalculateNormals();
        // The edges (0,1,1) and (1,0,0) give a normal along (0,1,-1). Stretched three times in Y,
        // the face has the normal (0,1,-3). Scaling the old normal like a position would give
        // (0,3,-1), whose dot product with the right one is only 0.6 once both are unit length.
        var scale = Matrix4x4.CreateScale(1f, 3f, 1f);
        var c = new Mesh();
        c.CombineMeshes([new MeshCombineEntry(m, scale)]);
        var v = c.Vertices;
        var faceNormal = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[2] - v[0]));
        Assert.True(Vector3.Dot(faceNormal, c.Normals[0]) > 0.9999f, $"{c.Normals[0]} vs {faceNormal}");
    }

    /// <summary>
    /// Each list breaks one rule for a mesh of three vertices, whose valid indices are 0 to 2.
    /// </summary>
    public static TheoryData<string, int[]> BadTriangles => new()
    {
        { "not a multiple of three", [0, 1] },
        { "index past the last vertex", [0, 1, 3] },
        { "negative index", [0, -1, 2] },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void BadTriangleLists_AreRefused_NamingTheMesh(string why, int[] indices)
    {
        var m = Triangle("Arm");
        var e = Assert.Throws<ArgumentException>(() => m.SetTriangles(indices));
        Assert.Contains("'Arm'", e.Message);
        // The list must be checked before it replaces the old one, so a refused call leaves the
        // mesh as it was.
        Assert.True(m.Triangles.SequenceEqual([0, 1, 2]), $"{why}: the mesh lost its old triangles");
    }

    [Fact]
    public void ChannelsOfTheWrongLength_AreRefused()
    {
        var m = Triangle("Arm");
        Assert.Contains("3 vertices but 2 normals", Assert.Throws<ArgumentException>(() => m.SetNormals([Vector3.UnitZ, Vector3.UnitZ])).Message);
        // Four UVs for three vertices: a channel that is too long is refused just like one that is
        // too short.
        Assert.Throws<ArgumentException>(() => m.SetUvs(new Vector2[4]));
    }

    [Fact]
    public void RewritingInPlace_KeepsTheTopology_WhileANewVertexCountChangesIt()
    {
        var m = Triangle();
        var topology = m.TopologyVersion;
        // Cleared so that the flags checked below come only from the writes that follow, not from
        // building the triangle.
        m.Changes = MeshChanges.None;

        m.Vertices[0] = new Vector3(-1, 0, 0);
        m.MarkVerticesChanged();
        m.SetVertices([new(5, 0, 0), new(0, 5, 0), new(5, 5, 0)]); // same count: a rewrite
        Assert.Equal(topology, m.TopologyVersion);
        // Exact equality: both kinds of rewrite report positions and must not flag any other
        // channel.
        Assert.Equal(MeshChanges.Positions, m.Changes);
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles.ToArray());

        var oldNormal = m.Normals[1];
        m.SetVertices([new(0, 0, 0), new(0, 1, 0)]); // fewer: the triangle no longer fits and goes
        Assert.NotEqual(topology, m.TopologyVersion);
        Assert.Equal(0, m.IndexCount);
        // Shrinking from three vertices to two keeps the normals of those that remain.
        Assert.Equal(oldNormal, m.Normals[1]);

        m.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]); // more: new vertices start at zero
        Assert.Equal(Vector3.Zero, m.Normals[3]);
        Assert.Equal(Vector2.Zero, m.Uvs[3]);
    }

    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "capsule", "cylinder" };

    /// <summary>
    /// The last arm takes any other name, so a shape added to ClosedShapes without an arm here
    /// would be tested as a cylinder.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(1, 2, 3)),
        "sphere" => PrimitiveMeshes.Sphere(0.7f, 16),
        "capsule" => PrimitiveMeshes.Capsule(0.5f, 3f, 16),
        _ => PrimitiveMeshes.Cylinder(0.5f, 2f, 16),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedPrimitives_FaceOutward_WithUnitNormalsThatAgree(string name)
    {
        var m = Make(name);
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Triangles;
        var faces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The length of this vector is twice the triangle's area, so the test below skips
            // lengths under 1e-5, where the direction is only rounding noise.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the poles of a sphere have zero-area triangles
            }

            faces++;
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Works because these shapes are convex and centred on the origin, so the way from the
            // origin to a face's centroid points outward. The bounds check at the end confirms the
            // centring.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{name}: triangle {i / 3} winds against its normals");
        }

        // Keeps the loop from passing by skipping everything. Twelve is what a box has: six sides
        // of two triangles.
        Assert.True(faces >= 12, $"{name} has only {faces} faces");
        foreach (var normal in n)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }

        var b = m.GetBounds();
        Assert.True(Vector3.Distance(Vector3.Zero, b.Center) < 1e-4f, $"{name} is not centred: {b.Center}");
    }

    [Fact]
    public void QuadAndPlane_FaceTheirDocumentedSides()
    {
        var quad = PrimitiveMeshes.Quad();
        var plane = PrimitiveMeshes.Plane(4f, 2);
        Assert.All(quad.Normals.ToArray(), x => Assert.Equal(-Vector3.UnitZ, x));
        Assert.All(plane.Normals.ToArray(), x => Assert.Equal(Vector3.UnitY, x));
        var qv = quad.Vertices;
        var q = quad.Triangles;
        // Looks at the winding itself, which could be wrong even with correct stored normals.
        Assert.True(Vector3.Cross(qv[q[1]] - qv[q[0]], qv[q[2]] - qv[q[0]]).Z < 0, "the quad's triangles do not face -Z");
        Assert.Equal(new Vector3(4, 0, 4), plane.GetBounds().Size);
        Assert.Equal(16, plane.VertexCount);
    }

    [Fact]
    public void ARingSkinnedMesh_ReadsBackTheRingsOfItsNodes_AndLeavesUnboundVerticesAlone()
    {
        var m = new Mesh("Arm");
        m.SetVertices([new(9, 9, 9), new(9, 9, 9), new(9, 9, 9), new(7, 7, 7)]);
        m.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        float s = MathF.Sqrt(0.5f);
        // The arguments are the node count, the node of each vertex (-1 for none), then the sines
        // and the cosines of the vertex angles. A bound vertex lands at centre + radius * (sine *
        // right + cosine * forward), so vertex 0, with sine 1 and radius 0.5, goes from (1,2,3) to
        // (1.5,2,3).
        var skin = m.SetRingSkin(2, [0, 1, 1, -1], [1f, 0f, s, 0f], [0f, 1f, -s, 0f]);

        // Nothing placed yet: the vertices keep what they were given.
        Assert.Equal(new Vector3(9, 9, 9), m.Vertices[0]);

        var tilted = Vector3.Normalize(new Vector3(1, 1, 0));
        skin.SetFrame(0, new RingFrame(new Vector3(1, 2, 3), Vector3.UnitX, Vector3.UnitZ, 0.5f));
        skin.SetFrame(1, new RingFrame(new Vector3(0, 5, 0), tilted, Vector3.UnitZ, 2f));
        // Placing a node only marks the vertices stale; reading them in the loop below brings them
        // up to date.
        Assert.True(skin.VerticesStale);
        var expected = new[]
        {
            (new Vector3(1.5f, 2, 3), Vector3.UnitX), // node 0 at 90 degrees: along its right axis
            (new Vector3(0, 5, 2), Vector3.UnitZ), // node 1 at 0 degrees: along its forward axis
            (new Vector3(0, 5, 0) + 2f * (s * tilted - s * Vector3.UnitZ), s * tilted - s * Vector3.UnitZ), // 135 degrees
            (new Vector3(7, 7, 7), Vector3.UnitY), // bound to nothing
        };
        for (var v = 0; v < expected.Length; v++)
        {
            Assert.True(Vector3.Distance(expected[v].Item1, m.Vertices[v]) < 1e-5f, $"vertex {v}: {m.Vertices[v]} != {expected[v].Item1}");
            Assert.True(Vector3.Distance(expected[v].Item2, m.Normals[v]) < 1e-5f, $"normal {v}: {m.Normals[v]} != {expected[v].Item2}");
        }

        Assert.False(skin.VerticesStale);
        // The unbound vertex still counts towards the bounds: no placed vertex goes past 7 on any
        // axis.
        Assert.Equal(new Vector3(7, 7, 7), m.GetBounds().Max);

        // A moved node shows in the next read (bounds included); a new vertex count drops the skin.
        skin.SetFrame(0, new RingFrame(new Vector3(20, 2, 3), Vector3.UnitX, Vector3.UnitZ, 0.5f));
        // The centre at 20 plus the radius 0.5 along the right axis. Bounds are asked for without
        // reading the vertices first, so they must refresh stale ones themselves.
        Assert.Equal(20.5f, m.GetBounds().Max.X, 5);
        m.SetVertices(new Vector3[5]);
        Assert.Null(m.RingSkin);
    }

    /// <summary>
    /// Each row breaks one rule at a time, except that a count of 0 leaves no node to bind to, so
    /// its vertices are all unbound.
    /// </summary>
    public static TheoryData<int, int[], int, string> RefusedSkins => new()
    {
        // nodes, node of each of the 3 vertices, sines and cosines given, what the message names
        { 33, [0, 0, 0], 3, "1 to 32 nodes" },
        { 0, [-1, -1, -1], 3, "1 to 32 nodes" },
        { 2, [0, 2, 1], 3, "vertex 1 is bound to node 2" },
        { 2, [0, -2, 1], 3, "vertex 1 is bound to node -2" },
        { 2, [0, 1, 1], 2, "3 vertices but its ring skin binds 3 vertices and gives 2 sines" },
    };

    [Theory]
    [MemberData(nameof(RefusedSkins))]
    public void ARingSkinThatDoesNotFitTheMesh_IsRefusedWithTheMeshsName(int nodes, int[] nodeOf, int angles, string message)
    {
        var m = Triangle("Arm");
        // ThrowsAny also accepts types derived from ArgumentException.
        var e = Assert.ThrowsAny<ArgumentException>(() => m.SetRingSkin(nodes, nodeOf, new float[angles], new float[angles]));
        Assert.Contains("Mesh 'Arm'", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Null(m.RingSkin);
    }
}
