using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// One run of the game on one host: the settings the launcher (or a test) gave it, and what the game flow reports
/// back. Each host has its own; code reaches it through its host (<see cref="Of"/>).
/// </summary>
public sealed class GameRun
{
    /// <summary>The run of <paramref name="host"/>, made on first use.</summary>
    public static GameRun Of(EngineHost host) => host.Services.Get<GameRun>();

    /// <summary>When not 0, this level is played on every start of this run, as a configured forced level would be.</summary>
    public int ForcedLevel { get; set; }

    /// <summary>
    /// True while a pointer file drives the run (a replay): the level-end screen then holds the frame it is due in
    /// for a save still on its way to disk, so that it opens on the same frame however fast the frames and the disk
    /// are, and the replay's taps on it land as they were recorded. Live play never holds a frame for it.
    /// </summary>
    public bool ExactLevelEndFrames { get; set; }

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
