/*
 * Plants mines on bomb walls in a simulated host and checks the fuse, the blast, the crumbling
 * bricks and what the arms and the hero feel of it. Each test builds arms, walls and mines through
 * HazardRig, starts the rig, moves time on with Run or RunFrame, then reads back vibrations, log
 * lines and body states. MineManager keeps its count and event in static members, so the
 * constructor and Dispose both reset them. The xunit collection keeps these tests from running
 * beside others that touch the same state.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Game.Tests.Arms;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>Mines on the arms, the fuse on the wall, and the blast.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MineAndWallTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second, which is also the unit of tolerance for the beep times.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly LogCapture log = new();
    private readonly HazardRig s = new();

    /// <summary>
    /// Field initialisers run first, so the log and the rig exist by now. The count and its event
    /// outlive a test instance, and a value left by an earlier test would shift the counts asserted
    /// here.
    /// </summary>
    public MineAndWallTests()
    {
        MineManager.CleareMinesEvent();
        MineManager.MinesCount = 0;
    }

    /// <summary>
    /// The rig goes before the log and before the static reset, so whatever its teardown logs or
    /// counts cannot leak into the next test.
    /// </summary>
    public void Dispose()
    {
        s.Dispose();
        log.Dispose();
        MineManager.CleareMinesEvent();
        MineManager.MinesCount = 0;
    }

    /// <summary>
    /// Treats the rigid bodies found under the wall as its bricks; the tests use the first one as
    /// the brick an arm grips.
    /// </summary>
    private static List<RigidBody> Bricks(WallManager wall) =>
        wall.SceneObject.GetComponentsInChildren<RigidBody>();

    /// <summary>
    /// Times count from contact: beeps at 0, 1 and 2 s, the blast at 3 s, the mine gone at 3.5 s.
    /// The runs below stop at about 0.2, 2.95, 3.05, 3.45 and 3.6 s, just before or after each of
    /// those moments.
    /// </summary>
    [Fact]
    public void ACarriedMine_StickingToAWall_BeepsThreeTimesASecondApart_BlowsAtThree_AndIsGoneAtThreeAndAHalf()
    {
        // The arm's tip rests at x = 5; the wall's trigger starts at x = 5.0, so the carried mine's trigger overlaps it.
        var arm = s.Rig.AddArm(Vector3.UnitX, length: 4f);
        s.Rig.Start();
        var wall = s.Wall(new Vector3(6.2f, 0, 0));
        // Twenty units above the arm, so the first frame must leave the wall alone.
        var mine = s.Mine(new Vector3(0, 20, 0));
        var boom = mine.boomEffect!;
        var light = mine.fuseLight!;
        // The hooks sounds hang on: three beeps and one blast, with the blast heard while the mine is still there.
        var heard = new List<string>();
        MineManager.FuseEventsOf(s.Host).OnFuseBeep += (m, ms) => heard.Add($"beep {ms}");
        // The order matters to a listener: when OnExploded is raised the mine must still exist and
        // the wall must already be blown, otherwise the entry reads "blast too late" and the final
        // list does not match.
        MineManager.FuseEventsOf(s.Host).OnExploded += m => heard.Add(m.Exists() && wall.IsBlown ? "blast" : "blast too late");
        Assert.False(boom.SceneObject.ActiveSelf);
        Assert.False(light.ActiveSelf);
        s.Host.RunFrame(Frame);
        Assert.False(wall.IsSetuped); // lying far away, nothing happens

        arm.AddMine(mine);
        Assert.Equal(1, MineManager.MinesCount);
        var frames = 0;
        // The overlap is found by the physics while frames run, not by AddMine itself. Ten frames
        // is the limit, so a missed contact fails the assert below instead of looping on.
        while (!wall.IsSetuped && frames++ < 10)
        {
            s.Host.RunFrame(Frame);
        }

        Assert.True(wall.IsSetuped);
        // The first beep comes with the contact, so its time is the zero point for the four times
        // checked at the end.
        var contact = s.Vibrations[0].Time;
        Assert.Same(wall.Transform, mine.Transform.Parent);
        Assert.Empty(arm.mines);
        Assert.Equal(0, MineManager.MinesCount);
        Assert.False(mine.checkCollider.Enabled);
        Assert.True(light.ActiveSelf);
        // The logged number is the change and not the total: planting takes the count from 1 to 0
        // and logs -1.
        Assert.Equal(new[] { "MinesCountChanged 1", "MinesCountChanged -1" }, log.Lines.Where(l => l.StartsWith("MinesCount", StringComparison.Ordinal)));

        s.Run(0.2f);
        Assert.False(light.ActiveSelf); // the flash lasts as long as the beep
        // About 2.95 s after contact: the fuse is nearly out, yet each brick must still be held in
        // place.
        s.Run(2.75f);
        Assert.All(Bricks(wall), b => Assert.True(b.IsKinematic));
        // Single fails unless exactly one child is called Model. It is fetched before the blast so
        // the same object can be seen shown now and hidden afterwards.
        var model = mine.Transform.Children.Single(c => c.SceneObject.Name == "Model").SceneObject;
        Assert.True(model.ActiveInHierarchy);
        // About 3.05 s after contact, just past the blast.
        s.Run(0.1f);
        Assert.All(Bricks(wall), b => Assert.False(b.IsKinematic));
        Assert.True(boom.IsPlaying);
        // Gone off, the mine shows only its blast: its body is hidden and solid no more, while the flash still shows.
        Assert.False(model.ActiveInHierarchy);
        Assert.True(light.ActiveInHierarchy);
        var colliders = new List<Collider>();
        mine.SceneObject.GetComponents(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.Null(boom.Transform.Parent); // left behind where the mine was
        // About 3.45 s: the mine outlives its blast by half a second, so it must still be here,
        // and gone after the next 0.15 s.
        s.Run(0.4f);
        Assert.True(mine.Exists());
        s.Run(0.15f);
        Assert.False(mine.Exists());
        Assert.False(boom.Exists());

        var lengths = s.Vibrations.Select(v => v.Line).ToArray();
        Assert.Equal(new[] { "Vibrate 150 ms", "Vibrate 150 ms", "Vibrate 150 ms", "Vibrate 300 ms" }, lengths);
        for (var i = 0; i < 4; i++)
        {
            // Vibration i is due i seconds after contact, give or take 1.5 frames (0.025 s): the
            // third one, i = 2, may fall between 1.975 and 2.025 s.
            Assert.InRange(s.Vibrations[i].Time - contact, i - 1.5f * Frame, i + 1.5f * Frame);
        }

        // One more second shows that nothing beeps or blows again once the mine is gone.
        s.Run(1f);
        Assert.Equal(4, s.Vibrations.Count);
        Assert.Equal(new[] { "beep 150", "beep 150", "beep 150", "blast" }, heard);
    }

    /// <summary>
    /// Measures the hero's push against a free body that gets the same explosion in the same step,
    /// so the quarter is checked as a ratio and no expected speed has to be worked out.
    /// </summary>
    [Fact]
    public void TheBlast_ReleasesArmsOnTheWall_ThrowsEveryBrick_AndPushesOnlyTheHerosDynamicBodiesByAQuarter()
    {
        var arm = s.Rig.AddArm(Vector3.UnitX, length: 4f);
        s.Rig.Start();
        // Drag would slow the hero during the step and pull the ratio below the share it is meant
        // to show.
        s.Rig.Body.Drag = 0f;
        var wall = s.Wall(new Vector3(8, 0, 0));
        var bricks = Bricks(wall);
        // The arm grips a brick, its tip riding on it.
        arm.ConnectedCollider = bricks[0].GetComponent<Collider>();
        arm.ConnectedBody = bricks[0];
        arm.lastPointFollower.SetParent(bricks[0].Transform);
        // A free body of the hero's mass and shape mirrored about the blast: it takes the full push.
        var mirror = new SceneObject("Mirror", s.Host);
        mirror.Transform.Position = new Vector3(0, 0, 6);
        mirror.AddComponent<SphereCollider>().Radius = 1f;
        var reference = mirror.AddComponent<RigidBody>();
        // A fall would add to the mirror's speed and spoil the comparison of the two lengths.
        reference.UseGravity = false;
        var kinematicLocal = s.KinematicPart.Transform.LocalPosition;
        s.Host.RunFrame(Frame);

        var centre = new Vector3(0, 0, 3);
        // Called directly, SetupBomb blows the wall without a mine or a fuse. The mirror then gets
        // the same force, centre, radius and upward modifier before the frame runs, so both pushes
        // show in one step.
        wall.SetupBomb(centre, 40f);
        reference.AddExplosionForce(40f, centre, MineManager.BlastRadius, MineManager.BlastUpwardsModifier);
        s.Host.RunFrame(Frame);

        Assert.Null(arm.ConnectedCollider);
        Assert.Null(arm.ConnectedBody);
        // The tip was a child of the brick; unless it returns to the hero's body it would fly off
        // with the brick.
        Assert.Same(s.Rig.Body.Transform, arm.lastPointFollower.Transform.Parent);
        Assert.False(wall.trigger.Enabled);
        Assert.All(bricks, b =>
        {
            Assert.False(b.IsKinematic);
            // A positive dot product means that the velocity points away from the centre,
            // whichever way the single brick was thrown.
            Assert.True(Vector3.Dot(b.Velocity, b.Transform.Position - centre) > 0f, $"{b.Name} flies away from the blast");
        });

        var hero = s.Rig.Body.Velocity;
        Assert.True(hero.Z < 0f && hero.Y > 0f, $"hero pushed away and up: {hero}");
        Assert.Equal(0.25f, hero.Length() / reference.Velocity.Length(), 2);
        Assert.True(s.KinematicPart.IsKinematic);
        // The kinematic part hangs on the hero, so its local position shows that the blast did not
        // shift it relative to the hero.
        Assert.Equal(kinematicLocal, s.KinematicPart.Transform.LocalPosition);
    }

    /// <summary>
    /// Compares bytes allocated on this thread for a wall's own blast with those for the bare
    /// physics doing the same to an equal wall. All three walls must have the same columns and
    /// rows, and nothing else that allocates may come between two readings of the counter.
    /// </summary>
    [Fact]
    public void TheBlastAndTheCrumbling_AllocateNoMoreThanLettingTheBricksGo()
    {
        s.Rig.Start();
        var warm = s.Wall(new Vector3(-12, 0, 0), columns: 4, rows: 4);
        var blown = s.Wall(new Vector3(12, 0, 0), columns: 4, rows: 4);
        var letGo = s.Wall(new Vector3(24, 0, 0), columns: 4, rows: 4);
        s.Host.RunFrame(Frame);

        // The first blast compiles the way there; the second is measured, frame and crumbling.
        warm.SetupBomb(new Vector3(-12, 0, 3), 10f);
        // Runs the warm wall through its whole crumbling plus 0.2 s, so that code is compiled
        // before it is measured too.
        s.Run(warm.crumbleDelay + warm.crumbleSeconds + 0.2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        blown.SetupBomb(new Vector3(12, 0, 3), 10f);
        s.Host.RunFrame(Frame);
        var blast = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(blown.crumbleDelay + blown.crumbleSeconds + 0.2f);
        var crumbling = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(blown.IsCrumbled);

        // The bricks of a wall as big let go by the physics alone: each is made anew there, which is the physics' own.
        var bricks = Bricks(letGo);
        // Read after the brick list is built, so the list is not charged to the physics. The loop
        // over a List below allocates nothing itself.
        before = GC.GetAllocatedBytesForCurrentThread();
        BodyHierarchy.SetKinematic(bricks, false);
        foreach (var brick in bricks)
        {
            brick.AddExplosionForce(10f, new Vector3(24, 0, 3), MineManager.BlastRadius, MineManager.BlastUpwardsModifier);
        }

        s.Host.RunFrame(Frame);
        var bricksAlone = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exact equality: the blast may cost only what releasing and pushing the bricks costs, and
        // the crumbling nothing.
        Assert.Equal(bricksAlone, blast);
        Assert.Equal(0, crumbling);
    }

    [Fact]
    public void AFewSecondsAfterTheBlast_TheBricksCrumbleAway_AndAnArmHoldingOneLetsGoFirst()
    {
        var arm = s.Rig.AddArm(Vector3.UnitX, length: 4f);
        s.Rig.Start();
        var wall = s.Wall(new Vector3(8, 0, 0));
        var bricks = Bricks(wall);
        s.Host.RunFrame(Frame);
        wall.SetupBomb(new Vector3(0, 0, 3), 10f);
        s.Host.RunFrame(Frame);
        // Landed after the blast, a brick is gripped again.
        arm.ConnectedCollider = bricks[0].GetComponent<Collider>();
        arm.ConnectedBody = bricks[0];
        arm.lastPointFollower.SetParent(bricks[0].Transform);

        // One frame has passed since the blast, so this stops a little under 0.1 s short of the
        // delay, with each brick still there. The next run ends about 0.1 s after the crumbling is
        // over.
        s.Run(wall.crumbleDelay - 0.1f);
        Assert.All(bricks, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        Assert.False(wall.IsCrumbled);
        s.Run(0.1f + wall.crumbleSeconds + 0.1f);

        Assert.True(wall.IsCrumbled);
        Assert.All(bricks, b => Assert.False(b.SceneObject.ActiveInHierarchy));
        Assert.Null(arm.ConnectedBody);
        // The tip was riding on the brick, and a child of a switched-off object is inactive as
        // well, so this holds only if the arm let go in time.
        Assert.True(arm.lastPointFollower.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Calls TouchWall directly instead of waiting for an overlap, which fixes the order in which
    /// the mines reach the walls.
    /// </summary>
    [Fact]
    public void OnlyTheFirstMineSticksToAWall_AndAMineNoArmCarries_StillRunsItsFuseAndBlowsTheWall()
    {
        var first = s.Rig.AddArm(Vector3.UnitX);
        var second = s.Rig.AddArm(-Vector3.UnitX);
        s.Rig.Start();
        var wall = s.Wall(new Vector3(0, 30, 0));
        var planted = s.Mine(new Vector3(0, 20, 0));
        var late = s.Mine(new Vector3(0, 22, 0));
        first.AddMine(planted);
        second.AddMine(late);
        Assert.Equal(2, MineManager.MinesCount);

        planted.TouchWall(wall.trigger);
        late.TouchWall(wall.trigger);
        // Touching a second wall in the same step: the planted mine stays with the first.
        var beside = s.Wall(new Vector3(0, 40, 0));
        planted.TouchWall(beside.trigger);
        Assert.False(beside.IsSetuped);
        Assert.Equal(1, MineManager.MinesCount);
        Assert.Same(second.lastPointFollower.Transform, late.Transform.Parent);
        // A refused mine stays wholly with its arm: same parent, same list, and its trigger still
        // on.
        Assert.Equal(new[] { late }, second.mines);
        Assert.True(late.checkCollider.Enabled);

        // Colliders of anything that is not a bomb wall are ignored.
        late.TouchWall(s.Rig.Body.GetComponent<Collider>()!);
        Assert.False(late.IsPlanted);

        // A mine nobody carries (knocked into a wall): the wall is taken, the fuse runs, the count stays put.
        var lonely = s.Mine(new Vector3(0, -30, 0));
        var otherWall = s.Wall(new Vector3(0, -30, 0));
        lonely.TouchWall(otherWall.trigger);
        Assert.True(otherWall.IsSetuped);
        // Both fuses began before this run, so 3.6 s takes them past the blast at 3 s and the
        // removal at 3.5 s.
        s.Run(3.6f);
        Assert.True(otherWall.IsBlown && wall.IsBlown);
        Assert.False(lonely.Exists() || planted.Exists());
        Assert.True(late.Exists());
        Assert.Equal(1, MineManager.MinesCount);
        // Two pickups and one planting give 2 - 1 = 1. The lonely mine was never counted, so
        // planting it must log nothing.
        Assert.Equal(2, log.Lines.Count(l => l == "MinesCountChanged 1"));
        Assert.Equal(1, log.Lines.Count(l => l == "MinesCountChanged -1"));
    }

    [Fact]
    public void ACarriedMine_IsNoLongerATarget_SoItsArmsRaysPassThroughIt()
    {
        var arm = s.Rig.AddArm(Vector3.UnitX, length: 4f);
        s.Rig.Start();
        var mine = s.Mine(new Vector3(10, 0, 0));
        s.Host.RunFrame(Frame);
        // Without this first hit, the miss further down could come from a ray that would never
        // have found a mine.
        Assert.True(s.Host.Physics.Raycast(new Vector3(6, 0, 0), Vector3.UnitX, 20f, LayerMask.FromLayers(ArmRig.WallLayer), out var before));
        Assert.Same(mine.SceneObject, before.Collider.SceneObject);

        arm.AddMine(mine);
        s.Host.RunFrame(Frame);
        var tip = arm.lastPointFollower.Transform.Position;
        // The ray starts 3 units before the tip and runs 6, so it passes right through the place
        // where the mine is carried.
        Assert.False(s.Host.Physics.Raycast(tip - new Vector3(3, 0, 0), Vector3.UnitX, 6f, LayerMask.FromLayers(ArmRig.WallLayer), out var after), $"hit {after.Collider}");
        // The trigger is still on, so the miss is not down to a disabled collider, and the mine
        // can still touch a wall.
        Assert.True(mine.checkCollider.Enabled);
    }
}
