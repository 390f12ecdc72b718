using System.Globalization;

namespace VelmoraGames;

/// <summary>Settings of one run of the program, set by the executable before the scene loads.</summary>
public static class GameRunSettings
{
    /// <summary>When not 0, this level is played on every start of this run, as a configured forced level would be.</summary>
    public static int ForcedLevel { get; set; }

    /// <summary>The data folder (where the store lives); the analytics stand-in writes its file there. Null: log only.</summary>
    public static string? DataDirectory { get; set; }
}

/// <summary>
/// What the game flow reports to the executable: the level attempt of the current scene life and, if start-up
/// could not go on, why. Process-wide; the executable prints it after a headless run.
/// </summary>
public static class GameRunReport
{
    /// <summary>The level being played (or last played) in this run; 0 before any level was loaded.</summary>
    public static int LevelNumber { get; private set; }

    /// <summary>"win" or "loss" once the current attempt ended, else "none".</summary>
    public static string Outcome { get; private set; } = "none";

    /// <summary>Whole seconds of the ended attempt; 0 while it runs.</summary>
    public static int GameTime { get; private set; }

    /// <summary>The player's coin total: at the level's load, then after its outcome.</summary>
    public static int Coins { get; private set; }

    /// <summary>Set when the game cannot start (no playable level); the executable exits non-zero with this message.</summary>
    public static string? FatalError { get; private set; }

    /// <summary>Enemies destroyed in the level being played (or last played).</summary>
    public static int EnemiesDestroyed { get; private set; }

    /// <summary>The fields of the headless summary line: <c>level=N outcome=win|loss|none game_time=S coins=C enemies=K</c>.</summary>
    public static string SummaryFields() => string.Format(CultureInfo.InvariantCulture, "level={0} outcome={1} game_time={2} coins={3} enemies={4}",
        LevelNumber, Outcome, GameTime, Coins, EnemiesDestroyed);

    public static void Reset()
    {
        LevelNumber = 0;
        Outcome = "none";
        GameTime = 0;
        Coins = 0;
        EnemiesDestroyed = 0;
        FatalError = null;
    }

    internal static void LevelLoaded(int number, int coins)
    {
        LevelNumber = number;
        Outcome = "none";
        GameTime = 0;
        Coins = coins;
        EnemiesDestroyed = 0;
    }

    internal static void EnemyDestroyed(int count) => EnemiesDestroyed = count;

    internal static void LevelEnded(bool win, int gameTime, int coins)
    {
        Outcome = win ? "win" : "loss";
        GameTime = gameTime;
        Coins = coins;
    }

    internal static void Fail(string message) => FatalError = message;
}
