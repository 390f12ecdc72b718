using System.Numerics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class ExplosionTests
{
    public static TheoryData<float, bool, float, float, float> Rows => new()
    {
        // box centre x, kinematic, expected vx, vy, spin z after a blast of 10 at the origin, radius 5, upward modifier 1
        // Nearest face at 1 m: 10 · (1 − 1/5) = 8 along (1, 1)/√2 from the lowered centre, applied off the centre of mass.
        { 1.5f, false, 5.657f, 5.657f, -17.0f },
        // Nearest face at 2.5 m: 10 · (1 − 2.5/5) = 5 along (2.5, 1) normalised.
        { 3f, false, 4.642f, 1.857f, -5.571f },
        // Beyond the radius, and kinematic bodies, get nothing.
        { 6f, false, 0f, 0f, 0f },
        { 1.5f, true, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Explosion_FallsOffWithDistance_LiftsAndSpins_AndStopsAtTheRadius(float x, bool kinematic, float vx, float vy, float spin)
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("piece", new Vector3(x, 0, 0), Vector3.One), kinematic);
        body.UseGravity = false;

        body.AddExplosionForce(10f, Vector3.Zero, 5f, 1f);

        Assert.Equal(vx, body.Velocity.X, 0.01f);
        Assert.Equal(vy, body.Velocity.Y, 0.01f);
        Assert.Equal(0f, body.Velocity.Z, 1e-4f);
        Assert.Equal(spin, body.AngularVelocity.Z, 0.05f);
    }

    [Fact]
    public void Explosion_InsideABody_PushesItFromItsCentreOfMassWithoutSpin()
    {
        using var s = new PhysicsScene();
        var body = PhysicsScene.Body(s.Box("piece", new Vector3(0.2f, 2, 0), new Vector3(2, 2, 2)));
        body.UseGravity = false;

        body.AddExplosionForce(4f, new Vector3(0.2f, 2, 0), 100f, 3f);

        Assert.Equal(4f, body.Velocity.Length(), 1e-3f);
        Assert.Equal(Vector3.UnitY, Vector3.Normalize(body.Velocity));
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }
}
