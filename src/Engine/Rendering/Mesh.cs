using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>An axis-aligned box given by its two extreme corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
}

/// <summary>One source of <see cref="Mesh.CombineMeshes"/>: a mesh and the matrix that places its vertices.</summary>
public readonly record struct MeshCombineEntry(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Which vertex channels changed since the drawing backend last uploaded them.</summary>
[Flags]
internal enum MeshChanges
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Uvs = 4,
}

/// <summary>
/// Triangle geometry built in code: per-vertex positions, normals, texture coordinates and (optional) tangents,
/// and a triangle index list. Positions are in the space of the object that draws the mesh.
/// </summary>
/// <remarks>
/// <para>Winding: a triangle (a, b, c) faces the side its normal <c>Vector3.Cross(b - a, c - a)</c> points to; seen
/// from that side, on our screen (+X right, +Y up), its corners run clockwise. Only front faces are drawn.</para>
/// <para>Rewriting in place: write into <see cref="Vertices"/> and <see cref="Normals"/> (spans over the mesh's own
/// storage, no copy) and then call <see cref="MarkVerticesChanged"/> and <see cref="MarkNormalsChanged"/>. The
/// window uploads only the marked channels into the existing GPU buffers, so a same-size rewrite allocates nothing.
/// Changing the number of vertices or the triangles (the <c>Set…</c> calls) makes the window rebuild its copy.</para>
/// <para>A mesh with a <see cref="RingSkin"/> is a tube bent by its nodes' frames: the window places the bound
/// vertices itself while it draws, and <see cref="Vertices"/> and <see cref="Normals"/> are filled from the frames
/// when they are read after a change.</para>
/// <para>The window draws at most <see cref="MaxDrawableVertices"/> vertices per mesh (16-bit indices); larger meshes
/// work in memory but are not drawn (the log says so once).</para>
/// </remarks>
public sealed class Mesh
{
    /// <summary>Largest vertex count the window can draw for one mesh.</summary>
    public const int MaxDrawableVertices = 65535;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Vector4[]? tangents;
    private int[] triangles = [];
    private int vertexCount;
    private int indexCount;
    private RingSkin? ringSkin;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int VertexCount => vertexCount;

    /// <summary>Number of entries in <see cref="Triangles"/> (three per triangle).</summary>
    public int IndexCount => indexCount;

    /// <summary>
    /// Vertex positions; write into the span and call <see cref="MarkVerticesChanged"/>. The vertices a
    /// <see cref="RingSkin"/> binds follow their nodes' frames instead: writing them has no lasting effect.
    /// </summary>
    public Span<Vector3> Vertices
    {
        get
        {
            FollowRingSkin();
            return vertices.AsSpan(0, vertexCount);
        }
    }

    /// <summary>Vertex normals (zero until set); write into the span and call <see cref="MarkNormalsChanged"/>.</summary>
    public Span<Vector3> Normals
    {
        get
        {
            FollowRingSkin();
            return normals.AsSpan(0, vertexCount);
        }
    }

    /// <summary>The nodes that bend this mesh, or null (see <see cref="SetRingSkin"/>).</summary>
    public RingSkin? RingSkin => ringSkin;

    /// <summary>Texture coordinates, (0, 0) at the bottom left of the texture; call <see cref="MarkUvsChanged"/> after writing.</summary>
    public Span<Vector2> Uvs => uvs.AsSpan(0, vertexCount);

