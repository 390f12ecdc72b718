using System.Text.Json;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using VelmoraGames.Store;
using VelmoraGames.Tutorial;

namespace VelmoraGames.Data;

/// <summary>The data manager backed by the persistent key-value store, records as JSON text.</summary>
public class PlumkoDataManager : IDataManager
{
    public const string PlayerDataKey = "PlayerData";
    public const string MapDataKey = "MapData";
    public const string StoreDataKey = "StoreData";
    public const string TutorialStateKey = "TutorialState";
    public const string SettingsKey = "SettingsKey";
    public const string LevelKey = "LevelKey";

    private const string TimerPrefix = "DateTime_";

    private static PersistentStore Store => PersistentStore.Current;

    public override PlayerData GetPlayerData()
    {
        if (TryRead<PlayerData>(PlayerDataKey, out var stored))
        {
            return stored;
        }

        var profile = GetGameConfig.GetPlayerProfileConfig;
        return new PlayerData { coins = profile.GetStartCoins, healt = profile.GetStartHealt, mines = 0, keys = 0 };
    }

    public override void SavePlayerData(PlayerData playerData) => Write(PlayerDataKey, playerData);

    public override StoreData GetStoreData(StoreConfig storeConfig) => TryRead<StoreData>(StoreDataKey, out var stored) ? stored : new StoreData();

    public override void SaveStoreData(StoreData storeData) => Write(StoreDataKey, storeData);

    public override TutorialStateData GetTutorialState()
    {
        if (TryRead<TutorialStateData>(TutorialStateKey, out var stored))
        {
            // A stored "tutorialIndices": null would otherwise leave the list missing.
            stored.tutorialIndices ??= new List<int>();
            return stored;
        }

        return new TutorialStateData();
    }

    public override void SaveTutorialState(TutorialStateData tutorialState) => Write(TutorialStateKey, tutorialState);

    public override SettingsData GetSettingsData() =>
        TryRead<SettingsData>(SettingsKey, out var stored) ? stored : new SettingsData { vibrationIsOn = true, soundIsOn = true, musicIsOn = true };

    public override void SaveSettingsData(SettingsData settingsData) => Write(SettingsKey, settingsData);

    public override DateTime GetTimer(string key, DateTime defoultValue)
    {
        var storeKey = TimerPrefix + key;
        if (!TryRead<TimeSpanDataDay>(storeKey, out var t))
        {
            return defoultValue;
        }

        try
        {
            return new DateTime(t.year, t.month, t.day, t.hour, t.minute, t.second, DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"Stored \"{storeKey}\" holds an impossible date; using the default.");
            return defoultValue;
        }
    }

    public override void StartTimer(string key)
    {
        var now = Clock.UtcNow;
        var stamp = new TimeSpanDataDay { year = now.Year, month = now.Month, day = now.Day, hour = now.Hour, minute = now.Minute, second = now.Second };
        Write(TimerPrefix + key, stamp);
    }

    public override void SaveLevel(LevelData levelData)
    {
        Write(LevelKey, levelData);
        Store.Flush();
    }

    /// <summary>Writes both records and hands them to the store's background writer, so the win frame pays nothing for the disk.</summary>
    public override Task<bool> SaveWonLevel(PlayerData playerData, LevelData nextLevel)
    {
        Write(PlayerDataKey, playerData);
        Write(LevelKey, nextLevel);
        return Store.FlushInBackground();
    }

    public override LevelData GetLevelData(GameConfig gameConfig)
    {
        if (gameConfig.GetForceLevelNumber != 0)
        {
            return new LevelData(gameConfig.GetForceLevelNumber);
        }

        return TryRead<LevelData>(LevelKey, out var stored) ? stored : new LevelData(1);
    }

    private static void Write<T>(string key, T record) => Store.SetString(key, JsonRecords.ToJson(record));

    /// <summary>
    /// Reads the record stored under <paramref name="key"/>. Text that is not a valid record counts as absent, with a
    /// warning naming the key, so a damaged save never stops the game from starting.
    /// </summary>
    private static bool TryRead<T>(string key, out T record)
    {
        record = default!;
        if (!Store.HasKey(key))
        {
            return false;
        }

        var text = Store.GetString(key, "");
        try
        {
            var read = JsonRecords.FromJson<T>(text);
            if (read is null)
            {
                Log.Warning($"Stored \"{key}\" holds no record; using the default.");
                return false;
            }

            record = read;
            return true;
        }
        catch (JsonException)
        {
            Log.Warning($"Stored \"{key}\" is not valid JSON for its record; using the default.");
            return false;
        }
    }
}
