using JellyReach.Engine;

namespace VelmoraGames.Analytics;

/// <summary>An analytics service that events are sent to.</summary>
public abstract class IAnalyticsProvider : Component
{
    public abstract void Init();

    public abstract void SendEvents(string eventName, Dictionary<string, object> eventsDictionary);
}

/// <summary>Stands for an analytics service outside this game; it sends nothing.</summary>
public class AppMetricaProvider : IAnalyticsProvider
{
    public override void Init()
    {
    }

    public override void SendEvents(string eventName, Dictionary<string, object> eventsDictionary)
    {
    }
}
