namespace JellyReach.Engine;

/// <summary>
/// Bytes allocated on the host's thread in each stage of its frames, told apart as the simulation's (input, steps,
/// updates, end of frame) and the drawing's (the components' drawing-only work and the systems' drawing, which in
/// the window is the whole picture). Attach it as the host's probe; reading the counter allocates nothing.
/// </summary>
internal sealed class StageAllocations : IFrameProbe
{
    private readonly long[] bytes = new long[Enum.GetValues<FrameStage>().Length];
    private FrameStage stage;
    private long last;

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

    public void Enter(FrameStage next)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (stage != FrameStage.Outside)
        {
            bytes[(int)stage] += now - last;
        }

        stage = next;
        last = now;
    }

    public void Enter(FrameStage next, Component component) => Enter(next);
}
