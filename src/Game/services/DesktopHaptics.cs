using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>A camera shake asked for by a vibration: how long and how far (world units). Zero length stops any shake.</summary>
public readonly record struct CameraShakeRequest(float DurationSeconds, float Amplitude);

/// <summary>
/// The desktop's vibrator: every vibration the game asks for becomes a log line and a short camera shake that grows
/// with the vibration's length, unless the player switched shakes off (<see cref="ShakesOn"/>). The camera
/// subscribes to <see cref="OnShakeRequested"/>.
/// </summary>
public static class DesktopHaptics
{
    /// <summary>Length of a "vibrate" without arguments, in milliseconds.</summary>
    public const long DefaultMilliseconds = 200;

    /// <summary>
    /// Raised for every vibration (and with a zero request for "cancel"). Each host keeps its own handlers: a
    /// handler added while a host is current hears that host's game only.
    /// </summary>
    public static event Action<CameraShakeRequest>? OnShakeRequested
    {
        add => EngineHost.Current.Services.Get<ShakeHandlers>().Handlers += value;
        remove => EngineHost.Current.Services.Get<ShakeHandlers>().Handlers -= value;
    }

    /// <summary>
    /// False when the player switched vibrations off: every vibration is still logged but shakes nothing. Per host,
    /// on until the settings say otherwise.
    /// </summary>
    public static bool ShakesOn
    {
        get => EngineHost.CurrentOrNull?.Services.Find<ShakeHandlers>()?.On ?? true;
        set => EngineHost.Current.Services.Get<ShakeHandlers>().On = value;
    }

    private sealed class ShakeHandlers
    {
        public Action<CameraShakeRequest>? Handlers;
        public bool On = true;
    }

    private static void RaiseShake(CameraShakeRequest request) =>
        EngineHost.CurrentOrNull?.Services.Find<ShakeHandlers>()?.Handlers?.Invoke(request);

    /// <summary>The shake for a vibration of <paramref name="milliseconds"/>: longer vibrations shake longer and harder, within bounds.</summary>
    public static CameraShakeRequest ShakeFor(long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return default;
        }

        var duration = Math.Clamp(milliseconds / 1000f, 0.05f, 0.5f);
        var amplitude = Math.Clamp(0.02f + milliseconds * 0.0006f, 0.02f, 0.25f);
        return new CameraShakeRequest(duration, amplitude);
    }

    /// <summary>The vibrator service's methods, as the bridge passes them: "vibrate" (none, a long, or a long[] and an int) and "cancel".</summary>
    internal static AndroidBridgeObject? VibratorCall(string method, object[] args)
    {
        switch (method, args)
        {
            case ("vibrate", []):
                Vibrate(DefaultMilliseconds, "");
                return null;
            case ("vibrate", [long ms]):
                Vibrate(ms, "");
                return null;
            case ("vibrate", [long[] pattern, int repeat]):
                // A pattern alternates off and on lengths, starting with off; one pass of its on-time drives the shake.
                long on = 0;
                for (var i = 1; i < pattern.Length; i += 2)
                {
                    on += Math.Max(0, pattern[i]);
                }

                Vibrate(on, " (pattern " + string.Join(",", pattern) + " repeat " + repeat.ToString(CultureInfo.InvariantCulture) + ")");
                return null;
            case ("cancel", []):
                Log.Info("Vibrate cancel");
                RaiseShake(default);
                return null;
            default:
                return AndroidBridgeObject.Unknown("vibrator", method);
        }
    }

    private static void Vibrate(long milliseconds, string detail)
    {
        Log.Info("Vibrate " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms" + detail);
        var shake = ShakeFor(milliseconds);
        if (shake.DurationSeconds > 0 && ShakesOn)
        {
            RaiseShake(shake);
        }
    }
}
