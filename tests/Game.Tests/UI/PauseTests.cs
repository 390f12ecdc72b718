using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;
using VelmoraGames.Settings;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>The pause screen in the game's own scene: what freezes, what opens and closes it, restart, and the saved switches.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseTests : IDisposable
{
    private readonly PersistentStore store = new();
    private readonly LogCapture log = new();
    private EngineHost host = null!;

    // In the screens' reference pixels: PLAY, the HUD's pause button (under the coins), the pause screen's RESUME.
    private const string Play = "540 320";
    private const string PauseButton = "974 1660";
    private const string ResumeButton = "540 1355";

    public void Dispose()
    {
        log.Dispose();
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        host?.Dispose();
    }

    /// <summary>A scene life on the shared store, driven by taps: (frame, where) pairs, each a press and a release a frame later.</summary>
    private void Start(params (int Frame, string At)[] taps)
    {
        var lines = new List<string> { "1 0 0 up" };
        foreach (var (frame, at) in taps)
        {
            lines.Add($"{frame} {at} down");
            lines.Add($"{frame + 1} {at} up");
        }

        Start(lines);
    }

    private void Start(List<string> lines)
    {
        GameManager.levelManager = null;
        host = GameBoot.CreateHost(new GameBootOptions { Store = store, ContentDirectory = ContentLibrary.DefaultDirectory });

        var replay = PointerReplay.Parse(lines, "taps");
        host.Pointer.Source = replay;
        var fit = host.AddSystem(new PointerFileFit(replay, null));
        host.LoadScene(0);
        fit.Update();
    }

    private T Find<T>() where T : class => host.Scene.FindFirst<T>()!;

    private (float Time, Vector3 Hero, float Tip) Now()
    {
        var hero = Find<PlayerManager>();
        var tip = hero.playerController.jellyManagers[1].lastPointFollower.Transform.Position;
        return (host.Time.TimeSinceStart, hero.Transform.Position, tip.Y);
    }

    [Fact]
    public void TappingThePauseButton_FreezesTheSwingAndEveryClock_UntilResume_ThenItGoesOn()
    {
        // An arm is still flying to the ceiling and the hero falling back when the pause is tapped.
        Start(["3 540 320 down", "4 540 320 up", "19 540 1100 down", "20 540 1220 down", "21 540 1220 up",
            $"22 {PauseButton} down", $"23 {PauseButton} up", $"150 {ResumeButton} down", $"151 {ResumeButton} up"]);
        host.RunFrames(23);
        var pause = Find<PauseUI>();
        Assert.True(pause.IsPaused && host.Time.IsPaused);
        Assert.True(pause.screen.ActiveInHierarchy);
        Assert.False(pause.pauseButton.SceneObject.ActiveInHierarchy, "the pause button hides behind its own screen");
        var before = Now();

        host.RunFrames(127);

        Assert.Equal(before, Now());
        Assert.True(pause.IsPaused);
        host.RunFrames(2);
        Assert.False(pause.IsPaused || host.Time.IsPaused || pause.screen.ActiveInHierarchy);
        Assert.True(pause.pauseButton.SceneObject.ActiveInHierarchy);
        host.RunFrames(30);
        Assert.NotEqual(before.Hero, Now().Hero);
        Assert.InRange(host.Time.TimeSinceStart - before.Time, 29f / 60f, 32f / 60f);
    }

    [Fact]
    public void Esc_PausesAndResumes_OnlyWhileALevelIsPlayed()
    {
        Start((3, Play));
        host.RunFrames(2);
        var pause = Find<PauseUI>();
        host.App.PressBack();
        Assert.False(pause.IsPaused, "the start screen has nothing to pause");
        Assert.False(pause.pauseButton.SceneObject.ActiveInHierarchy);

        host.RunFrames(4);
        Assert.True(pause.pauseButton.SceneObject.ActiveInHierarchy);
        host.App.PressBack();
        Assert.True(pause.IsPaused);
        host.App.PressBack();
        Assert.False(pause.IsPaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingTheFocus_PausesUnlessTheSwitchIsOff_AndTheSwitchOutlivesTheGame(bool pauseOnFocusLoss)
    {
        Start((3, Play));
        host.RunFrames(6);
        Find<PlumkoSettingsManager>().SetPauseOnFocusLoss(pauseOnFocusLoss);
        host.Dispose();

        Start((3, Play));
        host.RunFrames(6);
        host.App.SetFocus(false);

        var pause = Find<PauseUI>();
        Assert.Equal(pauseOnFocusLoss, pause.IsPaused);
        pause.Pause();
        Assert.Equal(pauseOnFocusLoss ? "AUTO-PAUSE: ON" : "AUTO-PAUSE: OFF", pause.focusText.Text);
    }

    [Fact]
    public void AStoredAutoPauseThatIsNeitherOnNorOff_IsOn_WithAWarning()
    {
        store.SetInt("PauseOnFocusLoss", 7);
        Start((3, Play));
        host.RunFrames(6);
        host.App.SetFocus(false);

        Assert.True(Find<PauseUI>().IsPaused);
        Assert.Contains("WARNING: Stored \"PauseOnFocusLoss\" holds 7, which is neither 0 nor 1; using 1 (pause when the window loses the focus).", log.Lines);
    }

    [Fact]
    public void Restart_ReloadsTheSameLevel_RunningAndAtFullHealth_WithTheCoinsItHad()
    {
        Start((3, Play), (30, PauseButton));
        host.RunFrames(32);
        var first = Find<GameManager>();
        Find<PlayerManager>().EnemyHit(1f);
        Find<PauseUI>().Restart();
        host.RunFrames(1);

        Assert.NotSame(first, Find<GameManager>());
        Assert.False(host.Time.IsPaused);
        Assert.Equal("Room_01", GameManager.levelManager!.Name);
        var ui = Find<PlumkoMainUI>();
        Assert.True(ui.startUI.SceneObject.ActiveInHierarchy);
        Assert.Equal(("10", "100"), (ui.playerUI.heartText.Text, ui.playerUI.coinText.Text));
        Assert.Contains("Level restarted from the pause screen", log.Lines);
    }

    [Fact]
    public void TheSwitches_AreSavedInTheSettingsRecord_ReadAtTheNextStart_AndShakesFollowTheirs()
    {
        Start((3, Play), (30, PauseButton));
        host.RunFrames(32);
        var pause = Find<PauseUI>();
        pause.soundButton.Click();
        pause.shakeButton.Click();
        Assert.Equal(("SOUND: OFF", "MUSIC: ON", "SHAKE: OFF"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        Assert.Equal("""{"vibrationIsOn":false,"soundIsOn":false,"musicIsOn":true}""", store.GetString("SettingsKey"));
        host.Dispose();

        Start((3, Play), (30, PauseButton));
        host.RunFrames(32);
        pause = Find<PauseUI>();
        Assert.Equal(("SOUND: OFF", "MUSIC: ON", "SHAKE: OFF"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        var shake = host.Scene.FindFirst<CameraShake>()!;
        Vibration.Vibrate(300);
        Assert.False(shake.IsShaking, "the shake switch is off");
        Assert.Contains("Vibrate 300 ms", log.Lines);

        pause.shakeButton.Click();
        Vibration.Vibrate(300);
        Assert.True(shake.IsShaking);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"soundIsOn":"off"}""")]
    [InlineData("null")]
    public void ADamagedSettingsRecord_TurnsEverySwitchOn_WithAWarning(string stored)
    {
        store.SetString("SettingsKey", stored);
        Start((3, Play), (30, PauseButton));
        host.RunFrames(32);

        var pause = Find<PauseUI>();
        Assert.Equal(("SOUND: ON", "MUSIC: ON", "SHAKE: ON"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        Assert.Contains(log.Lines, l => l.StartsWith("WARNING: Stored \"SettingsKey\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AHeadlessRunOfTheRecordedWin_WithFiveSecondsPausedFromTheButton_EndsWithTheSameGameTimeAndCoins()
    {
        var recorded = File.ReadAllLines(GameProcess.ContentFile("Replays", "Room_01.input"));
        const int pauseAt = 10, shift = 305;
        var paused = new List<string>();
        var inserted = false;
        foreach (var line in recorded)
        {
            var parts = line.Split(' ');
            if (line.StartsWith('#') || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var frame) || frame < pauseAt)
            {
                paused.Add(line);
                continue;
            }

            if (!inserted)
            {
                inserted = true;
                paused.Add($"{pauseAt} {PauseButton} down");
                paused.Add($"{pauseAt + 1} {PauseButton} up");
                paused.Add($"{pauseAt + 300} {ResumeButton} down");
                paused.Add($"{pauseAt + 301} {ResumeButton} up");
            }

            paused.Add((frame + shift).ToString(CultureInfo.InvariantCulture) + line[parts[0].Length..]);
        }

        var plain = await RunAsync("--input", GameProcess.ContentFile("Replays", "Room_01.input"), "--frames", "600");
        var file = Path.Combine(Path.GetTempPath(), $"jr-pause-{Environment.ProcessId}.input");
        File.WriteAllLines(file, paused);
        try
        {
            var withPause = await RunAsync("--input", file, "--frames", (600 + shift).ToString(CultureInfo.InvariantCulture));
            Assert.Equal(plain, withPause);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A headless run on an empty data folder; its "level outcome game_time coins" fields.</summary>
    private static async Task<string> RunAsync(params string[] args)
    {
        var dataDir = Directory.CreateTempSubdirectory("jr-pause-");
        try
        {
            var stdout = await GameProcess.RunHeadlessAsync(dataDir, args);
            var summary = Regex.Match(stdout, @"level=1 outcome=win game_time=\d+ coins=\d+");
            Assert.True(summary.Success, "summary line: " + stdout);
            return summary.Value;
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }
}
