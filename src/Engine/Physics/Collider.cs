using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its own
/// object or an ancestor (several colliders under one body form one compound body); without one it is static level
/// geometry. Its collision layer is its object's <see cref="SceneObject.Layer"/>. Sizes follow the transform's lossy
/// scale. A disabled collider, or one on an inactive object, takes part in nothing: no contacts, no triggers, no rays.
/// </summary>
/// <remarks>
/// Changes made by code (enabling, sizes, <see cref="IsTrigger"/>, re-parenting) are picked up by the next physics step
/// or query; a transform moved by code is picked up by the next physics step (or <see cref="PhysicsWorld.SyncTransforms"/>).
/// </remarks>
public abstract class Collider : Component
{
    private bool isTrigger;

    // Bookkeeping owned by PhysicsWorld: run-time state that content never sets and instantiation never copies.
    [ContentIgnore] internal int physicsId;
    [ContentIgnore] internal bool queued;
    [ContentIgnore] internal bool needsRebuild;
    [ContentIgnore] internal bool inTriggerList;
    [ContentIgnore] internal bool attached;
    [ContentIgnore] internal int staticIndex = -1;
    [ContentIgnore] internal RigidBody? owner;
    [ContentIgnore] internal JRigidBody? staticHolder;
    [ContentIgnore] internal readonly List<RigidBodyShape> shapes = new(1);
    [ContentIgnore] internal int syncedVersion;
    [ContentIgnore] internal Vector3 builtScale;

    /// <summary>Pose of this collider's transform origin in its holder body's (unscaled) frame.</summary>
    [ContentIgnore] internal Vector3 relPosition;
    [ContentIgnore] internal Quaternion relRotation = Quaternion.Identity;

    /// <summary>Volume (m³) and centre in the holder frame of the solid part; zero for triggers and meshes.</summary>
    [ContentIgnore] internal float solidVolume;
    [ContentIgnore] internal Vector3 solidCentre;

    /// <summary>A trigger reports overlaps through the trigger callbacks and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// For a trigger: leave out the colliders on objects below this collider's own object, so a character's trigger
    /// does not keep reporting the character's own limbs. Default false (everything overlapping is reported).
    /// </summary>
    public bool IgnoreChildren { get; set; }

    /// <summary>The collision layer: the object's layer (0-31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider belongs to, or null for static geometry (or a collider that is off).</summary>
    public RigidBody? AttachedRigidBody => IsActiveAndEnabled ? PhysicsWorld.FindOwner(this) : null;

    internal PhysicsWorld World => SceneObject.Host.Physics;

    protected internal override void OnEnabled() => World.ColliderChanged(this, rebuild: true);

    protected internal override void OnDisabled() => World.ColliderChanged(this, rebuild: true);

    /// <summary>Call from a setter whose value changes the shape.</summary>
    private protected void ShapeChanged()
    {
        if (created && !destroyed)
        {
            World.ColliderChanged(this, rebuild: true);
        }
    }

    /// <summary>
    /// Creates the Jitter shapes for the current settings. <paramref name="scale"/> is the transform's lossy scale,
    /// <paramref name="com"/> the holder's centre of mass in the holder frame; <see cref="relPosition"/> and
    /// <see cref="relRotation"/> are up to date. Fills <see cref="solidVolume"/> and <see cref="solidCentre"/>.
    /// </summary>
    /// <remarks>The base collider has no shape: a collider type defined outside the engine takes part in nothing.</remarks>
    internal virtual void BuildShapes(Vector3 scale, Vector3 com, List<RigidBodyShape> into)
    {
        solidVolume = 0f;
        solidCentre = relPosition;
    }

    /// <summary>Moves already built shapes after the collider moved within its holder; false if they must be rebuilt.</summary>
    internal virtual bool MoveShapes(Vector3 scale, Vector3 com) => true;

    /// <summary>The shapes in <see cref="shapes"/> are out of the simulation and are about to be let go; a collider may keep them to build again.</summary>
    internal virtual void ShapesDropped()
    {
    }

    /// <summary>
    /// For a collider that is off and has nothing kept: builds now, out of the simulation, the shapes it would be
    /// built with at this pose in the body it belongs to (or as static geometry), and keeps them to build again when it comes
    /// on (a figure's limbs held off until it collapses, a reward shown later), so that switching it on in play makes
    /// no new shape. <see cref="relPosition"/> and <see cref="relRotation"/> are up to date.
    /// </summary>
    internal virtual void KeepShapesReady(Vector3 scale, Vector3 com, List<RigidBodyShape> scratch)
    {
    }

    internal static float Abs(float v) => MathF.Abs(v);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Smallest extent a shape is built with, so a zero size stays a valid (tiny) shape.</summary>
    internal const float MinExtent = 1e-4f;

