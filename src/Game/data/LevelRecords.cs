using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Storage;

namespace VelmoraGames.Data;

/// <summary>The furthest level the player has reached, stored as {"number":N} under "FurthestLevel".</summary>
public class FurthestLevelData
{
    public int number = 1;
}

/// <summary>
/// The best (fastest) win of each level, seconds of the level's clock from its load to the win, stored under
/// "BestTimes" as {"seconds":{"1":9.35,"4":21.1}}: levels never won have no entry.
/// </summary>
public class BestTimesData
{
    public Dictionary<string, float> seconds = new();
}

/// <summary>
/// The player's records beside the campaign's own save: how far they have come and their best time on every won
/// level. Kept under keys of their own ("FurthestLevel", "BestTimes"); the campaign's level number and player record
/// are never touched here. A damaged record is kept aside with a warning naming its key and starts fresh.
/// </summary>
public static class LevelRecords
{
    public const string FurthestLevelKey = "FurthestLevel";
    public const string BestTimesKey = "BestTimes";

    /// <summary>
    /// The furthest level reached: the stored one, never less than the campaign's saved level (a save from before
    /// the records were kept); every level once the campaign has been won (round 2 on).
    /// </summary>
    public static int Furthest(EngineHost host, int savedLevel, int round, int maxLevels)
    {
        if (round >= 2)
        {
            return maxLevels;
        }

        return Math.Clamp(Math.Max(StoredFurthest(host), savedLevel), 1, Math.Max(1, maxLevels));
    }

    /// <summary>The stored furthest level, 1 when none is stored or it is damaged.</summary>
    public static int StoredFurthest(EngineHost host) =>
        PlumkoDataManager.TryRead<FurthestLevelData>(host, FurthestLevelKey, out var f, FurthestProblem) ? f.number : 1;

    /// <summary>
    /// Raises the stored furthest level to <paramref name="number"/> when it is further. The record is turned into
    /// text by the store's background writer with the next flush (a won level's save), not on the frame of the win.
    /// </summary>
    public static void Reach(EngineHost host, int number) => Reach(host, number, StoredFurthest(host));

    /// <summary>As <see cref="Reach(EngineHost, int)"/>, with the stored furthest level already read.</summary>
    public static void Reach(EngineHost host, int number, int stored)
    {
        if (number > stored)
        {
            var reached = new FurthestLevelData { number = number };
            PersistentStore.Of(host).SetStringLater(FurthestLevelKey, () => SavedRecords.ToJson(reached));
        }
    }

    /// <summary>Every stored best time (a new record when none is stored or it is damaged).</summary>
    public static BestTimesData BestTimes(EngineHost host) =>
        PlumkoDataManager.TryRead<BestTimesData>(host, BestTimesKey, out var b, BestTimesProblem) ? b : new BestTimesData();

    /// <summary>The best time of a level, or null when it was never won.</summary>
    public static float? BestTime(BestTimesData times, int level) =>
        times.seconds.TryGetValue(level.ToString(CultureInfo.InvariantCulture), out var s) ? s : null;

    /// <summary>
    /// Keeps <paramref name="seconds"/> as the level's best when it beats the stored one (or there is none); true
    /// when it did. The record reaches disk with the next flush (the won level's save).
    /// </summary>
    public static bool RecordWin(EngineHost host, int level, float seconds) => RecordWinLater(host, BestTimes(host), level, seconds);

    /// <summary>
    /// Keeps <paramref name="seconds"/> as the level's best in <paramref name="times"/> (the stored best times, read
    /// earlier) when it beats the one there; true when it did. The record is turned into text by the store's
    /// background writer with the next flush (the won level's save), so the frame of the win pays neither for
    /// reading the record nor for writing it.
    /// </summary>
    public static bool RecordWinLater(EngineHost host, BestTimesData times, int level, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || (BestTime(times, level) is { } best && best <= seconds))
        {
            return false;
        }

        times.seconds[level.ToString(CultureInfo.InvariantCulture)] = seconds;
        var copy = new BestTimesData { seconds = new Dictionary<string, float>(times.seconds) };
        PersistentStore.Of(host).SetStringLater(BestTimesKey, () => SavedRecords.ToJson(copy));
        return true;
    }

    /// <summary>A time as the screens show it: "9.35 s" under a minute, "1:04.20" from one.</summary>
    public static string FormatTime(float seconds)
    {
        Span<char> text = stackalloc char[FormattedTimeLength];
        return new string(text[..FormatTime(seconds, text)]);
    }

    /// <summary>The most characters <see cref="FormatTime(float, Span{char})"/> writes (any float, NaN included).</summary>
    public const int FormattedTimeLength = 48;

    /// <summary>Writes the time as <see cref="FormatTime(float)"/> shows it, without making a string; the characters written.</summary>
    public static int FormatTime(float seconds, Span<char> destination)
    {
        var hundredths = (long)MathF.Round(seconds * 100f);
        var minutes = hundredths / 6000;
        var rest = hundredths % 6000;
        var fits = minutes == 0
            ? destination.TryWrite(CultureInfo.InvariantCulture, $"{rest / 100}.{rest % 100:00} s", out var written)
            : destination.TryWrite(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}", out written);
        return fits ? written : throw new ArgumentException($"Room for {FormattedTimeLength} characters is needed to write a time.", nameof(destination));
    }

    private static string? FurthestProblem(FurthestLevelData f) =>
        f.number < 1 ? $"level number {f.number.ToString(CultureInfo.InvariantCulture)}, which is below 1" : null;

    private static string? BestTimesProblem(BestTimesData b)
    {
        if (b.seconds is null)
        {
            return "it has no \"seconds\"";
        }

        foreach (var (level, s) in b.seconds)
        {
            if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                return $"\"{level}\" is not a level number";
            }

            if (!float.IsFinite(s) || s < 0f)
            {
                return $"level {level} has the time {s.ToString(CultureInfo.InvariantCulture)}";
            }
        }

        return null;
    }
}

/// <summary>
/// A record read ahead of the moment it is needed (at a level's start, for its win), so that moment parses nothing:
/// it is read again only when the store holds another text under its key by then.
/// </summary>
public sealed class RecordAhead<T>(string key, Func<EngineHost, T> read)
{
    private string text = "";
    private T value = default!;
    private bool isRead;

    /// <summary>The record as stored now: the one read earlier while its stored text is the one it was read from.</summary>
    public T Get(EngineHost host)
    {
        var now = PersistentStore.Of(host).GetString(key, "");
        if (!isRead || !ReferenceEquals(now, text))
        {
            value = read(host);
            text = now;
            isRead = true;
        }

        return value;
    }
}

/// <summary>
/// A level chosen on the map to play again, for this run of the game only: it outlives the scene's reloads (a loss
/// or a restart plays it again) but not the process, so the next start leads to the campaign's level again.
/// </summary>
public sealed class MapPlay
{
    /// <summary>The host's choice (made on first use).</summary>
    public static MapPlay Of(EngineHost host) => host.Services.Get<MapPlay>();

    /// <summary>The level being played again, or 0 while the campaign's own level is played.</summary>
    public int ReplayLevel { get; set; }

    public bool IsReplay => ReplayLevel > 0;
}
