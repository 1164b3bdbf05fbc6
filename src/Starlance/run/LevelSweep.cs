using System.Diagnostics;
using System.Globalization;
using System.Text;
using Starlance.Platform;

namespace Starlance.Run;

/// <summary>What one autopiloted, invulnerable run of a level came to.</summary>
public sealed record SweepResult(int Level, string Outcome, double GameSeconds, int Score, double Damage, double WallSeconds, string? Error)
{
    public bool Won => Outcome == "won";
}

/// <summary>
/// Plays numbered levels headless with the autopilot and an invulnerable ship, to show that each can be
/// won and how hard it hits: the damage the ship would have taken. One game per thread.
/// </summary>
public static class LevelSweep
{
    /// <summary>Game seconds a level may take before the sweep calls it stuck.</summary>
    public const double DefaultBound = 300;

    public static SweepResult Play(int level, int seed = 1, double bound = DefaultBound, int ship = 1)
    {
        var clock = Stopwatch.StartNew();
        var options = new GameOptions { Headless = true, Level = level, Autoplay = true, Invulnerable = true, Seed = seed, Ship = ship, Seconds = bound };
        var log = new GameLog();
        try
        {
            var host = new GameHost(options, SettingsStore.InMemory(), log);
            host.RunHeadless();
            var m = host.Manage;
            return new SweepResult(level, host.Outcome ?? "stopped", host.Engine.Time, m?.Score ?? 0, host.Stats.DamageTaken, clock.Elapsed.TotalSeconds, FirstError(log));
        }
        catch (Exception e)
        {
            return new SweepResult(level, "error", 0, 0, 0, clock.Elapsed.TotalSeconds, e.Message);
        }
    }

    /// <summary>Plays the levels side by side, one game per thread; results in level order.</summary>
    public static IReadOnlyList<SweepResult> PlayAll(IEnumerable<int> levels, int seed = 1, double bound = DefaultBound, int? threads = null, Action<SweepResult>? done = null, int ship = 1)
    {
        var list = levels.ToArray();
        var results = new SweepResult[list.Length];
        var lockDone = new object();
        // Longest first: the boss levels and the late levels take most of the time.
        var order = Enumerable.Range(0, list.Length).OrderByDescending(i => list[i] % 5 == 0 ? 1000 + list[i] : list[i]).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount }, i =>
        {
            results[i] = Play(list[i], seed, bound, ship);
            if (done is not null) lock (lockDone) done(results[i]);
        });
        return results;
    }

    private static string? FirstError(GameLog log)
    {
        foreach (var line in log.Recent)
            if (line.StartsWith("error:", StringComparison.Ordinal)) return line;
        return null;
    }

    /// <summary>A plain table of the results, one line per level, and a summary by tens of levels.</summary>
    public static string Table(IReadOnlyList<SweepResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  outcome  game_s   score  damage");
        foreach (var r in results)
            sb.AppendLine(string.Format(inv, "{0,5}  {1,-7} {2,7:0.0} {3,7} {4,7:0}{5}", r.Level, r.Outcome, r.GameSeconds, r.Score, r.Damage,
                r.Error is null ? "" : "  " + r.Error));
        sb.AppendLine();
        sb.AppendLine("levels   won  mean_game_s  max_game_s  mean_damage");
        foreach (var g in results.GroupBy(r => (r.Level - 1) / 10).OrderBy(g => g.Key))
        {
            var rs = g.ToList();
            sb.AppendLine(string.Format(inv, "{0,3}-{1,-3} {2,3}/{3,-2} {4,11:0.0} {5,11:0.0} {6,12:0}",
                rs.Min(r => r.Level), rs.Max(r => r.Level), rs.Count(r => r.Won), rs.Count,
                rs.Average(r => r.GameSeconds), rs.Max(r => r.GameSeconds), rs.Average(r => r.Damage)));
        }
        return sb.ToString();
    }
}
