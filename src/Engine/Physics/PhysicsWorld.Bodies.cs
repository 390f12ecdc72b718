/*
 * Makes and removes the Jitter body that stands behind a RigidBody component. Flush calls
 * UpdateBodyLife for each queued body, UpdateCollider calls CreateBody when an owner has no body
 * yet, and MotionChanged calls RemoveBody directly. Mass and collider attachment are only queued
 * here, so a new body has no shapes until Flush reaches its colliders.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sorts ancestors before descendants. List.Sort is not stable, so the id breaks ties and keeps
    /// the order repeatable.
    /// </summary>
    private static readonly Comparison<RigidBody> ByDepthThenId = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.physicsId.CompareTo(b.physicsId);

    private void UpdateBodyLife(RigidBody b)
    {
        var live = b.IsActiveAndEnabled;
        if (live && b.body is null)
        {
            CreateBody(b);
        }
        else if (!live && b.body is not null)
        {
            RemoveBody(b);
        }
        else if (!live && !b.destroyed)
        {
            bodyPool.KeepSpare(world, bodySets);
        }
    }

    private void CreateBody(RigidBody b)
    {
        var jb = bodyPool.Take(world);
        if (jb is null)
        {
            jb = world.CreateRigidBody();
            bodySets.Made(jb);
        }
        else
        {
            JitterCapacity.ReserveIsland(jb);
        }
        jb.Tag = b;
        b.body = jb;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        jb.Friction = b.Friction;
        jb.Restitution = b.Restitution;
        ApplyAllowedMotion(b);
        ApplyDamping(b);

        // With the centre of mass at zero, the Jitter position equals the transform's position, so
        // the pose below needs no offset.
        b.com = Vector3.Zero;
        var t = b.Transform;
        jb.Data.Orientation = t.Rotation;
        jb.Position = t.Position;
        b.syncedVersion = t.Version;
        b.writtenPosition = jb.Position;
        b.writtenOrientation = jb.Orientation;
        b.driving = false;

        // The start velocities are taken for a kinematic body too, but only a dynamic one receives
        // them.
        var v = b.TakeStartVelocity();
        var w = b.TakeStartAngularVelocity();
        if (!b.IsKinematic)
        {
            jb.Velocity = v;
            jb.AngularVelocity = w;
            PrimeGravity(b);
        }

        bodies.Add(b);
        orderDirty = true;
        QueueMass(b);
        ReformJointsOf(b);

        // Colliders below now belong to this body unless a nearer one holds them.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        for (var i = 0; i < scratchColliders.Count; i++)
        {
            ColliderChanged(scratchColliders[i], rebuild: false);
        }

        scratchColliders.Clear();
    }

    private void RemoveBody(RigidBody b)
    {
        var jb = b.body!;
        b.Transform.drawBody = null;
        ReformJointsOf(b);
        // Detach takes the collider out of b.colliders, which ends the loop. It must run while
        // b.body is still set, or the shapes would stay on the Jitter body. Queuing each collider
        // lets the next Flush find it another owner or make it static.
        while (b.colliders.Count > 0)
        {
            var c = b.colliders[^1];
            Detach(c);
            ColliderChanged(c, rebuild: false);
        }

        world.Remove(jb);
        if (!bodyPool.Keep(jb))
        {
            bodySets.Removed(jb);
        }
        b.body = null;
        b.driving = false;
        b.pendingForce = b.pendingAcceleration = b.pendingTorque = b.pendingAngularAcceleration = Vector3.Zero;
        bodies.Remove(b);
    }
}
