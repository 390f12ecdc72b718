/*
 * Plays the whole game flow on a scene built in code: start, win or loss, payout, saving and the
 * reload into the next life. Each test prepares the store or config first, calls Start, then
 * drives the game through the hero, the friend, the enemies and the recorded UI callbacks. Moving
 * on takes two steps, the end screen's next action and then a frame in which the scene reloads.
 * Results are read from the store, the HUD records, the analytics calls and the run summary.
 */
using JellyReach.Engine;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// The live level and the mine count are process-wide statics, so these tests must not run in
/// parallel with others that touch them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own host and store
    /// and freshly reset statics.
    /// </summary>
    private readonly FlowScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void FirstStart_OnAnEmptyStore_PlaysLevelOneWithTheStartValues_AndWritesNothing()
    {
        // Cleared first, so the 60 checked below can only come from the game's start.
        s.Host.Time.TargetFrameRate = 0;
        s.Start();

        Assert.Equal(60, s.Host.Time.TargetFrameRate);
        Assert.True(s.Log.Has("level number 1"));
        Assert.Equal("Room_01", s.Level.Name);
        Assert.Equal(1, s.Level.GetLevelData.number);
        Assert.Same(s.Level.SceneObject.FindChild("Friend")!.GetComponent<FriendManager>(), s.Level.friendManager);
        Assert.Equal(new[] { 1 }, s.UI.InitLevels);
        // Start health 3, no mines and 50 start coins, as the scene's config sets them.
        Assert.Equal((3f, 0, 50), s.UI.Hud[^1]);
        Assert.Equal(3f, s.Hero.health);
        Assert.Same(s.Result, Assert.Single(s.UI.LevelResults));
        Assert.Equal(new[] { "started 01" }, s.Analytics.Calls);
        Assert.False(s.Store.HasKey("PlayerData"));
        Assert.False(s.Store.HasKey("LevelKey"));
        Assert.Equal("level=1 outcome=none game_time=0 coins=50 enemies=0", GameRun.Of(s.Host).SummaryFields());
    }

    public static TheoryData<bool> ForcedBy => new() { true, false };

    [Theory]
    [MemberData(nameof(ForcedBy))]
    public void AForcedLevel_IsPlayedWhateverWasSaved_AndAWinStillSavesTheNextNumber(bool byConfig)
    {
        if (byConfig)
        {
            s.Config.forceLevelNumber = 2;
        }
        else
        {
            // Must be set before Start, which picks the level.
            GameRun.Of(s.Host).ForcedLevel = 2;
        }

        s.SaveLevelKey(3);
        s.Start();
        Assert.Equal(2, s.Level.GetLevelData.number);

        s.ReachFriend();
        s.UI.LevelEnds[0].OnNextLevel!();
        s.Host.RunFrame(1f / 60f);

        Assert.Equal("{\"number\":3}", s.Store.GetString("LevelKey"));
        // The forced number lives on the config or the host, both of which outlast the reload, so
        // it wins again over the saved 3.
        Assert.Equal("Room_02", s.Level.Name);
    }

    [Fact]
    public void WinningTheLastLevel_SavesLevelOne_AndASecondNextActionDoesNotReloadAgain()
    {
        s.SaveLevelKey(3);
        s.Start();
        // The reload builds a new UI object and replaces the field, so the old one is held for the
        // comparison at the end.
        var firstLife = s.UI;

        s.ReachFriend();
        var next = firstLife.LevelEnds[0].OnNextLevel!;
        next();
        next();
        Assert.Equal("{\"number\":1}", s.Store.GetString("LevelKey"));
        // Read after both actions and before any frame: the reload waits for a frame, and the two
        // requests must add up to one load.
        var loadsBefore = s.SceneLoads;
        s.Host.RunFrames(3);

        Assert.Equal(loadsBefore + 1, s.SceneLoads);
        Assert.Equal("Room_01", s.Level.Name);
        Assert.NotSame(firstLife, s.UI);
    }

    [Fact]
    public void ALoss_SavesThePlayerButKeepsTheLevel_AndTheNextLifeReplaysItAtFullHealthWithTheSameCoins()
    {
        s.SaveLevelKey(2);
        // Health 0.5 and 4 mines are stored to show that a new life resets both to 3 and 0, while
        // the 500 coins are kept.
        s.Store.SetString("PlayerData", "{\"coins\":500,\"healt\":0.5,\"mines\":4,\"keys\":2}");
        s.Start();
        Assert.Equal((3f, 0, 500), s.UI.Hud[^1]);

        // More than the 3 start health, so a single hit ends the attempt.
        s.Hero.EnemyHit(3.5f);

        var end = Assert.Single(s.UI.LevelEnds);
        Assert.False(end.Result.win);
        Assert.Equal(0, end.Result.coins);
        Assert.Equal(0, end.Result.rescued);
        Assert.Null(end.EndShow);
        Assert.Equal(2, end.Level.number);
        // The two checks leave out the health value that lies between coins and mines in the
        // record.
        Assert.StartsWith("{\"coins\":500,", s.Store.GetString("PlayerData"));
        Assert.EndsWith("\"mines\":0,\"keys\":2}", s.Store.GetString("PlayerData"));
        Assert.True(s.Log.Has("Vibrate 40 ms"));
        Assert.Equal("finished False 500", s.Analytics.Calls[^1]);
        Assert.Equal("level=2 outcome=loss game_time=0 coins=500 enemies=0", GameRun.Of(s.Host).SummaryFields());

        end.OnNextLevel!();
        s.Host.RunFrame(1f / 60f);

        Assert.Equal("{\"number\":2}", s.Store.GetString("LevelKey"));
        Assert.Equal("Room_02", s.Level.Name);
        Assert.Equal(3f, s.Hero.health);
        Assert.Equal((3f, 0, 500), s.UI.Hud[^1]);
    }

    [Fact]
    public void AWinAfterSevenSecondsWithTwoKills_Pays262_SavesTheNewTotal_AndReportsItAsTheScore()
    {
        s.Start();
        // Stopping half a second past 7 keeps the whole-second count clear of rounding in the
        // summed frame times.
        s.RunSeconds(7.5f);
        s.Kill(0);
        s.Kill(1);

        s.ReachFriend();

        var end = Assert.Single(s.UI.LevelEnds);
        Assert.True(end.Result.win);
        Assert.Equal(1, end.Result.rescued);
        Assert.Equal(7, end.Result.gameTime);
        Assert.Equal(2, end.Result.killedEnemies);
        // 100 for the level, 2 × 10 for the kills and 1000 / 7 = 142 for time; with the 50 start
        // coins the total is 312.
        Assert.Equal(262, end.Result.coins);
        Assert.Equal(312, s.Player.coins);
        Assert.Contains("\"coins\":312", s.Store.GetString("PlayerData"));
        Assert.Equal("finished True 312", s.Analytics.Calls[^1]);
        Assert.Equal("level=1 outcome=win game_time=7 coins=312 enemies=2", GameRun.Of(s.Host).SummaryFields());

        // The victory screen's opening refreshes the HUD with the new total.
        end.EndShow!();
        Assert.Equal(312, s.UI.Hud[^1].coins);
    }

    [Fact]
    public void AKillAfterTheEnd_IsCountedButNotPaid()
    {
        s.Start();
        s.RunSeconds(2.5f);
        s.Kill(0);
        s.ReachFriend();
        // Captured after the win, so the late kill below can be shown to change the kill count but
        // neither the reward nor the total.
        var paid = s.Result.coins;
        var total = s.Player.coins;

        s.Kill(1);

        Assert.Equal(2, s.Result.killedEnemies);
        Assert.True(s.Log.Has("OnEnemyDestroyed 2"));
        // Level pay, one kill, and 1000 / 2 for the 2 whole seconds played.
        Assert.Equal(100 + 10 + 500, paid);
        Assert.Equal(paid, s.Result.coins);
        Assert.Equal(total, s.Player.coins);
    }

    [Fact]
    public void AWinInUnderASecond_EarnsTheFullTimeBonus_AndTheCoinTotalSaturates()
    {
        // Five below the int maximum, so adding the 1100 reward would wrap to a negative total if
        // it were not capped.
        s.Store.SetString("PlayerData", "{\"coins\":" + (int.MaxValue - 5) + ",\"healt\":3,\"mines\":0,\"keys\":0}");
        s.Start();

        s.ReachFriend();

        Assert.Equal(0, s.Result.gameTime);
        Assert.Equal(1100, s.Result.coins);
        Assert.Equal(int.MaxValue, s.Player.coins);
        Assert.Contains("\"coins\":" + int.MaxValue, s.Store.GetString("PlayerData"));
    }

    /// <summary>
    /// Integer division drops the remainder: 1000 / 7 gives 142, 501 seconds still pay 1 and 1001
    /// pay nothing. Zero seconds pay the same 1000 as one second, so there is no division by zero.
    /// </summary>
    public static TheoryData<int, int> Bonuses => new()
    {
        { 0, 1000 }, { 1, 1000 }, { 3, 333 }, { 7, 142 }, { 60, 16 }, { 500, 2 }, { 501, 1 }, { 1000, 1 }, { 1001, 0 },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void TheTimeBonus_Is1000DividedByTheWholeSeconds(int gameTime, int bonus) => Assert.Equal(bonus, GameManager.TimeBonus(gameTime));

    [Fact]
    public void TheLevelReward_SaturatesInsteadOfWrapping()
    {
        Assert.Equal(int.MaxValue, GameManager.LevelCoins(int.MaxValue, 3, int.MaxValue, 1));
        Assert.Equal(int.MaxValue, GameManager.AddCoins(int.MaxValue - 1, 262));
        Assert.Equal(312, GameManager.AddCoins(50, 262));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyTheFirstOutcomeOfAnAttemptCounts(bool winFirst)
    {
        s.Start();
        s.UI.PressStart();

        if (winFirst)
        {
            s.ReachFriend();
            // Ten damage would kill a hero with 3 health, but the attempt is already won and must
            // stay so.
            s.Hero.EnemyHit(10f);
        }
        else
        {
            s.Hero.EnemyHit(10f);
            s.ReachFriend();
        }

        var end = Assert.Single(s.UI.LevelEnds);
        Assert.Equal(winFirst, end.Result.win);
        // A win within the first second pays 100 + 1000 on top of the 50 start coins; a loss pays
        // nothing, even with the friend reached afterwards.
        Assert.Equal(winFirst ? 50 + 1100 : 50, s.Player.coins);
        Assert.Single(s.Analytics.Calls, c => c.StartsWith("finished", StringComparison.Ordinal));
        // The friend still cheers at a late touch.
        Assert.Equal("happy", s.Level.friendManager!.SceneObject.GetComponent<JellyReach.Engine.Rendering.Animator>()!.PlayingTrigger);
    }

    [Fact]
    public void GameTime_CountsTheStartScreen()
    {
        s.Start();
        // These 10.5 seconds pass before the start button is pressed; with the 5 after it they
        // make 15.5, read as 15. A clock begun at the press would show 5.
        s.RunSeconds(10.5f);
        s.UI.PressStart();
        Assert.True(s.Controller.Enabled);
        Assert.Equal(1, s.Input.ControlSubscriberCount);

        s.RunSeconds(5f);
        s.ReachFriend();

        Assert.Equal(15, s.Result.gameTime);
        Assert.False(s.Controller.Enabled);
        Assert.False(s.Input.Enabled);
    }

    [Fact]
    public void TheMineCount_FollowsTheArms_AndStartsAtZeroInEverySceneLife()
    {
        var staleCalls = 0;
        // Subscribed before the scene starts, as a leftover from an earlier life would be;
        // starting must drop this handler and reset the 7 to zero.
        MineManager.OnMinesCountChanged += () => staleCalls++;
        MineManager.MinesCount = 7;
        s.Start();

        // The argument is a change and not a total, so two calls with 1 make 2.
        MineManager.MinesCountChanged(1);
        MineManager.MinesCountChanged(1);
        Assert.Equal(2, s.Player.mines);
        Assert.Equal(2, s.UI.Hud[^1].mines);
        MineManager.MinesCountChanged(-1);
        Assert.Equal(1, s.UI.Hud[^1].mines);
        Assert.True(s.Log.Has("MinesCountChanged -1"));
        Assert.Equal(0, staleCalls);

        s.Hero.EnemyHit(10f);
        s.UI.LevelEnds[0].OnNextLevel!();
        s.Host.RunFrame(1f / 60f);

        Assert.Equal(0, MineManager.MinesCount);
        Assert.Equal(0, s.Player.mines);
        // One more mine after the reload reads as 1, so the new life has its own working handler
        // and counts from zero.
        MineManager.MinesCountChanged(1);
        Assert.Equal(1, s.Player.mines);
    }

    public static TheoryData<string, bool> BrokenLevels => new() { { "missing", false }, { "no LevelManager", true } };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void AnUnplayableLevel_IsLoggedWithItsPath_AndLevelOneIsPlayedInstead(string what, bool templateWithoutLevelManager)
    {
        if (templateWithoutLevelManager)
        {
            // The template now exists but has no LevelManager; in the other case number 5 has no
            // template at all.
            s.Levels.Numbers.Add(5);
            s.Levels.WithoutLevelManager.Add(5);
        }

        s.SaveLevelKey(5);
        s.Start();

        Assert.Contains(s.Log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("\"Levels/Room_05\"", StringComparison.Ordinal)
            && l.Contains("level 1", StringComparison.Ordinal));
        Assert.Equal("Room_01", s.Level.Name);
        Assert.Equal(1, s.Level.GetLevelData.number);
        // The UI is initialised for the failed level 5 and again for level 1, while analytics
        // hears only of the level really played.
        Assert.Equal(new[] { 5, 1 }, s.UI.InitLevels);
        Assert.Equal(new[] { "started 01" }, s.Analytics.Calls);
        Assert.Null(GameRun.Of(s.Host).FatalError);
        Assert.False(s.Host.QuitRequested, what);
    }

    [Fact]
    public void WithoutAFirstLevel_TheGameStopsWithAMessageNamingThePath()
    {
        // Removes level 1 as well, so the fallback from the saved level 2 has nothing to load and
        // the game must quit.
        s.Levels.Numbers.Clear();
        s.SaveLevelKey(2);

        s.Start();

        Assert.True(s.Host.QuitRequested);
        Assert.NotNull(GameRun.Of(s.Host).FatalError);
        Assert.Contains("\"Levels/Room_01\"", GameRun.Of(s.Host).FatalError);
        Assert.Contains(s.Log.Lines, l => l.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Contains("\"Levels/Room_01\"", StringComparison.Ordinal));
        Assert.Empty(s.Analytics.Calls);
    }

    [Fact]
    public void DamagedStoredRecords_AreReadAsAbsent_SoTheGameStillStarts()
    {
        // Cut off in the middle of the JSON: the readable 12 coins must not be used, and the
        // player gets the 50 start coins.
        s.Store.SetString("PlayerData", "{\"coins\":12,");
        s.Store.SetString("LevelKey", "three");

        s.Start();

        Assert.Equal("Room_01", s.Level.Name);
        Assert.Equal(50, s.Player.coins);
        Assert.Contains(s.Log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("\"PlayerData\"", StringComparison.Ordinal));
        Assert.Contains(s.Log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("\"LevelKey\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewLevelReplacesTheLiveOneOnlyWhenItIsStillThere()
    {
        s.Start();
        // Holds the first instance across the reload to show that it was destroyed and not reused.
        var first = s.Level;

        // A reload destroys the old instance with the scene: nothing is left to release.
        s.Hero.EnemyHit(10f);
        s.UI.LevelEnds[0].OnNextLevel!();
        s.Host.RunFrame(1f / 60f);

        Assert.False(first.Exists());
        Assert.True(s.Level.Exists());
        Assert.NotSame(first, s.Level);
        Assert.Equal(0, s.Levels.Releases);
    }

    /// <summary>
    /// Numbers below 10 are padded with a zero, and 105 keeps its three digits.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels/Room_01")]
    [InlineData(12, "Levels/Room_12")]
    [InlineData(105, "Levels/Room_105")]
    public void LevelPaths_HaveAtLeastTwoDigits(int number, string path) => Assert.Equal(path, LevelTemplates.PathFor(number));
}
