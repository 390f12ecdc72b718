using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>
/// Where one node of a <see cref="RingSkin"/> stands this frame: its centre in the space of the object that draws the
/// mesh, its two unit axes across the tube and the ring's radius in world units.
/// </summary>
public readonly record struct RingFrame(Vector3 Centre, Vector3 Right, Vector3 Forward, float Radius);

/// <summary>
/// A tube bent by its nodes: every bound vertex sits on the ring around one node, at a fixed angle, and the node's
/// <see cref="RingFrame"/> places it: position = centre + radius · (sin · right + cos · forward), normal = the unit
/// vector in brackets. Only the frames change from frame to frame; the window bends the tube while it draws, so the
/// vertices are neither rewritten nor uploaded.
/// </summary>
/// <remarks>
/// The mesh's own <see cref="Mesh.Vertices"/> and <see cref="Mesh.Normals"/> are filled from the frames when they are
/// read after a change (in the same arithmetic as the window's), so code that reads them sees the bent tube. A vertex
/// bound to no node keeps the position and normal it was given.
/// </remarks>
public sealed class RingSkin
{
    /// <summary>Most nodes one skin may have (the window's shaders hold this many frames).</summary>
    public const int MaxNodes = 32;

    private readonly int[] nodeOfVertex;
    private readonly float[] sines;
    private readonly float[] cosines;
    private readonly RingFrame[] frames;

    internal RingSkin(string meshName, int vertexCount, int nodeCount, ReadOnlySpan<int> nodeOfVertex, ReadOnlySpan<float> sines, ReadOnlySpan<float> cosines)
    {
        if (nodeCount < 1 || nodeCount > MaxNodes)
        {
            throw new ArgumentOutOfRangeException(nameof(nodeCount), $"Mesh '{meshName}': a ring skin has 1 to {MaxNodes} nodes, not {nodeCount}.");
        }

        if (nodeOfVertex.Length != vertexCount || sines.Length != vertexCount || cosines.Length != vertexCount)
        {
            throw new ArgumentException($"Mesh '{meshName}' has {vertexCount} vertices but its ring skin binds {nodeOfVertex.Length} vertices and gives {sines.Length} sines and {cosines.Length} cosines.");
        }

        for (var v = 0; v < vertexCount; v++)
        {
            if (nodeOfVertex[v] < -1 || nodeOfVertex[v] >= nodeCount)
            {
                throw new ArgumentException($"Mesh '{meshName}': vertex {v} is bound to node {nodeOfVertex[v]}, outside the skin's {nodeCount} nodes (-1 is unbound).");
            }
        }

        this.nodeOfVertex = nodeOfVertex.ToArray();
        this.sines = sines.ToArray();
        this.cosines = cosines.ToArray();
        frames = new RingFrame[nodeCount];
    }

    public int NodeCount => frames.Length;

    /// <summary>The node each vertex follows, or -1 for a vertex that keeps its own position.</summary>
    public ReadOnlySpan<int> NodeOfVertex => nodeOfVertex;

    /// <summary>Sine of each vertex's angle around its node (toward the node's right axis).</summary>
    public ReadOnlySpan<float> Sines => sines;

    /// <summary>Cosine of each vertex's angle around its node (toward the node's forward axis).</summary>
    public ReadOnlySpan<float> Cosines => cosines;

    /// <summary>The nodes' frames as last set; all zero until the first <see cref="SetFrame"/>.</summary>
    public ReadOnlySpan<RingFrame> Frames => frames;

    /// <summary>True while the mesh's vertex arrays lag behind the frames (they are filled when next read).</summary>
    internal bool VerticesStale { get; private set; }

    /// <summary>Counts frame changes, so a window can tell whether the frames it holds are current.</summary>
    internal int FramesVersion { get; private set; }

    /// <summary>Places node <paramref name="node"/>; its vertices follow when the mesh is drawn or read.</summary>
    public void SetFrame(int node, in RingFrame frame)
    {
        frames[node] = frame;
        VerticesStale = true;
        FramesVersion++;
    }

    /// <summary>Writes every bound vertex and normal from its node's frame.</summary>
    internal void Apply(Span<Vector3> vertices, Span<Vector3> normals)
    {
        VerticesStale = false;
        for (var v = 0; v < nodeOfVertex.Length; v++)
        {
            var n = nodeOfVertex[v];
            if (n < 0)
            {
                continue;
            }

            ref readonly var f = ref frames[n];
            var direction = sines[v] * f.Right + cosines[v] * f.Forward;
            vertices[v] = f.Centre + f.Radius * direction;
            normals[v] = direction;
        }
    }
}
