using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The ray filters read these instead of capturing them, so a cast allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private uint rayLayerBits;
    private bool rayHitsTriggers;

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/> metres on a layer in
    /// <paramref name="layerMask"/>. Colliders that contain the origin are not hit; triggers are hit as
    /// <paramref name="triggers"/> says (by default as <see cref="QueriesHitTriggers"/> says). The hit carries the point,
    /// the unit surface normal, the distance, the collider and the transform of its rigid body (or of the collider's
    /// own object when it is static).
    /// </summary>
    /// <param name="origin">Start of the ray, world space.</param>
    /// <param name="direction">Direction, any length but not zero.</param>
    /// <param name="maxDistance">Longest hit distance in metres; <see cref="float.PositiveInfinity"/> for no limit.</param>
    /// <param name="layerMask">Layers the ray can hit.</param>
    /// <param name="hit">The nearest hit, or default when the ray hits nothing.</param>
    /// <param name="triggers">Whether triggers are hit.</param>
    /// <returns>True when something was hit.</returns>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out RayHit hit, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (disposed || !(lengthSquared > 0f) || !float.IsFinite(lengthSquared) || !(maxDistance > 0f)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            return false;
        }

        Flush();
        var unit = direction / MathF.Sqrt(lengthSquared);
        rayLayerBits = layerMask.Bits;
        rayHitsTriggers = triggers == TriggerQuery.Collide || (triggers == TriggerQuery.UseGlobal && QueriesHitTriggers);
        if (!world.DynamicTree.RayCast(origin, unit, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        var collider = ((IColliderShape)proxy!).Owner;
        var n = (Vector3)normal;
        var length = n.Length();
        if (length > 0f)
        {
            n /= length;
        }

        hit = new RayHit(origin + unit * lambda, n, lambda, collider, collider.owner?.Transform ?? collider.Transform);
        return true;
    }

    /// <summary>Casts a ray against every layer (see the full overload).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, LayerMask.All, out hit);

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape shape && ((rayLayerBits >> shape.Owner.SceneObject.Layer) & 1u) != 0 && (rayHitsTriggers || !shape.IsTrigger);

    // A ray that starts inside a collider reports it at distance 0; such colliders are skipped, as game rays expect.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
