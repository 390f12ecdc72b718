using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using EngineRigidBody = JellyReach.Engine.Physics.RigidBody;

namespace JellyReach.Bench;

/// <summary>
/// The trigger search as the hero's arm tips load it: N kinematic sphere triggers (radius 1, nobody listening to
/// them) crowded round a moving centre, so each overlaps most of the others, sweeping past eight listening trigger
/// zones and over a floor, every tip moved every step. Times whole physics frames (one step each) for 6, 12, 24 and
/// 48 tips, the tip counts taking turns over the rounds after a warm-up of two seconds that is not counted, and prints
/// the median microseconds per step of each count and their ratio to the 12-tip figure.
/// Usage: triggers [--steps N] [--rounds N]
/// </summary>
public sealed class TriggersCommand : IBenchCommand
{
    private const float Dt = 0.02f;
    private static readonly int[] TipCounts = [6, 12, 24, 48];

    public string Name => "triggers";

    public int Run(string[] args)
    {
        var steps = 600;
        var rounds = 5;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--steps" when i + 1 < args.Length:
                    steps = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--rounds" when i + 1 < args.Length:
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"triggers: unknown argument '{args[i]}'. Usage: triggers [--steps N] [--rounds N]");
                    return 2;
            }
        }

        // Warm-up, untimed: every count for at least two seconds of wall time in all, so the runtime has compiled
        // the stepping code with full optimisation before the timed rounds.
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 2.0)
        {
            foreach (var n in TipCounts)
            {
                RunOnce(n, steps, out _);
            }
        }

        var times = TipCounts.ToDictionary(n => n, _ => new List<double>());
        for (var r = 1; r <= rounds; r++)
        {
            foreach (var n in TipCounts)
            {
                times[n].Add(RunOnce(n, steps, out var heard));
                GC.KeepAlive(heard);
            }
        }

        var twelve = Median(times[12]);
        foreach (var n in TipCounts)
        {
            var m = Median(times[n]);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "tips={0} us_per_step={1:0.00} over_12_tips={2:0.00}", n, m, m / twelve));
        }

        return 0;
    }

    /// <summary>Microseconds per step over <paramref name="steps"/> timed steps with <paramref name="tips"/> tips.</summary>
    private static double RunOnce(int tips, int steps, out int heard)
    {
        using var host = new EngineHost();
        var floor = new SceneObject("floor", host);
        floor.Transform.Position = new Vector3(0, -3f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 4);
        var zones = new List<Zone>();
        for (var z = 0; z < 8; z++)
        {
            var zone = new SceneObject("zone", host);
            zone.Transform.Position = new Vector3(-40f + 10f * z, 0, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 3, 3);
            box.IsTrigger = true;
            zones.Add(zone.AddComponent<Zone>());
        }

        var tipObjects = new List<Transform>();
        for (var i = 0; i < tips; i++)
        {
            var o = new SceneObject("tip", host);
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
            o.AddComponent<EngineRigidBody>().IsKinematic = true;
            tipObjects.Add(o.Transform);
        }

        void Place(int step)
        {
            var centre = new Vector3(-50f + 0.15f * (step % 600), 0, 0);
            for (var i = 0; i < tipObjects.Count; i++)
            {
                var a = 6.2831855f * i / tipObjects.Count + 0.01f * step;
                tipObjects[i].Position = centre + new Vector3(1.2f * MathF.Cos(a), 1.2f * MathF.Sin(a), 0);
            }
        }

        for (var s = 0; s < 60; s++)
        {
            Place(s);
            host.RunFrame(Dt);
        }

        var start = Stopwatch.GetTimestamp();
        for (var s = 0; s < steps; s++)
        {
            Place(60 + s);
            host.RunFrame(Dt);
        }

        var us = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / steps;
        heard = zones.Sum(z => z.Heard);
        return us;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private sealed class Zone : Component, ITriggerHandler
    {
        public int Heard;

        void ITriggerHandler.OnTriggerStay(Collider other) => Heard++;
    }
}
