using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>Key presses fed to the game one frame at a time, as the window's keyboard and gamepad would.</summary>
internal sealed class ScriptedKeys : INavigationSource
{
    public NavigationButtons Next { get; set; }

    public Vector2 Stick { get; set; }

    public NavigationSample Read(int frame)
    {
        var pressed = Next;
        Next = NavigationButtons.None;
        return new NavigationSample(pressed, Stick);
    }
}

/// <summary>The game's own scene played with the keys alone: every screen reached, moved through and pressed.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MenuKeysTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly RealScene scene = new();
    private readonly ScriptedKeys keys = new();
    private EngineHost host = null!;

    public void Dispose() => scene.Dispose();

    private void Boot()
    {
        host = scene.Boot();
        NavigationInput.For(host).Source = keys;
        host.LoadScene(0);
        host.RunFrame(Dt);
    }

    // Hidden screens (the map, the shop) included.
    private T Find<T>() where T : class =>
        host.Scene.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c is not null)
        ?? throw new Xunit.Sdk.XunitException($"The scene has no {typeof(T).Name}.");

    private void Press(NavigationButtons b)
    {
        keys.Next = b;
        host.RunFrame(Dt);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame(Dt);
        }
    }

    private string? Focused => Find<MenuNavigator>().Focused?.SceneObject.Name;

    [Fact]
    public void EveryScreen_IsReachedAndPressed_WithTheKeysAlone()
    {
        scene.Store.SetString("PlayerData", """{"coins":200,"healt":10,"mines":0,"keys":0}""");
        Boot();
        var ui = Find<PlumkoMainUI>();
        var map = Find<LevelMapUI>();
        var shop = Find<ShopUI>();

        // Start screen: the first press shows the focus on PLAY, the screen's main button, without pressing it.
        Press(NavigationButtons.Down);
        Assert.Equal("PlayButton", Focused);
        Assert.True(ui.startUI.SceneObject.ActiveSelf);
        Press(NavigationButtons.Down);
        Press(NavigationButtons.Left);
        Assert.Equal("LevelsButton", Focused);

        // The map: the focus starts on the campaign's level; shut levels are skipped; B closes it.
        Press(NavigationButtons.Confirm);
        Assert.True(map.IsOpen);
        Assert.Equal("Level_01", Focused);
        Press(NavigationButtons.Right);
        Assert.Equal("Level_01", Focused);
        Press(NavigationButtons.Down);
        Assert.Equal("BackButton", Focused);
        Press(NavigationButtons.Back);
        Assert.False(map.IsOpen);
        Assert.Equal("LevelsButton", Focused);

        // The shop: Tab walks the looks in reading order; a look too dear is refused with a line; B closes it.
        Press(NavigationButtons.Right);
        Assert.Equal("ShopButton", Focused);
        Press(NavigationButtons.Confirm);
        Assert.True(shop.IsOpen);
        Assert.Equal("Look_lime", Focused);
        Press(NavigationButtons.Next);
        Assert.Equal("Look_berry", Focused);
        Press(NavigationButtons.Down);
        Assert.Equal("Look_sunny", Focused);
        Press(NavigationButtons.Confirm);
        Assert.Equal("Not enough coins: Sunny costs 250, you have 200.", shop.messageText.Text);
        Press(NavigationButtons.Previous);
        Assert.Equal("Look_ocean", Focused);
        Press(NavigationButtons.Confirm);
        Assert.Equal("Ocean is yours!", shop.messageText.Text);
        Assert.Equal("0", ui.playerUI.coinText.Text);
        Press(NavigationButtons.Back);
        Assert.False(shop.IsOpen);
        Assert.True(ui.startUI.SceneObject.ActiveSelf);

        // PLAY with Enter: the level starts and the right stick drags while it is played.
        Assert.Equal("ShopButton", Focused);
        Press(NavigationButtons.Up);
        Assert.Equal("PlayButton", Focused);
        Press(NavigationButtons.Confirm);
        Assert.False(ui.startUI.SceneObject.ActiveSelf);
        Assert.True(NavigationInput.For(host).StickDrags);

        // Pause with Start; the focus walks the pause screen only (the HUD under it is out of reach) and presses a switch.
        var pause = Find<PauseUI>();
        Press(NavigationButtons.Pause);
        Assert.True(pause.IsPaused);
        Press(NavigationButtons.Down);
        Assert.Equal("Resume", Focused);
        // Down from RESUME: RESTART, SOUND, MUSIC, ANTI-ALIASING, SHADOWS, SHAKE, AUTO-PAUSE, GHOSTS.
        for (var i = 0; i < 8; i++)
        {
            Press(NavigationButtons.Down);
        }

        Assert.Equal("Ghosts", Focused);
        Press(NavigationButtons.Confirm);
        Assert.Equal("GHOSTS: OFF", pause.screen.FindChild("Ghosts")!.FindChild("Caption")!.GetComponent<TextLabel>()!.Text);
        Press(NavigationButtons.Back);
        Assert.False(pause.IsPaused);

        // The victory screen: CONTINUE is the focus once it shows, and Enter leads to the next level.
        var hero = Find<PlayerManager>();
        hero.HitFriend(GameManager.levelManager!.friendManager!);
        Frames(60 * 5);
        Assert.True(ui.victoryUI.continueBtn.SceneObject.ActiveInHierarchy);
        Assert.False(NavigationInput.For(host).StickDrags);
        Press(NavigationButtons.Down);
        Assert.Equal("ContinueButton", Focused);
        Press(NavigationButtons.Confirm);
        host.RunFrame(Dt);
        Assert.Equal(2, GameManager.levelManager!.GetLevelData.number);

        // The loss screen: TRY AGAIN with Enter plays the level again.
        ui = Find<PlumkoMainUI>();
        Press(NavigationButtons.Confirm);
        Find<PlayerManager>().EnemyHit(1000f);
        Frames(60 * 3);
        Assert.True(ui.lostUI.SceneObject.ActiveSelf);
        Press(NavigationButtons.Confirm);
        host.RunFrame(Dt);
        Assert.Equal(2, GameManager.levelManager!.GetLevelData.number);
        Assert.True(Find<PlumkoMainUI>().startUI.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRightStick_DragsFromTheScreensCentre_OnlyWhileALevelIsPlayed()
    {
        Boot();
        var screen = Screen.Of(host);
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        keys.Stick = new Vector2(1f, 0f);
        host.RunFrame(Dt);
        Assert.False(host.Pointer.Held);

        keys.Stick = Vector2.Zero;
        Press(NavigationButtons.Confirm);
        keys.Stick = new Vector2(0.5f, 0.5f);
        host.RunFrame(Dt);
        var radius = NavigationInput.For(host).StickDragRadius * MathF.Min(screen.Width, screen.Height);
        Assert.True(host.Pointer.PressedThisFrame && host.Pointer.Held);
        Assert.Equal(centre + new Vector2(0.5f, 0.5f) * radius, host.Pointer.Position);

        keys.Stick = new Vector2(0f, -2f);
        host.RunFrame(Dt);
        Assert.False(host.Pointer.PressedThisFrame);
        Assert.Equal(centre - new Vector2(0f, radius), host.Pointer.Position);

        keys.Stick = Vector2.Zero;
        host.RunFrame(Dt);
        Assert.True(host.Pointer.ReleasedThisFrame);
        Assert.False(host.Pointer.Held);
    }
}
