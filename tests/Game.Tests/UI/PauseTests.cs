/*
 * Plays the game's own scene through scripted taps and direct calls, then checks what pausing
 * stops, what the pause screen shows and what the store keeps. A test queues pointer lines through
 * Start, which boots a host and loads the scene, then steps an exact number of frames so that a
 * tap has or has not yet landed when it asserts. Tests that start twice dispose the first host and
 * carry settings over in scene.Store. The last test instead compares two headless runs of the
 * game. The shared collection keeps these tests from running beside others that touch static game
 * state such as GameManager.levelManager.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Settings;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>The pause screen in the game's own scene: what freezes, what opens and closes it, restart, and the saved switches.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseTests : IDisposable
{
    private readonly RealScene scene = new();

    // In the screens' reference pixels: PLAY, the HUD's pause button (under the coins), the pause screen's RESUME.
    private const string Play = "540 320";
    private const string PauseButton = "974 1660";
    private const string ResumeButton = "540 1355";

    public void Dispose() => scene.Dispose();

    /// <summary>A scene life on the shared store, driven by taps: (frame, where) pairs, each a press and a release a frame later.</summary>
    private void Start(params (int Frame, string At)[] taps)
    {
        // The pointer starts out released at frame 1, before any tap. A tap of (3, Play) then adds
        // "3 540 320 down" and "4 540 320 up".
        var lines = new List<string> { "1 0 0 up" };
        foreach (var (frame, at) in taps)
        {
            lines.Add($"{frame} {at} down");
            lines.Add($"{frame + 1} {at} up");
        }

        Start(lines);
    }

    /// <summary>
    /// Takes raw pointer lines, for drags that the tap pairs cannot express. Boot comes first
    /// because the replay is handed to the host it prepares, so objects found in an earlier life
    /// must be looked up again after this.
    /// </summary>
    private void Start(List<string> lines)
    {
        scene.Boot();

        var replay = PointerReplay.Parse(lines, "taps");
        scene.Host.LoadSceneWith(replay);
    }

    /// <summary>
    /// Searches the current scene at each call, so it picks up the new objects after a restart. The
    /// null is only silenced: a missing object fails where it is first used.
    /// </summary>
    private T Find<T>() where T : class => scene.Host.Scene.FindFirst<T>()!;

    /// <summary>
    /// Samples the clock, the hero's position and the height of the second arm's tip, so that one
    /// comparison covers time and both movements.
    /// </summary>
    private (float Time, Vector3 Hero, float Tip) Now()
    {
        var hero = Find<PlayerManager>();
        var tip = hero.playerController.jellyManagers[1].lastPointFollower.Transform.Position;
        return (scene.Host.Time.TimeSinceStart, hero.Transform.Position, tip.Y);
    }

    [Fact]
    public void TappingThePauseButton_FreezesTheSwingAndEveryClock_UntilResume_ThenItGoesOn()
    {
        // An arm is still flying to the ceiling and the hero falling back when the pause is tapped.
        Start(["3 540 320 down", "4 540 320 up", "19 540 1100 down", "20 540 1220 down", "21 540 1220 up",
            $"22 {PauseButton} down", $"23 {PauseButton} up", $"150 {ResumeButton} down", $"151 {ResumeButton} up"]);
        // Stops on frame 23, the release of the pause button, while the swing begun by the drag on
        // frames 19 to 21 is under way.
        scene.Host.RunFrames(23);
        var pause = Find<PauseUI>();
        Assert.True(pause.IsPaused && scene.Host.Time.IsPaused);
        Assert.True(pause.screen.ActiveInHierarchy);
        Assert.False(pause.pauseButton.SceneObject.ActiveInHierarchy, "the pause button hides behind its own screen");
        var before = Now();

        // Reaches frame 150, where RESUME is pressed but not yet released, so the game must still
        // be paused.
        scene.Host.RunFrames(127);

        // The floats are compared exactly: one frame of drift in the clock, the hero or the arm
        // fails here.
        Assert.Equal(before, Now());
        Assert.True(pause.IsPaused);
        scene.Host.RunFrames(2);
        Assert.False(pause.IsPaused || scene.Host.Time.IsPaused || pause.screen.ActiveInHierarchy);
        Assert.True(pause.pauseButton.SceneObject.ActiveInHierarchy);
        scene.Host.RunFrames(30);
        Assert.NotEqual(before.Hero, Now().Hero);
        // Frames 23 to 182 are 159 steps, about 2.65 seconds, but only the 30 or so outside the
        // pause may count. The range leaves a frame or two for the steps on which the pause begins
        // and ends.
        Assert.InRange(scene.Host.Time.TimeSinceStart - before.Time, 29f / 60f, 32f / 60f);
    }

    [Fact]
    public void Esc_PausesAndResumes_OnlyWhileALevelIsPlayed()
    {
        Start((3, Play));
        // Two frames end before the PLAY tap on frames 3 and 4, so the start screen is still up.
        scene.Host.RunFrames(2);
        var pause = Find<PauseUI>();
        scene.Host.App.PressBack();
        Assert.False(pause.IsPaused, "the start screen has nothing to pause");
        Assert.False(pause.pauseButton.SceneObject.ActiveInHierarchy);

        scene.Host.RunFrames(4);
        Assert.True(pause.pauseButton.SceneObject.ActiveInHierarchy);
        scene.Host.App.PressBack();
        Assert.True(pause.IsPaused);
        scene.Host.App.PressBack();
        Assert.False(pause.IsPaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingTheFocus_PausesUnlessTheSwitchIsOff_AndTheSwitchOutlivesTheGame(bool pauseOnFocusLoss)
    {
        Start((3, Play));
        scene.Host.RunFrames(6);
        // Set in a first life and left to the store: the host is disposed and the second Start
        // must read the value back.
        Find<PlumkoSettingsManager>().SetPauseOnFocusLoss(pauseOnFocusLoss);
        scene.Host.Dispose();

        Start((3, Play));
        scene.Host.RunFrames(6);
        scene.Host.App.SetFocus(false);

        var pause = Find<PauseUI>();
        Assert.Equal(pauseOnFocusLoss, pause.IsPaused);
        // With the switch off nothing has paused yet, so the screen is opened by hand before its
        // label is read.
        pause.Pause();
        Assert.Equal(pauseOnFocusLoss ? "AUTO-PAUSE: ON" : "AUTO-PAUSE: OFF", pause.focusText.Text);
    }

    [Fact]
    public void AStoredAutoPauseThatIsNeitherOnNorOff_IsOn_WithAWarning()
    {
        // Stored before Start, since the setting is read as the scene comes up.
        scene.Store.SetInt("PauseOnFocusLoss", 7);
        Start((3, Play));
        scene.Host.RunFrames(6);
        scene.Host.App.SetFocus(false);

        Assert.True(Find<PauseUI>().IsPaused);
        Assert.Contains("WARNING: Stored \"PauseOnFocusLoss\" holds 7, which is neither 0 nor 1; using 1 (pause when the window loses the focus).", scene.Log.Lines);
    }

    [Fact]
    public void Restart_ReloadsTheSameLevel_RunningAndAtFullHealth_WithTheCoinsItHad()
    {
        Start((3, Play), (30, PauseButton));
        scene.Host.RunFrames(32);
        // Kept to prove that the restart builds a new GameManager instead of resetting this one.
        var first = Find<GameManager>();
        // Takes health away first; otherwise the heart count of 10 below would prove nothing.
        Find<PlayerManager>().EnemyHit(1f);
        Find<PauseUI>().Restart();
        // The reload is finished within this one frame, with no further tap: the start screen is
        // showing again.
        scene.Host.RunFrames(1);

        Assert.NotSame(first, Find<GameManager>());
        Assert.False(scene.Host.Time.IsPaused);
        Assert.Equal("Room_01", GameManager.levelManager!.Name);
        var ui = Find<PlumkoMainUI>();
        Assert.True(ui.startUI.SceneObject.ActiveInHierarchy);
        Assert.Equal(("10", "100"), (ui.playerUI.heartText.Text, ui.playerUI.coinText.Text));
        Assert.Contains("Level restarted from the pause screen", scene.Log.Lines);
    }

    [Fact]
    public void TheSwitches_AreSavedInTheSettingsRecord_ReadAtTheNextStart_AndShakesFollowTheirs()
    {
        Start((3, Play), (30, PauseButton));
        scene.Host.RunFrames(32);
        var pause = Find<PauseUI>();
        pause.soundButton.Click();
        pause.shakeButton.Click();
        Assert.Equal(("SOUND: OFF", "MUSIC: ON", "SHAKE: OFF"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        // The SHAKE button is stored as vibrationIsOn, and all three switches share one JSON
        // record, so the names here must stay as they are for saved records to be read.
        Assert.Equal("""{"vibrationIsOn":false,"soundIsOn":false,"musicIsOn":true}""", scene.Store.GetString("SettingsKey"));
        scene.Host.Dispose();

        Start((3, Play), (30, PauseButton));
        scene.Host.RunFrames(32);
        pause = Find<PauseUI>();
        Assert.Equal(("SOUND: OFF", "MUSIC: ON", "SHAKE: OFF"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        var shake = scene.Host.Scene.FindFirst<CameraShake>()!;
        Vibration.Vibrate(scene.Host, 300);
        Assert.False(shake.IsShaking, "the shake switch is off");
        // The switch holds back only the camera shake; the vibration request is still logged.
        Assert.Contains("Vibrate 300 ms", scene.Log.Lines);

        pause.shakeButton.Click();
        Vibration.Vibrate(scene.Host, 300);
        Assert.True(shake.IsShaking);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, a switch of the wrong type, and a JSON null,
    /// which parses without an error yet gives no record.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"soundIsOn":"off"}""")]
    [InlineData("null")]
    public void ADamagedSettingsRecord_TurnsEverySwitchOn_WithAWarning(string stored)
    {
        scene.Store.SetString("SettingsKey", stored);
        Start((3, Play), (30, PauseButton));
        scene.Host.RunFrames(32);

        var pause = Find<PauseUI>();
        Assert.Equal(("SOUND: ON", "MUSIC: ON", "SHAKE: ON"), (pause.soundText.Text, pause.musicText.Text, pause.shakeText.Text));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("WARNING: Stored \"SettingsKey\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AHeadlessRunOfTheRecordedWin_WithFiveSecondsPausedFromTheButton_EndsWithTheSameGameTimeAndCoins()
    {
        var recorded = File.ReadAllLines(GameProcess.ContentFile("Replays", "Room_01.input"));
        // The pause button is released on frame 11 and RESUME on frame 311, 300 frames later. The
        // shift is a little longer, so a recorded line for frame 10 moves to 315, after the resume
        // tap is over.
        const int pauseAt = 10, shift = 305;
        var paused = new List<string>();
        var inserted = false;
        foreach (var line in recorded)
        {
            var parts = line.Split(' ');
            // Comments, lines without a leading frame number and input before frame 10 are copied
            // unchanged.
            if (line.StartsWith('#') || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var frame) || frame < pauseAt)
            {
                paused.Add(line);
                continue;
            }

            // The four pause lines go in once, ahead of the first shifted line, which keeps the
            // frames in ascending order.
            if (!inserted)
            {
                inserted = true;
                paused.Add($"{pauseAt} {PauseButton} down");
                paused.Add($"{pauseAt + 1} {PauseButton} up");
                paused.Add($"{pauseAt + 300} {ResumeButton} down");
                paused.Add($"{pauseAt + 301} {ResumeButton} up");
            }

            // Only the frame number changes: "42 540 320 down" becomes "347 540 320 down".
            paused.Add((frame + shift).ToString(CultureInfo.InvariantCulture) + line[parts[0].Length..]);
        }

        var plain = await RunAsync("--input", GameProcess.ContentFile("Replays", "Room_01.input"), "--frames", "600");
        // The process id in the name keeps test processes running at the same time from
        // overwriting each other's file.
        var file = Path.Combine(Path.GetTempPath(), $"jr-pause-{Environment.ProcessId}.input");
        File.WriteAllLines(file, paused);
        try
        {
            // The run is lengthened by the same shift, so the recorded input gets as many frames
            // after its last line as in the plain run.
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
        var stdout = await GameProcess.RunHeadlessAsync(args);
        // Matches only a win on level 1 with a whole-number game time, so two runs that both lose
        // cannot pass as equal.
        var summary = Regex.Match(stdout, @"level=1 outcome=win game_time=\d+ coins=\d+");
        Assert.True(summary.Success, "summary line: " + stdout);
        return summary.Value;
    }
}
