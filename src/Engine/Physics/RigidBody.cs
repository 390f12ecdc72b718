using System.Numerics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Puts its object under the physics: the colliders on this object and on descendants without a nearer body form
/// its shape. A dynamic body is moved by gravity, forces and contacts and writes its pose to its transform after
/// every physics step. A kinematic body is moved only by code (through its transform); it ignores gravity and
/// contact forces but still pushes dynamic bodies and still counts for triggers.
/// </summary>
/// <remarks>
/// <para>Units: metres, kilograms, seconds; vectors in world space unless the name says local.</para>
/// <para>Moving the transform of a dynamic body teleports it at the next physics step (its velocity is kept).
/// Moving the transform of a kinematic body makes it travel there during the next physics step, so it pushes what
/// is in its way; a jump of more than <see cref="PhysicsWorld.KinematicTeleportDistance"/> in one step teleports it.</para>
/// <para>A disabled body, or one on an inactive object, is not simulated; its colliders then belong to the next body up
/// the hierarchy, or are static.</para>
/// </remarks>
public sealed class RigidBody : Component, IDrawnMotion
{
    /// <summary>Children a body has room for beyond those it starts with, for objects attached to it in play.</summary>
    internal const int AttachedChildRoom = 4;

    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool explicitCenterOfMass;
    private Vector3 centerOfMass;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = 0.2f;
    private float restitution;
    private bool inPlaneOfPlay;
    private Vector3 startVelocity;
    private Vector3 startAngularVelocity;

    // Bookkeeping owned by PhysicsWorld: run-time state that content never sets and instantiation never copies.
    [ContentIgnore] internal JRigidBody? body;
    [ContentIgnore] internal readonly List<Collider> colliders = new(AttachedChildRoom);
    [ContentIgnore] internal int physicsId;
    [ContentIgnore] internal bool queued;
    [ContentIgnore] internal bool massQueued;
    [ContentIgnore] internal bool forceQueued;
    [ContentIgnore] internal bool driving;
    [ContentIgnore] internal bool hasSolidShapes;
    [ContentIgnore] internal int depth;
    [ContentIgnore] internal int syncedVersion;

    /// <summary>The centre of mass in use, in the body's local frame (the Jitter body's origin).</summary>
    [ContentIgnore] internal Vector3 com;
    [ContentIgnore] internal JVector writtenPosition;
    [ContentIgnore] internal JQuaternion writtenOrientation;
    [ContentIgnore] internal Vector3 pendingForce;
    [ContentIgnore] internal Vector3 pendingAcceleration;
    [ContentIgnore] internal Vector3 pendingTorque;
    [ContentIgnore] internal Vector3 pendingAngularAcceleration;

    internal PhysicsWorld World => SceneObject.Host.Physics;

    // Drawn poses: the transform's pose when the last step began and when it ended, and the transform version the
    // end pose belongs to (a later move by code makes the body draw where it is).
    [ContentIgnore] internal Vector3 drawFromPosition;
    [ContentIgnore] internal Quaternion drawFromRotation = Quaternion.Identity;
    [ContentIgnore] internal Vector3 drawToPosition;
    [ContentIgnore] internal Quaternion drawToRotation = Quaternion.Identity;
    [ContentIgnore] internal int drawToVersion = -1;
    [ContentIgnore] private int correctionFrame = -1;
    [ContentIgnore] private int correctionVersion = -1;
    [ContentIgnore] private Matrix4x4 correction = Matrix4x4.Identity;

    bool IDrawnMotion.TryDrawCorrection(Transform t, out Matrix4x4 move) => TryDrawCorrection(t, out move);

