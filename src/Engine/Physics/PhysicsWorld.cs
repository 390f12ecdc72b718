using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

/// <summary>
/// The rigid-body physics of one host, over Jitter2. Each fixed step of the host (<see cref="GameTime.FixedDeltaTime"/>,
/// 0.02 s) runs these stages in order:
/// <list type="number">
/// <item>pending changes: bodies and colliders switched on or off, re-parented, resized, made triggers;</item>
/// <item>transforms to bodies: static colliders and dynamic bodies moved by code are teleported, kinematic bodies get
/// the velocity that carries them to their transform during this step;</item>
/// <item>forces added since the last step act (as the impulse F · dt);</item>
/// <item>the simulation, in substeps of at most 1/100 s, single-threaded, in Jitter's deterministic solve mode;</item>
/// <item>dynamic bodies write their pose to their transforms (parents before children);</item>
/// <item>triggers: every overlap of a trigger with another collider, at least one of them on a rigid body (dynamic or
/// kinematic), is compared with the previous step's. The first step of an overlap calls
/// <see cref="Component.OnTriggerEnter"/>, every later step it lasts <see cref="Component.OnTriggerStay"/> (once per
/// collider pair), and the first step it is gone, parted or switched off or destroyed,
/// <see cref="Component.OnTriggerExit"/>. Each call goes to the enabled components of both colliders' objects (and of
/// the object of the body a collider belongs to, when that is another object), with the other collider.</item>
/// </list>
/// Queries (<see cref="Raycast(Vector3, Vector3, float, LayerMask, out RayHit, TriggerQuery)"/>) see pending changes at
/// once and poses as of the last step; <see cref="SyncTransforms"/> pushes moved transforms first.
/// </summary>
/// <remarks>Not thread-safe: use it from the host's thread only.</remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Longest step Jitter is given: the fixed step is split into substeps no longer than this (seconds).</summary>
    public const float MaxSubstepSeconds = 0.01f;

    /// <summary>Metres a kinematic body may be moved in one step and still be driven (and push); farther moves teleport.</summary>
    public const float KinematicTeleportDistance = 1f;

    /// <summary>Gravity in m/s² that a new world starts with.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly EngineHost host;
    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> triggers = new();
    private List<RigidBody> dirtyBodies = new();
    private List<RigidBody> dirtyBodiesBatch = new();
    private List<Collider> dirtyColliders = new();
    private List<Collider> dirtyCollidersBatch = new();
    private readonly List<RigidBody> massDirty = new();
    private readonly List<RigidBody> forceQueue = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private int nextColliderId = 1;
    private int nextBodyId = 1;
    private bool orderDirty;
    private float stepSeconds;
    private int substeps;
    private bool disposed;

    internal PhysicsWorld(EngineHost host)
    {
        this.host = host;
        world = new World
        {
            // The regular solver orders pairs by a per-process hash seed: runs would differ between processes.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new ContactFilter(this),
            Gravity = DefaultGravity,
        };
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        ConfigureStep(host.Time.FixedDeltaTime);
    }

    internal EngineHost Host => host;

    /// <summary>The Jitter world itself, for benchmarks that step the same bodies without our layer.</summary>
    internal World JitterWorld => world;

    /// <summary>Fixed steps run since the world was made.</summary>
    internal long StepCount { get; private set; }

    /// <summary>Gravity in m/s² for every dynamic body that uses it; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Project setting: whether ray casts hit trigger colliders (default false).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Jitter substeps per fixed step (at least 2, and enough that each is at most <see cref="MaxSubstepSeconds"/>).</summary>
    public int SubstepCount => substeps;

    /// <summary>Bodies being simulated (enabled rigid bodies on active objects, after pending changes).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return bodies.Count;
        }
    }

    /// <summary>
    /// One fixed step: pending changes, transforms to bodies, queued forces, the simulation, poses to transforms,
    /// then trigger callbacks. Called by the host after the step callbacks of the components.
    /// </summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f))
        {
            return;
        }

        StepCount++;
        ConfigureStep(dt);
        Flush();
        SyncTransformsIn(dt);
        Flush();
        ApplyQueuedForces(dt);
        KeepDrawnPoses(stepEnded: false);
        world.Step(dt, multiThread: false);
        QueriesStale();
        WritePosesBack();
        KeepDrawnPoses(stepEnded: true);
        RunTriggers();
    }

    /// <summary>Pushes transforms moved by code to the simulation now, kinematic bodies included (they teleport).</summary>
    public void SyncTransforms()
    {
        if (disposed)
        {
            return;
        }

        Flush();
        QueriesStale();
        SyncStatics();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            SyncCompoundChildren(b);
            if (b.Transform.Version != b.syncedVersion)
            {
                Teleport(b);
                if (b.IsKinematic)
                {
                    StopKinematic(b);
                }
            }
        }

        Flush();
    }

    /// <summary>Frees Jitter's memory. Called when the host is disposed.</summary>
    internal void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Jitter's body data lives in unmanaged memory that is freed here: components must not reach it afterwards.
        foreach (var b in bodies)
        {
            b.body = null;
        }

        foreach (var c in staticColliders)
        {
            c.staticHolder = null;
        }

        world.Dispose();
    }

    private void ConfigureStep(float dt)
    {
        if (dt == stepSeconds)
        {
            return;
        }

        stepSeconds = dt;
        substeps = Math.Max(2, (int)MathF.Ceiling(dt / MaxSubstepSeconds - 1e-4f));
        world.SubstepCount = substeps;
        for (var i = 0; i < bodies.Count; i++)
        {
            ApplyDamping(bodies[i]);
        }
    }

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

    /// <summary>The nearest enabled rigid body on the collider's object or its ancestors, or null.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.IsActiveAndEnabled)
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
    }

    private void CreateBody(RigidBody b)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        b.body = jb;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        jb.Friction = b.Friction;
        jb.Restitution = b.Restitution;
        ApplyAllowedMotion(b);
        ApplyDamping(b);

        b.com = Vector3.Zero;
        var t = b.Transform;
        jb.Data.Orientation = t.Rotation;
        jb.Position = t.Position;
        b.syncedVersion = t.Version;
        b.writtenPosition = jb.Position;
        b.writtenOrientation = jb.Orientation;
        b.driving = false;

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
        while (b.colliders.Count > 0)
        {
            var c = b.colliders[^1];
            Detach(c);
            ColliderChanged(c, rebuild: false);
        }

        world.Remove(jb);
        b.body = null;
        b.driving = false;
        b.pendingForce = b.pendingAcceleration = b.pendingTorque = b.pendingAngularAcceleration = Vector3.Zero;
        bodies.Remove(b);
    }

    private void UpdateCollider(Collider c)
    {
        var live = c.IsActiveAndEnabled;
        if (!live)
        {
            Detach(c);
            c.needsRebuild = false;
            return;
        }

        var owner = FindOwner(c);
        if (owner is { body: null })
        {
            CreateBody(owner);
        }

        if (c.attached && c.owner == owner && !c.needsRebuild)
        {
            return;
        }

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
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
            c.BuildShapes(scale, Vector3.Zero, scratchShapes);
            var holder = world.CreateRigidBody();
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
    }

    private static void AddShapes(JRigidBody jb, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            // Mass and inertia are ours to set (triggers and triangles carry none).
            jb.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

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

        c.shapes.Clear();
        c.owner = null;
        c.attached = false;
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

        var inv = Quaternion.Conjugate(bt.Rotation);
        position = Vector3.Transform(ct.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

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

        var volume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            volume += c.solidVolume;
            weighted += c.solidVolume * c.solidCentre;
        }

        var newCom = b.HasExplicitCenterOfMass ? b.ExplicitCenterOfMass : volume > 0f ? weighted / volume : Vector3.Zero;
        if (newCom != b.com)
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

        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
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
        if (shapeMass > 0f)
        {
            inertia = inertia * (b.Mass / shapeMass);
        }
        else
        {
            // No volume to go by: a solid ball of 0.5 m radius.
            inertia = JSymmetricMatrix.Identity * (0.1f * b.Mass);
        }

        jb.SetMassInertia(inertia, b.Mass, false);
    }

    private void RebuildInPlace(Collider c, RigidBody b)
    {
        var jb = b.body!;
        for (var i = 0; i < c.shapes.Count; i++)
        {
            jb.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }

        c.shapes.Clear();
        scratchShapes.Clear();
        c.BuildShapes(c.builtScale, b.com, scratchShapes);
        AddShapes(jb, scratchShapes);
        c.shapes.AddRange(scratchShapes);
        scratchShapes.Clear();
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
