using JellyReach.Engine;

namespace VelmoraGames.UI;

/// <summary>The screen side as the game flow sees it: the start screen, the HUD and the level-end screens.</summary>
public abstract class IMainUI : Component
{
    /// <summary>Raised when the player presses the start button.</summary>
    public abstract event Action? OnStartGame;

    /// <summary>Shows the level number on the start screen.</summary>
    public abstract void Init(LevelData levelData);

    /// <summary>Tells the start screen which round of the campaign this is; a second round or later is shown.</summary>
    public virtual void SetRound(int round)
    {
    }

    /// <summary>
    /// Marks the coming victory screen as the end of the campaign (the last level was won), or not; the screen
    /// then carries a line of its own.
    /// </summary>
    public virtual void SetCampaignComplete(bool complete)
    {
    }

    /// <summary>Tells the coming loss screen how the level was lost, so it can say so.</summary>
    public virtual void SetLossCause(GamePlay.LossCause cause)
    {
    }

    /// <summary>Refreshes the HUD: health against the profile's start health, mines and coins.</summary>
    public abstract void SetPlayerData(PlayerData playerData, PlayerProfileConfig profileConfig);

    /// <summary>Hands over the result of the attempt that just started.</summary>
    public abstract void SetLevelResult(LevelResult levelResult);

    /// <summary>
    /// Opens the victory or loss screen a little later and returns at once; calls <paramref name="endShow"/> (if
    /// given) as the victory screen opens and <paramref name="onNextLevel"/> on the player's next action.
    /// </summary>
    public abstract void OpenLevelEnd(LevelResult levelResult, LevelData levelData, PlayerData playerData, Action? endShow, Action? onNextLevel);
}
