using System.Diagnostics;

namespace JellyReach.Solver;

/// <summary>How hard to look for a win.</summary>
public sealed record SearchSettings
{
    /// <summary>Wall-clock time the search may take for one level before it gives up.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Frames the search may simulate for one level, over all its attempts, before it gives up; null: no limit but
    /// the time. Unlike the time limit it stops the search at the same point on any machine.
    /// </summary>
    public long? FrameLimit { get; init; }

    /// <summary>Random flick sequences played afterwards to measure how often random play wins (0: skip).</summary>
    public int RandomRuns { get; init; } = 1000;

    /// <summary>Flicks in one random sequence.</summary>
    public int RandomDrags { get; init; } = 12;

    /// <summary>The longest an attempt may last, in frames (the game's clock runs from the level's load).</summary>
    public int MaxFrames { get; init; } = 60 * 60;

    /// <summary>The seed of the search's own random choices (the game itself always runs on seed 1).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Flicks played first, as they stand, before the search adds any: it searches on from the state they leave
    /// (the game is deterministic, so every attempt replays them to the same state). Empty: from the level's start.
    /// </summary>
    public IReadOnlyList<Drag> Start { get; init; } = Array.Empty<Drag>();

    /// <summary>
    /// Takes the attempts' results in the order they were asked for, with <see cref="InOrderWindow"/> of them out at
    /// once whatever the worker count, instead of as they finish. With a <see cref="FrameLimit"/> and no binding time
    /// limit the search then takes the same course, and finds the same win or none, on any machine however fast or
    /// loaded, and on any number of workers.
    /// </summary>
    public bool InOrder { get; init; }

    /// <summary>Attempts out at once in an in-order search (<see cref="InOrder"/>).</summary>
    public const int InOrderWindow = 32;
}

/// <summary>What the solver found for one level.</summary>
/// <param name="Level">The level number.</param>
/// <param name="Win">The shortest win found (fewest flicks), or null when none was found in time.</param>
/// <param name="GameTime">The game's whole seconds at the win (from the level's load, start screen included).</param>
/// <param name="WinFrame">The frame the hero touched the friend on.</param>
/// <param name="Attempts">Attempts played by the search and the shortening, random play not counted.</param>
/// <param name="SearchSeconds">Wall-clock seconds until a win was found, or the time limit.</param>
/// <param name="SearchFrames">Frames the search simulated until a win was found or it gave up, the shortening not counted.</param>
/// <param name="RandomWins">Wins among <paramref name="RandomRuns"/> random flick sequences.</param>
/// <param name="RandomRuns">Random flick sequences played.</param>
public sealed record LevelReport(int Level, IReadOnlyList<Drag>? Win, int GameTime, int WinFrame, int Attempts, double SearchSeconds,
    long SearchFrames, int RandomWins, int RandomRuns)
{
    public bool Solved => Win is not null;

    /// <summary>The share of random flick sequences that won, 0..1 (NaN when none were played).</summary>
    public double RandomShare => RandomRuns == 0 ? double.NaN : RandomWins / (double)RandomRuns;
}

/// <summary>
/// Looks for flick sequences that win a level. The search keeps an archive of the places (and progress) the hero
/// has reached, each with the fewest flicks found to get there, and keeps going from places chosen mostly among
/// the least explored and those nearest the friend, adding one to three random flicks at a time. A win found is
/// then shortened: each flick whose removal still wins is dropped.
/// </summary>
public sealed class LevelSearch
{
    /// <summary>Archive cells are this wide, in world units.</summary>
    private const float CellSize = 1.25f;

    /// <summary>Frames after a sequence's last flick at which the hero is noted, and after which the attempt ends.</summary>
    private static readonly int[] SettleChecks = { 15, 30, 45, 60, 80, 105, 135, 170 };

    /// <summary>Gaps between two flicks of one extension, in frames.</summary>
    private static readonly int[] Gaps = { 15, 25, 35, 50, 70, 95 };

    private readonly WorkerPool workers;
    private readonly SearchSettings settings;
    private readonly Random random;
    private readonly int level;
    private readonly Dictionary<(int X, int Y, int Progress), Cell> archive = new();
    private readonly List<Cell> cells = new();

    private sealed class Cell
    {
        public required List<Drag> Prefix;
        public required int Frame;
        public required float Distance;
        public required int Stage;
        public int Chosen;
    }

    public LevelSearch(WorkerPool workers, int level, SearchSettings settings)
    {
        this.workers = workers;
        this.level = level;
        this.settings = settings;
        random = new Random(settings.Seed * 7919 + level);
    }

    /// <summary>Attempts played so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>Frames simulated by the search's attempts so far.</summary>
    public long SearchFrames { get; private set; }

    /// <summary>Archive cells so far.</summary>
    public int Cells => cells.Count;

