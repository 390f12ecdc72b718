/*
 * Checks that the number of carried mines reaches the HUD and the player through the running game
 * flow, and that it starts again from zero in the next scene life. FlowScene supplies the host,
 * level, hero and a recording UI; the helpers add bare arms, mines and walls to it. The tests call
 * AddMine and TouchWall directly, then read the newest HUD entry.
 */
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>The count of carried mines as the game flow and the HUD see it, across scene lives.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MineCountTests : IDisposable
{
    private readonly FlowScene s = new();

    public MineCountTests() => s.Start();

    public void Dispose() => s.Dispose();

    /// <summary>An arm that only carries (switched off, so it builds no mesh), with its tip, in the live level.</summary>
    private JellyManager Carrier(string name)
    {
        // The arm and its tip refer to each other, and both must be wired before AddComponent,
        // since an arm reads its direction when it is created.
        var direction = new SceneObject(name + "Direction", s.Host);
        var tipObject = new SceneObject(name + "Tip", s.Host);
        var tip = new PointFollower();
        var arm = new JellyManager { Enabled = false, direction = direction.Transform, lastPointFollower = tip };
        tip.jellyManager = arm;
        tipObject.AddComponent(tip);
        new SceneObject(name, s.Host).AddComponent(arm);
        return arm;
    }

    private MineManager Mine(string name)
    {
        var o = new SceneObject(name, s.Host);
        o.Transform.SetParent(s.Level.Transform, false);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // The trigger is handed over in the initialiser, so the mine already has it when it is
        // added.
        return (MineManager)o.AddComponent(new MineManager { checkCollider = trigger });
    }

    private WallManager Wall()
    {
        var o = new SceneObject("BombWall", s.Host);
        o.Transform.SetParent(s.Level.Transform, false);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        return (WallManager)o.AddComponent(new WallManager { trigger = trigger });
    }

    [Fact]
    public void TwoMinesTaken_ShowTwoOnTheHud_OnOneArmOrTwo_AndPlantingOneShowsOne()
    {
        var one = Carrier("One");
        var two = Carrier("Two");
        var a = Mine("A");
        var b = Mine("B");
        var c = Mine("C");

        one.AddMine(a);
        one.AddMine(b);
        // Each refresh appends to the list, so the last entry is what the player sees now.
        Assert.Equal(2, s.UI.Hud[^1].mines);
        two.AddMine(a); // taken already: nothing changes
        Assert.Equal(2, s.UI.Hud[^1].mines);
        two.AddMine(c);
        Assert.Equal(3, s.UI.Hud[^1].mines);

        // Planting takes b off its arm: 3 - 1 = 2, and a alone is left on the first arm.
        b.TouchWall(Wall().trigger);
        Assert.Equal(2, s.UI.Hud[^1].mines);
        Assert.Equal(2, s.Player.mines);
        Assert.Equal(new[] { a }, one.mines);
    }

    [Fact]
    public void LosingWhileCarryingAMine_StartsTheNextSceneLifeWithNoMines_AndOneHudRefreshPerChange()
    {
        Carrier("Arm").AddMine(Mine("A"));
        Assert.Equal(1, MineManager.MinesCount);

        s.Hero.EnemyHit(10f);
        // The hit ends the level as lost. Invoking the recorded callback stands for the player
        // pressing on, and the frame after it lets the next life begin.
        s.UI.LevelEnds[0].OnNextLevel!();
        s.Host.RunFrame(1f / 60f);

        Assert.Equal(0, MineManager.MinesCount);
        Assert.Equal(0, s.UI.Hud[^1].mines);
        // Taken after the new life has begun, so only refreshes caused by the next pickup are
        // counted.
        var refreshes = s.UI.Hud.Count;
        Carrier("Arm").AddMine(Mine("B"));
        // The last life's handler was dropped: one change, one refresh, and the count starts again from 0.
        Assert.Equal(refreshes + 1, s.UI.Hud.Count);
        Assert.Equal(1, s.UI.Hud[^1].mines);
    }
}
