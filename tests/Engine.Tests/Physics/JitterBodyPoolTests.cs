using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JellyReach.Engine.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Tests.Physics;

public sealed class JitterBodyPoolTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Every instance field of Jitter's body the pool knows and puts back. A field Jitter adds in another version is
    /// not put back by the pool: this list fails first, naming it.
    /// </summary>
    private static readonly string[] KnownFields =
    [
        "handle", "RigidBodyId", "restitution", "friction", "InternalIsland", "InternalShapes", "InternalConnections",
        "InternalContacts", "InternalConstraints", "InternalIslandMarker", "InternalSleepTime", "inactiveThresholdLinearSq",
        "inactiveThresholdAngularSq", "deactivationTimeThreshold", "linearDampingMultiplier", "angularDampingMultiplier",
        "force", "torque", "inverseInertia", "inverseMass", "enableCcd", "<World>k__BackingField",
        "<AffectedByGravity>k__BackingField", "<Tag>k__BackingField",
        "<Jitter2.DataStructures.IPartitionedSetIndex.SetIndex>k__BackingField", "BeginCollide", "EndCollide",
    ];

    [Fact]
    public void JittersBody_HasOnlyTheFieldsThePoolPutsBack()
    {
        var fields = typeof(JRigidBody).GetFields(Instance).Select(f => f.Name).Order().ToArray();
        Assert.Equal(KnownFields.Order().ToArray(), fields);
    }

    /// <summary>
    /// A body used hard (a shape, contacts on a floor, a joint, every setting changed, a handler, forces, sleep time)
    /// and removed, entered again from the pool, against the body the world makes new in its place in the same world
    /// state: every field and the simulation data are the same, but for a fresh id requested after the new body's.
    /// </summary>
    [Fact]
    public void AKeptBody_EntersAsTheWorldMakesANewOne()
    {
        using var w = new JitterWorld();
        var floor = w.World.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f));
        floor.MotionType = MotionType.Static;
        var other = w.Box(new JVector(3f, 0.5f, 0f));
        var used = w.Box(new JVector(0f, 1f, 0f));
        w.World.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(used, other).Initialize(new JVector(1.5f, 0.5f, 0f));
        used.Friction = 0.7f;
        used.Restitution = 0.4f;
        used.Damping = (0.1f, 0.2f);
        used.DeactivationThreshold = (0.3f, 0.4f);
        used.DeactivationTime = TimeSpan.FromSeconds(0.25);
        used.EnableCcd = true;
        used.Tag = "piece";
        used.BeginCollide += static _ => { };
        used.EndCollide += static _ => { };
        for (var i = 0; i < 40; i++)
        {
            used.AddForce(new JVector(0.5f, 0f, 0f));
            w.World.Step(0.01f, multiThread: false);
        }

        used.AffectedByGravity = false;
        used.Force = new JVector(1f, 2f, 3f);
        used.Torque = new JVector(4f, 5f, 6f);
        Assert.NotEmpty(used.Contacts);
        Assert.NotEqual(0f, Field<float>(used, "InternalSleepTime"));

        var pool = new JitterBodyPool();
        w.World.Remove(used);
        Assert.True(pool.Keep(used));

        var made = w.World.CreateRigidBody();
        var fresh = Snapshot(made);
        var freshData = made.Data;
        w.World.Remove(made);

        var entered = pool.Take(w.World);
        Assert.Same(used, entered);
        var again = Snapshot(entered!);

        foreach (var (name, value) in fresh)
        {
            if (name == "RigidBodyId")
            {
                Assert.True((ulong)again[name]! > (ulong)value!, "the entered body keeps an old id");
                continue;
            }

            Assert.True(Equals(value, again[name]), $"{name}: new {value}, entered {again[name]}");
        }

        var data = entered!.Data;
        Assert.Equal(Bytes(freshData), Bytes(data));
        Assert.Equal(0, pool.Count);
    }

    /// <summary>
    /// Two worlds, step for step alike: in one, a row of resting pieces is removed and made anew; in the other the
    /// removed pieces are kept and entered again. Blown apart, they fall the same to the bit.
    /// </summary>
    [Fact]
    public void AWorldEnteringKeptBodies_RunsAsOneMakingNewOnes()
    {
        using var made = new JitterWorld();
        using var kept = new JitterWorld();
        var pool = new JitterBodyPool();
        var madeBodies = made.Wall();
        var keptBodies = kept.Wall();
        made.Run(30);
        kept.Run(30);

        // All removed first, then all made again: the kept world's pieces come back as other objects than before.
        var places = madeBodies.Select(b => b.Position).ToList();
        for (var i = 0; i < madeBodies.Count; i++)
        {
            made.World.Remove(madeBodies[i]);
            kept.World.Remove(keptBodies[i]);
            Assert.True(pool.Keep(keptBodies[i]));
        }

        for (var i = 0; i < madeBodies.Count; i++)
        {
            madeBodies[i] = made.Box(places[i]);
            var body = pool.Take(kept.World)!;
            body.AddShape(new BoxShape(1f));
            body.Position = places[i];
            keptBodies[i] = body;
        }

        foreach (var bodies in new[] { madeBodies, keptBodies })
        {
            foreach (var b in bodies)
            {
                var away = b.Position - new JVector(2f, 0f, -1f);
                b.Velocity = away * (6f / Math.Max(0.5f, away.Length()));
            }
        }

        made.Run(120);
        kept.Run(120);
        for (var i = 0; i < madeBodies.Count; i++)
        {
            Assert.Equal(Bytes(madeBodies[i].Data), Bytes(keptBodies[i].Data));
        }
    }

    [Fact]
    public void Keep_RefusesABodyStillInItsWorld()
    {
        using var w = new JitterWorld();
        var body = w.World.CreateRigidBody();
        Assert.False(new JitterBodyPool().Keep(body));
    }

    private static Dictionary<string, object?> Snapshot(JRigidBody body)
    {
        var values = new Dictionary<string, object?>();
        foreach (var f in typeof(JRigidBody).GetFields(Instance))
        {
            var value = f.GetValue(body);

            // Sets and lists are compared by what they hold (the pool keeps their room, which is the point of it).
            values[f.Name] = value is IEnumerable items and not string ? "count " + items.Cast<object>().Count() : value;
        }

        return values;
    }

    private static T Field<T>(JRigidBody body, string name) => (T)typeof(JRigidBody).GetField(name, Instance)!.GetValue(body)!;

    private static byte[] Bytes(RigidBodyData data) => MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref data, 1)).ToArray();

    /// <summary>A bare Jitter world stepped as ours steps it.</summary>
    private sealed class JitterWorld : IDisposable
    {
        public World World { get; } = new() { SolveMode = SolveMode.Deterministic };

        public JRigidBody Box(JVector position)
        {
            var b = World.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = position;
            return b;
        }

        /// <summary>A floor and a wall of 4 × 5 boxes standing on it.</summary>
        public List<JRigidBody> Wall()
        {
            var floor = World.CreateRigidBody();
            floor.AddShape(new BoxShape(40f, 1f, 20f));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;
            var wall = new List<JRigidBody>();
            for (var i = 0; i < 20; i++)
            {
                wall.Add(Box(new JVector(i % 5 * 1.01f, 0.5f + (i / 5 * 1.01f), 0f)));
            }

            return wall;
        }

        public void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                World.Step(0.01f, multiThread: false);
            }
        }

        public void Dispose() => World.Dispose();
    }
}
