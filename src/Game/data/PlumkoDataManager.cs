using System.Globalization;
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
    public const string RoundKey = "RoundKey";

    private const string TimerPrefix = "DateTime_";

    private PersistentStore Store => PersistentStore.Of(Host);

    // The records a won level saves are written for the first time on that frame: have their serialisers ready.
    protected override void OnCreated() => JsonRecords.PrepareInBackground(static () => SavedRecords.Options, typeof(PlayerData), typeof(LevelData));

    public override PlayerData GetPlayerData()
    {
        if (TryRead<PlayerData>(PlayerDataKey, out var stored, PlayerDataProblem))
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
        if (TryRead<TutorialStateData>(TutorialStateKey, out var stored, TutorialStateProblem))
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
            KeepAside(Host, storeKey, "it holds an impossible date");
            return defoultValue;
        }
    }

    public override void StartTimer(string key)
    {
        var now = Host.UtcNow;
        var stamp = new TimeSpanDataDay { year = now.Year, month = now.Month, day = now.Day, hour = now.Hour, minute = now.Minute, second = now.Second };
        Write(TimerPrefix + key, stamp);
    }

    public override void SaveLevel(LevelData levelData)
    {
        Write(LevelKey, levelData);
        Store.Flush();
    }

    /// <summary>
    /// Stores copies of both records and hands them to the store's background writer, which also turns them into
    /// JSON: the win frame pays neither for the disk nor for the text.
    /// </summary>
    public override Task<bool> SaveWonLevel(PlayerData playerData, LevelData nextLevel)
    {
        var player = playerData.Snapshot();
        Store.SetStringLater(PlayerDataKey, () => SavedRecords.ToJson(player));
        Store.SetStringLater(LevelKey, () => SavedRecords.ToJson(nextLevel));
        return Store.FlushInBackground();
    }

    public override LevelData GetLevelData(GameConfig gameConfig)
    {
        if (gameConfig.GetForceLevelNumber != 0)
        {
            return new LevelData(gameConfig.GetForceLevelNumber);
        }

        return TryRead<LevelData>(LevelKey, out var stored, LevelDataProblem) ? stored : new LevelData(1);
    }

    public override RoundData GetRoundData() => TryRead<RoundData>(RoundKey, out var stored, RoundDataProblem) ? stored : new RoundData();

    public override void SaveRound(RoundData roundData) => Write(RoundKey, roundData);

    internal void Write<T>(string key, T record) => Write(Host, key, record);

    /// <summary>Writes a record under <paramref name="key"/> in the host's store, as the designed records are written.</summary>
    internal static void Write<T>(EngineHost host, string key, T record) => PersistentStore.Of(host).SetString(key, SavedRecords.ToJson(record));

    /// <summary>
    /// Reads the record stored under <paramref name="key"/>. A record that cannot be used (not valid JSON of its type,
    /// wrong types, or a value <paramref name="problemOf"/> rejects) counts as absent so a damaged save never stops the
    /// game from starting; its text is first kept under a key of its own, and a warning names both keys.
    /// </summary>
    internal bool TryRead<T>(string key, out T record, Func<T, string?>? problemOf = null) => TryRead(Host, key, out record, problemOf);

    /// <summary>Reads a record of the host's store the way the designed records are read (see the instance form).</summary>
    internal static bool TryRead<T>(EngineHost host, string key, out T record, Func<T, string?>? problemOf = null)
    {
        var store = PersistentStore.Of(host);
        record = default!;
        if (!store.HasKey(key))
        {
            return false;
        }

        var text = store.GetString(key, "");
        string? problem;
        try
        {
            var read = SavedRecords.FromJson<T>(text);
            problem = read is null ? "it holds no record" : problemOf?.Invoke(read);
            if (problem is null)
            {
                record = read!;
                return true;
            }
        }
        catch (JsonException)
        {
            problem = "it is not valid JSON for its record";
        }

        KeepAside(host, key, problem);
        return false;
    }

    private static void KeepAside(EngineHost host, string key, string problem)
    {
        var aside = PersistentStore.Of(host).KeepAside(key, host.UtcNow);
        Log.Warning($"Stored \"{key}\" is damaged ({problem}); kept its text under \"{aside}\" and using the default.");
    }

    private static string? PlayerDataProblem(PlayerData p) =>
        p.coins < 0 ? $"a negative coin total, {p.coins.ToString(CultureInfo.InvariantCulture)}"
        : p.keys < 0 ? $"a negative key count, {p.keys.ToString(CultureInfo.InvariantCulture)}"
        : null;

    private static string? LevelDataProblem(LevelData l) =>
        l.number < 1 ? $"level number {l.number.ToString(CultureInfo.InvariantCulture)}, which is below 1" : null;

    private static string? RoundDataProblem(RoundData r) =>
        r.round < 1 ? $"round {r.round.ToString(CultureInfo.InvariantCulture)}, which is below 1" : null;

    private static string? TutorialStateProblem(TutorialStateData t) =>
        t.groupIndex < 0 || (t.tutorialIndices?.Exists(static i => i < 0) ?? false) ? "a negative tutorial index" : null;
}
