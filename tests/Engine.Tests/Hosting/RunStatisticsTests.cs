/*
 * Feeds frame times and allocated bytes into the run statistics and checks the percentiles, worst
 * frame, bytes per frame and summary text. Warm-up frames count in the total but are left out of
 * the other figures, unless the run is no longer than its warm-up. Percentiles are approximate,
 * within 0.2 percent, while the worst frame is exact.
 */
using JellyReach.Engine.Hosting;

namespace JellyReach.Engine.Tests.Hosting;

public class RunStatisticsTests
{
    [Fact]
    public void Figures_LeaveOutTheWarmup_AndNameTheWorstFrameByItsNumber()
    {
        // 10 slow warm-up frames, then 1,000 frames of 1..1000 µs with one 7 ms hitch at frame 500.
        var stats = new RunStatistics(warmupFrames: 10);
        for (var i = 0; i < 10; i++)
        {
            stats.Record(50.0, 10_000);
        }

        for (var i = 1; i <= 1000; i++)
        {
            // Frame numbers start at 1 and include the warm-up, so the hitch at i = 490 is frame
            // 500.
            stats.Record(10 + i == 500 ? 7.0 : i / 1000.0, 8);
        }

        Assert.Equal(1010, stats.Frames);
        // The hitch replaces 0.490 ms, so larger values move down one rank: the 500th is 0.501 and
        // the 990th 0.991. The factors allow for the 0.2 percent error.
        Assert.InRange(stats.Percentile(50), 0.499 * 0.998, 0.501 * 1.002);
        Assert.InRange(stats.Percentile(99), 0.990 * 0.998, 0.991 * 1.002);
        Assert.Equal(7.0, stats.WorstMs);
        Assert.Equal(500, stats.WorstFrame);
        Assert.Equal(8, stats.AllocBytesPerFrame);
        Assert.Equal("worst_ms=7.000 worst_frame=500 warmup_frames=10", stats.TrailingFields());
        Assert.StartsWith("frames=1010 sim_ms_p50=0.50", stats.SummaryLine());
        Assert.EndsWith(" alloc_bytes_per_frame=8", stats.SummaryLine());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void ARunNoLongerThanItsWarmup_CountsEveryFrame(int frames)
    {
        var stats = new RunStatistics(warmupFrames: 60);
        for (var i = 1; i <= frames; i++)
        {
            stats.Record(i, 100);
        }

        Assert.Equal(0, stats.ExcludedFrames);
        // Times rise with the frame number, so the last frame is the worst; with no frames the
        // number is 0.
        Assert.Equal(frames, stats.WorstFrame);
        Assert.Equal(frames == 0 ? 0 : 100, stats.AllocBytesPerFrame);
        Assert.InRange(stats.Percentile(100), frames * 0.998, frames * 1.002);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.000_1)]
    [InlineData(0.083)]
    [InlineData(16.7)]
    [InlineData(1e9)]
    [InlineData(double.PositiveInfinity)]
    public void APercentile_StaysWithinAFifthOfAPercentOfTheFrameItReports(double ms)
    {
        var stats = new RunStatistics(warmupFrames: 0);
        stats.Record(ms, 0);
        var reported = stats.Percentile(50);
        if (double.IsFinite(ms))
        {
            // The fixed 1e-6 ms leaves some room at 0, where a share of the value is nothing.
            Assert.InRange(reported, ms * 0.998 - 1e-6, ms * 1.002 + 1e-6);
        }
        else
        {
            Assert.True(reported > 9e12, $"an endless frame reads as {reported} ms");
        }
    }

    [Theory]
    [InlineData(new[] { 27.858 })]
    [InlineData(new[] { 0.046, 0.087 })]
    [InlineData(new[] { 5.0, 5.0, 5.0, 16.71 })]
    public void APercentile_NeverReadsAboveTheWorstFrame_OrBelowTheBest(double[] frames)
    {
        var stats = new RunStatistics(warmupFrames: 0);
        foreach (var ms in frames)
        {
            stats.Record(ms, 0);
        }

        foreach (var p in new[] { 0.0, 50.0, 99.0, 100.0 })
        {
            // For the single 27.858 both bounds are the same, so the percentile must be exactly
            // that, with no approximation left.
            Assert.InRange(stats.Percentile(p), frames.Min(), stats.WorstMs);
        }

        Assert.Equal(frames.Max(), stats.WorstMs);
    }

    [Fact]
    public void RecordingFrames_AllocatesNothing_SoALongRunKeepsItsMemory()
    {
        var stats = new RunStatistics();

        // Every frame measured; one frame may carry the runtime's own one-off work (recompiling the loop), a
        // per-frame or recurring allocation shows in many.
        var sample = AllocationMeter.Measure(5_000_000, i => stats.Record((i % 977) * 0.013, 0));

        Assert.True(sample.IsSteady, sample.ToString());
        Assert.Equal(5_000_000, stats.Frames);
        // Times cycle through 0 to 976 steps of 0.013 ms; the middle step, 488, gives 6.344.
        Assert.InRange(stats.Percentile(50), 6.3, 6.4);
    }
}
