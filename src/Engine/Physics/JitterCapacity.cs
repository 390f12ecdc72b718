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
    /// <summary>Contacts a moving body is sized for: the hero among walls, a crate in a pile.</summary>
    internal const int MovingContacts = 8;

    /// <summary>Contacts a static collider is sized for.</summary>
    internal const int StaticContacts = 8;

    /// <summary>Bodies an island is sized for: the hero, its held crates, a ragdoll's parts.</summary>
    internal const int IslandBodies = 32;

    /// <summary>Side of the cube of boxes a new world is warmed with: 4³ boxes, 144 contacts among them and 16 on the floor.</summary>
    private const int WarmSide = 4;

    /// <summary>
    /// Grows a new world's own tables to what a busy level needs, before any level is in it: a cube of touching boxes
    /// on a floor, some of them jointed, is stepped twice and taken out again. The world keeps the room its pair
    /// table, contact table, island sets and solver lists grew to, and Jitter's pools keep the contacts and islands,
    /// so the first play of a level grows nothing. Nothing of it stays in the world: no body, no contact, no joint.
    /// </summary>
    internal static void Warm(World world)
    {
        var made = new List<Jitter2.Dynamics.RigidBody>(WarmSide * WarmSide * WarmSide + 1);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(2f * WarmSide, 1f, 2f * WarmSide));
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
                    Reserve(b, isStatic: false);
                    b.AddShape(new BoxShape(1f));

                    // Overlapping their neighbours a little, so that every neighbour pair is in contact at once.
                    b.Position = new Jitter2.LinearMath.JVector(0.98f * x, 0.49f + 0.98f * y, 0.98f * z);
                    if (y > 0)
                    {
                        var below = made[^1];
                        var joint = world.CreateConstraint<BallSocket>(b, below);
                        joint.Initialize(b.Position);
                    }

                    made.Add(b);
                }
            }
        }

        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);
        foreach (var b in made)
        {
            world.Remove(b);
        }
    }

    /// <summary>Sizes a new body's contact, connection and constraint sets and its island's body set.</summary>
    internal static void Reserve(Jitter2.Dynamics.RigidBody body, bool isStatic)
    {
        var contacts = isStatic ? StaticContacts : MovingContacts;
        Contacts(body).EnsureCapacity(contacts);
        Constraints(body).EnsureCapacity(4);
        if (isStatic)
        {
            return;
        }

        var connections = Connections(body);
        if (connections.Capacity < contacts)
        {
            connections.Capacity = contacts;
        }

        IslandBodySet(body.Island).EnsureCapacity(IslandBodies);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> Constraints(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> IslandBodySet(Island island);
}
