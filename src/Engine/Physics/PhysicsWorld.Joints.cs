using Jitter2.Dynamics.Constraints;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for the joints of a busy level's figures and planks, so that the first figure to fall grows nothing.
    private const int ExpectedJoints = 64;
    private readonly List<Joint> joints = new(ExpectedJoints);
    private readonly JitterConstraintPool constraintPool = new();
    private List<Joint> dirtyJoints = new(ExpectedJoints);
    private List<Joint> dirtyJointsBatch = new(ExpectedJoints);

    /// <summary>Pairs of bodies (by id, lower first) joined without collision between them, with how many joints join them.</summary>
    private readonly Dictionary<ulong, int> jointedPairs = new(ExpectedJoints);

    /// <summary>The joints switched on (benchmarks copy them).</summary>
    internal IReadOnlyList<Joint> Joints => joints;

    internal void JointChanged(Joint j, bool reform = false)
    {
        if (disposed)
        {
            return;
        }

        if (reform)
        {
            Unform(j);
        }

        if (!j.queued)
        {
            j.queued = true;
            dirtyJoints.Add(j);
        }
    }

    /// <summary>A body started or stopped being simulated, or its centre of mass moved: its joints form again.</summary>
    private void ReformJointsOf(RigidBody b)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.formedBody == b || j.formedConnected == b || j.SceneObject == b.SceneObject || j.ConnectedBody == b)
            {
                JointChanged(j, reform: true);
            }
        }
    }

    /// <summary>Forms joints whose bodies are simulated and removes those that lost a body or were switched off.</summary>
    private void FlushJoints()
    {
        while (dirtyJoints.Count > 0)
        {
            (dirtyJoints, dirtyJointsBatch) = (dirtyJointsBatch, dirtyJoints);
            for (var i = 0; i < dirtyJointsBatch.Count; i++)
            {
                var j = dirtyJointsBatch[i];
                j.queued = false;
                UpdateJoint(j);
            }

            dirtyJointsBatch.Clear();
        }
    }

    private void UpdateJoint(Joint j)
    {
        if (j.destroyed || !j.IsActiveAndEnabled)
        {
            Unform(j);
            if (j.listed)
            {
                joints.Remove(j);
                j.listed = false;
            }

            return;
        }

        if (!j.listed)
        {
            joints.Add(j);
            j.listed = true;
        }

        var body = j.GetComponent<RigidBody>();
        var connected = j.ConnectedBody;
        var live = body is { body: not null } && (connected is null || (connected.IsActiveAndEnabled && connected.body is not null)) && connected != body;
        if (!live)
        {
            Unform(j);
            return;
        }

        if (j.constraints.Count > 0 && j.formedBody == body && j.formedConnected == connected)
        {
            return;
        }

        Unform(j);
        j.Form(world, constraintPool, body!.body!, connected?.body ?? world.NullBody, j.WorldAnchor, j.constraints);
        j.formedBody = body;
        j.formedConnected = connected;
        if (connected is not null && !j.EnableCollision)
        {
            j.ignoredPair = PairKey(body.physicsId, connected.physicsId);
            jointedPairs[j.ignoredPair] = jointedPairs.GetValueOrDefault(j.ignoredPair) + 1;
        }
    }

    private void Unform(Joint j)
    {
        for (var i = 0; i < j.constraints.Count; i++)
        {
            // Removing a body discards its constraints in Jitter: those are gone already.
            var c = j.constraints[i];
            if (c.IsValid)
            {
                world.Remove(c);
            }

            constraintPool.Keep(c);
        }

        j.constraints.Clear();
        j.formedBody = null;
        j.formedConnected = null;
        if (j.ignoredPair != 0)
        {
            var left = jointedPairs[j.ignoredPair] - 1;
            if (left == 0)
            {
                jointedPairs.Remove(j.ignoredPair);
            }
            else
            {
                jointedPairs[j.ignoredPair] = left;
            }

            j.ignoredPair = 0;
        }
    }

    internal static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>True while some joint keeps its two bodies from colliding.</summary>
    internal bool HasJointsWithoutCollision => jointedPairs.Count > 0;

    /// <summary>True when a joint between the two bodies keeps them from colliding.</summary>
    internal bool AreJointedWithoutCollision(RigidBody a, RigidBody b) => jointedPairs.ContainsKey(PairKey(a.physicsId, b.physicsId));
}
