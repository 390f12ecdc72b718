using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Copied from the collider when the shape is built (a change rebuilds the shape).</summary>
    bool IsTrigger { get; }
}

/// <summary>A primitive (box, sphere, capsule) placed in its holder body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, in JVector translation, in JMatrix orientation)
        : base(primitive, translation, orientation)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    public bool IsTrigger { get; }
}

/// <summary>One triangle of a mesh collider. Not wrapped in a transformed shape so that Jitter's triangle edge filter still applies.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    public bool IsTrigger { get; }
}

/// <summary>Keeps trigger shapes out of contact generation: triggers report overlaps (our own pass) and never push.</summary>
internal sealed class TriggerContactFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !IsTrigger(proxyA) && !IsTrigger(proxyB);

    // Called for every overlapping pair in every step: class checks, no interface cast.
    private static bool IsTrigger(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.IsTrigger,
        ColliderTriangle t => t.IsTrigger,
        _ => false,
    };
}
