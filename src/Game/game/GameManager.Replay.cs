using VelmoraGames.Data;

namespace VelmoraGames;

/// <summary>
/// Levels played again from the map: the campaign's saved level stays what it was, so the win of an earlier level
/// saves the campaign's level again instead of the one after the replayed level, and its continue leads back there.
/// </summary>
public partial class GameManager
{
    /// <summary>The campaign's own level of this scene life (the saved or forced one), whatever is played.</summary>
    private LevelData campaignLevel;

    /// <summary>The stored furthest level, read when the scene is made so the win does not parse it.</summary>
    private readonly RecordAhead<int> furthest = new(LevelRecords.FurthestLevelKey, LevelRecords.StoredFurthest);

    /// <summary>True when this scene life plays a level again from the map.</summary>
    private bool IsReplay { get; set; }

    /// <summary>The level to play: the one chosen on the map when there is one (and no level is forced), else the campaign's.</summary>
    private LevelData ChooseReplay(LevelData campaign)
    {
        campaignLevel = campaign;
        var replay = MapPlay.Of(Host).ReplayLevel;
        var forced = GameRun.Of(Host).ForcedLevel != 0 || gameConfig.GetForceLevelNumber != 0;
        if (replay <= 0 || forced || replay == campaign.number || replay > gameConfig.GetMaxLevels)
        {
            MapPlay.Of(Host).ReplayLevel = 0;
            IsReplay = false;
            return campaign;
        }

        IsReplay = true;
        return new LevelData(replay);
    }

    /// <summary>
    /// The level number a win saves: the next level in the campaign (and the furthest level reached moves on with
    /// it), or the campaign's own level unchanged after a level played again.
    /// </summary>
    private LevelData SavedAfterWin(LevelData won)
    {
        if (IsReplay)
        {
            return campaignLevel;
        }

        var next = NextLevel(won);
        LevelRecords.Reach(Host, next.number, furthest.Get(Host));
        return next;
    }

    /// <summary>After a won replay the next scene life is the campaign's level again.</summary>
    private void EndReplay() => MapPlay.Of(Host).ReplayLevel = 0;
}
