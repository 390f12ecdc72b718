using JellyReach.Engine;
using VelmoraGames.Data;
using VelmoraGames.Rooms;
using VelmoraGames.UI;

namespace VelmoraGames;

/// <summary>
/// The game flow's side of the modes beyond the campaign (<see cref="BeyondCampaign"/>): the start screen offers
/// them once they are open, and a room played in one keeps its result under the mode's own record, pays no coins
/// and saves none of the campaign's progress.
/// </summary>
public partial class GameManager
{
    /// <summary>True when this scene life plays a room of a mode, not a level of the campaign.</summary>
    private bool playedBeyond;

    private void InitBeyond(IDataManager dataManager)
    {
        var beyond = BeyondCampaign.Of(Host);
        playedBeyond = beyond.Mode != RoomMode.Campaign;
        if (!beyond.IsUnlocked(dataManager.GetRoundData().round, gameConfig.GetMaxLevels, GameRun.Of(Host).ForcedLevel))
        {
            return;
        }

        beyond.MakeAhead(Host);
        if (Host.Scene.FindFirst<StartUI>() is { } start)
        {
            BeyondCampaignUI.Attach(start, beyond);
        }
    }

    /// <summary>Ends a mode's room (true), or leaves the outcome to the campaign's flow (false).</summary>
    private bool EndBeyond(bool won)
    {
        if (!playedBeyond)
        {
            return false;
        }

        var gamePlay = container.GetGamePlayManager;
        var result = gamePlay.GetLevelResult;
        result.win = won;
        result.rescued = won ? 1 : 0;
        result.coins = 0;
        gamePlay.StopGame();
        container.GetTutorialManager?.Hide();
        var beyond = BeyondCampaign.Of(Host);
        var goesOn = beyond.Finished(Host, won, (gamePlay as GamePlay.GamePlayManager)?.GetElapsed ?? result.gameTime);
        // The victory screen is still closed: its records are looked for among inactive objects too.
        if (won && (container.GetMainUI as PlumkoMainUI)?.victoryUI.SceneObject.GetComponentInChildren<VictoryRecordsUI>(includeInactive: true) is { } records)
        {
            records.ShowModeRecord(beyond.RecordLine, beyond.IsNewRecord);
        }

        container.GetMainUI.SetCampaignComplete(false);
        container.GetMainUI.OpenLevelEnd(result, levelManager!.GetLevelData, playerData, null, () => NextBeyond(goesOn));
        Vibration.Vibrate(Host, gameConfig.GetVibrateConfig.strongClicks);
        GameRun.Of(Host).LevelEnded(won, result.gameTime, playerData.coins);
        return true;
    }

    /// <summary>After a mode's level-end screen: the day's room again, the endless run's next room, or the campaign after a lost run.</summary>
    private void NextBeyond(bool goesOn)
    {
        if (reloaded)
        {
            return;
        }

        var beyond = BeyondCampaign.Of(Host);
        if (beyond.Mode == RoomMode.Endless)
        {
            if (!goesOn)
            {
                beyond.BackToCampaign(Host);
            }
            else if (beyond.StartEndless(Host) is { } problem)
            {
                Log.Warning(problem);
                beyond.BackToCampaign(Host);
            }
        }

        reloaded = true;
        Host.RequestSceneLoad(0);
    }
}
