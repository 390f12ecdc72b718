/*
 * Drives small scenes through the fixed-step physics and compares the resulting positions,
 * velocities and spins with values worked out by hand. A test builds its own PhysicsScene, adds
 * colliders, makes some of them bodies through PhysicsScene.Body, then alternates changes made by
 * code with calls to Step and reads the outcome back from the body and its transform. The expected
 * numbers assume a fixed step of 0.02 s and gravity of 9.81 m/s² along −y, so a change to either
 * default shifts them. Positions handed to the scene helpers are world positions, for children
 * too, since the helper sets the parent first and the world position after it.
 */
using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class RigidBodyMotionTests
{
    [Fact]
    public void FreeFall_MatchesGravityOverOneSecond()
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Sphere("ball", new Vector3(0, 100, 0), 0.5f));

        s.Step(50);

        // Gravity acts from the very first step: after 1 s the speed is g · 1 s.
        Assert.Equal(-9.81f, body.Velocity.Y, 0.01f);
        var drop = 100f - body.Transform.Position.Y;
        // The tolerance leaves room for the integrator: the exact drop is 4.905 m, while adding g
        // · dt to the speed before each move would give 9.81 · 0.02² · (1 + … + 50) ≈ 5.003 m,
        // only just inside the 0.1 m allowed.
        Assert.InRange(drop, 0.5f * 9.81f - 0.1f, 0.5f * 9.81f + 0.1f);
        Assert.Equal(0f, body.Transform.Position.X);
    }

    [Fact]
    public void KinematicBody_IgnoresGravityAndCarriesAFallingBody()
    {
        using var s = new PhysicsScene();
        var platform = PhysicsScene.Body(s.Box("platform", Vector3.Zero, new Vector3(4, 1, 4)), kinematic: true);
        var crate = PhysicsScene.Body(s.Box("crate", new Vector3(0, 2, 0), Vector3.One));

        s.Step(100);

        Assert.Equal(Vector3.Zero, platform.Transform.Position);
        // Two half heights of 0.5 m put the resting crate's centre at y = 1, after a fall of 1 m
        // from its start.
        Assert.Equal(1f, crate.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void KinematicMovedByCode_PushesADynamicBodyOutOfItsWay()
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = PhysicsScene.Body(s.Box("pusher", new Vector3(-2, 0.5f, 0), Vector3.One), kinematic: true);
        var crate = PhysicsScene.Body(s.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        s.Step(10);

        // Moved by code every step at 2 m/s, as a patrol moves an enemy.
        for (var i = 0; i < 75; i++)
        {
            // The centres start 2 m apart and touch at 1 m, so at 0.04 m a step the first 25 moves
            // close the gap and about 50 are left for pushing.
            pusher.Transform.Position += new Vector3(2f * 0.02f, 0, 0);
            s.Step();
        }

        Assert.Equal(-2f + 75 * 0.04f, pusher.Transform.Position.X, 1e-4f);
        // Unit cubes in contact have centres 1 m apart; 0.9 allows a slight overlap but fails if
        // the pusher passes into or through the crate.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X}, pusher at {pusher.Transform.Position.X}");
        Assert.Equal(2f, crate.Velocity.X, 0.2f);
    }

    /// <summary>
    /// On 2 kg, 10 units give 0.1 m/s as a force (divided by mass, times dt), 0.2 as an
    /// acceleration (times dt only), 5 as an impulse (divided by mass only) and 10 as a velocity
    /// change (neither).
    /// </summary>
    public static TheoryData<ForceMode, float, bool> ModeRows => new()
    {
        // mode, Δv.x for 10 units on 2 kg, acts at once (before any step)
        { ForceMode.Force, 10f / 2f * 0.02f, false },
        { ForceMode.Acceleration, 10f * 0.02f, false },
        { ForceMode.Impulse, 10f / 2f, true },
        { ForceMode.VelocityChange, 10f, true },
    };

    [Theory]
    [MemberData(nameof(ModeRows))]
    public void Force_ActsWithItsModesMagnitude_InTheStepItIsAddedIn(ForceMode mode, float expected, bool immediate)
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("crate", Vector3.Zero, Vector3.One), mass: 2f);
        body.UseGravity = false;
        s.Step();

        body.AddForce(new Vector3(10, 0, 0), mode);
        // The two continuous modes must leave the velocity untouched until a step integrates them;
        // the two instant ones must show in it straight away.
        Assert.Equal(immediate ? expected : 0f, body.Velocity.X, 1e-5f);
        s.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-5f);
        // With no gravity and nothing touching the crate, further steps must keep the speed: a
        // force that was not cleared after its step would add its share again each time.
        s.Step(3);
        Assert.Equal(expected, body.Velocity.X, 1e-5f);
    }

    [Fact]
    public void ForceFromAPhysicsStepCallback_ActsInThatSameStep()
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("crate", Vector3.Zero, Vector3.One), mass: 2f);
        body.UseGravity = false;
        var pusher = body.SceneObject.AddComponent<StepPusher>();
        pusher.Force = new Vector3(10, 0, 0);

        s.Step();
        Assert.Equal(0.1f, body.Velocity.X, 1e-5f);
        s.Step(3);
        // The callback adds its force anew in every step, so four steps in all give 4 · 0.1 m/s.
        Assert.Equal(0.4f, body.Velocity.X, 1e-5f);
    }

    public static TheoryData<Vector3, Vector3, float> OffCentreRows => new()
    {
        // centre of mass (local), point of the upward 10 N push (local), expected spin about z after one step
        { Vector3.Zero, Vector3.Zero, 0f },
        // τ = 0.5 × 10 = 5 N·m on a 1 kg unit cube (I = 1/6): ω = 5 · 0.02 · 6.
        { Vector3.Zero, new Vector3(0.5f, 0, 0), 0.6f },
        { Vector3.Zero, new Vector3(-0.5f, 0, 0), -0.6f },
        // The same push through a moved centre of mass does not turn the body.
        { new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(OffCentreRows))]
    public void ForceAtAPoint_TurnsTheBodyUnlessItPassesThroughTheCentreOfMass(Vector3 centreOfMass, Vector3 localPoint, float expectedSpin)
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("crate", new Vector3(3, 1, 0), Vector3.One));
        body.UseGravity = false;
        // Rows with a zero centre leave the property unset, so they also rely on the centre
        // derived from the box, which is the object's origin.
        if (centreOfMass != Vector3.Zero)
        {
            body.CenterOfMass = centreOfMass;
        }

        // The push point is given in world space: local (0.5, 0, 0) on the crate at (3, 1, 0)
        // becomes (3.5, 1, 0).
        body.AddForceAtPosition(new Vector3(0, 10, 0), body.Transform.TransformPoint(localPoint));
        s.Step();

        Assert.Equal(expectedSpin, body.AngularVelocity.Z, 0.02f);
        Assert.Equal(0f, body.AngularVelocity.X, 1e-4f);
        // The linear gain is 10 N / 1 kg · 0.02 s in every row, wherever the push is applied.
        Assert.Equal(0.2f, body.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void CentreOfMass_FollowsTheSolidColliders_AndThePivotFallsWithoutTurning()
    {
        using var s = new PhysicsScene();
        var root = s.Object("cart", new Vector3(0, 10, 0));
        var body = PhysicsScene.Body(root);
        var left = s.Box("left", new Vector3(1, 10, 0), Vector3.One, root.Transform);
        s.Box("sensor", new Vector3(-5, 10, 0), Vector3.One, root.Transform, trigger: true);

        // Triggers have no mass: the centre is the left box's.
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass);
        Assert.Same(body, left.AttachedRigidBody);

        s.Step(25);
        Assert.Equal(10f - 0.5f * 9.81f * 0.5f * 0.5f, root.Transform.Position.Y, 0.1f);
        Assert.Equal(0f, root.Transform.Position.X, 1e-4f);
        // A quaternion and its negative are the same rotation, so the absolute W is compared; for
        // a unit quaternion, 1 means no turn at all.
        Assert.Equal(1f, Math.Abs(root.Transform.Rotation.W), 1e-5f);
        Assert.Equal(root.Transform.Position + new Vector3(1, 0, 0), left.Transform.Position);
    }

    [Fact]
    public void DynamicBodyUnderAMovedParent_WritesItsWorldPoseThroughTheParent()
    {
        using var s = new PhysicsScene();
        var parent = s.Object("rig", new Vector3(5, 0, 0));
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The parent's scale of 2 and quarter turn make local and world values differ: the world
        // fall of about 1.23 m is only about 0.61 m in local terms, so a world pose stored as a
        // local one would show up below.
        var ball = PhysicsScene.Body(s.Sphere("ball", new Vector3(5, 20, 0), 0.25f, parent.Transform));

        s.Step(25);

        var p = ball.Transform.Position;
        Assert.Equal(5f, p.X, 1e-3f);
        Assert.Equal(0f, p.Z, 1e-3f);
        Assert.Equal(20f - 0.5f * 9.81f * 0.5f * 0.5f, p.Y, 0.1f);
        Assert.Equal(new Vector3(5, 0, 0), parent.Transform.Position);
    }

    [Fact]
    public void NestedDynamicBodies_EachFollowOnlyTheirOwnMotion()
    {
        using var s = new PhysicsScene();
        var parent = s.Sphere("parent", new Vector3(0, 50, 0), 0.5f);
        var child = s.Sphere("child", new Vector3(3, 50, 0), 0.5f, parent.Transform);
        // The child's body comes first, so poses must be written parents first regardless of creation order.
        var childBody = PhysicsScene.Body(child);
        var parentBody = PhysicsScene.Body(parent);
        childBody.UseGravity = false;
        childBody.Velocity = new Vector3(0, 0, 1);

        s.Step(50);

        Assert.Equal(50f - 0.5f * 9.81f, parent.Transform.Position.Y, 0.1f);
        // Drifting at 1 m/s for 1 s takes the child from z = 0 to 1 at an unchanged height,
        // although its parent transform drops about 4.9 m meanwhile.
        Assert.True(Vector3.Distance(new Vector3(3, 50, 1), child.Transform.Position) < 1e-4f, $"child at {child.Transform.Position}");
        Assert.Equal(0f, parentBody.Velocity.Z);
    }

    [Fact]
    public void DynamicBodyMovedByCode_IsTeleportedAndKeepsItsVelocity()
    {
        using var s = new PhysicsScene();
        var ball = PhysicsScene.Body(s.Sphere("ball", new Vector3(0, 50, 0), 0.5f));
        s.Step(10);
        var speed = ball.Velocity;

        ball.Transform.Position = new Vector3(30, 80, 0);
        s.Step();

        Assert.Equal(30f, ball.Transform.Position.X, 1e-4f);
        // One step of free fall from the new place, using the speed read before the move. Had the
        // jump been taken as motion, 30 m in 0.02 s would mean 1500 m/s.
        Assert.Equal(80f + (speed.Y - 0.5f * 9.81f * 0.02f) * 0.02f, ball.Transform.Position.Y, 0.01f);
        Assert.Equal(speed.Y - 9.81f * 0.02f, ball.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void RestingBody_ReportsAsleep_AndAnImpulseWakesIt()
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = PhysicsScene.Body(s.Box("crate", new Vector3(0, 1.5f, 0), Vector3.One));
        // The crate's underside starts 1 m above the floor and needs about 0.45 s to land, so
        // after 0.2 s it is still falling and must be awake.
        s.Step(10);
        Assert.False(crate.IsSleeping);

        var stepsToSleep = 0;
        // The cap of 500 steps (10 s) turns a crate that never settles into a failed assertion
        // instead of an endless loop.
        while (!crate.IsSleeping && stepsToSleep < 500)
        {
            s.Step();
            stepsToSleep++;
        }

        Assert.True(crate.IsSleeping, "the crate never fell asleep");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);

        crate.AddImpulse(new Vector3(0, 5, 0));
        s.Step();
        Assert.False(crate.IsSleeping);
        // An impulse of 5 on 1 kg lifts the crate by roughly 0.1 m in one step, from about 0.5 to
        // 0.6, well clear of the resting tolerance.
        Assert.True(crate.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void SwitchingToDynamic_StartsFallingAtRestFromWhereTheTransformIs()
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("piece", new Vector3(0, 10, 0), Vector3.One), kinematic: true);
        for (var i = 0; i < 5; i++)
        {
            // Moving 0.1 m a step amounts to 5 m/s, a speed the body must not keep once it becomes
            // dynamic.
            body.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Step();
        }

        // No step runs between this jump and the switch, so the body has to start from the
        // transform's current position, not from the one last stepped.
        body.Transform.Position = new Vector3(7, 10, 0);
        body.IsKinematic = false;
        s.Step();

        Assert.Equal(7f, body.Transform.Position.X, 1e-4f);
        Assert.Equal(0f, body.Velocity.X, 1e-4f);
        Assert.Equal(-9.81f * 0.02f, body.Velocity.Y, 1e-3f);
    }

    private sealed class StepPusher : Component
    {
        public Vector3 Force;

        /// <summary>
        /// Needs a RigidBody on the same object; the lookup runs in every step, and a missing body
        /// would throw here.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.AddForce(Force);
    }
}

