/*
 * Checks how player, level, settings, tutorial, store and timer records travel between typed
 * objects and JSON text in a key-value store. The tests put raw text into the store and read it
 * through the data manager, or save through the manager and compare the raw text, so key names and
 * JSON layout are fixed here as well as values. Missing records fall back to defaults or the game
 * config. Unreadable or impossible ones do the same, after their text has been copied to a
 * separate key and a warning logged. Times come from the host's clock, which tests replace to get
 * known key names.
 */
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Data;
using VelmoraGames.Player;
using VelmoraGames.Tutorial;

namespace JellyReach.Game.Tests.Data;

public sealed class DataManagerTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly PersistentStore store = new();
    private readonly LogCapture log = new();
    private readonly GameConfig config = new();
    private readonly PlumkoDataManager data;

    public DataManagerTests()
    {
        // The store is registered with the host before the data manager is created, and kept in a
        // field so that tests can seed and inspect it directly.
        host.Services.Set(store);
        config.playerProfileConfig.startCoins = 50;
        config.playerProfileConfig.startHealt = 3;
        data = NewDataManager();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// A further manager made here shares the host, store and config but none of the first one's
    /// own state, so it stands in for a later start of the game.
    /// </summary>
    private PlumkoDataManager NewDataManager()
    {
        var m = new SceneObject("Data", host).AddComponent<PlumkoDataManager>();
        m.SetGameConfig(config);
        return m;
    }

    [Fact]
    public void AnEmptyStore_GivesEveryDefault_AndNothingIsWrittenBack()
    {
        var player = data.GetPlayerData();
        // Coins and health come from the config set in the constructor, mines and keys start at 0.
        Assert.Equal((50, 3f, 0, 0), (player.coins, player.healt, player.mines, player.keys));
        Assert.Equal(1, data.GetLevelData(config).number);
        var settings = data.GetSettingsData();
        Assert.True(settings.vibrationIsOn && settings.soundIsOn && settings.musicIsOn);
        Assert.NotNull(data.GetStoreData(config.GetStoreConfig));
        var tutorial = data.GetTutorialState();
        Assert.Equal(0, tutorial.groupIndex);
        Assert.Empty(tutorial.tutorialIndices);
        var fallback = new DateTime(2001, 2, 3);
        Assert.Equal(fallback, data.GetTimer("spin", fallback));

        // Reading defaults must leave the store untouched: a default written back would later look
        // like a saved record and hide changes to the config.
        Assert.False(store.HasKey("PlayerData") || store.HasKey("LevelKey") || store.HasKey("SettingsKey") || store.HasKey("TutorialState")
            || store.HasKey("StoreData") || store.HasKey("DateTime_spin"));
    }

    [Fact]
    public void TheProfileManager_HoldsTheRecordItLoaded()
    {
        store.SetString("PlayerData", "{\"coins\":9,\"healt\":1,\"mines\":0,\"keys\":1}");
        var profile = new SceneObject("Profile", host).AddComponent<PlumkoPlayerProfileManager>();

        profile.Init(data);

        Assert.Equal(9, profile.GetPlayerData.coins);
        // The getter must return one held object, not a fresh load each time, or changes made
        // through one reference would be lost to the next caller.
        Assert.Same(profile.GetPlayerData, profile.GetPlayerData);
    }

    [Fact]
    public void TheLevelNumber_IsForcedFirst_ThenSaved_AndSurvivesANewDataManager()
    {
        store.SetString("LevelKey", "{\"number\":9}");
        config.forceLevelNumber = 5;
        Assert.Equal(5, data.GetLevelData(config).number);
        // Negative numbers force a level too; only 0 lets the stored record through, as the rest
        // of the test shows.
        config.forceLevelNumber = -2;
        Assert.Equal(-2, data.GetLevelData(config).number);

        config.forceLevelNumber = 0;
        data.SaveLevel(new LevelData(3));

        Assert.Equal("{\"number\":3}", store.GetString("LevelKey"));
        Assert.Equal(3, NewDataManager().GetLevelData(config).number);
    }

    [Fact]
    public void Records_AreStoredWithTheirFieldNamesAsKeys_AndReadBack()
    {
        data.SavePlayerData(new PlayerData { coins = 7, healt = 2.5f, mines = 1, keys = 4 });
        data.SaveSettingsData(new SettingsData { vibrationIsOn = false, soundIsOn = true, musicIsOn = false });
        var tutorial = new TutorialStateData { groupIndex = 1 };
        // The indices are out of ascending order, so sorting them on the way in or out would fail.
        tutorial.tutorialIndices.AddRange(new[] { 2, 0 });
        data.SaveTutorialState(tutorial);
        data.SaveStoreData(new StoreData());

        Assert.Equal("{\"coins\":7,\"healt\":2.5,\"mines\":1,\"keys\":4}", store.GetString("PlayerData"));
        Assert.Equal("{\"vibrationIsOn\":false,\"soundIsOn\":true,\"musicIsOn\":false}", store.GetString("SettingsKey"));
        Assert.Equal("{\"groupIndex\":1,\"tutorialIndices\":[2,0]}", store.GetString("TutorialState"));
        Assert.Equal("{}", store.GetString("StoreData"));

        var player = data.GetPlayerData();
        Assert.Equal((7, 2.5f, 1, 4), (player.coins, player.healt, player.mines, player.keys));
        Assert.False(data.GetSettingsData().vibrationIsOn);
        Assert.Equal(new[] { 2, 0 }, data.GetTutorialState().tutorialIndices);
    }

    [Fact]
    public void ATimer_StampsTheUtcTimeToTheSecond_UnderItsOwnKey()
    {
        // The 870 ms are there to be dropped: the record has no field below seconds, and the time
        // read back ends at 9:30:05.
        host.UtcClock = () => new DateTime(2024, 5, 17, 9, 30, 5, 870, DateTimeKind.Utc);

        data.StartTimer("gift");

        Assert.Equal("{\"year\":2024,\"month\":5,\"day\":17,\"hour\":9,\"minute\":30,\"second\":5}", store.GetString("DateTime_gift"));
        var read = data.GetTimer("gift", DateTime.MinValue);
        Assert.Equal(new DateTime(2024, 5, 17, 9, 30, 5), read);
        // The record holds no kind, so a UTC stamp comes back as Unspecified; callers cannot tell
        // from the value that it is UTC.
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
        Assert.Equal(DateTime.MinValue, data.GetTimer("other", DateTime.MinValue));
    }

    /// <summary>
    /// Each row pairs a key with text that cannot serve as its record: cut-off JSON, a bare null, a
    /// wrong type or an impossible value. Month 13, for example, parses as JSON but makes no date.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "PlayerData", "{\"coins\":12," },
        { "PlayerData", "null" },
        { "PlayerData", "{\"coins\":\"many\"}" },
        { "LevelKey", "three" },
        { "SettingsKey", "[true,true,true]" },
        { "TutorialState", "{\"groupIndex\":1,\"tutorialIndices\":5}" },
        { "StoreData", "{" },
        { "DateTime_gift", "{\"year\":2024" },
        { "DateTime_gift", "{\"year\":2024,\"month\":13,\"day\":1,\"hour\":0,\"minute\":0,\"second\":0}" },

        // Valid JSON, but not a value the game can have written.
        { "PlayerData", "{\"coins\":-5,\"healt\":3,\"mines\":0,\"keys\":0}" },
        { "PlayerData", "{\"coins\":10,\"healt\":3,\"mines\":0,\"keys\":-1}" },
        { "PlayerData", "{\"coins\":1e12}" },
        { "LevelKey", "{\"number\":0}" },
        { "TutorialState", "{\"groupIndex\":-2,\"tutorialIndices\":[]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecord_IsKeptUnderAKeyOfItsOwn_ThenReadsAsAbsent_WithAWarningNamingBothKeys(string key, string text)
    {
        host.UtcClock = static () => new DateTime(2026, 12, 24, 8, 5, 9, DateTimeKind.Utc);
        store.SetString(key, text);
        var fallback = new DateTime(2001, 2, 3);

        // All records are read although only one is damaged; the others are absent, so every
        // result must be its default whichever row is running.
        var player = data.GetPlayerData();
        var level = data.GetLevelData(config);
        var settings = data.GetSettingsData();
        var tutorial = data.GetTutorialState();
        var shop = data.GetStoreData(config.GetStoreConfig);
        var timer = data.GetTimer("gift", fallback);

        Assert.Equal((50, 3f), (player.coins, player.healt));
        Assert.Equal(1, level.number);
        Assert.True(settings.vibrationIsOn && settings.soundIsOn && settings.musicIsOn);
        Assert.Equal(0, tutorial.groupIndex);
        Assert.Empty(tutorial.tutorialIndices);
        Assert.NotNull(shop);
        Assert.Equal(fallback, timer);
        // The copy's key is the record's key plus the clock's date and time: PlayerData at
        // 08:05:09 on 24 December 2026 gives PlayerData.damaged-20261224-080509.
        var aside = key + ".damaged-20261224-080509";
        Assert.Single(log.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && l.Contains("\"" + key + "\"", StringComparison.Ordinal)
            && l.Contains("\"" + aside + "\"", StringComparison.Ordinal));
        Assert.Equal(text, store.GetString(aside));

        // Read again (the next scene life): the same text is not copied twice; the next save replaces the damaged
        // record and the copy stays.
        data.GetPlayerData();
        data.GetLevelData(config);
        data.GetTutorialState();
        data.GetTimer("gift", fallback);
        data.SavePlayerData(player);
        data.SaveLevel(level);
        Assert.Equal(text, store.GetString(aside));
        // A second copy in the same second would carry the suffix -2, so its absence shows that
        // the repeated reads added nothing.
        Assert.False(store.HasKey(aside + "-2"));
    }

    [Fact]
    public void AnotherDamagedText_UnderTheSameKeyInTheSameSecond_GetsACopyOfItsOwn()
    {
        // The clock stands still, so both copies want the same key and the second has to take the
        // suffix -2 to leave the first intact.
        host.UtcClock = static () => new DateTime(2026, 12, 24, 8, 5, 9, DateTimeKind.Utc);
        store.SetString("PlayerData", "{\"coins\":-1}");
        data.GetPlayerData();
        // This time the damaged value is an integer, not text. The copy must keep that type, since
        // it is read back with GetInt.
        store.SetInt("PlayerData", 77);
        data.GetPlayerData();

        Assert.Equal("{\"coins\":-1}", store.GetString("PlayerData.damaged-20261224-080509"));
        Assert.Equal(77, store.GetInt("PlayerData.damaged-20261224-080509-2"));
    }
}
