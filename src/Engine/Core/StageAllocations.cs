namespace JellyReach.Engine;

/// <summary>
/// Bytes allocated on the host's thread in each stage of its frames, told apart as the simulation's (input, steps,
/// updates, end of frame) and the drawing's (the components' drawing-only work and the systems' drawing, which in
/// the window is the whole picture). Attach it as the host's probe. While <see cref="Sites"/> is set, each stretch
/// that allocated is also noted there with its stage and the component whose callback it was in (none for the
/// engine's own work); a frame that allocates nothing costs nothing and allocates nothing.
/// </summary>
internal sealed class StageAllocations : IFrameProbe
{
    private readonly long[] bytes = new long[Enum.GetValues<FrameStage>().Length];
    private FrameStage stage;
    private Type? component;
    private long last;

    /// <summary>Where the simulation allocated, in order: the stage, the component type (or null) and the bytes.</summary>
    public List<(FrameStage Stage, Type? Component, long Bytes)>? Sites { get; set; }

    /// <summary>Bytes allocated in the simulation's stages since the probe was made.</summary>
    public long SimulationBytes
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < bytes.Length; i++)
            {
                sum += IsDrawing((FrameStage)i) ? 0 : bytes[i];
            }

            return sum;
        }
    }

    /// <summary>Bytes allocated in the drawing stages since the probe was made.</summary>
    public long DrawingBytes => bytes[(int)FrameStage.Drawing] + bytes[(int)FrameStage.Systems];

    /// <summary>Bytes allocated in one stage since the probe was made.</summary>
    public long this[FrameStage s] => bytes[(int)s];

    public static bool IsDrawing(FrameStage s) => s is FrameStage.Drawing or FrameStage.Systems;

    public void Enter(FrameStage next) => Charge(next, null);

    public void Enter(FrameStage next, Component c) => Charge(next, c.GetType());

    private void Charge(FrameStage next, Type? nextComponent)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var allocated = now - last;
        if (stage != FrameStage.Outside && allocated > 0)
        {
            bytes[(int)stage] += allocated;
            if (Sites is { } sites && !IsDrawing(stage))
            {
                sites.Add((stage, component, allocated));
            }
        }

        stage = next;
        component = nextComponent;
        last = GC.GetAllocatedBytesForCurrentThread();
    }
}
