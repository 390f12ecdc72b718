namespace JellyReach.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component, Content.IContentChecked
{
    private Mesh? mesh;
    private PrimitiveShape primitive;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            primitive = PrimitiveShape.None;
        }
    }

    /// <summary>
    /// Sets <see cref="SharedMesh"/> to one of the shared primitive meshes (for content files:
    /// <c>{ "type": "MeshFilter", "Primitive": "Box" }</c>); None when the mesh is something else.
    /// </summary>
    public PrimitiveShape Primitive
    {
        get => primitive;
        set
        {
            mesh = value == PrimitiveShape.None ? null : PrimitiveMeshes.Shared(value);
            primitive = value;
        }
    }

    /// <inheritdoc />
    public string? ContentProblem() =>
        mesh is null ? "it has no mesh: give it \"Primitive\" (Box, Sphere, Quad...) or \"SharedMesh\" (a mesh file)" : null;
}

/// <summary>
/// Base of everything that draws a mesh with a material at its object's transform. The window draws the main
/// light's shadows: <see cref="CastShadows"/> and <see cref="ReceiveShadows"/> say whether this renderer takes part.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The material, possibly shared with other renderers (changing it changes all of them).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>Whether this renderer casts shadows on others.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows of others fall on this renderer.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh to draw this frame, or none.</summary>
    public abstract Mesh? DrawnMesh { get; }

    protected internal override void OnEnabled() => RenderWorld.Add(RenderWorld.Of(Host).Renderers, this);

    protected internal override void OnDisabled() => RenderWorld.Of(Host).Renderers.Remove(this);
}

/// <summary>Draws the <see cref="MeshFilter.SharedMesh"/> of the first mesh filter on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override Mesh? DrawnMesh
    {
        get
        {
            if (!filter.Exists())
            {
                filter = GetComponent<MeshFilter>();
            }

            return filter?.SharedMesh;
        }
    }
}

/// <summary>
/// A renderer with a bone list. The mesh is drawn as it stands in the object's space (vertices are not skinned);
/// the bone list is kept so rigs can share skeletons.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, in the order the mesh's weights refer to them.</summary>
    public Transform[] Bones { get; set; } = [];

    public override Mesh? DrawnMesh => SharedMesh;
}
