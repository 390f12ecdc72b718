using System.Numerics;
using JellyReach.Engine;
using VelmoraGames;

/// <summary>
/// A smooth 3D curve through an ordered list of points, parameterised from 0 to 1 by the fraction of the polyline
/// length, one keyframed curve per coordinate. The jelly arm and the hair rebuild theirs every frame.
/// </summary>
public class RoadAnimationCurve
{
    // The three curves are made on the first build and then refilled in place (cleared, keys added again), so a
    // rebuild every frame allocates nothing once the key storage has grown to the point count. A refilled curve
    // evaluates exactly like a fresh one: clearing drops every key and tangents are recomputed as keys go in.
    internal KeyframedCurve? _positionCurveX;
    internal KeyframedCurve? _positionCurveY;
    internal KeyframedCurve? _positionCurveZ;

    /// <summary>Total polyline length through the points of the last build, in the points' local units; 0 before any.</summary>
    public float CurveLength { get; private set; }

    /// <summary>
    /// Rebuilds the curves from the local positions of <paramref name="positionNodes"/>, in order. Each point gets a
    /// key at its cumulative polyline length divided by the total (0 for the first, 1 for the last), with smooth
    /// tangents. When the total length is 0 (one point, or all points in one place) every key would sit at 0/0:
    /// the curve then holds the first point everywhere.
    /// </summary>
    public void CreateCurve(IReadOnlyList<Transform> positionNodes)
    {
        var x = Refill(ref _positionCurveX);
        var y = Refill(ref _positionCurveY);
        var z = Refill(ref _positionCurveZ);

        var n = positionNodes.Count;
        var total = 0f;
        for (var j = 0; j < n - 1; j++)
        {
            total += Vector3.Distance(positionNodes[j + 1].LocalPosition, positionNodes[j].LocalPosition);
        }

        CurveLength = 0f;
        if (n == 0)
        {
            return;
        }

        if (total <= 0f)
        {
            // Every point is at the same place; a single key at 0 is that place.
            var p = positionNodes[0].LocalPosition;
            x.AddKey(0f, p.X);
            y.AddKey(0f, p.Y);
            z.AddKey(0f, p.Z);
            return;
        }

        // The same additions in the same order as the total above, so the last key lands on exactly 1.
        var acc = 0f;
        for (var j = 0; j < n; j++)
        {
            var p = positionNodes[j].LocalPosition;
            if (j < n - 1)
            {
                CurveLength = acc + Vector3.Distance(positionNodes[j + 1].LocalPosition, p);
            }

            var time = acc / total;
            x.AddKey(time, p.X);
            y.AddKey(time, p.Y);
            z.AddKey(time, p.Z);
            acc = CurveLength;
        }
    }

    /// <summary>The point at <paramref name="time01"/> (0 first point, 1 last), in the points' local frame; the origin before any build.</summary>
    public Vector3 EvaluatePosition(float time01)
    {
        if (_positionCurveX is null)
        {
            return Vector3.Zero;
        }

        return new Vector3(_positionCurveX.Evaluate(time01), _positionCurveY!.Evaluate(time01), _positionCurveZ!.Evaluate(time01));
    }

    /// <summary>
    /// Turns <paramref name="bone"/> (world rotation) so its up axis runs along the curve at <paramref name="time01"/>
    /// and its forward axis lies across the curve in the plane of play. <paramref name="position"/> is the bone's point
    /// in <paramref name="parent"/>'s frame. The direction looks 0.05 ahead along the curve, or 0.05 behind from 0.9 on,
    /// so it never reads past the end.
    /// </summary>
    public void SetRotation(Vector3 position, float time01, Transform bone, Transform parent)
    {
        Vector3 a, b;
        if (time01 < 0.9f)
        {
            a = EvaluatePosition(time01 + 0.05f).ToWorld(parent);
            b = position.ToWorld(parent);
        }
        else
        {
            a = position.ToWorld(parent);
            b = EvaluatePosition(time01 - 0.05f).ToWorld(parent);
        }

        var d = a - b;
        bone.Rotation = MathUtil.LookRotation(Vector3.Cross(d, Vector3.UnitZ), d);
    }

    private static KeyframedCurve Refill(ref KeyframedCurve? curve)
    {
        if (curve is null)
        {
            curve = new KeyframedCurve();
        }
        else
        {
            curve.Clear();
        }

        return curve;
    }
}
