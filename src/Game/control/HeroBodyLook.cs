using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames;

/// <summary>
/// How the hero's body is drawn (its object carries the body's mesh; nothing here touches the physics): the jelly
/// stretches along its motion and squashes back with a wobble when it stops, never deeper into a wall than the
/// body's collider goes; the face keeps turning toward the camera, tilting a little with the body's roll, whatever
/// way the body has spun.
/// </summary>
public class HeroBodyLook : Component
{
    /// <summary>The hero's body, whose motion shapes the jelly.</summary>
    public RigidBody body = null!;

    /// <summary>The face (eyes and all), turned toward the camera every frame; a child of this object.</summary>
    public Transform face = null!;

    /// <summary>Walls the drawn body must stay out of.</summary>
    public LayerMask walls;

    /// <summary>Radius of the body's collider, world units (the drawn ball's radius at rest).</summary>
    public float radius = 1f;

    /// <summary>Stretch per unit of speed (world units per second) along the motion.</summary>
    public float stretchPerSpeed = 0.012f;

    /// <summary>Largest stretch along the motion, as a fraction of the radius.</summary>
    public float maxStretch = 0.2f;

    /// <summary>Stiffness and damping of the wobble (per second squared, per second).</summary>
    public float wobbleStiffness = 260f;
    public float wobbleDamping = 9f;

    /// <summary>Share of the body's roll in the plane that the face follows, and the most it tilts, degrees.</summary>
    public float faceRoll = 0.35f;
    public float maxFaceTilt = 15f;

    /// <summary>A loss of this much speed (world units per second) in one frame against a wall is a hard hit.</summary>
    public float hardHitSpeed = 14f;

    /// <summary>Vibration for a hard hit, milliseconds (the desktop feels it as a short camera shake).</summary>
    public long hardHitClicks = 40;

    /// <summary>Seconds after a hard hit before another one counts.</summary>
    public float hardHitPause = 0.25f;

    private Vector3 restScale = Vector3.One;
    private Vector3 lastVelocity;
    private float sinceHardHit = float.MaxValue;
    private Vector3 axis = Vector3.UnitY;
    private float stretch;
    private float stretchSpeed;

    /// <summary>The drawn stretch along the motion now: 0 at rest, positive stretched, negative squashed.</summary>
    public float Stretch => stretch;

    /// <summary>The direction (in the plane of play) the jelly is stretched along.</summary>
    public Vector3 StretchAxis => axis;

    protected override void OnCreated()
    {
        restScale = Transform.LocalScale;
        Vibration.Prepare(Host, hardHitClicks);
    }

    // A hard hit is felt in every frame, drawn or not: its vibration belongs to the play.
    protected override void OnAfterUpdate()
    {
        var v = body.Velocity;
        v.Z = 0f;
        FeelHardHit(v, Host.Time.CurrentDeltaTime);
    }

    // The jelly's shape and the face only matter to the picture. After the camera follow (it comes after every
    // update), so the face turns toward where the camera is in the frame being drawn.
    protected override void OnDrawing()
    {
        var dt = Host.Time.CurrentDeltaTime;
        var v = body.Velocity;
        v.Z = 0f;
        var speed = v.Length();
        if (speed > 0.5f)
        {
            axis = v / speed;
        }

        // A damped spring toward the stretch the speed asks for: a sudden stop overshoots into a squash and wobbles.
        var target = MathF.Min(speed * stretchPerSpeed, maxStretch);
        if (dt > 0f)
        {
            var h = MathF.Min(dt, 1f / 30f);
            stretchSpeed += (wobbleStiffness * (target - stretch) - wobbleDamping * stretchSpeed) * h;
            stretch = Math.Clamp(stretch + stretchSpeed * h, -maxStretch, maxStretch);
        }

        var along = 1f + stretch;
        var across = 1f / MathF.Sqrt(along);
        var centre = Transform.Position;
        var side = new Vector3(-axis.Y, axis.X, 0f);

        // The walls near the body are gathered once a frame (the arms' looks gather the same): the rays of Room that
        // cross none of them are answered without searching the room.
        Host.Physics.GatherNear(centre, radius * (1f + maxStretch), walls);
        along = MathF.Min(along, Room(centre, axis) / radius);
        across = MathF.Min(across, Room(centre, side) / radius);

        Transform.Rotation = MathUtil.FromToRotation(Vector3.UnitY, axis);
        Transform.LocalScale = new Vector3(restScale.X * across, restScale.Y * along, restScale.Z * across);
        TurnTheFace(centre);
    }

    /// <summary>
    /// A sudden stop against a wall shakes the screen, through the game's vibration like every other shake, so the
    /// player's switch for shakes covers it.
    /// </summary>
    private void FeelHardHit(Vector3 velocity, float dt)
    {
        sinceHardHit += dt;
        var lost = (lastVelocity - velocity).Length();
        var before = lastVelocity;
        lastVelocity = velocity;
        if (lost < hardHitSpeed || sinceHardHit < hardHitPause || before.LengthSquared() < 1e-6f)
        {
            return;
        }

        if (Host.Physics.Raycast(Transform.Position, before, radius * 1.3f, walls, out _))
        {
            sinceHardHit = 0f;
            Vibration.Vibrate(Host, hardHitClicks);
        }
    }

    /// <summary>How far the drawn surface may reach from the centre along ±<paramref name="direction"/> before a wall.</summary>
    private float Room(Vector3 centre, Vector3 direction)
    {
        var room = radius * (1f + maxStretch);
        if (Host.Physics.Raycast(centre, direction, room, walls, out var hit))
        {
            room = hit.Distance;
        }

        if (Host.Physics.Raycast(centre, -direction, room, walls, out hit))
        {
            room = hit.Distance;
        }

        return MathF.Max(room, radius * 0.5f);
    }

    private void TurnTheFace(Vector3 centre)
    {
        var camera = JellyReach.Engine.Rendering.Camera.MainOf(Host);
        var toCamera = camera is null ? Vector3.UnitZ : camera.Transform.Position - centre;
        if (toCamera.LengthSquared() < 1e-6f)
        {
            toCamera = Vector3.UnitZ;
        }

        // The body's own roll in the plane of play, followed in part, so the face sways with a swing but stays upright.
        var up = body.Transform.Up;
        var roll = MathF.Atan2(-up.X, up.Y) * faceRoll;
        var limit = maxFaceTilt * MathUtil.Deg2Rad;
        roll = Math.Clamp(roll, -limit, limit);
        var tiltedUp = new Vector3(-MathF.Sin(roll), MathF.Cos(roll), 0f);
        face.Rotation = MathUtil.LookRotation(toCamera, tiltedUp);
    }
}
