/*
 * Drives two builds of one falling-box scene from a single command and compares their cost. Run
 * calls RunOurs and RunRaw in turn; each builds a fresh world, takes one untimed step, then times
 * the requested steps on the calling thread and returns total milliseconds with bytes allocated
 * per step. Both take start positions from BoxStart, ray origins from RayOrigin and the step
 * length from Dt. Sizes, masses, damping and gravity are set separately on each side, so a change
 * to one has to be matched in the other for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using EngineRigidBody = JellyReach.Engine.Physics.RigidBody;

namespace JellyReach.Bench;

/// <summary>
/// 500 dynamic boxes falling onto a static floor, with 20 ray casts per step, stepped through our physics layer
/// (scene objects, components, transform sync, trigger pass, ray API) and through Jitter2 directly with the same
/// settings. Rounds alternate between the two; the last line is the ratio of the median round times.
/// </summary>
public sealed class PhysicsOverheadCommand : IBenchCommand
{
    private const int Boxes = 500;
    private const int RaysPerStep = 20;
    private const float Dt = 0.02f;

    public string Name => "physics";

    public int Run(string[] args)
    {
        // Both counts must be at least 1: the per-step allocation is an integer division by steps,
        // and Median indexes into a list holding one entry per round.
        var steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;

        // Warm-up round of each (JIT, caches), not counted.
        RunOurs(steps);
        RunRaw(steps);

        var ours = new List<double>();
        var raw = new List<double>();
        long oursAlloc = 0;
        long rawAlloc = 0;
        for (var r = 0; r < rounds; r++)
        {
            var (oursMs, oursBytes) = RunOurs(steps);
            var (rawMs, rawBytes) = RunRaw(steps);
            ours.Add(oursMs);
            raw.Add(rawMs);
            // Allocation keeps the worst round where time takes the median, so a single allocating
            // round still shows in the output.
            oursAlloc = Math.Max(oursAlloc, oursBytes);
            rawAlloc = Math.Max(rawAlloc, rawBytes);
        }

        var oursMedian = Median(ours);
        var rawMedian = Median(raw);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"boxes={Boxes} rays_per_step={RaysPerStep} steps={steps} rounds={rounds}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours_ms_per_step={oursMedian / steps:F3} raw_ms_per_step={rawMedian / steps:F3} ours_alloc_bytes_per_step={oursAlloc} raw_alloc_bytes_per_step={rawAlloc}"));
        // Uses whole-round times, since both sides ran the same number of steps and the division
        // would cancel.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics_overhead_ratio={oursMedian / rawMedian:F3}"));
        return 0;
    }

    /// <summary>
    /// Layers of 10 by 10 boxes, 1.6 apart sideways and 1.3 apart in height, with a small lift from
    /// i % 7. Box 123 starts at x = -7.5 + 3 * 1.6 = -2.7, y = 1 + 1.3 + 0.2 = 2.5, z = -7.5 + 2 *
    /// 1.6 = -4.3. The lift narrows the gap between layers by at most 0.25, so unit boxes start
    /// without overlapping.
    /// </summary>
    private static Vector3 BoxStart(int i) =>
        new(-7.5f + (i % 10) * 1.6f, 1f + (i / 100) * 1.3f + (i % 7) * 0.05f, -7.5f + (i / 10 % 10) * 1.6f);

    /// <summary>
    /// The remainder wraps x into -8 to 8 however long the run: step 100, ray 19 gives 15.2 + 1.3 =
    /// 16.5, wrapped to 0.5, so x = -7.5.
    /// </summary>
    private static Vector3 RayOrigin(int step, int k) => new(-8f + (k * 0.8f + step * 0.013f) % 16f, 20f, -8f + k * 0.8f);

    /// <summary>Our layer: the milliseconds of the timed steps and the bytes allocated per step.</summary>
    private static (double Ms, long AllocPerStep) RunOurs(int steps)
    {
        using var host = new EngineHost();
        var floor = new SceneObject("floor", host);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (var i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("box", host);
            o.Transform.Position = BoxStart(i);
            // Size and mass stay at the component defaults here, while RunRaw spells them out as a
            // unit cube of mass 1.
            o.AddComponent<BoxCollider>();
            o.AddComponent<EngineRigidBody>();
        }

        var caster = new SceneObject("rays", host).AddComponent<RayCaster>();

        // The first frame builds every body; time the steady stepping only.
        host.RunFrame(Dt);
        // Counts this thread's allocations only, which is why RunRaw steps with multiThread off.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var s = 0; s < steps; s++)
        {
            host.RunFrame(Dt);
        }

        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        GC.KeepAlive(caster.Hits);
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / steps);
    }

    private sealed class RayCaster : Component
    {
        private int step;
        public int Hits;

        protected internal override void OnPhysicsStep()
        {
            step++;
            for (var k = 0; k < RaysPerStep; k++)
            {
                if (Host.Physics.Raycast(RayOrigin(step, k), -Vector3.UnitY, 100f, LayerMask.All, out _))
                {
                    Hits++;
                }
            }
        }
    }

    /// <summary>The same scene in Jitter2 alone, with the settings our layer uses.</summary>
    private static (double Ms, long AllocPerStep) RunRaw(int steps)
    {
        using var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            Gravity = new JVector(0, -9.81f, 0),
        };

        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        // Share of spin lost in one step, 1 - 1 / 1.001, or about 0.000999; it depends on Dt.
        var angularDamping = 1f - 1f / (1f + 0.05f * Dt);
        for (var i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            b.Position = BoxStart(i);
            b.Damping = (0f, angularDamping);
        }

        DynamicTree.RayCastFilterPre pre = static p => p is RigidBodyShape;
        // Drops hits at distance zero, where a ray starts inside a shape. Both filters are created
        // once, outside the timed loop, so they add nothing to the allocation figure.
        DynamicTree.RayCastFilterPost post = static r => r.Lambda > 0f;
        var hits = 0;
        world.Step(Dt, multiThread: false);
        var allocStart = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var s = 1; s <= steps; s++)
        {
            for (var k = 0; k < RaysPerStep; k++)
            {
                if (world.DynamicTree.RayCast(RayOrigin(s, k), -JVector.UnitY, 100f, pre, post, out _, out _, out _))
                {
                    hits++;
                }
            }

            world.Step(Dt, multiThread: false);
        }

        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Uses the count after the loop so the ray casts' results are not dead code.
        GC.KeepAlive(hits);
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - allocStart) / steps);
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle for an even count: index 3 of 7
    /// values, index 2 of 4.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
