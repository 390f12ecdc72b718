/*
 * Plays the game's scene through successive hosts that share one store, so a test can seed saved
 * records, restart and see what the new host makes of them. Restart has to come first, because the
 * other helpers work on the host and scene it sets up. WinAfter then takes a level from PLAY to
 * the victory screen, and Continue moves on to the next scene. Wins are made by calling HitFriend
 * directly, so the number of frames run sets the level time. The ghost tests also point the game
 * at a temporary data folder.
 */
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Data;
using VelmoraGames.GamePlay;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>
/// The game's own scene on one store that outlives its scene lives and restarts: the map's replays and records, the
/// shop's purchases, and the ghost of the best run.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class MapShopAndGhostTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly RealScene scene = new();
    /// <summary>
    /// Stays null until Restart runs; records can be seeded before that, since the store belongs to
    /// the scene fixture.
    /// </summary>
    private EngineHost host = null!;

    public void Dispose() => scene.Dispose();

    /// <summary>A new run of the game (a new host) on the same store, at its start screen.</summary>
    private void Restart(Action<EngineHost>? before = null)
    {
        // No host exists on the first call, hence the null check; later the old host is disposed
        // before a new one boots.
        scene.Host?.Dispose();
        host = scene.Boot();
        // Runs between boot and scene load, so settings such as the data directory are in place
        // when the scene's components start.
        before?.Invoke(host);
        host.LoadScene(0);
        host.RunFrame(Dt);
    }

    // Hidden screens (the map, the shop) included.
    private T Find<T>() where T : class =>
        host.Scene.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c is not null)
        ?? throw new Xunit.Sdk.XunitException($"The scene has no {typeof(T).Name}.");

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame(Dt);
        }
    }

    /// <summary>
    /// Reads the static level manager, so it gives the level of the scene loaded last and needs a
    /// loaded scene.
    /// </summary>
    private int Playing => GameManager.levelManager!.GetLevelData.number;

    /// <summary>Presses PLAY, lets the level run <paramref name="frames"/> frames, touches the friend and waits for CONTINUE.</summary>
    private void WinAfter(int frames)
    {
        Find<PlumkoMainUI>().startUI.startButton.Click();
        // At 60 frames a second this is the level time: 90 frames make about 1.5 s.
        Frames(frames);
        Find<PlayerManager>().HitFriend(GameManager.levelManager!.friendManager!);
        // The victory screen opens once the win's save is written in the background: wait for that write, so the
        // frames below do not race the machine's speed.
        Frames(1);
        scene.Store.WaitForWrites();
        // Five seconds cover the two-second delay before the victory screen and its count-up,
        // after which CONTINUE shows.
        Frames(60 * 5);
        Assert.True(Find<PlumkoMainUI>().victoryUI.continueBtn.SceneObject.ActiveInHierarchy);
    }

    private void Continue()
    {
        Find<PlumkoMainUI>().victoryUI.continueBtn.Click();
        // The frame lets the next scene load. Components found before this call belong to the old
        // scene and must be looked up again.
        host.RunFrame(Dt);
    }

    [Fact]
    public void AnEarlierLevelPlayedAgainFromTheMap_LeavesTheFurthestLevel_AndContinueLeadsBackThere()
    {
        // Seeds the campaign level alone, with no furthest-level record, yet tiles 1 to 4 must be
        // open.
        scene.Store.SetString(PlumkoDataManager.LevelKey, """{"number":4}""");
        Restart();
        var map = Find<LevelMapUI>();
        map.Open();
        Assert.Equal([true, true, true, true, false, false], Enumerable.Range(1, 6).Select(n => map.TileOf(n).Interactable));

        // A level not reached yet cannot be chosen.
        map.Play(5);
        host.RunFrame(Dt);
        Assert.Equal(4, Playing);

        map.TileOf(2).Click();
        Frames(2);
        Assert.Equal(2, Playing);
        Assert.Equal("Level 2", Find<PlumkoMainUI>().startUI.levelText.Text);
        Assert.Equal("Level 2 / 30 \u00B7 Green Meadow", Find<StartProgressUI>().progressText.Text);

        WinAfter(90);
        var records = Find<VictoryRecordsUI>();
        // Level 2 has no stored time yet, so the first win is a new best; 90 frames give the 1.5 s
        // at the low end of the range.
        Assert.True(records.IsNewBest);
        Assert.InRange(records.BestSeconds, 1.5f, 1.6f);
        // Winning a replay of level 2 must not write 3 here, and CONTINUE returns to level 4
        // instead of going on to 3.
        Assert.Equal("""{"number":4}""", scene.Store.GetString(PlumkoDataManager.LevelKey));
        Continue();
        Assert.Equal(4, Playing);
        Assert.Equal(4, LevelRecords.Furthest(scene.Host!, 4, 1, 30));

        // The best time is kept with the level, and a slower win does not replace it.
        Find<LevelMapUI>().Play(2);
        host.RunFrame(Dt);
        // 200 frames are about 3.3 s, slower than the 1.5 s already stored.
        WinAfter(200);
        Assert.False(Find<VictoryRecordsUI>().IsNewBest);
        Assert.StartsWith("Best 1.5", Find<VictoryRecordsUI>().bestText.Text);

        // A restart of the game leads to the campaign's level, not to the one last played from the map.
        Restart();
        Assert.Equal(4, Playing);
        Find<LevelMapUI>().Open();
        // The star is the mark of a won level, here rebuilt by a new host from what was stored.
        Assert.True(Find<LevelMapUI>().TileOf(2).SceneObject.FindChild("Star")!.ActiveSelf);
    }

    [Fact]
    public void WinningTheCampaignsLevel_MovesTheFurthestLevelOn_AndAReplayOfTheLastLevelStartsNoNewRound()
    {
        Restart();
        // Nothing is seeded, so this is level 1 played as the campaign's own level, and the win
        // moves on to 2.
        WinAfter(30);
        Continue();
        Assert.Equal(2, Playing);
        Assert.Equal("""{"number":2}""", scene.Store.GetString(LevelRecords.FurthestLevelKey));

        scene.Store.SetString(PlumkoDataManager.LevelKey, """{"number":5}""");
        scene.Store.SetString(LevelRecords.FurthestLevelKey, """{"number":30}""");
        // With the campaign at 5 and the furthest level at 30, the map lets level 30 be played as
        // a replay.
        Restart();
        Find<LevelMapUI>().Play(30);
        host.RunFrame(Dt);
        Assert.Equal(30, Playing);
        WinAfter(30);
        // Level 30 is the last one, but as a replay its win must leave the round unwritten and
        // lead back to level 5.
        Assert.False(scene.Store.HasKey(PlumkoDataManager.RoundKey));
        Continue();
        Assert.Equal(5, Playing);
    }

    [Fact]
    public void AWinKeepsTheStoredBestTimesInTheirOrder_AndReadsThemAgainWhenTheyChangedDuringTheLevel()
    {
        // Read when the level starts: a faster win replaces its level's time in place, the others untouched.
        scene.Store.SetString(LevelRecords.BestTimesKey, """{"seconds":{"7":12.5,"1":99.5}}""");
        Restart();
        WinAfter(90);
        Assert.True(Find<VictoryRecordsUI>().IsNewBest);
        // The pattern fixes the order as well as the values: 7 stays in front with 12.5, while the
        // 99.5 of level 1 becomes the new time of about 1.5 s.
        Assert.Matches("""^\{"seconds":\{"7":12\.5,"1":1\.[0-9]+\}\}$""", scene.Store.GetString(LevelRecords.BestTimesKey));
        Continue();
        Assert.Equal(2, Playing);

        // Times stored after the level started are the ones the win is measured against.
        Find<PlumkoMainUI>().startUI.startButton.Click();
        // Thirty frames are about 0.5 s, not fast enough to beat the 0.5 stored for level 2 just
        // below. Measured against the times read at the level's start, which had no entry for
        // level 2, the same run would count as a new best.
        Frames(30);
        const string changed = """{"seconds":{"2":0.5,"7":12.5}}""";
        scene.Store.SetString(LevelRecords.BestTimesKey, changed);
        Find<PlayerManager>().HitFriend(GameManager.levelManager!.friendManager!);
        Frames(1);
        scene.Store.WaitForWrites();
        // The text is read one frame after the win, without waiting for the victory screen to
        // open.
        var records = Find<VictoryRecordsUI>();
        Assert.False(records.IsNewBest);
        Assert.StartsWith("Best 0.50 s   This run ", records.bestText.Text, StringComparison.Ordinal);
        // An exact match shows that a win which is no best leaves the stored text as it was.
        Assert.Equal(changed, scene.Store.GetString(LevelRecords.BestTimesKey));
    }

    [Fact]
    public void ALookBought_IsWornAtOnce_AndAfterARestart_AndTooFewCoinsAreRefused()
    {
        scene.Store.SetString("PlayerData", """{"coins":400,"healt":10,"mines":0,"keys":0}""");
        Restart();
        var shop = Find<ShopUI>();
        shop.Open();
        var berry = Find<HeroOutfit>().looks.Find("berry")!;

        // Berry costs 150, taking the 400 coins to the 250 named in the refusals below. The three
        // refused looks take nothing, and Ocean then costs 200, leaving 50.
        shop.ItemOf("berry").Click();
        Assert.Equal(berry.color, Find<HeroOutfit>().body.SharedMaterial!.Color);
        shop.ItemOf("tophat").Click();
        Assert.Equal("Not enough coins: Top hat costs 600, you have 250.", shop.messageText.Text);
        shop.ItemOf("bigeyes").Click();
        Assert.Equal("Not enough coins: Big eyes costs 300, you have 250.", shop.messageText.Text);
        shop.ItemOf("bow").Click();
        Assert.Equal("Not enough coins: Bow costs 450, you have 250.", shop.messageText.Text);
        shop.ItemOf("ocean").Click();
        Assert.Equal("50", Find<PlumkoMainUI>().playerUI.coinText.Text);

        // Owned looks are worn again for nothing.
        shop.ItemOf("berry").Click();
        Assert.Equal("50", Find<PlumkoMainUI>().playerUI.coinText.Text);

        Restart();
        var outfit = Find<HeroOutfit>();
        // Ocean was bought last but berry was put on last, so berry is what the new host must
        // dress the hero in.
        Assert.Equal(berry.color, outfit.Worn.Colour);
        Assert.Equal(berry.color, outfit.body.SharedMaterial!.Color);
        Assert.Equal("50", Find<PlumkoMainUI>().playerUI.coinText.Text);
        // The arms have materials of their own, so their colour is checked apart from the body's.
        Assert.All(Find<PlayerController>().jellyManagers, arm => Assert.Equal(berry.color, arm._material!.Color));
        Assert.Contains("\"owned\":[\"berry\",\"ocean\"]", scene.Store.GetString(HeroLooksData.Key));
        Assert.Contains("\"coins\":50", scene.Store.GetString("PlayerData"));
    }

    [Fact]
    public async Task TheGhost_RetracesTheBestWin_WithoutAColliderOrABody_AndIsDroppedWhenTheLevelFileChanges()
    {
        var data = Directory.CreateTempSubdirectory("jr-ghost-");
        try
        {
            // Passed to Restart so that both settings hold before the scene loads. Without a
            // window ghosts are otherwise neither recorded nor shown, and the data directory
            // decides where their files go.
            void Ghosts(EngineHost h)
            {
                GhostStore.Of(h).EvenWithoutWindow = true;
                GameRun.Of(h).DataDirectory = data.FullName;
            }

            Restart(Ghosts);
            Assert.Null(Find<GhostRunner>().Run);
            WinAfter(60);
            // The ghost file is written in the background, so the write must finish before the
            // file is looked for and before the next Restart disposes this host.
            await GhostStore.Of(host).PendingWrites;
            var file = GhostStore.PathFor(data.FullName, 1);
            Assert.True(File.Exists(file));

            // A new run of the game reads the ghost from its file and poses it where the recorded hero was.
            scene.Store.SetString(PlumkoDataManager.LevelKey, """{"number":1}""");
            // The win had moved the campaign on to level 2; set back to level 1, this start finds
            // the ghost recorded there.
            Restart(Ghosts);
            var runner = Find<GhostRunner>();
            Assert.NotNull(runner.Run);
            Assert.True(runner.IsShown);
            // The recorded run lasted 60 frames, which is 1 s, with a little room for the frames
            // around the touch.
            Assert.InRange(runner.Run!.Seconds, 1f, 1.2f);
            var ghost = host.Scene.FindFirst<GhostRunner>()!.SceneObject;
            // With neither colliders nor bodies the ghost cannot push the hero or take part in the
            // physics.
            Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(includeInactive: true));
            var heroStart = Find<PlayerManager>().Transform.Position;
            Assert.True(Vector3Distance(runner.BodyPosition, heroStart) < 0.05f, $"ghost at {runner.BodyPosition}, hero at {heroStart}");

            // Switched off in the pause screen: hidden, and still off at the next start.
            runner.Toggle();
            Assert.False(runner.IsShown);
            Restart(Ghosts);
            Assert.False(Find<GhostRunner>().IsShown);
            // Switched on again, so the missing ghost below is not down to this setting.
            Find<GhostRunner>().Toggle();

            // The same ghost on another version of the level's file is not replayed, and its file goes.
            var bytes = File.ReadAllBytes(file);
            // XOR with 0xFF flips all eight bits, so the byte is sure to differ. The log line
            // expected below shows that this byte counts as a mismatch with the level's file and
            // not as damage.
            bytes[8] ^= 0xFF;
            File.WriteAllBytes(file, bytes);
            Restart(Ghosts);
            Assert.Null(Find<GhostRunner>().Run);
            Assert.Contains(scene.Log.Lines, l => l.Contains("The ghost of level 1 is dropped: the level's file changed", StringComparison.Ordinal));
            // The file is removed in the background too, so the pending work is awaited before
            // checking that it is gone.
            await GhostStore.Of(host).PendingWrites;
            Assert.False(File.Exists(file));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void WithoutAWindow_NoGhostIsRecordedOrMade()
    {
        // No setup is passed, so EvenWithoutWindow keeps its default, unlike in the test before.
        Restart();
        WinAfter(30);
        Assert.Equal(0, Find<GhostRecorder>().Samples);
        Restart();
        Assert.Null(Find<GhostRunner>().Run);
        Assert.False(RenderWorld.Of(host).IsDrawn);
    }

    /// <summary>
    /// The texts fail in different ways. One is not JSON at all; the others parse but break a rule:
    /// level 0, a level called "two", a time of -1, a null list of owned looks, and an array where
    /// an object belongs.
    /// </summary>
    [Theory]
    [InlineData(LevelRecords.FurthestLevelKey, "{\"number\":0}")]
    [InlineData(LevelRecords.FurthestLevelKey, "not JSON")]
    [InlineData(LevelRecords.BestTimesKey, "{\"seconds\":{\"two\":3.5}}")]
    [InlineData(LevelRecords.BestTimesKey, "{\"seconds\":{\"2\":-1}}")]
    [InlineData(HeroLooksData.Key, "{\"owned\":null,\"colour\":\"berry\",\"pattern\":\"\",\"eyes\":\"\",\"hat\":\"\"}")]
    [InlineData(HeroLooksData.Key, "[1,2]")]
    public void ADamagedRecord_IsKeptAsideWithAWarningNamingItsKey_AndStartsFresh(string key, string text)
    {
        scene.Store.SetString(key, text);
        Restart();
        var map = Find<LevelMapUI>();
        // Opening both the map and the shop gets the levels, times and looks read, whichever key
        // the row damages.
        map.Open();
        map.Close();
        Find<ShopUI>().Open();

        var warning = scene.Log.Lines.First(l => l.StartsWith("WARNING: Stored \"" + key + "\" is damaged", StringComparison.Ordinal));
        // The key the text was moved to is taken from the warning itself, so the message must lead
        // to a record that really holds the damaged text.
        var aside = System.Text.RegularExpressions.Regex.Match(warning, "kept its text under \"([^\"]+)\"").Groups[1].Value;
        Assert.StartsWith(key + ".damaged-", aside, StringComparison.Ordinal);
        Assert.Equal(text, scene.Store.GetString(aside));
        Assert.Equal(1, LevelRecords.Furthest(scene.Host!, 1, 1, 30));
        // An inactive star becomes null and an active one "won", so a failure prints a readable
        // word.
        Assert.Null(map.TileOf(1).SceneObject.FindChild("Star")!.ActiveSelf ? "won" : null);
        // This is the hero's colour when no stored look applies. It is compared at four decimals
        // because the expected numbers are rounded.
        Assert.Equal(new Color(0.3686f, 0.8196f, 0.2902f), Round(Find<HeroOutfit>().Worn.Colour));
    }

    [Fact]
    public void ADamagedGhostFile_IsKeptAsideWithAWarningNamingIt_AndTheLevelStartsWithoutAGhost()
    {
        var data = Directory.CreateTempSubdirectory("jr-ghost-");
        try
        {
            var file = GhostStore.PathFor(data.FullName, 1);
            // Nothing has written a ghost yet, so the folder for them has to be made by hand.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, "JRGHOST1 and then nothing a ghost holds"u8.ToArray());
            Restart(h =>
            {
                GhostStore.Of(h).EvenWithoutWindow = true;
                GameRun.Of(h).DataDirectory = data.FullName;
            });

            Assert.Null(Find<GhostRunner>().Run);
            Assert.Contains(scene.Log.Lines, l => l.StartsWith("WARNING: Ghost file \"" + file + "\" is damaged", StringComparison.Ordinal));
            Assert.False(File.Exists(file));
            // Exactly one renamed file shows that the damaged ghost was moved aside, not deleted
            // or copied twice.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "Room_01.ghost.damaged-*"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Alpha passes through unrounded, so it must match the expected colour exactly.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), c.A);

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
