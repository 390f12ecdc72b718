/*
 * Checks how the tip of an arm flies to a hit point, turns onto its surface normal and changes
 * parents. A test makes a target and its hit with Target, hands the hit to SetPoint and then runs
 * frames; the tip calls OnMoving on the way, which fills three lists that share one index.
 * SetPoint makes its first call before any frame runs, so an undisturbed flight of four frames
 * leaves five entries. The exact comparisons hold only while frame time and distances are
 * fractions that a float stores exactly.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using VelmoraGames;

namespace JellyReach.Game.Tests.Arms;

public sealed class PointFollowerTests : IDisposable
{
    // Frames of 1/16 s and a flight of 62.5 units (0.25 s at 250 units per second) keep every progress value exact.
    private const float Dt = 0.0625f;

    private readonly EngineHost host = new();
    private readonly PointFollower tip;
    private readonly List<float> progress = new();
    private readonly List<Vector3> positions = new();
    private readonly List<Quaternion> rotations = new();

    public PointFollowerTests()
    {
        var o = new SceneObject("Tip", host);
        tip = o.AddComponent<PointFollower>();
        host.RunFrame(Dt);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads the pose inside the callback, so the tests also fix that the tip has moved and turned
    /// before it reports.
    /// </summary>
    private void OnMoving(float t)
    {
        progress.Add(t);
        positions.Add(tip.Transform.Position);
        rotations.Add(tip.Transform.Rotation);
    }

    /// <summary>
    /// The object may stand apart from the hit point, which gives the point an offset in the
    /// object's frame. The distance passed on is measured from the world origin.
    /// </summary>
    private (Transform target, RayHit hit) Target(Vector3 point, Vector3 normal, Vector3? objectPosition = null)
    {
        var o = new SceneObject("Target", host);
        o.Transform.Position = objectPosition ?? point;
        var collider = o.AddComponent<BoxCollider>();
        return (o.Transform, new RayHit(point, Vector3.Normalize(normal), point.Length(), collider, o.Transform));
    }

    [Fact]
    public void ATip_IsAKinematicSphereTriggerOfRadiusOne()
    {
        // The constructor added only the PointFollower, so the collider and the body come from the
        // component itself.
        var trigger = tip.SceneObject.GetComponent<SphereCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(1f, trigger.Radius);
        Assert.Equal(Vector3.Zero, trigger.Center);
        Assert.Same(trigger, tip.Trigger);
        Assert.True(tip.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void AFlight_MovesStraightToTheHitAt250UnitsPerSecond_WithProgressFrom0To1()
    {
        var (_, hit) = Target(new Vector3(62.5f, 0, 0), new Vector3(1, 0, 0));

        tip.SetPoint(hit, OnMoving);
        Assert.Equal(new[] { 0f }, progress);
        Assert.Equal(Vector3.Zero, tip.Transform.Position);
        // One frame covers 250 * 0.0625 = 15.625 units, a quarter of 62.5, so the tip still flies
        // after three frames and lands on the fourth.
        host.RunFrames(3, Dt);
        Assert.True(tip.IsFlying);
        host.RunFrame(Dt);

        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, progress);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(hit.Point * progress[i], positions[i]);
        }

        Assert.Equal(hit.Point, tip.Transform.Position);
        Assert.False(tip.IsFlying);

        // The up axis turns from world up toward the normal on the way and ends on it.
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotations[0]));
        // Halfway, the up axis is the normalised midpoint of (0, 1, 0) and (1, 0, 0), about
        // (0.707, 0.707, 0).
        var halfway = Vector3.Normalize(Vector3.UnitY + (Vector3.UnitX - Vector3.UnitY) * 0.5f);
        AssertClose(halfway, Vector3.Transform(Vector3.UnitY, rotations[2]));
        AssertClose(Vector3.UnitX, tip.Transform.Up);
    }

    [Fact]
    public void ATargetAtTheTip_OnlySnapsAndTurns_InTheSameCall()
    {
        tip.Transform.Position = new Vector3(3, 4, 0);
        var (_, hit) = Target(new Vector3(3, 4, 0), new Vector3(0, 0, -1));

        // With no distance to cover there is no flight: the only report is 1, and no frame has to
        // run.
        tip.SetPoint(hit, OnMoving);

        Assert.Equal(new[] { 1f }, progress);
        Assert.False(tip.IsFlying);
        AssertClose(-Vector3.UnitZ, tip.Transform.Up);
    }

    [Fact]
    public void ASecondSetPoint_StopsTheFirstFlightWithoutItsLastCall_AndStartsFromWhereTheTipIs()
    {
        var (_, first) = Target(new Vector3(62.5f, 0, 0), Vector3.UnitY);
        var (_, second) = Target(new Vector3(0, 62.5f, 0), Vector3.UnitY);
        var firstCalls = new List<float>();

        tip.SetPoint(first, firstCalls.Add);
        host.RunFrames(2, Dt);
        var from = tip.Transform.Position;
        Assert.Equal(new Vector3(31.25f, 0, 0), from);

        tip.SetPoint(second, OnMoving);
        // From (31.25, 0, 0) the way is about 69.9 units, or 4.5 frames, so ten are enough. The
        // steps between are not round fractions, and only the first and last progress are checked.
        host.RunFrames(10, Dt);

        Assert.Equal(new[] { 0f, 0.25f, 0.5f }, firstCalls);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(from, positions[0]);
        Assert.Equal(second.Point, tip.Transform.Position);
        // A normal equal to world up keeps the tip unturned all along.
        Assert.All(rotations, r => Assert.Equal(Quaternion.Identity, r));
    }

    [Fact]
    public void AMovingTarget_IsFollowedInItsOwnFrame_IgnoringItsScale()
    {
        var (target, hit) = Target(new Vector3(40, 0, 0), Vector3.UnitX, objectPosition: new Vector3(40, -2, 0));
        target.LocalScale = new Vector3(3, 3, 3);

        tip.SetPoint(hit, OnMoving);
        // The 40 units take 0.16 s, so after one frame of 0.0625 s the tip is still on its way
        // when the target moves.
        host.RunFrame(Dt);
        // The target moves up and turns a quarter turn about world forward mid-flight.
        target.Position = new Vector3(40, 10, 0);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        host.RunFrames(10, Dt);

        // The hit point sat 2 units up the target's up axis; after the turn that axis is world -X.
        AssertClose(new Vector3(38, 10, 0), tip.Transform.Position);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void ADestroyedTarget_EndsTheFlightWhereTheTipIs_ThenTurnsItAndReportsArrival()
    {
        var (target, hit) = Target(new Vector3(62.5f, 0, 0), Vector3.UnitX);

        tip.SetPoint(hit, OnMoving);
        host.RunFrame(Dt);
        SceneObject.Destroy(target.SceneObject);
        // The destroy takes effect at the end of this frame, after the flight's step of the frame.
        host.RunFrame(Dt);
        var stoppedAt = tip.Transform.Position;
        Assert.Equal(new Vector3(31.25f, 0, 0), stoppedAt);
        // This frame finds the target gone: the tip stays at 31.25, takes the normal as its up
        // axis and jumps from 0.5 to 1, so a caller waiting for 1 still gets it.
        host.RunFrame(Dt);

        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 1f }, progress);
        Assert.Equal(stoppedAt, tip.Transform.Position);
        AssertClose(Vector3.UnitX, tip.Transform.Up);
        Assert.False(tip.IsFlying);
    }

    [Fact]
    public void Reparenting_KeepsTheWorldPose_AndTheStartParentIsWhereTheTipReturns()
    {
        var home = new SceneObject("Home", host).Transform;
        home.Position = new Vector3(5, 0, 0);
        var grip = new SceneObject("Grip", host).Transform;
        grip.Position = new Vector3(-3, 2, 0);
        grip.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        tip.Transform.Position = new Vector3(1, 1, 0);
        tip.SetInitParent(home);

        // The new parent is shifted and turned, so keeping the local pose instead would show up as
        // a changed world pose.
        tip.SetParent(grip);
        Assert.Same(grip, tip.Transform.Parent);
        AssertClose(new Vector3(1, 1, 0), tip.Transform.Position);

        tip.SetStartParent();
        Assert.Same(home, tip.Transform.Parent);
        AssertClose(new Vector3(1, 1, 0), tip.Transform.Position);
        AssertClose(Vector3.UnitY, tip.Transform.Up);
    }

    /// <summary>
    /// Compares by distance, for results that went through sines, roots or normalising and may be
    /// off by rounding.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
