using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace JellyReach.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter skips the narrow phase for every pair without a dynamic body, and for sleeping pairs, so its contact
    // events cannot drive triggers: arm tips (kinematic) against enemies (kinematic) or walls (static) would never
    // meet. Instead triggers ask the broad phase for candidates after the step and test them exactly.
    //
    // Only pairs that a trigger handler hears of are searched: a handler on either collider's object or on the
    // object of its body (a listening side) whose Hears accepts the other collider. A listening trigger searches
    // around itself; a trigger nobody listens to (an arm tip) searches only when some solid collider listens, and
    // then only for those. So the arm tips, which cluster round the hero and overlap each other, cost nothing among
    // themselves: no pair of two of them is ever tested, however many there are; and a wind zone that blows only the
    // hero's body tests no tip and no guard.
    // Sized for a busy level up front, so that the search allocates nothing in play however the pairs come and go.
    private const int ExpectedPairs = 64;
    private List<TriggerPair> currentPairs = new(ExpectedPairs);
    private List<TriggerPair> previousPairs = new(ExpectedPairs);
    private readonly List<TriggerEvent> triggerEvents = new(2 * ExpectedPairs);
    private readonly List<IDynamicTreeProxy> candidates = new(ExpectedPairs);

    // This step's overlaps in the order they were found, and their keys with their places there, to be sorted.
    private readonly List<TriggerPair> foundPairs = new(ExpectedPairs);
    private FoundPair[] found = new FoundPair[ExpectedPairs];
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
        host.Probe?.Enter(FrameStage.TriggerHandlers);
        DispatchTriggerEvents();
    }

    // Whether some attached solid (non-trigger) collider listens; counted again after colliders or handlers change.
    private bool solidListens;
    private bool listenersCounted;

    /// <summary>A trigger handler was added to or removed from an object.</summary>
    internal void TriggerHandlersChanged() => listenersCounted = false;

    /// <summary>True when a trigger handler sits on the collider's object or on its body's object.</summary>
    private static bool Listens(Collider c) => c.SceneObject.triggerHandlers > 0 || c.owner?.SceneObject.triggerHandlers > 0;

    /// <summary>True when a trigger handler on <paramref name="listener"/>'s object or its body's object hears <paramref name="other"/>.</summary>
    private static bool SideHears(Collider listener, Collider other)
    {
        var own = listener.SceneObject;
        if (own.triggerHandlers > 0 && ObjectHears(own, other))
        {
            return true;
        }

        var bodyObject = listener.owner?.SceneObject;
        return bodyObject is not null && bodyObject != own && bodyObject.triggerHandlers > 0 && ObjectHears(bodyObject, other);
    }

    /// <summary>True when some trigger handler among the object's components (enabled or not, as the count is) hears <paramref name="other"/>.</summary>
    private static bool ObjectHears(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerHandler handler && !comps[i].destroyed && handler.Hears(other))
            {
                return true;
            }
        }

        return false;
    }

    private bool SolidListens()
    {
        if (listenersCounted)
        {
            return solidListens;
        }

        solidListens = false;
        for (var i = 0; i < staticColliders.Count && !solidListens; i++)
        {
            solidListens = !staticColliders[i].IsTrigger && Listens(staticColliders[i]);
        }

        for (var b = 0; b < bodies.Count && !solidListens; b++)
        {
            var colliders = bodies[b].colliders;
            for (var i = 0; i < colliders.Count && !solidListens; i++)
            {
                solidListens = !colliders[i].IsTrigger && Listens(colliders[i]);
            }
        }

        listenersCounted = true;
        return solidListens;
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

            var listens = Listens(trigger);
            if (!listens && !SolidListens())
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

                    if (listens)
                    {
                        // Two listening triggers find each other twice: keep the pair once, from its lower id. A
                        // trigger nobody listens to finds no trigger, so its pairs with this one come from here.
                        var otherListens = Listens(other);
                        if (tagged.IsTrigger && other.physicsId < trigger.physicsId && otherListens)
                        {
                            continue;
                        }

                        if (!SideHears(trigger, other) && !(otherListens && SideHears(other, trigger)))
                        {
                            continue;
                        }
                    }
                    else if (tagged.IsTrigger || !Listens(other) || !SideHears(other, trigger))
                    {
                        // Nobody would hear of the pair, or the listening trigger finds it itself.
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
            if (c is not ITriggerHandler handler || !c.enabledCalled || c.destroyed || !handler.Hears(other))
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
