using System.Globalization;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>The game's own scene and first level, loaded from the content folder the build copies next to the tests.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MainSceneTests : IDisposable
{
    private readonly RealScene scene = new();
    private readonly EngineHost host;

    public MainSceneTests() => host = scene.Boot();

    public void Dispose() => scene.Dispose();

    private static T Find<T>(EngineHost h) where T : class => h.Scene.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"The scene has no {typeof(T).Name}.");

    [Fact]
    public void TheLevelEndScreens_AreBuiltWithTheScene_SoOpeningTheVictoryScreenAllocatesNothing()
    {
        // Each scene life opens its victory screen once: measured on the first open of a fresh scene, after a few
        // scene lives have let the runtime compile the way there.
        long OpenInAFreshScene()
        {
            host.LoadScene(0);
            host.RunFrame(1f / 60f);
            var ui = Find<PlumkoMainUI>(host);
            Assert.False(ui.victoryUI.SceneObject.ActiveSelf);
            var result = new LevelResult { win = true, gameTime = 4, rescued = 1, coins = 300 };
            var player = new PlayerData();
            var before = GC.GetAllocatedBytesForCurrentThread();
            ui.victoryUI.Open(result, new LevelData(1), player, null);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(ui.victoryUI.SceneObject.ActiveSelf);
            Assert.False(ui.victoryUI.continueBtn.SceneObject.ActiveSelf);
            return bytes;
        }

        for (var i = 0; i < 3; i++)
        {
            OpenInAFreshScene();
        }

        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => OpenInAFreshScene()));
    }

    [Fact]
    public void TheScene_StartsOnLevelOne_WithTheStartScreen_AndAFullHud()
    {
        host.LoadScene(0);
        host.RunFrame(1f / 60f);

        var ui = Find<PlumkoMainUI>(host);
        Assert.True(ui.startUI.SceneObject.ActiveInHierarchy);
        Assert.Equal("Level 1", ui.startUI.levelText.Text);
        Assert.False(ui.victoryUI.SceneObject.ActiveSelf);
        Assert.False(ui.lostUI.SceneObject.ActiveSelf);
        Assert.Equal(("10", "0", "100"), (ui.playerUI.heartText.Text, ui.playerUI.mineText.Text, ui.playerUI.coinText.Text));
        Assert.Equal(1f, ui.playerUI.heart.FillAmount);
        Assert.Equal("Room_01", GameManager.levelManager!.Name);
        Assert.NotNull(GameManager.levelManager.friendManager);
        var config = Find<GameManager>(host).gameConfig;
        // Every level template is in play: the last one is the highest room number in the content.
        var rooms = Directory.GetFiles(Path.Combine(ContentLibrary.DefaultDirectory, "Levels"), "Room_*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["Room_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(rooms.Max(), config.GetMaxLevels);
        Assert.True(config.GetKeysConfig.items.Length > 0);
        // The one warning is the arms' controller reading the stored control scheme for the HUD's switch.
        Assert.Equal(new[] { "WARNING: ControlType" }, scene.Log.Lines.Where(l => l.StartsWith("WARNING", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlayingLevelOne_TheRecordedSwingReachesTheFriend_TheVictoryCountsUp_AndContinueStartsLevelTwo()
    {
        // The recorded win presses PLAY itself, then swings the hero over the pillar to the friend.
        var replay = PointerReplay.Load(Path.Combine(ContentLibrary.DefaultDirectory, "Replays", "Room_01.input"));
        host.LoadSceneWith(replay);
        var ui = Find<PlumkoMainUI>(host);
        host.RunFrames(10);
        Assert.False(ui.startUI.SceneObject.ActiveSelf);

        for (var f = 0; f < 600 && GameRun.Of(host).Outcome == "none"; f++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.Equal("win", GameRun.Of(host).Outcome);
        var coins = GameRun.Of(host).Coins;
        Assert.Equal(100 + 100 + 1000 / Math.Max(1, GameRun.Of(host).GameTime), coins);
        Assert.True(scene.Store.HasKey("PlayerData"));
        // The HUD shows the new total only once the victory screen opens.
        Assert.Equal("100", ui.playerUI.coinText.Text);

        // The victory screen opens two seconds after the win and counts up; then the continue button shows.
        host.RunFrames(300);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), ui.playerUI.coinText.Text);
        Assert.True(ui.victoryUI.SceneObject.ActiveSelf);
        Assert.True(ui.victoryUI.continueBtn.SceneObject.ActiveSelf);
        Assert.Equal((coins - 100).ToString(CultureInfo.InvariantCulture), ui.victoryUI.coinsValueText.Text);
        Assert.Equal("1", ui.victoryUI.midText.Text);
        Assert.All(ui.victoryUI.starsImages, star => Assert.Equal(1f, star.FillAmount));

        ui.victoryUI.continueBtn.Click();
        host.RunFrame(1f / 60f);
        // Two levels in all: winning the first goes on to the second, with the coins kept.
        Assert.Equal("{\"number\":2}", scene.Store.GetString("LevelKey"));
        var next = Find<PlumkoMainUI>(host);
        Assert.NotSame(ui, next);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), next.playerUI.coinText.Text);
    }

    /// <summary>
    /// The win is written by the background writer; while it is still on its way (here another connection holds the
    /// file's write lock) the victory screen waits past its two seconds, and it opens once the win is on disk. A disk
    /// that never answers does not hold the screen for more than five seconds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheVictoryScreen_OpensOnlyOnceTheWinIsOnDisk_OrAfterFiveSecondsOfAHangingDisk(bool hang)
    {
        var dataDir = Directory.CreateTempSubdirectory("jr-win-");
        var path = Path.Combine(dataDir.FullName, PersistentStore.DefaultFileName);
        try
        {
            using var saves = PersistentStore.Open(path);
            host.Services.Set(saves);
            var replay = PointerReplay.Load(GameProcess.ContentFile("Replays", "Room_01.input"));
            host.Pointer.Source = replay;
            host.AddSystem(new PointerFileFit(replay, null)).Update();
            host.LoadScene(0);
            var ui = Find<PlumkoMainUI>(host);
            using (var blocker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                blocker.Open();
                using var begin = blocker.CreateCommand();
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
                for (var f = 0; f < 900 && GameRun.Of(host).Outcome != "win"; f++)
                {
                    host.RunFrame(1f / 60f);
                }

                Assert.Equal("win", GameRun.Of(host).Outcome);
                host.RunFrames(150); // 2.5 s: past the level-end delay
                Assert.True(saves.IsWriting);
                Assert.False(ui.victoryUI.SceneObject.ActiveSelf);
                if (hang)
                {
                    host.RunFrames(300); // 7.5 s: past the delay and five seconds of waiting
                    Assert.True(ui.victoryUI.SceneObject.ActiveSelf);
                    Assert.True(saves.IsWriting);
                }

                using var commit = blocker.CreateCommand();
                commit.CommandText = "COMMIT";
                commit.ExecuteNonQuery();
            }

            saves.WaitForWrites();
            host.RunFrames(2);
            Assert.True(ui.victoryUI.SceneObject.ActiveSelf);
            Assert.Equal(GameRun.Of(host).Coins, JsonRecords.FromJson<PlayerData>(SavedText(path, "PlayerData") ?? "null")?.coins);
            Assert.Equal("{\"number\":2}", SavedText(path, "LevelKey"));
            host.Services.Set(scene.Store);
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }

    // What is committed in the save file now, as a second run would read it.
    private static string? SavedText(string path, string key)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT value FROM entries WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public async Task AHeadlessRunOnAnEmptyDataFolder_WinsLevelOneWithTheRecordedSwing_AndSavesTheCoins()
    {
        var dataDir = Directory.CreateTempSubdirectory("jr-run-");
        try
        {
            var stdout = await GameProcess.RunHeadlessAsync(dataDir, "--frames", "600",
                "--input", GameProcess.ContentFile("Replays", "Room_01.input"));
            var summary = Regex.Match(stdout, @"level=1 outcome=win game_time=(\d+) coins=(\d+)");
            Assert.True(summary.Success, "summary line: " + stdout);
            var coins = int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture);

            using var saved = PersistentStore.Open(Path.Combine(dataDir.FullName, PersistentStore.DefaultFileName));
            var player = JsonRecords.FromJson<PlayerData>(saved.GetString("PlayerData"));
            Assert.Equal(coins, player?.coins);
            Assert.True(coins > 100, "a win pays on top of the start coins");
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }
}
