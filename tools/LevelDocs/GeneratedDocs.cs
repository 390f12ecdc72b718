/*
 * Builds the page of generated rooms from two JSON arrays, the shipped pool and a measured sweep.
 * GeneratedAsync picks up to twelve pool rooms, has the game draw them through Shoot, plots the
 * sweep with DrawSweep and replaces the top of the page with the text of GeneratedMarkdown.
 * Pictures come before the plot and the page, so a failed picture ends the run with both
 * untouched. Option parsing, the repository search and Shoot are shared with the levels page
 * through the partial class. Rooms stay loose JSON objects, so a missing field that a figure
 * depends on throws instead of being skipped.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using ScottPlot;

namespace JellyReach.LevelDocs;

/// <summary>
/// <c>generated</c>: writes docs/generated.md: twelve rooms of the shipped pool (content/Generated) as the game draws
/// them with their figures, and the measured difficulty of a sweep of generated rooms (a rooms.json written by the
/// solver's generate) against the difficulty asked, plotted, with its rank correlation and the time rooms took.
/// </summary>
public static partial class LevelDocsApp
{
    private const string GeneratedUsage = """
        Usage: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project tools/LevelDocs -- generated [options]

          --sweep FILE     the rooms.json of a sweep of generated rooms (default docs/generated/sweep.json)
          --repo DIR       the repository (default: the one around the working folder)
          --game DLL       the built game (default: src/JellyReach/bin/Debug/net10.0/JellyReach.dll of the repository)
          --no-thumbnails  keep the pictures already in docs/generated/
        """;

    private static async Task<int> GeneratedAsync(string[] args)
    {
        if (!TryParse(args, GeneratedUsage, withSweep: true, out var repo, out var game, out var thumbnails, out var sweep))
        {
            return 2;
        }

        // The repository is settled first because the defaults for the game, the sweep and the
        // output all lie inside it. Paths given on the command line are used as they are, relative
        // to the working folder.
        repo ??= FindRepository();
        if (repo is null)
        {
            Console.Error.WriteLine("No repository (a folder with content/Levels) around the working folder; pass --repo DIR.");
            return 2;
        }

        game ??= Path.Combine(repo, "src", "JellyReach", "bin", "Debug", "net10.0", "JellyReach.dll");
        var docs = Path.Combine(repo, "docs");
        var pictures = Path.Combine(docs, "generated");
        Directory.CreateDirectory(pictures);
        sweep ??= Path.Combine(pictures, "sweep.json");
        var pool = Rooms(Path.Combine(repo, "content", "Generated", "rooms.json"));
        var swept = Rooms(sweep);
        // Rooms returns an empty list for a missing file, so missing and empty inputs both end
        // here. The pool is named first when both are empty. Later code relies on this check: it
        // reads swept[0] and takes the largest of the flicks.
        if (pool.Count == 0 || swept.Count == 0)
        {
            Console.Error.WriteLine($"No rooms to show: {(pool.Count == 0 ? "content/Generated/rooms.json" : sweep)} is missing or empty.");
            return 2;
        }

        // Twelve rooms spread over the pool's difficulties, gentlest first.
        var ordered = pool.OrderBy(r => r["difficulty"]!.GetValue<decimal>()).ThenBy(r => r["seed"]!.GetValue<int>()).ToList();
        // Even steps through the sorted pool by integer division, with the gentlest and the
        // hardest room both included: 100 rooms give the indexes 0, 9, 18 and so on to 99. A pool
        // of twelve or fewer is shown whole, and the inner Math.Max keeps a pool of one from
        // dividing by zero.
        var shown = Enumerable.Range(0, Math.Min(12, ordered.Count)).Select(i => ordered[i * (ordered.Count - 1) / Math.Max(1, Math.Min(12, ordered.Count) - 1)]).Distinct().ToList();
        if (thumbnails)
        {
            if (!File.Exists(game))
            {
                Console.Error.WriteLine($"The game is not built: {game} does not exist (dotnet build first, or pass --game).");
                return 2;
            }

            var work = Directory.CreateTempSubdirectory("jr-gen-shots-");
            var playOnly = Path.Combine(work.FullName, "play.input");
            File.WriteAllLines(playOnly, ["1 0 0 up", "3 540 320 down", "4 540 320 up"]);
            var failed = new List<string>();
            foreach (var room in shown)
            {
                var name = room["name"]!.GetValue<string>();
                // Rooms are drawn one after another, each with its own data folder so that no save
                // carries over to the next. Shoot returns null on success, so the pattern matches
                // only a problem, and the loop goes on so that one run reports all the failures.
                if (await Shoot(game, repo, work.FullName, Path.Combine(pictures, name + ".png"), 180,
                    "--room", Path.Combine(repo, "content", "Generated", name + ".json"), "--level", "31", "--input", playOnly, "--frames", "40",
                    "--data-dir", Path.Combine(work.FullName, "data-" + name)) is { } problem)
                {
                    failed.Add($"{name}: {problem}");
                }
            }

            // Deleted before the failures are looked at, so the early return below does not leave
            // the folder behind.
            work.Delete(recursive: true);
            if (failed.Count > 0)
            {
                Console.Error.WriteLine(string.Join(Environment.NewLine, failed));
                return 1;
            }
        }

        // The three arrays run parallel: index i is the same room in each, which both the
        // correlation and the plot depend on.
        var asked = swept.Select(r => (double)r["difficulty"]!.GetValue<decimal>()).ToArray();
        var flicks = swept.Select(r => (double)r["flicks"]!.GetValue<int>()).ToArray();
        // Turned from wins into losses so that it should rise with difficulty as the flicks do:
        // 250 wins in 1000 runs become 75.
        var losing = swept.Select(r => 100.0 - 100.0 * r["randomWins"]!.GetValue<int>() / Math.Max(1, r["randomRuns"]!.GetValue<int>())).ToArray();
        var rhoFlicks = Spearman(asked, flicks);
        var rhoLosing = Spearman(asked, losing);
        DrawSweep(asked, flicks, losing, rhoFlicks, rhoLosing, Path.Combine(pictures, "difficulty.png"));
        // The written part of the page (from "## How rooms are made" on) is kept as it is.
        var page = Path.Combine(docs, "generated.md");
        var kept = File.Exists(page) ? File.ReadAllText(page) : "";
        // The search includes the line break before the heading, so a mention of it within a line
        // does not match. The kept text then starts with that break, which leaves a blank line
        // after the generated text. Without a page or a heading, the bare heading is written for
        // someone to fill in.
        var at = kept.IndexOf("\n" + WrittenPart, StringComparison.Ordinal);
        File.WriteAllText(page, GeneratedMarkdown(shown, swept, rhoFlicks, rhoLosing) + (at < 0 ? "\n" + WrittenPart + "\n" : kept[at..]));
        Console.WriteLine($"Wrote {Path.Combine(docs, "generated.md")}: {shown.Count} rooms shown, {swept.Count} in the sweep.");
        return 0;
    }

    /// <summary>
    /// Marks where the generated text ends. It must stay equal to the heading in docs/generated.md:
    /// if only one of them changes, the search misses and the next run replaces the written text
    /// with a bare heading. The page's own link to #how-rooms-are-made depends on it too.
    /// </summary>
    private const string WrittenPart = "## How rooms are made";

    /// <summary>
    /// A missing file or a root that is not an array gives an empty list, and array items that are
    /// not objects are dropped. Text that is not valid JSON still throws.
    /// </summary>
    private static List<JsonObject> Rooms(string file) =>
        File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonArray array ? array.OfType<JsonObject>().ToList() : new();

    /// <summary>Spearman's rank correlation: Pearson's of the ranks, ties given their mean rank.</summary>
    internal static double Spearman(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        // Both lists must have the same length and at least one value, as Average throws on none.
        // For x = 1, 2, 2 and y = 5, 7, 9 the ranks are 1, 2.5, 2.5 and 1, 2, 3; the sums are sxy
        // = 1.5, sxx = 1.5 and syy = 2, which gives 1.5 / √3, about 0.87.
        var rx = Ranks(x);
        var ry = Ranks(y);
        var mx = rx.Average();
        var my = ry.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < rx.Length; i++)
        {
            sxy += (rx[i] - mx) * (ry[i] - my);
            sxx += (rx[i] - mx) * (rx[i] - mx);
            syy += (ry[i] - my) * (ry[i] - my);
        }

        // When all values of one list are equal, its ranks have no spread and there is no
        // correlation to give, as in a sweep of a single difficulty.
        return sxx == 0 || syy == 0 ? double.NaN : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Gives each value its rank from 1 up, in the order of the input: the positions are sorted by
    /// value, and each rank is written back to the position it came from.
    /// </summary>
    private static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (var i = 0; i < order.Length;)
        {
            // Stretches j to the last of the values equal to the one at i, so that i to j is one
            // group of ties.
            var j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]])
            {
                j++;
            }

            for (var k = i; k <= j; k++)
            {
                // The mean of the ranks i + 1 to j + 1. For 10, 20, 20, 30 the tie has i = 1 and j
                // = 2, so both get 2.5, and the ranks are 1, 2.5, 2.5, 4.
                ranks[order[k]] = (i + j) / 2.0 + 1;
            }

            i = j + 1;
        }

        return ranks;
    }

    /// <summary>
    /// Draws both measures over the same horizontal positions, the losing share on the left axis
    /// and the flicks on the right. The correlations arrive already computed from the unshifted
    /// difficulties and appear only in the legend.
    /// </summary>
    private static void DrawSweep(double[] asked, double[] flicks, double[] losing, double rhoFlicks, double rhoLosing, string file)
    {
        var plot = new Plot();
        // A little spread sideways, so rooms of one difficulty do not hide each other.
        var spread = asked.Select((a, i) => a - 0.15 + 0.3 * ((i * 37 % 11) / 10.0)).ToArray();
        // The sideways shift depends only on the room's index, so the same sweep gives the same
        // plot. It stays within 0.15 either way: index 0 moves by -0.15, and index 1 by -0.03,
        // since 37 % 11 is 4.
        var lose = plot.Add.ScatterPoints(spread, losing);
        lose.Color = Color.FromHex("#E9784F");
        lose.MarkerSize = 6;
        lose.LegendText = string.Create(CultureInfo.InvariantCulture, $"random play loses (%), ρ = {rhoLosing:0.00}");
        var steps = plot.Add.ScatterPoints(spread, flicks);
        // Flick counts are small beside percentages and would lie flat along the bottom of the
        // left axis.
        steps.Axes.YAxis = plot.Axes.Right;
        steps.Color = Color.FromHex("#7A4E9E");
        steps.MarkerSize = 6;
        steps.MarkerShape = MarkerShape.FilledSquare;
        steps.LegendText = string.Create(CultureInfo.InvariantCulture, $"flicks in the shortest win, ρ = {rhoFlicks:0.00}");
        plot.Font.Set("DejaVu Sans");
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Measured against asked difficulty, {asked.Length} generated rooms"));
        plot.Axes.Bottom.Label.Text = "difficulty asked";
        plot.Axes.Left.Label.Text = "random sequences of 12 flicks that lose (%)";
        plot.Axes.Right.Label.Text = "flicks in the shortest win";
        // Leaves half a step around difficulties 1 to 10, so the shifted points at both ends stay
        // inside.
        plot.Axes.SetLimitsX(0.5, 10.5);
        plot.Axes.SetLimitsY(-2, 102, plot.Axes.Left);
        // A tenth of headroom over the largest count, and never less than 4: a maximum of 10 gives
        // 11, a maximum of 3 gives 4.
        plot.Axes.SetLimitsY(0, Math.Max(4, flicks.Max() * 1.1), plot.Axes.Right);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(file, 1000, 480);
    }

    /// <summary>
    /// Returns the text above the written part only, ending in a line break; the caller joins the
    /// rest. Numbers are formatted with the invariant culture, so the page does not change with the
    /// machine's language.
    /// </summary>
    private static string GeneratedMarkdown(List<JsonObject> shown, List<JsonObject> swept, double rhoFlicks, double rhoLosing)
    {
        var md = new StringBuilder();
        md.AppendLine("# Generated rooms");
        md.AppendLine();
        md.AppendLine("Past the campaign the start screen offers a **daily room** and an **endless run**, on rooms the room generator");
        md.AppendLine("(`src/Game/rooms`) makes from the campaign's pieces and the solver proves winnable before any player sees one. How");
        md.AppendLine("they are made, proven and played: [the end of this page](#how-rooms-are-made). The pictures are the game's own,");
        md.AppendLine("a moment after PLAY in the 540 x 960 window, of twelve rooms of the pool shipped in `content/Generated`:");
        md.AppendLine();
        md.AppendLine("| Room | First view | What it asks | Asked | Flicks | Game time (s) | Random wins | Dead ends |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in shown)
        {
            var name = r["name"]!.GetValue<string>();
            var runs = r["randomRuns"]!.GetValue<int>();
            md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| `{name}` | <img src=\"generated/{name}.png\" width=\"135\" alt=\"{name}\"> | {r["idea"]!.GetValue<string>()} | {r["difficulty"]!.GetValue<decimal>()} | {r["flicks"]!.GetValue<int>()} | {r["gameTime"]!.GetValue<int>()} | {(runs == 0 ? "–" : $"{100.0 * r["randomWins"]!.GetValue<int>() / runs:0.#} % of {runs}")} | {DeadEnds(r)} |"));
        }

        md.AppendLine();
        md.AppendLine("## Asked and measured difficulty");
        md.AppendLine();
        // A room without seedsTried counts as one seed, its own. The rooms thrown away are the
        // difference: 60 seeds for 50 rooms means 10.
        var seeds = swept.Sum(r => r["seedsTried"]?.GetValue<int>() ?? 1);
        // Rooms per difficulty is a whole-number division, exact only for an even sweep: 50 rooms
        // over 10 difficulties give 5, and so do 52.
        md.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{swept.Count} rooms, {swept.Count / Math.Max(1, swept.Select(r => r["difficulty"]!.GetValue<decimal>()).Distinct().Count())} at each difficulty from 1 to 10, each proven and then measured as the levels are (`docs/levels.md`): the"));
        // The number of random runs is read from the first room and stands for the whole sweep.
        md.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"flicks of the shortest win the solver found, and the share of {swept[0]["randomRuns"]!.GetValue<int>()} random sequences of 12 flicks that win. {seeds} seeds were tried to get them"));
        md.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"({seeds - swept.Count} {(seeds - swept.Count == 1 ? "room" : "rooms")} thrown away: no win within the time limit, or dead ends over the limit). Spearman's rank correlation of the difficulty asked with:"));
        md.AppendLine();
        md.AppendLine(string.Create(CultureInfo.InvariantCulture, $"- the flicks of the shortest win: **ρ = {rhoFlicks:0.00}**"));
        md.AppendLine(string.Create(CultureInfo.InvariantCulture, $"- the share of random play that loses: **ρ = {rhoLosing:0.00}**"));
        md.AppendLine();
        md.AppendLine("![Measured against asked difficulty](generated/difficulty.png)");
        md.AppendLine();
        md.AppendLine("| Asked | Rooms | Shafts | Median flicks | Median random wins | Median time to make, prove and audit (s) |");
        md.AppendLine("|---|---|---|---|---|---|");
        // Each median in a row is taken on its own, so the figures of one row need not belong to
        // one room.
        foreach (var g in swept.GroupBy(r => r["difficulty"]!.GetValue<decimal>()).OrderBy(g => g.Key))
        {
            var shafts = g.Count(r => r["kind"]!.GetValue<string>() == "shaft");
            md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key} | {g.Count()} | {shafts} | {Median(g.Select(r => (double)r["flicks"]!.GetValue<int>()))} | {Median(g.Select(r => 100.0 * r["randomWins"]!.GetValue<int>() / Math.Max(1, r["randomRuns"]!.GetValue<int>()))):0.#} % | {Median(g.Select(r => r["proveSeconds"]!.GetValue<double>())):0.0} |"));
        }

        return md.ToString();
    }

    /// <summary>A room's dead-end share among the states its audit searched on from, or a dash when it was not audited.</summary>
    private static string DeadEnds(JsonObject r) =>
        r["deadEndShare"]?.GetValue<double>() is double share && r["auditStates"]?.GetValue<int>() is int states
            ? string.Create(CultureInfo.InvariantCulture, $"{100 * share:0.#} % of {states}")
            : "–";

    /// <summary>
    /// The middle value of an odd count, or the mean of the middle two: 1, 3, 5, 9 give 4. No
    /// values give NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
