using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to a fixed point of the world when that is
/// empty, at <see cref="Anchor"/>. The joint forms when both bodies are simulated, taking the pose they have then as
/// its rest pose, and is solved whenever one of them is dynamic and awake (two kinematic bodies joined together just
/// move as code moves them, and fall together once made dynamic). By default the two bodies do not collide with each
/// other, so touching limbs of a ragdoll do not push themselves apart.
/// </summary>
/// <remarks>
/// <para>The joint needs a <see cref="RigidBody"/> on its own object. A disabled joint, one on an inactive object, or
/// one whose body or connected body is not simulated holds nothing; it forms again (with the pose of that moment)
/// once both bodies are back.</para>
/// <para>Changes to the settings take effect when the joint forms next: switch it off and on to re-form it.</para>
/// </remarks>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;

    // Bookkeeping owned by PhysicsWorld: run-time state that content never sets and instantiation never copies.
    [ContentIgnore] internal readonly List<Constraint> constraints = new(3);
    [ContentIgnore] internal bool queued;
    [ContentIgnore] internal bool listed;
    [ContentIgnore] internal RigidBody? formedBody;
    [ContentIgnore] internal RigidBody? formedConnected;
    [ContentIgnore] internal ulong ignoredPair;

    internal PhysicsWorld World => SceneObject.Host.Physics;

    /// <summary>The other body; null pins this body to the world at the anchor.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>The joint's point in this object's local frame (scaled with the object), metres; default its origin.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (default false).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Changed();
        }
    }

    /// <summary>True while the joint holds its bodies together in the simulation (after pending changes).</summary>
    public bool IsFormed
    {
        get
        {
            World.Flush();
            return constraints.Count > 0;
        }
    }

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>
    /// Creates the Jitter constraints between <paramref name="body"/> (this object's) and <paramref name="connected"/>
    /// (the other body, or the world's fixed body) at <paramref name="worldAnchor"/>, adding them to
    /// <paramref name="into"/>; <paramref name="pool"/> hands on the constraints of joints formed before.
    /// </summary>
    internal abstract void Form(World world, JitterConstraintPool pool, JRigidBody body, JRigidBody connected, Vector3 worldAnchor, List<Constraint> into);

    protected internal override void OnEnabled() => World.JointChanged(this);

    protected internal override void OnDisabled() => World.JointChanged(this);

    private protected void Changed()
    {
        if (created && !destroyed)
        {
            World.JointChanged(this, reform: true);
        }
    }

    /// <summary>A unit axis from a content value; a zero or non-finite one is refused with a message naming the object.</summary>
    private protected Vector3 CheckAxis(Vector3 value, string what)
    {
        var length = value.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The {what} of the joint on '{(SceneObject is null ? "?" : Name)}' must be a direction (not zero).");
        }

        return value / length;
    }

    private protected static float CheckDegrees(float value, float min, float max, string what)
    {
        if (!(value >= min && value <= max))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be from {min} to {max} degrees.");
        }

        return value;
    }
}

/// <summary>
/// A ball and socket: the two bodies share the anchor point and turn freely about it, within an optional cone
/// (<see cref="SwingLimit"/>, how far <see cref="Axis"/> may tilt away from its rest direction). Shoulders, hips and
/// necks of a ragdoll.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 axis = -Vector3.UnitY;
    private float swingLimit = 180f;

    /// <summary>The limb's direction from the joint in this object's local frame (default down, −Y), for the limits.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = CheckAxis(value, "axis");
            Changed();
        }
    }

    /// <summary>Degrees <see cref="Axis"/> may tilt from its rest direction, 1 to 180 (default 180: no limit).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            swingLimit = CheckDegrees(value, 1f, 180f, "The swing limit");
            Changed();
        }
    }

    internal override void Form(World world, JitterConstraintPool pool, JRigidBody body, JRigidBody connected, Vector3 worldAnchor, List<Constraint> into)
    {
        var socket = pool.Create<BallSocket>(world, body, connected);
        socket.Initialize(worldAnchor);
        into.Add(socket);
        var worldAxis = Transform.TransformDirection(axis);
        if (swingLimit < 180f)
        {
            var cone = pool.Create<ConeLimit>(world, body, connected);
            cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, swingLimit));
            into.Add(cone);
        }
    }
}

