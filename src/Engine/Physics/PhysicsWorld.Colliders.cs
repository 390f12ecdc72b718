/*
 * Attaches colliders to the simulation and takes them out again. Flush hands each queued collider
 * to UpdateCollider, which finds the nearest enabled body above it, then detaches and attaches as
 * needed. A collider with an owner adds its shapes to that body; one without gets a static Jitter
 * body of its own, listed in staticColliders. Attach and Detach mirror each other, so state set in
 * one must be undone in the other. The scratchShapes list is shared and is cleared around each
 * use.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void UpdateCollider(Collider c)
    {
        var live = c.IsActiveAndEnabled;
        if (!live)
        {
            Detach(c);
            c.needsRebuild = false;
            if (!c.destroyed && c.shapes.Count == 0)
            {
                KeepShapesReady(c);
            }

            return;
        }

        var owner = FindOwner(c);
        if (owner is { body: null })
        {
            // The owner can be enabled while its own change is still queued. CreateBody queues the
            // colliders below it, this one included, so Flush visits it once more and leaves by
            // the early return below.
            CreateBody(owner);
        }

        if (c.attached && c.owner == owner && !c.needsRebuild)
        {
            return;
        }

        // Detach does nothing to a collider that is not attached, so first attachment, change of
        // owner and rebuild all take this path.
        Detach(c);
        Attach(c, owner);
        c.needsRebuild = false;
    }

    private void Attach(Collider c, RigidBody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        scratchShapes.Clear();
        if (owner is null)
        {
            // The static body carries the pose itself, so the shapes are built around its origin
            // and only the scale goes into them.
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
            c.BuildShapes(scale, Vector3.Zero, scratchShapes);
            var holder = world.CreateRigidBody();
            JitterCapacity.Reserve(holder, isStatic: true);
            holder.Tag = c;
            holder.MotionType = MotionType.Static;
            holder.Data.Orientation = t.Rotation;
            holder.Position = t.Position;
            AddShapes(holder, scratchShapes);
            c.staticHolder = holder;
            c.staticIndex = staticColliders.Count;
            staticColliders.Add(c);
            t.staticColliders++;
        }
        else
        {
            RelativePose(c, owner, out c.relPosition, out c.relRotation);
            // Shapes are placed relative to the body's centre of mass, so they hold only for the
            // owner.com they were built with.
            c.BuildShapes(scale, owner.com, scratchShapes);
            AddShapes(owner.body!, scratchShapes);
            owner.colliders.Add(c);
            QueueMass(owner);
        }

        c.shapes.AddRange(scratchShapes);
        scratchShapes.Clear();
        c.owner = owner;
        c.attached = true;
        c.builtScale = scale;
        c.syncedVersion = t.Version;
        if (c.IsTrigger)
        {
            triggers.Add(c);
            c.inTriggerList = true;
        }

        listenersCounted = false;
    }

    /// <summary>Has a collider that is off keep shapes ready for when it comes on, in the body it would belong to then.</summary>
    private void KeepShapesReady(Collider c)
    {
        var owner = FindOwner(c, enabledOnly: false);
        if (owner is null)
        {
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
        }
        else
        {
            RelativePose(c, owner, out c.relPosition, out c.relRotation);
        }

        // A body made for it then starts with its centre of mass at its origin, as here.
        c.KeepShapesReady(c.Transform.LossyScale, owner is { body: not null } ? owner.com : Vector3.Zero, scratchShapes);
    }

    private static void AddShapes(JRigidBody jb, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            // Mass and inertia are ours to set (triggers and triangles carry none).
            jb.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>
    /// Undoes Attach, and may be called on a collider that is not attached. The shape list is
    /// cleared last because the removal loop still needs it.
    /// </summary>
    private void Detach(Collider c)
    {
        if (!c.attached)
        {
            return;
        }

        if (c.owner is { } owner)
        {
            if (owner.body is { } jb)
            {
                for (var i = 0; i < c.shapes.Count; i++)
                {
                    jb.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                }

                QueueMass(owner);
            }

            owner.colliders.Remove(c);
        }
        else if (c.staticHolder is { } holder)
        {
            world.Remove(holder);
            // Removes in constant time by moving the last entry into the freed slot. With four
            // entries and staticIndex 1, entry 3 moves to slot 1 and takes index 1. If this
            // collider is itself the last, it is written over itself, so its index may become -1
            // only afterwards.
            var last = staticColliders[^1];
            staticColliders[c.staticIndex] = last;
            last.staticIndex = c.staticIndex;
            staticColliders.RemoveAt(staticColliders.Count - 1);
            c.Transform.staticColliders--;
            c.staticHolder = null;
            c.staticIndex = -1;
        }

        if (c.inTriggerList)
        {
            triggers.Remove(c);
            c.inTriggerList = false;
        }

        c.ShapesDropped();
        c.shapes.Clear();
        c.owner = null;
        c.attached = false;
        listenersCounted = false;
    }

    /// <summary>Pose of the collider's transform in the body's unscaled frame.</summary>
    private static void RelativePose(Collider c, RigidBody owner, out Vector3 position, out Quaternion rotation)
    {
        var ct = c.Transform;
        var bt = owner.Transform;
        if (ct == bt)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        // The conjugate of a unit rotation is its inverse. For a body at (2, 0, 0) turned 90°
        // about Z and a collider at (2, 3, 0), the offset (0, 3, 0) becomes (3, 0, 0) in the
        // body's frame.
        var inv = Quaternion.Conjugate(bt.Rotation);
        position = Vector3.Transform(ct.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    /// <summary>
    /// Builds the shapes again for the body's current centre of mass, keeping owner, relative pose
    /// and built scale. Unlike Detach and Attach, it queues no mass update. The body must exist.
    /// </summary>
    private void RebuildInPlace(Collider c, RigidBody b)
    {
        var jb = b.body!;
        for (var i = 0; i < c.shapes.Count; i++)
        {
            jb.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }

        c.ShapesDropped();
        c.shapes.Clear();
        scratchShapes.Clear();
        c.BuildShapes(c.builtScale, b.com, scratchShapes);
        AddShapes(jb, scratchShapes);
        c.shapes.AddRange(scratchShapes);
        scratchShapes.Clear();
    }
}
