using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;

namespace VelmoraGames;

/// <summary>
/// How an arm's ends are drawn (nothing here touches the arm's grip, pull or tip): a ball at the shoulder closes the
/// tube's root where it leaves the body, and the drawn tip ball (the arm's <see cref="JellyManager.point2Follower"/>,
/// carried by the tip) is kept out of walls: a resting tip whose home lies inside a wall is drawn where the wall
/// stops it (tucked into the body when there is no room), and a gripping tip sits on the wall's face instead of half
/// inside it. Runs before the arm on the same
/// object, so the arm bends its tube to where the ball is drawn.
/// </summary>
public partial class JellyArmLook : Component
{
    /// <summary>The arm.</summary>
    public JellyManager arm = null!;

    /// <summary>The ball drawn at the shoulder; scaled each frame to the tube's root.</summary>
    public Transform rootBall = null!;

    /// <summary>The drawn tip ball, a child of the tip; the arm's tube ends at it.</summary>
    public Transform tipBall = null!;

    /// <summary>Walls the drawn arm stays out of.</summary>
    public LayerMask walls;

    /// <summary>The root ball's radius over the tube's radius at the root, a little more so the two never coincide.</summary>
    public float rootScale = 1.06f;

    /// <summary>A puff played where the tip takes hold (it emits where it stands: on the tip ball), or none.</summary>
    public ParticleEffect? gripBurst;

    private bool wasFlying;

    /// <summary>How far from the body's centre, in body radii, the walls are gathered before the look's rays (all but a gripping arm's are shorter).</summary>
    private const float NearReach = 3f;

    /// <summary>Radius of the hero's drawn body, world units.</summary>
    public float bodyRadius = 1f;

    /// <summary>How far a gripping ball stands out of the wall, as a share of its radius (1: it rests on the wall's face).</summary>
    public float gripLift = 1f;

    // Only the picture reads the balls: nothing to do in a frame nobody sees.
    protected override void OnDrawing()
    {
        arm.EnsureTube();
        if (arm.jellyNodes is null)
        {
            return;
        }

        Place();
        PuffOnGrip();
        AddFlick();

        // The tube's end in the shoulder's depth: the arm then lies exactly in one plane of play. A hair out of it
        // (the body drifts by thousandths in depth), an arm hanging straight down would have each ring turned half
        // round from its neighbour in turns of the shortest rotation from up onto a tangent that is nearly down,
        // and its tube would fold into spikes.
        var ball = tipBall.Position;
        tipBall.Position = new Vector3(ball.X, ball.Y, arm.point1Follower.Position.Z);
    }

    // The moment a flight ends on a grip, a puff.
    private void PuffOnGrip()
    {
        var flying = arm.lastPointFollower.IsFlying;
        if (wasFlying && !flying && arm.ConnectedCollider is not null)
        {
            gripBurst?.Play();
        }

        wasFlying = flying;
    }

    private void Place()
    {
        var centre = arm.body.Transform.Position;

        // The walls around the body, once a frame for every arm and the body's look: the short rays below that
        // cross none of them are answered without searching the room.
        Host.Physics.GatherNear(centre, NearReach * bodyRadius, walls);
        rootBall.Position = arm.point1Follower.Position;
        rootBall.LocalScale = new Vector3(2f * RootBallRadius(centre));

        var tip = arm.lastPointFollower.Transform;
        var tipPosition = tip.Position;
        var ballRadius = 0.5f * tipBall.LocalScale.X;
        var toTip = tipPosition - centre;
        if (arm.ConnectedCollider is not null)
        {
            // The gripped face is the one the ray from the body to the tip meets right at the tip.
            var reach = toTip.Length();
            var lift = Vector3.Zero;
            if (reach > 1e-4f && Host.Physics.Raycast(centre, toTip, reach + ballRadius, walls, out var face) && face.Distance > reach - ballRadius)
            {
                lift = face.Normal * (ballRadius * gripLift);
            }

            tipBall.Position = tipPosition + lift;
            return;
        }

        var distance = toTip.Length();
        if (distance < 1e-4f)
        {
            tipBall.Position = tipPosition;
            return;
        }

        var direction = toTip / distance;
        if (Host.Physics.Raycast(centre, direction, distance + ballRadius, walls, out var hit))
        {
            // Pulled back as far as the wall asks, into the body if need be, where it is out of sight.
            tipBall.Position = centre + direction * MathF.Max(hit.Distance - ballRadius, 0f);
        }
        else
        {
            tipBall.Position = tipPosition;
        }
    }

    /// <summary>
    /// The root ball's radius: the tube's root radius where the root ring stands out of the body (the arm leaves the
    /// body sideways), only as big as the ring reaches where it does not, and never reaching into a wall. (The
    /// primitive sphere is one unit across, so its scale is twice this.)
    /// </summary>
    private float RootBallRadius(Vector3 centre)
    {
        var r = arm.RadiusAt(0f);
        var shoulder = arm.point1Follower.Position;
        var outward = shoulder - centre;
        var depth = outward.Length();
        var line = tipBall.Position - shoulder;
        var along = line.LengthSquared() > 1e-8f ? Vector3.Dot(outward, Vector3.Normalize(line)) : depth;
        var across = MathF.Sqrt(MathF.Max(depth * depth - along * along, 0f));
        var ringReach = MathF.Sqrt(along * along + (across + r) * (across + r));
        var reach = MathF.Max(ringReach, bodyRadius) + 0.02f;
        if (depth > 1e-4f && Host.Physics.Raycast(centre, outward, reach + r, walls, out var hit))
        {
            reach = MathF.Min(reach, hit.Distance);
        }

        return Math.Clamp(reach - depth, 0f, rootScale * r);
    }
}
