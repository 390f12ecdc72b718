using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void QueueMass(RigidBody b)
    {
        if (!b.massQueued)
        {
            b.massQueued = true;
            massDirty.Add(b);
        }
    }

    /// <summary>Centre of mass, inertia and mass from the body's colliders; moves the Jitter origin onto the new centre.</summary>
    private void RebuildMass(RigidBody b)
    {
        var jb = b.body;
        if (jb is null)
        {
            return;
        }

        var newCom = CentreOfMass(b);
        if (newCom != b.com)
        {
            MoveCentreOfMass(b, jb, newCom);
        }

        var inertia = SolidInertia(b, out var shapeMass);
        jb.SetMassInertia(ScaledInertia(inertia, shapeMass, b.Mass), b.Mass, false);
    }

    /// <summary>The body's chosen centre of mass, or the volume-weighted centre of its solid colliders (body frame).</summary>
    private static Vector3 CentreOfMass(RigidBody b)
    {
        var volume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            volume += c.solidVolume;
            weighted += c.solidVolume * c.solidCentre;
        }

        return b.HasExplicitCenterOfMass ? b.ExplicitCenterOfMass : volume > 0f ? weighted / volume : Vector3.Zero;
    }

    /// <summary>Shifts the shapes onto a new centre of mass and moves the Jitter origin so the body stays where it is.</summary>
    private void MoveCentreOfMass(RigidBody b, JRigidBody jb, Vector3 newCom)
    {
        // Joints hold anchors relative to the centre of mass: they form again around the new one.
        ReformJointsOf(b);
        var rotation = (Quaternion)jb.Orientation;
        var pivot = (Vector3)jb.Position - Vector3.Transform(b.com, rotation);
        b.com = newCom;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (!c.MoveShapes(c.builtScale, newCom))
            {
                RebuildInPlace(c, b);
            }
        }

        // The position setter refreshes every shape in the broad phase.
        jb.Position = pivot + Vector3.Transform(newCom, rotation);
        b.writtenPosition = jb.Position;
    }

    /// <summary>
    /// Summed inertia and mass of the shapes of the body's solid colliders, as Jitter computes them for unit density;
    /// records whether the body has any solid shape at all.
    /// </summary>
    private static JSymmetricMatrix SolidInertia(RigidBody b, out float shapeMass)
    {
        var inertia = JSymmetricMatrix.Zero;
        shapeMass = 0f;
        var solid = false;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (c.IsTrigger)
            {
                continue;
            }

            solid |= c.shapes.Count > 0;
            if (c.solidVolume <= 0f)
            {
                continue;
            }

            for (var k = 0; k < c.shapes.Count; k++)
            {
                c.shapes[k].CalculateMassInertia(out var shapeInertia, out _, out var m);
                inertia += shapeInertia;
                shapeMass += m;
            }
        }

        b.hasSolidShapes = solid;
        return inertia;
    }

    /// <summary>The shapes' inertia scaled to the body's mass (kg), or that of a solid ball when they have no volume.</summary>
    private static JSymmetricMatrix ScaledInertia(JSymmetricMatrix inertia, float shapeMass, float mass)
    {
        if (shapeMass > 0f)
        {
            return inertia * (mass / shapeMass);
        }

        // No volume to go by: a solid ball of 0.5 m radius.
        return JSymmetricMatrix.Identity * (0.1f * mass);
    }

    private void ApplyDamping(RigidBody b)
    {
        // Drag per second as a per-step factor: v ← v / (1 + drag·dt).
        var linear = 1f - 1f / (1f + b.Drag * stepSeconds);
        var angular = 1f - 1f / (1f + b.AngularDrag * stepSeconds);
        b.body!.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>
    /// Jitter turns gravity into the next step's velocity change at the end of a step, so a body that has just become
    /// dynamic would float for one step; give it this step's share now.
    /// </summary>
    private void PrimeGravity(RigidBody b)
    {
        ref var d = ref b.body!.Data;
        if (d.MotionType != MotionType.Dynamic)
        {
            return;
        }

        d.DeltaVelocity = b.UseGravity ? world.Gravity * (stepSeconds / substeps) : JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
    }
}
