using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JellyReach.Engine.Physics;
using EngineRigidBody = JellyReach.Engine.Physics.RigidBody;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Bench;

/// <summary>
/// A second Jitter world holding copies of the bodies of a game's physics world (the same shapes, masses, motion
/// types, materials, joints, contact filter, substeps and solver settings), stepped alone: what Jitter costs for those bodies
/// with none of our layer around it. Before each of its steps the copies take the game bodies' poses, velocities
/// and sleep states, untimed, so every step does the work the game's step did. The copies are remade whenever the
/// game's bodies, shapes or joints change (a scene load, a body switched on or off, a plank hung, a guard's ragdoll).
/// The joints are formed anew between the copies where the game's joints stand at that moment.
/// </summary>
internal sealed class RawPhysics : IDisposable
{
    private readonly PhysicsWorld game;
    private readonly List<(JRigidBody Game, JRigidBody Copy)> pairs = new();
    private readonly List<RigidBodyShape> shapes = new();
    private readonly Dictionary<JRigidBody, JRigidBody> copies = new();
    private readonly List<Jitter2.Dynamics.Constraints.Constraint> formed = new();
    private readonly JitterConstraintPool constraints = new();
    private World? copy;
    private long signature = -1;

    public RawPhysics(PhysicsWorld game) => this.game = game;

    /// <summary>Milliseconds spent in the copy's steps since the last <see cref="Reset"/>.</summary>
    public double ElapsedMs { get; private set; }

    public void Reset() => ElapsedMs = 0;

    /// <summary>Runs <paramref name="steps"/> steps of <paramref name="dt"/> seconds on the copy, each from the game's current state.</summary>
    public void Step(int steps, float dt)
    {
        for (var s = 0; s < steps; s++)
        {
            Mirror();
            var world = copy!;
            var start = Stopwatch.GetTimestamp();
            world.Step(dt, multiThread: false);
            ElapsedMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private void Mirror()
    {
        var source = game.JitterWorld;
        var current = Signature(source, game);
        if (copy is null || current != signature)
        {
            Rebuild(source);
            signature = current;
        }

        for (var i = 0; i < pairs.Count; i++)
        {
            var (from, to) = pairs[i];
            if (from.MotionType == MotionType.Static)
            {
                continue;
            }

            ref var d = ref to.Data;
            ref readonly var g = ref from.Data;
            if (d.Position != g.Position || d.Orientation != g.Orientation)
            {
                // Through the setters only when moved: they refresh the broad phase.
                to.Orientation = g.Orientation;
                to.Position = g.Position;
            }

            to.Velocity = g.Velocity;
            to.AngularVelocity = g.AngularVelocity;
            if (to.IsActive != from.IsActive)
            {
                to.SetActivationState(from.IsActive);
            }
        }
    }

    private static long Signature(World world, PhysicsWorld game)
    {
        long s = world.RigidBodies.Count;
        foreach (var b in world.RigidBodies)
        {
            s = s * 31 + b.Shapes.Count + (long)b.MotionType * 7 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b);
        }

        var joints = game.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            s = s * 31 + j.constraints.Count + (j.formedBody is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(j.formedBody))
                + (j.formedConnected is null ? 0 : 3 * System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(j.formedConnected));
        }

        return s;
    }

    /// <summary>The game's formed joints again, between the copies of their bodies.</summary>
    private void FormJoints(World world)
    {
        var joints = game.Joints;
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.constraints.Count == 0 || j.formedBody?.body is not { } body || !copies.TryGetValue(body, out var bodyCopy))
            {
                continue;
            }

            var connected = world.NullBody;
            if (j.formedConnected?.body is { } other)
            {
                if (!copies.TryGetValue(other, out connected!))
                {
                    continue;
                }
            }

            formed.Clear();
            j.Form(world, constraints, bodyCopy, connected, j.WorldAnchor, formed);
        }

        formed.Clear();
    }

    private void Rebuild(World source)
    {
        copy?.Dispose();
        pairs.Clear();
        copies.Clear();
        var world = new World
        {
            SolveMode = source.SolveMode,
            BroadPhaseFilter = source.BroadPhaseFilter,
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
        };

        foreach (var from in source.RigidBodies)
        {
            if (from == source.NullBody)
            {
                continue;
            }

            shapes.Clear();
            switch (from.Tag)
            {
                case EngineRigidBody body:
                    foreach (var c in body.colliders)
                    {
                        c.BuildShapes(c.builtScale, body.com, shapes);
                    }

                    break;
                case Collider staticCollider:
                    staticCollider.BuildShapes(staticCollider.builtScale, Vector3.Zero, shapes);
                    break;
            }

            var to = world.CreateRigidBody();
            to.Tag = from.Tag;
            foreach (var shape in shapes)
            {
                to.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }

            to.Friction = from.Friction;
            to.Restitution = from.Restitution;
            to.Damping = from.Damping;
            to.AffectedByGravity = from.AffectedByGravity;
            to.DeactivationTime = from.DeactivationTime;
            to.DeactivationThreshold = from.DeactivationThreshold;
            if (from.MotionType == MotionType.Dynamic)
            {
                var inverseInertia = from.InverseInertia;
                to.SetMassInertia(inverseInertia, 1f / from.Mass, setAsInverse: true);
            }

            to.Orientation = from.Orientation;
            to.Position = from.Position;
            to.MotionType = from.MotionType;
            if (from.MotionType != MotionType.Static)
            {
                to.Velocity = from.Velocity;
                to.AngularVelocity = from.AngularVelocity;
            }

            pairs.Add((from, to));
            copies[from] = to;
        }

        shapes.Clear();
        FormJoints(world);
        copy = world;
    }

    public void Dispose()
    {
        copy?.Dispose();
        copy = null;
    }
}
