/*
 * Checks the analytics records written to disk, the stored user id and first-run date, and the
 * standard events sent to providers. Publisher records go through a background writer, so tests
 * call Flush before reading the file or the captured log lines, and guard those lists with a lock.
 * User data is read from the store registered in the host's services, and dates come from the
 * host's UtcClock, which tests replace. Two small nested classes stand at the ends of the standard
 * event path: one supplies level data and the other keeps what was sent.
 */
using System.Text.Json;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Analytics;

namespace JellyReach.Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly PersistentStore store = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// A GUID in the name keeps runs apart, and Dispose deletes the folder with all the test wrote
    /// there.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "jr-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests()
    {
        // The user id and first-run date functions take just the host, so they find the store
        // through its services.
        host.Services.Set(store);
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void TheSdkStandIn_RecordsBothCallsAsJsonLinesInTheDataFolderAndInTheLog()
    {
        // The data directory and clock are set before the first event, since they decide where the
        // record goes and which time it carries.
        GameRun.Of(host).DataDirectory = dir;
        host.UtcClock = () => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var sdk = new SceneObject("Analytics", host).AddComponent<SdkAnalyticsManager>();

        // The records are written out and logged by the background writer, on its own thread.
        var heard = new List<string>();
        void Listen(string line)
        {
            // The writer thread adds to the list while the test thread owns it, so additions take
            // the lock.
            lock (heard)
            {
                heard.Add(line);
            }
        }

        Log.AddListener(Listen);
        try
        {
            sdk.OnGameStarted("07");
            sdk.OnGameFinished(false, 1234);
            // Waits for the queued records. Without it the file could be read too early and the
            // listener removed before the lines were logged.
            PublisherAnalytics.Flush();
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        var lines = File.ReadAllLines(Path.Combine(dir, PublisherAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using (var started = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("game_started", started.RootElement.GetProperty("event").GetString());
            Assert.Equal("07", started.RootElement.GetProperty("levelNumber").GetString());
            Assert.Equal("2025-01-02T03:04:05Z", started.RootElement.GetProperty("utc").GetString());
        }

        using (var finished = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("game_finished", finished.RootElement.GetProperty("event").GetString());
            Assert.False(finished.RootElement.GetProperty("isUserCompleteLevel").GetBoolean());
            // The integer score 1234 is read back as a float, which holds it exactly.
            Assert.Equal(1234, finished.RootElement.GetProperty("score").GetSingle());
        }

        // The log repeats the JSON line from the file word for word after a prefix. The listener
        // may hear other lines too, so the record just has to be among them.
        Assert.Contains("Analytics " + lines[1], heard);
    }

    [Fact]
    public void AnUnwritableAnalyticsFile_CostsAWarningNotTheGame()
    {
        // A plain file is given as the data directory, so no file can be created beneath it and
        // the write fails on any platform.
        var notADirectory = Path.Combine(dir, "file");
        File.WriteAllText(notADirectory, "");
        GameRun.Of(host).DataDirectory = notADirectory;

        // The file is written by the background writer, so the warning is logged on its thread.
        var warnings = new List<string>();
        void Listen(string line)
        {
            // Keeps just the lines that name this test's own path, so warnings from elsewhere
            // cannot satisfy the check.
            if (line.Contains(notADirectory, StringComparison.Ordinal))
            {
                lock (warnings)
                {
                    warnings.Add(line);
                }
            }
        }

        Log.AddListener(Listen);
        try
        {
            PublisherAnalytics.GameStarted(host, "01");
            PublisherAnalytics.Flush();
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        Assert.Contains(warnings, l => l.StartsWith("WARNING: Analytics could not write", StringComparison.Ordinal));
    }

    [Fact]
    public void TheUserId_IsEightDigitsFromZeroToEight_CreatedOnceAndKept()
    {
        // A fixed seed makes the hundred ids the same on each run, so the check below that all the
        // digits turn up cannot fail by chance.
        host.Random.Seed(7);
        var digits = new HashSet<char>();
        for (var i = 0; i < 100; i++)
        {
            // Removing the stored id forces a new one. With the key left in place, the loop would
            // get the same id a hundred times.
            store.DeleteKey(IAnalyticsManager.UserIdKey);
            var id = IAnalyticsManager.GetUserId(host);
            Assert.Matches("^[0-8]{8}$", id);
            digits.UnionWith(id);
        }

        // The pattern admits nothing but 0 to 8, so nine different digits mean that both ends of
        // the range occur.
        Assert.Equal(9, digits.Count);
        var kept = store.GetString(IAnalyticsManager.UserIdKey);
        Assert.Equal(kept, IAnalyticsManager.GetUserId(host));
    }

    [Fact]
    public void TheFirstRunDate_IsTheUtcDate_StoredOnce()
    {
        // 00:30 in a zone two hours ahead of UTC is still the previous day in UTC.
        host.UtcClock = () => new DateTime(2024, 3, 8, 22, 30, 0, DateTimeKind.Utc);

        Assert.Equal(new DateTime(2024, 3, 8), IAnalyticsManager.GetUserCreated(host));
        // The date is stored as JSON with plain numbers, so March is 3 and not 03.
        Assert.Equal("{\"year\":2024,\"month\":3,\"day\":8}", store.GetString(IAnalyticsManager.UserCreatedKey));

        // With the clock moved on by years, the stored date still has to win over the current one.
        host.UtcClock = () => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 8), IAnalyticsManager.GetUserCreated(host));
    }

    /// <summary>
    /// Keeps each event's name and the dictionary object it was handed, not a copy, so a manager
    /// that reused one dictionary would show up as changed earlier events.
    /// </summary>
    private sealed class RecordingProvider : IAnalyticsProvider
    {
        public readonly List<(string name, Dictionary<string, object> prms)> Events = new();
        public int Inits;

        public override void Init() => Inits++;

        public override void SendEvents(string eventName, Dictionary<string, object> eventsDictionary) => Events.Add((eventName, eventsDictionary));
    }

    /// <summary>
    /// Supplies the level-specific part of each event. The values are read from GetParams when the
    /// event is built, so levelTime has to be updated before the finish data is asked for.
    /// </summary>
    private sealed class LevelAnalytics : StandardAnalyticsManager<StandardParams>
    {
        protected override Dictionary<string, object> GetLevelStartData() => new() { ["level"] = GetParams.levelNumber };

        protected override Dictionary<string, object> GetLevelFinishData() => new() { ["time"] = GetParams.levelTime };

        protected override Dictionary<string, object> GetLevelFailData() => new() { ["time"] = GetParams.levelTime };
    }

    [Fact]
    public void StandardEvents_CarryTheirDataThenTheDefaults_AndTheLevelTimeCutsBothEnds()
    {
        // With id and date already stored, no random id or current date gets into the event, and
        // its values can be checked exactly.
        store.SetString(IAnalyticsManager.UserIdKey, "01234567");
        store.SetString(IAnalyticsManager.UserCreatedKey, "{\"year\":2024,\"month\":3,\"day\":9}");
        var provider = new SceneObject("Provider", host).AddComponent<RecordingProvider>();
        var analytics = new SceneObject("Analytics", host).AddComponent<LevelAnalytics>();
        // Providers have to be in place before Init, which initialises each of them.
        analytics.providers = new IAnalyticsProvider[] { provider };

        analytics.OnShopButtonClick(); // before Init: nothing is sent
        analytics.Init();
        Assert.True(log.Has("Init Analytics"));
        Assert.Equal(1, provider.Inits);
        analytics.GetParams.coins = 40;
        analytics.GetParams.levelNumber = 3;

        // Start and end times are cut to whole seconds before subtracting: 10.9 becomes 10, 10.9 +
        // 1.2 = 12.1 becomes 12, and the level time is 2. Cutting the difference of 1.2 would give
        // 1.
        host.RunFrame(10.9f);
        analytics.OnLevelStart();
        host.RunFrame(1.2f);
        analytics.OnLevelFinish("win");

        Assert.Equal(2, analytics.GetParams.levelTime);
        Assert.Equal(new[] { "level_start", "level_finish" }, provider.Events.Select(e => e.name));
        var finish = provider.Events[1].prms;
        // The order matters here: the level's own data, then the result, then the defaults shared
        // by the standard events.
        Assert.Equal(new[] { "time", "result", "user_id", "user_created", "user_coins", "level_num", "app_version" }, finish.Keys);
        Assert.Equal(2, finish["time"]);
        Assert.Equal("win", finish["result"]);
        Assert.Equal("01234567", finish["user_id"]);
        // Day, month and year with leading zeros, so 9 March reads 09/03.
        Assert.Equal("09/03/2024", finish["user_created"]);
        Assert.Equal(40, finish["user_coins"]);
        Assert.Equal(3, finish["level_num"]);
        Assert.Equal(AppInfo.Version, finish["app_version"]);

        analytics.OnRewardedVideoAvailabilityChangedEvent(true);
        Assert.Equal("video_ads_available", provider.Events[^1].name);
        Assert.Equal(true, provider.Events[^1].prms["is_available"]);
    }

    [Fact]
    public void TheFile_KeepsUnderItsCap_ByDroppingTheOlderHalfOfItsRecords_NeverHalfARecord()
    {
        var path = Path.Combine(dir, PublisherAnalytics.FileName);
        const long cap = 2000;
        var written = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            // The level number runs from 01 to 30 and starts over, while n differs in each record,
            // so a lost or reordered record is noticed. A record is 49 to 51 characters, so 200 of
            // them make about 10,000 bytes and pass the cap several times.
            var record = $"{{\"event\":\"game_started\",\"levelNumber\":\"{i % 30 + 1:00}\",\"n\":{i}}}";
            written.Add(record);
            PublisherAnalytics.Append(path, record, cap);
            // Checked after each append, because a file that went over the cap and was trimmed
            // later would pass a single check at the end.
            Assert.True(new FileInfo(path).Length <= cap, $"{new FileInfo(path).Length} bytes after record {i}");
        }

        var kept = File.ReadAllLines(path);
        // The newest records, whole and in order, and at least half the cap's worth of them.
        Assert.Equal(written.TakeLast(kept.Length), kept);
        // The 1 stands for the line break. Trimming cuts between records, so one record's length
        // is allowed for: at least 1000 - 51 = 949 bytes must remain.
        Assert.True(kept.Sum(l => l.Length + 1) >= cap / 2 - written[^1].Length, string.Join('\n', kept));
        Assert.Contains(log.Lines, l => l.StartsWith($"Analytics file {path} reached ", StringComparison.Ordinal));
    }
}
