/*
 * Checks the arithmetic that turns sweep results into balance figures, on small hand-made runs
 * whose answers can be worked out on paper. No level is played: Run builds each result, and
 * LevelSweep's static methods do the sums.
 */
using Starlance.Run;
using Starlance.State;

namespace Starlance.Tests.ContentTests;

/// <summary>The sweep's seeds past a base, and the figures it reads from runs: star lines, the three-star share and the score-attack table.</summary>
public class SweepFiguresTests
{
    private static SweepResult Run(int level, Pilot pilot, int seed, bool won, double damage, int score = 0) =>
        new(level, won ? "won" : "lost", 60, score, damage, 0, null) { Pilot = pilot, Seed = seed };

    [Theory]
    [InlineData(0, 3, new[] { 1, 2, 3 })]
    [InlineData(200, 4, new[] { 201, 202, 203, 204 })]
    [InlineData(-2, 2, new[] { -1, 0 })]
    public void Seeds_run_on_from_the_base(int seedBase, int count, int[] seeds) =>
        Assert.Equal(seeds, LevelSweep.SeedRange(seedBase, count));

    [Fact]
    public void Star_lines_come_from_the_skilled_runs_and_their_share_is_counted_against_the_lines()
    {
        var runs = new List<SweepResult>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // Seed 8 is lost with damage 160 and still counts among the eight, so 0.375 x 8 picks
            // the third lowest. The casual runs cost 1 each and would drag the line down to 1 if
            // they were counted.
            runs.Add(Run(80, Pilot.Skilled, seed, won: seed != 8, damage: 20 * seed));
            runs.Add(Run(80, Pilot.Casual, seed, won: true, damage: 1));
        }
        var lines = LevelSweep.StarLines(runs, Pilot.Skilled, 0.375);
        Assert.Equal(60f, lines[80]);   // the third lowest of eight: 20, 40, 60
        // A run on the line earns its stars: 20, 40 and 60 pass a line of 60.
        Assert.Equal(3 / 8.0, LevelSweep.ThreeStarShare(runs.Where(r => r.Pilot == Pilot.Skilled), n => lines[n]));
    }

    [Fact]
    public void The_score_attack_table_gives_each_pilot_its_median_the_ratio_and_the_spread()
    {
        SweepResult[] runs =
        [
            Run(4, Pilot.Expert, 1, true, 0, 3000), Run(4, Pilot.Expert, 2, true, 0, 5000), Run(4, Pilot.Expert, 3, true, 0, 4000),
            Run(4, Pilot.Casual, 1, true, 0, 2000), Run(4, Pilot.Casual, 2, false, 0, 500),
        ];
        // The lost casual run counts in the median, (2000 + 500) / 2 = 1250, but not in the
        // spread, (5000 - 2000) / 2000 = 150%.
        var table = LevelSweep.AttackTable(runs);
        var line = table.Split('\n').Single(l => l.TrimStart().StartsWith("4 ", StringComparison.Ordinal));
        // Medians 4000 and 1250; won scores 2000 to 5000.
        Assert.Equal(["4", "4000", "1250", "3.20", "150%"], line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}
