using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class JointTests
{
    [Fact]
    public void BallSocket_PinnedToTheWorld_KeepsItsAnchorWhileTheBodySwingsBelowIt()
    {
        using var s = new PhysicsScene();
        // A bob one metre to the side of its pin: it swings down and round, never leaving the pin.
        var bob = PhysicsScene.Body(s.Sphere("bob", new Vector3(1, 5, 0), 0.2f));
        var joint = bob.SceneObject.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(-1, 0, 0);
        var pin = new Vector3(0, 5, 0);

        var lowest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            s.Step();
            Assert.True(Vector3.Distance(joint.WorldAnchor, pin) < 0.03f, $"step {i}: anchor at {joint.WorldAnchor}");
            Assert.Equal(1f, Vector3.Distance(bob.Transform.Position, pin), 0.03f);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
        }

        Assert.True(joint.IsFormed);
        Assert.True(lowest < 4.1f, $"the bob only got down to {lowest}");
    }

    [Fact]
    public void BallSocket_ADynamicBodyHangingFromAKinematicOne_IsCarriedWhereCodeMovesIt()
    {
        using var s = new PhysicsScene();
        var hand = PhysicsScene.Body(s.Box("hand", new Vector3(0, 5, 0), new Vector3(0.4f)), kinematic: true);
        var load = PhysicsScene.Body(s.Box("load", new Vector3(0, 4, 0), new Vector3(0.4f)));
        var joint = load.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = hand;
        joint.Anchor = new Vector3(0, 0.5f, 0);

        for (var i = 0; i < 100; i++)
        {
            hand.Transform.Position += new Vector3(0.02f, 0, 0);
            s.Step();
        }

        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), hand.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(joint.WorldAnchor, new Vector3(2, 4.5f, 0)) < 0.05f, $"anchor at {joint.WorldAnchor}");
        Assert.InRange(load.Transform.Position.X, 1.5f, 2.5f);
    }

    public static TheoryData<bool, float> LimitRows => new()
    {
        // hinge limits on, lowest angle reached (degrees), within a few degrees
        { false, -177f }, // swings right through, up to the other side
        { true, -30f },
    };

    [Theory]
    [MemberData(nameof(LimitRows))]
    public void Hinge_SwingsOnlyAboutItsAxis_AndStopsAtItsLimit(bool limits, float expectedLowest)
    {
        using var s = new PhysicsScene();
        // A horizontal plank pivoting at its left end about the line of sight: it falls clockwise, as seen from +Z.
        var plank = PhysicsScene.Body(s.Box("plank", new Vector3(1, 5, 0), new Vector3(2, 0.2f, 0.5f)));
        var hinge = plank.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.UseLimits = limits;
        hinge.MinAngle = -30f;

        var lowest = 0f;
        for (var i = 0; i < 100; i++)
        {
            s.Step();
            lowest = MathF.Min(lowest, hinge.Angle);
            // Turning about Z only: the plank's own Z axis stays the world's.
            Assert.True(Vector3.Dot(plank.Transform.Forward, Vector3.UnitZ) > 0.999f, $"step {i}: forward {plank.Transform.Forward}");
            Assert.True(Vector3.Distance(hinge.WorldAnchor, new Vector3(0, 5, 0)) < 0.03f, $"step {i}: anchor at {hinge.WorldAnchor}");
        }

        Assert.Equal(expectedLowest, lowest, 4f);
        // The reported angle is the plank's own: its right axis points down the angle it gave.
        var expectedRight = new Vector3(MathF.Cos(hinge.Angle * MathUtil.Deg2Rad), MathF.Sin(hinge.Angle * MathUtil.Deg2Rad), 0);
        Assert.True(Vector3.Distance(plank.Transform.Right, expectedRight) < 0.02f, $"right {plank.Transform.Right} at {hinge.Angle} degrees");
    }

    public static TheoryData<bool, bool> CollisionRows => new()
    {
        // collision between the joined bodies on, the overlapping pair gets pushed apart
        { false, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(CollisionRows))]
    public void JoinedBodies_DoNotPushEachOther_UnlessCollisionIsOn(bool enableCollision, bool pushed)
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        // Two limbs overlapping at the joint, as a ragdoll's are.
        var upper = PhysicsScene.Body(s.Box("upper", new Vector3(0, 1, 0), new Vector3(0.4f, 1.2f, 0.4f)));
        var lower = PhysicsScene.Body(s.Box("lower", new Vector3(0, 0, 0), new Vector3(0.4f, 1.2f, 0.4f)));
        var joint = lower.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = upper;
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.EnableCollision = enableCollision;

        s.Step(20);

        var moved = Vector3.Distance(upper.Transform.Position, new Vector3(0, 1, 0)) + Vector3.Distance(lower.Transform.Position, Vector3.Zero);
        Assert.Equal(pushed, moved > 0.01f);
    }

    [Fact]
    public void Joint_FollowsItsBodies_LettingGoWhileOneIsOff_AndFormingAgainAtThePoseOfItsReturn()
    {
        using var s = new PhysicsScene();
        var bob = PhysicsScene.Body(s.Sphere("bob", new Vector3(0, 4, 0), 0.2f));
        var joint = bob.SceneObject.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(0, 1, 0);
        s.Step(10);
        Assert.True(joint.IsFormed);
        Assert.Equal(4f, bob.Transform.Position.Y, 0.02f);

        // Body off: the joint holds nothing. Back on somewhere else, the joint forms where the body is then.
        bob.Enabled = false;
        Assert.False(joint.IsFormed);
        bob.Transform.Position = new Vector3(3, 2, 0);
        bob.Enabled = true;
        s.Step(30);
        Assert.True(joint.IsFormed);
        Assert.True(Vector3.Distance(bob.Transform.Position, new Vector3(3, 2, 0)) < 0.02f, $"the bob is at {bob.Transform.Position}");

        // The joint off: the bob falls; on again, it holds the bob where it has got to.
        joint.Enabled = false;
        s.Step(20);
        var heldAt = bob.Transform.Position.Y;
        Assert.True(heldAt < 1.5f, $"the bob is at {heldAt}: still held");
        joint.Enabled = true;
        s.Step(30);
        Assert.Equal(heldAt, bob.Transform.Position.Y, 0.05f);

        // A connected body that goes away lets go too.
        var other = PhysicsScene.Body(s.Sphere("other", new Vector3(0, 2, 0), 0.2f), kinematic: true);
        joint.ConnectedBody = other;
        Assert.True(joint.IsFormed);
        SceneObject.Destroy(other.SceneObject);
        s.Step();
        Assert.False(joint.IsFormed);
    }

    [Fact]
    public void Hierarchy_HeldKinematic_StandsInTheAir_ThenLetGoFallsAtOnceAsOneRagdollAndComesToRest()
    {
        using var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var figure = s.Object("figure", new Vector3(0, 3, 0));
        var torso = PhysicsScene.Body(s.Box("torso", new Vector3(0, 3, 0), new Vector3(0.6f, 1f, 0.4f), figure.Transform), kinematic: true);
        var head = PhysicsScene.Body(s.Sphere("head", new Vector3(0, 3.8f, 0), 0.3f, figure.Transform), kinematic: true);
        var leg = PhysicsScene.Body(s.Box("leg", new Vector3(0, 2.1f, 0), new Vector3(0.25f, 0.8f, 0.25f), figure.Transform), kinematic: true);
        var neck = head.SceneObject.AddComponent<BallSocketJoint>();
        neck.ConnectedBody = torso;
        neck.Anchor = new Vector3(0, -0.3f, 0);
        neck.Axis = Vector3.UnitY;
        neck.SwingLimit = 40f;
        var hip = leg.SceneObject.AddComponent<BallSocketJoint>();
        hip.ConnectedBody = torso;
        hip.Anchor = new Vector3(0, 0.4f, 0);
        hip.SwingLimit = 80f;

        var bodies = new List<RigidBody>();
        BodyHierarchy.Collect(figure, bodies);
        Assert.Equal(new[] { torso, head, leg }, bodies);

        // Standing still long enough to be put to sleep as kinematic bodies.
        s.Step(150);
        Assert.Equal(3f, torso.Transform.Position.Y, 1e-4f);
        Assert.True(torso.IsSleeping, "a kinematic body standing still is put to sleep");

        BodyHierarchy.SetKinematic(bodies, kinematic: false);
        s.Step();
        Assert.True(torso.Transform.Position.Y < 3f && head.Transform.Position.Y < 3.8f && leg.Transform.Position.Y < 2.1f, "every part falls from the first step");

        var steps = 0;
        while (!torso.IsSleeping && steps < 600)
        {
            s.Step();
            steps++;
        }

        Assert.True(torso.IsSleeping, "the ragdoll never came to rest");
        Assert.True(head.IsSleeping && leg.IsSleeping, "a ragdoll rests as a whole");
        Assert.InRange(torso.Transform.Position.Y, 0f, 1.2f);
        Assert.True(Vector3.Distance(neck.WorldAnchor, torso.Transform.TransformPoint(new Vector3(0, 0.5f, 0))) < 0.1f, "the head stayed on");
        Assert.True(Vector3.Distance(hip.WorldAnchor, torso.Transform.TransformPoint(new Vector3(0, -0.5f, 0))) < 0.1f, "the leg stayed on");

        // Held again: it stays where it lies.
        BodyHierarchy.SetKinematic(figure, kinematic: true);
        var lying = torso.Transform.Position;
        s.Step(30);
        Assert.Equal(lying, torso.Transform.Position);
    }
}
