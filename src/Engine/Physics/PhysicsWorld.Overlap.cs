using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Shapes whose gap (or depth) is more than this, times their size and distance from the origin, are told apart
    // directly; closer calls go to the general test.
    private const float ClearBand = 1e-3f;

    /// <summary>
    /// Whether two shapes on their holders overlap, as the general convex test says. A ball (an arm tip, the hero,
    /// most enemies) against a ball or a box (walls) is decided from the ball's centre unless the two all but touch:
    /// away from touching, the general test gives the same answer, only after several rounds.
    /// </summary>
    internal static bool Overlap(RigidBodyShape a, JRigidBody holderA, RigidBodyShape b, JRigidBody holderB)
    {
        if (Ball(a, holderA, out var centre, out var radius))
        {
            if (ClearlyApartOrIn(centre, radius, b, holderB, out var overlap))
            {
                return overlap;
            }
        }
        else if (Ball(b, holderB, out centre, out radius) && ClearlyApartOrIn(centre, radius, a, holderA, out var overlap))
        {
            return overlap;
        }

        return GeneralOverlap(a, holderA, b, holderB);
    }

    internal static bool GeneralOverlap(RigidBodyShape a, JRigidBody holderA, RigidBodyShape b, JRigidBody holderB) =>
        NarrowPhase.Overlap(a, b, holderA.Orientation, holderB.Orientation, holderA.Position, holderB.Position);

    /// <summary>The trigger pass's overlap answer for the first shapes of two colliders as they are now, and the general test's.</summary>
    internal (bool Pass, bool General) OverlapBothWays(Collider a, Collider b)
    {
        Flush();
        var holderA = a.owner?.body ?? a.staticHolder!;
        var holderB = b.owner?.body ?? b.staticHolder!;
        return (Overlap(a.shapes[0], holderA, b.shapes[0], holderB), GeneralOverlap(a.shapes[0], holderA, b.shapes[0], holderB));
    }

    /// <summary>True when the ball is clearly apart from the ball or box <paramref name="other"/>, or clearly in it; false for other shapes and close calls.</summary>
    private static bool ClearlyApartOrIn(Vector3 centre, float radius, RigidBodyShape other, JRigidBody holder, out bool overlap)
    {
        overlap = false;
        float gap;
        switch (other)
        {
            case CentredSphere or TransformedShape { OriginalShape: SphereShape }:
                Ball(other, holder, out var otherCentre, out var otherRadius);
                gap = Vector3.Distance(centre, otherCentre) - otherRadius;
                break;
            case CentredBox box:
                gap = OutsideBox(JVector.ConjugatedTransform(centre - holder.Position, holder.Orientation), box.Size);
                break;
            case TransformedShape { OriginalShape: BoxShape inner } placed:
                var inHolder = JVector.ConjugatedTransform(centre - holder.Position, holder.Orientation) - placed.Translation;
                gap = OutsideBox(JVector.TransposedTransform(inHolder, placed.Transformation), inner.Size);
                break;
            default:
                return false;
        }

        var band = ClearBand * (1f + radius + MathF.Abs(gap) + MaxAbs(centre) + MaxAbs(holder.Position));
        if (gap > radius + band)
        {
            return true;
        }

        overlap = gap < radius - band;
        return overlap;
    }

    /// <summary>Distance from a point in a box's frame to the box of full edge lengths <paramref name="size"/> (0 inside).</summary>
    private static float OutsideBox(Vector3 local, Vector3 size)
    {
        var half = size * 0.5f;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The world centre and radius of a ball shape (centred on its holder, or placed in it); false for other shapes.</summary>
    private static bool Ball(RigidBodyShape shape, JRigidBody holder, out Vector3 centre, out float radius)
    {
        switch (shape)
        {
            case CentredSphere sphere:
                centre = holder.Position;
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape inner } placed:
                centre = holder.Position + JVector.Transform(placed.Translation, holder.Orientation);
                radius = inner.Radius;
                return true;
            default:
                centre = default;
                radius = 0f;
                return false;
        }
    }
}
