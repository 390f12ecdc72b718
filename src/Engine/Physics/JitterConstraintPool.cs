using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Jitter constraints a world has removed, kept to be made again as new ones. A figure let go as a ragdoll forms all
/// its joints again around the pose it falls from; made by Jitter, each joint's constraints are new objects.
/// <para>
/// A kept constraint is entered exactly as <see cref="World.CreateConstraint{T}"/> enters a new one, by the same calls
/// in the same order: a fresh id, fresh data tied to the two bodies, the bodies' constraint sets and islands, the
/// active lists. Jitter's constraints keep no other state of their own outside that data (2.13); a test compares every
/// field and the data of an entered constraint with a new one's, so a version that adds one fails there.
/// </para>
/// </summary>
internal sealed class JitterConstraintPool
{
    /// <summary>Constraints of one kind kept: more than the joints of the figures of a busy level.</summary>
    internal const int KeptPerKind = 64;

    private readonly Dictionary<Type, Stack<Constraint>> kept = new();

    /// <summary>Room for the kinds the joints make, so that keeping the first of a kind in play grows nothing.</summary>
    internal JitterConstraintPool()
    {
        kept[typeof(BallSocket)] = new Stack<Constraint>(KeptPerKind);
        kept[typeof(ConeLimit)] = new Stack<Constraint>(KeptPerKind);
        kept[typeof(HingeAngle)] = new Stack<Constraint>(KeptPerKind);
    }

    /// <summary>Constraints of the kind kept now.</summary>
    internal int Count<T>() where T : Constraint => kept.TryGetValue(typeof(T), out var stack) ? stack.Count : 0;

    /// <summary>
    /// Keeps a constraint its world has removed (by itself or with one of its bodies); false when it is still in the
    /// world, of a kind not kept or the kind's room is full.
    /// </summary>
    internal bool Keep(Constraint constraint)
    {
        if (constraint.IsValid || !kept.TryGetValue(constraint.GetType(), out var stack) || stack.Count == KeptPerKind)
        {
            return false;
        }

        constraint.Tag = null;
        stack.Push(constraint);
        return true;
    }

    /// <summary>A constraint between the two bodies, kept or else new, as <see cref="World.CreateConstraint{T}"/> makes it.</summary>
    internal T Create<T>(World world, JRigidBody body1, JRigidBody body2)
        where T : Constraint, new()
    {
        if (!kept.TryGetValue(typeof(T), out var stack) || !stack.TryPop(out var constraint))
        {
            return world.CreateConstraint<T>(body1, body2);
        }

        var made = (T)constraint;
        Enter(world, made, body1, body2);
        return made;
    }

    /// <summary>Enters a removed constraint into its world as <see cref="World.CreateConstraint{T}"/> enters a new one.</summary>
    internal static void Enter(World world, Constraint constraint, JRigidBody body1, JRigidBody body2)
    {
        ObjectDisposedException.ThrowIf(world.IsDisposed, world);
        if (!body1.IsValid || !body2.IsValid || body1 == body2 || body1.World != world || body2.World != world)
        {
            throw new InvalidOperationException("A constraint joins two different bodies of its world.");
        }

        var id = World.RequestId();
        if (constraint.IsSmallConstraint)
        {
            CreateSmall(constraint, SmallConstraints(world).Allocate(active: false, clear: true), body1, body2);
            constraint.SmallHandle.Data.ConstraintId = id;
        }
        else
        {
            CreateFull(constraint, Constraints(world).Allocate(active: false, clear: true), body1, body2);
            constraint.Handle.Data.ConstraintId = id;
        }

        ConstraintCreated(null, JitterWorldAccess.Islands(world), JitterWorldAccess.IslandPool(world), constraint);
        JitterWorldAccess.AddToActiveList(world, body1.Island);
        JitterWorldAccess.AddToActiveList(world, body2.Island);
        UpdateConstraintActivation(world, constraint);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
    private static extern ref PartitionedBuffer<ConstraintData> Constraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
    private static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateConstraintActivation")]
    private static extern void UpdateConstraintActivation(World world, Constraint constraint);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void CreateFull(Constraint constraint, JHandle<ConstraintData> handle, JRigidBody body1, JRigidBody body2);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void CreateSmall(Constraint constraint, JHandle<SmallConstraintData> handle, JRigidBody body1, JRigidBody body2);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ConstraintCreated")]
    private static extern void ConstraintCreated(
        [UnsafeAccessorType(JitterWorldAccess.IslandHelper)] object? helper,
        PartitionedSet<Island> islands,
        Stack<Island> islandPool,
        Constraint constraint);
}
