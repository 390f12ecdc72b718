using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Jitter bodies a world has removed, kept to be entered into it again as new bodies. A blast lets every brick of a
/// wall go at once, and each is given a new dynamic body (so that it starts at rest where it lies, its joints formed
/// afresh): made by Jitter, each body is a handful of objects (the body, its shape list, its contact, connection and
/// constraint sets), the garbage of a blast frame.
/// <para>
/// A kept body is entered exactly as <see cref="World.CreateRigidBody"/> enters a new one, by the same calls in the
/// same order: fresh simulation data, every field back to a new body's value, a fresh id requested where the new body
/// would request its own, then the world's body set, a new island and the active list. Jitter's contacts, pairs and
/// orders key on shape ids and on the order bodies are added and removed, never on which object a body is, so a world
/// that enters kept bodies runs exactly as one that makes new ones. The members are Jitter's own (2.13); a test
/// compares every field of an entered body with a new one's, so a version that adds or renames one fails there.
/// </para>
/// </summary>
internal sealed class JitterBodyPool
{
    /// <summary>Bodies kept: more than the moving bodies of a busy level (a blown wall has 40 bricks).</summary>
    internal const int Kept = 128;

    private readonly Stack<JRigidBody> kept = new(Kept);

    /// <summary>Bodies kept now.</summary>
    internal int Count => kept.Count;

    /// <summary>
    /// Keeps a body its world has just removed, its sets emptied (they named the contacts and joints it had); false
    /// when the pool is full and the body is left to the collector.
    /// </summary>
    internal bool Keep(JRigidBody body)
    {
        if (kept.Count == Kept || body.IsValid)
        {
            return false;
        }

        JitterCapacity.Shapes(body).Clear();
        JitterCapacity.Connections(body).Clear();
        JitterCapacity.Contacts(body).Clear();
        JitterCapacity.Constraints(body).Clear();
        body.Tag = null;
        kept.Push(body);
        return true;
    }

    /// <summary>Bodies kept ready for bodies that are off now and may come on in play without another going.</summary>
    internal const int Spare = 32;

    /// <summary>
    /// Makes sure <see cref="Spare"/> bodies are kept, making them now (each made and removed at once: the world is left
    /// as it was). Called when a body is found off before it was ever simulated (a figure's limbs held until it
    /// collapses, a reward shown later): switching it on in play then takes a kept body.
    /// </summary>
    internal void KeepSpare(World world, JitterCapacity.Pool sets)
    {
        while (kept.Count < Spare)
        {
            var body = world.CreateRigidBody();
            sets.Made(body);
            world.Remove(body);
            Keep(body);
        }
    }

    /// <summary>A kept body entered into the world as a new one, or null when none is kept (the world makes one then).</summary>
    internal JRigidBody? Take(World world)
    {
        if (!kept.TryPop(out var body))
        {
            return null;
        }

        Enter(world, body);
        return body;
    }

    /// <summary>Enters a removed body into its world as <see cref="World.CreateRigidBody"/> enters a new one.</summary>
    internal static void Enter(World world, JRigidBody body)
    {
        ObjectDisposedException.ThrowIf(world.IsDisposed, world);

        // As the constructor leaves a new body: its field initialisers, then its own steps.
        BodyHandle(body) = RigidBodies(world).Allocate(active: true, clear: true);
        Restitution(body) = 0f;
        Friction(body) = 0.2f;
        IslandMarker(body) = 0;
        SleepTime(body) = 0f;
        ThresholdLinearSq(body) = 0.1f;
        ThresholdAngularSq(body) = 0.1f;
        DeactivationTime(body) = 1f;
        LinearDamping(body) = 0.998f;
        AngularDamping(body) = 0.995f;
        Force(body) = JVector.Zero;
        Torque(body) = JVector.Zero;
        Ccd(body) = false;
        Gravity(body) = true;
        BeginCollide(body) = null;
        EndCollide(body) = null;
        body.Data.Orientation = JQuaternion.Identity;
        SetDefaultMassInertia(body);
        Id(body) = World.RequestId();
        body.Data._lockFlag = 0;

        // As the world enters a new body.
        body.Data.IsActive = true;
        Bodies(world).Add(body, active: true);
        BodyAdded(null, JitterWorldAccess.Islands(world), JitterWorldAccess.IslandPool(world), body);
        JitterWorldAccess.AddToActiveList(world, body.Island);
    }

    // ---- the world's members ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> RigidBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<JRigidBody> Bodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "BodyAdded")]
    private static extern void BodyAdded(
        [UnsafeAccessorType(JitterWorldAccess.IslandHelper)] object? helper,
        PartitionedSet<Island> islands,
        Stack<Island> islandPool,
        JRigidBody body);

    // ---- the body's members ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handle")]
    private static extern ref JHandle<RigidBodyData> BodyHandle(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong Id(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")]
    private static extern ref int IslandMarker(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")]
    private static extern ref float Restitution(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")]
    private static extern ref float Friction(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    private static extern ref float ThresholdLinearSq(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    private static extern ref float ThresholdAngularSq(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    private static extern ref float DeactivationTime(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")]
    private static extern ref float LinearDamping(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")]
    private static extern ref float AngularDamping(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")]
    private static extern ref JVector Force(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")]
    private static extern ref JVector Torque(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    private static extern ref bool Ccd(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<AffectedByGravity>k__BackingField")]
    private static extern ref bool Gravity(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "BeginCollide")]
    private static extern ref Action<Arbiter>? BeginCollide(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "EndCollide")]
    private static extern ref Action<Arbiter>? EndCollide(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")]
    private static extern void SetDefaultMassInertia(JRigidBody body);
}
