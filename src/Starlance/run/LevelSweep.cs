using System.Diagnostics;
using System.Globalization;
using System.Text;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Run;

/// <summary>
/// One run of a sweep: a numbered level (or the endless mode, <see cref="LevelSweep.EndlessLevel"/>),
/// flown by a pilot in a ship with a seed. An immortal run is invulnerable (it shows what a level
/// would cost); a mortal one has no gems and no advertisement, so its first loss ends it.
/// </summary>
public sealed record SweepRun(int Level, Pilot Pilot = Pilot.Expert, int Ship = 1, int Seed = 1, bool Mortal = false,
    Difficulty Difficulty = Difficulty.Normal, double Bound = LevelSweep.DefaultBound, bool VerifyReplay = false, bool ScoreAttack = false)
{
    public bool Endless => Level == LevelSweep.EndlessLevel;
}

/// <summary>What one run of a sweep came to. For the endless mode, GameSeconds is the survival time.</summary>
public sealed record SweepResult(int Level, string Outcome, double GameSeconds, int Score, double Damage, double WallSeconds, string? Error)
{
    public Pilot Pilot { get; init; } = Pilot.Expert;
    public int Ship { get; init; } = 1;
    public int Seed { get; init; } = 1;
    public float GameSpeed { get; init; } = 1;

    /// <summary>With a replay check: null when the run's recording played back to its very figures, else what differed.</summary>
    public string? ReplayMismatch { get; init; }

    public bool Won => Outcome == "won";
}

/// <summary>
/// Plays levels headless with the autopilot, to show that each can be won and how hard it hits: the
/// damage the ship took (or would have taken, when invulnerable). One game per thread, on all cores.
/// </summary>
public static class LevelSweep
{
    /// <summary>The endless mode's level number, in sweep results and the CSV.</summary>
    public const int EndlessLevel = Replay.EndlessLevel;

    /// <summary>Game seconds a level may take before the sweep calls it stuck.</summary>
    public const double DefaultBound = 300;

    /// <summary>The CSV's header line.</summary>
    public const string CsvHeader = "level,pilot,ship,seed,outcome,damage,game_seconds";

    /// <summary>The seeds of a sweep: <paramref name="count"/> of them after <paramref name="seedBase"/> (base 200, count 32: seeds 201 to 232).</summary>
    public static IEnumerable<int> SeedRange(int seedBase, int count) => Enumerable.Range(seedBase + 1, count);

    public static SweepResult Play(SweepRun run)
    {
        var clock = Stopwatch.StartNew();
        var options = new GameOptions
        {
            Headless = true, Autoplay = true, Pilot = run.Pilot, Ship = run.Ship, Seed = run.Seed, Seconds = run.Bound,
            Invulnerable = !run.Mortal, Difficulty = run.Difficulty,
            // A mortal run has nothing to revive with: no gems (a fresh store has none) and no advertisement.
            Ads = run.Mortal ? AdsMode.Offline : AdsMode.Normal,
        };
        if (run.Endless) options.Endless = true;
        else options.Level = run.Level;
        options.ScoreAttack = run.ScoreAttack && !run.Endless;
        var log = new GameLog();
        SweepResult Result(string outcome, double seconds, int score, double damage, float speed, string? error, string? mismatch = null) =>
            new(run.Level, outcome, seconds, score, damage, clock.Elapsed.TotalSeconds, error)
            { Pilot = run.Pilot, Ship = run.Ship, Seed = run.Seed, GameSpeed = speed, ReplayMismatch = mismatch };
        try
        {
            var host = new GameHost(options, SettingsStore.InMemory(), log);
            float speed = 1;
            // The loss flows slow the game down: keep the speed the run had reached.
            host.RunHeadless(afterFrame: () => speed = MathF.Max(speed, host.Engine.TimeScale));
            var mismatch = run.VerifyReplay ? PlayBack(host.RecordedRun()) : null;
            return Result(host.Outcome ?? "stopped", host.Engine.Time, host.Score, host.Stats.DamageTaken, speed, FirstError(log), mismatch);
        }
        catch (Exception e)
        {
            return Result("error", 0, 0, 0, 1, e.Message);
        }
    }

    /// <summary>Plays the levels side by side, one game per thread; results in level order.</summary>
    public static IReadOnlyList<SweepResult> PlayAll(IEnumerable<int> levels, int seed = 1, double bound = DefaultBound, int? threads = null, Action<SweepResult>? done = null, int ship = 1) =>
        PlayAll(levels.Select(n => new SweepRun(n, Ship: ship, Seed: seed, Bound: bound)), threads, done);

