namespace JellyReach.Engine.Hosting;

/// <summary>
/// What a run of frames allocated on the calling thread: the total, how many frames allocated at all, and the
/// largest single frame, so a rare allocation shows as plainly as a steady one.
/// </summary>
public readonly record struct AllocationSample(long TotalBytes, int Frames, int AllocatingFrames, long LargestFrameBytes, int LargestFrame)
{
    /// <summary>The total divided by the frames measured.</summary>
    public double BytesPerFrame => Frames == 0 ? 0 : (double)TotalBytes / Frames;

    /// <summary>
    /// No frame allocated but at most one. The one is the runtime's own one-off work landing on this thread (setting
    /// up the recompilation of hot methods; measured at 6 to 8 KB in a single frame while three test runs loaded the
    /// machine, and never in a second frame). Anything the frames themselves allocate again shows in two frames or more.
    /// </summary>
    public bool IsSteady => AllocatingFrames <= 1;

    public override string ToString() => FormattableString.Invariant(
        $"{TotalBytes} bytes over {Frames} frames ({BytesPerFrame:0.###} per frame) in {AllocatingFrames} allocating frames; the largest, frame {LargestFrame}, {LargestFrameBytes} bytes");
}

/// <summary>Measures what steady-state frames allocate on the calling thread.</summary>
public static class AllocationMeter
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frame"/> (given the frame index from 0) and measures
    /// each one. Run the frames' one-off work (first calls, lists growing to size) before this: it is not warm-up.
    /// Measuring allocates nothing itself.
    /// </summary>
    public static AllocationSample Measure(int frames, Action<int> frame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        long total = 0;
        long largest = 0;
        var largestFrame = -1;
        var allocating = 0;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame(f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
            {
                continue;
            }

            total += bytes;
            allocating++;
            if (bytes > largest)
            {
                largest = bytes;
                largestFrame = f;
            }
        }

        return new AllocationSample(total, frames, allocating, largest, largestFrame);
    }
}
