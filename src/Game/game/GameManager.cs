using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using VelmoraGames.Analytics;
using VelmoraGames.GamePlay;
using VelmoraGames.Tutorial;

namespace VelmoraGames;

/// <summary>The game manager base: generic over the root configuration type and the managers container type.</summary>
public abstract class IGameManager<Config, Container> : Component
    where Config : IGameConfig
    where Container : IManagersContainer<Config>
{
}

/// <summary>
/// The entry point and spine of the game. Created with the scene (one scene life = one level attempt), it wires the
/// managers, loads the saved level, starts play on it and turns its outcome into a result, saved progress, a
/// level-end screen and an analytics call; the level-end screen's next action reloads the scene.
/// </summary>
/// <remarks>
/// Everything runs inside the creation callback, so the scene's managers, main UI and hero must already hold their
/// references when this component is created; place it after them in the scene.
/// </remarks>
public partial class GameManager : IGameManager<GameConfig, ManagersContainer>
{
    public GameConfig gameConfig = null!;
    public ManagersContainer container = null!;

    /// <summary>Game-started and game-finished analytics; may be empty, then those calls are skipped.</summary>
    public SimpleAnalyticsManager? simpleAnalytics;

    /// <summary>
    /// The live level instance, process-wide. It outlives scene reloads; after a reload it refers to a destroyed
    /// instance, which counts as none.
    /// </summary>
    public static LevelManager? levelManager;

    private bool reloaded;

    /// <summary>True once the start button handed the controls to the player in this scene life.</summary>
    private bool started;

    private PlayerData playerData = null!;

    protected override void OnCreated()
    {
        reloaded = false;
        container.GetMainUI.OnStartGame += OnStartGame;
        Init();
    }

    private void OnStartGame()
    {
        container.GetGamePlayManager.StartControll();
        started = true;
        container.GetTutorialManager?.StartState();
    }

    private void Init()
    {
        Host.Time.TargetFrameRate = 60;
        // The clicks of a flick and of the level's end, ready before play so that they allocate nothing in it.
        var clicks = gameConfig.GetVibrateConfig;
        Vibration.Prepare(Host, clicks.lightClicks, clicks.strongClicks);
        furthest.Get(Host);
        var dataManager = container.GetDataManager;
        dataManager.SetGameConfig(gameConfig);
        container.GetSettingsManager?.Init(dataManager);
        var profileManager = container.GetPlayerProfileManager;
        profileManager.Init(dataManager);
        playerData = profileManager.GetPlayerData;
        playerData.healt = gameConfig.GetPlayerProfileConfig.GetStartHealt;
        playerData.mines = 0;
        playerData.OnPlayerDataUpdated += OnPlayerDataUpdated;
        MineManager.CleareMinesEvent();
        MineManager.MinesCount = 0;
        MineManager.OnMinesCountChanged += OnMinesCountChanged;

        var levelData = GameRun.Of(Host).ForcedLevel != 0 ? new LevelData(GameRun.Of(Host).ForcedLevel) : dataManager.GetLevelData(gameConfig);
        levelData = ChooseReplay(levelData);
        var mainUI = container.GetMainUI;
        mainUI.Init(levelData);
        mainUI.SetRound(dataManager.GetRoundData().round);
        InitBeyond(dataManager);
        LoadGame(levelData);
        mainUI.SetPlayerData(playerData, gameConfig.GetPlayerProfileConfig);

        var gamePlay = container.GetGamePlayManager;
        gamePlay.OnEnemyDestroyed += OnEnemyDestroyed;
        gamePlay.OnPlayerLose += OnPlayerLose;
        gamePlay.OnLevelPassed += OnLevelPassed;
        InitTutorial();
    }