public sealed class PlaneOfPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABallRollingOffATiltedBlock_LeavesThePlane_UnlessHeldInIt(bool held)
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A block turned about X and Y, as a brick lies after a blast: what lands on it is thrown sideways and out of the plane.
        var tilted = s.Box("brick", new Vector3(0, 0.5f, 0.3f), new Vector3(2, 0.5f, 2));
        tilted.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0.2f);
        var ball = PhysicsScene.Body(s.Sphere("hero", new Vector3(0, 3, 0), 1f));
        ball.InPlaneOfPlay = held;
        ball.Velocity = new Vector3(1, 0, 0);
        ball.AngularVelocity = new Vector3(3, 2, 1); // a spin about X would roll it along Z on the floor

        s.Step(150);

        // Both cases share the same start and run for 3 s; the free one proves that the tilted
        // block really throws the ball out of the plane, without which the held case would show
        // nothing.
        var z = ball.Transform.Position.Z;
        if (held)
        {
            Assert.Equal(0f, z, 1e-4f);
            Assert.Equal(0f, ball.Velocity.Z, 1e-4f);
            // Only spin about X and Y has to vanish; spin about Z, which rolls the ball along X
            // within the plane, is left unchecked.
            Assert.Equal(0f, ball.AngularVelocity.X, 1e-4f);
            Assert.Equal(0f, ball.AngularVelocity.Y, 1e-4f);
        }
        else
        {
            Assert.True(MathF.Abs(z) > 0.1f, $"the free ball stayed at z = {z}: the case no longer shows what holding it prevents");
        }
    }
}
