using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

/// <summary>A host of its own with helpers to build small physics scenes and step them one fixed step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public EngineHost Host { get; } = new();

    public PhysicsWorld World => Host.Physics;

    /// <summary>Physics steps run so far (one per <see cref="Step"/>).</summary>
    public int StepCount { get; private set; }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            StepCount++;
            Host.RunFrame(Host.Time.FixedDeltaTime);
        }
    }

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name, Host);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, keepWorldPose: false);
        }

        o.Transform.Position = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null, int layer = 0, bool trigger = false)
    {
        var o = Object(name, position, parent);
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, Transform? parent = null, int layer = 0, bool trigger = false)
    {
        var o = Object(name, position, parent);
        o.Layer = layer;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>Adds a rigid body without drag, so motion can be checked exactly.</summary>
    public static RigidBody Body(Collider c, bool kinematic = false, float mass = 1f) => Body(c.SceneObject, kinematic, mass);

    public static RigidBody Body(SceneObject o, bool kinematic = false, float mass = 1f)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger callback it gets as "enter|stay|exit other @step".</summary>
internal sealed class TriggerLog : Component, ITriggerHandler
{
    public readonly List<string> Events = new();

    public int Count(string kind, string other) => Events.Count(e => e.StartsWith($"{kind} {other} @", StringComparison.Ordinal));

    void ITriggerHandler.OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name} @{Host.Time.FrameCount}");

    void ITriggerHandler.OnTriggerStay(Collider other) => Events.Add($"stay {other.Name} @{Host.Time.FrameCount}");

    void ITriggerHandler.OnTriggerExit(Collider other) => Events.Add($"exit {other.Name} @{Host.Time.FrameCount}");
}
