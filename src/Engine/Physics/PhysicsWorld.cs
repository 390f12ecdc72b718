using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;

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
/// <see cref="ITriggerHandler.OnTriggerEnter"/>, every later step it lasts <see cref="ITriggerHandler.OnTriggerStay"/>
/// (once per collider pair), and the first step it is gone, parted or switched off or destroyed,
/// <see cref="ITriggerHandler.OnTriggerExit"/>. Each call goes to the enabled trigger handlers among the components of
/// both colliders' objects (and of the object of the body a collider belongs to, when that is another object), with
/// the other collider.</item>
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
    private readonly JitterCapacity.Pool bodySets = new();
    private readonly JitterBodyPool bodyPool = new();

    // Sized up front: a tip gripping, a body pushed or a collider switched in play queues here without growing them.
    private const int ExpectedChanges = 32;
    private List<RigidBody> dirtyBodies = new(ExpectedChanges);
    private List<RigidBody> dirtyBodiesBatch = new(ExpectedChanges);
    private List<Collider> dirtyColliders = new(ExpectedChanges);
    private List<Collider> dirtyCollidersBatch = new(ExpectedChanges);
    private readonly List<RigidBody> massDirty = new(ExpectedChanges);
    private readonly List<RigidBody> forceQueue = new(ExpectedChanges);
    private readonly List<Collider> scratchColliders = new(ExpectedChanges);
    private readonly List<RigidBodyShape> scratchShapes = new(ExpectedChanges);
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
        JitterCapacity.Warm(world, bodySets, bodyPool, constraintPool);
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

        var probe = host.Probe;
        probe?.Enter(FrameStage.PhysicsBefore);
        StepCount++;
        ConfigureStep(dt);
        Flush();
        SyncTransformsIn(dt);
        Flush();
        ApplyQueuedForces(dt);
        KeepDrawnPoses(stepEnded: false);
        probe?.Enter(FrameStage.PhysicsSimulation);
        world.Step(dt, multiThread: false);
        probe?.Enter(FrameStage.PhysicsPoses);
        QueriesStale();
        WritePosesBack();
        KeepDrawnPoses(stepEnded: true);
        probe?.Enter(FrameStage.Triggers);
        RunTriggers();
        probe?.Enter(FrameStage.StepCallbacks);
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
}
