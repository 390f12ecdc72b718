using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>
/// No win through a wall: an arm tip resting beside a thin wall can reach the friend's trigger from the other side,
/// and a hero whose body the wall still parts from the friend has not reached it.
/// </summary>
public partial class FriendManager
{
    /// <summary>Layers of the walls that part the hero from the friend.</summary>
    public LayerMask walls = LayerMask.FromLayers(8);

    /// <summary>True while a part of the hero that entered the trigger was held back by a wall and may still be inside.</summary>
    private bool walledOff;

    /// <summary>
    /// True when a wall stands on the straight line from the centre of <paramref name="player"/>'s body to the
    /// friend's centre. A body whose centre is inside a wall does not see that wall, so a hero pressed into a wall
    /// next to the friend is not held back.
    /// </summary>
    internal bool IsWalledOff(PlayerManager player)
    {
        var from = player.Transform.Position;
        var to = Transform.Position;
        var line = to - from;
        var length = line.Length();
        return length > 1e-4f && Host.Physics.Raycast(from, line, length, walls, out _, TriggerQuery.Ignore);
    }

    /// <summary>A part of the hero held back by a wall, still inside the trigger: it reaches the friend once the way is clear.</summary>
    internal void Stay(SceneObject other)
    {
        if (!walledOff || other.GetComponentInParent<PlayerManager>() is not { } player || IsWalledOff(player))
        {
            return;
        }

        Reached(player);
    }
}
