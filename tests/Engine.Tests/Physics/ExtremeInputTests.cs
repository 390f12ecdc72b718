/*
 * Checks that one body given absurd or non-finite values cannot spoil the rest of the physics
 * world. One theory feeds such values through the engine's own body and transform members, then
 * probes the crate, a ray and a newly dropped ball. The other writes NaN straight into the Jitter
 * body behind the engine's component and expects the next step to restore it. Both let the ball
 * settle first, since its resting place is the baseline for the later comparisons.
 */
using System.Numerics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class ExtremeInputTests
{
    public static TheoryData<string, bool> Inputs => new()
    {
        // input to a ball resting on the floor, whether the ball ignores it (a value that is not finite)
        { "force NaN", true }, { "force +inf", true }, { "torque NaN", true }, { "explosion NaN", true },
        { "velocity NaN", true }, { "velocity +inf", true }, { "spin NaN", true },
        { "force 1e30", false }, { "impulse 1e30", false }, { "velocity 1e20", false }, { "spin 1e20", false },
        { "explosion 1e30", false }, { "teleport 1e30", false }, { "teleport NaN", false },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnAbsurdInputToOneBody_NeverBreaksTheWorld_AndAValueThatIsNotFiniteIsIgnored(string input, bool ignored)
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var ball = PhysicsScene.Body(s.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f));
        var crate = PhysicsScene.Body(s.Box("crate", new Vector3(5, 0.5f, 0), Vector3.One));
        s.Step(30);
        var restingBall = ball.Transform.Position;
        var restingCrate = crate.Transform.Position;

        // Splits at the first space, so "force 1e30" gives what = "force" and amount = "1e30"; a
        // row without a space would throw here.
        var (what, amount) = (input[..input.IndexOf(' ')], input[(input.IndexOf(' ') + 1)..]);
        // 1e30 and 1e20 still fit in a float, so those rows test huge finite values, not
        // infinities.
        var x = amount switch { "NaN" => float.NaN, "+inf" => float.PositiveInfinity, _ => float.Parse(amount, System.Globalization.CultureInfo.InvariantCulture) };
        switch (what)
        {
            case "force": ball.AddForce(new Vector3(x, 0, 0)); break;
            case "torque": ball.AddTorque(new Vector3(0, 0, x)); break;
            case "impulse": ball.AddImpulse(new Vector3(x, x, 0)); break;
            case "explosion": ball.AddExplosionForce(x, new Vector3(-0.5f, 0, 0), 5f); break;
            case "velocity": ball.Velocity = new Vector3(x, 0, 0); break;
            case "spin": ball.AngularVelocity = new Vector3(0, 0, x); break;
            default: ball.Transform.Position = new Vector3(x, 0.5f, 0); break;
        }

        s.Step(60);

        // Only ignored rows pin the ball down; a huge finite push or a teleport may leave it
        // anywhere, so nothing is asserted about it.
        if (ignored)
        {
            Assert.True(Vector3.Distance(restingBall, ball.Transform.Position) < 1e-3f, $"the ball moved to {ball.Transform.Position}");
        }

        // Whatever became of the ball, the rest of the world goes on: the crate rests where it was, rays find it, and
        // a body dropped now falls and lands on the floor.
        Assert.True(Vector3.Distance(restingCrate, crate.Transform.Position) < 1e-3f, $"the crate moved to {crate.Transform.Position}");
        Assert.True(s.World.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, LayerMask.All, out var hit), "the ray found nothing");
        Assert.Same(crate.SceneObject, hit.Collider.SceneObject);
        // The ray starts at y = 5 and the crate's top is at 0.5 + 0.5 = 1, hence 4.
        Assert.Equal(4f, hit.Distance, 1e-3f);
        var dropped = PhysicsScene.Body(s.Sphere("dropped", new Vector3(-5, 3, 0), 0.5f));
        s.Step(90);
        Assert.Equal(0.5f, dropped.Transform.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("spin")]
    [InlineData("position")]
    public void ABodyTheSimulationLeavesNotFinite_IsPutBackWhereItWas_AtRest_AndReachesNoTriggerAcrossTheRoom(string poisoned)
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The zone spans x from 14 to 16, far from the ball at 0, so any event it logs comes from
        // the poisoned state.
        var farZone = s.Box("far", new Vector3(15, 1, 0), new Vector3(2, 2, 2), trigger: true).SceneObject.AddComponent<TriggerLog>();
        var ball = PhysicsScene.Body(s.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f));
        s.Step(30);
        var resting = ball.Transform.Position;

        // What a degenerate contact can do inside the simulation, past every check on the way in.
        var jb = ball.body!;
        switch (poisoned)
        {
            case "velocity": jb.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0); break;
            case "spin": jb.AngularVelocity = new Jitter2.LinearMath.JVector(0, 0, float.NaN); break;
            default: jb.Position = new Jitter2.LinearMath.JVector(float.NaN, float.NaN, 0); break;
        }

        // A single step, because the ball must already be back after the step that meets the NaN.
        s.Step(1);
        Assert.True(Vector3.Distance(resting, ball.Transform.Position) < 1e-3f, $"the ball is at {ball.Transform.Position}");
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Equal(1, s.World.BadSteps);

        s.Step(60);
        Assert.Empty(farZone.Events);
        Assert.True(Vector3.Distance(resting, ball.Transform.Position) < 1e-3f, $"the ball is at {ball.Transform.Position}");
        // Still 1 after sixty more steps: the recovery held, and no later step counted as bad.
        Assert.Equal(1, s.World.BadSteps);
    }
}
