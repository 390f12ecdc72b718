using System.Diagnostics;
using System.Globalization;
using System.Text;
using JellyReach.Engine;

namespace JellyReach.Bench;

/// <summary>
/// Where a host's frames spend their time, by stage and by component type: every stage change and every component
/// callback reads the clock, and the time until the next read goes to what was entered. The reads cost about 20 ns
/// each, so frames measured with it are slower than without: compare stages with each other, not with plain runs.
/// </summary>
internal sealed class StageProbe : IFrameProbe
{
    private static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    private readonly long[] stageTicks = new long[StageCount];
    private readonly Dictionary<(FrameStage Stage, Type Type), long> componentTicks = new();
    private FrameStage stage;
    private Type? component;
    private long last;

    /// <summary>Frames counted since <see cref="Clear"/>.</summary>
    public long Frames { get; set; }

    public void Clear()
    {
        Array.Clear(stageTicks);
        componentTicks.Clear();
        Frames = 0;
        stage = FrameStage.Outside;
        component = null;
    }

    public void Enter(FrameStage next)
    {
        var now = Stopwatch.GetTimestamp();
        Charge(now);
        stage = next;
        component = null;
    }

    public void Enter(FrameStage next, Component c)
    {
        var now = Stopwatch.GetTimestamp();
        Charge(now);
        stage = next;
        component = c.GetType();
    }

    private void Charge(long now)
    {
        if (stage != FrameStage.Outside)
        {
            var ticks = now - last;
            stageTicks[(int)stage] += ticks;
            if (component is not null)
            {
                ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(componentTicks, (stage, component), out _);
                slot += ticks;
            }
        }

        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Microseconds per frame of each stage and of the costliest component callbacks.</summary>
    public string Format(string level, double rawMsPerFrame, int topComponents = 10)
    {
        var frames = Math.Max(1, Frames);
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        var sb = new StringBuilder();
        var total = stageTicks.Sum();
        sb.Append(CultureInfo.InvariantCulture, $"stages level={level} frame_us={Us(total):0.00} raw_physics_us={rawMsPerFrame * 1000:0.00}");
        for (var i = 1; i < StageCount; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $" {(FrameStage)i}={Us(stageTicks[i]):0.00}");
        }

        sb.Append(" top=");
        sb.AppendJoin(",", componentTicks.OrderByDescending(kv => kv.Value).Take(topComponents)
            .Select(kv => string.Format(CultureInfo.InvariantCulture, "{0}.{1}:{2:0.00}", kv.Key.Type.Name, kv.Key.Stage, Us(kv.Value))));
        return sb.ToString();
    }
}
