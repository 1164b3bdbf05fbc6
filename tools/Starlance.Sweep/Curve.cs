/*
 * Turns sweep results into a text report: first a table by decade for each pilot and ship, then
 * numbered goals marked as holding or failing. Report splits the endless runs from the numbered
 * levels and takes each goal's runs from those. A goal is printed only when there are runs to
 * measure it on, so a sweep of one pilot gives a short list with gaps in the numbers. The verdicts
 * are text only; nothing is returned for a caller to act on.
 */
using System.Globalization;
using System.Text;
using Starlance.Run;

namespace Starlance.Sweep;

/// <summary>
/// The difficulty curve in figures: win rates by decade for each pilot and ship, what each boss level
/// costs against the four levels before it, and the endless mode's survival. Each figure is printed
/// beside the goal it is measured against, so a sweep says at once what holds.
/// </summary>
public static class Curve
{
    /// <summary>
    /// Keeps the decimal point in the figures whatever the language of the machine.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Report(IReadOnlyList<SweepResult> all)
    {
        var sb = new StringBuilder();
        var levels = all.Where(r => r.Level != LevelSweep.EndlessLevel).ToList();
        var ship1 = levels.Where(r => r.Ship == 1).ToList();

        foreach (var g in levels.GroupBy(r => (r.Pilot, r.Ship)).OrderBy(g => g.Key))
        {
            sb.AppendLine(Inv, $"{g.Key.Pilot.Name()}, ship {g.Key.Ship}: won {g.Count(r => r.Won)}/{g.Count()}");
            sb.AppendLine("  decade    won    rate  mean_damage  mean_game_s");
            // Subtracting 1 first keeps level 10 with 1-9: (10 - 1) / 10 is 0, printed as 1-10,
            // while level 11 gives 1, printed as 11-20.
            foreach (var d in g.GroupBy(r => (r.Level - 1) / 10).OrderBy(d => d.Key))
                sb.AppendLine(Inv, $"  {d.Key * 10 + 1,3}-{d.Key * 10 + 10,-3} {d.Count(r => r.Won),4}/{d.Count(),-4} {Rate(d),5:0}% {d.Average(r => r.Damage),11:0.0} {d.Average(r => r.GameSeconds),12:0.0}");
        }

        sb.AppendLine();
        sb.AppendLine("The curve (ship 1 unless a line says otherwise):");
        var expert = Of(ship1, Pilot.Expert);
        if (expert.Count > 0)
        {
            var lost = expert.Where(r => !r.Won).Select(r => $"{r.Level}/seed {r.Seed}").ToList();
            // A single loss fails the goal. The list stops at 20 entries, but the verdict counts
            // all the losses.
            Line(sb, 1, lost.Count == 0, $"expert wins {expert.Count(r => r.Won)}/{expert.Count} runs{(lost.Count == 0 ? "" : "; lost: " + string.Join(", ", lost.Take(20)))}");
        }
        var skilled = Of(ship1, Pilot.Skilled);
        if (skilled.Count > 0)
        {
            var decades = Decades(skilled);
            // Won / runs < 3/8 multiplied out, so that it stays in whole numbers and fits any
            // count of seeds. With 8 runs, 2 wins give 16 < 24 and are weak; 3 wins give 24 and
            // pass.
            var weak = skilled.GroupBy(r => r.Level).Where(l => l.Count(r => r.Won) * 8 < 3 * l.Count()).Select(l => $"{l.Key} ({l.Count(r => r.Won)}/{l.Count()})").ToList();
            Line(sb, 2, decades.All(d => d.rate >= 75) && weak.Count == 0,
                $"skilled by decade {Show(decades)}; lowest {decades.Min(d => d.rate):0}%; levels under 3 of 8: {(weak.Count == 0 ? "none" : string.Join(", ", weak))}");
        }
        var casual = Of(ship1, Pilot.Casual);
        if (casual.Count > 0)
        {
            var decades = Decades(casual);
            double first = RateOf(casual, 1, 10), last = RateOf(casual, 91, 100);
            // Compares each decade with the next one present. Rates of 60, 50 and 58 give -10 and
            // 8, so the largest rise is 8; a single decade has no pair and gives 0.
            double rise = decades.Zip(decades.Skip(1), (a, b) => b.rate - a.rate).DefaultIfEmpty(0).Max();
            // The goal bounds both ends and the way between: later decades may win more than the
            // one before by 5 points at most.
            Line(sb, 3, first >= 95 && last is >= 15 and <= 50 && rise <= 5,
                $"casual 1-10 {first:0}%, 91-100 {last:0}%, largest rise from one decade to the next {rise:+0;-0;0} points; by decade {Show(decades)}");
        }
        var novice = Of(ship1, Pilot.Novice);
        if (novice.Count > 0)
        {
            double first = RateOf(novice, 1, 3), early = RateOf(novice, 11, 20);
            Line(sb, 4, first >= 90 && early <= 50, $"novice 1-3 {first:0}%, 11-20 {early:0}%");
        }
        if (skilled.Count > 0)
        {
            var ratios = new List<string>();
            bool ok = true;
            int measured = 0;
            for (int n = 5; n <= 100; n += 5)
            {
                var boss = skilled.Where(r => r.Level == n).ToList();
                // Level 5 is measured against 1-4 and level 10 against 6-9, so no boss level is in
                // the baseline. A boss level lacking runs on either side is skipped.
                var before = skilled.Where(r => r.Level >= n - 4 && r.Level < n).ToList();
                if (boss.Count == 0 || before.Count == 0) continue;
                measured++;
                // Mean damage of 20 before and 30 on the boss give 1.5, which fits. A baseline
                // without damage gives infinity, which is out of range and gets the star.
                double b = before.Average(r => r.Damage), ratio = b > 0 ? boss.Average(r => r.Damage) / b : double.PositiveInfinity;
                bool fits = ratio is >= 1.2 and <= 3;
                ok &= fits;
                ratios.Add(string.Format(Inv, "{0}: {1:0.00}{2}", n, ratio, fits ? "" : "*"));
            }
            // With nothing measured ok would still be true, so the line is left out rather than
            // reported as holding.
            if (measured > 0) Line(sb, 5, ok, $"skilled boss damage over the four levels before (* out of 1.2-3): {string.Join(", ", ratios)}");
        }
        var endless = all.Where(r => r.Level == LevelSweep.EndlessLevel && r.Ship == 1).ToList();
        if (endless.Count > 0)
        {
            var parts = new List<string>();
            bool ok = true;
            foreach (var g in endless.GroupBy(r => r.Pilot).OrderBy(g => g.Key))
            {
                double minutes = Median(g.Select(r => r.GameSeconds / 60)), speed = Median(g.Select(r => (double)r.GameSpeed));
                int stopped = g.Count(r => r.Outcome == "stopped");
                parts.Add(string.Format(Inv, "{0} median {1:0.0} min (speed {2:0.00}{3})", g.Key.Name(), minutes, speed,
                    stopped > 0 ? $", {stopped} of {g.Count()} still flying at the bound" : ""));
                // Only skilled and casual are judged; other pilots are just listed. Skilled needs
                // a median of 8 minutes and a speed of 1.4, but the speed is not asked for when
                // all its runs read exactly 1, as runs from a CSV do.
                if (g.Key == Pilot.Skilled) ok &= minutes >= 8 && (speed >= 1.4 || g.All(r => r.GameSpeed == 1));
                if (g.Key == Pilot.Casual) ok &= minutes >= 3;
            }
            Line(sb, 6, ok, "endless " + string.Join("; ", parts) + (endless.All(r => r.GameSpeed == 1) ? " (speeds come from played runs, not from a CSV)" : ""));
        }
        // Taken from the runs of all ships, unlike the goals above, and compared only when casual
        // flew at least two.
        var casualShips = levels.Where(r => r.Pilot == Pilot.Casual && r.Level is >= 21 and <= 79).GroupBy(r => r.Ship).OrderBy(g => g.Key).ToList();
        if (casualShips.Count > 1)
        {
            var rates = casualShips.Select(g => (ship: g.Key, rate: Rate(g))).ToList();
            bool ok = true;
            // Compares each ship with all the later ones, not just its neighbour, so small drops
            // cannot add up. Rates of 60, 58 and 56 fail: each step is only 2, but 56 is under 60
            // - 3.
            for (int i = 0; i < rates.Count; i++)
                for (int j = i + 1; j < rates.Count; j++)
                    ok &= rates[j].rate >= rates[i].rate - 3;
            Line(sb, 7, ok, "casual 21-79 by ship " + string.Join(", ", rates.Select(r => string.Format(Inv, "{0}: {1:0.0}%", r.ship, r.rate))));
        }
        return sb.ToString();
    }

