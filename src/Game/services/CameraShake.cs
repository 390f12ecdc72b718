using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Shakes its object (the camera, under the object the camera follower moves) whenever the game vibrates: the
/// desktop has no vibrator, so a vibration is felt as a short shake that grows with its length. The offset is
/// applied to the local position around the rest position and fades out linearly; a new request restarts it.
/// </summary>
public sealed class CameraShake : Component
{
    private Vector3 rest;
    private float duration;
    private float amplitude;
    private float elapsed;
    private bool shaking;
    private readonly Action<CameraShakeRequest> onRequest;

    public CameraShake() => onRequest = Request;

    /// <summary>True while a shake plays.</summary>
    public bool IsShaking => shaking;

    protected override void OnCreated() => rest = Transform.LocalPosition;

    protected override void OnEnabled() => DesktopHaptics.Of(Host).OnShakeRequested += onRequest;

    protected override void OnDisabled()
    {
        DesktopHaptics.Of(Host).OnShakeRequested -= onRequest;
        Settle();
    }

    /// <summary>Starts a shake (a zero request stops the current one).</summary>
    public void Request(CameraShakeRequest request)
    {
        if (request.DurationSeconds <= 0f)
        {
            Settle();
            return;
        }

        if (!shaking)
        {
            rest = Transform.LocalPosition;
        }

        duration = request.DurationSeconds;
        amplitude = request.Amplitude;
        elapsed = 0f;
        shaking = true;
    }

    protected override void OnFrame()
    {
        if (!shaking)
        {
            return;
        }

        elapsed += Host.Time.CurrentDeltaTime;
        if (elapsed >= duration)
        {
            Settle();
            return;
        }

        // A fixed pair of fast sines rather than the game's random numbers, so a shake never changes what the
        // seeded random sequence gives the game (replays stay identical with or without vibrations).
        var fade = 1f - elapsed / duration;
        var a = amplitude * fade;
        var t = elapsed * 60f;
        Transform.LocalPosition = rest + new Vector3(MathF.Sin(t * 1.7f) * a, MathF.Sin(t * 2.3f + 1f) * a, 0f);
    }

    private void Settle()
    {
        if (shaking)
        {
            Transform.LocalPosition = rest;
        }

        shaking = false;
    }
}
