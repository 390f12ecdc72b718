using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>Along +x from (−1, 0, 0), distances from the origin: a trigger on layer 0 at 0.75 m, a box on layer 3 at 4 m, a sphere on layer 5 at 8.5 m.</summary>
    private static PhysicsScene Lane()
    {
        var s = new PhysicsScene();
        // Near faces lie at centre minus half size: 1 − 0.25 = 0.75, 4.5 − 0.5 = 4 and 9 − 0.5 =
        // 8.5.
        s.Box("gate", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        s.Box("box", new Vector3(4.5f, 0, 0), Vector3.One, layer: 3);
        s.Sphere("ball", new Vector3(9, 0, 0), 0.5f, layer: 5);
        return s;
    }

    /// <summary>
    /// Distances here count from x = 0, but the rays start at x = −1, so a max distance reaches 1 m
    /// less far along the lane. A limit of 4.9 ends at x = 3.9, short of the box face at 4, while
    /// 5.1 ends at 4.1 and hits it; 8 ends at x = 7, before the ball. The rows with only layer 5 in
    /// the mask also show that the box in front does not block a ray that ignores its layer.
    /// </summary>
    public static TheoryData<uint, TriggerQuery, float, string?, float> LaneRows => new()
    {
        // mask, triggers, max distance, expected collider, distance
        { uint.MaxValue, TriggerQuery.UseGlobal, float.PositiveInfinity, "box", 4f },
        { uint.MaxValue, TriggerQuery.Collide, float.PositiveInfinity, "gate", 0.75f },
        { 1u << 5, TriggerQuery.UseGlobal, 100f, "ball", 8.5f },
        { 1u << 5, TriggerQuery.UseGlobal, 8f, null, 0f },
        { (1u << 5) | (1u << 3), TriggerQuery.Collide, 100f, "box", 4f },
        { 1u << 7, TriggerQuery.Collide, 100f, null, 0f },
        { uint.MaxValue, TriggerQuery.UseGlobal, 4.9f, null, 0f },
        { uint.MaxValue, TriggerQuery.UseGlobal, 5.1f, "box", 4f },
    };

    [Theory]
    [MemberData(nameof(LaneRows))]
    public void Ray_ReportsTheNearestHitOnTheMaskedLayers(uint mask, TriggerQuery triggers, float maxDistance, string? expected, float distance)
    {
        using var s = Lane();
        var origin = new Vector3(-1, 0, 0);
        // The direction is deliberately not of unit length: hit distances and the max distance
        // must still be in metres, not in multiples of this vector.
        var direction = new Vector3(2, 0, 0);

        var found = s.World.Raycast(origin, direction, maxDistance, new LayerMask(mask), out var hit, triggers);

        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.Collider.Name);
        // Adds the 1 m between the ray's start at x = −1 and the origin from which the rows
        // measure.
        Assert.Equal(distance + 1f, hit.Distance, 1e-4f);
        Assert.Equal(origin + new Vector3(hit.Distance, 0, 0), hit.Point);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void AfterAGathering_RaysOfAnyMaskTriggersOrLength_AreAnsweredAsWithout_AlsoWhenTheTriggerSettingChanges()
    {
        // Gathered on every layer without triggers, 12 m around the rays' start: the short rays it holds are answered
        // from it, the rest (farther, or seeing triggers it did not keep) are searched in full, and all as without it.
        using var s = Lane();
        var origin = new Vector3(-1, 0, 0);
        var direction = new Vector3(2, 0, 0);
        s.World.GatherNear(origin, 12f, LayerMask.All, TriggerQuery.Ignore);
        foreach (var row in LaneRows)
        {
            var (mask, triggers, maxDistance, expected) = ((uint)row[0], (TriggerQuery)row[1], (float)row[2], (string?)row[3]);
            var found = s.World.Raycast(origin, direction, maxDistance, new LayerMask(mask), out var hit, triggers);
            Assert.Equal(expected, found ? hit.Collider.Name : null);
        }

        // Through the gate and short of the box: nothing while rays skip triggers; the gate once the setting says
        // they hit them, though the neighbourhood was gathered before without it.
        s.World.GatherNear(origin, 12f, LayerMask.All);
        Assert.False(s.World.Raycast(origin, direction, 3f, LayerMask.All, out _));
        s.World.QueriesHitTriggers = true;
        Assert.True(s.World.Raycast(origin, direction, 3f, LayerMask.All, out var gate));
        Assert.Equal("gate", gate.Collider.Name);
    }

    [Fact]
    public void ProjectSetting_DecidesWhetherRaysHitTriggers()
    {
        using var s = Lane();
        Assert.False(s.World.QueriesHitTriggers);

        s.World.QueriesHitTriggers = true;
        Assert.True(s.Host.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out var hit));
        Assert.Equal("gate", hit.Collider.Name);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out hit, TriggerQuery.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }

    [Fact]
    public void Ray_StartingInsideACollider_PassesOutOfIt()
    {
        using var s = Lane();

        // Starts at the box's centre; the box itself is not reported, and the ball's face at 8.5
        // is 4 m further on.
        Assert.True(s.World.Raycast(new Vector3(4.5f, 0, 0), Vector3.UnitX, out var hit));

        Assert.Equal("ball", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 1e-4f);
    }

    /// <summary>
    /// No step or sync runs between a change and the next ray, so switching a component,
    /// deactivating its object or changing its layer has to take effect on the cast itself.
    /// </summary>
    [Fact]
    public void SwitchedOffOrInactiveCollider_IsInvisibleToRays_AndTheLayerIsReadWhenCast()
    {
        using var s = Lane();
        var box = s.Host.Scene.FindObject("box")!.GetComponent<BoxCollider>()!;

        box.Enabled = false;
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("ball", hit.Collider.Name);

        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("ball", hit.Collider.Name);

        box.SceneObject.SetActive(true);
        box.SceneObject.Layer = 6;
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, new LayerMask(1u << 3), out _));
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, new LayerMask(1u << 6), out hit));
        Assert.Equal("box", hit.Collider.Name);
    }

    /// <summary>
    /// The body sits two levels above the collider and exists before it, so the new collider has to
    /// find its owner by going up through the rig. The box's near face is at z = 5 − 0.5 = 4.5.
    /// </summary>
    [Fact]
    public void HitOnAChildCollider_CarriesTheTransformOfTheBodyThatOwnsIt()
    {
        using var s = new PhysicsScene();
        var enemy = s.Object("enemy", new Vector3(0, 0, 5));
        var body = PhysicsScene.Body(enemy, kinematic: true);
        var rig = s.Object("rig", new Vector3(0, 0, 5), enemy.Transform);
        s.Box("head", new Vector3(0, 1, 5), Vector3.One, rig.Transform);

        Assert.True(s.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));

        Assert.Equal("head", hit.Collider.Name);
        Assert.Same(body.Transform, hit.Transform);
        Assert.Same(body, hit.Collider.AttachedRigidBody);
        Assert.Equal(4.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void RotatedScaledBox_GivesAUnitNormalAndTheScaledSurface()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector3(10, 0, 0), Vector3.One);
        // The scale makes the box 2 m thick and 8 m wide. The ray meets the near face 1 m sideways
        // from its middle, well inside the 4 m half width, so no edge interferes.
        wall.Transform.LocalScale = new Vector3(2, 8, 8);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));

        // A 2 m thick wall turned 45°: its near face crosses the axis √2 m before the centre.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 1e-3f);
        // Scaling must not leak into the normal: its length stays 1, and the 45° turn gives x =
        // −√0.5 ≈ −0.707.
        Assert.Equal(1f, hit.Normal.Length(), 1e-5f);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 1e-4f);
    }

    /// <summary>
    /// A transform changed by code reaches the rays here through an explicit sync first and through
    /// a step second; the near face is always half a metre before the centre.
    /// </summary>
    [Fact]
    public void MovedStaticCollider_IsHitWhereItIs_AfterTheNextStepOrASync()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(5, 0, 0), Vector3.One);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-4f);

        box.Transform.Position = new Vector3(3, 0, 0);
        s.World.SyncTransforms();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(2.5f, hit.Distance, 1e-4f);

        box.Transform.Position = new Vector3(7, 0, 0);
        s.Step();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(6.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void StaticColliderUnderAMovedParent_IsHitWhereItIs_AlsoAfterBeingSwitchedOffAndOn()
    {
        // Steps look only at static colliders whose transforms moved: a parent's move must reach its children.
        using var s = new PhysicsScene();
        var shelf = s.Object("shelf", Vector3.Zero);
        var box = s.Box("box", new Vector3(0, 5, 0), Vector3.One, shelf.Transform);
        var other = s.Box("other", new Vector3(0, -5, 0), Vector3.One);
        s.Step();

        // The box keeps its local offset of 5, so the shelf at y = 2 puts it at 7 and its lower
        // face at 6.5.
        shelf.Transform.Position = new Vector3(0, 2, 0);
        s.Step();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitY, out var hit));
        Assert.Equal(6.5f, hit.Distance, 1e-4f);

        // A step passes while the box is off, and the shelf moves only after it is on again. The
        // box must then be found at −1 + 5 = 4, lower face 3.5, and the other box, moved in the
        // same step, at −3 with its upper face at −2.5.
        box.Enabled = false;
        s.Step();
        box.Enabled = true;
        shelf.Transform.Position = new Vector3(0, -1, 0);
        other.Transform.Position = new Vector3(0, -3, 0);
        s.Step();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitY, out hit));
        Assert.Equal(3.5f, hit.Distance, 1e-4f);
        Assert.True(s.World.Raycast(Vector3.Zero, -Vector3.UnitY, out hit));
        Assert.Equal(2.5f, hit.Distance, 1e-4f);
    }

    /// <summary>
    /// The rows are a zero direction, a zero length, a negative length and a NaN direction. Each
    /// must return false with an empty hit instead of throwing, although the lane has colliders
    /// along +x.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f)]
    [InlineData(float.NaN, 0f, 0f, 10f)]
    public void DegenerateRay_HitsNothing(float dx, float dy, float dz, float maxDistance)
    {
        using var s = Lane();

        Assert.False(s.World.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance, LayerMask.All, out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void MeshCollider_IsHitFromItsFrontSideOnly()
    {
        using var s = new PhysicsScene();
        var floor = s.Object("floor", new Vector3(0, -1, 0)).AddComponent<MeshCollider>();
        // The winding decides the front: for 0, 2, 1 the cross product (v2 − v0) × (v1 − v0)
        // points to +y, so the floor faces up. Swapping two indices would turn a triangle over.
        floor.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);

        // The two downward rays land on different triangles, since the shared diagonal runs along
        // x = z; the ray from below meets only back faces and passes.
        Assert.True(s.World.Raycast(new Vector3(2, 5, -1), -Vector3.UnitY, out var hit));
        Assert.Equal(6f, hit.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(s.World.Raycast(new Vector3(-2, 5, 1), -Vector3.UnitY, out hit));
        Assert.False(s.World.Raycast(new Vector3(2, -5, -1), Vector3.UnitY, out _));

        // Index 1 does not exist in a list of one vertex, and two indices do not make a triangle;
        // the two mistakes have different exception types.
        Assert.Throws<ArgumentOutOfRangeException>(() => floor.SetTriangles([Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => floor.SetTriangles([Vector3.Zero], [0, 0]));
    }

    /// <summary>
    /// A cluttered corner around the origin: a turned wall, a floor, a ball on another layer, a trigger, a moving
    /// kinematic block, a sleeping-prone dynamic ball and a mesh ramp.
    /// </summary>
    private static PhysicsScene Corner()
    {
        var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector3(1.6f, 0.3f, 0), new Vector3(0.4f, 3f, 2f), layer: 8);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        s.Box("floor", new Vector3(0, -1.7f, 0), new Vector3(6f, 0.5f, 2f), layer: 8);
        // The only collider on layer 5, so it is what makes masks with and without that layer give
        // different results.
        s.Sphere("ball", new Vector3(-1.2f, 0.9f, 0), 0.4f, layer: 5);
        s.Box("zone", new Vector3(-0.8f, -0.6f, 0), new Vector3(0.6f, 0.6f, 0.6f), layer: 8, trigger: true);
        PhysicsScene.Body(s.Box("block", new Vector3(0.3f, 1.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: 8), kinematic: true);
        // Starts with its underside at −1.4, only 0.05 m above the floor's top at −1.45, so it
        // drops a little and lands during the first steps.
        PhysicsScene.Body(s.Sphere("pebble", new Vector3(-0.4f, -1.2f, 0), 0.2f, layer: 8));
        var ramp = s.Object("ramp", new Vector3(0, 0, 0)).AddComponent<MeshCollider>();
        ramp.SceneObject.Layer = 8;
        ramp.SetTriangles([new(-2.5f, -1f, -1), new(-1.5f, 0.5f, -1), new(-1.5f, 0.5f, 1), new(-2.5f, -1f, 1)], [0, 1, 2, 0, 2, 3]);
        return s;
    }

    private static readonly LayerMask Walls = new(1u << 8);

    /// <summary>
    /// The R format writes floats so that they read back exactly, so equal strings mean equal
    /// values with no tolerance. A miss is written as a fixed word because its hit has no collider
    /// to name.
    /// </summary>
    private static string Describe(bool found, RayHit hit) =>
        found ? $"{hit.Collider.Name} {hit.Distance:R} {hit.Normal.X:R},{hit.Normal.Y:R},{hit.Normal.Z:R} {hit.Point.X:R},{hit.Point.Y:R}" : "none";

    /// <summary>
    /// Casts a repeatable fan of rays. The angle grows by about 137.5° per ray, which spreads them
    /// round the circle, with a slight tilt in z. Lengths cycle through 17 values from 0.2 to 0.2 +
    /// 16 · 0.17 = 2.92 m, and scale stretches only the direction vector, so it must not change a
    /// result.
    /// </summary>
    private static List<string> Fan(PhysicsScene s, Vector3 origin, int rays, LayerMask mask, TriggerQuery triggers, float scale)
    {
        var results = new List<string>();
        for (var i = 0; i < rays; i++)
        {
            var angle = i * 2.39996f;
            var direction = scale * new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0.15f * MathF.Sin(3f * angle));
            var length = 0.2f + (i % 17) * 0.17f;
            results.Add(Describe(s.World.Raycast(origin, direction, length, mask, out var hit, triggers), hit));
        }

        return results;
    }

    /// <summary>
    /// The third row gathers more layers than it casts on, so the ball is gathered but must not be
    /// hit; the fourth lets both include it.
    /// </summary>
    [Theory]
    [InlineData(TriggerQuery.Ignore, 1u << 8, 1u << 8)]
    [InlineData(TriggerQuery.Collide, 1u << 8, 1u << 8)]
    [InlineData(TriggerQuery.Ignore, (1u << 8) | (1u << 5), 1u << 8)]
    [InlineData(TriggerQuery.Ignore, (1u << 8) | (1u << 5), (1u << 8) | (1u << 5))]
    public void GatheredNeighbourhood_LeavesEveryRayAsItWas(TriggerQuery triggers, uint gathered, uint cast)
    {
        // Rays of every length up to and past the gathered cube, on the gathered layers or fewer, before and after a
        // step (the block moves, the pebble falls): the same hits, bit for bit, as without the gathering.
        using var s = Corner();
        s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        s.World.Raycast(Vector3.Zero, Vector3.UnitX, out _);
        var block = s.Host.Scene.FindObject("block")!;
        for (var round = 0; round < 3; round++)
        {
            var origin = new Vector3(0.1f * round, -0.05f * round, 0);
            // This baseline has to be taken before the gathering in the same round and from the
            // same origin, with no step between, or the two lists would describe different scenes.
            var plain = Fan(s, origin, 300, new LayerMask(cast), triggers, 1f);
            // Reaches 2 m while the fan goes up to 2.92 m, so some rays stay inside the gathered
            // region and others leave it. Doubling the direction afterwards is exact in binary
            // floating point, so the results can still match to the last bit.
            s.World.GatherNear(origin, 2f, new LayerMask(gathered), triggers);

            // The same rays again, their directions twice as long.
            var gatheredRays = Fan(s, origin, 300, new LayerMask(cast), triggers, 2f);

            // The list must hold both misses and hits, or the equality would prove little.
            Assert.Equal(plain, gatheredRays);
            Assert.Contains(plain, r => r == "none");
            Assert.Contains(plain, r => r != "none");

            block.Transform.Position += new Vector3(0.2f, -0.1f, 0);
            s.Step();
        }
    }

    [Fact]
    public void GatheredNeighbourhood_SeesEveryChangeMadeAfterIt()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(5, 0, 0), Vector3.One, layer: 8);
        var mover = s.Box("mover", new Vector3(0, 5, 0), Vector3.One, layer: 8);
        var body = PhysicsScene.Body(mover, kinematic: true);
        s.Step();
        // A 3 m ray along +x: the box at x = 5 has its face at 4.5, out of reach until it is moved
        // to 2.
        bool Hit(out RayHit hit) => s.World.Raycast(Vector3.Zero, Vector3.UnitX, 3f, Walls, out hit);

        // A static box moved by code into the ray's way, made visible by a sync.
        s.World.GatherNear(Vector3.Zero, 3f, Walls);
        Assert.False(Hit(out _));
        box.Transform.Position = new Vector3(2, 0, 0);
        s.World.SyncTransforms();
        Assert.True(Hit(out var hit));
        Assert.Equal(1.5f, hit.Distance, 1e-4f);

        // Switched off (gathered so, its bounds are not kept), then on again: the ray applies the pending change itself.
        box.Enabled = false;
        s.World.GatherNear(Vector3.Zero, 3f, Walls);
        Assert.False(Hit(out _));
        // Neither a sync nor a new gathering follows, so the ray must find the box even though it
        // was off when the surroundings were gathered.
        box.Enabled = true;
        Assert.True(Hit(out _));

        // Put on a layer the ray does not see (gathered so, it is not among the bounds kept), and back.
        box.SceneObject.Layer = 3;
        s.World.GatherNear(Vector3.Zero, 3f, Walls);
        Assert.False(Hit(out _));
        box.SceneObject.Layer = 8;
        Assert.True(Hit(out _));

        // A kinematic body driven into the way by a step; then its box taken away and the mover teleported in by a sync.
        box.Enabled = false;
        s.Step();
        s.World.GatherNear(Vector3.Zero, 3f, Walls);
        Assert.False(Hit(out _));
        // At y = 0.4 the mover spans −0.1 to 0.9 and so crosses the ray, with its face at x = 1.3.
        // The box at x = 2 is off, so the mover is the only candidate.
        body.Transform.Position = new Vector3(1.8f, 0.4f, 0);
        s.Step();
        Assert.True(Hit(out hit));
        Assert.Equal("mover", hit.Collider.Name);
    }
}
