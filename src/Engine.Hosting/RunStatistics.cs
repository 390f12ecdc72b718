using System.Diagnostics;
using System.Globalization;

namespace JellyReach.Engine.Hosting;

/// <summary>
/// Measures simulated frames for the headless summary: wall-clock milliseconds per frame and bytes allocated per
/// frame on the main thread. The first <see cref="WarmupFrames"/> frames are the warm-up (the scene's first frames,
/// while the runtime still compiles and the first sequences, screens and arms are set up); every figure covers the
/// frames after them, or every frame when a run is no longer than its warm-up.
/// </summary>
/// <remarks>
/// Memory stays the same however long a run lasts: frame times go into a histogram whose buckets are 1/256 of a
/// doubling wide, so a percentile is reported within 0.2 % of the measured frame it stands for (the worst frame is
/// kept exactly). Recording a frame allocates nothing.
/// </remarks>
public sealed class RunStatistics
{
    /// <summary>Frames left out of the figures at the start of a run: one second of play at 60 frames per second.</summary>
    public const int DefaultWarmupFrames = 60;

    private readonly TimeHistogram measured = new();
    private readonly TimeHistogram warmup = new();
    private long frames;
    private long allocBytes;
    private long warmupAllocBytes;
    private double worstMs;
    private long worstFrame;
    private double warmupWorstMs;
    private long warmupWorstFrame;
    private long frameStartTicks;
    private long frameStartAlloc;

    public RunStatistics(int warmupFrames = DefaultWarmupFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        WarmupFrames = warmupFrames;
    }

    /// <summary>Frames at the start of the run that the figures leave out.</summary>
    public int WarmupFrames { get; }

    /// <summary>Frames recorded so far, warm-up included.</summary>
    public long Frames => frames;

    /// <summary>True once a frame after the warm-up was recorded: the figures then cover those frames only.</summary>
    public bool PastWarmup => frames > WarmupFrames;

    /// <summary>Frames the figures leave out: the warm-up, or none while the run is no longer than it.</summary>
    public int ExcludedFrames => PastWarmup ? WarmupFrames : 0;

    // The host times the frames it runs for the headless summary: the only reading of the wall clock here, and the
    // frames themselves never see it.
#pragma warning disable RS0030
    public void BeginFrame()
    {
        frameStartAlloc = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        var ticks = Stopwatch.GetTimestamp() - frameStartTicks;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - frameStartAlloc;
        Record(ticks * 1000.0 / Stopwatch.Frequency, alloc);
    }
#pragma warning restore RS0030

    /// <summary>Counts one frame that took <paramref name="milliseconds"/> and allocated <paramref name="allocatedBytes"/>.</summary>
    public void Record(double milliseconds, long allocatedBytes)
    {
        frames++;
        if (frames <= WarmupFrames)
        {
            warmup.Add(milliseconds);
            warmupAllocBytes += allocatedBytes;
            if (milliseconds > warmupWorstMs || warmupWorstFrame == 0)
            {
                warmupWorstMs = milliseconds;
                warmupWorstFrame = frames;
            }

            return;
        }

        measured.Add(milliseconds);
        allocBytes += allocatedBytes;
        if (milliseconds > worstMs || worstFrame == 0)
        {
            worstMs = milliseconds;
            worstFrame = frames;
        }
    }

    /// <summary>The frame time in milliseconds that <paramref name="p"/> per cent of the counted frames do not exceed.</summary>
    public double Percentile(double p) => PastWarmup ? measured.Percentile(p) : warmup.Percentile(p);

    /// <summary>The longest counted frame in milliseconds; 0 before any frame.</summary>
    public double WorstMs => PastWarmup ? worstMs : warmupWorstMs;

    /// <summary>The number of the longest counted frame, from 1 at the run's first frame; 0 before any frame.</summary>
    public long WorstFrame => PastWarmup ? worstFrame : warmupWorstFrame;

    /// <summary>Average bytes allocated per counted frame; 0 when no frame was measured.</summary>
    public long AllocBytesPerFrame => frames == 0 ? 0 : PastWarmup ? allocBytes / (frames - WarmupFrames) : warmupAllocBytes / frames;

    /// <summary>The summary line's leading fields: <c>frames=N sim_ms_p50=X sim_ms_p99=Y alloc_bytes_per_frame=Z</c>.</summary>
    public string SummaryLine() => string.Format(CultureInfo.InvariantCulture, "frames={0} sim_ms_p50={1:0.000} sim_ms_p99={2:0.000} alloc_bytes_per_frame={3}",
        frames, Percentile(50), Percentile(99), AllocBytesPerFrame);

    /// <summary>The fields that follow everything else on the summary line: <c>worst_ms=X worst_frame=N warmup_frames=W</c>.</summary>
    public string TrailingFields() => string.Format(CultureInfo.InvariantCulture, "worst_ms={0:0.000} worst_frame={1} warmup_frames={2}",
        WorstMs, WorstFrame, ExcludedFrames);

    /// <summary>
    /// Counts of frame times in buckets that split every doubling of nanoseconds into 256 equal parts (times below
    /// 256 ns each have their own bucket). A fixed 14,000 or so counters cover everything from 1 ns to centuries.
    /// </summary>
    private sealed class TimeHistogram
    {
        private const int SubBits = 8;
        private const int SubCount = 1 << SubBits;
        private readonly long[] counts = new long[(64 - SubBits + 1) * SubCount];
        private long total;
        private double fastest = double.PositiveInfinity;
        private double slowest = double.NegativeInfinity;

        public void Add(double milliseconds)
        {
            fastest = Math.Min(fastest, milliseconds);
            slowest = Math.Max(slowest, milliseconds);
            var ns = milliseconds * 1e6;
            var value = ns >= long.MaxValue ? long.MaxValue : ns > 0 ? (long)ns : 0L;
            counts[Index(value)]++;
            total++;
        }

        public double Percentile(double p)
        {
            if (total == 0)
            {
                return 0;
            }

            var rank = (long)Math.Ceiling(p / 100.0 * total);
            rank = Math.Clamp(rank, 1, total);
            long seen = 0;
            for (var i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= rank)
                {
                    return Within(Middle(i) / 1e6);
                }
            }

            return Within(Middle(counts.Length - 1) / 1e6);
        }

        /// <summary>
        /// A bucket's middle kept between the fastest and the slowest frame counted, so a percentile never reads
        /// above the worst frame (nor below the best) that the summary prints beside it.
        /// </summary>
        private double Within(double milliseconds) => Math.Clamp(milliseconds, Math.Max(fastest, 0), slowest);

        private static int Index(long ns)
        {
            if (ns < SubCount)
            {
                return (int)ns;
            }

            var exponent = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)ns);
            var shift = exponent - SubBits;
            var sub = (int)((ns >> shift) & (SubCount - 1));
            return ((shift + 1) << SubBits) + sub;
        }

        /// <summary>The middle of bucket <paramref name="index"/> in nanoseconds.</summary>
        private static double Middle(int index)
        {
            if (index < SubCount)
            {
                return index;
            }

            var shift = (index >> SubBits) - 1;
            var sub = index & (SubCount - 1);
            var low = (double)(SubCount + sub) * Math.Pow(2, shift);
            return low + Math.Pow(2, shift) / 2.0;
        }
    }
}
