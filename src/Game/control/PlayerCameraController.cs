using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Keeps the camera at the offset from the hero it had when control started: in every drawn frame, after the
/// updates, the camera is moved to the hero's position plus that offset, on all three axes, with no smoothing. Its
/// rotation is left alone. The hero's position is the one it is drawn at (between its last two physics steps), so the camera
/// moves as smoothly as the hero on screen.
/// </summary>
public class PlayerCameraController : Component
{
    /// <summary>The camera's transform (set in the scene).</summary>
    public Transform playerCamera = null!;

    /// <summary>The hero (set in the scene).</summary>
    public Transform player = null!;

    /// <summary>Camera world position minus hero world position, captured by <see cref="Init"/>. Zero until then.</summary>
    public Vector3 deltaPosition;

    /// <summary>Captures the current camera-to-hero offset. Called when the arm controller starts.</summary>
    public void Init() => deltaPosition = playerCamera.Position - player.DrawPosition;

    // Only the picture reads the camera: it follows in drawn frames alone, after every update.
    protected override void OnDrawing() => playerCamera.Position = player.DrawPosition + deltaPosition;
}
