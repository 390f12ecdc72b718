using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- change notifications from components ----

    internal void ColliderChanged(Collider c, bool rebuild)
    {
        if (disposed)
        {
            return;
        }

        if (c.physicsId == 0)
        {
            c.physicsId = nextColliderId++;
        }

        c.needsRebuild |= rebuild;
        if (!c.queued)
        {
            c.queued = true;
            dirtyColliders.Add(c);
        }
    }

    internal void BodyChanged(RigidBody b)
    {
        if (disposed)
        {
            return;
        }

        if (b.physicsId == 0)
        {
            b.physicsId = nextBodyId++;
        }

        if (!b.queued)
        {
            b.queued = true;
            dirtyBodies.Add(b);
        }
    }

    internal void MassChanged(RigidBody b)
    {
        if (b.body is not null)
        {
            QueueMass(b);
        }
    }

    internal void MotionChanged(RigidBody b)
    {
        var jb = b.body;
        if (jb is null)
        {
            return;
        }

        QueriesStale();
        if (b.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.driving = false;
        }
        else
        {
            // The simulation body is made anew, dynamic, at rest where the transform is and awake, and its joints form
            // again around that pose. Joints kept from the pose they were made in wrench a figure that is let go
            // mid-stride (animated limbs are off their rest pose) hard enough to drive it through the floor.
            RemoveBody(b);
            BodyChanged(b);
        }
    }

    internal void GravityChanged(RigidBody b)
    {
        if (b.body is { } jb)
        {
            jb.AffectedByGravity = b.UseGravity;
            PrimeGravity(b);
        }
    }

    internal void DampingChanged(RigidBody b)
    {
        if (b.body is not null)
        {
            ApplyDamping(b);
        }
    }

    internal void OnReparented(Transform t)
    {
        if (disposed)
        {
            return;
        }

        // Colliders in the moved subtree may now belong to another body; bodies in it change depth.
        scratchColliders.Clear();
        t.SceneObject.GetComponentsInChildren(scratchColliders);
        for (var i = 0; i < scratchColliders.Count; i++)
        {
            ColliderChanged(scratchColliders[i], rebuild: false);
        }

        scratchColliders.Clear();
        orderDirty = true;
    }

    /// <summary>
    /// The nearest enabled rigid body on the collider's object or its ancestors, or null; with
    /// <paramref name="enabledOnly"/> false the nearest one switched on or off.
    /// </summary>
    internal static RigidBody? FindOwner(Collider c, bool enabledOnly = true)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && (rb.IsActiveAndEnabled || (!enabledOnly && !rb.destroyed)))
                {
                    return rb;
                }
            }
        }

        return null;
    }

    // ---- pending structural changes ----

    /// <summary>Applies pending changes: bodies and colliders created or removed, shapes rebuilt, masses updated.</summary>
    internal void Flush()
    {
        if (disposed)
        {
            return;
        }

        if (dirtyBodies.Count > 0 || dirtyColliders.Count > 0 || massDirty.Count > 0)
        {
            QueriesStale();
        }

        while (dirtyBodies.Count > 0 || dirtyColliders.Count > 0)
        {
            (dirtyBodies, dirtyBodiesBatch) = (dirtyBodiesBatch, dirtyBodies);
            for (var i = 0; i < dirtyBodiesBatch.Count; i++)
            {
                var b = dirtyBodiesBatch[i];
                b.queued = false;
                UpdateBodyLife(b);
            }

            dirtyBodiesBatch.Clear();

            (dirtyColliders, dirtyCollidersBatch) = (dirtyCollidersBatch, dirtyColliders);
            for (var i = 0; i < dirtyCollidersBatch.Count; i++)
            {
                var c = dirtyCollidersBatch[i];
                c.queued = false;
                UpdateCollider(c);
            }

            dirtyCollidersBatch.Clear();
        }

        for (var i = 0; i < massDirty.Count; i++)
        {
            var b = massDirty[i];
            b.massQueued = false;
            RebuildMass(b);
        }

        massDirty.Clear();
        FlushJoints();

        if (orderDirty)
        {
            orderDirty = false;
            for (var i = 0; i < bodies.Count; i++)
            {
                var d = 0;
                for (var p = bodies[i].Transform.Parent; p is not null; p = p.Parent)
                {
                    d++;
                }

                bodies[i].depth = d;
            }

            bodies.Sort(ByDepthThenId);
        }
    }
}