    private static List<SweepResult> Of(List<SweepResult> rs, Pilot p) => rs.Where(r => r.Pilot == p).ToList();

    private static double Rate(IEnumerable<SweepResult> rs)
    {
        int n = 0, won = 0;
        foreach (var r in rs) { n++; if (r.Won) won++; }
        // No runs give NaN. Comparisons with NaN are false, so a goal resting on an empty range of
        // levels reads as failing.
        return n == 0 ? double.NaN : 100.0 * won / n;
    }

    private static double RateOf(List<SweepResult> rs, int from, int to) => Rate(rs.Where(r => r.Level >= from && r.Level <= to));

    private static List<(int decade, double rate)> Decades(List<SweepResult> rs) =>
        rs.GroupBy(r => (r.Level - 1) / 10).OrderBy(g => g.Key).Select(g => (g.Key, Rate(g))).ToList();

    private static string Show(List<(int decade, double rate)> d) => string.Join(" ", d.Select(x => string.Format(Inv, "{0:0}", x.rate)));

    private static double Median(IEnumerable<double> v)
    {
        // An even count takes the mean of the middle two: 1, 3, 5, 9 gives 4.
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static void Line(StringBuilder sb, int n, bool holds, string text) =>
        sb.AppendLine(Inv, $"  {n}. {(holds ? "holds" : "FAILS")}: {text}");
}
