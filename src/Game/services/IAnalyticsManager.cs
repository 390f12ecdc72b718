using JellyReach.Engine;
using JellyReach.Engine.Storage;
using VelmoraGames.Data;

namespace VelmoraGames.Analytics;

/// <summary>
/// The general analytics event layer: a list of providers and the user's identity (a stored 8-digit id and the UTC
/// date the identity was first created).
/// </summary>
public abstract class IAnalyticsManager : Component
{
    public const string UserIdKey = "UserID";
    public const string UserCreatedKey = "UserCreated2";

    /// <summary>The providers events go to, in order; set in the scene.</summary>
    public IAnalyticsProvider[] providers = Array.Empty<IAnalyticsProvider>();

    public DefaultParams DefaultParams { get; private set; }

    /// <summary>Once, before any event: logs, starts the providers, resolves the identity (the id first).</summary>
    public virtual void Init()
    {
        Log.Info("Init Analytics");
        foreach (var provider in providers)
        {
            provider.Init();
        }

        var userId = GetUserId(Host);
        DefaultParams = new DefaultParams { userId = userId, userCreated = GetUserCreated(Host) };
    }

    /// <summary>Passes the event to every provider in order, with the same dictionary.</summary>
    protected void SendEvents(string eventName, Dictionary<string, object> eventsDictionary)
    {
        foreach (var provider in providers)
        {
            provider.SendEvents(eventName, eventsDictionary);
        }
    }

    /// <summary>The stored user id, or a new one of 8 digits, each drawn from 0 to 8, stored at once.</summary>
    internal static string GetUserId(EngineHost host)
    {
        var store = PersistentStore.Of(host);
        if (store.HasKey(UserIdKey))
        {
            return store.GetString(UserIdKey);
        }

        var digits = new char[8];
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + host.Random.Range(0, 9));
        }

        var id = new string(digits);
        store.SetString(UserIdKey, id);
        return id;
    }

    /// <summary>The stored first-run date at 00:00:00, or today's UTC date, stored at once.</summary>
    internal static DateTime GetUserCreated(EngineHost host)
    {
        var store = PersistentStore.Of(host);
        if (store.HasKey(UserCreatedKey))
        {
            try
            {
                var stored = SavedRecords.FromJson<TimeSpanData>(store.GetString(UserCreatedKey));
                return new DateTime(stored.year, stored.month, stored.day);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentOutOfRangeException)
            {
                // A damaged date is replaced by today's, like a first run.
                Log.Warning($"Stored \"{UserCreatedKey}\" is not a valid date; storing today's.");
            }
        }

        var today = host.UtcNow.Date;
        store.SetString(UserCreatedKey, SavedRecords.ToJson(new TimeSpanData { year = today.Year, month = today.Month, day = today.Day }));
        return today;
    }
}
