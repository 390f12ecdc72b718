using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void QueueForces(RigidBody b)
    {
        if (!b.forceQueued)
        {
            b.forceQueued = true;
            forceQueue.Add(b);
        }
    }

    /// <summary>Forces queued since the last step act over this step: Δv = F·dt / m, Δω = I⁻¹·τ·dt.</summary>
    private void ApplyQueuedForces(float dt)
    {
        for (var i = 0; i < forceQueue.Count; i++)
        {
            var b = forceQueue[i];
            b.forceQueued = false;
            var linear = b.pendingForce * (dt / b.Mass) + b.pendingAcceleration * dt;
            var torque = b.pendingTorque * dt;
            var angularAcceleration = b.pendingAngularAcceleration * dt;
            b.pendingForce = b.pendingAcceleration = b.pendingTorque = b.pendingAngularAcceleration = Vector3.Zero;
            if (b.body is null || b.body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            Kick(b, linear, InverseInertiaTimes(b, torque) + angularAcceleration);
        }

        forceQueue.Clear();
    }

    /// <summary>Changes a dynamic body's velocities now, waking it. Jitter's own impulse drops small values; this does not.</summary>
    internal void Kick(RigidBody b, Vector3 deltaVelocity, Vector3 deltaAngularVelocity)
    {
        var jb = b.body;
        if (jb is null || jb.MotionType != MotionType.Dynamic || (deltaVelocity == Vector3.Zero && deltaAngularVelocity == Vector3.Zero))
        {
            return;
        }

        if (!jb.IsActive)
        {
            jb.SetActivationState(true);
        }

        ref var d = ref jb.Data;
        d.Velocity += (JVector)deltaVelocity;
        d.AngularVelocity += (JVector)deltaAngularVelocity;
    }

    /// <summary>World inverse inertia of a dynamic body applied to <paramref name="angularImpulse"/>.</summary>
    internal Vector3 InverseInertiaTimes(RigidBody b, Vector3 angularImpulse)
    {
        Flush();
        var jb = b.body;
        if (jb is null || angularImpulse == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        return JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld);
    }
}
