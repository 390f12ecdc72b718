namespace JellyReach.Engine;

/// <summary>The game's uniform random numbers; seed it for repeatable runs.</summary>
public static class RandomNumbers
{
    private static Random random = new(1);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>An int from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max)
    {
        var u = (float)(random.Next(0, 1 << 24) / (double)((1 << 24) - 1));
        return min + (max - min) * u;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}

/// <summary>The current UTC date and time; the one place game code may read the wall clock.</summary>
public static class Clock
{
    /// <summary>Replaces the clock (tests).</summary>
    public static Func<DateTime>? Override { get; set; }

#pragma warning disable RS0030 // the one wall-clock read game code is allowed; everything else asks this clock
    public static DateTime UtcNow => Override?.Invoke() ?? DateTime.UtcNow;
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