    /// <summary>Searches until a win is found or the time or frame limit passes; then measures random play.</summary>
    /// <param name="progress">Told the share of the current phase done (0..1) and a short status line.</param>
    /// <param name="cancel">Ends the search early, as the time limit would.</param>
    public async Task<LevelReport> RunAsync(Action<double, string> progress, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var (win, winFrame) = await SearchAsync(clock, progress, cancel);
        var searchSeconds = clock.Elapsed.TotalSeconds;
        var searchFrames = SearchFrames;
        AttemptResult? winResult = null;
        if (win is not null)
        {
            progress(1, $"won in {win.Count} flicks; shortening");
            (win, winResult) = await ShortenAsync(win, winFrame);
        }

        var attempts = Attempts;
        var randomWins = await RandomPlayAsync(progress);
        return new LevelReport(level, win, winResult?.GameTime ?? 0, winResult?.Frame ?? 0, attempts, searchSeconds, searchFrames, randomWins, settings.RandomRuns);
    }

    /// <summary>Plays the settings' random flick sequences; the number of them that won.</summary>
    public async Task<int> RandomPlayAsync(Action<double, string> progress)
    {
        var randomWins = 0;
        for (var done = 0; done < settings.RandomRuns;)
        {
            var batch = Math.Min(settings.RandomRuns - done, workers.Count * 4);
            var results = await Task.WhenAll(Enumerable.Range(0, batch).Select(_ => Play(RandomSequence(), Array.Empty<int>())));
            randomWins += results.Count(r => r.Won);
            done += batch;
            progress(done / (double)settings.RandomRuns, $"random play: {randomWins} wins in {done}");
        }

        return randomWins;
    }

    /// <summary>
    /// Only searches, from <see cref="SearchSettings.Start"/>, until a win is found or the time limit passes: no
    /// shortening and no random play. The win holds the start's flicks and those added after them.
    /// </summary>
    public async Task<List<Drag>?> FindWinAsync(CancellationToken cancel = default)
    {
        var (win, _) = await SearchAsync(Stopwatch.StartNew(), (_, _) => { }, cancel);
        return win;
    }

    private async Task<(List<Drag>?, int)> SearchAsync(Stopwatch clock, Action<double, string> progress, CancellationToken cancel)
    {
        var prefix = settings.Start.ToList();
        var from = prefix.Count == 0 ? Recording.FirstDragFrame : prefix[^1].Frame + Recording.DragFrames;
        var start = await Play(prefix, Enumerable.Range(0, 4).Select(i => from + 20 * i).ToList());
        SearchFrames += start.Frame;
        if (start.Won)
        {
            // Won with no flick added: the start itself is the shortest win.
            return (prefix.Where(d => d.Frame < start.Frame).ToList(), start.Frame);
        }

        AddCheckpoints(prefix, start);
        if (archive.Count == 0)
        {
            // Lost, or out of time, before the first place could be noted: there is nothing to search on from.
            return (null, 0);
        }

        var inFlight = new List<(List<Drag> Drags, Task<AttemptResult> Task)>();
        List<Drag>? best = null;
        var bestFrame = 0;
        while (clock.Elapsed < settings.TimeLimit && !FrameLimitReached && !cancel.IsCancellationRequested && best is null)
        {
            while (inFlight.Count < (settings.InOrder ? SearchSettings.InOrderWindow : workers.Count * 2))
            {
                var (drags, checks) = Extend(Choose());
                inFlight.Add((drags, Play(drags, checks)));
            }

            var finished = settings.InOrder ? inFlight[0].Task : await Task.WhenAny(inFlight.Select(f => f.Task));
            var index = settings.InOrder ? 0 : inFlight.FindIndex(f => f.Task == finished);
            var (played, _) = inFlight[index];
            inFlight.RemoveAt(index);
            var result = await finished;
            SearchFrames += result.Frame;
            AddCheckpoints(played, result);
            if (result.Won)
            {
                best = played.Where(d => d.Frame < result.Frame).ToList();
                bestFrame = result.Frame;
            }

            progress(Math.Min(1, clock.Elapsed / settings.TimeLimit), $"{Attempts} attempts, {cells.Count} places reached");
        }

        // Let the attempts still out finish; a shorter win among them is taken.
        foreach (var (drags, task) in inFlight)
        {
            var result = await task;
            SearchFrames += result.Frame;
            if (result.Won)
            {
                var win = drags.Where(d => d.Frame < result.Frame).ToList();
                if (best is null || win.Count < best.Count)
                {
                    best = win;
                    bestFrame = result.Frame;
                }
            }
        }

        return (best, bestFrame);
    }

    /// <summary>True once the search has simulated as many frames as it may.</summary>
    public bool FrameLimitReached => settings.FrameLimit is long limit && SearchFrames >= limit;