    /// <summary>Tangents (xyz and a handedness sign in w), or empty when the mesh has none.</summary>
    public Span<Vector4> Tangents => tangents is null ? Span<Vector4>.Empty : tangents.AsSpan(0, vertexCount);

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, indexCount);

    /// <summary>Bumped whenever the vertex count or the triangles change (the window then rebuilds its copy).</summary>
    internal int TopologyVersion { get; private set; }

    /// <summary>Channels marked changed since the window's last upload; the window clears it.</summary>
    internal MeshChanges Changes { get; set; }

    /// <summary>The window's copy of this mesh (opaque to everything else).</summary>
    internal object? GpuState { get; set; }

    /// <summary>
    /// Replaces the positions; the vertex count becomes their count. Normals, texture coordinates and tangents keep
    /// their values for surviving vertices and are zero for new ones.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Resize(positions.Length);
        positions.CopyTo(vertices);
        Changes |= MeshChanges.Positions;
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckCount(values.Length, "normals");
        values.CopyTo(normals);
        Changes |= MeshChanges.Normals;
    }

    public void SetUvs(ReadOnlySpan<Vector2> values)
    {
        CheckCount(values.Length, "texture coordinates");
        values.CopyTo(uvs);
        Changes |= MeshChanges.Uvs;
    }

    public void SetTangents(ReadOnlySpan<Vector4> values)
    {
        CheckCount(values.Length, "tangents");
        tangents = Grow(tangents ?? [], vertexCount, vertexCount);
        values.CopyTo(tangents);
    }

    /// <summary>Replaces the triangle list; every index must name an existing vertex and the length must be a multiple of 3.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} triangle indices is not a multiple of 3.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                throw new ArgumentException($"Mesh '{Name}': triangle index {indices[i]} at {i} is outside the {vertexCount} vertices.", nameof(indices));
            }
        }

        triangles = Grow(triangles, indices.Length, 0);
        indices.CopyTo(triangles);
        indexCount = indices.Length;
        TopologyVersion++;
    }

    /// <summary>Removes every vertex and triangle (storage is kept for reuse) and the ring skin.</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        tangents = null;
        ringSkin = null;
        TopologyVersion++;
    }

    /// <summary>
    /// Binds the vertices to <paramref name="nodeCount"/> ring nodes: vertex v follows node
    /// <paramref name="nodeOfVertex"/>[v] (-1: none) at the angle whose sine and cosine are given. The vertices keep
    /// their values until the first frame is set. A new vertex count, <see cref="CombineMeshes"/> or <see cref="Clear"/> drops the skin.
    /// </summary>
    /// <exception cref="ArgumentException">The spans do not match the vertex count, a node is out of range, or there
    /// are more than <see cref="RingSkin.MaxNodes"/> nodes.</exception>
    public RingSkin SetRingSkin(int nodeCount, ReadOnlySpan<int> nodeOfVertex, ReadOnlySpan<float> sines, ReadOnlySpan<float> cosines)
    {
        ringSkin = new RingSkin(Name, vertexCount, nodeCount, nodeOfVertex, sines, cosines);
        TopologyVersion++;
        return ringSkin;
    }

    /// <summary>Tells the window that <see cref="Vertices"/> were rewritten in place.</summary>
    public void MarkVerticesChanged() => Changes |= MeshChanges.Positions;

    /// <summary>Tells the window that <see cref="Normals"/> were rewritten in place.</summary>
    public void MarkNormalsChanged() => Changes |= MeshChanges.Normals;

    /// <summary>Tells the window that <see cref="Uvs"/> were rewritten in place.</summary>
    public void MarkUvsChanged() => Changes |= MeshChanges.Uvs;

    /// <summary>Smooth normals: each vertex gets the normalised sum of the (area-weighted) normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        var n = Normals;
        n.Clear();
        var v = Vertices;
        var t = Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = t[i];
            var b = t[i + 1];
            var c = t[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.Zero;
        }

        Changes |= MeshChanges.Normals;
    }

    /// <summary>The box around all vertices; a zero box at the origin for an empty mesh.</summary>
    public Bounds GetBounds()
    {
        var v = Vertices;
        if (v.Length == 0)
        {
            return default;
        }

        var min = v[0];
        var max = v[0];
        for (var i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }

        return new Bounds(min, max);
    }

    /// <summary>
    /// Replaces this mesh by all entries merged into one: each entry's positions transformed by its matrix, normals by
    /// the matrix's inverse transpose (renormalised), tangents by the matrix (renormalised, sign kept); triangles and
    /// texture coordinates copied. Nothing is welded. Tangents are kept only when every entry has them.
    /// </summary>
    public void CombineMeshes(ReadOnlySpan<MeshCombineEntry> entries)
    {
        var totalVerts = 0;
        var totalIndices = 0;
        var allTangents = entries.Length > 0;
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Mesh, this))
            {
                throw new ArgumentException($"Mesh '{Name}' cannot be combined into itself.", nameof(entries));
            }

            e.Mesh.FollowRingSkin();
            totalVerts += e.Mesh.vertexCount;
            totalIndices += e.Mesh.indexCount;
            allTangents &= e.Mesh.tangents is not null;
        }

        var dstV = new Vector3[totalVerts];
        var dstN = new Vector3[totalVerts];
        var dstUv = new Vector2[totalVerts];
        var dstT = allTangents ? new Vector4[totalVerts] : null;
        var dstI = new int[totalIndices];
        var vBase = 0;
        var iBase = 0;
        foreach (var e in entries)
        {
            var src = e.Mesh;
            var m = e.Transform;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (var i = 0; i < src.vertexCount; i++)
            {
                dstV[vBase + i] = Vector3.Transform(src.vertices[i], m);
                dstN[vBase + i] = NormalizeOrZero(Vector3.TransformNormal(src.normals[i], normalMatrix));
                dstUv[vBase + i] = src.uvs[i];
                if (dstT is not null)
                {
                    var t = src.tangents![i];
                    var d = NormalizeOrZero(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m));
                    dstT[vBase + i] = new Vector4(d, t.W);
                }
            }

            for (var i = 0; i < src.indexCount; i++)
            {
                dstI[iBase + i] = src.triangles[i] + vBase;
            }

            vBase += src.vertexCount;
            iBase += src.indexCount;
        }

        vertices = dstV;
        normals = dstN;
        uvs = dstUv;
        tangents = dstT;
        triangles = dstI;
        vertexCount = totalVerts;
        indexCount = totalIndices;
        ringSkin = null;
        TopologyVersion++;
        Changes |= MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Uvs;
    }

    /// <summary>Drops the window's copy now (it is rebuilt if the mesh is drawn again). Unused copies are dropped anyway after a while.</summary>
    public void Release()
    {
        if (GpuState is IDisposable d)
        {
            d.Dispose();
        }

        GpuState = null;
    }

    public override string ToString() => $"Mesh '{Name}' ({vertexCount} vertices, {indexCount / 3} triangles)";

    private void Resize(int count)
    {
        if (count == vertexCount)
        {
            return;
        }

        vertices = Grow(vertices, count, vertexCount);
        normals = Grow(normals, count, vertexCount);
        uvs = Grow(uvs, count, vertexCount);
        if (tangents is not null)
        {
            tangents = Grow(tangents, count, vertexCount);
        }

        if (count > vertexCount)
        {
            // Storage may be reused from before a Clear: new vertices start at zero.
            normals.AsSpan(vertexCount, count - vertexCount).Clear();
            uvs.AsSpan(vertexCount, count - vertexCount).Clear();
            tangents?.AsSpan(vertexCount, count - vertexCount).Clear();
        }

        vertexCount = count;
        ringSkin = null;
        if (indexCount > 0)
        {
            // Triangles that pointed past the new end would be invalid; keep the list only when it still fits.
            var t = Triangles;
            for (var i = 0; i < t.Length; i++)
            {
                if (t[i] >= count)
                {
                    indexCount = 0;
                    break;
                }
            }
        }

        TopologyVersion++;
        Changes |= MeshChanges.Positions | MeshChanges.Normals | MeshChanges.Uvs;
    }

    private void FollowRingSkin()
    {
        if (ringSkin is { VerticesStale: true } skin)
        {
            skin.Apply(vertices.AsSpan(0, vertexCount), normals.AsSpan(0, vertexCount));
        }
    }

    private void CheckCount(int count, string what)
    {
        if (count != vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}' has {vertexCount} vertices but {count} {what} were given.");
        }
    }

    private static T[] Grow<T>(T[] array, int needed, int keep)
    {
        if (array.Length >= needed)
        {
            return array;
        }

        var bigger = new T[needed];
        array.AsSpan(0, Math.Min(keep, array.Length)).CopyTo(bigger);
        return bigger;
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
