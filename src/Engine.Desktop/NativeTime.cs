using System.Diagnostics;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Optional measurement of the time spent inside raylib's heavier calls (mesh draws and uploads, batch flushes,
/// text draws, the buffer swap), so a benchmark can tell our own layer's share of a frame. Off by default; when off
/// each mark costs one branch.
/// </summary>
internal static class NativeTime
{
    public static bool Enabled;
    private static long ticks;

    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Stop(long start)
    {
        if (Enabled)
        {
            ticks += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>Milliseconds measured since the last call, then starts again from zero.</summary>
    public static double TakeMilliseconds()
    {
        var t = ticks;
        ticks = 0;
        return t * 1000.0 / Stopwatch.Frequency;
    }
}
