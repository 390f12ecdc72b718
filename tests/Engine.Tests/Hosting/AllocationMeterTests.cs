/*
 * Runs the meter over 400 frames that allocate never, once or repeatedly, and checks that repeated
 * allocation counts as unsteady, however rare it is.
 */
using JellyReach.Engine.Hosting;

namespace JellyReach.Engine.Tests.Hosting;

public sealed class AllocationMeterTests
{
    /// <summary>
    /// Storing the array in a static field keeps its allocation from being optimised away.
    /// </summary>
    private static object? kept;

    [Theory]
    [InlineData(0, true)] // nothing
    [InlineData(-1, true)] // one frame, once: a one-off
    [InlineData(1, false)] // every frame
    [InlineData(97, false)] // rarely, but again and again
    public void ARareAllocation_ShowsAsPlainlyAsASteadyOne(int everyNthFrame, bool steady)
    {
        var sample = AllocationMeter.Measure(400, f =>
        {
            if ((everyNthFrame > 0 && f % everyNthFrame == 0) || (everyNthFrame < 0 && f == 123))
            {
                kept = new byte[100];
            }
        });

        Assert.Equal(steady, sample.IsSteady);
        // Frame numbers start at 0, so the count rounds up: for 97 the frames are 0, 97, 194, 291
        // and 388, and (400 + 96) / 97 is 5.
        var times = everyNthFrame switch { 0 => 0, < 0 => 1, _ => (400 + everyNthFrame - 1) / everyNthFrame };
        Assert.Equal(times, sample.AllocatingFrames);
        Assert.Equal(times * sample.LargestFrameBytes, sample.TotalBytes);
        if (times > 0)
        {
            Assert.InRange(sample.LargestFrameBytes, 100, 200); // the array and its header
        }
    }
}
