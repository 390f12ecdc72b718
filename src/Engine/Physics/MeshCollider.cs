using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

/// <summary>
/// A triangle mesh for level geometry: vertices in the object's local frame (scaled with the transform) and three
/// indices per triangle. Triangles are one-sided: the front of corners a, b, c is the side that (b − a) × (c − a)
/// points to, and a ray coming from behind a face passes through it.
/// </summary>
/// <remarks>
/// A mesh adds no mass; use it for static geometry or on kinematic bodies. Without triangles it takes part in nothing.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    /// <summary>The vertices in the object's local frame, as last set.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle, as last set.</summary>
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Replaces the mesh. Throws if the index count is not a multiple of 3 or an index is out of range.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> newVertices, ReadOnlySpan<int> newIndices)
    {
        if (newIndices.Length % 3 != 0)
        {
            throw new ArgumentException($"A mesh collider on '{Name}' needs three indices per triangle; got {newIndices.Length}.", nameof(newIndices));
        }

        for (var i = 0; i < newIndices.Length; i++)
        {
            if ((uint)newIndices[i] >= (uint)newVertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(newIndices),
                    $"Index {newIndices[i]} at position {i} of the mesh collider on '{Name}' is outside its {newVertices.Length} vertices.");
            }
        }

        vertices = newVertices.ToArray();
        indices = newIndices.ToArray();
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 scale, Vector3 com, List<RigidBodyShape> into)
    {
        solidVolume = 0f;
        solidCentre = relPosition;
        if (indices.Length == 0)
        {
            return;
        }

        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = relPosition + Vector3.Transform(vertices[i] * scale, relRotation) - com;
        }

        // A mirrored transform turns every face inside out; swap two corners to keep the authored front side.
        var mirrored = scale.X * scale.Y * scale.Z < 0f;
        var idx = new int[indices.Length];
        for (var i = 0; i < indices.Length; i += 3)
        {
            idx[i] = indices[i];
            idx[i + 1] = mirrored ? indices[i + 2] : indices[i + 1];
            idx[i + 2] = mirrored ? indices[i + 1] : indices[i + 2];
        }

        // Degenerate triangles (zero area) are dropped rather than failing the whole mesh.
        var mesh = new TriangleMesh(placed, idx, ignoreDegenerated: true);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(IsTrigger ? new TriggerTriangle(this, mesh, i) : new SolidTriangle(this, mesh, i));
        }
    }

    // Triangles are stored in the holder frame: moving them means building them again.
    internal override bool MoveShapes(Vector3 scale, Vector3 com) => false;
}
