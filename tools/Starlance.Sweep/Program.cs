using System.Globalization;
using Starlance.Run;
using Starlance.State;
using Starlance.Sweep;

// Plays levels headless with the autopilot and prints what each came to; see Usage below.
const string Usage =
    """
    usage: starlance-sweep [options] [FROM[-TO]]...   (levels 1-100; all of them when none are given)
      --pilot P[,P...]      expert, skilled, casual, novice (default expert)
      --ship K[,K...]       ships 1-6 (default 1)
      --seeds N             seeds 1..N (default 1)
      --seed N              one seed, N
      --mortal              not invulnerable, no gems, no advertisement: the first loss ends the run
      --difficulty D        relaxed, normal (the default) or hard
      --endless             also fly the endless mode (level 1000 in the results; game_seconds is the survival time)
      --endless-only        fly only the endless mode
      --endless-bound S     game seconds after which an endless run stops (default 900)
      --bound S             game seconds after which a level counts as stuck (default 300)
      --threads T           games at once (default: every core)
      --csv FILE            write every run as a line of level,pilot,ship,seed,outcome,damage,game_seconds
      --chart FILE.png      draw win rate and mean damage against level, one line per pilot
      --from-csv FILE       play nothing: read the runs from a CSV written before
      --quiet               no per-level table
      --shape               play each level invulnerable with the expert and print the enemy shots on
                            screen by wave and by thirds of the level (the level's rise), then stop
      --verify-replays      play each run's recording back with no pilot and report any that does not
                            come to the same outcome, score, damage and frame count
    """;

var pilots = new List<Pilot>();
var ships = new List<int>();
var seeds = new List<int>();
var levels = new List<int>();
bool mortal = false, endless = false, endlessOnly = false, quiet = false, verifyReplays = false, shape = false;
var difficulty = Difficulty.Normal;
double bound = LevelSweep.DefaultBound, endlessBound = 900;
int? threads = null;
string? csv = null, chart = null, fromCsv = null;
var inv = CultureInfo.InvariantCulture;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
        int Int(string s, int min, int max, string what) =>
            int.TryParse(s, NumberStyles.None, inv, out var v) && v >= min && v <= max ? v : throw new ArgumentException($"{a}: {what}, not '{s}'");
        double Seconds(string s) =>
            double.TryParse(s, NumberStyles.Float, inv, out var v) && v > 0 && double.IsFinite(v) ? v : throw new ArgumentException($"{a}: a number of seconds above 0, not '{s}'");
        switch (a)
        {
            case "--pilot":
                foreach (var name in Next().Split(','))
                    pilots.Add(Pilots.TryParse(name, out var p) ? p : throw new ArgumentException($"--pilot: expert, skilled, casual or novice, not '{name}'"));
                break;
            case "--ship":
                foreach (var k in Next().Split(',')) ships.Add(Int(k, 1, 6, "ships run from 1 to 6"));
                break;
            case "--seeds": seeds.AddRange(Enumerable.Range(1, Int(Next(), 1, 10000, "a number of seeds from 1"))); break;
            case "--seed":
                var seedText = Next();
                seeds.Add(int.TryParse(seedText, NumberStyles.AllowLeadingSign, inv, out var seed) ? seed : throw new ArgumentException($"--seed: a whole number, not '{seedText}'"));
                break;
            case "--mortal": mortal = true; break;
            case "--difficulty":
                var d = Next();
                if (!Difficulties.TryParse(d, out difficulty)) throw new ArgumentException($"--difficulty: relaxed, normal or hard, not '{d}'");
                break;
            case "--endless": endless = true; break;
            case "--endless-only": endless = endlessOnly = true; break;
            case "--endless-bound": endlessBound = Seconds(Next()); break;
            case "--bound": bound = Seconds(Next()); break;
            case "--threads": threads = Int(Next(), 1, 1024, "a number of threads from 1"); break;
            case "--csv": csv = Next(); break;
            case "--chart": chart = Next(); break;
            case "--from-csv": fromCsv = Next(); break;
            case "--quiet": quiet = true; break;
            case "--verify-replays": verifyReplays = true; break;
            case "--shape": shape = true; break;
            case "--help" or "-h": Console.Write(Usage); return 0;
            default:
                if (a.StartsWith('-')) throw new ArgumentException($"unknown option '{a}'");
                var parts = a.Split('-');
                int from = Int(parts[0], 1, 100, "levels run from 1 to 100");
                int to = parts.Length > 1 ? Int(parts[1], 1, 100, "levels run from 1 to 100") : from;
                if (parts.Length > 2 || from > to) throw new ArgumentException($"levels run from 1 to 100, not '{a}'");
                for (int n = from; n <= to; n++) levels.Add(n);
                break;
        }
    }
    if (verifyReplays && fromCsv is not null) throw new ArgumentException("--verify-replays plays the runs again; it cannot be given with --from-csv");
    if (chart is not null && !chart.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--chart: a .png file, not '{chart}'");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"sweep: {e.Message}");
    Console.Error.Write(Usage);
    return 2;
}
if (pilots.Count == 0) pilots.Add(Pilot.Expert);
if (ships.Count == 0) ships.Add(1);
if (seeds.Count == 0) seeds.Add(1);
if (levels.Count == 0 && !endlessOnly) levels.AddRange(Enumerable.Range(1, 100));
if (endlessOnly) levels.Clear();

