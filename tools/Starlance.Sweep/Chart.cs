/*
 * Draws one PNG with two plots stacked on a shared range of levels, win rate above and mean damage
 * below. Draw narrows the results to the numbered levels of a single ship, shades the boss levels,
 * then adds one line per pilot to each plot, averaging over the seeds. The axis limits are set
 * after the lines, since the damage limit comes from the same means that are drawn.
 */
using ScottPlot;
using Starlance.Run;

namespace Starlance.Sweep;

/// <summary>Win rate and mean damage against level, one line per pilot, boss levels marked.</summary>
public static class Chart
{
    /// <summary>
    /// A pilot in the results must have an entry here, or the lookup in Draw throws. Both plots
    /// take a pilot's color from it, so the lines can be matched.
    /// </summary>
    private static readonly Dictionary<Pilot, ScottPlot.Color> s_colors = new()
    {
        [Pilot.Expert] = ScottPlot.Color.FromHex("#1f77b4"),
        [Pilot.Skilled] = ScottPlot.Color.FromHex("#2ca02c"),
        [Pilot.Casual] = ScottPlot.Color.FromHex("#ff7f0e"),
        [Pilot.Novice] = ScottPlot.Color.FromHex("#d62728"),
        [Pilot.HumanSkilled] = ScottPlot.Color.FromHex("#9467bd"),
        [Pilot.HumanCasual] = ScottPlot.Color.FromHex("#8c564b"),
    };

    public static void Draw(IReadOnlyList<SweepResult> results, string path, bool mortal)
    {
        // Ship 1 when it was flown, else the first ship in the results.
        var numbered = results.Where(r => r.Level != LevelSweep.EndlessLevel).ToList();
        // Results for ships 3 and 5 give ship 3; no numbered results at all give 1 and a chart
        // without lines.
        int ship = numbered.Any(r => r.Ship == 1) ? 1 : numbered.Select(r => r.Ship).DefaultIfEmpty(1).Min();
        var rows = numbered.Where(r => r.Ship == ship).ToList();

        var multi = new ScottPlot.Multiplot();
        multi.AddPlots(2);
        var wins = multi.GetPlot(0);
        var damage = multi.GetPlot(1);
        int seeds = rows.Select(r => r.Seed).Distinct().Count();
        wins.Title($"Win rate by level (ship {ship}, {seeds} seed{(seeds == 1 ? "" : "s")}{(mortal ? ", mortal" : "")})");
        wins.YLabel("runs won (%)");
        damage.Title("Mean damage taken by level (life 100)");
        damage.YLabel("damage");
        damage.XLabel("level (boss levels shaded)");
        foreach (var plot in new[] { wins, damage })
        {
            // Each band reaches half a level to both sides, so level 5 is shaded from 4.5 to 5.5.
            for (int n = 5; n <= 100; n += 5)
            {
                var band = plot.Add.HorizontalSpan(n - 0.5, n + 0.5);
                band.FillStyle.Color = ScottPlot.Colors.Gray.WithAlpha(0.25);
                band.LineStyle.Width = 0;
            }
        }
        foreach (var g in rows.GroupBy(r => r.Pilot).OrderBy(g => g.Key))
        {
            var byLevel = g.GroupBy(r => r.Level).OrderBy(l => l.Key).ToList();
            double[] xs = byLevel.Select(l => (double)l.Key).ToArray();
            // One point is the share of a level's runs that were won: 6 of 8 seeds give 75.
            double[] rate = byLevel.Select(l => 100.0 * l.Count(r => r.Won) / l.Count()).ToArray();
            double[] hurt = byLevel.Select(l => l.Average(r => r.Damage)).ToArray();
            var color = s_colors[g.Key];
            var a = wins.Add.Scatter(xs, rate, color);
            a.LegendText = g.Key.Name();
            a.MarkerSize = 3;
            var b = damage.Add.Scatter(xs, hurt, color);
            b.LegendText = g.Key.Name();
            b.MarkerSize = 3;
        }
        // The margin of 3 keeps points at 0 and 100 % clear of the frame.
        wins.Axes.SetLimitsY(-3, 103);
        // Leaves 5 % above the highest mean, so 40 gives 42, and at least 10 when damage is tiny
        // or there are no rows.
        damage.Axes.SetLimitsY(0, Math.Max(10, rows.GroupBy(r => (r.Pilot, r.Level)).Select(l => l.Average(r => r.Damage)).DefaultIfEmpty(0).Max() * 1.05));
        foreach (var plot in new[] { wins, damage })
        {
            plot.Axes.SetLimitsX(0, 101);
            plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        }
        multi.SavePng(path, 1400, 1000);
    }
}
