namespace JellyReach.Engine;

/// <summary>Uniform random numbers from a seed: the same seed gives the same numbers on every run.</summary>
public sealed class SeededRandom
{
    private Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the numbers again from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>An int from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public float Range(float min, float max)
    {
        var u = (float)(random.Next(0, 1 << 24) / (double)((1 << 24) - 1));
        return min + (max - min) * u;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>The game's uniform random numbers: those of the current host (<see cref="EngineHost.Random"/>).</summary>
public static class RandomNumbers
{
    public static void Seed(int seed) => EngineHost.Current.Random.Seed(seed);

    /// <summary>An int from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => EngineHost.Current.Random.Range(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max) => EngineHost.Current.Random.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => EngineHost.Current.Random.Value;
}

/// <summary>The current UTC date and time; the one place game code may read the wall clock.</summary>
public static class Clock
{
    /// <summary>The current host's replacement clock (<see cref="EngineHost.UtcClock"/>, for tests); null is the real clock.</summary>
    public static Func<DateTime>? Override
    {
        get => EngineHost.CurrentOrNull?.UtcClock;
        set => EngineHost.Current.UtcClock = value;
    }

    /// <summary>The current host's clock, or the real one when it has no replacement or no host runs on this thread.</summary>
#pragma warning disable RS0030 // the one wall-clock read game code is allowed; everything else asks this clock
    public static DateTime UtcNow => EngineHost.CurrentOrNull?.UtcClock?.Invoke() ?? DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>Facts about the application.</summary>
public static class AppInfo
{
    /// <summary>The application's version string (informational version of the entry assembly).</summary>
    public static string Version
    {
        get
        {
            var asm = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }
}
