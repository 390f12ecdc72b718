/*
 * Turns the solver's command line into a worker process, a handed-on subcommand, or a run that
 * audits and searches levels and reports what it found. A run settles the content folder, levels
 * and output places before it starts a worker pool, which the levels then share one after another.
 * Recordings and report entries reach the disk level by level inside that loop, while the tables
 * and the speed line come after it from the collected results. The report is a JSON array keyed by
 * level: it is read whole, merged and saved whole, so search figures, audit figures and earlier
 * runs live side by side in one entry.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectre.Console;
using VelmoraGames;

namespace JellyReach.Solver;

/// <summary>The solver's entry: checks the levels, starts the workers, searches each level in turn and reports.</summary>
public static class SolverApp
{
    /// <summary>
    /// Exit codes of a solving run: 0 when no searched level lacks a win, 1 when one does, 2 when
    /// the options, content folder, levels or output places are refused before the search, 3 when
    /// the run breaks off during it. A worker, generate and check return the code of the method
    /// they are handed to.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, IAnsiConsole console)
    {
        if (args.Length is 2 or 3 && args[0] == "--worker")
        {
            // Answers go to the real standard output; anything the game itself might print is dropped.
            var answers = Console.Out;
            // The real writer must be taken before this call: afterwards Console.Out is the null
            // writer and the answers would be lost with the game's own output.
            Console.SetOut(TextWriter.Null);
            return WorkerProtocol.Serve(args[1], args.Length == 3 ? args[2] : null, Console.In, answers);
        }

        if (args.Length > 0 && args[0] == "generate")
        {
            // The subcommand's own word is cut off, since RoomGeneration.Parse refuses a word it
            // does not know as an option.
            return await RoomGeneration.RunAsync(args.Skip(1).ToList(), console);
        }

        if (args.Length > 0 && args[0] == "check")
        {
            return await LevelCheck.RunAsync(args.Skip(1).ToList(), console);
        }

        SolverOptions options;
        try
        {
            options = SolverOptions.Parse(args);
        }
        catch (FormatException e)
        {
            // Messages may quote what the user typed; without the escape, square brackets in it
            // would be read as markup.
            console.MarkupLine("[red]{0}[/]", Markup.Escape(e.Message));
            return 2;
        }

        if (options.Help)
        {
            console.WriteLine(SolverOptions.Usage);
            return 0;
        }

        // FindContentDirectory returns just a folder that holds Levels, so the Levels test below
        // matters for a path given with --content.
        var contentDir = options.ContentDir is { } given ? Path.GetFullPath(given) : FindContentDirectory();
        if (contentDir is null || !Directory.Exists(Path.Combine(contentDir, "Levels")))
        {
            console.MarkupLine("[red]{0}[/]", Markup.Escape(contentDir is null
                ? "No content folder found around the working folder; pass --content DIR."
                : $"{contentDir} is not the game's content folder: it has no Levels folder."));
            return 2;
        }

        // Union drops repeats and Order sorts: templates 1, 2, 3 with 2 and 7 named give 1, 2, 3,
        // 7. Without the all-levels option the order given is kept, so 5, 3, 5 gives 5, 3.
        var levels = options.AllLevels ? AllLevels(contentDir).Union(options.Levels).Order().ToList() : options.Levels.Distinct().ToList();
        var runner = new LevelRunner(contentDir);
        // Problem gives null for a level that can be played, and OfType drops the nulls. The whole
        // list is checked first, so one run names each bad level instead of stopping at the first.
        var problems = levels.Select(runner.Problem).OfType<string>().ToList();
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                console.MarkupLine("[red]{0}[/]", Markup.Escape(p));
            }

            return 2;
        }

        var outDir = options.OutDir is { } o ? Path.GetFullPath(o) : Path.Combine(contentDir, "Replays");
        // The full path is taken first, so a bare name such as report.json yields the working
        // folder and not an empty folder name.
        var reportDir = options.ReportFile is { } r ? Path.GetDirectoryName(Path.GetFullPath(r)) : null;
        // Places are tried before the search, so that a long run does not end with results it
        // cannot store. The out folder matters only when recordings are to be written; the first
        // problem found is the one told.
        var unwritable = (options.Write ? OutputCheck.Problem(outDir, "--out") : null)
            ?? (reportDir is null ? null : OutputCheck.Problem(reportDir, "--report") ?? OutputCheck.ReportProblem(Path.GetFullPath(options.ReportFile!)));
        if (unwritable is not null)
        {
            console.MarkupLine("[red]{0}[/]", Markup.Escape(unwritable));
            return 2;
        }
        var settings = new SearchSettings
        {
            TimeLimit = TimeSpan.FromSeconds(options.TimeLimitSeconds),
            FrameLimit = options.FrameLimit,
            RandomRuns = options.RandomRuns,
            Seed = options.Seed,
            Start = options.Start,
        };
        console.MarkupLine("Solving {0} level(s) on {1} worker processes, at most {2} s{3} of search each.",
            levels.Count, options.Workers, options.TimeLimitSeconds.ToString(CultureInfo.InvariantCulture),
            options.FrameLimit is long frameLimit ? $" and {frameLimit.ToString(CultureInfo.InvariantCulture)} simulated frames" : "");
        var reports = new List<LevelReport>();
        var audits = new List<DeadEndReport>();
        var auditSettings = new AuditSettings
        {
            Samples = options.AuditSamples,
            StateTimeLimit = TimeSpan.FromSeconds(options.StateTimeLimitSeconds),
            RecheckTimeLimit = TimeSpan.FromSeconds(options.RecheckTimeLimitSeconds),
            StateFrameLimit = options.StateFrameLimit,
            RecheckFrameLimit = options.RecheckFrameLimit,
            Seed = options.Seed,
        };
        var auditClock = System.Diagnostics.Stopwatch.StartNew();
        // Declared outside the try because the pool is disposed when that block ends, while the
        // line is printed after the tables.
        string? throughput = null;
        try
        {
            // Leaving the try block in any way, by an exception too, disposes the pool before a
            // catch below runs.
            await using var workers = new WorkerPool(options.Workers, contentDir);
            foreach (var level in levels)
            {
                // Rechecks just the dead ends the report already holds for the level. A level
                // without a stored audit falls through to a full one, provided samples are asked
                // for. RecheckOnly must come with a report file, as the path is used here without
                // a null test.
                if (options.RecheckOnly && ReadAudit(options.ReportFile!, level) is { } earlier)
                {
                    var rechecked = await WithProgress(console, $"Room_{LevelTemplates.FormatNumber(level)} dead ends",
                        progress => DeadEndAudit.RecheckAsync(workers, earlier, auditSettings, progress));
                    audits.Add(rechecked);
                    WriteAudit(options.ReportFile!, rechecked);
                }
                else if (options.AuditSamples > 0)
                {
                    var audit = await AuditAsync(console, workers, level, auditSettings);
                    audits.Add(audit);
                    if (options.ReportFile is { } auditFile)
                    {
                        WriteAudit(auditFile, audit);
                    }
                }

                if (!options.Search)
                {
                    // With the search off, reports stays empty: no search table is printed and the
                    // run ends with 0.
                    continue;
                }

                var report = await SolveAsync(console, workers, level, settings);
                reports.Add(report);
                if (options.ReportFile is { } partial)
                {
                    // Written after every level, so a long run stopped early keeps the figures it has.
                    WriteReport(partial, new[] { report });
                }

                if (report.Win is { } win && options.Write)
                {
                    Directory.CreateDirectory(outDir);
                    var file = Path.Combine(outDir, $"Room_{LevelTemplates.FormatNumber(level)}.input");
                    File.WriteAllLines(file, Recording.Lines(win, Comments(report)));
                    console.MarkupLine("  wrote {0}", Markup.Escape(file));
                }
                else if (!report.Solved)
                {
                    // Names the limit that ended the search. With a frame limit of 1000000, a
                    // search that played 1000200 frames is reported by frames, and one that played
                    // 400000 by its seconds.
                    var limit = options.FrameLimit is long frames && report.SearchFrames >= frames
                        ? $"{frames.ToString(CultureInfo.InvariantCulture)} simulated frames"
                        : $"{options.TimeLimitSeconds.ToString(CultureInfo.InvariantCulture)} s";
                    console.MarkupLine("[red]No win found for level {0} within {1} ({2} attempts, {3} frames); nothing written.[/]",
                        level, limit, report.Attempts, report.SearchFrames.ToString(CultureInfo.InvariantCulture));
                }
            }

            throughput = workers.Throughput.Line(workers.Count);
        }
        catch (InvalidOperationException e)
        {
            // Levels finished before the stop keep the recordings and report entries written in
            // the loop; the tables are skipped.
            console.MarkupLine("[red]The search stopped: {0}[/]", Markup.Escape(e.Message));
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The places were tried before the search; a disk can still fill up during it.
            console.MarkupLine("[red]A result could not be written: {0}[/]", Markup.Escape(e.Message));
            return 3;
        }

        if (reports.Count > 0)
        {
            console.Write(Table(reports));
        }

        if (audits.Count > 0)
        {
            console.Write(AuditTable(audits));
            console.MarkupLine("The audit took {0} s on {1} worker processes ({2} cores).",
                auditClock.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture), options.Workers, Environment.ProcessorCount);
        }

        // How fast the search played: simulated frames per second and worker, and how busy the workers were. Past the
        // console's layout, so the line is never wrapped.
        if (throughput is not null)
        {
            console.Profile.Out.Writer.WriteLine(throughput);
        }

        // All is true for an empty list, so a run that only audits returns 0, whatever dead ends
        // it found.
        return reports.All(r => r.Solved) ? 0 : 1;
    }

    internal static Task<LevelReport> SolveAsync(IAnsiConsole console, WorkerPool workers, int level, SearchSettings settings, string? name = null) =>
        WithProgress(console, name ?? $"Room_{LevelTemplates.FormatNumber(level)}", progress => new LevelSearch(workers, level, settings).RunAsync(progress));

    /// <summary>Runs <paramref name="work"/> under a progress bar named <paramref name="name"/>, which it moves with a share done and a status line.</summary>
    internal static async Task<T> WithProgress<T>(IAnsiConsole console, string name, Func<Action<double, string>, Task<T>> work)
    {
        // Filled by the callback below, which has completed once StartAsync is awaited; if the
        // work throws, the exception leaves this method and the placeholder is not returned.
        T result = default!;
        await console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .StartAsync(async ctx =>
            {
                // With a maximum of 1 the share is the bar's value as it stands: 0.25 shows as 25
                // %.
                var task = ctx.AddTask(name, maxValue: 1);
                result = await work((share, status) =>
                {
                    task.Value = share;
                    // The description is read as markup. The status is escaped but the name is
                    // not, so callers must pass a name without square brackets.
                    task.Description = $"{name}: {Markup.Escape(status)}";
                });
                // Work can end before it has reported a share of 1, for instance on an early win,
                // so the bar is filled here.
                task.Value = 1;
            });
        return result;
    }

    private static async Task<DeadEndReport> AuditAsync(IAnsiConsole console, WorkerPool workers, int level, AuditSettings settings)
    {
        var report = await WithProgress(console, $"Room_{LevelTemplates.FormatNumber(level)} dead ends",
            progress => DeadEndAudit.RunAsync(workers, level, settings, progress));
        // Printed after WithProgress has returned, so these lines do not mix with the live
        // progress bar. The text is the same encoding WriteAudit stores.
        foreach (var dead in report!.DeadEnds)
        {
            console.MarkupLine("  dead end on level {0}: {1}", level, Markup.Escape(Recording.Encode(dead)));
        }

        return report;
    }

    private static Table AuditTable(IReadOnlyList<DeadEndReport> audits)
    {
        var table = new Table().AddColumns("Level", "Sequences played", "States neither won nor lost", "Dead ends", "Share", "Audit (s)");
        foreach (var a in audits)
        {
            // Cells must follow the order of the columns above. Share is a fraction that P1
            // multiplies by 100: 0.025 becomes 2.5 %.
            table.AddRow(
                a.Level.ToString(CultureInfo.InvariantCulture),
                a.Samples.ToString(CultureInfo.InvariantCulture),
                a.Open.ToString(CultureInfo.InvariantCulture),
                a.DeadEnds.Count.ToString(CultureInfo.InvariantCulture),
                a.Share.ToString("P1", CultureInfo.InvariantCulture),
                a.Seconds.ToString("F1", CultureInfo.InvariantCulture));
        }

        return table;
    }

    /// <summary>
    /// Call it only for a report with a win, since the flick count is read from Win without a test;
    /// RunAsync checks that first.
    /// </summary>
    private static IEnumerable<string> Comments(LevelReport r)
    {
        var level = LevelTemplates.FormatNumber(r.Level);
        yield return $"Wins Levels/Room_{level} (play it with --level {r.Level}): PLAY, then {r.Win!.Count} flicks from the middle of the";
        yield return $"play area; the hero reaches the friend on frame {r.WinFrame} (game time {r.GameTime} s). Found by tools/Solver;";
        yield return "frame x y down|up in reference pixels of the 1080 x 1920 screens, y up.";
    }

    private static Table Table(IReadOnlyList<LevelReport> reports)
    {
        var table = new Table().AddColumns("Level", "Flicks in the shortest win", "Win's game time (s)", "Random play wins", "Search (s)", "Attempts");
        foreach (var r in reports)
        {
            // A level without a win has no flick count or game time to show, and zero random runs
            // mean random play was not measured, hence the dashes. Cells are read as markup, which
            // colors the red text.
            table.AddRow(
                r.Level.ToString(CultureInfo.InvariantCulture),
                r.Solved ? r.Win!.Count.ToString(CultureInfo.InvariantCulture) : "[red]none found[/]",
                r.Solved ? r.GameTime.ToString(CultureInfo.InvariantCulture) : "-",
                r.RandomRuns == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{r.RandomShare:P1} of {r.RandomRuns}"),
                r.SearchSeconds.ToString("F1", CultureInfo.InvariantCulture),
                r.Attempts.ToString(CultureInfo.InvariantCulture));
        }

        return table;
    }

    /// <summary>Writes the figures as a JSON array by level; levels already in the file and not solved now are kept.</summary>
    internal static void WriteReport(string file, IReadOnlyList<LevelReport> reports)
    {
        var byLevel = Read(file);

        foreach (var r in reports)
        {
            // A level not won now gets null for drags, gameTime and winFrame, replacing figures of
            // an earlier win. The audit's fields have other keys, so Merge leaves them alone.
            Merge(byLevel, r.Level, new JsonObject
            {
                ["level"] = r.Level,
                ["solved"] = r.Solved,
                ["drags"] = r.Win?.Count,
                ["gameTime"] = r.Solved ? r.GameTime : null,
                ["winFrame"] = r.Solved ? r.WinFrame : null,
                ["randomWins"] = r.RandomWins,
                ["randomRuns"] = r.RandomRuns,
                ["searchSeconds"] = Math.Round(r.SearchSeconds, 1),
                ["attempts"] = r.Attempts,
            });
        }

        Save(file, byLevel);
    }

    /// <summary>Adds the audit's figures to the level's entry in the report <paramref name="file"/>, keeping the others.</summary>
    internal static void WriteAudit(string file, DeadEndReport audit)
    {
        var byLevel = Read(file);
        // ReadAudit looks these keys up by name and decodes deadEndStates with the counterpart of
        // this encoding, so a change here must be made there too. The seconds come back rounded to
        // one decimal.
        Merge(byLevel, audit.Level, new JsonObject
        {
            ["level"] = audit.Level,
            ["auditSamples"] = audit.Samples,
            ["auditOpen"] = audit.Open,
            ["deadEnds"] = audit.DeadEnds.Count,
            ["auditSeconds"] = Math.Round(audit.Seconds, 1),
            ["deadEndStates"] = new JsonArray(audit.DeadEnds.Select(d => (JsonNode)JsonValue.Create(Recording.Encode(d))).ToArray()),
        });
        Save(file, byLevel);
    }

    /// <summary>The level's audit as the report <paramref name="file"/> holds it, or null when it holds none.</summary>
    private static DeadEndReport? ReadAudit(string file, int level)
    {
        // The auditOpen field marks an entry that holds an audit; one written by WriteReport alone
        // lacks it and gives null.
        if (!Read(file).TryGetValue(level, out var entry) || entry["auditOpen"] is null)
        {
            return null;
        }

        // A missing list of states counts as no dead ends and missing seconds as 0, but
        // auditSamples must be present beside auditOpen.
        var dead = entry["deadEndStates"]?.AsArray().Select(n => (IReadOnlyList<Drag>)Recording.Decode(n!.GetValue<string>())).ToList() ?? new();
        return new DeadEndReport(level, entry["auditSamples"]!.GetValue<int>(), entry["auditOpen"]!.GetValue<int>(), dead,
            entry["auditSeconds"]?.GetValue<double>() ?? 0);
    }

    /// <summary>
    /// Gives an empty map when the file is missing or its root is not an array. Entries without a
    /// level are left out, and so are gone after the next Save; of two entries for one level the
    /// later stays.
    /// </summary>
    private static SortedDictionary<int, JsonObject> Read(string file)
    {
        var byLevel = new SortedDictionary<int, JsonObject>();
        if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonArray old)
        {
            foreach (var node in old.OfType<JsonObject>())
            {
                if (node["level"]?.GetValue<int>() is int n)
                {
                    // A JSON node can have one parent only. The clone is free of the old array, so
                    // Save can put it into a new one.
                    byLevel[n] = (JsonObject)node.DeepClone();
                }
            }
        }

        return byLevel;
    }

    /// <summary>The fields of <paramref name="fields"/> replace those of the level's entry; the entry's other fields stay.</summary>
    private static void Merge(SortedDictionary<int, JsonObject> byLevel, int level, JsonObject fields)
    {
        if (!byLevel.TryGetValue(level, out var entry))
        {
            byLevel[level] = fields;
            return;
        }

        // The loop runs over a copy because it removes from fields as it goes, and each value must
        // leave its old parent before entry can take it. An entry with solved true and auditOpen
        // 40, merged with auditOpen 55, keeps solved and ends with 55; fields is left empty.
        foreach (var (key, value) in fields.ToList())
        {
            fields.Remove(key);
            entry[key] = value;
        }
    }

    private static void Save(string file, SortedDictionary<int, JsonObject> byLevel)
    {
        // The sorted map puts the levels in ascending order. Its objects now belong to this array,
        // so the same map cannot be saved a second time.
        var array = new JsonArray(byLevel.Values.Select(v => (JsonNode)v).ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, array.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Every level number with a template under Levels/ (Room_NN.json).</summary>
    internal static IEnumerable<int> AllLevels(string contentDir) =>
        Directory.EnumerateFiles(Path.Combine(contentDir, "Levels"), "Room_*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["Room_".Length..])
            .Select(s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n > 0);

    /// <summary>content/ of the repository around the working folder (the one holding Levels/), or null.</summary>
    internal static string? FindContentDirectory()
    {
        // Climbs from the working folder to the root, whose Parent is null, and takes the nearest
        // match. From repo/tools/Solver it tries content in Solver, then in tools, then in repo.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Levels")))
            {
                return candidate;
            }
        }

        return null;
    }
}
