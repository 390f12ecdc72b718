using System.Numerics;

namespace JellyReach.Engine.Physics;

/// <summary>Physics queries and settings of the host running on the calling thread (<see cref="EngineHost.Current"/>).</summary>
public static class PhysicsQueries
{
    /// <summary>See <see cref="PhysicsWorld.Raycast(Vector3, Vector3, float, LayerMask, out RayHit, TriggerQuery)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RayHit hit, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        EngineHost.Current.Physics.Raycast(origin, direction, maxDistance, layerMask, out hit, triggers);

    /// <summary>A ray against every layer.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        EngineHost.Current.Physics.Raycast(origin, direction, maxDistance, LayerMask.All, out hit);

    /// <summary>Project setting: whether rays hit triggers (default false).</summary>
    public static bool QueriesHitTriggers
    {
        get => EngineHost.Current.Physics.QueriesHitTriggers;
        set => EngineHost.Current.Physics.QueriesHitTriggers = value;
    }

    /// <summary>Gravity in m/s².</summary>
    public static Vector3 Gravity
    {
        get => EngineHost.Current.Physics.Gravity;
        set => EngineHost.Current.Physics.Gravity = value;
    }

    /// <summary>Pushes transforms moved by code into the simulation now.</summary>
    public static void SyncTransforms() => EngineHost.Current.Physics.SyncTransforms();
}
