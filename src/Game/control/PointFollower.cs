using System.Collections;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames;

/// <summary>
/// The tip of a jelly arm: the part that flies to a ray hit, sticks there, carries mines and touches enemies. It is
/// a kinematic sphere trigger so that enemies and obstacles notice it; the arm's mesh runs from the shoulder to it.
/// </summary>
public class PointFollower : Component
{
    /// <summary>Flight speed in world units per second.</summary>
    public const float Speed = 250f;

    /// <summary>The arm this tip belongs to (set in the scene); the enemy logic reads it to release the arm.</summary>
    public JellyManager jellyManager = null!;

    /// <summary>The start parent: where the tip goes back to when the arm lets go (the hero body, set by the arm).</summary>
    private Transform parent = null!;

    /// <summary>The trigger volume added at creation: radius 1 around the tip's origin.</summary>
    private SphereCollider trigger = null!;

    /// <summary>The flight in progress, or the last one (a finished handle is harmless to stop).</summary>
    private Sequence? movePoint;

    public JellyManager GetJellyManager => jellyManager;

    /// <summary>The start parent set by the arm; null before the arm has started.</summary>
    internal Transform StartParent => parent;

    internal SphereCollider Trigger => trigger;

    /// <summary>True while a flight is running.</summary>
    internal bool IsFlying => movePoint is { IsRunning: true };

    protected override void OnCreated()
    {
        trigger = AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        trigger.Center = Vector3.Zero;
        var body = AddComponent<RigidBody>();
        body.IsKinematic = true;

        // Made now, not at the first aim: every flight of this tip runs on them.
        flight = new Flight(this);
        movePoint = new Sequence(this);
    }

    public void SetInitParent(Transform parent) => this.parent = parent;

    /// <summary>Re-parents the tip, keeping where it is and how it is turned.</summary>
    public void SetParent(Transform newParent) => Transform.SetParent(newParent, keepWorldPose: true);

    /// <summary>Back under the start parent, keeping the world pose. A flight in progress goes on.</summary>
    public void SetStartParent() => Transform.SetParent(parent, keepWorldPose: true);

    /// <summary>
    /// Flies the tip to <paramref name="hit"/> at <see cref="Speed"/>, cancelling any flight in progress (which then
    /// ends silently). <paramref name="onMoving"/> hears the progress: 0 in this frame, values below 1 at the end of
    /// each following frame, and 1 on arrival.
    /// </summary>
    /// <remarks>Every flight of a tip runs on the same sequence handle and flight object: re-aiming allocates nothing.</remarks>
    public void SetPoint(RayHit hit, Action<float> onMoving)
    {
        if (movePoint is not null)
        {
            StopSequence(movePoint);
        }

        movePoint = StartSequence(MovePoint(hit, Speed, onMoving), movePoint);
    }

    /// <summary>
    /// The flight: a straight line from where the tip is to the hit point, kept in the hit object's frame so the
    /// target rides on that object while it moves or turns; the tip's up axis turns from world up to the hit normal
    /// on the way. Ends early, without the final snap, when the hit object is destroyed.
    /// </summary>
    /// <remarks>
    /// The tip has one flight object, set up afresh by each call: a flight still running on it must be stopped
    /// first (<see cref="SetPoint"/> does), since the tip flies to one target at a time.
    /// </remarks>
    public IEnumerator MovePoint(RayHit hit, float speed, Action<float> onMoving) => (flight ??= new Flight(this)).Begin(hit, speed, onMoving);

    private Flight? flight;

    /// <summary>
    /// One flight of the tip as a timed sequence, written out by hand so that the tip keeps a single one and sets it
    /// up again for every target. Its first step runs in the frame of <see cref="SetPoint"/>; each later one at the
    /// end of a frame.
    /// </summary>
    private sealed class Flight : IEnumerator
    {
        private readonly PointFollower follower;
        private RayHit hit;
        private float speed;
        private Action<float> onMoving = null!;
        private float moveTime;
        private float time;
        private Vector3 localPosition;
        private Vector3 strPosition;
        private Vector3 strUp;
        private bool started;
        private bool done;

        public Flight(PointFollower follower) => this.follower = follower;

        public object? Current => done ? null : WaitForEndOfFrame.Instance;

        public Flight Begin(RayHit hit, float speed, Action<float> onMoving)
        {
            this.hit = hit;
            this.speed = speed;
            this.onMoving = onMoving;
            started = false;
            done = false;
            return this;
        }

        public bool MoveNext()
        {
            if (done)
            {
                return false;
            }

            var tip = follower.Transform;
            var target = hit.Transform;
            if (!started)
            {
                started = true;
                moveTime = Vector3.Distance(hit.Point, tip.Position) / speed;
                time = 0f;
                localPosition = hit.Point.ToLocal(target);
                tip.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
                strPosition = tip.Position;
                strUp = tip.Up;
            }

            if (time < moveTime && target.Exists())
            {
                var k = MathUtil.Clamp01(time / moveTime);
                var position = localPosition.ToWorld(target);
                tip.Position = strPosition + (position - strPosition) * k;
                tip.Up = strUp + (hit.Normal - strUp) * k;
                onMoving(time / moveTime);
                time += follower.Host.Time.DeltaTime;
                return true;
            }

            if (target.Exists())
            {
                tip.Position = localPosition.ToWorld(target);
            }

            tip.Rotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            tip.Up = hit.Normal;
            done = true;
            onMoving(1f);
            return false;
        }

        public void Reset() => throw new NotSupportedException("A flight is set up again with Begin.");
    }
}
