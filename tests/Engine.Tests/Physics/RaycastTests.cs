using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>Along +x from (−1, 0, 0), distances from the origin: a trigger on layer 0 at 0.75 m, a box on layer 3 at 4 m, a sphere on layer 5 at 8.5 m.</summary>
    private static PhysicsScene Lane()
    {
        var s = new PhysicsScene();
        s.Box("gate", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        s.Box("box", new Vector3(4.5f, 0, 0), Vector3.One, layer: 3);
        s.Sphere("ball", new Vector3(9, 0, 0), 0.5f, layer: 5);
        return s;
    }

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
        var direction = new Vector3(2, 0, 0);

        var found = s.World.Raycast(origin, direction, maxDistance, new LayerMask(mask), out var hit, triggers);

        Assert.Equal(expected is not null, found);
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance + 1f, hit.Distance, 1e-4f);
        Assert.Equal(origin + new Vector3(hit.Distance, 0, 0), hit.Point);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void ProjectSetting_DecidesWhetherRaysHitTriggers()
    {
        using var s = Lane();
        Assert.False(s.World.QueriesHitTriggers);

        s.World.QueriesHitTriggers = true;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out var hit));
        Assert.Equal("gate", hit.Collider.Name);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out hit, TriggerQuery.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }

    [Fact]
    public void Ray_StartingInsideACollider_PassesOutOfIt()
    {
        using var s = Lane();

        Assert.True(s.World.Raycast(new Vector3(4.5f, 0, 0), Vector3.UnitX, out var hit));

        Assert.Equal("ball", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 1e-4f);
    }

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
        wall.Transform.LocalScale = new Vector3(2, 8, 8);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));

        // A 2 m thick wall turned 45°: its near face crosses the axis √2 m before the centre.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Normal.Length(), 1e-5f);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.X, 1e-4f);
    }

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

        shelf.Transform.Position = new Vector3(0, 2, 0);
        s.Step();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitY, out var hit));
        Assert.Equal(6.5f, hit.Distance, 1e-4f);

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
        floor.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);

        Assert.True(s.World.Raycast(new Vector3(2, 5, -1), -Vector3.UnitY, out var hit));
        Assert.Equal(6f, hit.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(s.World.Raycast(new Vector3(-2, 5, 1), -Vector3.UnitY, out hit));
        Assert.False(s.World.Raycast(new Vector3(2, -5, -1), Vector3.UnitY, out _));

        Assert.Throws<ArgumentOutOfRangeException>(() => floor.SetTriangles([Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => floor.SetTriangles([Vector3.Zero], [0, 0]));
    }
}
