using System.Diagnostics;

namespace JellyReach.Solver;

/// <summary>How the dead-end audit samples a level.</summary>
public sealed record AuditSettings
{
    /// <summary>Random flick sequences played per level, each of a random length; their ends are the states audited.</summary>
    public int Samples { get; init; } = 50;

    /// <summary>The most flicks in one sampled sequence (the least is one).</summary>
    public int MaxDrags { get; init; } = 12;

    /// <summary>Frames the hero is left to settle after a sequence's last flick before its state is taken.</summary>
    public int SettleFrames { get; init; } = 90;

    /// <summary>Wall-clock time the first search from one state may take; a state with no win found in it is searched again.</summary>
    public TimeSpan StateTimeLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Wall-clock time of the second search, with other random choices, from a state the first found no win from; a
    /// state with no win found in either is a dead end. Most states are won within seconds, so the long search is
    /// spent only where a hard level's first one ran out of time.
    /// </summary>
    public TimeSpan RecheckTimeLimit { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>The seed of the sampling and of the searches.</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>What the audit found on one level.</summary>
/// <param name="Level">The level number.</param>
/// <param name="Samples">Random sequences played.</param>
/// <param name="Open">States among them neither won nor lost (health left), each searched on from.</param>
/// <param name="DeadEnds">The open states from which no win was found: each as the flicks that lead to it.</param>
/// <param name="Seconds">Wall-clock seconds the audit of the level took.</param>
public sealed record DeadEndReport(int Level, int Samples, int Open, IReadOnlyList<IReadOnlyList<Drag>> DeadEnds, double Seconds)
{
    /// <summary>Dead ends as a share of the states reached in play that were neither won nor lost, 0..1 (0 without any).</summary>
    public double Share => Open == 0 ? 0 : DeadEnds.Count / (double)Open;
}

/// <summary>
/// Looks for dead ends: states reached in play, with health left, from which no sequence of flicks wins. It plays
/// random flick sequences of random length, keeps the states that are neither won nor lost, and searches on from
/// each (<see cref="SearchSettings.Start"/>) within a time limit; a state with no win found counts as a dead end.
/// The sampled plays run on every worker at once, and each search uses them all.
/// </summary>
public static class DeadEndAudit
{
    public static async Task<DeadEndReport> RunAsync(WorkerPool workers, int level, AuditSettings settings, Action<double, string>? progress = null,
        CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(settings.Seed * 104729 + level);
        var samples = Enumerable.Range(0, settings.Samples).Select(_ => Sample(random, settings)).ToList();
        var ends = samples.Select(s => s[^1].Frame + Recording.DragFrames + settings.SettleFrames).ToList();
        var played = await Task.WhenAll(samples.Select((s, i) => workers.PlayAsync(new AttemptRequest(level, s, ends[i], Array.Empty<int>()))));
        var open = new List<List<Drag>>();
        for (var i = 0; i < samples.Count; i++)
        {
            if (played[i].Outcome == "none")
            {
                open.Add(samples[i]);
            }
        }

        var deadEnds = new List<IReadOnlyList<Drag>>();
        for (var i = 0; i < open.Count && !cancel.IsCancellationRequested; i++)
        {
            progress?.Invoke(i / (double)Math.Max(1, open.Count), $"searching on from state {i + 1} of {open.Count}, {deadEnds.Count} dead so far");
            if (await WinsFrom(open[i], settings.StateTimeLimit, settings.Seed + i) || cancel.IsCancellationRequested)
            {
                continue;
            }

            progress?.Invoke(i / (double)Math.Max(1, open.Count), $"searching on longer from state {i + 1} of {open.Count}, {deadEnds.Count} dead so far");
            if (!await WinsFrom(open[i], settings.RecheckTimeLimit, settings.Seed + 7919 * (i + 1)))
            {
                deadEnds.Add(open[i]);
            }
        }

        progress?.Invoke(1, $"{deadEnds.Count} dead ends in {open.Count} open states");
        return new DeadEndReport(level, samples.Count, open.Count, deadEnds, clock.Elapsed.TotalSeconds);

        async Task<bool> WinsFrom(List<Drag> start, TimeSpan limit, int seed)
        {
            var search = new LevelSearch(workers, level, new SearchSettings { Start = start, TimeLimit = limit, RandomRuns = 0, Seed = seed });
            return await search.FindWinAsync(cancel) is not null;
        }
    }

    /// <summary>
    /// Searches again, for <see cref="AuditSettings.RecheckTimeLimit"/> each, from the dead ends of an earlier audit of
    /// the level (<paramref name="earlier"/>), and returns that audit with those still found to be dead ends.
    /// </summary>
    public static async Task<DeadEndReport> RecheckAsync(WorkerPool workers, DeadEndReport earlier, AuditSettings settings,
        Action<double, string>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var still = new List<IReadOnlyList<Drag>>();
        for (var i = 0; i < earlier.DeadEnds.Count && !cancel.IsCancellationRequested; i++)
        {
            progress?.Invoke(i / (double)earlier.DeadEnds.Count, $"searching again from dead end {i + 1} of {earlier.DeadEnds.Count}, {still.Count} still dead");
            var search = new LevelSearch(workers, earlier.Level, new SearchSettings
            {
                Start = earlier.DeadEnds[i],
                TimeLimit = settings.RecheckTimeLimit,
                RandomRuns = 0,
                Seed = settings.Seed + 7919 * (i + 1),
            });
            if (await search.FindWinAsync(cancel) is null)
            {
                still.Add(earlier.DeadEnds[i]);
            }
        }

        return earlier with { DeadEnds = still, Seconds = earlier.Seconds + clock.Elapsed.TotalSeconds };
    }

    /// <summary>One to <see cref="AuditSettings.MaxDrags"/> flicks in random directions, 20 to 90 frames apart, as random play makes them.</summary>
    private static List<Drag> Sample(Random random, AuditSettings settings)
    {
        var count = 1 + random.Next(settings.MaxDrags);
        var drags = new List<Drag>(count);
        var frame = Recording.FirstDragFrame;
        for (var i = 0; i < count; i++)
        {
            drags.Add(new Drag(frame, random.Next(360)));
            frame += 20 + random.Next(71);
        }

        return drags;
    }
}
