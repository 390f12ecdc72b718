using System.Diagnostics;
using System.Globalization;

namespace JellyReach.Solver;

/// <summary>
/// What a search's workers got through: the frames their attempts simulated, over the wall time and the worker
/// count (<c>frames_per_second_per_core</c>), and the share of the workers' time spent inside an attempt (sending it,
/// loading the scene, playing its frames, answering). The rest is time a worker waited for the search to hand it the
/// next attempt, or for its process to start. Safe to add to from every worker slot at once.
/// </summary>
public sealed class Throughput
{
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly Lock gate = new();
    private long frames;
    private long attempts;
    private double busySeconds;

    /// <summary>Counts one attempt that played <paramref name="attemptFrames"/> frames in <paramref name="seconds"/> of a worker's time.</summary>
    public void Add(int attemptFrames, double seconds)
    {
        lock (gate)
        {
            frames += attemptFrames;
            attempts++;
            busySeconds += seconds;
        }
    }

    /// <summary>The closing line, for <paramref name="workers"/> worker processes since this was made.</summary>
    public string Line(int workers)
    {
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        lock (gate)
        {
            var cores = Math.Max(1, workers) * Math.Max(wall, 1e-9);
            return string.Format(CultureInfo.InvariantCulture,
                "frames_per_second_per_core={0:0} busy_share={1:0.00} frames_per_busy_second={2:0} attempts={3} frames={4} workers={5} wall_s={6:0.0}",
                frames / cores, busySeconds / cores, busySeconds > 0 ? frames / busySeconds : 0, attempts, frames, workers, wall);
        }
    }
}