    /// <summary>Plays the runs side by side, one game per thread; results in the order of the runs.</summary>
    public static IReadOnlyList<SweepResult> PlayAll(IEnumerable<SweepRun> runs, int? threads = null, Action<SweepResult>? done = null)
    {
        var list = runs.ToArray();
        var results = new SweepResult[list.Length];
        var lockDone = new object();
        // Longest first: the endless runs, the boss levels and the late levels take most of the time.
        var order = Enumerable.Range(0, list.Length).OrderByDescending(i => Cost(list[i])).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount }, i =>
        {
            results[i] = Play(list[i]);
            if (done is not null) lock (lockDone) done(results[i]);
        });
        return results;
    }

    /// <summary>Plays a run's recording (through the file format) with no pilot: null when it came to its recorded figures, else what differed.</summary>
    public static string? PlayBack(Replay? recorded)
    {
        if (recorded is null) return "nothing was recorded";
        var host = GameHost.ForReplay(ReplayFile.Read(ReplayFile.Write(recorded)), new GameLog());
        host.RunHeadless();
        var p = host.Playback!;
        return p.Done ? p.Mismatch : $"the playback stopped after {p.FramesPlayed} of {recorded.Frames.Count} frames";
    }

    private static double Cost(SweepRun r) => r.Endless ? 1e6 + r.Bound : (r.Level % 5 == 0 ? 1000 : 0) + r.Level;

    private static string? FirstError(GameLog log)
    {
        foreach (var line in log.Recent)
            if (line.StartsWith("error:", StringComparison.Ordinal)) return line;
        return null;
    }

    /// <summary>One CSV line of a result (see <see cref="CsvHeader"/>).</summary>
    public static string CsvLine(SweepResult r) => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5:0.##},{6:0.###}",
        r.Level, r.Pilot.Name(), r.Ship, r.Seed, r.Outcome, r.Damage, r.GameSeconds);

    /// <summary>Reads back a CSV written by <see cref="CsvLine"/>; a bad line is reported with its number.</summary>
    public static IReadOnlyList<SweepResult> ReadCsv(IEnumerable<string> lines, string source)
    {
        var results = new List<SweepResult>();
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        foreach (var line in lines)
        {
            n++;
            if (n == 1)
            {
                if (line.Trim() != CsvHeader) throw new FormatException($"{source}:1: the header must be '{CsvHeader}'");
                continue;
            }
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (f.Length != 7 || !int.TryParse(f[0], inv, out var level) || !Pilots.TryParse(f[1], out var pilot)
                || !int.TryParse(f[2], inv, out var ship) || !int.TryParse(f[3], inv, out var seed)
                || !double.TryParse(f[5], NumberStyles.Float, inv, out var damage) || !double.TryParse(f[6], NumberStyles.Float, inv, out var seconds))
                throw new FormatException($"{source}:{n}: not a line of {CsvHeader}");
            results.Add(new SweepResult(level, f[4], seconds, 0, damage, 0, null) { Pilot = pilot, Ship = ship, Seed = seed });
        }
        return results;
    }

    /// <summary>
    /// The three-star line of each level from mortal runs (see <see cref="StarLines.LineFrom"/>):
    /// the runs of <paramref name="pilot"/>, so that about <paramref name="share"/> of them earn three stars.
    /// </summary>
    public static Dictionary<int, float> StarLines(IEnumerable<SweepResult> results, Pilot pilot, double share)
    {
        var lines = new Dictionary<int, float>();
        foreach (var g in results.Where(r => r.Pilot == pilot && r.Level is >= 1 and <= 100).GroupBy(r => r.Level))
            lines[g.Key] = State.StarLines.LineFrom(g.Where(r => r.Won).Select(r => r.Damage).ToList(), g.Count(), share);
        return lines;
    }

    /// <summary>The share of runs that earned three stars against the lines (a win within its level's line).</summary>
    public static double ThreeStarShare(IEnumerable<SweepResult> results, Func<int, float> line)
    {
        var list = results.ToList();
        return list.Count == 0 ? 0 : list.Count(r => r.Won && r.Damage <= line(r.Level)) / (double)list.Count;
    }

    /// <summary>
    /// Score attack by level: each pilot's median score, the expert's median over the casual one's,
    /// and how far the won scores of the level spread ((highest - lowest) / lowest).
    /// </summary>
    public static string AttackTable(IReadOnlyList<SweepResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var pilots = results.Select(r => r.Pilot).Distinct().OrderBy(p => p).ToList();
        var sb = new StringBuilder();
        sb.Append("score attack: median score by pilot; expert/casual; spread of won scores\nlevel");
        foreach (var p in pilots) sb.Append(inv, $" {p.Name(),13}");
        sb.AppendLine("  exp/cas  spread");
        foreach (var g in results.Where(r => r.Level != EndlessLevel).GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            sb.Append(inv, $"{g.Key,5}");
            foreach (var p in pilots)
            {
                var scores = g.Where(r => r.Pilot == p).Select(r => (double)r.Score).ToList();
                sb.Append(inv, $" {(scores.Count == 0 ? "-" : Median(scores).ToString("0", inv)),13}");
            }
            var e = g.Where(r => r.Pilot == Pilot.Expert).Select(r => (double)r.Score).ToList();
            var c = g.Where(r => r.Pilot == Pilot.Casual).Select(r => (double)r.Score).ToList();
            sb.Append(e.Count > 0 && c.Count > 0 && Median(c) > 0 ? string.Format(inv, "  {0,7:0.00}", Median(e) / Median(c)) : "        -");
            var won = g.Where(r => r.Won).Select(r => (double)r.Score).ToList();
            sb.AppendLine(won.Count > 1 && won.Min() > 0 ? string.Format(inv, "  {0,5:0}%", 100 * (won.Max() - won.Min()) / won.Min()) : "      -");
        }
        return sb.ToString();
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return 0;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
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
