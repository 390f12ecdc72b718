using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Sizes the collections Jitter keeps per body when the body is made, so that the first contacts, connections and
/// island merges of a play do not grow them frame by frame. Jitter starts them all empty and grows them on the
/// first contact of each body (two bodies per new pair), which is the garbage a play would otherwise make whenever
/// a tip grips, a crate lands or a blast throws something new. The fields are Jitter's own (2.13); a test makes a
/// body and touches them, so a version that renames them fails there and not in a player's game.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>
    /// Contacts and connections a moving body is sized for: the hero among walls, a crate in a pile. A piece of a
    /// blown wall in the heap it lands in can reach 23 contacts and 32 connections, but sets that large on every body
    /// made every step measurably slower (frames about 10 % longer on levels without a blast): such a heap grows its
    /// sets once instead.
    /// </summary>
    internal const int MovingContacts = 8;

    /// <summary>
    /// Contacts a static collider is sized for: the floor under a blown wall's heap, every brick on it (a static
    /// collider is made anew with its level, so a set grown in one play would be grown again in the next).
    /// </summary>
    internal const int StaticContacts = 64;

    /// <summary>Joint constraints a body is sized for: a ragdoll's torso holds its neck, shoulders and hips (a ball and a cone each).</summary>
    internal const int BodyConstraints = 12;

    /// <summary>Connections a moving body is sized for (one per contact and one per joint constraint): a ragdoll's torso on the floor.</summary>
    internal const int BodyConnections = 16;

    /// <summary>Shapes a moving body is sized for: its own and those of what gets attached to it in play (a carried mine).</summary>
    internal const int BodyShapes = RigidBody.AttachedChildRoom;

    /// <summary>Bodies an island is sized for: the hero, its held crates, a ragdoll's parts, a blown wall's heap of 40 bricks.</summary>
    internal const int IslandBodies = 64;

    /// <summary>Side of the cube of boxes a new world is warmed with: 4³ boxes, 144 contacts among them and 16 on the floor.</summary>
    private const int WarmSide = 4;

    /// <summary>Islands a new world keeps ready: one for each body of a busy level (bricks, arm tips, figures, crates).</summary>
    private const int KeptIslands = 256;

    /// <summary>Cone limits and hinge angles made ready when a world is warmed (its ball sockets are kept too).</summary>
    private const int StockedConstraints = 16;

    /// <summary>Boxes in a row when the cube falls apart: they lie 2 m apart on the floor, each alone.</summary>
    private const int SpreadRow = 8;

    /// <summary>
    /// Grows a new world's own tables to what a busy level needs, before any level is in it: a cube of touching boxes
    /// on a floor, some of them jointed, is stepped twice; then it falls apart into boxes lying each alone on the
    /// floor, as a wall blown apart does (every contact among them breaks in one step, and every box is an island of
    /// its own), is stepped twice more and taken out again. The world keeps the room its pair table, contact table,
    /// island sets, broken-contact list and solver lists grew to, and Jitter's pools keep the contacts and islands,
    /// so the first play of a level grows nothing. Nothing of it stays in the world: no body, no contact, no joint.
    /// </summary>
    internal static void Warm(World world, Pool pool, JitterBodyPool bodies, JitterConstraintPool constraints)
    {
        var made = new List<Jitter2.Dynamics.RigidBody>(WarmSide * WarmSide * WarmSide + 1);
        var joints = new List<BallSocket>(WarmSide * WarmSide * WarmSide);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(2f * SpreadRow, 1f, 2f * SpreadRow));
        floor.Position = new Jitter2.LinearMath.JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        made.Add(floor);
        for (var x = 0; x < WarmSide; x++)
        {
            for (var y = 0; y < WarmSide; y++)
            {
                for (var z = 0; z < WarmSide; z++)
                {
                    var b = world.CreateRigidBody();
                    pool.Made(b);
                    b.AddShape(new BoxShape(1f));

                    // Overlapping their neighbours a little, so that every neighbour pair is in contact at once.
                    b.Position = new Jitter2.LinearMath.JVector(0.98f * x, 0.49f + 0.98f * y, 0.98f * z);
                    if (y > 0)
                    {
                        var below = made[^1];
                        var joint = world.CreateConstraint<BallSocket>(b, below);
                        joint.Initialize(b.Position);
                        joints.Add(joint);
                    }

                    made.Add(b);
                }
            }
        }

        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);
        foreach (var joint in joints)
        {
            world.Remove(joint);
            constraints.Keep(joint);
        }

        // The other kinds the joints make, kept ready too, so the first figure to fall in a level makes none.
        for (var i = 0; i < StockedConstraints; i++)
        {
            var cone = world.CreateConstraint<ConeLimit>(made[i + 1], made[i + 2]);
            world.Remove(cone);
            constraints.Keep(cone);
            var hinge = world.CreateConstraint<HingeAngle>(made[i + 1], made[i + 2]);
            world.Remove(hinge);
            constraints.Keep(hinge);
        }

        for (var i = 1; i < made.Count; i++)
        {
            var spot = i - 1;
            made[i].Position = new Jitter2.LinearMath.JVector((2f * (spot % SpreadRow)) - SpreadRow + 1f, 0.49f, (2f * (spot / SpreadRow)) - SpreadRow + 1f);
            made[i].Velocity = Jitter2.LinearMath.JVector.Zero;
        }

        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);
        foreach (var b in made)
        {
            world.Remove(b);
            if (b != floor && !bodies.Keep(b))
            {
                pool.Removed(b);
            }
        }

        pool.Stock();

        // Jitter hands its kept islands to new bodies and to the parts of an island that splits, and makes a new one
        // only when it has none kept: islands enough for a busy level's bodies, each sized for a heap, so that no
        // body let go and no heap forming in play grows one.
        var islands = JitterWorldAccess.IslandPool(world);
        foreach (var island in islands)
        {
            IslandBodySet(island).EnsureCapacity(IslandBodies);
        }

        while (islands.Count < KeptIslands)
        {
            var island = new Island();
            IslandBodySet(island).EnsureCapacity(IslandBodies);
            islands.Push(island);
        }
    }

    /// <summary>Sizes a new body's contact, connection and constraint sets and its island's body set.</summary>
    internal static void Reserve(Jitter2.Dynamics.RigidBody body, bool isStatic)
    {
        var contacts = isStatic ? StaticContacts : MovingContacts;
        Contacts(body).EnsureCapacity(contacts);
        Constraints(body).EnsureCapacity(BodyConstraints);
        if (isStatic)
        {
            return;
        }

        var connections = Connections(body);
        if (connections.Capacity < BodyConnections)
        {
            connections.Capacity = BodyConnections;
        }

        var shapes = Shapes(body);
        if (shapes.Capacity < BodyShapes)
        {
            shapes.Capacity = BodyShapes;
        }

        IslandBodySet(body.Island).EnsureCapacity(IslandBodies);
    }

    /// <summary>Sizes the body set of a moving body's island (islands are Jitter's own, kept and handed on by it).</summary>
    internal static void ReserveIsland(Jitter2.Dynamics.RigidBody body) => IslandBodySet(body.Island).EnsureCapacity(IslandBodies);

    /// <summary>
    /// A world's sized body sets, handed from the bodies it removes to the bodies Jitter makes next: a body removed
    /// while the <see cref="JitterBodyPool"/> is full gives its sets here, and a body Jitter makes because none is
    /// kept (a level with more bodies than the last) takes them rather than sizing its own. A set is emptied with <see cref="HashSet{T}.Clear"/> before it is handed
    /// on, which puts it in the state of a new one: its order of iteration then depends only on what is added and
    /// removed, as a new set's does, never on its size, so the simulation runs exactly as with new sets.
    /// </summary>
    internal sealed class Pool
    {
        /// <summary>Sets kept ready (static colliders take none): more than the moving bodies of a busy level.</summary>
        private const int Kept = 128;

        private readonly Stack<HashSet<Arbiter>> contacts = new(Kept);
        private readonly Stack<HashSet<Constraint>> constraints = new(Kept);
        private readonly Stack<List<Jitter2.Dynamics.RigidBody>> connections = new(Kept);
        private readonly Stack<List<RigidBodyShape>> shapes = new(Kept);

        // What a removed body holds once its sets are taken: it is out of the world, and nothing adds to them.
        private readonly HashSet<Arbiter> noContacts = new();
        private readonly HashSet<Constraint> noConstraints = new();
        private readonly List<Jitter2.Dynamics.RigidBody> noConnections = new();
        private readonly List<RigidBodyShape> noShapes = new();

        /// <summary>Sized sets made up front, so that bodies let go in play (a figure's parts switched on) find them ready.</summary>
        internal void Stock()
        {
            while (contacts.Count < Kept)
            {
                contacts.Push(new HashSet<Arbiter>(MovingContacts));
                constraints.Push(new HashSet<Constraint>(BodyConstraints));
                connections.Push(new List<Jitter2.Dynamics.RigidBody>(BodyConnections));
                shapes.Push(new List<RigidBodyShape>(BodyShapes));
            }
        }

        /// <summary>Gives a moving body just made by the world sized sets: kept ones when there are, its own sized when not.</summary>
        internal void Made(Jitter2.Dynamics.RigidBody body)
        {
            if (contacts.Count == 0)
            {
                Reserve(body, isStatic: false);
                return;
            }

            // The body's own empty sets, made with it, are dropped.
            var kept = contacts.Pop();
            kept.Clear();
            Contacts(body) = kept;
            var keptConstraints = constraints.Pop();
            keptConstraints.Clear();
            Constraints(body) = keptConstraints;
            var keptConnections = connections.Pop();
            keptConnections.Clear();
            Connections(body) = keptConnections;
            var keptShapes = shapes.Pop();
            keptShapes.Clear();
            Shapes(body) = keptShapes;
            ReserveIsland(body);
        }

        /// <summary>
        /// Takes back the sized sets of a moving body the world has just removed: nothing in the world reaches them any more
        /// (they may still name the contacts and joints the body had; they are emptied when handed on).
        /// </summary>
        internal void Removed(Jitter2.Dynamics.RigidBody body)
        {
            if (contacts.Count == Kept)
            {
                return;
            }

            ref var bodyContacts = ref Contacts(body);
            ref var bodyConstraints = ref Constraints(body);
            ref var bodyConnections = ref Connections(body);
            ref var bodyShapes = ref Shapes(body);
            contacts.Push(bodyContacts);
            constraints.Push(bodyConstraints);
            connections.Push(bodyConnections);
            shapes.Push(bodyShapes);
            bodyContacts = noContacts;
            bodyConstraints = noConstraints;
            bodyConnections = noConnections;
            bodyShapes = noShapes;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    internal static extern ref HashSet<Constraint> Constraints(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    internal static extern ref List<RigidBodyShape> Shapes(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> IslandBodySet(Island island);
}
