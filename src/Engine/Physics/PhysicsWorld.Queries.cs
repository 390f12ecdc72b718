using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Slack around collider bounds in the neighbourhood test: far more than the rounding of a hit point or a box.
    private const float NearSlack = 1e-3f;

    // The ray filters read these instead of capturing them, so a cast allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private uint rayLayerBits;
    private bool rayHitsTriggers;

    // Moves on anything that can change what a query sees: a step, pending changes applied, a teleport, a layer.
    private long queryVersion = 1;

    // The neighbourhood last gathered (see GatherNear): a cube, and the bounds of the colliders that reach into it.
    private long nearVersion;
    private JBoundingBox nearCube;
    private uint nearLayerBits;
    private bool nearHitsTriggers;
    private readonly List<JBoundingBox> nearBounds = new();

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
        return Cast(origin, direction / MathF.Sqrt(lengthSquared), maxDistance, layerMask.Bits, HitsTriggers(triggers), out hit);
    }

    private bool Cast(Vector3 origin, Vector3 unit, float maxDistance, uint layerBits, bool hitsTriggers, out RayHit hit)
    {
        hit = default;
        if (MissesNeighbourhood(origin, unit, maxDistance, layerBits, hitsTriggers))
        {
            return false;
        }

        rayLayerBits = layerBits;
        rayHitsTriggers = hitsTriggers;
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

    /// <summary>
    /// Gathers the bounds of the colliders on <paramref name="layerMask"/> (triggers as <paramref name="triggers"/>
    /// says) within <paramref name="reach"/> metres of <paramref name="point"/>, for the rays that follow: until
    /// anything in the world changes (the next step, a collider switched on or off, a body moved by code), a
    /// <see cref="Raycast(Vector3, Vector3, float, LayerMask, out RayHit, TriggerQuery)"/> on those layers that stays
    /// within that cube around the point and crosses none of those bounds reports no hit without searching the world.
    /// The results of rays do not change; only their cost does. Costs about one ray, and nothing when a cube holding
    /// this one is gathered already: look code that casts several short rays from one point each frame asks this first.
    /// </summary>
    public void GatherNear(Vector3 point, float reach, LayerMask layerMask, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        if (disposed || !(reach >= 0f) || !float.IsFinite(reach)
            || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            return;
        }

        Flush();
        var hitsTriggers = HitsTriggers(triggers);
        var half = new JVector(reach);
        var cube = new JBoundingBox(point - half, point + half);
        if (nearVersion == queryVersion && nearLayerBits == layerMask.Bits && nearHitsTriggers == hitsTriggers && Holds(nearCube, cube))
        {
            return;
        }

        nearBounds.Clear();
        var slack = new JVector(Slack(point, reach));
        var sink = new NearSink(layerMask.Bits, hitsTriggers, nearBounds, slack);
        world.DynamicTree.Query(ref sink, new JBoundingBox(cube.Min - slack, cube.Max + slack));
        nearVersion = queryVersion;
        nearCube = cube;
        nearLayerBits = layerMask.Bits;
        nearHitsTriggers = hitsTriggers;
    }

    /// <summary>True when the gathered neighbourhood holds this ray and the ray crosses no bounds in it: it hits nothing.</summary>
    private bool MissesNeighbourhood(Vector3 origin, Vector3 unit, float maxDistance, uint layerBits, bool hitsTriggers)
    {
        // A ray on fewer layers, or one that skips triggers where the gathering kept them, sees a part of the same bounds.
        if (nearVersion != queryVersion || (layerBits & ~nearLayerBits) != 0 || (hitsTriggers && !nearHitsTriggers) || !float.IsFinite(maxDistance))
        {
            return false;
        }

        var end = origin + unit * maxDistance;
        var segment = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
        if (!Holds(nearCube, segment))
        {
            return false;
        }

        for (var i = 0; i < nearBounds.Count; i++)
        {
            if (SegmentMeetsBox(origin, unit, maxDistance, nearBounds[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Holds(in JBoundingBox outer, in JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    private static float Slack(Vector3 point, float reach) =>
        NearSlack * (1f + reach + MathF.Max(MathF.Abs(point.X), MathF.Max(MathF.Abs(point.Y), MathF.Abs(point.Z))));

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="unit"/> for <paramref name="length"/> meets the box (slab test in double precision).</summary>
    private static bool SegmentMeetsBox(Vector3 origin, Vector3 unit, float length, in JBoundingBox box)
    {
        double enter = 0.0, exit = length;
        return Slab(origin.X, unit.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(origin.Y, unit.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(origin.Z, unit.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    private static bool Slab(double origin, double direction, double min, double max, ref double enter, ref double exit)
    {
        if (direction == 0.0)
        {
            return origin >= min && origin <= max;
        }

        var t0 = (min - origin) / direction;
        var t1 = (max - origin) / direction;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        enter = Math.Max(enter, t0);
        exit = Math.Min(exit, t1);
        return enter <= exit;
    }

    /// <summary>Something a query could see may have changed.</summary>
    internal void QueriesStale() => queryVersion++;

    private bool HitsTriggers(TriggerQuery triggers) =>
        triggers == TriggerQuery.Collide || (triggers == TriggerQuery.UseGlobal && QueriesHitTriggers);

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape shape && ((rayLayerBits >> shape.Owner.SceneObject.Layer) & 1u) != 0 && (rayHitsTriggers || !shape.IsTrigger);

    // A ray that starts inside a collider reports it at distance 0; such colliders are skipped, as game rays expect.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>Keeps the bounds, grown by the slack, of the colliders the rays of the same layers would test.</summary>
    private readonly struct NearSink(uint layerBits, bool hitsTriggers, List<JBoundingBox> bounds, JVector slack) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is IColliderShape shape && ((layerBits >> shape.Owner.SceneObject.Layer) & 1u) != 0 && (hitsTriggers || !shape.IsTrigger))
            {
                var box = proxy.WorldBoundingBox;
                bounds.Add(new JBoundingBox(box.Min - slack, box.Max + slack));
            }
        }
    }

    /// <summary>Centre of mass of a body in world space as the simulation has it, after pending changes and code moves.</summary>
    internal Vector3 CurrentWorldCenterOfMass(RigidBody b)
    {
        Flush();
        var jb = b.body;
        if (jb is null)
        {
            return b.Transform.Position;
        }

        if (b.Transform.Version != b.syncedVersion && !b.IsKinematic)
        {
            QueriesStale();
            Teleport(b);
        }

        return jb.Position;
    }

    /// <summary>The point of the body's colliders nearest to <paramref name="point"/> (solid ones first) and its distance; inside: the centre of mass and 0.</summary>
    internal bool NearestPointTo(RigidBody b, Vector3 point, out Vector3 nearest, out float distance)
    {
        var centre = CurrentWorldCenterOfMass(b);
        var jb = b.body;
        nearest = centre;
        distance = float.PositiveInfinity;
        if (jb is null)
        {
            return false;
        }

        var found = false;
        for (var pass = 0; pass < 2 && !found; pass++)
        {
            var solidPass = pass == 0;
            for (var i = 0; i < b.colliders.Count; i++)
            {
                var c = b.colliders[i];
                if (c.IsTrigger == solidPass)
                {
                    continue;
                }

                for (var k = 0; k < c.shapes.Count; k++)
                {
                    found = true;
                    var separated = c.shapes[k].Distance(SupportPrimitives.CreatePoint(), JQuaternion.Identity, point,
                        out _, out var onShape, out _, out var d);
                    if (!separated)
                    {
                        nearest = centre;
                        distance = 0f;
                        return true;
                    }

                    if (d < distance)
                    {
                        distance = d;
                        nearest = onShape;
                    }
                }
            }
        }

        if (!found)
        {
            distance = Vector3.Distance(centre, point);
        }

        return true;
    }
}
