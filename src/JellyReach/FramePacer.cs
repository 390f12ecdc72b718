using System.Diagnostics;

namespace JellyReach;

/// <summary>Holds a headless run's frames to real time: each <see cref="Wait"/> returns no sooner than one frame after the last.</summary>
internal sealed class FramePacer(float frameSeconds)
{
    private readonly long frameTicks = (long)(frameSeconds * Stopwatch.Frequency);
    private long next = Stopwatch.GetTimestamp();

    public void Wait()
    {
        next += frameTicks;
        var now = Stopwatch.GetTimestamp();
        if (next > now)
        {
            Thread.Sleep(TimeSpan.FromTicks((next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        else
        {
            // Behind (a slow frame): start counting again from now rather than rushing frames to catch up.
            next = now;
        }
    }
}
