using System.Diagnostics;
using VelmoraGames.Rooms;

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

    /// <summary>
    /// Simulated frames the first search from one state may take, in place of <see cref="StateTimeLimit"/>; with it
    /// (and <see cref="RecheckFrameLimit"/>) the searches take their results in order (<see cref="SearchSettings.InOrder"/>),
    /// so the audit comes out the same on any machine, however fast or loaded. Null: bounded by the time limits.
    /// </summary>
    public long? StateFrameLimit { get; init; }

    /// <summary>Simulated frames of the second search from a state, in place of <see cref="RecheckTimeLimit"/> (see <see cref="StateFrameLimit"/>).</summary>
    public long? RecheckFrameLimit { get; init; }

    /// <summary>
    /// The largest dead-end share that passes (see <see cref="FairPlay.DeadEndLimit"/>): once more dead ends are found than it
    /// allows among the open states, the audit stops, since the verdict cannot change. Null: every state is searched.
    /// </summary>
    public double? MaxShare { get; init; }

    /// <summary>
    /// Wins already known from the level's start (the proof's, say). Their flicks from each place they pass are
    /// tried first from a state whose hero stands near that place, before any search; every win found from a state
    /// is added to them for the states after it.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<Drag>> KnownWins { get; init; } = Array.Empty<IReadOnlyList<Drag>>();
}

/// <summary>What the audit found on one level.</summary>
/// <param name="Level">The level number.</param>
/// <param name="Samples">Random sequences played.</param>
/// <param name="Open">States among them neither won nor lost (health left), each searched on from.</param>
/// <param name="DeadEnds">The open states from which no win was found: each as the flicks that lead to it.</param>
/// <param name="Seconds">Wall-clock seconds the audit of the level took.</param>
public sealed record DeadEndReport(int Level, int Samples, int Open, IReadOnlyList<IReadOnlyList<Drag>> DeadEnds, double Seconds)
{
    /// <summary>Open states searched on from: all of them, unless the audit stopped once the share was over its <see cref="AuditSettings.MaxShare"/>.</summary>
    public int Audited { get; init; } = Open;

    /// <summary>Open states won by flicks of a win already found (from the start or another state), without a search of their own.</summary>
    public int WonByKnownWins { get; init; }

    /// <summary>Frames the audit simulated, sampling included.</summary>
    public long Frames { get; init; }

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
        long frames = 0;
        var random = new Random(settings.Seed * 104729 + level);
        var samples = Enumerable.Range(0, settings.Samples).Select(_ => Sample(random, settings)).ToList();
        var ends = samples.Select(s => s[^1].Frame + Recording.DragFrames + settings.SettleFrames).ToList();
        // Where each state leaves the hero: the place its known-win flicks are tried from.
        var played = await Task.WhenAll(samples.Select((s, i) => workers.PlayAsync(new AttemptRequest(level, s, ends[i], [ends[i]]))));
        var open = new List<OpenState>();
        for (var i = 0; i < samples.Count; i++)
        {
            frames += played[i].Frame;
            if (played[i].Outcome == "none")
            {
                open.Add(new OpenState(samples[i], ends[i], played[i].Checkpoints.Count > 0 ? played[i].Checkpoints[^1] : null));
            }
        }

        var allowed = settings.MaxShare is double max ? (int)Math.Floor(max * open.Count + 1e-9) : int.MaxValue;
        var routes = new RouteBook();
        foreach (var win in settings.KnownWins)
        {
            frames += await routes.AddAsync(workers, level, win, 0);
        }

        // Every state tries the routes known so far at once; the states none of them wins are searched one by one.
        var tried = routes.Count;
        var byRoute = await Task.WhenAll(open.Select(o => routes.TryAsync(workers, level, o, 0)));
        frames += byRoute.Sum(r => r.Frames);
        var wonByRoutes = byRoute.Count(r => r.Won);

        var deadEnds = new List<IReadOnlyList<Drag>>();
        var audited = 0;
        for (var i = 0; i < open.Count && !cancel.IsCancellationRequested && deadEnds.Count <= allowed; i++)
        {
            audited++;
            if (byRoute[i].Won)
            {
                continue;
            }

            var state = open[i];
            var late = await routes.TryAsync(workers, level, state, tried);
            frames += late.Frames;
            if (late.Won)
            {
                wonByRoutes++;
                continue;
            }

            progress?.Invoke(i / (double)Math.Max(1, open.Count), $"searching on from state {i + 1} of {open.Count}, {deadEnds.Count} dead so far");
            var win = await WinFrom(state.Drags, settings.StateTimeLimit, settings.StateFrameLimit, settings.Seed + i);
            if (win is null && !cancel.IsCancellationRequested)
            {
                progress?.Invoke(i / (double)Math.Max(1, open.Count), $"searching on longer from state {i + 1} of {open.Count}, {deadEnds.Count} dead so far");
                win = await WinFrom(state.Drags, settings.RecheckTimeLimit, settings.RecheckFrameLimit, settings.Seed + 7919 * (i + 1));
            }

            if (win is null)
            {
                if (!cancel.IsCancellationRequested)
                {
                    deadEnds.Add(state.Drags);
                }

                continue;
            }

            // Its flicks are worth a try from the states after it.
            frames += await routes.AddAsync(workers, level, win, state.Drags.Count);
        }

