/*
 * Drives an arm on a test rig through physics frames and checks when it pulls, when it lets go and
 * which mines it carries. Tests skip the tip's flight: Grip writes the connection straight into
 * the arm, RunFrame advances the physics, and the assertions read the hero's velocity, the
 * connection and the tip's parent. The mine count and its event are static, so Dispose resets
 * both, and the collection attribute keeps xUnit from running this class beside others of that
 * collection. Each test case gets a new instance and so a new rig.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Arms;

/// <summary>The arm's physics step (spring, stretch limit, line of sight) and its mines.</summary>
[Collection(GameStateCollection.Name)]
public sealed class JellyPullTests : IDisposable
{
    /// <summary>
    /// Frame counts below are multiples of this: 15 frames make 0.3 s, the interval of the line of
    /// sight test.
    /// </summary>
    private const float Step = 0.02f;
    private readonly ArmRig rig = new(bodyMass: 2f);
    private readonly JellyManager arm;
    private readonly BoxCollider grip;

    public JellyPullTests()
    {
        arm = rig.AddArm(Vector3.UnitX, length: 4f, shoulderOffset: Vector3.Zero);
        rig.Start(Step);
        // Without drag, one step changes the velocity by force times time over mass, which the
        // expected values rely on.
        rig.Body.Drag = 0f;
        // The wall stands 200 units up, away from the X axis along which the arm is stretched;
        // tests use its collider only as something to hold.
        grip = rig.Wall(new Vector3(0, 200, 0), Vector3.One, "Grip");
    }

    public void Dispose()
    {
        // Static state outlives this instance and would carry a count or a handler over into the
        // next test.
        MineManager.MinesCount = 0;
        MineManager.CleareMinesEvent();
        rig.Dispose();
    }

    /// <summary>Grips <paramref name="collider"/> with the tip placed at <paramref name="tipWorld"/> (under the still rig root).</summary>
    private void Grip(Vector3 tipWorld, Collider collider, RigidBody? body = null)
    {
        arm.ConnectedCollider = collider;
        arm.ConnectedBody = body;
        var tip = arm.lastPointFollower.Transform;
        // The tip rides on the gripped body if there is one, otherwise on the rig's root, which
        // stays put while the hero moves. The world position is set after the parent, so it holds
        // in either case.
        tip.SetParent(body?.Transform ?? rig.Root.Transform, true);
        tip.Position = tipWorld;
    }

    [Fact]
    public void AGrippedArm_PullsTheHeroLikeASpring_AndTheGrippedBodyTheOtherWay()
    {
        var crate = new SceneObject("Crate", rig.Host) { Layer = ArmRig.WallLayer };
        crate.Transform.Position = new Vector3(10, 0, 0);
        var crateCollider = crate.AddComponent<SphereCollider>();
        var crateBody = crate.AddComponent<RigidBody>();
        crateBody.UseGravity = false;
        crateBody.Mass = 4f;
        Grip(new Vector3(10, 0, 0), crateCollider, crateBody);

        rig.Host.RunFrame(Step);

        // 10 N for one 0.02 s step: 0.1 m/s on the 2 kg hero, 0.05 m/s back on the 4 kg crate.
        Assert.Equal(0.1f, rig.Body.Velocity.X, 4);
        Assert.Equal(-0.05f, crateBody.Velocity.X, 4);
        Assert.Same(crateCollider, arm.ConnectedCollider);
    }

    /// <summary>
    /// The limit itself counts as too far: 99.99 holds, 100 lets go.
    /// </summary>
    public static TheoryData<float, bool> StretchCases => new()
    {
        { 99.99f, true },
        { 100f, false },
        { 120f, false },
    };

    [Theory]
    [MemberData(nameof(StretchCases))]
    public void StretchedToTheReach_TheArmSnapsFreeWithoutPulling(float length, bool holds)
    {
        Grip(new Vector3(length, 0, 0), grip);

        rig.Host.RunFrame(Step);

        Assert.Equal(holds, arm.ConnectedCollider is not null);
        // A holding arm at 99.99 gives 99.99 * 0.02 / 2 = 0.9999 m/s. A snapped one must give
        // zero, so the limit has to be tested before any force is applied.
        Assert.Equal(holds ? length * Step / 2f : 0f, rig.Body.Velocity.X, 3);
        Assert.Same(holds ? rig.Root.Transform : rig.Body.Transform, arm.lastPointFollower.Transform.Parent);
        if (!holds)
        {
            Assert.Null(arm.ConnectedBody);
        }
    }

    /// <summary>
    /// The tip sits 40 units out, so the tested stretch ends at x = 30: blockers at 10 and 29
    /// release the arm, one at 35 does not.
    /// </summary>
    [Theory]
    [InlineData(10f, true)] // within the first three quarters of the way to the tip
    [InlineData(29f, true)]
    [InlineData(35f, false)] // in the last quarter, next to the grip
    public void SomethingBetweenTheShoulderAndTheGrip_ReleasesTheArmAtTheNextTest(float blockerX, bool releases)
    {
        // With no pull the hero stays put, so these distances do not change over the frames.
        arm.force = 0f;
        Grip(new Vector3(40, 0, 0), grip);
        rig.Wall(new Vector3(blockerX, 0, 0), new Vector3(1, 10, 10), "Blocker");

        // The test runs once 0.3 s of attached physics time has passed, not before.
        for (var i = 0; i < 15; i++)
        {
            rig.Host.RunFrame(Step);
        }

        Assert.NotNull(arm.ConnectedCollider);
        // Two more frames bring the time to 0.34 s, which leaves room for rounding in the sum of
        // 0.02 s steps.
        rig.Host.RunFrame(Step);
        rig.Host.RunFrame(Step);
        Assert.Equal(releases, arm.ConnectedCollider is null);
    }

    [Fact]
    public void TheLineOfSightTest_RunsAtMostOncePer0_3SecondsOfAttachedTime()
    {
        arm.force = 0f;
        // A free arm does not count time.
        for (var i = 0; i < 30; i++)
        {
            rig.Host.RunFrame(Step);
        }

        Assert.Equal(0f, arm.raycastTimer);
        Grip(new Vector3(40, 0, 0), grip);
        for (var i = 0; i < 17; i++)
        {
            rig.Host.RunFrame(Step);
        }

        // A clear test has just run and reset the timer; a blocker appearing now is found only 0.3 s later.
        Assert.True(arm.raycastTimer < 0.05f, $"timer {arm.raycastTimer}");
        rig.Wall(new Vector3(10, 0, 0), new Vector3(1, 10, 10), "Blocker");
        // 14 frames add only 0.28 s; the 3 after them make it 0.34 s and so take in the next test.
        for (var i = 0; i < 14; i++)
        {
            rig.Host.RunFrame(Step);
        }

        Assert.NotNull(arm.ConnectedCollider);
        for (var i = 0; i < 3; i++)
        {
            rig.Host.RunFrame(Step);
        }

        Assert.Null(arm.ConnectedCollider);
    }

    [Fact]
    public void AReleasedArm_ForgetsItsGrip_AndItsTipGoesHomeUnderTheBody()
    {
        Grip(new Vector3(30, 0, 0), grip);

        arm.RessetFollower();

        Assert.Null(arm.ConnectedCollider);
        Assert.Null(arm.ConnectedBody);
        Assert.Same(rig.Body.Transform, arm.lastPointFollower.Transform.Parent);
        Assert.Equal(new Vector3(30, 0, 0), arm.lastPointFollower.Transform.Position);
    }

    [Fact]
    public void ADestroyedGrip_CountsAsNone()
    {
        var crate = new SceneObject("Crate", rig.Host);
        var crateCollider = crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<RigidBody>();
        Grip(new Vector3(10, 0, 0), crateCollider, crateBody);
        // Grip hung the tip under the crate. It is moved out first, so that it is not part of the
        // hierarchy being destroyed.
        arm.lastPointFollower.Transform.SetParent(rig.Root.Transform, true);

        SceneObject.Destroy(crate);
        rig.Host.RunFrame(Step);

        Assert.Null(arm.ConnectedCollider);
        Assert.Null(arm.ConnectedBody);
    }

    private MineManager Mine(string name)
    {
        var o = new SceneObject(name, rig.Host);
        // The pose is neither at zero nor unrotated, so a test can see that the position was reset
        // and the rotation kept.
        o.Transform.Position = new Vector3(7, 3, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        return o.AddComponent<MineManager>();
    }

    [Fact]
    public void AMine_IsTakenOntoTheTipOnce_AndOnlyByOneArm()
    {
        var other = new ArmRig();
        using var _ = other;
        var otherArm = other.AddArm(Vector3.UnitY);
        other.Start();
        var changes = new List<int>();
        // Each raised event adds the count at that moment, so a single entry of 1 proves that the
        // repeat and the second arm's attempt raised nothing.
        MineManager.OnMinesCountChanged += () => changes.Add(MineManager.MinesCount);
        var mine = Mine("Mine");
        var rotation = mine.Transform.Rotation;

        arm.AddMine(mine);
        arm.AddMine(mine);
        otherArm.AddMine(mine);

        Assert.Equal(new[] { 1 }, changes);
        Assert.Same(arm, mine.jellyManager);
        Assert.True(mine.IsConnected);
        Assert.Equal(new[] { mine }, arm.mines);
        Assert.Empty(otherArm.mines);
        Assert.Same(arm.lastPointFollower.Transform, mine.Transform.Parent);
        Assert.Equal(Vector3.Zero, mine.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(rotation, mine.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void RemovingAMine_AlwaysReleasesTheGrip_AndCountsOnlyAMineThisArmCarried()
    {
        var carried = Mine("Carried");
        var stranger = Mine("Stranger");
        arm.AddMine(carried);
        Grip(new Vector3(20, 0, 0), grip);

        // A mine the arm does not carry gives false and leaves the count at 1, yet the grip is
        // dropped all the same.
        Assert.False(arm.RemoveMineManager(stranger));
        Assert.Null(arm.ConnectedCollider);
        Assert.Equal(1, MineManager.MinesCount);

        Grip(new Vector3(20, 0, 0), grip);
        Assert.True(arm.RemoveMineManager(carried));
        Assert.Null(arm.ConnectedCollider);
        Assert.Equal(0, MineManager.MinesCount);
        Assert.Empty(arm.mines);
    }
}
