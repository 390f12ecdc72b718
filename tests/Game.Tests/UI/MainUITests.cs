/*
 * Drives the main UI of a ScreenFixture frame by frame and checks which screen is up, when the
 * callbacks fire and what a reset leaves in the save file. xUnit builds a new instance of the
 * class for every test, so no test sees another's screens. Time passes by running frames, which
 * lets delays be checked to the frame. The reset test swaps the host's store for one backed by a
 * file and reads that file through a second store.
 */
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests that share static game
/// state cannot disturb one another.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class MainUITests : IDisposable
{
    private readonly ScreenFixture s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void AtStartUp_OnlyTheStartScreenIsUp_WithItsLevel_AndTheKnobHidden()
    {
        s.Main.Init(new LevelData(7));
        s.Host.RunFrame(ScreenFixture.Frame);

        Assert.True(s.Start.SceneObject.ActiveInHierarchy);
        Assert.False(s.Victory.SceneObject.ActiveSelf);
        Assert.False(s.Lost.SceneObject.ActiveSelf);
        Assert.Equal("Level 7", s.Start.levelText.Text);
        Assert.Equal("0", s.Victory.coinsValueText.Text);
        // The knob's two images and the component itself are switched off separately, so all three
        // are checked.
        Assert.False(s.Knob.back.Enabled);
        Assert.False(s.Knob.knob.Enabled);
        Assert.False(s.Knob.Enabled);
    }

    [Fact]
    public void PressingStart_HidesTheStartScreenInThatFrame_AndRaisesOnStartGameOnce()
    {
        var started = new List<bool>();
        // Notes whether the start screen is still active at the moment of the event; the list's
        // length also counts how often the event is raised.
        s.Main.OnStartGame += () => started.Add(s.Start.SceneObject.ActiveSelf);
        s.Host.RunFrame(ScreenFixture.Frame);

        var button = ScreenFixture.CentreOf(s.Start.startButton);
        // Holding the button down must not start the game; the release in the next frame does.
        s.PointerFrame(button, true);
        Assert.Empty(started);
        s.PointerFrame(button, false);

        // The single false means one raise, with the start screen already hidden when the handler
        // ran.
        Assert.Equal(new[] { false }, started);
        Assert.False(s.Start.SceneObject.ActiveSelf);
        Assert.True(s.Knob.Enabled);
        s.Host.RunFrames(3);
        Assert.Single(started);
    }

    /// <summary>
    /// The third row passes an endShow on a loss and expects no call, so endShow belongs to the win
    /// alone.
    /// </summary>
    public static TheoryData<bool, bool, string, int> LevelEnds => new()
    {
        // win, endShow given -> screen opened, endShow calls
        { true, true, "victory", 1 },
        { true, false, "victory", 0 },
        { false, true, "lost", 0 },
    };

    [Theory]
    [MemberData(nameof(LevelEnds))]
    public void TheLevelEndScreen_OpensTwoSecondsAfterTheOutcome(bool win, bool withEndShow, string screen, int endShows)
    {
        s.Host.RunFrame(ScreenFixture.Frame);
        var calls = new List<string>();
        var result = new LevelResult { win = win };
        // Records the victory screen's state at the time of the call, which shows the order of the
        // two. The next callback writes to the same list, so calling it too early would upset the
        // counts below.
        Action? endShow = withEndShow ? () => calls.Add("endShow victory=" + s.Victory.SceneObject.ActiveSelf) : null;
        s.Main.OpenLevelEnd(result, new LevelData(1), new PlayerData(), endShow, () => calls.Add("next"));

        // After 119 frames the two-second delay is one frame short; the 120th frame completes it.
        s.Host.RunFrames(119, ScreenFixture.Frame);
        Assert.False(s.Victory.SceneObject.ActiveSelf);
        Assert.False(s.Lost.SceneObject.ActiveSelf);
        Assert.Empty(calls);

        s.Host.RunFrame(ScreenFixture.Frame);
        Assert.Equal(screen == "victory", s.Victory.SceneObject.ActiveSelf);
        Assert.Equal(screen == "lost", s.Lost.SceneObject.ActiveSelf);
        Assert.Equal(endShows, calls.Count);
        if (endShows > 0)
        {
            // The HUD is refreshed before the victory screen shows.
            Assert.Equal("endShow victory=False", calls[0]);
        }
    }

    [Fact]
    public void TheLossButton_CallsNextLevelBeforeHiding_AndWithoutOneOnlyHides()
    {
        s.Host.RunFrame(ScreenFixture.Frame);
        // A recorded true means the loss screen was still showing when the callback ran.
        var lostShownAtNext = new List<bool>();
        s.Lost.Open(() => lostShownAtNext.Add(s.Lost.SceneObject.ActiveSelf));
        s.Tap(s.Lost.checkpointBtn);
        Assert.Equal(new[] { true }, lostShownAtNext);
        Assert.False(s.Lost.SceneObject.ActiveSelf);

        // Opening with null must also drop the earlier callback, otherwise the list would grow to
        // two.
        s.Lost.Open(null);
        s.Tap(s.Lost.checkpointBtn);
        Assert.False(s.Lost.SceneObject.ActiveSelf);
        Assert.Single(lostShownAtNext);
    }

    [Fact]
    public void ResetGame_TwiceInAQuarterSecond_DeletesEveryKeyOnce_WritesTheEmptyStore_AndReloadsOnce()
    {
        var dir = Directory.CreateTempSubdirectory("jr-reset-");
        try
        {
            var path = Path.Combine(dir.FullName, PersistentStore.DefaultFileName);
            using var store = PersistentStore.Open(path);
            s.Host.Services.Set(store);
            store.SetString("PlayerData", "{\"coins\":5}");
            store.SetInt("SpinCount", 3);
            store.SetString("SomethingElse", "x");
            // Puts the three keys on disk first, so the later reads can tell a delayed write from
            // one that was never made.
            store.Flush();
            var loads = new List<int>();
            s.Host.SceneLoaded += loads.Add;
            s.Host.RunFrame(ScreenFixture.Frame);

            s.Main.ResetGame();
            Assert.False(store.HasKey("PlayerData"));
            Assert.False(store.HasKey("SpinCount"));
            Assert.False(store.HasKey("SomethingElse"));
            // Serves as a probe: a second deletion by the next ResetGame would remove this key.
            store.SetInt("WrittenMeanwhile", 1);
            s.RunSeconds(0.1f);
            s.Main.ResetGame();
            Assert.True(store.HasKey("WrittenMeanwhile"));
            // At 0.1 s the keys are gone from memory but still in the file, because the reset's
            // write comes later.
            Assert.Equal(new[] { "PlayerData", "SomethingElse", "SpinCount" }, KeysOnDisk(path));

            // By 0.3 s after the first press the file has caught up, while the scene has not been
            // reloaded yet.
            s.RunSeconds(0.2f);
            Assert.Equal(new[] { "WrittenMeanwhile" }, KeysOnDisk(path));
            Assert.Empty(loads);

            // By 0.55 s scene 0 has been loaded; the further second below shows that the second
            // press queued no reload of its own.
            s.RunSeconds(0.25f);
            Assert.Equal(new[] { 0 }, loads);
            s.RunSeconds(1f);
            Assert.Single(loads);
        }
        finally
        {
            // The store declared with using is disposed as the try block ends, before this runs,
            // so the host gets a fresh one and the folder goes after the file is closed.
            s.Host.Services.Set(new PersistentStore());
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The keys a second store opened on the file sees: what has reached the disk.</summary>
    private static string[] KeysOnDisk(string path)
    {
        using var reader = PersistentStore.Open(path);
        // Checks a fixed list of names, so a key outside it goes unseen, and the result follows
        // the order of this list, not of the file.
        return new[] { "PlayerData", "SomethingElse", "SpinCount", "WrittenMeanwhile" }.Where(reader.HasKey).ToArray();
    }
}
