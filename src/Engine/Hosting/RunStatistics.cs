using System.Diagnostics;
using System.Globalization;

// The host times the frames it runs for the headless summary; the frames themselves never see this clock.
#pragma warning disable RS0030

namespace JellyReach.Engine.Hosting;

/// <summary>
/// Measures simulated frames for the headless summary: wall-clock milliseconds per frame and bytes allocated per
/// frame on the main thread (counted after the warm-up frames).
/// </summary>
public sealed class RunStatistics
{
    private readonly double[] frameMs;
    private int frames;
    private long allocBytes;
    private int allocFrames;
    private long frameStartTicks;
    private long frameStartAlloc;

    public RunStatistics(int expectedFrames, int warmupFrames = 60)
    {
        frameMs = new double[Math.Max(1, expectedFrames)];
        WarmupFrames = warmupFrames;
    }

    public int WarmupFrames { get; }
    public int Frames => frames;

    public void BeginFrame()
    {
        frameStartAlloc = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        var ticks = Stopwatch.GetTimestamp() - frameStartTicks;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - frameStartAlloc;
        if (frames < frameMs.Length)
        {
            frameMs[frames] = ticks * 1000.0 / Stopwatch.Frequency;
        }

        frames++;
        if (frames > WarmupFrames)
        {
            allocBytes += alloc;
            allocFrames++;
        }
    }

    public double Percentile(double p)
    {
        var n = Math.Min(frames, frameMs.Length);
        if (n == 0)
        {
            return 0;
        }

        var sorted = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return sorted[Math.Clamp(rank, 0, n - 1)];
    }

    /// <summary>Average bytes allocated per frame after the warm-up; 0 when no frame was measured.</summary>
    public long AllocBytesPerFrame => allocFrames == 0 ? 0 : allocBytes / allocFrames;

    /// <summary>The summary line: <c>frames=N sim_ms_p50=X sim_ms_p99=Y alloc_bytes_per_frame=Z</c>.</summary>
    public string SummaryLine() => string.Format(CultureInfo.InvariantCulture, "frames={0} sim_ms_p50={1:0.000} sim_ms_p99={2:0.000} alloc_bytes_per_frame={3}",
        frames, Percentile(50), Percentile(99), AllocBytesPerFrame);
}