    /// <summary>
    /// Largest extent a shape is built with, after scaling: a size and a scale that are each sensible can still
    /// multiply past what the physics can hold (it refuses a box whose surface passes about 9e15 m²).
    /// </summary>
    internal const float MaxExtent = 1e6f;

    /// <summary>Largest size, radius or height a collider takes, in metres before scaling.</summary>
    public const float MaxSize = 10_000f;

    /// <summary>Largest distance of a collider's centre from its object, in metres before scaling.</summary>
    public const float MaxCentre = 100_000f;

    private protected float CheckedLength(float value, string what)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value,
                $"The {what} of the collider on '{Name}' must be a number of metres within ±{MaxSize:#,0}.");
        }

        return value;
    }

    private protected Vector3 CheckedVector(Vector3 value, float limit, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)
            || MathF.Abs(value.X) > limit || MathF.Abs(value.Y) > limit || MathF.Abs(value.Z) > limit)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value,
                $"The {what} of the collider on '{Name}' must have each coordinate a number of metres within ±{limit:#,0}.");
        }

        return value;
    }

    // Extents as the physics gets them: never below MinExtent, never above MaxExtent (NaN becomes MaxExtent).
    internal static float Extent(float v) => float.IsNaN(v) ? MaxExtent : Math.Clamp(v, MinExtent, MaxExtent);
}

/// <summary>A collider made of one convex primitive placed at <see cref="Center"/>.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 center;

    // The shape last taken out of the simulation (a body let go, a collider moved to another body, a size changed),
    // built again in place when the next build would make the same kind of shape: a wall blown apart, a piece
    // shrinking away or a load taken onto an arm tip then makes no new shape.
    [ContentIgnore] private RigidBodyShape? spare;

    /// <summary>Centre of the shape in the object's local frame (scaled with the transform).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
            {
                return;
            }

            center = CheckedVector(value, MaxCentre, "centre");
            ShapeChanged();
        }
    }

    /// <summary>
    /// The primitive at the origin for the absolute scale <paramref name="scale"/>, and its volume. With an
    /// <paramref name="owner"/> it is the tagged shape used as it is; without, the bare primitive to be wrapped.
    /// </summary>
    private protected abstract RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner, out float volume);

    /// <summary>
    /// Gives <paramref name="primitive"/>, a shape out of the simulation, the size <see cref="CreatePrimitive"/> would
    /// give a new one for <paramref name="scale"/> (tagged with this collider when <paramref name="tagged"/>), to the
    /// bit; false, and nothing changed, when a new one would be of another type.
    /// </summary>
    private protected virtual bool Resize(RigidBodyShape primitive, Vector3 scale, bool tagged, out float volume)
    {
        volume = 0f;
        return false;
    }

    internal override void ShapesDropped() => spare = shapes.Count == 1 ? shapes[0] : null;

    internal override void KeepShapesReady(Vector3 scale, Vector3 com, List<RigidBodyShape> scratch)
    {
        if (spare is not null)
        {
            return;
        }

        scratch.Clear();
        BuildShapes(scale, com, scratch);
        spare = scratch[0];
        scratch.Clear();
    }

    internal override void BuildShapes(Vector3 scale, Vector3 com, List<RigidBodyShape> into)
    {
        var local = ShapeCentre(scale);
        var offset = local - com;
        var kept = spare is { RigidBody: null } ? spare : null;
        spare = null;
        RigidBodyShape shape;
        float volume;
        if (IsTrigger)
        {
            shape = kept is TriggerShape trigger && Resize(trigger.OriginalShape, Abs(scale), tagged: false, out volume)
                ? Placed(trigger, offset)
                : new TriggerShape(this, CreatePrimitive(Abs(scale), null, out volume), offset, JMatrix.CreateFromQuaternion(relRotation));
        }
        else if (offset == Vector3.Zero && relRotation.IsIdentity)
        {
            if (kept is not null && kept is not TransformedShape && Resize(kept, Abs(scale), tagged: true, out volume))
            {
                ShapeIds.Renew(kept);
                shape = kept;
            }
            else
            {
                shape = CreatePrimitive(Abs(scale), this, out volume);
            }
        }
        else
        {
            shape = kept is SolidShape solid && Resize(solid.OriginalShape, Abs(scale), tagged: false, out volume)
                ? Placed(solid, offset)
                : new SolidShape(this, CreatePrimitive(Abs(scale), null, out volume), offset, JMatrix.CreateFromQuaternion(relRotation));
        }

        into.Add(shape);
        solidVolume = IsTrigger ? 0f : volume;
        solidCentre = local;
    }

    /// <summary>A kept placed shape, its primitive resized already, placed anew, with the ids a new pair would get (primitive first, as made).</summary>
    private TransformedShape Placed(TransformedShape shape, Vector3 offset)
    {
        ShapeIds.Renew(shape.OriginalShape);
        ShapeIds.Renew(shape);
        shape.Translation = offset;
        shape.Transformation = JMatrix.CreateFromQuaternion(relRotation);
        return shape;
    }

    internal override bool MoveShapes(Vector3 scale, Vector3 com)
    {
        var local = ShapeCentre(scale);
        if (shapes[0] is not TransformedShape placed)
        {
            // A centred primitive stays valid only while it stays centred.
            solidCentre = local;
            return local - com == Vector3.Zero && relRotation.IsIdentity;
        }

        placed.Translation = local - com;
        placed.Transformation = JMatrix.CreateFromQuaternion(relRotation);
        solidCentre = local;
        return true;
    }

    private Vector3 ShapeCentre(Vector3 scale) => relPosition + Vector3.Transform(center * scale, relRotation);
}

