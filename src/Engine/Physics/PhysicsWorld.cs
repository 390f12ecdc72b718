namespace JellyReach.Engine.Physics;

/// <summary>The physics of one host. Placeholder until the physics layer lands: it steps nothing.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost host;

    internal PhysicsWorld(EngineHost host) => this.host = host;

    internal EngineHost Host => host;

    /// <summary>One fixed step: sync moved transforms, simulate, write poses back, then dispatch triggers.</summary>
    internal void Step(float dt)
    {
    }

    internal void OnReparented(Transform t)
    {
    }
}
