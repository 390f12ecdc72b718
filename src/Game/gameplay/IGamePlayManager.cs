using JellyReach.Engine;
using VelmoraGames.Data;

namespace VelmoraGames.GamePlay;

/// <summary>Runs one level attempt and turns its outcome into notifications.</summary>
public abstract class IGamePlayManager : Component
{
    protected PlayerData playerData = null!;
    protected LevelManager levelManager = null!;

    /// <summary>The result of the current attempt; a fresh one at every <see cref="StartGame"/>.</summary>
    public LevelResult GetLevelResult { get; protected set; } = null!;

    /// <summary>Raised once per attempt when the hero's health ran out.</summary>
    public abstract event Action<PlayerManager>? OnPlayerLose;

    /// <summary>Raised for every destroyed enemy of the level, also after the attempt ended.</summary>
    public abstract event Action<EnemyManager>? OnEnemyDestroyed;

    /// <summary>Raised once per attempt when the hero reached the friend.</summary>
    public abstract event Action<LevelManager>? OnLevelPassed;

    /// <summary>Hands the controls to the player.</summary>
    public abstract void StartControll();

    /// <summary>Starts an attempt on a freshly loaded level.</summary>
    public virtual void StartGame(PlayerData playerData, IDataManager dataManager, LevelManager levelManager)
    {
        this.levelManager = levelManager;
        this.playerData = playerData;
        GetLevelResult = new LevelResult();
    }

    /// <summary>Ends the attempt: no further outcome is raised, and the result's game time is fixed.</summary>
    public abstract void StopGame();
}
