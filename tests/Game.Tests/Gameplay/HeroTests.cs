/*
 * Drives the hero, the friend and the enemies of a started FlowScene by direct calls, and checks
 * what reaches the health values, the HUD, the events and the log. xUnit creates the class anew
 * for each test, so the constructor starts a fresh scene and Dispose ends it. The shared
 * collection keeps these tests from running in parallel with others in it.
 */
using JellyReach.Engine;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

[Collection(GameStateCollection.Name)]
public sealed class HeroTests : IDisposable
{
    private readonly FlowScene s = new();

    public HeroTests() => s.Start();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Hits_LowerHealth_PlayTheEffect_AndRefreshTheHud_UntilExactlyZeroDestroysTheHero()
    {
        // The hero stops its hit effect when it is created, whatever the effect's own play-on-enable says.
        Assert.False(s.HitEffect.IsPlaying);
        var destroyed = 0;
        s.Hero.OnDestroyed += () => destroyed++;
        s.UI.PressStart();

        s.Hero.EnemyHit(1.5f);
        Assert.Equal(1.5f, s.Hero.health);
        Assert.Equal(1.5f, s.Player.healt);
        Assert.Equal(1.5f, s.UI.Hud[^1].healt);
        Assert.True(s.HitEffect.IsPlaying);
        Assert.False(s.Hero.IsDestroyed);
        Assert.Empty(s.UI.LevelEnds);

        // The second hit takes health from 1.5 to exactly 0, which already counts as destroyed; it
        // need not go below.
        s.Hero.EnemyHit(1.5f);
        Assert.True(s.Hero.IsDestroyed);
        Assert.Equal(1, destroyed);
        Assert.False(s.Controller.Enabled);
        Assert.False(s.Input.Enabled);
        Assert.Equal(0, s.Input.ControlSubscriberCount);
        Assert.Single(s.UI.LevelEnds);

        // An obstacle that keeps touching: health stays at 0, the hero reports again, the attempt stays ended once.
        s.Hero.EnemyHit(0.5f);
        Assert.Equal(0f, s.Hero.health);
        Assert.Equal(0f, s.Player.healt);
        Assert.Equal(2, destroyed);
        Assert.Single(s.UI.LevelEnds);
    }

    [Fact]
    public void OneStepOfEnemyContactPerPhysicsStep_UsesUpThreeHealthInAboutThreeSeconds()
    {
        var steps = 0;
        // The cap of 1000 makes a hero that never dies fail the range check below instead of
        // hanging the run.
        while (!s.Hero.IsDestroyed && steps < 1000)
        {
            s.Hero.EnemyHit(s.Host.Time.FixedDeltaTime);
            steps++;
        }

        // Three health at 0.02 a step is 150 steps; the one step either way allows for rounding as
        // the small floats add up.
        Assert.InRange(steps, 149, 151);
        Assert.False(s.UI.LevelEnds[0].Result.win);
    }

    [Fact]
    public void TheFriend_ReactsToAnyPartOfTheHero_AndIgnoresOtherColliders()
    {
        var friend = s.Level.friendManager!;
        var animator = friend.SceneObject.GetComponent<JellyReach.Engine.Rendering.Animator>()!;
        var passed = new List<LevelManager>();
        s.GamePlay.OnLevelPassed += passed.Add;

        var stranger = new SceneObject("Crate", s.Host);
        stranger.AddComponent<TestCollider>();
        friend.Enter(stranger);
        Assert.Equal(0, animator.MotionsStarted);
        Assert.Empty(passed);

        // Sits below a part of the hero, not on the hero itself, so the friend has to recognise it
        // through its parents.
        var deepPart = new SceneObject("Hand", s.Host);
        deepPart.Transform.SetParent(s.HeroPart.Transform, false);
        var reached = new List<FriendManager>();
        s.Hero.OnHitFriend += reached.Add;
        friend.Enter(deepPart);
        friend.Enter(s.HeroPart);

        Assert.Equal(2, animator.MotionsStarted); // every entering part restarts the happy motion
        Assert.Equal("happy", animator.PlayingTrigger);
        Assert.Equal(new[] { friend, friend }, reached);
        // Both entries reach the hero's event, yet the level is passed only once.
        Assert.Equal(new[] { s.Level }, passed);
    }

    [Fact]
    public void EnemyNotifications_ReachTheFlowForEveryEnemyOfTheLevel_OnceEach()
    {
        var forwarded = new List<EnemyManager>();
        s.GamePlay.OnEnemyDestroyed += forwarded.Add;

        s.Kill(2);
        s.Kill(0);
        // Kills the same enemy again: it must be neither forwarded nor counted a second time, so
        // the total stays at 2.
        s.Kill(0);

        Assert.Equal(new[] { s.Enemies[2], s.Enemies[0] }, forwarded);
        Assert.Equal(2, s.Result.killedEnemies);
        Assert.True(s.Log.Has("OnEnemyDestroyed 1") && s.Log.Has("OnEnemyDestroyed 2"));
    }
}
