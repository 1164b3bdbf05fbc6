using Starlance.Run;
using Xunit.Abstractions;

namespace Starlance.Tests.ContentTests; // not ".Content": that would hide the Content type from the other tests

/// <summary>
/// Every numbered level played headless by the autopilot with an invulnerable ship, side by side on
/// all cores: each must reach its win within the bound of game time, and the damage the ship would
/// have taken must rise with the level on the whole.
/// </summary>
// Plays every level and the endless mode.
[Trait("Category", "Slow")]
public class LevelSweepTests(ITestOutputHelper output)
{
    private static readonly Lazy<IReadOnlyList<SweepResult>> s_sweep = new(() => LevelSweep.PlayAll(Enumerable.Range(1, 100), seed: 1));

    [Fact]
    public void Every_level_is_won_within_the_bound_of_game_time()
    {
        var results = s_sweep.Value;
        output.WriteLine(LevelSweep.Table(results));
        var failed = results.Where(r => !r.Won || r.Error is not null).Select(r => $"level {r.Level}: {r.Outcome} after {r.GameSeconds:0} s {r.Error}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        // Long enough to be a level, short enough not to drag.
        Assert.All(results, r => Assert.InRange(r.GameSeconds, 40, 240));
    }

    [Fact]
    public void The_damage_the_ship_would_take_rises_with_the_level_on_the_whole()
    {
        var results = s_sweep.Value;
        double Mean(int from, int to) => results.Where(r => r.Level >= from && r.Level <= to).Average(r => r.Damage);
        // The first quarter hits softest, the second harder, the second half hardest.
        Assert.True(Mean(1, 25) < Mean(26, 50), "levels 26-50 hit no harder than 1-25");
        Assert.True(Mean(26, 50) < Mean(51, 100), "levels 51-100 hit no harder than 26-50");
        // The first levels can be flown through on one life.
        Assert.All(results.Where(r => r.Level <= 5), r => Assert.True(r.Damage < 100, $"level {r.Level} would cost {r.Damage:0} life"));
        double rank = Rank(results.Select(r => (double)r.Level).ToArray(), results.Select(r => r.Damage).ToArray());
        Assert.True(rank > 0.3, $"damage follows the level number only weakly (rank correlation {rank:0.00})");
    }

    /// <summary>Spearman's rank correlation.</summary>
    private static double Rank(double[] a, double[] b)
    {
        static double[] Ranks(double[] v)
        {
            var order = Enumerable.Range(0, v.Length).OrderBy(i => v[i]).ToArray();
            var r = new double[v.Length];
            for (int k = 0; k < order.Length;)
            {
                int j = k;
                while (j + 1 < order.Length && v[order[j + 1]] == v[order[k]]) j++;
                for (int m = k; m <= j; m++) r[order[m]] = (k + j) / 2.0;
                k = j + 1;
            }
            return r;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        return cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(y => (y - mb) * (y - mb)));
    }

    [Fact]
    public void The_endless_mode_runs_ten_minutes_and_speeds_up()
    {
        var options = new GameOptions { Headless = true, Endless = true, Autoplay = true, Invulnerable = true, Seed = 3, Seconds = 600 };
        var log = new Starlance.Platform.GameLog();
        var host = new GameHost(options, Starlance.Platform.SettingsStore.InMemory(), log);
        float peakSpeed = 0;
        while (!host.Finished)
        {
            host.Frame(1f / 60f);
            host.Engine.Audio.Clear();
            peakSpeed = MathF.Max(peakSpeed, host.Engine.TimeScale);
        }
        output.WriteLine($"score {host.Manage?.Score}, speed {host.Engine.TimeScale:0.00}, damage {host.Stats.DamageTaken:0}");
        Assert.Equal("stopped", host.Outcome);
        Assert.True(host.Engine.Time >= 599.9);
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
        // 0.02 a cleared box: ten minutes clear a good many.
        Assert.True(host.Engine.TimeScale >= 1.3f, $"game speed only {host.Engine.TimeScale}");
    }
}

/// <summary>
/// A quick look at the mortal pilots (the full curve is the sweep tool's job): each wins a level it
/// should, a mortal run ends at its first loss, and the results come back as CSV lines.
/// </summary>
// Plays whole levels with every pilot.
[Trait("Category", "Slow")]
public class MortalSweepTests
{
    [Fact]
    public void Each_pilot_wins_an_early_level_and_the_novice_is_shot_down_late()
    {
        SweepRun[] runs =
        [
            new(30, Pilot.Expert, Seed: 2, Mortal: true),
            new(3, Pilot.Skilled, Seed: 2, Mortal: true),
            new(2, Pilot.Casual, Seed: 2, Mortal: true),
            new(1, Pilot.Novice, Seed: 2, Mortal: true),
            new(60, Pilot.Novice, Seed: 2, Mortal: true),
        ];
        var results = LevelSweep.PlayAll(runs);
        Assert.All(results, r => Assert.Null(r.Error));
        Assert.Equal(["won", "won", "won", "won", "lost"], results.Select(r => r.Outcome));
        // Lost means shot down with nothing to revive with: the life is gone, and the run ended there.
        Assert.True(results[4].Damage >= 100 && results[4].GameSeconds < 200, $"{results[4]}");
        Assert.Equal("60,novice,1,2,lost", string.Join(',', LevelSweep.CsvLine(results[4]).Split(',').Take(5)));
        var back = LevelSweep.ReadCsv([LevelSweep.CsvHeader, .. results.Select(LevelSweep.CsvLine)], "runs.csv");
        Assert.Equal(results.Select(r => (r.Level, r.Pilot, r.Outcome)), back.Select(r => (r.Level, r.Pilot, r.Outcome)));
    }

    [Fact]
    public void A_csv_that_is_not_the_sweep_s_names_its_line()
    {
        var e = Assert.Throws<FormatException>(() => LevelSweep.ReadCsv([LevelSweep.CsvHeader, "1,expert,1,1,won,0,60", "2,ace,1,1,won,0,60"], "runs.csv"));
        Assert.StartsWith("runs.csv:3:", e.Message);
        Assert.StartsWith("runs.csv:1:", Assert.Throws<FormatException>(() => LevelSweep.ReadCsv(["level,outcome"], "runs.csv")).Message);
    }
}
