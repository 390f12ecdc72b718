using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>The guard of level 3 as the content builds it: its figure, joints, kid and burst.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LevelEnemyTests
{
    private static (SceneObject Level, EnemyManager Guard) LoadGuard(EngineHost host)
    {
        var content = new ContentLibrary(ContentLibrary.DefaultDirectory);
        content.Install(host);
        var level = content.Instantiate(content.LoadTemplate("Levels/Room_03"));
        return (level, level.GetComponentInChildren<EnemyManager>()!);
    }

    [Theory]
    [InlineData(0)] // from its first frame, turned to walk
    [InlineData(100)] // walking its first leg
    [InlineData(200)] // turned back at the far end
    [InlineData(400)] // turned again at the start
    public void TheGuardsHealthBar_FacesTheCamera_WhicheverWayTheGuardWalks(int walkedFrames)
    {
        using var host = new EngineHost();
        var (_, guard) = LoadGuard(host);
        host.RunFrames(Math.Max(1, walkedFrames));
        Assert.True(guard.IsPatrolling);

        // The camera looks along -Z: the bar is seen face-on when it lies in the screen's plane, upright.
        var bar = guard.healthBar!;
        Assert.True(Vector3.Distance(Vector3.UnitX, bar.Right) < 1e-4f, $"the bar's length runs along {bar.Right}");
        Assert.True(Vector3.Distance(Vector3.UnitY, bar.Up) < 1e-4f, $"the bar's up is {bar.Up}");
        Assert.True(Vector3.Dot(guard.Transform.Forward, Vector3.UnitX) is > 0.999f or < -0.999f, "the guard walks along X");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(120)]
    [InlineData(160)]
    [InlineData(200)]
    public void TheGuard_WornDownWhereverItHasWalkedTo_FallsOntoTheFloor_AndLeavesItsKidStandingThere(int walkedFrames)
    {
        using var host = new EngineHost();
        var (level, guard) = LoadGuard(host);
        var figure = guard.anim.SceneObject;
        Assert.Equal(6, figure.GetComponentsInChildren<RigidBody>().Count);
        Assert.Equal(5, figure.GetComponentsInChildren<BallSocketJoint>().Count);
        host.RunFrames(walkedFrames);
        Assert.True(guard.IsPatrolling);

        // An arm tip out of the way of everything, touching the guard by hand, one physics step at a time.
        var tipObject = new SceneObject("Tip", host);
        tipObject.Transform.Position = new Vector3(0, 80, 0);
        var arm = new JellyManager();
        var tip = tipObject.AddComponent(new PointFollower { jellyManager = arm }) as PointFollower;
        arm.lastPointFollower = tip!;
        while (!guard.IsDestroyed)
        {
            guard.Contact(tipObject);
        }

        Assert.Same(level.Transform, figure.Transform.Parent);
        var frames = 0;
        while (!guard.KidShown && frames < 720)
        {
            host.RunFrame(1f / 60f);
            frames++;
        }

        // It came to rest well before the 9 s limit, lying on the floor's top (y = -1), not through it.
        Assert.True(frames < 400, $"the kid took {frames} frames; it is at {guard.kid.Position}");
        var kid = guard.kid.Position;
        Assert.Equal(-1f, kid.Y, 0.01f);
        Assert.InRange(kid.X, -12.5f, -2.5f); // on its walk, from x = -4.5 to -10.5
        Assert.True(guard.kid.SceneObject.ActiveInHierarchy);
        Assert.Equal("happy", guard.kid.SceneObject.GetComponent<JellyReach.Engine.Rendering.Animator>()!.PlayingTrigger);
        Assert.False(figure.ActiveInHierarchy);
    }
}
