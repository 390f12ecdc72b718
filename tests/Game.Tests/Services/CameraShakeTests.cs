/*
 * Plays vibrations on an engine host and watches what they do to a camera that carries the shake
 * component. The constructor swaps in a scene loader that does nothing, so the scene holds just
 * what a test adds. Frames are then stepped by hand until the shake ends, which gives its length
 * in frames and its widest swing for comparison.
 */
using System.Numerics;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Game.Tests.Services;

public sealed class CameraShakeTests : IDisposable
{
    private readonly EngineHost host = new();

    public CameraShakeTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AVibration_ShakesTheCamera_ForLongerWhenLonger_ThenPutsItBack()
    {
        var cam = new SceneObject("Camera", host);
        cam.Transform.LocalPosition = new Vector3(0, 5, -20);
        var shake = cam.AddComponent<CameraShake>();

        Vibration.Vibrate(host, 60);
        var shortFrames = FramesUntilStill(shake, out var maxShort);
        Assert.Equal(new Vector3(0, 5, -20), cam.Transform.LocalPosition);

        Vibration.Vibrate(host, 300);
        var longFrames = FramesUntilStill(shake, out var maxLong);
        Assert.Equal(new Vector3(0, 5, -20), cam.Transform.LocalPosition);

        Assert.True(shortFrames > 0);
        Assert.True(longFrames > shortFrames, $"{longFrames} vs {shortFrames}");
        Assert.True(maxLong > maxShort, $"{maxLong} vs {maxShort}");
    }

    [Fact]
    public void ADisabledCamera_IgnoresVibrations()
    {
        var cam = new SceneObject("Camera", host);
        var shake = cam.AddComponent<CameraShake>();
        // Switched off before the vibration, so the component is already disabled when the request
        // arrives.
        shake.Enabled = false;
        Vibration.Vibrate(host, 300);
        host.RunFrames(3);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }

    /// <summary>
    /// Call this straight after the vibration, before a frame runs: the position read first is
    /// taken as the rest position that offsets are measured from. The cap of 600 frames, 10 seconds
    /// at 1/60 s, ends the loop if the shake never does.
    /// </summary>
    private int FramesUntilStill(CameraShake shake, out float maxOffset)
    {
        var rest = shake.Transform.LocalPosition;
        maxOffset = 0f;
        var frames = 0;
        Assert.True(shake.IsShaking);
        while (shake.IsShaking && frames < 600)
        {
            host.RunFrame(1f / 60f);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(rest, shake.Transform.LocalPosition));
            frames++;
        }

        return frames;
    }
}
