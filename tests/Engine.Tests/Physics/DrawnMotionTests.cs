using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

/// <summary>
/// Bodies the physics moves are drawn between their last two steps: the physics steps 50 times a second, the frames
/// come 60 times a second, and a body drawn where its last step left it would stand still in every sixth frame.
/// </summary>
public sealed class DrawnMotionTests : IDisposable
{
    private const float Speed = 3f;
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A ball gliding along X at <see cref="Speed"/> without gravity, with a child and an object drawn as if carried by it.</summary>
    private (RigidBody Ball, Transform Child, Transform Carried, Transform Still) Glide()
    {
        var ball = PhysicsScene.Body(scene.Sphere("ball", Vector3.Zero, 0.5f));
        ball.UseGravity = false;
        ball.Drag = 0f;
        ball.Velocity = new Vector3(Speed, 0f, 0f);
        var child = scene.Object("eye", new Vector3(0f, 1f, 0f), ball.Transform).Transform;
        var carried = scene.Object("tube", new Vector3(0f, -1f, 0f)).Transform;
        carried.DrawCarriedBy = ball.Transform;
        var still = scene.Box("wall", new Vector3(5f, 0f, 0f), Vector3.One).Transform;
        return (ball, child, carried, still);
    }

    private void Frame() => scene.Host.RunFrame(1f / 60f);

    [Fact]
    public void AMovingBody_IsDrawnFurtherOnEveryFrame_ByTheSameStep_AndWhatItCarriesWithIt()
    {
        var (ball, child, carried, still) = Glide();
        for (var f = 0; f < 10; f++)
        {
            Frame();
        }

        var previous = ball.Transform.DrawPosition;
        var stoodStill = 0;
        for (var f = 0; f < 60; f++)
        {
            var before = ball.Transform.Position;
            Frame();
            stoodStill += ball.Transform.Position == before ? 1 : 0;
            var drawn = ball.Transform.DrawPosition;

            // Every frame the drawn ball moves on by the distance of one frame, although the body itself does not.
            Assert.InRange(drawn.X - previous.X, Speed / 60f * 0.99f, Speed / 60f * 1.01f);
            Assert.True(drawn.X <= ball.Transform.Position.X + 1e-5f, "the ball is drawn ahead of where the physics has it");
            Assert.True(drawn.X >= ball.Transform.Position.X - Speed * 0.02f - 1e-5f, "the ball is drawn behind the step before the last");

            // Its child, and the object drawn as carried by it, move the same way; the wall stays.
            var shift = drawn - ball.Transform.Position;
            AssertNear(child.Position + shift, child.DrawPosition);
            AssertNear(carried.Position + shift, carried.DrawPosition);
            Assert.Equal(still.Position, still.DrawPosition);
            previous = drawn;
        }

        // About one frame in six has no step (a second of frames holds 50 steps).
        Assert.InRange(stoodStill, 9, 11);
    }

    [Fact]
    public void ABodyMovedByCode_AndAKinematicBody_AreDrawnWhereTheyAre()
    {
        var (ball, child, _, _) = Glide();
        var kinematic = PhysicsScene.Body(scene.Box("lift", new Vector3(0f, 5f, 0f), Vector3.One), kinematic: true);
        for (var f = 0; f < 7; f++)
        {
            Frame();
        }

        Assert.NotEqual(ball.Transform.Position, ball.Transform.DrawPosition);

        // A teleport: drawn at once where code put it, not slid there from the old place.
        ball.Transform.Position = new Vector3(-20f, 0f, 0f);
        Assert.Equal(ball.Transform.Position, ball.Transform.DrawPosition);
        Assert.Equal(child.Position, child.DrawPosition);
        Frame();
        Assert.InRange(ball.Transform.DrawPosition.X, -20f - 1e-4f, ball.Transform.Position.X + 1e-4f);

        for (var f = 0; f < 7; f++)
        {
            kinematic.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Frame();
            Assert.Equal(kinematic.Transform.Position, kinematic.Transform.DrawPosition);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, drawn at {actual}");
}
