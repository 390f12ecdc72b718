namespace VelmoraGames;

/// <summary>
/// Drives the phone's vibrator through the bridge to Android objects. Every haptic click of the game goes through
/// <see cref="Vibrate(long)"/>; the settings' vibration switch is not consulted.
/// </summary>
public static class Vibration
{
    /// <summary>The bridge class that exposes the running activity.</summary>
    public const string PlayerClassName = "com.velmoragames.jellyreach.GameActivity";

    private static readonly AndroidBridgeClass playerClass;
    private static readonly AndroidBridgeObject currentActivity;
    private static readonly AndroidBridgeObject vibrator;

    // Obtained once, on first use of the class.
    static Vibration()
    {
        playerClass = new AndroidBridgeClass(PlayerClassName);
        currentActivity = playerClass.GetStatic("currentActivity");
        vibrator = currentActivity.Call("getSystemService", "vibrator");
    }

    public static void Vibrate() => vibrator.Call("vibrate");

    public static void Vibrate(long milliseconds) => vibrator.Call("vibrate", milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => vibrator.Call("vibrate", pattern, repeat);

    /// <summary>Asks the device nothing: true wherever the build carries the vibrator bridge.</summary>
    public static bool HasVibrator() => isAndroid();

    public static void Cancel() => vibrator.Call("cancel");

    /// <summary>The desktop build carries the bridge stand-in, which answers like a phone, so it counts as one.</summary>
    internal static bool isAndroid() => true;
}
