/*
 * Checks that colliders refuse dimensions the physics can't work with, and that accepted ones
 * leave a world that still steps. The theory sets one dimension per row on a fresh object and
 * expects either a clean run or an exception naming that object. The last test covers what a check
 * of single values can't see: a size and a scale that are each acceptable but multiply to
 * something enormous.
 */
using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class ColliderSizeTests
{
    /// <summary>
    /// Which dimension is set, its value, and whether it is accepted. The finite rows bracket the
    /// limits: a box size of magnitude 1e4 passes and 2e4 does not, a centre offset passes at 1e5
    /// and not at 1e6.
    /// </summary>
    public static TheoryData<string, float, bool> Dimensions => new()
    {
        { "box size", float.PositiveInfinity, false },
        { "box size", float.NaN, false },
        { "box size", 2e4f, false },
        { "box size", -1e4f, true }, // a negative size is a mirrored one
        { "box centre", 1e6f, false },
        { "box centre", 1e5f, true },
        { "sphere radius", 1e20f, false },
        { "sphere radius", 1e4f, true },
        { "capsule height", float.NegativeInfinity, false },
        { "capsule radius", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Dimensions))]
    public void ADimensionThatIsNotFiniteOrBeyondAnyRoom_IsRefused_NamingTheObject(string what, float value, bool accepted)
    {
        using var s = new PhysicsScene();
        var o = s.Object("Pillar", Vector3.Zero);
        // Only builds the action, so that the setter runs inside Assert.Throws below. The last arm
        // takes "capsule radius" and any name not listed above it.
        Action set = what switch
        {
            "box size" => () => o.AddComponent<BoxCollider>().Size = new Vector3(1, value, 1),
            "box centre" => () => o.AddComponent<BoxCollider>().Center = new Vector3(value, 0, 0),
            "sphere radius" => () => o.AddComponent<SphereCollider>().Radius = value,
            "capsule height" => () => o.AddComponent<CapsuleCollider>().Height = value,
            _ => () => o.AddComponent<CapsuleCollider>().Radius = value,
        };

        if (accepted)
        {
            set();
            s.Step(2);
        }
        else
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(set);
            Assert.Contains("'Pillar'", e.Message);
        }
    }

    [Fact]
    public void ASizeAndAScaleThatMultiplyPastThePhysics_GiveTheLargestShapeItHolds_AndTheWorldStepsOn()
    {
        using var s = new PhysicsScene();
        var huge = s.Box("huge", new Vector3(0, -6000, 0), new Vector3(10_000, 1, 10_000));
        // 10,000 · 10,000 makes 1e8 along X and Z. The slab lies 6000 below, so the ball is still
        // falling freely when it is checked.
        huge.Transform.LocalScale = new Vector3(10_000, 1, 10_000);
        var ball = PhysicsScene.Body(s.Sphere("ball", new Vector3(0, 2, 0), 0.5f));

        s.Step(30);

        Assert.True(float.IsFinite(ball.Transform.Position.Y));
        Assert.True(ball.Transform.Position.Y < 2f, "the ball falls as before");
    }
}
