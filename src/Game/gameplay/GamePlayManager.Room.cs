using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>The room's edge: a hero that leaves the room for good loses the level.</summary>
public partial class GamePlayManager
{
    /// <summary>
    /// How far the hero's centre may pass the room's outer faces (sides, floor, front and back) before it counts as
    /// outside, world units: a little more than the body's radius, so a hero squeezed against an outer wall is in.
    /// </summary>
    public const float OutOfRoomMargin = 1.5f;

    /// <summary>How far above the room's highest wall the hero may fly (a room open to the sky) before it counts as outside.</summary>
    public const float OutOfRoomTopMargin = 10f;

    /// <summary>Physics steps in a row the hero must be outside before the level is lost: one second, so a graze does not count.</summary>
    public const int OutOfRoomSteps = 50;

    /// <summary>Layers of the walls the room is measured by.</summary>
    public LayerMask roomWalls = LayerMask.FromLayers(8);

    private readonly List<BoxCollider> roomScratch = new();
    private RoomBounds room;
    private bool hasRoom;
    private bool watchRoom;
    private int stepsOutside;

    /// <summary>Measures the new level's room; a room without walls is not watched, and the log says so.</summary>
    private void MeasureRoom(LevelManager level)
    {
        stepsOutside = 0;
        watchRoom = false;
        hasRoom = RoomBounds.TryMeasure(level.SceneObject, roomWalls, roomScratch, out room);
        if (!hasRoom)
        {
            Log.Warning($"{level.Name}: the room has no walls to measure its bounds from (no solid box on the walls' layer); "
                + "a hero that leaves it is not caught, and the level ends only by the friend or by health.");
        }
    }

    /// <summary>From the hand-over of the controls on, the hero is watched: outside the room for a whole second, it is lost.</summary>
    protected override void OnPhysicsStep()
    {
        if (!watchRoom || gameIsEnded || playerManager.IsDestroyed)
        {
            return;
        }

        if (!room.IsOutside(playerManager.Transform.Position, OutOfRoomMargin, OutOfRoomTopMargin))
        {
            stepsOutside = 0;
            return;
        }

        if (++stepsOutside >= OutOfRoomSteps)
        {
            var p = playerManager.Transform.Position;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Lost in the void: the hero left the room at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
            playerManager.LoseInVoid();
        }
    }
}