    /// <summary>Drops every flick whose removal still wins; returns the shortened win and how it went.</summary>
    private async Task<(List<Drag>, AttemptResult)> ShortenAsync(List<Drag> win, int winFrame)
    {
        // Dropping a flick may bring the friend a little later: give every try some time past the first win.
        var end = Math.Min(settings.MaxFrames, winFrame + 300);
        var result = await Play(win, Array.Empty<int>(), end);
        if (!result.Won)
        {
            throw new InvalidOperationException($"Level {level}: a win did not win again when replayed; the game is not deterministic.");
        }

        // The start's own flicks stay: the win is one from the state they leave.
        for (var i = win.Count - 1; i >= settings.Start.Count; i--)
        {
            var shorter = new List<Drag>(win);
            shorter.RemoveAt(i);
            var tried = await Play(shorter, Array.Empty<int>(), end);
            if (tried.Won)
            {
                win = shorter.Where(d => d.Frame < tried.Frame).ToList();
                result = tried;
                i = Math.Min(i, win.Count);
            }
        }

        return (win, result);
    }

    private Task<AttemptResult> Play(List<Drag> drags, IReadOnlyList<int> checks, int? endFrame = null)
    {
        Attempts++;
        var last = drags.Count == 0 ? Recording.FirstDragFrame : drags[^1].Frame;
        var end = endFrame ?? Math.Min(settings.MaxFrames, Math.Max(last + SettleChecks[^1], checks.Count == 0 ? 0 : checks[^1]));
        return workers.PlayAsync(new AttemptRequest(level, drags, end, checks));
    }

    /// <summary>Notes every place the attempt reached under the flicks made before it.</summary>
    private void AddCheckpoints(List<Drag> drags, AttemptResult result)
    {
        foreach (var c in result.Checkpoints)
        {
            var prefix = drags.Where(d => d.Frame + Recording.DragFrames <= c.Frame).ToList();
            var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), c.Progress);
            if (archive.TryGetValue(key, out var cell))
            {
                if (prefix.Count < cell.Prefix.Count || (prefix.Count == cell.Prefix.Count && c.Frame < cell.Frame))
                {
                    cell.Prefix = prefix;
                    cell.Frame = c.Frame;
                    cell.Distance = c.Distance;
                }
            }
            else if (c.Frame + SettleChecks[0] < settings.MaxFrames)
            {
                cell = new Cell { Prefix = prefix, Frame = c.Frame, Distance = c.Distance, Stage = StageOf(c.Progress) };
                archive.Add(key, cell);
                cells.Add(cell);
            }
        }
    }

    /// <summary>How much likelier a place is chosen for each step it is further on: a mine carried or planted, a wall blown.</summary>
    private static readonly double[] StageWeights = { 1, 3, 9, 27, 81 };

    /// <summary>
    /// How far on the hero is at a place besides where it stands (see the runner's progress): a mine carried, and each
    /// bomb wall with a mine planted and blown.
    /// </summary>
    private static int StageOf(int progress) => progress / 1000 + ((progress / 10) % 10 > 0 ? 1 : 0);

    /// <summary>A place to go on from: the less it was chosen, the nearer the friend and the further on, the likelier.</summary>
    private Cell Choose()
    {
        var nearest = cells.Min(c => c.Distance);
        var total = 0.0;
        Span<double> weights = cells.Count <= 4096 ? stackalloc double[cells.Count] : new double[cells.Count];
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var near = 1 + 4 * Math.Exp(-(c.Distance - nearest) / 3);
            weights[i] = near * StageWeights[Math.Min(c.Stage, StageWeights.Length - 1)] / Math.Sqrt(1 + c.Chosen) / (1 + 0.05 * c.Prefix.Count);
            total += weights[i];
        }

        var pick = random.NextDouble() * total;
        for (var i = 0; i < cells.Count; i++)
        {
            pick -= weights[i];
            if (pick <= 0)
            {
                cells[i].Chosen++;
                return cells[i];
            }
        }

        cells[^1].Chosen++;
        return cells[^1];
    }

    /// <summary>The cell's flicks and one to three new ones from its frame on, with the frames to note the hero at.</summary>
    private (List<Drag>, List<int>) Extend(Cell from)
    {
        var drags = new List<Drag>(from.Prefix);
        var checks = new List<int>();
        var frame = from.Frame;
        var count = 1 + random.Next(3);
        for (var i = 0; i < count && frame + SettleChecks[^1] < settings.MaxFrames; i++)
        {
            if (i > 0)
            {
                checks.Add(frame);
            }

            drags.Add(new Drag(frame, RandomAngle()));
            frame += Gaps[random.Next(Gaps.Length)];
        }

        var last = drags[^1].Frame;
        foreach (var s in SettleChecks)
        {
            checks.Add(last + s);
        }

        return (drags, checks);
    }

    private List<Drag> RandomSequence()
    {
        var drags = new List<Drag>(settings.RandomDrags);
        var frame = Recording.FirstDragFrame;
        for (var i = 0; i < settings.RandomDrags; i++)
        {
            drags.Add(new Drag(frame, RandomAngle()));
            frame += 20 + random.Next(71);
        }

        return drags;
    }

    /// <summary>A direction in whole degrees, 0 to 359.</summary>
    private float RandomAngle() => random.Next(360);
}
