namespace JellyReach.Engine;

/// <summary>
/// The services of one host, one per type: the store, the screen, the render world, the audio output, the level
/// source, the run's settings and report, and whatever else is kept per game rather than per process. Two hosts in
/// one process never share one. Main thread only.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> services = new();
    private readonly EngineHost host;

    internal HostServices(EngineHost host) => this.host = host;

    /// <summary>The host's <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            services.Add(typeof(T), s);
        }

        return (T)s;
    }

    /// <summary>The host's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(Func<EngineHost, T> make) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = make(host);
            services.Add(typeof(T), s);
        }

        return (T)s;
    }

    /// <summary>The host's <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Sets the host's <typeparamref name="T"/>, replacing any before it; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null)
        {
            services.Remove(typeof(T));
        }
        else
        {
            services[typeof(T)] = service;
        }
    }
}
