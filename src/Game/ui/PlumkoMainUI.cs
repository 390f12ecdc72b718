using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Storage;

namespace VelmoraGames.UI;

/// <summary>
/// The main UI of the game: owns the start screen, the HUD and the two level-end screens, opens the level-end
/// screen two seconds after an outcome, and can wipe every saved value and restart the game.
/// </summary>
public class PlumkoMainUI : IMainUI
{
    public StartUI startUI = null!;
    public VictoryUI victoryUI = null!;
    public LostUI lostUI = null!;
    public PlayerUI playerUI = null!;

    /// <summary>True once a reset has begun in this scene life.</summary>
    private bool isRessetd;

    public override event Action? OnStartGame;

    /// <summary>Seconds between an outcome and its screen.</summary>
    public const float LevelEndDelay = 2f;

    protected override void OnCreated()
    {
        isRessetd = false;

        // The level-end screens are built now, hidden, so that opening one at the end of the level only shows it.
        Host.Prepare(victoryUI.SceneObject);
        Host.Prepare(lostUI.SceneObject);
        victoryUI.Close();
        lostUI.Close();
        startUI.SceneObject.SetActive(true);
        startUI.OnStartGame += OnStartClicked;
    }

    private void OnStartClicked()
    {
        startUI.SceneObject.SetActive(false);
        OnStartGame?.Invoke();
    }

    public override void Init(LevelData levelData) => startUI.Init(levelData.number);

    public override void SetRound(int round) => startUI.SetRound(round);

    public override void SetCampaignComplete(bool complete) => victoryUI.SetCampaignComplete(complete);

    public override void SetLossCause(GamePlay.LossCause cause) => lostUI.SetCause(cause);

    public override void SetPlayerData(PlayerData playerData, PlayerProfileConfig profileConfig) =>
        playerUI.SetData(playerData, profileConfig.startHealt);

    /// <summary>Nothing on screen depends on the result before the level ends.</summary>
    public override void SetLevelResult(LevelResult levelResult)
    {
    }

    public override void OpenLevelEnd(LevelResult levelResult, LevelData levelData, PlayerData playerData, Action? endShow, Action? onNextLevel) =>
        StartSequence(WaitAndOpen(levelResult, levelData, playerData, endShow, onNextLevel));

    /// <summary>Deletes every key of the store, writes the empty store to disk and restarts the game; once per scene life.</summary>
    public void ResetGame()
    {
        if (isRessetd)
        {
            return;
        }

        isRessetd = true;
        StartSequence(ReloadLevel());
    }

    private const float MaxSaveWaitSeconds = 5f;

    /// <summary>The longest a frame is held for the level's save when the level-end screen is due.</summary>
    private static readonly TimeSpan SaveHold = TimeSpan.FromSeconds(1);

    private IEnumerator WaitAndOpen(LevelResult levelResult, LevelData levelData, PlayerData playerData, Action? endShow, Action? onNextLevel)
    {
        yield return new WaitForSeconds(LevelEndDelay);

        // What the level-end screen shows must be on disk before it opens (the win is written off the frame). A disk
        // that hangs must not hold the player forever: after a few seconds the screen opens anyway, and the game
        // flow logs how the save ended when it does.
        // In a replay, a write still under way holds this frame (a moment: it has had the whole delay), so the screen
        // opens on the same frame however fast the frames run and the replay's taps on it land the same.
        var store = PersistentStore.Of(Host);
        if (GameRun.Of(Host).ExactLevelEndFrames && store.IsWriting)
        {
            store.WaitForWrites(SaveHold);
        }

        var waited = 0f;
        while (store.IsWriting && waited < MaxSaveWaitSeconds)
        {
            waited += Host.Time.UnscaledDeltaTime;
            yield return null;
        }

        if (levelResult.win)
        {
            endShow?.Invoke();
            victoryUI.Open(levelResult, levelData, playerData, onNextLevel);
        }
        else
        {
            lostUI.Open(onNextLevel);
        }
    }

    private IEnumerator ReloadLevel()
    {
        var wait = new WaitForSeconds(0.25f);
        PersistentStore.Of(Host).DeleteAll();
        yield return wait;
        PersistentStore.Of(Host).Flush();
        yield return wait;
        Host.RequestSceneLoad(0);
    }
}
