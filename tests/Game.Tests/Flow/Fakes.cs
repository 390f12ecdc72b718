/*
 * Test doubles that stand in for the main UI, a collider, analytics and the pointer. The UI and
 * analytics fakes append each call to public lists, which a test reads after driving the game,
 * while the pointer works the other way and hands out what the test put in.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using VelmoraGames;
using VelmoraGames.Analytics;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.Flow;

/// <summary>The main UI as the flow sees it, recording every call.</summary>
internal sealed class FakeMainUI : IMainUI
{
    public readonly List<int> InitLevels = new();
    public readonly List<(float healt, int mines, int coins)> Hud = new();
    public readonly List<LevelResult> LevelResults = new();
    public readonly List<LevelEnd> LevelEnds = new();

    public override event Action? OnStartGame;

    /// <summary>
    /// Keeps both callbacks unrun, so a test decides when the end screen opens and when the player
    /// moves on.
    /// </summary>
    public sealed record LevelEnd(LevelResult Result, LevelData Level, PlayerData Player, Action? EndShow, Action? OnNextLevel);

    public override void Init(LevelData levelData) => InitLevels.Add(levelData.number);

    /// <summary>
    /// Copies the three values at call time, because the player record is shared and changes later;
    /// storing the reference would rewrite earlier entries.
    /// </summary>
    public override void SetPlayerData(PlayerData playerData, PlayerProfileConfig profileConfig) => Hud.Add((playerData.healt, playerData.mines, playerData.coins));

    public override void SetLevelResult(LevelResult levelResult) => LevelResults.Add(levelResult);

    public override void OpenLevelEnd(LevelResult levelResult, LevelData levelData, PlayerData playerData, Action? endShow, Action? onNextLevel) =>
        LevelEnds.Add(new LevelEnd(levelResult, levelData, playerData, endShow, onNextLevel));

    public void PressStart() => OnStartGame?.Invoke();
}

internal sealed class TestCollider : Collider
{
}

internal sealed class RecordingAnalytics : SimpleAnalyticsManager
{
    public readonly List<string> Calls = new();

    public override void OnGameStarted(string levelNumber) => Calls.Add("started " + levelNumber);

    public override void OnGameFinished(bool isUserCompleteLevel, float score) => Calls.Add($"finished {isUserCompleteLevel} {score}");
}

/// <summary>A pointer whose next reading the test sets before each frame.</summary>
internal sealed class ScriptedPointer : IPointerSource
{
    public PointerSample Next;

    public PointerSample Read(int frame)
    {
        // Taken before the flags are cleared: a press set once reads true on this call and false
        // on the next.
        var s = Next;
        // Press and release last one frame; the held state and position stay until changed.
        Next = Next with { Pressed = false, Released = false };
        return s;
    }
}
