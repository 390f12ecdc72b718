using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JellyReach.Engine.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Tests.Physics;

public sealed class JitterConstraintPoolTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Every instance field of the constraints the joints make, their base classes' included: all are set again when
    /// a constraint is made (the bodies, the handle, the solver's dispatch) or put back by the pool (the tag). A field
    /// Jitter adds in another version fails here, named.
    /// </summary>
    private static readonly string[] KnownFields =
    [
        "<Body1>k__BackingField", "<Body2>k__BackingField", "<Tag>k__BackingField", "<IsSmallConstraint>k__BackingField",
        "<Handle>k__BackingField", "<DispatchId>k__BackingField",
    ];

    public static TheoryData<Type> Kinds => [typeof(BallSocket), typeof(ConeLimit), typeof(HingeAngle)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void JittersConstraints_HaveOnlyTheFieldsThePoolPutsBack(Type kind)
    {
        var fields = new List<string>();
        for (var t = kind; t is not null && t != typeof(object); t = t.BaseType)
        {
            fields.AddRange(t.GetFields(Instance | BindingFlags.DeclaredOnly).Select(f => f.Name));
        }

        Assert.Equal(KnownFields.Order().ToArray(), fields.Order().ToArray());
    }

    /// <summary>
    /// A constraint used (stepped, tagged) and removed with its body, entered again from the pool between two other
    /// bodies, against the constraint the world makes new in its place in the same world state: every field and its
    /// data are the same, but for a fresh id requested after the new one's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKeptConstraint_EntersAsTheWorldMakesANewOne(Type kind) =>
        typeof(JitterConstraintPoolTests).GetMethod(nameof(EntersAsNew), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(kind).Invoke(null, null);

    private static void EntersAsNew<T>()
        where T : Constraint, new()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            var a = Box(world, new JVector(0f, 0f, 0f));
            var b = Box(world, new JVector(1.2f, 0f, 0f));
            var c = Box(world, new JVector(0f, 1.2f, 0f));
            var d = Box(world, new JVector(1.2f, 1.2f, 0f));
            var used = world.CreateConstraint<T>(a, b);
            used.Tag = "limb";
            for (var i = 0; i < 20; i++)
            {
                world.Step(0.01f, multiThread: false);
            }

            var pool = new JitterConstraintPool();
            world.Remove(b);
            Assert.True(pool.Keep(used));

            var made = world.CreateConstraint<T>(c, d);
            var fresh = Snapshot(made);
            var freshData = Data(made);
            world.Remove(made);

            var entered = pool.Create<T>(world, c, d);
            Assert.Same(used, entered);
            var again = Snapshot(entered);
            foreach (var (name, value) in fresh)
            {
                Assert.True(Equals(value, again[name]), $"{typeof(T).Name}.{name}: new {value}, entered {again[name]}");
            }

            var data = Data(entered);
            Assert.True(data.Id > freshData.Id, "the entered constraint keeps an old id");
            Assert.Equal(freshData.Bytes, data.Bytes);
            Assert.Contains(entered, c.Constraints);
            Assert.Contains(entered, d.Constraints);
            Assert.Equal(0, pool.Count<T>());
        }
        finally
        {
            world.Dispose();
        }
    }

    [Fact]
    public void Keep_RefusesAConstraintStillInItsWorld()
    {
        var world = new World();
        try
        {
            var joint = world.CreateConstraint<BallSocket>(Box(world, JVector.Zero), Box(world, JVector.UnitX));
            Assert.False(new JitterConstraintPool().Keep(joint));
        }
        finally
        {
            world.Dispose();
        }
    }

    private static JRigidBody Box(World world, JVector position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.Position = position;
        body.AffectedByGravity = false;
        return body;
    }

    private static Dictionary<string, object?> Snapshot(Constraint constraint)
    {
        var values = new Dictionary<string, object?>();
        for (var t = constraint.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                values[t.Name + "." + f.Name] = f.GetValue(constraint);
            }
        }

        return values;
    }

    /// <summary>The constraint's simulation data as bytes, its id cleared (it is compared on its own), and the id.</summary>
    private static (ulong Id, byte[] Bytes) Data(Constraint constraint)
    {
        if (constraint.IsSmallConstraint)
        {
            var small = constraint.SmallHandle.Data;
            var id = small.ConstraintId;
            small.ConstraintId = 0;
            return (id, MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref small, 1)).ToArray());
        }

        var full = constraint.Handle.Data;
        var fullId = full.ConstraintId;
        full.ConstraintId = 0;
        return (fullId, MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref full, 1)).ToArray());
    }
}
