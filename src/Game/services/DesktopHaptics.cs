using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>A camera shake asked for by a vibration: how long and how far (world units). Zero length stops any shake.</summary>
public readonly record struct CameraShakeRequest(float DurationSeconds, float Amplitude);

/// <summary>
/// The desktop's vibrator: every vibration the game asks for becomes a log line and a short camera shake that grows
/// with the vibration's length, unless the player switched shakes off (<see cref="ShakeRequests.ShakesOn"/>). The camera
/// subscribes to <see cref="ShakeRequests.OnShakeRequested"/> of its host.
/// </summary>
public static class DesktopHaptics
{
    /// <summary>Length of a "vibrate" without arguments, in milliseconds.</summary>
    public const long DefaultMilliseconds = 200;

    /// <summary>
    /// The shake requests of <paramref name="host"/>'s game: raised for every vibration (and with a zero request for
    /// "cancel"), and whether the player has them on. Each host keeps its own.
    /// </summary>
    public static ShakeRequests Of(EngineHost host) => host.Services.Get<ShakeRequests>();

    /// <summary>The camera shakes of one game.</summary>
    public sealed class ShakeRequests
    {
        /// <summary>Raised for every vibration (and with a zero request for "cancel").</summary>
        public event Action<CameraShakeRequest>? OnShakeRequested;

        /// <summary>
        /// False when the player switched vibrations off: every vibration is still logged but shakes nothing. On
        /// until the settings say otherwise.
        /// </summary>
        public bool ShakesOn { get; set; } = true;

        internal void Raise(CameraShakeRequest request) => OnShakeRequested?.Invoke(request);

        // The log line of each length vibrated before: a vibration of a length used before allocates nothing.
        private readonly Dictionary<long, string> lines = new();

        internal string LineFor(long milliseconds)
        {
            if (!lines.TryGetValue(milliseconds, out var line))
            {
                line = "Vibrate " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";
                lines[milliseconds] = line;
            }

            return line;
        }
    }

    /// <summary>Makes the log line of a vibration of <paramref name="milliseconds"/> ahead of its first use.</summary>
    internal static void PrepareLine(EngineHost host, long milliseconds) => Of(host).LineFor(milliseconds);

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
    internal static AndroidBridgeObject? VibratorCall(EngineHost host, string method, object[] args)
    {
        switch (method, args)
        {
            case ("vibrate", []):
                Vibrate(host, DefaultMilliseconds, "");
                return null;
            case ("vibrate", [long ms]):
                Vibrate(host, ms, "");
                return null;
            case ("vibrate", [long[] pattern, int repeat]):
                // A pattern alternates off and on lengths, starting with off; one pass of its on-time drives the shake.
                long on = 0;
                for (var i = 1; i < pattern.Length; i += 2)
                {
                    on += Math.Max(0, pattern[i]);
                }

                Vibrate(host, on, " (pattern " + string.Join(",", pattern) + " repeat " + repeat.ToString(CultureInfo.InvariantCulture) + ")");
                return null;
            case ("cancel", []):
                Log.Info("Vibrate cancel");
                Of(host).Raise(default);
                return null;
            default:
                return AndroidBridgeObject.Unknown("vibrator", method);
        }
    }

    private static void Vibrate(EngineHost host, long milliseconds, string detail)
    {
        var shakes = Of(host);
        Log.Info(detail.Length == 0 ? shakes.LineFor(milliseconds) : "Vibrate " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms" + detail);
        var shake = ShakeFor(milliseconds);
        if (shake.DurationSeconds > 0 && shakes.ShakesOn)
        {
            shakes.Raise(shake);
        }
    }
}
