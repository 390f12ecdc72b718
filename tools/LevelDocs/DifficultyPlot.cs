/*
 * Draws one chart with two scales from the solver's figures: bars for flicks on the left axis and
 * a line for random wins in percent on the right. A level without figures keeps its place on the
 * axis but gets neither bar nor point.
 */
using System.Text.Json.Nodes;
using ScottPlot;

namespace JellyReach.LevelDocs;

/// <summary>The difficulty of the levels at a glance: flicks in the shortest win as bars, random play's win share as a line.</summary>
public static class DifficultyPlot
{
    public static void Draw(IReadOnlyList<int> levels, IReadOnlyDictionary<int, JsonObject> figures, string file)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var xs = new List<double>();
        var shares = new List<double>();
        foreach (var n in levels)
        {
            if (!figures.TryGetValue(n, out var f))
            {
                continue;
            }

            // No "drags" figure means no bar, rather than a bar of height zero.
            if (f["drags"]?.GetValue<int>() is int drags)
            {
                bars.Add(new Bar { Position = n, Value = drags, FillColor = Color.FromHex("#7A4E9E"), LineWidth = 0, Size = 0.7 });
            }

            // The test for more than zero also guards the division: 250 wins in 1000 runs give 25.
            if (f["randomRuns"]?.GetValue<int>() is int runs and > 0)
            {
                xs.Add(n);
                shares.Add(100.0 * f["randomWins"]!.GetValue<int>() / runs);
            }
        }

        var barPlot = plot.Add.Bars(bars);
        barPlot.LegendText = "flicks in the shortest win";
        // Points are joined in the order of levels, so the caller passes them in rising order.
        var line = plot.Add.Scatter(xs.ToArray(), shares.ToArray());
        line.Axes.YAxis = plot.Axes.Right;
        line.Color = Color.FromHex("#E9784F");
        line.LineWidth = 3;
        line.MarkerSize = 8;
        line.LegendText = "random play wins (%)";

        plot.Font.Set("DejaVu Sans");
        plot.Title("Difficulty across the levels");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "flicks in the shortest win (bars)";
        plot.Axes.Right.Label.Text = "random sequences that win (%, line)";
        // Leaves room for the outer bars, which reach 0.35 to either side of their number. Thirty
        // levels give 0.3 to 30.7, and an empty list still gives a valid range up to 2.7.
        plot.Axes.SetLimitsX(0.3, Math.Max(2, levels.Count == 0 ? 2 : levels.Max()) + 0.7);
        // A quarter of headroom above the tallest bar, and at least 4: a highest value of 12 gives
        // a top of 15.
        plot.Axes.SetLimitsY(0, Math.Max(4, bars.Count == 0 ? 4 : bars.Max(b => b.Value) * 1.25), plot.Axes.Left);
        plot.Axes.SetLimitsY(0, 100, plot.Axes.Right);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.ShowLegend(Alignment.UpperCenter);
        plot.SavePng(file, 1000, 420);
    }
}
