using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Spikes, saws and the like: every part of the hero inside the obstacle's trigger loses <see cref="demage"/> health
/// per second of contact. Arm tips touch it harmlessly.
/// </summary>
public class ObstacleManager : Component, ITriggerHandler
{
    /// <summary>Health taken per second of contact, per touching part of the hero.</summary>
    public float demage = 0.5f;

    /// <summary>Only the hittable parts of the hero are hurt: the trigger search need not look at anything else.</summary>
    bool ITriggerHandler.Hears(Collider other) => other.SceneObject.GetComponent<PlayerHitManager>() is not null;

    void ITriggerHandler.OnTriggerStay(Collider other) => Contact(other.SceneObject);

    /// <summary>One physics step of contact with a collider on <paramref name="other"/>.</summary>
    internal void Contact(SceneObject other)
    {
        if (other.GetComponent<PointFollower>() is not null)
        {
            return;
        }

        if (other.GetComponent<PlayerHitManager>() is { } part)
        {
            // A destroyed hero keeps being hit: its health stays at 0 and nothing ends twice.
            part.playerManager.EnemyHit(demage * Host.Time.FixedDeltaTime);
        }
    }
}
