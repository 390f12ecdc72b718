using System.Numerics;

namespace JellyReach.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Axes follow the game's convention: +X right, +Y up, +Z forward. World values are rebuilt lazily
/// from the local ones through a dirty flag that runs down the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private bool worldDirty = true;

    /// <summary>The rigid body the physics moves this transform with, while it is a simulated dynamic body.</summary>
    internal IDrawnMotion? drawBody;

    /// <summary>Static colliders of this object in the physics: a move of the transform is reported to it, which otherwise looks at none of them.</summary>
    internal int staticColliders;

    /// <summary>True while the physics holds this transform in its list of moved static colliders.</summary>
    internal bool staticMoveQueued;

    /// <summary>True when the object is a screen element (has a rect transform): its moves count as layout changes.</summary>
    internal bool isScreenElement;

    /// <summary>
    /// When set, this object and its subtree are drawn as if they hung under that transform: they share its drawn
    /// motion between physics steps (<see cref="DrawMatrix"/>) while staying where they are in the hierarchy. For
    /// objects kept on a moving body by code each frame rather than by being its children (an arm's tube, built in
    /// world space from the body's shoulder).
    /// </summary>
    public Transform? DrawCarriedBy { get; set; }
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Increases whenever this transform's world pose may have changed (own or ancestor change).</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;

    /// <summary>
    /// Makes room for <paramref name="extra"/> more children than this transform has now, so that objects re-parented
    /// under it later (a tip gripping a body, a mine carried by a tip) take no new memory in play.
    /// </summary>
    public void ReserveChildren(int extra) => children.EnsureCapacity(children.Count + extra);

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            LocalRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        }
    }

    /// <summary>Approximate world scale (product of local scales along the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The up axis. Setting it turns the object by the shortest rotation from world up onto the value.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>
    /// The world matrix as drawn this frame. A transform moved by the physics (a dynamic rigid body's, and
    /// everything under it) is drawn between its poses of the last two physics steps, <see cref="GameTime.StepFraction"/>
    /// of the way from the earlier to the later, so a moving body never stands still in a frame without a step.
    /// Everything else, and a body that code moved since the last step, is drawn where it is. Game logic reads
    /// <see cref="LocalToWorldMatrix"/> and <see cref="Position"/>; only drawing (and what only follows drawing, such
    /// as the camera) reads this.
    /// </summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var world = LocalToWorldMatrix;
            for (var t = this; t is not null; t = t.DrawCarriedBy ?? t.parent)
            {
                if (t.drawBody is { } body)
                {
                    return body.TryDrawCorrection(t, out var correction) ? world * correction : world;
                }
            }

            return world;
        }
    }

    /// <summary>World position as drawn this frame (see <see cref="DrawMatrix"/>).</summary>
    public Vector3 DrawPosition => DrawMatrix.Translation;

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Local point to world, with position, rotation and scale.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>World point to local, with position, rotation and scale.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Local direction to world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World direction to local (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets the local position and rotation together: one change of the pose for this object and its subtree.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Sets the world position and rotation together, as the <see cref="Rotation"/> and <see cref="Position"/> setters
    /// would one after the other, but as one change of the pose: the subtree is marked moved once, not twice (the
    /// physics writes every moving body back this way each step).
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        localRotation = Quaternion.Normalize(parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q));
        localPosition = parent is null ? position : parent.InverseTransformPoint(position);
        MarkDirty();
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="worldTarget"/>, up toward <paramref name="upHint"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 upHint)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(d, upHint);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay as they were;
    /// otherwise the local values are kept and the world pose changes.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else if (SceneObject.attached)
        {
            SceneObject.Host.Scene.RemoveRoot(SceneObject);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.attached && !SceneObject.attached)
            {
                SceneObject.Host.MarkAttached(SceneObject);
            }
        }
        else
        {
            SceneObject.Host.Scene.AddRoot(SceneObject);
            if (!SceneObject.attached)
            {
                // A branch leaving a detached tree joins the scene with all of its descendants.
                SceneObject.Host.MarkAttached(SceneObject);
            }
        }

        if (keepWorldPose)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            MarkDirty();
            localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }

        MarkDirty();

        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive)
            {
                SceneObject.Host.ActivateTree(SceneObject);
            }
            else
            {
                SceneObject.Host.DeactivateTree(SceneObject);
            }
        }

        SceneObject.Host.NotifyReparented(this);
    }

    /// <summary>Index among its siblings.</summary>
    public int SiblingIndex => parent is null ? -1 : parent.children.IndexOf(this);

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private void MarkDirty()
    {
        Version++;
        if (staticColliders > 0 && !staticMoveQueued)
        {
            SceneObject.Host.NotifyStaticMoved(this);
        }

        if (isScreenElement)
        {
            SceneObject.Host.layoutChanges++;
        }

        if (worldDirty)
        {
            // Children may have been refreshed since; walk them anyway so their versions move too.
            for (var i = 0; i < children.Count; i++)
            {
                children[i].MarkDirty();
            }

            return;
        }

        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        worldDirty = false;
    }
}