        progress?.Invoke(1, $"{deadEnds.Count} dead ends in {open.Count} open states");
        return new DeadEndReport(level, samples.Count, open.Count, deadEnds, clock.Elapsed.TotalSeconds)
        {
            Audited = audited,
            WonByKnownWins = wonByRoutes,
            Frames = frames,
        };

        async Task<List<Drag>?> WinFrom(List<Drag> start, TimeSpan limit, long? frameLimit, int seed)
        {
            var search = new LevelSearch(workers, level, new SearchSettings
            {
                Start = start,
                // Bounded by frames, the time limit only guards against a worker that hangs.
                TimeLimit = frameLimit is null ? limit : TimeSpan.FromHours(1),
                FrameLimit = frameLimit,
                InOrder = frameLimit is not null,
                RandomRuns = 0,
                Seed = seed,
            });
            var found = await search.FindWinAsync(cancel);
            frames += search.SearchFrames;
            return found;
        }
    }

    /// <summary>A state reached in play: the flicks that lead to it, the frame it is taken on and where the hero stood then (null: not noted).</summary>
    private sealed record OpenState(List<Drag> Drags, int Frame, Checkpoint? At);

    /// <summary>
    /// Wins known so far, cut at every flick into routes: where the hero stood as the flick was made, and the flicks
    /// from there on. From a state whose hero stands near such a place, playing the route's flicks often wins at
    /// once; a state won that way needs no search of its own.
    /// </summary>
    private sealed class RouteBook
    {
        /// <summary>How near a state's hero must stand to a route's start, in world units.</summary>
        private const float Near = 4f;

        /// <summary>Routes tried from one state: the nearest ones.</summary>
        private const int PerState = 8;

        private readonly List<(Checkpoint At, List<Drag> Flicks)> routes = new();

        public int Count => routes.Count;

        /// <summary>Cuts <paramref name="win"/> into routes from its flick <paramref name="from"/> on (the ones before lead to a state); the frames that took.</summary>
        public async Task<long> AddAsync(WorkerPool workers, int level, IReadOnlyList<Drag> win, int from)
        {
            if (win.Count <= from)
            {
                return 0;
            }

            // The hero at each flick's frame, from one more play of the win.
            var frames = win.Skip(from).Select(d => d.Frame).Distinct().ToList();
            var result = await workers.PlayAsync(new AttemptRequest(level, win, win[^1].Frame + Recording.DragFrames, frames));
            foreach (var at in result.Checkpoints)
            {
                var k = win.ToList().FindIndex(from, d => d.Frame == at.Frame);
                if (k >= 0)
                {
                    routes.Add((at, win.Skip(k).Select(d => d with { Frame = d.Frame - at.Frame }).ToList()));
                }
            }

            return result.Frame;
        }

        /// <summary>Plays the nearest routes, from the <paramref name="first"/>th on, from <paramref name="state"/>: whether one won, and the frames played.</summary>
        public async Task<(bool Won, long Frames)> TryAsync(WorkerPool workers, int level, OpenState state, int first)
        {
            if (state.At is not { } at)
            {
                return (false, 0);
            }

            var near = routes.Skip(first)
                .Where(r => SameDoings(r.At.Progress, at.Progress) && Distance(r.At, at) <= Near)
                .OrderBy(r => Distance(r.At, at))
                .Take(PerState)
                .Select(r => state.Drags.Concat(r.Flicks.Select(d => d with { Frame = d.Frame + state.Frame })).ToList())
                .Where(Recording.IsPlayable)
                .ToList();
            var results = await Task.WhenAll(near.Select(d => workers.PlayAsync(new AttemptRequest(level, d, Math.Min(MaxFrames, d[^1].Frame + SettleFrames), []))));
            return (results.Any(r => r.Won), results.Sum(r => (long)r.Frame));
        }

        private const int MaxFrames = 60 * 60;
        private const int SettleFrames = 170;

        private static float Distance(Checkpoint a, Checkpoint b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

        /// <summary>The same enemies destroyed, mines carried and bomb walls planted and blown; health left may differ.</summary>
        private static bool SameDoings(int a, int b) => a % 100 == b % 100 && a / 1000 == b / 1000;
    }

    /// <summary>
    /// Searches again, for <see cref="AuditSettings.RecheckTimeLimit"/> (or <see cref="AuditSettings.RecheckFrameLimit"/>) each, from the dead ends of an earlier audit of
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
                // Bounded by frames, the time limit only guards against a worker that hangs.
                TimeLimit = settings.RecheckFrameLimit is null ? settings.RecheckTimeLimit : TimeSpan.FromHours(1),
                FrameLimit = settings.RecheckFrameLimit,
                InOrder = settings.RecheckFrameLimit is not null,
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
