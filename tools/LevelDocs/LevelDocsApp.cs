/*
 * Makes the levels page and is the way in for both pages: RunAsync sends the word "generated" on
 * to GeneratedAsync and otherwise does the levels itself. The level files on disk decide the rows
 * and their order, and the solver's figures are joined to them by number, so a level without
 * figures still gets a row, with dashes. Each picture comes from a separate run of the game
 * through Shoot, which hands back a failed run as text. Any such failure ends with 1 before the
 * plot and the page are written; unusable arguments or paths end with 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace JellyReach.LevelDocs;

/// <summary>
/// Writes docs/levels.md: one row per level with a thumbnail the game draws itself, the idea its file opens with and
/// the solver's figures (docs/levels.json), and a plot of the difficulty across the levels. Thumbnails need a
/// display: run it under xvfb-run.
/// </summary>
public static partial class LevelDocsApp
{
    private const string Usage = """
        Usage: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project tools/LevelDocs -- [options]

          --repo DIR       the repository (default: the one around the working folder)
          --game DLL       the built game (default: the one built with this tool, beside it)
          --no-thumbnails  keep the thumbnails already in docs/levels/
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        // Only the first argument selects the other page; anywhere later, "generated" is refused
        // as an unknown argument.
        if (args.Length > 0 && args[0] == "generated")
        {
            return await GeneratedAsync(args[1..]);
        }

        if (!TryParse(args, Usage, withSweep: false, out var repo, out var game, out var thumbnails, out _))
        {
            return 2;
        }

        repo ??= FindRepository();
        if (repo is null)
        {
            Console.Error.WriteLine("No repository (a folder with content/Levels) around the working folder; pass --repo DIR.");
            return 2;
        }

        // Looks beside this tool's own build output, whereas the generated rooms' page looks under
        // the repository.
        game ??= Path.Combine(AppContext.BaseDirectory, "JellyReach.dll");
        // The number is whatever follows "Room_", so Room_07.json is 7 and a name without a number
        // there throws. The sort is needed because the file system promises no order and because
        // levels[^1] below must be the campaign's last level.
        var levels = Directory.EnumerateFiles(Path.Combine(repo, "content", "Levels"), "Room_*.json")
            .Select(f => (File: f, Number: int.Parse(Path.GetFileNameWithoutExtension(f)["Room_".Length..], CultureInfo.InvariantCulture)))
            .OrderBy(l => l.Number).ToList();
        var figures = ReadFigures(Path.Combine(repo, "docs", "levels.json"));
        var docs = Path.Combine(repo, "docs");
        // Made before any drawing, since neither Shrink nor the later writes create folders.
        Directory.CreateDirectory(Path.Combine(docs, "levels"));

        if (thumbnails)
        {
            if (!File.Exists(game))
            {
                Console.Error.WriteLine($"The game is not built: {game} does not exist (build this tool with the game, or pass --game).");
                return 2;
            }

            // Failures are collected rather than returned at once, so the campaign's end is still
            // tried and one run reports everything that went wrong.
            var failed = await DrawThumbnails(game, repo, levels.Select(l => l.Number).ToList(), Path.Combine(docs, "levels"));
            if (levels.Count > 0)
            {
                failed.AddRange(await DrawCampaignEnd(game, repo, levels[^1].Number, figures.GetValueOrDefault(levels[^1].Number), Path.Combine(docs, "levels")));
            }

            if (failed.Count > 0)
            {
                Console.Error.WriteLine(string.Join(Environment.NewLine, failed));
                return 1;
            }
        }

        DifficultyPlot.Draw(levels.Select(l => l.Number).ToList(), figures, Path.Combine(docs, "levels", "difficulty.png"));
        File.WriteAllText(Path.Combine(docs, "levels.md"), Markdown(levels, figures));
        Console.WriteLine($"Wrote {Path.Combine(docs, "levels.md")} with {levels.Count} levels.");
        return 0;
    }

    /// <summary>The options both pages take (and --sweep FILE for the generated rooms' page); false, with the usage told, on anything else.</summary>
    private static bool TryParse(string[] args, string usage, bool withSweep, out string? repo, out string? game, out bool thumbnails, out string? sweep)
    {
        (repo, game, thumbnails, sweep) = (null, null, true, null);
        // An option that needs a value but stands last fails its guard and falls to the default
        // case, so it is reported as unknown. The value is taken whatever it looks like: "--repo
        // --game" sets the repository to "--game". A repeated option keeps its last value, and one
        // left out stays null for the caller to fill in.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repo" when i + 1 < args.Length:
                    repo = args[++i];
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--sweep" when withSweep && i + 1 < args.Length:
                    sweep = args[++i];
                    break;
                case "--no-thumbnails":
                    thumbnails = false;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.\n{usage}");
                    return false;
            }
        }

        return true;
    }

    /// <summary>The solver's figures by level number.</summary>
    private static Dictionary<int, JsonObject> ReadFigures(string file)
    {
        // No report is not an error: the page is still written, with dashes for the figures.
        if (!File.Exists(file) || JsonNode.Parse(File.ReadAllText(file)) is not JsonArray array)
        {
            return new();
        }

        // Entries without a level are dropped, while two entries for one level make ToDictionary
        // throw.
        return array.OfType<JsonObject>().Where(o => o["level"] is not null).ToDictionary(o => o["level"]!.GetValue<int>());
    }

    /// <summary>
    /// Each level in a 540 x 960 window a moment after PLAY, as a player first sees it, scaled to a thumbnail;
    /// returns what went wrong, by level.
    /// </summary>
    private static async Task<List<string>> DrawThumbnails(string game, string repo, List<int> levels, string outDir)
    {
        var work = Directory.CreateTempSubdirectory("jr-thumbs-");
        var playOnly = Path.Combine(work.FullName, "play.input");
        File.WriteAllLines(playOnly, new[] { "1 0 0 up", "3 540 320 down", "4 540 320 up" });
        var failed = new List<string>();
        // At most four games run at a time. Each has its own data folder, and the level number in
        // the picture's name keeps their screenshots apart in the shared work folder.
        using var slots = new SemaphoreSlim(4);
        await Task.WhenAll(levels.Select(async n =>
        {
            await slots.WaitAsync();
            try
            {
                var problem = await Shoot(game, repo, work.FullName, Path.Combine(outDir, $"Room_{n:00}.png"), 180,
                    "--level", n.ToString(CultureInfo.InvariantCulture), "--input", playOnly, "--frames", "40",
                    "--data-dir", Path.Combine(work.FullName, $"data{n}"));
                if (problem is not null)
                {
                    // The tasks can finish on different threads and List is not made for
                    // concurrent adds. Messages therefore stand in the order the games ended, not
                    // by level.
                    lock (failed)
                    {
                        failed.Add($"Room_{n:00}: {problem}");
                    }
                }
            }
            finally
            {
                // Released in finally, so a run that throws does not keep its slot from the levels
                // still waiting.
                slots.Release();
            }
        }));
        // Only after all the games have ended, as they read the recording and write their saves
        // and screenshots in this folder.
        work.Delete(recursive: true);
        return failed;
    }

    /// <summary>
    /// The end of the campaign as the player sees it: the last level's recorded win played on to its victory screen,
    /// then the next start of the game on the same save, which is round 2 at level 1.
    /// </summary>
    private static async Task<List<string>> DrawCampaignEnd(string game, string repo, int last, JsonObject? figures, string outDir)
    {
        var work = Directory.CreateTempSubdirectory("jr-end-");
        var failed = new List<string>();
        try
        {
            var recording = Path.Combine(repo, "content", "Replays", $"Room_{last:00}.input");
            // The frame the recording wins on: from the solver's header in the file, else from the figures. Then two
            // seconds to the screen, the count-up and the continue button.
            var header = WinFrameNote().Match(File.ReadAllText(recording));
            // The recording's own note wins over the report. A result of 0 means that neither
            // names a frame.
            var winFrame = header.Success ? int.Parse(header.Groups[1].Value, CultureInfo.InvariantCulture) : figures?["winFrame"]?.GetValue<int>() ?? 0;
            if (winFrame == 0)
            {
                return new List<string> { $"Room_{last:00}: neither its recording nor docs/levels.json says when it wins; run the solver on it first." };
            }

            var data = Path.Combine(work.FullName, "data");
            var victory = Path.Combine(outDir, "end-victory.png");
            var round = Path.Combine(outDir, "end-round-2.png");
            // Plays 280 frames past the win, so a win on frame 800 is shot after 1080. The data
            // folder is shared with the run below on purpose: that one names no level and so
            // starts from the save this one leaves. It has to come second, and it is skipped when
            // this one fails.
            if (await Shoot(game, repo, work.FullName, victory, 270, "--level", last.ToString(CultureInfo.InvariantCulture), "--input", recording,
                "--frames", (winFrame + 280).ToString(CultureInfo.InvariantCulture), "--data-dir", data) is { } problem1)
            {
                failed.Add($"Room_{last:00} victory: {problem1}");
            }
            else if (await Shoot(game, repo, work.FullName, round, 270, "--frames", "10", "--data-dir", data) is { } problem2)
            {
                failed.Add($"round 2 start: {problem2}");
            }
        }
        finally
        {
            // Runs on the early return above as well, so the save and the screenshots do not stay
            // behind.
            work.Delete(recursive: true);
        }

        return failed;
    }

    /// <summary>Runs the game in a window for a screenshot, shrunk to <paramref name="width"/> pixels across into <paramref name="file"/>; null or what went wrong.</summary>
    private static async Task<string?> Shoot(string game, string repo, string work, string file, int width, params string[] args)
    {
        // The full-size shot takes the name of its target, so callers that share a work folder at
        // the same time must ask for different file names.
        var shot = Path.Combine(work, Path.GetFileName(file));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each entry of ArgumentList reaches the game as one argument, so paths with spaces need
        // no quoting.
        foreach (var a in new[] { game, "--content", Path.Combine(repo, "content"), "--screenshot", shot }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Reading of the error stream starts before the output is awaited. Read one after the
        // other, a full error pipe could stop the game while this side still waits for its output
        // to end.
        var errors = p.StandardError.ReadToEndAsync();
        _ = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        // The file is checked as well as the exit code, so a run that ends with 0 but draws
        // nothing is also a failure.
        if (p.ExitCode != 0 || !File.Exists(shot))
        {
            return $"the game drew no screenshot (exit code {p.ExitCode}): {(await errors).Trim()}";
        }

        // The picture in the docs is replaced only now, so a failed run leaves the earlier one in
        // place.
        Shrink(shot, file, width);
        return null;
    }

    /// <summary>
    /// Keeps the proportions by working out the height from the width: 540 x 960 at a width of 180
    /// becomes 180 x 320, and at 270 becomes 270 x 480. An existing target is overwritten.
    /// </summary>
    private static void Shrink(string from, string to, int width)
    {
        using var full = SKBitmap.Decode(from);
        var height = (int)Math.Round(full.Height * (width / (double)full.Width));
        using var small = full.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var data = small.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(to);
        data.SaveTo(file);
    }

    /// <summary>
    /// The prose is fixed text, including its counts of levels and chapters and its audit times;
    /// only the table's rows follow the files and figures. A change to the campaign or the audit
    /// therefore needs an edit here too.
    /// </summary>
    private static string Markdown(List<(string File, int Number)> levels, Dictionary<int, JsonObject> figures)
    {
        var md = new StringBuilder();
        md.AppendLine("# The levels");
        md.AppendLine();
        md.AppendLine("Thirty rooms in five chapters of six, each with its own colours. Every room brings one idea and later rooms combine");
        md.AppendLine("them. The pictures are the game's own, drawn in the 540 x 960 window a moment after PLAY; the figures come from");
        md.AppendLine("the level solver (`tools/Solver`), which also wrote the recorded wins of levels 8 to 30 in `content/Replays`");
        md.AppendLine("(those of levels 1 to 7 came with their levels). Each chapter starts gently and ends with a hard room:");
        md.AppendLine();
        md.AppendLine("- **Flicks**: directional steps in the shortest win the solver found (each is a press, a move and a release).");
        md.AppendLine("- **Game time**: that win's game time in whole seconds, from the level's load.");
        md.AppendLine("- **Random wins**: the share of random sequences of 12 flicks, 20 to 90 frames apart, that win: the lower, the harder.");
        md.AppendLine("- **Search**: the solver's wall-clock time to its first win on this machine (all cores).");
        md.AppendLine("- **Dead ends**: of the states that random sequences of 1 to 12 flicks leave neither won nor lost, the share from");
        md.AppendLine("  which the solver, searching on, found no win (see [the solver](solver.md#dead-ends)); and how many states it searched on from.");
        md.AppendLine("  Here each state had a first search of 600,000 simulated frames and, when that found nothing, a second one of");
        md.AppendLine("  3,000,000 (bounded by frames, so the verdict is the same on any machine); the audit of all 30 levels took 14 min on 5");
        md.AppendLine("  worker processes. It was made after the mend of a fault in the physics that could leave the hero's pose not a number");
        md.AppendLine("  (a state \"won\" that way would have counted as won); the states searched were the same as in the audit before it,");
        md.AppendLine("  and none is a dead end. The limit");
        md.AppendLine("  (`FairPlay` in `src/Game/rooms`, which a test holds these figures to): no dead end in chapter 1, at most 2 % past it,");
        md.AppendLine("  as for every generated room ([generated rooms](generated.md#how-rooms-are-made)).");
        md.AppendLine();
        md.AppendLine("![Difficulty across the levels: flicks in the shortest win and how often random play wins](levels/difficulty.png)");
        md.AppendLine();
        md.AppendLine("Redraw this page (thumbnails, plot and table) after changing a level:");
        md.AppendLine();
        md.AppendLine("```sh");
        md.AppendLine("dotnet run --project tools/Solver -- all --random 1000 --report docs/levels.json");
        md.AppendLine("dotnet run -c Release --project tools/Solver -- all --audit 50 --state-frames 600000 --recheck-frames 3000000 --no-search --report docs/levels.json");
        md.AppendLine("dotnet build JellyReach.slnx && xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project tools/LevelDocs");
        md.AppendLine("```");
        md.AppendLine();
        md.AppendLine("Winning the last level ends the campaign: its victory screen says so, and the game goes on at level 1 in round 2");
        md.AppendLine("(the round is kept in the save under \"RoundKey\"), which the start screen names:");
        md.AppendLine();
        md.AppendLine("| The last level won | The next start |");
        md.AppendLine("|---|---|");
        md.AppendLine("| ![The victory screen of the last level with its line: Every friend rescued!](levels/end-victory.png) | ![The start screen of level 1 in round 2](levels/end-round-2.png) |");
        md.AppendLine();
        md.AppendLine("| Level | First view | The idea | Flicks | Game time (s) | Random wins | Search (s) | Dead ends |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var (file, n) in levels)
        {
            var (title, idea) = Idea(file);
            var f = figures.GetValueOrDefault(n);
            var solved = f?["solved"]?.GetValue<bool>() == true;
            // Shows a figure only for a solved level that has the key; the random and dead-end
            // cells below do not ask whether the level was solved.
            string Cell(string key, Func<JsonNode, string> show) => solved && f![key] is { } v ? show(v) : "–";
            // A missing count and a count of zero both give a dash, which also keeps the division
            // from zero: 12 wins in 1000 runs read as 1.2 %.
            var random = f?["randomRuns"]?.GetValue<int>() is int runs and > 0
                ? string.Create(CultureInfo.InvariantCulture, $"{100.0 * f["randomWins"]!.GetValue<int>() / runs:0.#} % of {runs}")
                : "–";
            // Unlike above, zero is a result here: an audit that left no open states reads as 0 %
            // of 0, and only a level without audit figures gets a dash. One dead end in 50 states
            // reads as 2 %.
            var deadEnds = f?["auditOpen"]?.GetValue<int>() is int open && f["deadEnds"]?.GetValue<int>() is int dead
                ? string.Create(CultureInfo.InvariantCulture, $"{(open == 0 ? 0 : 100.0 * dead / open):0.#} % of {open}")
                : "–";
            md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | <img src=\"levels/Room_{n:00}.png\" width=\"135\" alt=\"Level {n}\"> | **{title}** {idea} | {Cell("drags", v => v.ToString())} | {Cell("gameTime", v => v.ToString())} | {random} | {Cell("searchSeconds", v => v.GetValue<double>().ToString("0.#", CultureInfo.InvariantCulture))} | {deadEnds} |"));
        }

        return md.ToString();
    }

    /// <summary>The level file's opening comment: its title ("the pit") and the sentence that follows it.</summary>
    internal static (string Title, string Idea) Idea(string file)
    {
        var comment = new StringBuilder();
        // Only the unbroken run of // lines at the top counts; a blank line or the first line of
        // JSON ends it, and the rest of the file is not needed.
        foreach (var line in File.ReadLines(file))
        {
            var t = line.TrimStart();
            if (!t.StartsWith("//", StringComparison.Ordinal))
            {
                break;
            }

            // Lines are joined with a space, so a sentence wrapped over two of them reads as one
            // and the search for ". " also finds a stop at a line's end.
            comment.Append(t[2..].Trim()).Append(' ');
        }

        // Trimmed first because the pattern is anchored to the start of the text.
        var text = LevelPrefix().Replace(comment.ToString().Trim(), "");
        text = CameraNote().Replace(text, "").Trim();
        var stop = text.IndexOf(". ", StringComparison.Ordinal);
        // A single sentence has no ". " once trimmed, so all of it is the title and the idea is
        // empty.
        if (stop < 0)
        {
            return (text.TrimEnd('.'), "");
        }

        var title = text[..stop];
        var rest = text[(stop + 2)..];
        var next = rest.IndexOf(". ", StringComparison.Ordinal);
        // "Level 3: the pit. Jump over it. Then rest." gives the title "The pit." and the idea
        // "Jump over it."; adding 1 to next keeps the full stop. When no further sentence follows,
        // the idea is everything that is left.
        return (char.ToUpperInvariant(title[0]) + title[1..] + ".", next < 0 ? rest : rest[..(next + 1)]);
    }

    /// <summary>
    /// Has to match the wording of the note in the recordings. If that changes, the frame silently
    /// comes from the report instead.
    /// </summary>
    [GeneratedRegex(@"reaches the friend on frame (\d+)")]
    private static partial Regex WinFrameNote();

    [GeneratedRegex(@"^Level \d+:\s*")]
    private static partial Regex LevelPrefix();

    /// <summary>
    /// The lazy match ends at the first closing bracket, so a bracket nested inside the note would
    /// cut it short.
    /// </summary>
    [GeneratedRegex(@"\(The camera looks along -Z.*?\)\s*")]
    private static partial Regex CameraNote();

    /// <summary>
    /// Climbs from the working folder and takes the nearest folder that holds content/Levels, so
    /// the tool can be started from any folder below the repository. Null past the root makes both
    /// pages ask for --repo.
    /// </summary>
    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "Levels")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
