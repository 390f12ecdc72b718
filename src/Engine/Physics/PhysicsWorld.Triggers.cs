using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter skips the narrow phase for every pair without a dynamic body, and for sleeping pairs, so its contact
    // events cannot drive triggers: arm tips (kinematic) against enemies (kinematic) or walls (static) would never
    // meet. Instead each trigger asks the broad phase for candidates after the step and tests them exactly.
    private List<TriggerPair> currentPairs = new();
    private List<TriggerPair> previousPairs = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    // This step's overlaps in the order they were found, and their keys with their places there, to be sorted.
    private readonly List<TriggerPair> foundPairs = new();
    private FoundPair[] found = new FoundPair[32];
    private int foundCount;

    private enum TriggerKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>An overlapping collider pair, lower id first; the body objects are kept for the exit after either goes.</summary>
    private readonly record struct TriggerPair(ulong Key, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB);

    private readonly record struct TriggerEvent(TriggerKind Kind, TriggerPair Pair);

    private readonly record struct FoundPair(ulong Key, int Index);

    /// <summary>Collects the tree's candidates straight into a list (no interface call per candidate).</summary>
    private readonly struct CandidateSink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy) => into.Add(proxy);
    }

    private void RunTriggers()
    {
        FindTriggerPairs();
        DiffTriggerPairs();
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
        DispatchTriggerEvents();
    }

    private void FindTriggerPairs()
    {
        currentPairs.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var holder = trigger.owner?.body ?? trigger.staticHolder;
            if (holder is null)
            {
                continue;
            }

            for (var s = 0; s < trigger.shapes.Count; s++)
            {
                var shape = trigger.shapes[s];
                candidates.Clear();
                var sink = new CandidateSink(candidates);
                world.DynamicTree.Query(ref sink, shape.WorldBoundingBox);
                for (var k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape otherShape || otherShape is not IColliderShape tagged)
                    {
                        continue;
                    }

                    var other = tagged.Owner;
                    var otherHolder = otherShape.RigidBody;
                    // Parts of one body never trigger each other; two pieces of static geometry neither.
                    if (other == trigger || otherHolder == holder || (trigger.owner is null && other.owner is null))
                    {
                        continue;
                    }

                    // Two triggers find each other twice: keep the pair once, from its lower id.
                    if (tagged.IsTrigger && other.physicsId < trigger.physicsId)
                    {
                        continue;
                    }

                    if ((trigger.IgnoreChildren && IsBelow(other.Transform, trigger.Transform))
                        || (other.IgnoreChildren && tagged.IsTrigger && IsBelow(trigger.Transform, other.Transform)))
                    {
                        continue;
                    }

                    if (!Overlap(shape, holder, otherShape, otherHolder))
                    {
                        continue;
                    }

                    var pair = MakePair(trigger, other);
                    if (foundCount == found.Length)
                    {
                        Array.Resize(ref found, found.Length * 2);
                    }

                    found[foundCount++] = new FoundPair(pair.Key, foundPairs.Count);
                    foundPairs.Add(pair);
                }
            }
        }

        candidates.Clear();
        SortByKey(found.AsSpan(0, foundCount));

        // Mesh colliders have many shapes: one pair per collider pair.
        for (var i = 0; i < foundCount; i++)
        {
            if (i == 0 || found[i - 1].Key != found[i].Key)
            {
                currentPairs.Add(foundPairs[found[i].Index]);
            }
        }

        foundPairs.Clear();
        foundCount = 0;
    }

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

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Orders the found pairs by key in place. An insertion sort: a step finds a handful of pairs, and this moves small
    /// key and index pairs only (the pairs themselves are copied once, in order, afterwards).
    /// </summary>
    private static void SortByKey(Span<FoundPair> pairs)
    {
        for (var i = 1; i < pairs.Length; i++)
        {
            var key = pairs[i].Key;
            if (pairs[i - 1].Key <= key)
            {
                continue;
            }

            var pair = pairs[i];
            var j = i - 1;
            while (j >= 0 && pairs[j].Key > key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }

            pairs[j + 1] = pair;
        }
    }

    private static TriggerPair MakePair(Collider x, Collider y)
    {
        var (a, b) = x.physicsId < y.physicsId ? (x, y) : (y, x);
        var key = ((ulong)(uint)a.physicsId << 32) | (uint)b.physicsId;
        return new TriggerPair(key, a, b, a.owner?.SceneObject, b.owner?.SceneObject);
    }

    /// <summary>Merges this step's sorted pairs with the previous step's: new ones enter, kept ones stay, missing ones exit.</summary>
    private void DiffTriggerPairs()
    {
        triggerEvents.Clear();
        int i = 0, j = 0;
        while (i < currentPairs.Count || j < previousPairs.Count)
        {
            if (j >= previousPairs.Count || (i < currentPairs.Count && currentPairs[i].Key < previousPairs[j].Key))
            {
                triggerEvents.Add(new TriggerEvent(TriggerKind.Enter, currentPairs[i++]));
            }
            else if (i >= currentPairs.Count || previousPairs[j].Key < currentPairs[i].Key)
            {
                triggerEvents.Add(new TriggerEvent(TriggerKind.Exit, previousPairs[j++]));
            }
            else
            {
                triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, currentPairs[i++]));
                j++;
            }
        }
    }

    private void DispatchTriggerEvents()
    {
        // Callbacks may switch colliders off, re-parent, push bodies or cast rays. The events of this step are fixed
        // already: a collider switched off here still gets the rest of this step's events, and its exit next step.
        for (var i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            var p = e.Pair;
            Notify(p.A.SceneObject, e.Kind, p.B);
            if (p.BodyObjectA is { } bodyA && bodyA != p.A.SceneObject)
            {
                Notify(bodyA, e.Kind, p.B);
            }

            Notify(p.B.SceneObject, e.Kind, p.A);
            if (p.BodyObjectB is { } bodyB && bodyB != p.B.SceneObject)
            {
                Notify(bodyB, e.Kind, p.A);
            }
        }

        triggerEvents.Clear();
    }

    private static void Notify(SceneObject target, TriggerKind kind, Collider other)
    {
        var comps = target.Components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerHandler handler || !c.enabledCalled || c.destroyed)
            {
                continue;
            }

            switch (kind)
            {
                case TriggerKind.Enter:
                    handler.OnTriggerEnter(other);
                    break;
                case TriggerKind.Stay:
                    handler.OnTriggerStay(other);
                    break;
                default:
                    handler.OnTriggerExit(other);
                    break;
            }
        }
    }
}
