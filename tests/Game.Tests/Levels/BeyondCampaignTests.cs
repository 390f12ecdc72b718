/*
 * Plays the daily room and the endless run through the real scene, with saved values seeded into
 * the scene's store and a fixed UTC clock. Tests start a mode through BeyondCampaign or its
 * buttons, replay the room's own recorded win, then read the screens and the stored records.
 * Campaign keys are compared before and after, since the modes must not touch them. Other tests
 * replace the room maker, reopen a save file or build a spoilt pool to check requests, persistence
 * and filtering.
 */
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;
using VelmoraGames.Rooms;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// The daily room and the endless run in the game's own scene, on the rooms shipped in content/Generated: offered
/// after the campaign, played on proven rooms, their records kept under keys of their own while the campaign's
/// progress stays as it was.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class BeyondCampaignTests : IDisposable
{
    /// <summary>
    /// Campaign progress at level 7; after an endless loss the start screen must show "Level 7"
    /// again.
    /// </summary>
    private const string Progress = "{\"number\":7}";
    /// <summary>
    /// Round 2 stands for a campaign won once, which is enough to open the modes.
    /// </summary>
    private const string Round = "{\"round\":2}";
    private readonly RealScene scene = new();
    private readonly EngineHost host;
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("jr-beyond-");

    public BeyondCampaignTests()
    {
        host = scene.Boot();
        // The fixed date decides the daily room's record date, its label and its seed, so the
        // expected texts do not depend on the day the tests run.
        host.UtcClock = () => new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        scene.Dispose();
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Looked up on each use, because loading a scene can replace the object an earlier lookup
    /// found.
    /// </summary>
    private PlumkoMainUI UI => host.Scene.FindFirst<PlumkoMainUI>()!;

    private BeyondCampaign Beyond => BeyondCampaign.Of(host);

    /// <summary>
    /// With no mode UI in the scene this yields an empty dictionary, so a test can assert that
    /// nothing is offered instead of failing on null.
    /// </summary>
    private IReadOnlyDictionary<string, JellyReach.Engine.UI.Button> Buttons =>
        host.Scene.FindFirst<BeyondCampaignUI>()?.Buttons ?? new Dictionary<string, JellyReach.Engine.UI.Button>();

    /// <summary>Plays the mode's room along its recorded win until the level-end screen's next button shows.</summary>
    private void PlayRoomToWin()
    {
        var replay = PointerReplay.Load(Beyond.Room!.Recording);
        host.LoadSceneWith(replay);
        // The loop stops as soon as the next button is active. The 900 frames past the recording
        // give the win and its screen 15 more seconds; after that the assertion reports the run's
        // summary.
        for (var f = 0; f < replay.LastFrame + 900 && !UI.victoryUI.continueBtn.SceneObject.ActiveInHierarchy; f++)
        {
            host.RunFrame(1f / 60f);
        }

        // The loop also ends when its frames run out, so the button is checked again here.
        Assert.True(UI.victoryUI.continueBtn.SceneObject.ActiveInHierarchy, $"{Beyond.Room.Name} was not won along its recording: {GameRun.Of(host).SummaryFields()}");
    }

    [Fact]
    public void TheModes_AreOfferedOnlyOnceTheCampaignWasWon()
    {
        // The store holds no round yet, so this load must show no mode buttons.
        host.LoadScene(0);
        Assert.Empty(Buttons);

        scene.Store.SetString("RoundKey", Round);
        // The round was written after the first load; the scene is loaded again so that the UI is
        // built from the new value. The request needs a frame run before its result can be read.
        host.RequestSceneLoad(0);
        host.RunFrame(1f / 60f);

        // Keys are sorted because a dictionary promises no order.
        Assert.Equal(["DAILY ROOM", "ENDLESS"], Buttons.Keys.Order(StringComparer.Ordinal));
        Buttons["DAILY ROOM"].Click();
        host.RunFrame(1f / 60f);

        Assert.Equal(RoomMode.Daily, Beyond.Mode);
        Assert.Equal("Daily room", UI.startUI.levelText.Text);
        Assert.Equal(["CAMPAIGN"], Buttons.Keys);
        // The progress text is read one frame later than the level text.
        host.RunFrame(1f / 60f);
        Assert.Equal("The room of 3 January 2027", host.Scene.FindFirst<StartProgressUI>()!.progressText.Text);

        Buttons["CAMPAIGN"].Click();
        host.RunFrame(1f / 60f);
        Assert.Equal(RoomMode.Campaign, Beyond.Mode);
        Assert.Equal("Level 1", UI.startUI.levelText.Text);
    }

    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(1, 30, false, false)] // the last level forced is still the campaign
    [InlineData(2, 0, false, true)] // the last level was won once
    [InlineData(1, 31, false, true)] // a level past the campaign forced
    [InlineData(1, 0, true, true)] // the switch for trying them
    public void TheModesOpen_AfterTheCampaign_PastIt_OrByTheSwitch(int round, int forcedLevel, bool unlockedForTesting, bool open)
    {
        Beyond.UnlockedForTesting = unlockedForTesting;

        // The 30 is the campaign's last level: forcing 30 stays inside it, forcing 31 goes past it
        // and opens the modes even in round 1.
        Assert.Equal(open, Beyond.IsUnlocked(round, 30, forcedLevel));
    }

    [Fact]
    public void ADailyWin_KeepsTheBestTimeOfTheDay_UnderItsOwnKey_AndNoCampaignRecordChanges()
    {
        scene.Store.SetString("RoundKey", Round);
        scene.Store.SetString("LevelKey", Progress);
        // StartDaily returns null when the room could be started, so a non-null result fails the
        // test before any play.
        Assert.Null(Beyond.StartDaily(host));
        // Read after the start and before the play, so the later comparison covers what the win
        // itself writes to the player data.
        var coinsBefore = scene.Store.GetString("PlayerData", "");

        PlayRoomToWin();

        var record = RoomRecords.Daily(scene.Store);
        Assert.Equal("2027-01-03", record.date);
        Assert.Equal(Beyond.Room!.Name, record.room);
        // The time from the room's load, as precise as the game keeps it; the level's whole seconds round it down.
        Assert.Equal(GameRun.Of(host).GameTime, (int)record.bestTime);
        Assert.True(record.bestTime > 0);
        var victoryRecords = host.Scene.FindFirst<VictoryRecordsUI>()!;
        Assert.Equal("Best today " + VelmoraGames.Data.LevelRecords.FormatTime(record.bestTime), victoryRecords.bestText.Text);
        Assert.True(victoryRecords.IsNewBest);
        // Campaign best times live under a key of their own, which must not even come into being
        // through a room's win.
        Assert.False(scene.Store.HasKey(VelmoraGames.Data.LevelRecords.BestTimesKey), "a room's time went into the campaign's best times");
        Assert.Equal(Progress, scene.Store.GetString("LevelKey"));
        Assert.Equal(Round, scene.Store.GetString("RoundKey"));
        Assert.Equal(coinsBefore, scene.Store.GetString("PlayerData", ""));

        // The day's room again, for a better time; a slower win keeps the best.
        UI.victoryUI.continueBtn.Click();
        host.RunFrame(1f / 60f);
        Assert.Equal("Daily room", UI.startUI.levelText.Text);
        // Five seconds slower on the same date is refused, and false says that nothing was kept.
        Assert.False(RoomRecords.KeepDaily(scene.Store, new DateOnly(2027, 1, 3), record.room, won: true, record.bestTime + 5));
        Assert.Equal(record.bestTime, RoomRecords.Daily(scene.Store).bestTime);
        // The next day starts afresh.
        Assert.True(RoomRecords.KeepDaily(scene.Store, new DateOnly(2027, 1, 4), "another", won: true, record.bestTime + 5));
    }

    [Fact]
    public void AnEndlessRun_CountsRescuesInARow_RisesInDifficulty_AndALossEndsItWithTheRecordKept()
    {
        scene.Store.SetString("RoundKey", Round);
        scene.Store.SetString("LevelKey", Progress);
        Assert.Null(Beyond.StartEndless(host));
        // Held in a local because Beyond.Room changes when the run moves on.
        var first = Beyond.Room!;

        PlayRoomToWin();
        UI.victoryUI.continueBtn.Click();
        host.RunFrame(1f / 60f);

        // One rescue is recorded by now, though the run is still going; the record does not wait
        // for the loss.
        Assert.Equal(1, RoomRecords.Endless(scene.Store).best);
        Assert.Equal("Endless 2", UI.startUI.levelText.Text);
        Assert.False(scene.Store.HasKey(VelmoraGames.Data.LevelRecords.BestTimesKey), "a room's time went into the campaign's best times");
        Assert.NotEqual(first.Name, Beyond.Room!.Name);
        // Only the rise above the starting difficulty is checked, so the size of the step can
        // change without breaking this test.
        Assert.True(Beyond.EndlessDifficulty > BeyondCampaign.EndlessStart);

        UI.startUI.startButton.Click();
        host.RunFrame(1f / 60f);
        // The hit is large enough to lose the room at once, without needing a recorded loss.
        host.Scene.FindFirst<PlayerManager>()!.EnemyHit(1000);
        // Waits up to 600 frames, ten seconds, for the lost screen's button to become active.
        for (var f = 0; f < 600 && !UI.lostUI.checkpointBtn.SceneObject.ActiveInHierarchy; f++)
        {
            host.RunFrame(1f / 60f);
        }

        // In an endless run this button leads back to the campaign, at the level saved before the
        // run.
        UI.lostUI.checkpointBtn.Click();
        host.RunFrame(1f / 60f);

        Assert.Equal(RoomMode.Campaign, Beyond.Mode);
        Assert.Equal("Level 7", UI.startUI.levelText.Text);
        Assert.Equal(1, RoomRecords.Endless(scene.Store).best);
        Assert.Equal(Progress, scene.Store.GetString("LevelKey"));
    }

    /// <summary>A maker that notes what it is asked for and proves nothing.</summary>
    private sealed class NotingMaker(string folder) : IRoomMaker
    {
        /// <summary>
        /// Kept in the order of the requests, which the test compares as well as their values.
        /// </summary>
        public List<(int Seed, decimal Difficulty)> Asked { get; } = new();

        public string OutDirectory => folder;

        public void Request(int seed, decimal difficulty) => Asked.Add((seed, difficulty));

        /// <summary>
        /// Returning false each time means no made room ever arrives, so play has to go on with the
        /// pool.
        /// </summary>
        public bool TryTake(out string line)
        {
            line = "";
            return false;
        }
    }

    [Fact]
    public void RoomsAreAskedForAhead_TheDaysOnceADay_AndTheEndlessRunsNextTwo_WhileThePoolIsPlayed()
    {
        var maker = new NotingMaker(dir.CreateSubdirectory("made").FullName);
        // Set before the first scene load, or the daily request made on loading would miss this
        // maker.
        Beyond.Maker = maker;
        scene.Store.SetString("RoundKey", Round);

        host.LoadScene(0);
        // A second load on the same day must not repeat the daily request.
        host.RequestSceneLoad(0);
        host.RunFrame(1f / 60f);

        // The seed is the date written as digits: 3 January 2027 gives 20270103.
        Assert.Equal([(20270103, DailyRoom.Difficulty)], maker.Asked);

        Assert.Null(Beyond.StartEndless(host));

        // Skips the daily request made earlier; the two left are the endless run's rooms ahead,
        // half a step apart from 2.5 to 3.
        Assert.Equal([2.5m, 3m], maker.Asked.Skip(1).Select(a => a.Difficulty));
        Assert.StartsWith(Path.Combine(ContentLibrary.DefaultDirectory, BeyondCampaign.PoolFolder), Beyond.Room!.File, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecords_OutliveTheRun_InTheSaveFile()
    {
        var file = Path.Combine(dir.FullName, "save.db");
        using (var store = JellyReach.Engine.Storage.PersistentStore.Open(file))
        {
            // A static field that outlives any one host; cleared before and after so that neither
            // this game nor the next test meets another's manager.
            GameManager.levelManager = null;
            // Declared inside the store's block, so the game is disposed first and the store after
            // it, before the file is reopened.
            using var game = GameBoot.CreateHost(new GameBootOptions { Store = store, ContentDirectory = ContentLibrary.DefaultDirectory });
            game.UtcClock = () => new DateTime(2027, 1, 3, 23, 59, 0, DateTimeKind.Utc);
            Assert.Null(BeyondCampaign.Of(game).StartEndless(game));
            var replay = PointerReplay.Load(BeyondCampaign.Of(game).Room!.Recording);
            game.LoadSceneWith(replay);
            // Runs a fixed count, 600 frames past the recording, with no wait for a screen; the
            // outcome is checked next.
            game.RunFrames(replay.LastFrame + 600);
            Assert.Equal("win", GameRun.Of(game).Outcome);
            GameManager.levelManager = null;
        }

        using var reopened = JellyReach.Engine.Storage.PersistentStore.Open(file);
        Assert.Equal(1, RoomRecords.Endless(reopened).best);
        // The store began empty, so a campaign key found here could only come from the endless
        // run.
        Assert.False(reopened.HasKey("LevelKey"));
        Assert.False(reopened.HasKey("PlayerData"));
    }

    [Fact]
    public void ACorruptPoolFile_IsSkippedWithAWarningNamingIt_AndOnlyVouchedAuditedRoomsAreOffered()
    {
        // A shipped room serves as the valid base, so each copy differs from a good room only in
        // the one fault given to it.
        var shipped = RoomPool.Read([Path.Combine(ContentLibrary.DefaultDirectory, BeyondCampaign.PoolFolder)]);
        Assert.NotEmpty(shipped.Rooms);
        var good = shipped.Rooms[0];
        var pool = dir.CreateSubdirectory("pool");
        // Each name stands for one case. NoWin gets no recording, and Unlisted has both files but
        // no index entry.
        foreach (var name in new[] { "Good", "Broken", "NoWin", "Unlisted", "Unaudited", "DeadEnds", "NoShare" })
        {
            File.Copy(good.File, Path.Combine(pool.FullName, name + ".json"));
            if (name != "NoWin")
            {
                File.Copy(good.Recording, Path.Combine(pool.FullName, name + ".input"));
            }
        }

        File.WriteAllText(Path.Combine(pool.FullName, "Broken.json"), "{ \"name\": \"Broken\", \"children\": [");
        // Entry 4 tries to leave the folder by its name and entry 5 has none. The share 0.0833 is
        // one dead end in 12 states, which is already too many.
        File.WriteAllText(Path.Combine(pool.FullName, RoomPool.IndexFile), """
            [
              { "name": "Good", "seed": 1, "difficulty": 5, "auditSamples": 20, "auditStates": 12, "deadEndShare": 0 },
              { "name": "Broken", "seed": 2, "difficulty": 5, "auditSamples": 20, "auditStates": 12, "deadEndShare": 0 },
              { "name": "NoWin", "seed": 3, "difficulty": 5, "auditSamples": 20, "auditStates": 12, "deadEndShare": 0 },
              { "name": "../../escape", "seed": 4, "difficulty": 5 },
              { "seed": 5 },
              { "name": "Unaudited", "seed": 6, "difficulty": 5 },
              { "name": "DeadEnds", "seed": 7, "difficulty": 5, "auditSamples": 20, "auditStates": 12, "deadEndShare": 0.0833 },
              { "name": "NoShare", "seed": 8, "difficulty": 5, "auditSamples": 20, "auditStates": 12 }
            ]
            """);
        // An index cut off in the middle, in a second folder: it must cost a warning and leave the
        // rooms of the first folder available.
        var spoilt = dir.CreateSubdirectory("spoilt");
        File.WriteAllText(Path.Combine(spoilt.FullName, RoomPool.IndexFile), "[ { \"name\": ");

        var read = RoomPool.Read([pool.FullName, spoilt.FullName]);

        Assert.Equal(["Good"], read.Rooms.Select(r => r.Name));
        // For NoWin the warning must name the recording that is absent, not the room file that
        // exists.
        string[] named = [Path.Combine(pool.FullName, "Broken.json"), Path.Combine(pool.FullName, "NoWin.input"), Path.Combine(spoilt.FullName, RoomPool.IndexFile)];
        foreach (var file in named)
        {
            Assert.Contains(scene.Log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        }

        // Entries are counted from one in the messages, so "../../escape" is entry 4.
        Assert.Equal(2, scene.Log.Lines.Count(l => l.Contains("entry 4 has no usable name", StringComparison.Ordinal) || l.Contains("entry 5 lacks its name", StringComparison.Ordinal)));
        // An entry from before rooms were audited, one over the dead-end limit and one without its share are not offered.
        foreach (var name in new[] { "Unaudited", "DeadEnds", "NoShare" })
        {
            Assert.Contains(scene.Log.Lines, l => l.Contains($"room {name} has no passing dead-end audit", StringComparison.Ordinal));
        }
    }
}
