using System.Runtime.CompilerServices;
using Jitter2;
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

// Shape classes are sealed and split by role so that the contact filter, which Jitter calls for every overlapping
// pair in every step, is two exact type checks. A solid primitive centred on its body's origin is used as it is;
// wrapping it in a transformed shape costs a few percent in the narrow phase.

/// <summary>Shape ids for shapes used again.</summary>
internal static class ShapeIds
{
    /// <summary>
    /// Gives a shape that is built again in place the id a shape made at this moment would get. The simulation orders
    /// contacts by shape id, and every new shape, body and joint takes the next id: a shape kept and reused with the
    /// id of a new one keeps every later id and every order as they would be.
    /// </summary>
    internal static void Renew(Shape shape) => Id(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong Id(Shape shape);
}

/// <summary>A trigger primitive placed in its holder body's frame.</summary>
internal sealed class TriggerShape(Collider owner, RigidBodyShape primitive, in JVector translation, in JMatrix orientation)
    : TransformedShape(primitive, translation, orientation), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => true;
}

/// <summary>A solid primitive placed off its holder body's origin or turned in it.</summary>
internal sealed class SolidShape(Collider owner, RigidBodyShape primitive, in JVector translation, in JMatrix orientation)
    : TransformedShape(primitive, translation, orientation), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => false;
}

/// <summary>A solid box centred on its holder body's origin.</summary>
internal sealed class CentredBox(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => false;
}

/// <summary>A solid sphere centred on its holder body's origin.</summary>
internal sealed class CentredSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => false;
}

/// <summary>A solid capsule centred on its holder body's origin, along its Y axis.</summary>
internal sealed class CentredCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => false;
}

/// <summary>One solid triangle of a mesh collider. Not wrapped in a transformed shape so that Jitter's triangle edge filter still applies.</summary>
internal sealed class SolidTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => false;
}

/// <summary>One triangle of a trigger mesh collider.</summary>
internal sealed class TriggerTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsTrigger => true;
}

/// <summary>
/// Keeps trigger shapes out of contact generation (triggers report overlaps through our own pass and never push), and
/// bodies joined by a joint without collision apart from each other.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TriggerShape or TriggerTriangle || proxyB is TriggerShape or TriggerTriangle)
        {
            return false;
        }

        return !(world.HasJointsWithoutCollision && proxyA is RigidBodyShape { RigidBody.Tag: RigidBody a }
            && proxyB is RigidBodyShape { RigidBody.Tag: RigidBody b } && world.AreJointedWithoutCollision(a, b));
    }
}
