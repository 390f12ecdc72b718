/*
 * Checks which rigid body a collider belongs to, and where and how large the physics sees it,
 * while parents, poses, scales and the body's enabled state change. Each test builds its own
 * PhysicsScene, edits objects through their transforms or components, steps the world so that it
 * picks the edits up, and then reads AttachedRigidBody or casts a ray. The hit's Transform tells
 * ownership: it is the body's for an attached collider and the collider's own for a static one.
 */
using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class ColliderOwnershipTests
{
    [Fact]
    public void ColliderReparentedOntoAKinematicTip_RidesWithIt_AndBecomesStaticWhenPutOnAWall()
    {
        using var s = new PhysicsScene();
        var tip = s.Sphere("tip", Vector3.Zero, 0.2f, trigger: true);
        var tipBody = PhysicsScene.Body(tip, kinematic: true);
        var mine = s.Box("mine", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Null(mine.AttachedRigidBody);

        mine.Transform.SetParent(tip.Transform, keepWorldPose: true);
        // Keeping the world pose left the box at y = 10; zeroing the local position brings it to
        // the tip's centre, onto the ray's path.
        mine.Transform.LocalPosition = Vector3.Zero;
        tip.Transform.Position = new Vector3(0, 0, 6);
        s.Step();

        Assert.Same(tipBody, mine.AttachedRigidBody);
        Assert.True(s.World.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("mine", hit.Collider.Name);
        Assert.Same(tip.Transform, hit.Transform);
        // The near face of the box is at 6 − 0.5/2 = 5.75.
        Assert.Equal(5.75f, hit.Distance, 1e-3f);

        var wall = s.Object("wall", new Vector3(0, 0, 8));
        mine.Transform.SetParent(wall.Transform, keepWorldPose: true);
        // The tip leaves for the other side of the origin, so a box still riding with it would be
        // missed by the ray; the same 5.75 below shows that it stayed at z = 6.
        tip.Transform.Position = new Vector3(0, 0, -6);
        s.Step();

        Assert.Null(mine.AttachedRigidBody);
        Assert.True(s.World.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(mine.Transform, hit.Transform);
        Assert.Equal(5.75f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void DisabledBody_LeavesItsCollidersStaticInPlace_UntilEnabledAgain()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("crate", new Vector3(0, 10, 0), Vector3.One);
        var body = PhysicsScene.Body(crate);
        s.Step(10);
        var heldAt = crate.Transform.Position;

        body.Enabled = false;
        s.Step(10);
        // Compared exactly, without a tolerance: a crate that has lost its body must not drift at
        // all.
        Assert.Equal(heldAt, crate.Transform.Position);
        Assert.Null(crate.AttachedRigidBody);
        Assert.Equal(0, s.World.BodyCount);

        body.Enabled = true;
        s.Step(10);
        Assert.Same(body, crate.AttachedRigidBody);
        Assert.True(crate.Transform.Position.Y < heldAt.Y - 0.1f);
    }

    [Fact]
    public void ChildColliderMovedWithinItsBody_IsHitWhereItNowIs()
    {
        using var s = new PhysicsScene();
        var enemy = s.Object("enemy", Vector3.Zero);
        var body = PhysicsScene.Body(enemy, kinematic: true);
        var arm = s.Box("arm", new Vector3(0, 0, 3), Vector3.One, enemy.Transform);
        s.Step();

        // Moved only after a first step, when the body already holds the arm at its old place. A
        // stale pose would be hit at 7.5, the new one at about 9.48.
        arm.Transform.LocalPosition = new Vector3(0, 0, 5);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        s.Step();

        Assert.True(s.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Same(body.Transform, hit.Transform);
        // The turned face is 0.5 / cos 0.3 from the centre along the ray.
        Assert.Equal(10f - 0.5f / MathF.Cos(0.3f), hit.Distance, 1e-3f);
    }

    [Fact]
    public void ScaleChange_ResizesTheColliderAtTheNextStep()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("wall", new Vector3(10, 0, 0), Vector3.One);
        wall.Transform.LocalScale = new Vector3(4, 1, 1);
        s.Step();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // Scaled width 1 · 4 = 4, so the near face is at 10 − 2 = 8; an unscaled box would give
        // 9.5.
        Assert.Equal(8f, hit.Distance, 1e-4f);

        // No step follows: a new Size counts for the very next ray. Width 0.5 · 4 = 2 puts the
        // face at 10 − 1 = 9.
        wall.Size = new Vector3(0.5f, 1, 1);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void BodyAddedAfterItsCollider_TakesTheColliderOver_WithoutEverBeingDynamic()
    {
        using var s = new PhysicsScene();
        var tip = s.Sphere("tip", new Vector3(0, 5, 0), 1f, trigger: true);
        var body = tip.SceneObject.AddComponent<RigidBody>();
        // Set before the first step. Had the body been dynamic in any step, gravity would show in
        // the exact position and velocity checks below.
        body.IsKinematic = true;

        s.Step(20);

        Assert.Same(body, tip.AttachedRigidBody);
        Assert.Equal(new Vector3(0, 5, 0), tip.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