    /// <summary>Replaces the live level by a fresh instance of the level's template and starts play on it.</summary>
    private void LoadGame(LevelData levelData)
    {
        // A level left in another host (a game that already ended in this process) is not this game's to destroy.
        if (levelManager.Exists() && levelManager.SceneObject.Host == Host)
        {
            SceneObject.Destroy(levelManager.SceneObject);
            LevelTemplates.Of(Host)?.ReleaseUnusedAssets();
        }

        Log.Info("level number " + levelData.number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var level = InstantiateLevel(levelData.number, out var problem);
        if (level is null && levelData.number != 1)
        {
            Log.Warning(problem + " Playing level 1 instead.");
            levelData = new LevelData(1);
            container.GetMainUI.Init(levelData);
            level = InstantiateLevel(1, out problem);
        }

        if (level is null)
        {
            var message = problem + " The game cannot start without its first level; check the game's content folder.";
            Log.Error(message);
            GameRun.Of(Host).Fail(message);
            Host.RequestQuit();
            return;
        }

        levelManager = level;
        level.SetLevelData(levelData);
        var gamePlay = container.GetGamePlayManager;
        gamePlay.StartGame(playerData, container.GetDataManager, level);
        container.GetMainUI.SetLevelResult(gamePlay.GetLevelResult);
        GameRun.Of(Host).LevelLoaded(levelData.number, playerData.coins);
        if (simpleAnalytics is not null)
        {
            simpleAnalytics.OnGameStarted(LevelTemplates.FormatNumber(levelData.number));
        }
    }

    /// <summary>A live instance of the level's template with its <see cref="LevelManager"/>, or null with the reason naming the path.</summary>
    private LevelManager? InstantiateLevel(int number, out string problem)
    {
        var path = LevelTemplates.PathFor(number);
        var source = LevelTemplates.Of(Host);
        problem = "";
        if (source is null || !source.Exists(path))
        {
            problem = source is null ? $"Level template \"{path}\" is missing: no level template source is set." : $"Level template \"{path}\" is missing.";
            return null;
        }

        SceneObject? instance;
        try
        {
            instance = source.Instantiate(path, null);
        }
        catch (JellyReach.Engine.Content.ContentException e)
        {
            // A broken level is rejected like a missing one; the message names the file and what is wrong in it.
            problem = $"Level template \"{path}\" is broken: {e.Message}";
            return null;
        }

        var level = instance?.GetComponent<LevelManager>();
        if (level is null)
        {
            problem = instance is null ? $"Level template \"{path}\" could not be instantiated." : $"Level template \"{path}\" has no LevelManager at its root.";
            SceneObject.Destroy(instance);
            return null;
        }

        // An enemy that cannot walk or be cleared up after would fail in play: the level is not played as it stands.
        if (LevelContentCheck.FindUnplayableEnemy(level.SceneObject, path + ".json") is { } fault)
        {
            problem = fault;
            SceneObject.Destroy(instance);
            return null;
        }

        return level;
    }

    /// <summary>After a win stores the next level number (wrapping after the last level); then reloads the scene once.</summary>
    private void LoadNextLevel(LevelResult levelResult)
    {
        if (levelResult.win)
        {
            container.GetDataManager.SaveLevel(SavedAfterWin(levelManager!.GetLevelData));
            EndReplay();
        }

        if (reloaded)
        {
            return;
        }

        reloaded = true;
        Host.RequestSceneLoad(0);
    }

    private void OnPlayerDataUpdated(PlayerData data, bool save) => container.GetMainUI.SetPlayerData(data, gameConfig.GetPlayerProfileConfig);

    private void OnMinesCountChanged()
    {
        playerData.mines = MineManager.MinesCount;
        playerData.Update(false);
    }

    private void OnEnemyDestroyed(EnemyManager enemy)
    {
        var result = container.GetGamePlayManager.GetLevelResult;
        result.killedEnemies++;
        GameRun.Of(Host).EnemyDestroyed(result.killedEnemies);
        var n = result.killedEnemies;
        Log.Info((uint)n < (uint)EnemyDestroyedLines.Length
            ? EnemyDestroyedLines[n]
            : "OnEnemyDestroyed " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The log lines of the first enemies worn down in a level, made once: the frame a figure collapses allocates nothing.
    private static readonly string[] EnemyDestroyedLines = MakeEnemyDestroyedLines(16);

    private static string[] MakeEnemyDestroyedLines(int count)
    {
        var lines = new string[count];
        for (var i = 0; i < count; i++)
        {
            lines[i] = "OnEnemyDestroyed " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return lines;
    }

    private void OnPlayerLose(PlayerManager playerManager)
    {
        if (EndBeyond(false))
        {
            return;
        }

        var gamePlay = container.GetGamePlayManager;
        var result = gamePlay.GetLevelResult;
        result.win = false;
        gamePlay.StopGame();
        container.GetTutorialManager?.Hide();
        container.GetDataManager.SavePlayerData(playerData);
        container.GetMainUI.SetLossCause(playerManager.GetLossCause);
        container.GetMainUI.OpenLevelEnd(result, levelManager!.GetLevelData, playerData, null, () => LoadNextLevel(result));
        Vibration.Vibrate(Host, gameConfig.GetVibrateConfig.strongClicks);
        GameRun.Of(Host).LevelEnded(false, result.gameTime, playerData.coins);
        if (simpleAnalytics is not null)
        {
            simpleAnalytics.OnGameFinished(false, playerData.coins);
        }
    }

    private void OnLevelPassed(LevelManager passedLevel)
    {
        if (EndBeyond(true))
        {
            return;
        }

        var gamePlay = container.GetGamePlayManager;
        var result = gamePlay.GetLevelResult;
        result.rescued = 1;
        result.win = true;
        gamePlay.StopGame();
        container.GetTutorialManager?.Hide();
        var rewards = gameConfig.GetGamePlayConfig;
        result.coins = LevelCoins(rewards.GetCoinsForLevelPass, result.killedEnemies, rewards.GetCoinsForEnemy, result.gameTime);
        playerData.coins = AddCoins(playerData.coins, result.coins);

        // The win is kept at once (coins and the next level), not at the continue button: a crash or a quit on the
        // victory screen must not cost the level. The main UI opens no level-end screen while the save is still
        // on its way to disk.
        var next = SavedAfterWin(passedLevel.GetLevelData);
        var campaignComplete = !IsReplay && passedLevel.GetLevelData.number >= gameConfig.GetMaxLevels;
        if (campaignComplete)
        {
            // Winning the last level starts the next round at level 1; the round goes to disk with the win.
            var dataManager = container.GetDataManager;
            dataManager.SaveRound(new Data.RoundData { round = dataManager.GetRoundData().round + 1 });
        }

        container.GetMainUI.SetCampaignComplete(campaignComplete);
        StartSequence(ReportWinSave(container.GetDataManager.SaveWonLevel(playerData, next), passedLevel.GetLevelData.number, next.number));
        var profile = gameConfig.GetPlayerProfileConfig;
        container.GetMainUI.OpenLevelEnd(result, passedLevel.GetLevelData, playerData, () => container.GetMainUI.SetPlayerData(playerData, profile),
            () => LoadNextLevel(result));
        Vibration.Vibrate(Host, gameConfig.GetVibrateConfig.strongClicks);
        GameRun.Of(Host).LevelEnded(true, result.gameTime, playerData.coins);
        if (simpleAnalytics is not null)
        {
            simpleAnalytics.OnGameFinished(true, playerData.coins);
        }
    }

    /// <summary>The level after a won one, wrapping to 1 after the last level.</summary>
    private LevelData NextLevel(LevelData won)
    {
        var next = won.number + 1;
        return new LevelData(next > gameConfig.GetMaxLevels ? 1 : next);
    }

    private IEnumerator ReportWinSave(Task<bool> save, int won, int next)
    {
        while (!save.IsCompleted)
        {
            yield return null;
        }

        var coins = playerData.coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (save.Result && PersistentStore.Of(Host).FilePath is null)
        {
            Log.Info($"Win kept for this run only (no save file): level {won.ToString(System.Globalization.CultureInfo.InvariantCulture)}, coins {coins}");
        }
        else if (save.Result)
        {
            Log.Info($"Win saved: level {won.ToString(System.Globalization.CultureInfo.InvariantCulture)}, coins {coins}, next level {next.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        else
        {
            Log.Error($"The win of level {won.ToString(System.Globalization.CultureInfo.InvariantCulture)} could not be saved to disk (coins {coins}); the game tries again at the next save.");
        }
    }

    /// <summary>
    /// The time bonus of a won level: 1000 ÷ <paramref name="gameTime"/> in single precision, truncated. A win in
    /// under a second (<c>gameTime</c> 0) counts as one second, so it earns the full 1000 instead of a division by zero.
    /// </summary>
    internal static int TimeBonus(int gameTime) => (int)(1000f / Math.Max(1, gameTime));

    /// <summary>The coins of a won level: pass + kills × per enemy + time bonus, saturating at the int range.</summary>
    internal static int LevelCoins(int coinsForLevelPass, int killedEnemies, int coinsForEnemy, int gameTime)
    {
        var sum = (long)coinsForLevelPass + (long)killedEnemies * coinsForEnemy + TimeBonus(gameTime);
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>A coin total plus a reward; the total stays a valid count, saturating at <see cref="int.MaxValue"/> instead of wrapping.</summary>
    internal static int AddCoins(int total, int reward) => (int)Math.Clamp((long)total + reward, 0, int.MaxValue);

    /// <summary>
    /// Prepares the tutorial's current group from the saved progress, unless every group is done; its steps start
    /// with the controls (<see cref="OnStartGame"/>).
    /// </summary>
    private void InitTutorial()
    {
        if (container.GetTutorialManager is not { } tutorial)
        {
            return;
        }

        var state = container.GetDataManager.GetTutorialState();
        if (state.IsComplited(tutorial.GetGroupsCount))
        {
            return;
        }

        tutorial.OnStateComplited += OnTutorialStateCompleted;
        tutorial.OnGroupComplited += OnTutorialGroupCompleted;
        tutorial.Init(state, gameConfig, container);
    }

    /// <summary>A finished group: the next one is saved and, if there is one, prepared and started at once.</summary>
    private void OnTutorialGroupCompleted(TutorialStateData tutorialStateData)
    {
        var tutorial = container.GetTutorialManager!;
        var next = tutorialStateData.GetNext();
        container.GetDataManager.SaveTutorialState(next);
        if (next.IsComplited(tutorial.GetGroupsCount))
        {
            Log.Info("Tutorial finished");
            tutorial.Hide();
            return;
        }

        tutorial.Init(next, gameConfig, container);
        if (started)
        {
            tutorial.StartState();
        }
    }

    /// <summary>Every finished step is saved at once, so a tutorial left half-way resumes at its step.</summary>
    private void OnTutorialStateCompleted(TutorialStateData tutorialStateData) => container.GetDataManager.SaveTutorialState(tutorialStateData);
}