if (shape)
{
    var jobs = levels.Distinct().SelectMany(n => seeds.Distinct().Select(s => (n, s))).ToArray();
    var shapes = new LevelShapeResult[jobs.Length];
    Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount },
        i => shapes[i] = LevelShape.Measure(jobs[i].n, jobs[i].s));
    Console.Write(LevelShape.Report(shapes));
    return 0;
}

IReadOnlyList<SweepResult> results;
if (fromCsv is not null)
{
    try { results = LevelSweep.ReadCsv(File.ReadLines(fromCsv), fromCsv); }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"sweep: {e.Message}");
        return 2;
    }
}
else
{
    var runs = new List<SweepRun>();
    foreach (var pilot in pilots.Distinct())
        foreach (var ship in ships.Distinct())
            foreach (var seed in seeds.Distinct())
            {
                foreach (var n in levels.Distinct()) runs.Add(new SweepRun(n, pilot, ship, seed, mortal, difficulty, bound, verifyReplays));
                if (endless) runs.Add(new SweepRun(LevelSweep.EndlessLevel, pilot, ship, seed, mortal, difficulty, endlessBound, verifyReplays));
            }
    int doneCount = 0;
    results = LevelSweep.PlayAll(runs, threads, r =>
    {
        doneCount++;
        if (r.Error is not null || doneCount % 50 == 0 || runs.Count <= 200)
            Console.Error.WriteLine($"[{doneCount}/{runs.Count}] level {r.Level} {r.Pilot.Name()} ship {r.Ship} seed {r.Seed}: {r.Outcome} in {r.GameSeconds:0.0} s, damage {r.Damage:0}{(r.Error is null ? "" : "  " + r.Error)}");
    });
}

if (csv is not null)
{
    var lines = new List<string> { LevelSweep.CsvHeader };
    lines.AddRange(results.OrderBy(r => r.Pilot).ThenBy(r => r.Ship).ThenBy(r => r.Level).ThenBy(r => r.Seed).Select(LevelSweep.CsvLine));
    File.WriteAllLines(csv, lines);
    Console.Error.WriteLine($"sweep: {results.Count} runs written to {csv}");
}
if (chart is not null)
{
    Chart.Draw(results, chart, mortal || fromCsv is not null);
    Console.Error.WriteLine($"sweep: chart drawn in {chart}");
}
if (!quiet && fromCsv is null && pilots.Count == 1 && ships.Count == 1 && seeds.Count == 1)
    Console.Write(LevelSweep.Table(results.Where(r => r.Level != LevelSweep.EndlessLevel).ToList()));
Console.Write(Curve.Report(results));
var unmatched = verifyReplays ? results.Where(r => r.ReplayMismatch is not null).ToList() : [];
if (verifyReplays)
{
    foreach (var r in unmatched)
        Console.WriteLine($"replay of level {r.Level} ({r.Pilot.Name()}, ship {r.Ship}, seed {r.Seed}) does not reproduce: {r.ReplayMismatch}");
    Console.WriteLine($"replays: {results.Count - unmatched.Count} of {results.Count} runs reproduce exactly");
}
// A mortal pilot may lose; an invulnerable one must win every level it flies.
return unmatched.Count > 0 || results.Any(r => r.Error is not null || r.Outcome == "error" || (!mortal && fromCsv is null && r.Level != LevelSweep.EndlessLevel && !r.Won)) ? 1 : 0;
