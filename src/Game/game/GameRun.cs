using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// One run of the game on one host: the settings the launcher (or a test) gave it, and what the game flow reports
/// back. Each host has its own; <see cref="GameRunSettings"/> and <see cref="GameRunReport"/> reach the current host's.
/// </summary>
public sealed class GameRun
{
    /// <summary>The run of <paramref name="host"/>, made on first use.</summary>
    public static GameRun Of(EngineHost host) => host.Services.Get<GameRun>();

    /// <summary>When not 0, this level is played on every start of this run, as a configured forced level would be.</summary>
    public int ForcedLevel { get; set; }

    /// <summary>The data folder (where the store lives); the analytics stand-in writes its file there. Null: log only.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The level being played (or last played) in this run; 0 before any level was loaded.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>"win" or "loss" once the current attempt ended, else "none".</summary>
    public string Outcome { get; private set; } = "none";

    /// <summary>Whole seconds of the ended attempt; 0 while it runs.</summary>
    public int GameTime { get; private set; }

    /// <summary>The player's coin total: at the level's load, then after its outcome.</summary>
    public int Coins { get; private set; }

    /// <summary>Set when the game cannot start (no playable level); the executable exits non-zero with this message.</summary>
    public string? FatalError { get; private set; }

    /// <summary>Enemies destroyed in the level being played (or last played).</summary>
    public int EnemiesDestroyed { get; private set; }

    /// <summary>The fields of the headless summary line: <c>level=N outcome=win|loss|none game_time=S coins=C enemies=K</c>.</summary>
    public string SummaryFields() => string.Format(CultureInfo.InvariantCulture, "level={0} outcome={1} game_time={2} coins={3} enemies={4}",
        LevelNumber, Outcome, GameTime, Coins, EnemiesDestroyed);

    /// <summary>Forgets what was reported (the settings stay).</summary>
    public void ResetReport()
    {
        LevelNumber = 0;
        Outcome = "none";
        GameTime = 0;
        Coins = 0;
        EnemiesDestroyed = 0;
        FatalError = null;
    }

    internal void LevelLoaded(int number, int coins)
    {
        LevelNumber = number;
        Outcome = "none";
        GameTime = 0;
        Coins = coins;
        EnemiesDestroyed = 0;
    }

    internal void EnemyDestroyed(int count) => EnemiesDestroyed = count;

    internal void LevelEnded(bool win, int gameTime, int coins)
    {
        Outcome = win ? "win" : "loss";
        GameTime = gameTime;
        Coins = coins;
    }

    internal void Fail(string message) => FatalError = message;
}

/// <summary>Settings of this run of the game, set before the scene loads: those of the current host's <see cref="GameRun"/>.</summary>
public static class GameRunSettings
{
    /// <summary>When not 0, this level is played on every start of this run, as a configured forced level would be.</summary>
    public static int ForcedLevel
    {
        get => Run.ForcedLevel;
        set => Run.ForcedLevel = value;
    }

    /// <summary>The data folder (where the store lives); the analytics stand-in writes its file there. Null: log only.</summary>
    public static string? DataDirectory
    {
        get => Run.DataDirectory;
        set => Run.DataDirectory = value;
    }

    private static GameRun Run => GameRun.Of(EngineHost.Current);
}

/// <summary>
/// What the game flow reports to the executable: the level attempt of the current scene life and, if start-up
/// could not go on, why. Those of the current host's <see cref="GameRun"/>; the executable prints them after a
/// headless run.
/// </summary>
public static class GameRunReport
{
    /// <summary>The level being played (or last played) in this run; 0 before any level was loaded.</summary>
    public static int LevelNumber => Run.LevelNumber;

    /// <summary>"win" or "loss" once the current attempt ended, else "none".</summary>
    public static string Outcome => Run.Outcome;

    /// <summary>Whole seconds of the ended attempt; 0 while it runs.</summary>
    public static int GameTime => Run.GameTime;

    /// <summary>The player's coin total: at the level's load, then after its outcome.</summary>
    public static int Coins => Run.Coins;

    /// <summary>Set when the game cannot start (no playable level); the executable exits non-zero with this message.</summary>
    public static string? FatalError => Run.FatalError;

    /// <summary>Enemies destroyed in the level being played (or last played).</summary>
    public static int EnemiesDestroyed => Run.EnemiesDestroyed;

    /// <summary>The fields of the headless summary line: <c>level=N outcome=win|loss|none game_time=S coins=C enemies=K</c>.</summary>
    public static string SummaryFields() => Run.SummaryFields();

    public static void Reset() => Run.ResetReport();

    internal static void LevelLoaded(int number, int coins) => Run.LevelLoaded(number, coins);

    internal static void EnemyDestroyed(int count) => Run.EnemyDestroyed(count);

    internal static void LevelEnded(bool win, int gameTime, int coins) => Run.LevelEnded(win, gameTime, coins);

    internal static void Fail(string message) => Run.Fail(message);

    private static GameRun Run => GameRun.Of(EngineHost.Current);
}
