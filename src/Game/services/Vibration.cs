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

    /// <summary>The vibrator of <paramref name="host"/>'s game, obtained through the bridge on its first use and kept.</summary>
    private static AndroidBridgeObject VibratorOf(EngineHost host) => host.Services.Get(static h => new Vibrator(h)).Service;

    public static void Vibrate(EngineHost host) => VibratorOf(host).Call("vibrate");

    public static void Vibrate(EngineHost host, long milliseconds) => VibratorOf(host).Call("vibrate", milliseconds);

    public static void Vibrate(EngineHost host, long[] pattern, int repeat) => VibratorOf(host).Call("vibrate", pattern, repeat);

    /// <summary>Asks the device nothing: true wherever the build carries the vibrator bridge.</summary>
    public static bool HasVibrator() => isAndroid();

    public static void Cancel(EngineHost host) => VibratorOf(host).Call("cancel");

    /// <summary>The desktop build carries the bridge stand-in, which answers like a phone, so it counts as one.</summary>
    internal static bool isAndroid() => true;

    private sealed class Vibrator(EngineHost host)
    {
        public AndroidBridgeObject Service { get; } = new AndroidBridgeClass(PlayerClassName, host).GetStatic("currentActivity").Call("getSystemService", "vibrator");
    }
}
