using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Drives the phone's vibrator through the bridge to Android objects. Every haptic click of the game goes through
/// <see cref="Vibrate(EngineHost, long)"/>; the settings' vibration switch is not consulted.
/// </summary>
public static class Vibration
{
    /// <summary>The bridge class that exposes the running activity.</summary>
    public const string PlayerClassName = "com.velmoragames.jellyreach.GameActivity";

    // One factory for every call: a lambda written at each call site would be made on that site's first call, in play.
    private static readonly Func<EngineHost, Vibrator> NewVibrator = static h => new Vibrator(h);

    /// <summary>The vibrator of <paramref name="host"/>'s game, obtained through the bridge on its first use and kept.</summary>
    private static AndroidBridgeObject VibratorOf(EngineHost host) => host.Services.Get(NewVibrator).Service;

    public static void Vibrate(EngineHost host) => VibratorOf(host).Call("vibrate");

    public static void Vibrate(EngineHost host, long milliseconds)
    {
        var vibrator = host.Services.Get(NewVibrator);
        vibrator.Service.Call("vibrate", vibrator.ArgumentsFor(milliseconds));
    }

    /// <summary>
    /// Makes ready what a vibration of each of <paramref name="milliseconds"/> needs (the vibrator itself, the call's
    /// arguments, the log line), so the first such vibration in play allocates nothing.
    /// </summary>
    public static void Prepare(EngineHost host, params ReadOnlySpan<long> milliseconds)
    {
        var vibrator = host.Services.Get(NewVibrator);
        foreach (var ms in milliseconds)
        {
            vibrator.ArgumentsFor(ms);
            DesktopHaptics.PrepareLine(host, ms);
        }
    }

    public static void Vibrate(EngineHost host, long[] pattern, int repeat) => VibratorOf(host).Call("vibrate", pattern, repeat);

    /// <summary>Asks the device nothing: true wherever the build carries the vibrator bridge.</summary>
    public static bool HasVibrator() => isAndroid();

    public static void Cancel(EngineHost host) => VibratorOf(host).Call("cancel");

    /// <summary>The desktop build carries the bridge stand-in, which answers like a phone, so it counts as one.</summary>
    internal static bool isAndroid() => true;

    private sealed class Vibrator(EngineHost host)
    {
        // The boxed arguments of each length asked for: a vibration of a length used before allocates nothing.
        private readonly Dictionary<long, object[]> arguments = new();

        public AndroidBridgeObject Service { get; } = new AndroidBridgeClass(PlayerClassName, host).GetStatic("currentActivity").Call("getSystemService", "vibrator");

        public object[] ArgumentsFor(long milliseconds)
        {
            if (!arguments.TryGetValue(milliseconds, out var args))
            {
                args = [milliseconds];
                arguments[milliseconds] = args;
            }

            return args;
        }
    }
}