    /// <summary>
    /// The world-space move from where the body's transform <paramref name="t"/> is to where it is drawn this frame;
    /// false when it is drawn where it is.
    /// </summary>
    internal bool TryDrawCorrection(Transform t, out Matrix4x4 move)
    {
        move = Matrix4x4.Identity;
        if (t.Version != drawToVersion || body is null || body.MotionType != JMotionType.Dynamic)
        {
            return false;
        }

        var time = SceneObject.Host.Time;
        if (correctionFrame != time.FrameCount || correctionVersion != t.Version)
        {
            var k = time.StepFraction;
            var position = Vector3.Lerp(drawFromPosition, drawToPosition, k);
            var rotation = Quaternion.Slerp(drawFromRotation, drawToRotation, k);
            var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(drawToRotation));
            correction = Matrix4x4.CreateTranslation(-drawToPosition) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position);
            correctionFrame = time.FrameCount;
            correctionVersion = t.Version;
        }

        move = correction;
        return true;
    }

    /// <summary>The Jitter body, with pending changes applied first (so a body added this frame can be pushed at once).</summary>
    private JRigidBody? Live
    {
        get
        {
            if (queued)
            {
                World.Flush();
            }

            return body;
        }
    }

    /// <summary>Mass in kilograms (default 1). Must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The mass of the rigid body on '{Name}' must be a positive number of kilograms.");
            }

            if (mass == value)
            {
                return;
            }

            mass = value;
            World.MassChanged(this);
        }
    }

    /// <summary>Moved only by code; no gravity, no contact forces, infinite mass for what it pushes. Default false.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            World.MotionChanged(this);
        }
    }

    /// <summary>
    /// Keeps the body in the plane of play: it moves only along world X and Y and turns only about world Z, whatever
    /// pushes it (contacts with tumbling bodies, blasts, forces). Default false. Teleports by code are not held.
    /// </summary>
    public bool InPlaneOfPlay
    {
        get => inPlaneOfPlay;
        set
        {
            if (inPlaneOfPlay == value)
            {
                return;
            }

            inPlaneOfPlay = value;
            World.AllowedMotionChanged(this);
        }
    }

    /// <summary>Whether gravity acts on this body while it is dynamic. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value)
            {
                return;
            }

            useGravity = value;
            World.GravityChanged(this);
        }
    }

    /// <summary>
    /// Centre of mass in the body's local frame (its transform's position and rotation, without scale). Unless set,
    /// it is the volume-weighted centre of the body's solid colliders. Forces at the centre of mass do not turn the body.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (explicitCenterOfMass || SceneObject is null)
            {
                return centerOfMass;
            }

            World.Flush();
            return body is null ? Vector3.Zero : com;
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The centre of mass of the rigid body on '{Name}' must be finite.");
            }

            explicitCenterOfMass = true;
            centerOfMass = value;
            World.MassChanged(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        World.MassChanged(this);
    }

    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;

    internal Vector3 ExplicitCenterOfMass => centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>
    /// Linear velocity of the centre of mass in m/s. Setting it has no effect on a kinematic body; a value that is not
    /// finite is ignored, as a force that is not finite is.
    /// </summary>
    public Vector3 Velocity
    {
        get => Live is { } b ? b.Velocity : startVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            var b = Live;
            if (b is null)
            {
                startVelocity = value;
            }
            else if (b.MotionType == JMotionType.Dynamic)
            {
                b.Velocity = value;
            }
        }
    }

    /// <summary>
    /// Angular velocity in rad/s (axis × speed). Setting it has no effect on a kinematic body; a value that is not
    /// finite is ignored, as a torque that is not finite is.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } b ? b.AngularVelocity : startAngularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            var b = Live;
            if (b is null)
            {
                startAngularVelocity = value;
            }
            else if (b.MotionType == JMotionType.Dynamic)
            {
                b.AngularVelocity = value;
            }
        }
    }

    internal Vector3 TakeStartVelocity()
    {
        var v = startVelocity;
        startVelocity = Vector3.Zero;
        return v;
    }

    internal Vector3 TakeStartAngularVelocity()
    {
        var w = startAngularVelocity;
        startAngularVelocity = Vector3.Zero;
        return w;
    }

    /// <summary>Linear drag in 1/s (default 0): each step the velocity is divided by 1 + drag · dt.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = NonNegative(value, nameof(Drag));
            World.DampingChanged(this);
        }
    }

    /// <summary>Angular drag in 1/s (default 0.05): each step the angular velocity is divided by 1 + drag · dt.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = NonNegative(value, nameof(AngularDrag));
            World.DampingChanged(this);
        }
    }

    /// <summary>Friction coefficient (default 0.2); a contact uses the larger value of its two bodies.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = NonNegative(value, nameof(Friction));
            if (body is not null)
            {
                body.Friction = friction;
            }
        }
    }

    /// <summary>Bounciness from 0 (default, no bounce) to 1; a contact uses the larger value of its two bodies.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The restitution of the rigid body on '{Name}' must be from 0 to 1.");
            }

            restitution = value;
            if (body is not null)
            {
                body.Restitution = restitution;
            }
        }
    }

    /// <summary>True while the body is at rest and not simulated (asleep). A body that is not simulated at all reports false.</summary>
    public bool IsSleeping => Live is { } b && !b.IsActive;

    /// <summary>Puts the body to sleep (takes effect during the next step).</summary>
    public void Sleep() => Live?.SetActivationState(false);

    /// <summary>Wakes the body (takes effect during the next step).</summary>
    public void WakeUp() => Live?.SetActivationState(true);

    /// <summary>True when the body is simulated and dynamic (forces and impulses act on it).</summary>
    internal bool IsSimulatedDynamic => Live is { } b && b.MotionType == JMotionType.Dynamic;

    /// <summary>Moves the body's transform to a world position: a kinematic body travels there in the next step, a dynamic one is teleported.</summary>
    public void MovePosition(Vector3 worldPosition) => Transform.Position = worldPosition;

    /// <summary>Turns the body's transform to a world rotation (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion worldRotation) => Transform.Rotation = worldRotation;

    /// <summary>
    /// Pushes the body at its centre of mass. With <see cref="ForceMode.Force"/> (the default) or
    /// <see cref="ForceMode.Acceleration"/> the push is integrated over one physics step: during the current step when
    /// called from a physics-step callback, during the next step otherwise. Ignored unless the body is dynamic.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulatedDynamic || !IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                World.QueueForces(this);
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                World.QueueForces(this);
                break;
            case ForceMode.Impulse:
                World.Kick(this, force / mass, Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                World.Kick(this, force, Vector3.Zero);
                break;
        }
    }

    /// <summary>
    /// Pushes the body at a world point, which also turns it unless the line of the force passes through the centre
    /// of mass. Modes as for <see cref="AddForce"/>; the mass-independent modes act as the matching mass-scaled push.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulatedDynamic || !IsFinite(force) || !IsFinite(worldPoint))
        {
            return;
        }

        var push = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        var arm = worldPoint - World.CurrentWorldCenterOfMass(this);
        var torque = Vector3.Cross(arm, push);
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            pendingForce += push;
            pendingTorque += torque;
            World.QueueForces(this);
        }
        else
        {
            World.Kick(this, push / mass, World.InverseInertiaTimes(this, torque));
        }
    }

    /// <summary>
    /// Turns the body. <see cref="ForceMode.Force"/>: a torque in N·m over one step; <see cref="ForceMode.Impulse"/>: an
    /// angular impulse at once; the other two modes change the angular velocity (rad/s² over the step, or rad/s at once) whatever the inertia.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsSimulatedDynamic || !IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                World.QueueForces(this);
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                World.QueueForces(this);
                break;
            case ForceMode.Impulse:
                World.Kick(this, Vector3.Zero, World.InverseInertiaTimes(this, torque));
                break;
            case ForceMode.VelocityChange:
                World.Kick(this, Vector3.Zero, torque);
                break;
        }
    }

    /// <summary>An impulse in N·s at the centre of mass, acting at once.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>An impulse in N·s at a world point, acting at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint) => AddForceAtPosition(impulse, worldPoint, ForceMode.Impulse);

    /// <summary>
    /// The blast of an explosion at <paramref name="centre"/>. The push falls off linearly from
    /// <paramref name="strength"/> at the centre to 0 at <paramref name="radius"/>, measured to the body's nearest
    /// collider point, and acts at that point along the line from a centre lowered by <paramref name="upwardsModifier"/>,
    /// which lifts what it throws. A body farther than the radius gets nothing; a radius of 0 or less has no falloff.
    /// By default the strength is an impulse in N·s (<see cref="ForceMode.Impulse"/>).
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        if (!IsSimulatedDynamic || !float.IsFinite(strength) || !IsFinite(centre) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            return;
        }

        if (!World.NearestPointTo(this, centre, out var point, out var distance))
        {
            return;
        }

        if (radius > 0f && distance > radius)
        {
            return;
        }

        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var direction = point - from;
        var length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        var magnitude = radius > 0f ? strength * (1f - distance / radius) : strength;
        AddForceAtPosition(direction * magnitude, point, mode);
    }

    // Bodies are what things get attached to in play (a gripping tip, a carried load): room for a few of them, made
    // with the body (a body first switched on in play, a falling figure's part, makes none then).
    protected internal override void OnCreated() => Transform.ReserveChildren(AttachedChildRoom);

    protected internal override void OnEnabled()
    {
        Transform.ReserveChildren(AttachedChildRoom);
        World.BodyChanged(this);
    }

    protected internal override void OnDisabled() => World.BodyChanged(this);

    private float NonNegative(float value, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of the rigid body on '{Name}' must be zero or more.");
        }

        return value;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
