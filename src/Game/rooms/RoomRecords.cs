using System.Text.Json;
using JellyReach.Engine;
using JellyReach.Engine.Storage;

namespace VelmoraGames.Rooms;

/// <summary>The best time of the day's room: stored as {"date":"2027-01-03","room":"Gen-d50-s20270103","bestTime":12.4} under "DailyRoomKey".</summary>
public sealed class DailyRecord
{
    /// <summary>The UTC day, yyyy-MM-dd.</summary>
    public string date = "";

    /// <summary>The room played that day.</summary>
    public string room = "";

    /// <summary>The best time of a win that day, seconds from the room's load; -1 before a win.</summary>
    public float bestTime = -1;
}

/// <summary>The most friends rescued in a row in an endless run: stored as {"best":N} under "EndlessKey".</summary>
public sealed class EndlessRecord
{
    public int best;
}

/// <summary>
/// The records of the modes beyond the campaign, each under a key of its own; the campaign's records are never
/// read or written here. A damaged record counts as none (with a warning naming its key) and is replaced at the
/// next result.
/// </summary>
public static class RoomRecords
{
    public const string DailyKey = "DailyRoomKey";
    public const string EndlessKey = "EndlessKey";

    public static DailyRecord Daily(PersistentStore store) => Read<DailyRecord>(store, DailyKey) ?? new DailyRecord();

    public static EndlessRecord Endless(PersistentStore store) => Read<EndlessRecord>(store, EndlessKey) ?? new EndlessRecord();

    /// <summary>
    /// Keeps a daily result: a win faster than the day's best (or the day's first) becomes the best; a new day
    /// starts afresh. True when the time is a new best. Written to disk in the background.
    /// </summary>
    public static bool KeepDaily(PersistentStore store, DateOnly day, string room, bool won, float seconds)
    {
        var record = Daily(store);
        var date = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (record.date != date)
        {
            record = new DailyRecord { date = date };
        }

        record.room = room;
        var best = won && (record.bestTime < 0 || seconds < record.bestTime);
        if (best)
        {
            record.bestTime = seconds;
        }

        store.SetString(DailyKey, JsonRecords.ToJson(record));
        _ = store.FlushInBackground();
        return best;
    }

    /// <summary>Keeps an endless run's rescues in a row if they beat the record; true when they do.</summary>
    public static bool KeepEndless(PersistentStore store, int inARow)
    {
        var record = Endless(store);
        if (inARow <= record.best)
        {
            return false;
        }

        record.best = inARow;
        store.SetString(EndlessKey, JsonRecords.ToJson(record));
        _ = store.FlushInBackground();
        return true;
    }

    private static T? Read<T>(PersistentStore store, string key) where T : class
    {
        if (!store.HasKey(key))
        {
            return null;
        }

        try
        {
            return JsonRecords.FromJson<T>(store.GetString(key, ""));
        }
        catch (JsonException)
        {
            Log.Warning($"Stored \"{key}\" is damaged (it is not valid JSON for its record); counting it as none.");
            return null;
        }
    }
}
