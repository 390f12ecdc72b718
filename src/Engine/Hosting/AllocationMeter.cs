namespace JellyReach.Engine.Hosting;

/// <summary>Measures what steady-state frames allocate on the calling thread.</summary>
public static class AllocationMeter
{
    /// <summary>
    /// Runs <paramref name="frame"/> (given the running frame index from 0) in <paramref name="windows"/> windows of
    /// <paramref name="framesPerWindow"/> frames and returns the fewest bytes any one window allocated on this thread.
    /// A per-frame allocation shows in every window; a one-off allocation by the runtime itself (a method being
    /// recompiled, a first-time path in the framework while other threads load the machine) lands in one window at
    /// most, so it no longer decides the figure.
    /// </summary>
    public static long LeastBytesPerWindow(int windows, int framesPerWindow, Action<int> frame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerWindow, 1);
        var least = long.MaxValue;
        var index = 0;
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < framesPerWindow; f++)
            {
                frame(index++);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
