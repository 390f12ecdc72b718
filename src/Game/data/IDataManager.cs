using JellyReach.Engine;
using VelmoraGames.Store;
using VelmoraGames.Tutorial;

namespace VelmoraGames.Data;

/// <summary>
/// Reads and writes the game's records in the persistent store. Every read returns a new record (or a new default
/// record when nothing usable is stored); defaults are never written back.
/// </summary>
public abstract class IDataManager : Component
{
    /// <summary>The root configuration asset; set by the game flow before anything reads.</summary>
    public GameConfig GetGameConfig { get; private set; } = null!;

    public void SetGameConfig(GameConfig gameConfig) => GetGameConfig = gameConfig;

    public abstract PlayerData GetPlayerData();

    public abstract void SavePlayerData(PlayerData playerData);

    public abstract StoreData GetStoreData(StoreConfig storeConfig);

    public abstract void SaveStoreData(StoreData storeData);

    public abstract TutorialStateData GetTutorialState();

    public abstract void SaveTutorialState(TutorialStateData tutorialState);

    public abstract SettingsData GetSettingsData();

    public abstract void SaveSettingsData(SettingsData settingsData);

    public abstract DateTime GetTimer(string key, DateTime defoultValue);

    public abstract void StartTimer(string key);

    /// <summary>Writes the level number and flushes the store to disk.</summary>
    public abstract void SaveLevel(LevelData levelData);

    /// <summary>The level to play: the configured forced level, else the saved one, else level 1.</summary>
    public abstract LevelData GetLevelData(GameConfig gameConfig);

    /// <summary>The round of the campaign the player is on (1 when none is stored).</summary>
    public virtual RoundData GetRoundData() => new();

    /// <summary>Writes the round; it reaches the disk with the next flush (the won level's save carries it).</summary>
    public virtual void SaveRound(RoundData roundData)
    {
    }

    /// <summary>
    /// Keeps a won level: the player record (with the level's coins) and the next level number, on disk before the
    /// victory screen opens. The task answers whether they reached the disk.
    /// </summary>
    /// <remarks>This one saves at once, on the calling frame; a store-backed manager writes in the background.</remarks>
    public virtual Task<bool> SaveWonLevel(PlayerData playerData, LevelData nextLevel)
    {
        SavePlayerData(playerData);
        SaveLevel(nextLevel);
        return Task.FromResult(true);
    }
}