/// <summary>A box of <see cref="Size"/> (full edge lengths, local frame) around <see cref="PrimitiveCollider.Center"/>.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in metres before scaling; default 1 × 1 × 1.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value)
            {
                return;
            }

            size = CheckedVector(value, MaxSize, "size");
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner, out float volume)
    {
        var s = Extents(scale, out volume);
        return owner is null ? new BoxShape(s.X, s.Y, s.Z) : new CentredBox(owner, s.X, s.Y, s.Z);
    }

    private protected override bool Resize(RigidBodyShape primitive, Vector3 scale, bool tagged, out float volume)
    {
        var s = Extents(scale, out volume);
        if (tagged ? primitive is not CentredBox : primitive.GetType() != typeof(BoxShape))
        {
            return false;
        }

        ((BoxShape)primitive).Size = s;
        return true;
    }

    private Vector3 Extents(Vector3 scale, out float volume)
    {
        var raw = Abs(size) * scale;
        var s = new Vector3(Extent(raw.X), Extent(raw.Y), Extent(raw.Z));
        volume = s.X * s.Y * s.Z;
        return s;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="PrimitiveCollider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float radius = 0.5f;

    /// <summary>Radius in metres before scaling; default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
            {
                return;
            }

            radius = CheckedLength(value, "radius");
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner, out float volume)
    {
        var r = ScaledRadius(scale, out volume);
        return owner is null ? new SphereShape(r) : new CentredSphere(owner, r);
    }

    private protected override bool Resize(RigidBodyShape primitive, Vector3 scale, bool tagged, out float volume)
    {
        var r = ScaledRadius(scale, out volume);
        if (tagged ? primitive is not CentredSphere : primitive.GetType() != typeof(SphereShape))
        {
            return false;
        }

        ((SphereShape)primitive).Radius = r;
        return true;
    }

    private float ScaledRadius(Vector3 scale, out float volume)
    {
        var r = Extent(Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        volume = 4f / 3f * MathF.PI * r * r * r;
        return r;
    }
}

/// <summary>
/// A capsule along the local Y axis around <see cref="PrimitiveCollider.Center"/>: <see cref="Height"/> is the full
/// length including both caps. The radius scales with the larger of the X and Z scales, the height with Y.
/// </summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Radius in metres before scaling; default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
            {
                return;
            }

            radius = CheckedLength(value, "radius");
            ShapeChanged();
        }
    }

    /// <summary>Full length in metres including the caps, before scaling; default 2. Shorter than 2 × radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height == value)
            {
                return;
            }

            height = CheckedLength(value, "height");
            ShapeChanged();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner, out float volume)
    {
        if (!Dimensions(scale, out var r, out var length, out volume))
        {
            return owner is null ? new SphereShape(r) : new CentredSphere(owner, r);
        }

        return owner is null ? new CapsuleShape(r, length) : new CentredCapsule(owner, r, length);
    }

    private protected override bool Resize(RigidBodyShape primitive, Vector3 scale, bool tagged, out float volume)
    {
        if (!Dimensions(scale, out var r, out var length, out volume))
        {
            if (tagged ? primitive is not CentredSphere : primitive.GetType() != typeof(SphereShape))
            {
                return false;
            }

            ((SphereShape)primitive).Radius = r;
            return true;
        }

        if (tagged ? primitive is not CentredCapsule : primitive.GetType() != typeof(CapsuleShape))
        {
            return false;
        }

        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    /// <summary>The scaled radius and straight length; false when the capsule is too short to be more than a ball.</summary>
    private bool Dimensions(Vector3 scale, out float r, out float length, out float volume)
    {
        r = Extent(Abs(radius) * MathF.Max(scale.X, scale.Z));
        length = Abs(height) * scale.Y - 2f * r;
        if (!(length > MinExtent))
        {
            volume = 4f / 3f * MathF.PI * r * r * r;
            return false;
        }

        length = MathF.Min(length, MaxExtent);
        volume = MathF.PI * r * r * (length + 4f / 3f * r);
        return true;
    }
}
