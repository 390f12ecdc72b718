using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Lets a level frame its own view: when the level comes alive it moves the camera by <see cref="offset"/> inside
/// the rig that follows the hero (the camera's local position under the followed object), so a wide room can show
/// its far side while the follow keeps working unchanged. The scene reloads for every level, so offsets never add up.
/// </summary>
public class LevelCameraFraming : Component
{
    /// <summary>Shift of the camera in the follow rig's frame, in world units.</summary>
    public Vector3 offset;

    protected override void OnCreated()
    {
        var follower = Host.Scene.FindFirst<PlayerCameraController>();
        var camera = follower?.playerCamera.SceneObject.GetComponentInChildren<JellyReach.Engine.Rendering.Camera>();
        if (camera is null || camera.Transform == follower!.playerCamera)
        {
            Log.Warning($"{Name}: no camera under the hero's camera follower to frame the level with.");
            return;
        }

        camera.Transform.LocalPosition += offset;
    }
}
