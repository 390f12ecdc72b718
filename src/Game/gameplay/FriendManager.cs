using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>The friend waiting in the level: reaching it wins the level.</summary>
public partial class FriendManager : Component, ITriggerHandler
{
    /// <summary>Has the trigger "happy"; set in the level template.</summary>
    public JellyReach.Engine.Rendering.Animator animator = null!;

    void ITriggerHandler.OnTriggerEnter(Collider other) => Enter(other.SceneObject);

    void ITriggerHandler.OnTriggerStay(Collider other) => Stay(other.SceneObject);

    /// <summary>
    /// A collider on <paramref name="other"/> entered the friend's trigger. A part of the hero (an object with a
    /// <see cref="PlayerManager"/> on itself or an ancestor) makes the friend happy and tells the hero, unless a wall
    /// stands between the hero's body and the friend (see <see cref="IsWalledOff"/>); anything else is ignored. Every
    /// entering part of the hero repeats this; the gameplay manager keeps only the first win.
    /// </summary>
    internal void Enter(SceneObject other)
    {
        var player = other.GetComponentInParent<PlayerManager>();
        if (player is null)
        {
            return;
        }

        if (IsWalledOff(player))
        {
            // Held back, not forgotten: while the part stays inside, the contact counts as soon as the way is clear.
            walledOff = true;
            return;
        }

        Reached(player);
    }

    private void Reached(PlayerManager player)
    {
        walledOff = false;
        animator.SetTrigger("happy");
        player.HitFriend(this);
    }
}