/// <summary>
/// A hinge: the two bodies share the anchor and turn only about <see cref="Axis"/>, optionally between
/// <see cref="MinAngle"/> and <see cref="MaxAngle"/> from the rest pose. With no connected body it is a pivot fixed in
/// the world: a swinging plank, a door, a pendulum.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitZ;
    private bool useLimits;
    private float minAngle = -90f;
    private float maxAngle = 90f;
    [ContentIgnore] private JRigidBody? angleBody;
    [ContentIgnore] private JRigidBody? angleConnected;
    [ContentIgnore] private Quaternion restRelative = Quaternion.Identity;
    [ContentIgnore] private Vector3 connectedAxis = Vector3.UnitZ;

    /// <summary>The turning axis in this object's local frame; default +Z, the line of sight, so the body swings in the plane of play.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = CheckAxis(value, "axis");
            Changed();
        }
    }

    /// <summary>Keep the angle between <see cref="MinAngle"/> and <see cref="MaxAngle"/> (default false: turns freely).</summary>
    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Changed();
        }
    }

    /// <summary>Lowest angle in degrees from the rest pose, −180 to 0 (default −90).</summary>
    public float MinAngle
    {
        get => minAngle;
        set
        {
            minAngle = CheckDegrees(value, -180f, 0f, "The hinge's lowest angle");
            Changed();
        }
    }

    /// <summary>Highest angle in degrees from the rest pose, 0 to 180 (default 90).</summary>
    public float MaxAngle
    {
        get => maxAngle;
        set
        {
            maxAngle = CheckDegrees(value, 0f, 180f, "The hinge's highest angle");
            Changed();
        }
    }

    /// <summary>
    /// The angle in degrees the body has turned about the axis from its rest pose, as of the last physics step
    /// (right-handed about the axis, seen from the connected body); 0 while the joint is not formed.
    /// </summary>
    public float Angle
    {
        get
        {
            if (constraints.Count == 0 || angleBody is null || angleConnected is null)
            {
                return 0f;
            }

            // The turn since the rest pose, in the connected body's frame, measured about the axis.
            var turn = Relative(angleConnected, angleBody) * Quaternion.Conjugate(restRelative);
            var along = Vector3.Dot(new Vector3(turn.X, turn.Y, turn.Z), connectedAxis);
            var degrees = 2f * MathF.Atan2(along, turn.W) * MathUtil.Rad2Deg;
            return degrees > 180f ? degrees - 360f : degrees <= -180f ? degrees + 360f : degrees;
        }
    }

    internal override void Form(World world, JitterConstraintPool pool, JRigidBody body, JRigidBody connected, Vector3 worldAnchor, List<Constraint> into)
    {
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        var worldAxis = Transform.TransformDirection(axis);
        // Jitter turns body 2 about the axis relative to body 1: the connected body (or the world) is body 1.
        // As Jitter's hinge joint makes them: the angle about the normalised axis, then the shared anchor.
        JVector hingeAxis = worldAxis;
        JVector.NormalizeInPlace(ref hingeAxis);
        var angle = pool.Create<HingeAngle>(world, connected, body);
        angle.Initialize(hingeAxis, limit);
        var socket = pool.Create<BallSocket>(world, connected, body);
        socket.Initialize(worldAnchor);
        into.Add(angle);
        into.Add(socket);
        angleBody = body;
        angleConnected = connected;
        restRelative = Relative(connected, body);
        connectedAxis = Vector3.Transform(worldAxis, Quaternion.Conjugate((Quaternion)connected.Orientation));
    }

    private static Quaternion Relative(JRigidBody from, JRigidBody to) =>
        Quaternion.Conjugate((Quaternion)from.Orientation) * (Quaternion)to.Orientation;
}
