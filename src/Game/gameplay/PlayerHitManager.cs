using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames.GamePlay;

/// <summary>A hittable body part of the hero, on the same object as the part's collider.</summary>
public class PlayerHitManager : Component
{
    public PlayerManager playerManager = null!;

    /// <summary>The rigid body of this part; set in the scene.</summary>
    public JellyReach.Engine.Physics.RigidBody body = null!;

    public PlayerManager GetPlayerManager => playerManager;

    /// <summary>Pushes this part with a continuous force (world frame, over the physics step); used by wind.</summary>
    public void AddForce(Vector3 force) => body.AddForce(force);
}
