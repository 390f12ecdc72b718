using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;
using static JellyReach.Game.Tests.Arms.PointFollowerTests;

namespace JellyReach.Game.Tests.Arms;

/// <summary>Where the controller sends each arm on a step: both schemes, the parent rule, mines and haptic clicks.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ArmTargetingTests : IDisposable
{
    private readonly ArmRig rig = new();
    private readonly LogCapture log = new();

    /// <summary>Every ray the controller cast: its origin and direction.</summary>
    private readonly List<(Vector3 origin, Vector3 direction)> casts = new();

    /// <summary>What the scripted rays hit, in the order they are cast; null is a miss. Past the end everything misses.</summary>
    private readonly Queue<RayHit?> script = new();

    public ArmTargetingTests()
    {
        rig.Host.Random.Seed(7);
    }

    public void Dispose()
    {
        MineManager.MinesCount = 0;
        MineManager.CleareMinesEvent();
        log.Dispose();
        rig.Dispose();
    }

    private void Scripted()
    {
        rig.Controller.raycaster = (Vector3 origin, Vector3 direction, float max, LayerMask mask, out RayHit hit) =>
        {
            Assert.Equal(100f, max);
            Assert.Equal(rig.Controller.mask, mask);
            casts.Add((origin, direction));
            var next = script.Count > 0 ? script.Dequeue() : null;
            hit = next ?? default;
            return next is not null;
        };
    }

    private RayHit HitOn(Collider collider, Vector3 point) =>
        new(point, Vector3.UnitY, point.Length(), collider, collider.AttachedRigidBody?.Transform ?? collider.Transform);

    private BoxCollider Wall(Vector3 at) => rig.Wall(at, Vector3.One);

    private static Vector2 Finger(Vector3 aim) => new(aim.X, aim.Y);

    [Fact]
    public void Scheme1_ReleasesAnArmWhenTheAimIsAtLeast104DegreesFromItsRest()
    {
        var right = rig.AddArm(Vector3.UnitX);
        var up = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Assert.Equal(Vector3.UnitX, right.GetDirection);
        Scripted();
        var wall = Wall(new Vector3(0, 30, 0));
        right.ConnectedCollider = wall;
        up.ConnectedCollider = wall;

        // s = -0.25 exactly for the right arm (released); for the up arm s = 0.968 > t = 0.25 (it aims again).
        var aim = new Vector3(-0.25f, MathF.Sqrt(1f - 0.0625f), 0);
        Assert.Equal(-0.25f, Vector3.Normalize(aim).X);
        var upTip = up.lastPointFollower.Transform;
        upTip.SetParent(rig.Root.Transform, true);
        upTip.Position = up.GetPivot + new Vector3(0.968f, 0.25f, 0) * 10;
        rig.Controller.OnControl(Finger(aim));

        Assert.Null(right.ConnectedCollider);
        Assert.Same(rig.Body.Transform, right.lastPointFollower.Transform.Parent);
        Assert.Equal(3, casts.Count);
        Assert.All(casts, c => Assert.Equal(up.GetPivot, c.origin));

        // Slightly less than 104.5 degrees away, the right arm aims.
        casts.Clear();
        rig.Controller.OnControl(Finger(new Vector3(-0.2499f, MathF.Sqrt(1f - 0.0625f), 0)));
        Assert.Contains(casts, c => c.origin == right.GetPivot);
    }

    [Fact]
    public void Scheme1_KeepsAnAttachedArmWhoseGripPointsAtLeastAsWellAlongItsRest_WithoutCasting()
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Scripted();
        var wall = Wall(new Vector3(0, 30, 0));
        arm.ConnectedCollider = wall;
        var tip = arm.lastPointFollower.Transform;
        tip.SetParent(rig.Root.Transform, true);
        tip.Position = arm.GetPivot + Vector3.Normalize(new Vector3(0.6f, 0.8f, 0)) * 20;

        rig.Controller.OnControl(Finger(Vector3.Normalize(new Vector3(0.8f, 0.6f, 0)))); // s = 0.6 < t = 0.8
        Assert.Empty(casts);
        Assert.Same(wall, arm.ConnectedCollider);

        rig.Controller.OnControl(Finger(Vector3.Normalize(new Vector3(0.5f, 0.866f, 0)))); // s = 0.866 > t = 0.8
        Assert.Equal(3, casts.Count);

        // A grip lying exactly along the new aim (s = t) is kept too.
        casts.Clear();
        arm.ConnectedCollider = wall;
        tip.Position = arm.GetPivot + Vector3.UnitX * 20;
        rig.Controller.OnControl(new Vector2(1, 0));
        Assert.Empty(casts);
    }

    [Fact]
    public void Scheme1_CastsThreeRaysFrom13AndAHalfDegreesOnOneSideToTheOther_AndKeepsTheFarthestHit()
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Scripted();
        var near = Wall(new Vector3(0, 20, 0));
        var far = Wall(new Vector3(0, 40, 0));
        script.Enqueue(HitOn(near, arm.GetPivot + new Vector3(-5, 20, 0)));
        script.Enqueue(HitOn(far, arm.GetPivot + new Vector3(0, 40, 0)));
        script.Enqueue(HitOn(near, arm.GetPivot + new Vector3(5, 20, 0)));

        rig.Controller.OnControl(new Vector2(0, 1));

        // Aim up: the side direction c is +X; the first ray leans toward -c, the last toward +c.
        var s = MathF.Sin(13.5f * MathUtil.Deg2Rad);
        var co = MathF.Cos(13.5f * MathUtil.Deg2Rad);
        AssertClose(new Vector3(-s, co, 0), casts[0].direction);
        AssertClose(Vector3.UnitY, casts[1].direction);
        AssertClose(new Vector3(s, co, 0), casts[2].direction);
        Assert.Same(far, arm.ConnectedCollider);
        Assert.Null(arm.ConnectedBody);
    }

    public static TheoryData<float?[], int?> FanCases => new()
    {
        // distance of each of the three hits from the pivot (null: a miss), and which ray's hit is kept (null: none)
        { new float?[] { 8, 8, 5 }, 0 }, // a tie: the earlier ray wins
        { new float?[] { 5, 8, 8 }, 1 },
        { new float?[] { null, 8, 9 }, 2 },
        { new float?[] { null, null, null }, null }, // all miss: the arm stays as it was
        { new float?[] { 0, null, null }, null }, // a hit at the pivot itself is never farther than nothing
        { new float?[] { 100, null, null }, null }, // at the reach: ignored
        { new float?[] { 99.9f, null, null }, 0 },
    };

    [Theory]
    [MemberData(nameof(FanCases))]
    public void Scheme1_OfTheThreeHits_KeepsTheStrictlyFarthestWithinReach(float?[] distances, int? kept)
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Scripted();
        var old = Wall(new Vector3(0, -30, 0));
        arm.ConnectedCollider = old;
        var tip = arm.lastPointFollower.Transform;
        tip.SetParent(rig.Root.Transform, true);
        tip.Position = arm.GetPivot + new Vector3(30, 0, 0);
        var walls = new BoxCollider[3];
        for (var i = 0; i < 3; i++)
        {
            walls[i] = Wall(new Vector3(10 * i, 50, 0));
            script.Enqueue(distances[i] is float d ? HitOn(walls[i], arm.GetPivot + new Vector3(0, d, 0)) : null);
        }

        rig.Controller.OnControl(new Vector2(0, 1));

        Assert.Equal(3, casts.Count);
        if (kept is int k)
        {
            Assert.Same(walls[k], arm.ConnectedCollider);
            Assert.True(arm.lastPointFollower.IsFlying);
        }
        else
        {
            Assert.Same(old, arm.ConnectedCollider);
            Assert.Same(rig.Root.Transform, tip.Parent);
            Assert.False(arm.lastPointFollower.IsFlying);
        }
    }

    [Fact]
    public void Scheme2_SpreadsTheArmsFrom60DegreesOnOneSide_AndEveryFifthStepLetsTheFirstAttachedArmGo()
    {
        var arms = new[] { rig.AddArm(Vector3.UnitY), rig.AddArm(Vector3.UnitX), rig.AddArm(-Vector3.UnitY) };
        rig.Start();
        rig.Controller.controlType = 2;
        Scripted();
        var wall = Wall(new Vector3(0, 40, 0));

        void StepWithHits()
        {
            casts.Clear();
            foreach (var arm in arms)
            {
                script.Enqueue(HitOn(wall, arm.GetPivot + new Vector3(0, 40, 0)));
            }

            rig.Controller.OnControl(new Vector2(0, 1));
        }

        for (var step = 1; step <= 4; step++)
        {
            StepWithHits();
            Assert.Equal(3, casts.Count);
            // The first arm aims 60 degrees toward -c (c = +X for an upward aim); each next arm 15 to 25 degrees further.
            AssertClose(new Vector3(-MathF.Sin(MathF.PI / 3), 0.5f, 0), casts[0].direction);
            var a1 = MathF.Atan2(casts[1].direction.X, casts[1].direction.Y) * MathUtil.Rad2Deg;
            var a2 = MathF.Atan2(casts[2].direction.X, casts[2].direction.Y) * MathUtil.Rad2Deg;
            Assert.InRange(a1, -45.001f, -34.999f);
            Assert.InRange(a2 - a1, 14.999f, 25.001f);
            Assert.All(arms, a => Assert.Same(wall, a.ConnectedCollider));
        }

        StepWithHits();
        Assert.Null(arms[0].ConnectedCollider);
        Assert.Equal(2, casts.Count);
        Assert.Equal(arms[1].GetPivot, casts[0].origin);
        // The second arm takes the angle the first would have used.
        AssertClose(new Vector3(-MathF.Sin(MathF.PI / 3), 0.5f, 0), casts[0].direction);
        Assert.Equal(0f, rig.Controller.timer);
    }

    [Fact]
    public void Scheme2_AMissReleasesTheArm_AndAFreeFirstArmIsNotSkipped()
    {
        var first = rig.AddArm(Vector3.UnitY);
        var second = rig.AddArm(Vector3.UnitX);
        rig.Start();
        rig.Controller.controlType = 2;
        rig.Controller.timer = 1.4f;
        Scripted();
        var wall = Wall(new Vector3(0, 40, 0));
        second.ConnectedCollider = wall;
        script.Enqueue(HitOn(wall, first.GetPivot + new Vector3(0, 40, 0)));
        script.Enqueue(null);

        rig.Controller.OnControl(new Vector2(0, 1));

        Assert.Equal(0f, rig.Controller.timer);
        Assert.Same(wall, first.ConnectedCollider);
        Assert.Null(second.ConnectedCollider);
        Assert.Equal(2, casts.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AimingAtAMine_KeepsTheGrip_FliesTheTipThere_AndTakesTheMineAtOnce(int scheme)
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        rig.Controller.controlType = scheme;
        Scripted();
        arm.force = 0f;
        var wall = Wall(new Vector3(0, -30, 0));
        arm.ConnectedCollider = wall;
        // The tip stands off to the side so that scheme 1 aims this arm again.
        arm.lastPointFollower.Transform.Position = arm.GetPivot + new Vector3(5, 0, 0);
        var mineObject = new SceneObject("Mine", rig.Host) { Layer = ArmRig.WallLayer };
        mineObject.Transform.Position = arm.GetPivot + new Vector3(0, 30, 0);
        var mineCollider = mineObject.AddComponent<SphereCollider>();
        var mine = mineObject.AddComponent<MineManager>();
        for (var i = 0; i < 3; i++)
        {
            script.Enqueue(HitOn(mineCollider, mineObject.Transform.Position));
        }

        rig.Controller.OnControl(new Vector2(0, 1));

        Assert.Same(wall, arm.ConnectedCollider);
        Assert.True(mine.IsConnected);
        Assert.Same(arm.lastPointFollower.Transform, mine.Transform.Parent);
        Assert.Equal(1, MineManager.MinesCount);
        // Scheme 1 keeps the tip on the old static grip; scheme 2 leaves its parent alone when the hit is a mine.
        Assert.Same(scheme == 1 ? rig.Root.Transform : rig.Body.Transform, arm.lastPointFollower.Transform.Parent);
        // The mine jumped onto the tip; the flight's target rides on the mine from then on.
        rig.Host.RunFrames(20);
        AssertClose(arm.lastPointFollower.Transform.Position, mine.Transform.Position);
        Assert.Equal(1, MineManager.MinesCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGripOnAStaticCollider_ParksTheTipUnderTheRig_AndOnABody_UnderThatBody(bool movable)
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Scripted();
        var target = new SceneObject("Target", rig.Host) { Layer = ArmRig.WallLayer };
        target.Transform.Position = arm.GetPivot + new Vector3(0, 30, 0);
        RigidBody? body = null;
        if (movable)
        {
            body = target.AddComponent<RigidBody>();
            body.UseGravity = false;
        }

        // The collider sits on a child: the body is found on an ancestor.
        var part = new SceneObject("Part", rig.Host) { Layer = ArmRig.WallLayer };
        part.Transform.SetParent(target.Transform, false);
        var collider = part.AddComponent<BoxCollider>();
        script.Enqueue(HitOn(collider, target.Transform.Position));

        rig.Controller.OnControl(new Vector2(0, 1));

        Assert.Same(collider, arm.ConnectedCollider);
        Assert.Same(body, arm.ConnectedBody);
        Assert.Same(movable ? target.Transform : rig.Root.Transform, arm.lastPointFollower.Transform.Parent);
    }

    [Fact]
    public void HapticClicks_ComeAtMostOncePerTwoSteps_StrongForABody_LightForAFarGrip()
    {
        var arm = rig.AddArm(Vector3.UnitY);
        rig.Start();
        Scripted();
        var wall = Wall(new Vector3(0, 30, 0));
        var crateObject = new SceneObject("Crate", rig.Host) { Layer = ArmRig.WallLayer };
        var crate = crateObject.AddComponent<BoxCollider>();
        crateObject.AddComponent<RigidBody>().UseGravity = false;

        void StepAt(Collider c, float distance)
        {
            // Release first so the arm aims on every step.
            arm.RessetFollower();
            for (var i = 0; i < 3; i++)
            {
                script.Enqueue(HitOn(c, arm.GetPivot + new Vector3(0, distance, 0)));
            }

            rig.Controller.OnControl(new Vector2(0, 1));
        }

        StepAt(wall, 30); // 0.33: no click
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Vibrate", StringComparison.Ordinal));
        StepAt(wall, 30); // 0.66: a light click for a grip 30 units away
        Assert.Equal(new[] { "Vibrate 20 ms" }, log.Lines.Where(l => l.StartsWith("Vibrate", StringComparison.Ordinal)));
        StepAt(wall, 30); // 0.33
        StepAt(wall, 20); // 0.66, but too near for a light click: nothing, and the counter starts again
        Assert.Single(log.Lines, l => l.StartsWith("Vibrate", StringComparison.Ordinal));
        Assert.Equal(0f, rig.Controller.vibroTimer);
        StepAt(crate, 10);
        StepAt(crate, 10); // a body: strong, whatever the distance
        Assert.Equal("Vibrate 60 ms", log.Lines.Last(l => l.StartsWith("Vibrate", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheCamera_TakesItsOffsetFromTheHeroOnTheControllersFirstFrame()
    {
        rig.AddArm(Vector3.UnitY);
        Assert.Equal(Vector3.Zero, rig.Camera.deltaPosition);

        rig.Start();

        Assert.Equal(new Vector3(0, 0, 40), rig.Camera.deltaPosition);
    }

    [Fact]
    public void WithRealRays_ADragStepGripsTheWallsAroundTheHero_AndThePullMovesIt()
    {
        rig.AddArm(Vector3.UnitY, shoulderOffset: new Vector3(0, 0.5f, 0));
        rig.AddArm(Vector3.Normalize(new Vector3(-1, 1, 0)), shoulderOffset: new Vector3(-0.5f, 0.5f, 0));
        rig.AddArm(-Vector3.UnitY, shoulderOffset: new Vector3(0, -0.5f, 0));
        rig.Start();
        var ceiling = rig.Wall(new Vector3(0, 25, 0), new Vector3(80, 2, 10), "Ceiling");

        rig.Controller.OnControl(new Vector2(0, 1));
        rig.Host.RunFrames(10);

        var arms = rig.Arms;
        Assert.Same(ceiling, arms[0].ConnectedCollider);
        Assert.Same(ceiling, arms[1].ConnectedCollider);
        // The arm pointing down is more than 104.5 degrees from an upward aim: it stays free.
        Assert.Null(arms[2].ConnectedCollider);
        Assert.Equal(24f, arms[0].lastPointFollower.Transform.Position.Y, 3);
        Assert.Equal(24f, arms[1].lastPointFollower.Transform.Position.Y, 3);
        Assert.True(rig.Body.Velocity.Y > 0f);
    }
}
