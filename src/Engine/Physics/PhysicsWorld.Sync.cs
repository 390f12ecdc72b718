using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Component-wise tolerance for "a child collider moved within its body": float noise from composing the parent
    // chain must not rebuild masses every step.
    private const float RelativePoseTolerance = 1e-5f;

    /// <summary>Transforms moved by code since the last step become teleports (static, dynamic) or drives (kinematic).</summary>
    private void SyncTransformsIn(float dt)
    {
        SyncStatics();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            SyncCompoundChildren(b);
            var version = b.Transform.Version;
            if (version != b.syncedVersion)
            {
                if (b.IsKinematic)
                {
                    Drive(b, dt);
                }
                else
                {
                    Teleport(b);
                }
            }
            else if (b.driving)
            {
                StopKinematic(b);
            }
        }
    }

    /// <summary>Static colliders whose transforms moved since the last sync: the only ones a step looks at.</summary>
    private readonly List<Transform> movedStatics = new();

    internal void StaticMoved(Transform t)
    {
        t.staticMoveQueued = true;
        movedStatics.Add(t);
    }

    /// <summary>Static colliders moved by code are teleported (or rebuilt when their scale changed); unmoved ones cost nothing.</summary>
    private void SyncStatics()
    {
        for (var i = 0; i < movedStatics.Count; i++)
        {
            var t = movedStatics[i];
            t.staticMoveQueued = false;
            var components = t.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { staticHolder: { } holder } c)
                {
                    SyncStatic(c, holder);
                }
            }
        }

        movedStatics.Clear();
    }

    private void SyncStatic(Collider c, Jitter2.Dynamics.RigidBody holder)
    {
        var t = c.Transform;
        var version = t.Version;
        if (version == c.syncedVersion)
        {
            return;
        }

        c.syncedVersion = version;
        if (t.LossyScale != c.builtScale)
        {
            ColliderChanged(c, rebuild: true);
            return;
        }

        holder.Data.Orientation = t.Rotation;
        holder.Position = t.Position;
    }

    /// <summary>Colliders on child objects that moved within their body: move (or rebuild) their shapes.</summary>
    private void SyncCompoundChildren(RigidBody b)
    {
        var colliders = b.colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            var version = t.Version;
            if (version == c.syncedVersion)
            {
                continue;
            }

            c.syncedVersion = version;
            var scale = t.LossyScale;
            if (scale != c.builtScale)
            {
                ColliderChanged(c, rebuild: true);
                continue;
            }

            if (t == b.Transform)
            {
                continue;
            }

            RelativePose(c, b, out var position, out var rotation);
            if (Near(position, c.relPosition) && Near(rotation, c.relRotation))
            {
                continue;
            }

            c.relPosition = position;
            c.relRotation = rotation;
            if (c.MoveShapes(scale, b.com))
            {
                for (var k = 0; k < c.shapes.Count; k++)
                {
                    world.DynamicTree.Update(c.shapes[k]);
                }
            }
            else
            {
                RebuildInPlace(c, b);
            }

            QueueMass(b);
        }
    }

    private static bool Near(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return d.X <= RelativePoseTolerance && d.Y <= RelativePoseTolerance && d.Z <= RelativePoseTolerance;
    }

    private static bool Near(Quaternion a, Quaternion b)
    {
        // q and −q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot >= 1f - RelativePoseTolerance * RelativePoseTolerance;
    }

    /// <summary>Puts the Jitter body where its transform is (velocity kept).</summary>
    private static void Teleport(RigidBody b)
    {
        var jb = b.body!;
        var t = b.Transform;
        var rotation = t.Rotation;
        jb.Data.Orientation = rotation;
        // One broad-phase refresh for both: the position setter also refreshes the world inertia.
        jb.Position = t.Position + Vector3.Transform(b.com, rotation);
        b.writtenPosition = jb.Position;
        b.writtenOrientation = jb.Orientation;
        b.syncedVersion = t.Version;
    }

    /// <summary>
    /// Puts a kinematic body with trigger shapes only where its transform is, just before the simulation. Its shapes
    /// make no contacts, and the simulation refreshes the broad phase of every awake body itself, so the body is only
    /// kept awake rather than taken out of the broad phase and put back as a teleport does (an arm tip riding on the
    /// hero moves every step: that was most of what syncing the bodies cost).
    /// </summary>
    private static void PlaceTriggerOnly(RigidBody b)
    {
        var jb = b.body!;
        var t = b.Transform;
        var rotation = t.Rotation;
        jb.Data.Orientation = rotation;
        jb.Data.Position = t.Position + Vector3.Transform(b.com, rotation);
        jb.SetActivationState(true);
        b.writtenPosition = jb.Position;
        b.writtenOrientation = jb.Orientation;
        b.syncedVersion = t.Version;
    }

    /// <summary>Gives a kinematic body the velocity that brings it onto its transform by the end of this step.</summary>
    private static void Drive(RigidBody b, float dt)
    {
        // Only solid shapes push; a trigger-only body (an arm tip) is placed exactly.
        if (!b.hasSolidShapes)
        {
            PlaceTriggerOnly(b);
            StopKinematic(b);
            return;
        }

        var jb = b.body!;
        var t = b.Transform;
        var rotation = t.Rotation;
        var target = t.Position + Vector3.Transform(b.com, rotation);
        var delta = target - (Vector3)jb.Position;

        // Rotation still to go, as the shortest arc (none at all for a body that only slides, as a patrol mostly does).
        var current = (Quaternion)jb.Orientation;
        var turn = rotation == current ? Quaternion.Identity : rotation * Quaternion.Conjugate(current);
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var angle = turn.W >= 1f ? 0f : 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));

        // Far jumps are teleports.
        if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance || angle > MathF.PI / 2f)
        {
            Teleport(b);
            StopKinematic(b);
            return;
        }

        var angular = Vector3.Zero;
        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - turn.W * turn.W));
        if (sinHalf > 1e-6f)
        {
            angular = new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt);
        }

        jb.Velocity = delta / dt;
        jb.AngularVelocity = angular;
        b.driving = delta != Vector3.Zero || angular != Vector3.Zero;
        b.syncedVersion = t.Version;
    }

    private static void StopKinematic(RigidBody b)
    {
        var jb = b.body!;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        b.driving = false;
    }

    /// <summary>
    /// Keeps each dynamic body's pose at the start (after code moves) and at the end of this step, for drawing it
    /// between the two (<see cref="Transform.DrawMatrix"/>); other bodies are drawn where they are.
    /// </summary>
    private void KeepDrawnPoses(bool stepEnded)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (b.body!.MotionType != MotionType.Dynamic)
            {
                t.drawBody = null;
                continue;
            }

            t.drawBody = b;
            if (stepEnded)
            {
                b.drawToPosition = t.Position;
                b.drawToRotation = t.Rotation;
                b.drawToVersion = t.Version;
            }
            else
            {
                b.drawFromPosition = t.Position;
                b.drawFromRotation = t.Rotation;
            }
        }
    }

    /// <summary>Dynamic bodies write their pose to their transforms, parents before children.</summary>
    private void WritePosesBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.body!;
            if (jb.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            var t = b.Transform;
            var position = jb.Position;
            var orientation = jb.Orientation;
            if (!Finite(position) || !Finite(orientation) || !Finite(jb.Velocity) || !Finite(jb.AngularVelocity))
            {
                PutBackAfterBadStep(b);
                continue;
            }

            // Unchanged pose and no ancestor moved this transform: nothing to write (sleeping bodies end here).
            if (Same(position, b.writtenPosition) && Same(orientation, b.writtenOrientation) && t.Version == b.syncedVersion)
            {
                continue;
            }

            b.writtenPosition = position;
            b.writtenOrientation = orientation;
            var rotation = (Quaternion)orientation;
            var pivot = b.com == Vector3.Zero ? (Vector3)position : (Vector3)position - Vector3.Transform(b.com, rotation);
            t.SetPositionAndRotation(pivot, rotation);
            b.syncedVersion = t.Version;
            var colliders = b.colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                colliders[k].syncedVersion = colliders[k].Transform.Version;
            }
        }
    }

    /// <summary>
    /// A body the simulation left with a non-finite pose or speed (a degenerate contact can do it to a body at rest)
    /// is put back where the step found it, at rest. Left alone, the hero vanished from the view, and a trigger tested
    /// against a pose of NaN overlaps everything: it "reached" a friend across the room.
    /// </summary>
    private void PutBackAfterBadStep(RigidBody b)
    {
        var jb = b.body!;
        jb.Data.Orientation = b.writtenOrientation;
        jb.Position = b.writtenPosition;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.Data.DeltaVelocity = JVector.Zero;
        jb.Data.DeltaAngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero;
        jb.Torque = JVector.Zero;
        // Its contacts carry the bad impulses into the next step's warm start: they are made afresh.
        foreach (var arbiter in jb.Contacts)
        {
            badContacts.Add(arbiter);
        }

        foreach (var arbiter in badContacts)
        {
            world.Remove(arbiter);
        }

        badContacts.Clear();
        BadSteps++;
        if (BadSteps == 1)
        {
            Log.Warning($"Physics: the body of {b.SceneObject.Name} came out of a step with a non-finite pose or speed; put back where it was, at rest.");
        }
    }

    private readonly List<Arbiter> badContacts = new();

    /// <summary>Times a body came out of a step non-finite and was put back (see <see cref="PutBackAfterBadStep"/>), since the world was made.</summary>
    public int BadSteps { get; private set; }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
