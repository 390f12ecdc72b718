using JellyReach.Engine;
using VelmoraGames.Data;

namespace VelmoraGames.GamePlay;

/// <summary>
/// The gameplay manager: counts the level's time from its load (start screen included), and raises exactly one
/// outcome per attempt — the first of the hero's death and the hero reaching the friend.
/// </summary>
public partial class GamePlayManager : IGamePlayManager
{
    public override event Action<PlayerManager>? OnPlayerLose;
    public override event Action<EnemyManager>? OnEnemyDestroyed;
    public override event Action<LevelManager>? OnLevelPassed;

    /// <summary>The hero; set in the scene.</summary>
    public PlayerManager playerManager = null!;

    private bool gameIsEnded;

    /// <summary>Seconds of scaled game time since the level was loaded. Never stopped; <see cref="StopGame"/> reads it once.</summary>
    private float timer;

    private readonly List<EnemyManager> enemyManagers = new();

    internal bool GameIsEnded => gameIsEnded;

    protected override void OnCreated()
    {
        playerManager.OnDestroyed += OnPlayerDestroyed;
        playerManager.OnHitFriend += OnPlayerHitFriend;
    }

    protected override void OnFrame() => timer += Host.Time.CurrentDeltaTime;

    /// <summary>Seconds of scaled game time since the level was loaded, to the frame; the records of best times read it at the win.</summary>
    public float GetElapsed => timer;

    private void OnPlayerDestroyed()
    {
        if (!gameIsEnded)
        {
            OnPlayerLose?.Invoke(playerManager);
        }
    }

    private void OnPlayerHitFriend(FriendManager friend)
    {
        if (!gameIsEnded)
        {
            OnLevelPassed?.Invoke(levelManager);
        }
    }

    public override void StartGame(PlayerData playerData, IDataManager dataManager, LevelManager levelManager)
    {
        timer = 0;
        gameIsEnded = false;
        playerManager.Init(playerData);
        enemyManagers.Clear();
        levelManager.SceneObject.GetComponentsInChildren(enemyManagers);
        foreach (var enemy in enemyManagers)
        {
            var e = enemy;
            e.OnDestroyed += () => OnEnemyDestroyed?.Invoke(e);
        }

        base.StartGame(playerData, dataManager, levelManager);
        MeasureRoom(levelManager);
    }

    public override void StartControll()
    {
        playerManager.StartControll();
        watchRoom = hasRoom;
    }

    public override void StopGame()
    {
        gameIsEnded = true;
        GetLevelResult.gameTime = (int)timer;
    }
}
