/*
 * Reads the options, gets a list of results by flying the runs or reading them from a CSV, and
 * passes that one list to each output asked for: CSV, chart, table, report, star lines and replay
 * check. The options are all checked before the first run starts, as a sweep can be long. --shape
 * is a separate path that measures, prints and ends early. Reports go to standard output, progress
 * and errors to standard error. The exit code is 0 when all went well, 1 when a run failed or a
 * replay differed, and 2 for bad options or files.
 */
using System.Globalization;
using Starlance.Run;
using Starlance.State;
using Starlance.Sweep;

// Plays levels headless with the autopilot and prints what each came to; see Usage below.
const string Usage =
    """
    usage: starlance-sweep [options] [FROM[-TO]]...   (levels 1-100; all of them when none are given)
      --pilot P[,P...]      expert, skilled, casual, novice, human-skilled, human-casual (default expert)
      --ship K[,K...]       ships 1-6 (default 1)
      --seeds N             N seeds, from the seed base + 1 (default 1)
      --seed-base B         the seeds of --seeds start after B (default 0: seeds 1..N), so that
                            seeds the levels were not tuned on can be run (--seed-base 200 --seeds 32)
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
      --score-attack        fly the levels as score attacks (mortal: no revival) and print each
                            pilot's median score by level, the expert's over the casual's, and the
                            spread of the won scores
      --stars FILE          write each level's three-star line into FILE (src/Starlance/data/stars.json
                            is the game's): from skilled's runs (give --pilot skilled --mortal), the
                            line that lets about 37 % of them earn three stars; with --stars-share S
                            another share (0 to 1)
      --stars-check FILE    with skilled's mortal runs: how often they earn three stars against the
                            lines in FILE, over levels 71-100 and over all levels flown
    """;

// These lists stay empty until an option fills them, so that the defaults further down apply only
// to what was not given.
var pilots = new List<Pilot>();
var ships = new List<int>();
var seeds = new List<int>();
var levels = new List<int>();
bool mortal = false, endless = false, endlessOnly = false, quiet = false, verifyReplays = false, scoreAttack = false, shape = false;
string? starsFile = null, starsCheck = null;
// Three in eight, unless --stars-share says otherwise.
double starsShare = 0.375;
var difficulty = Difficulty.Normal;
double bound = LevelSweep.DefaultBound, endlessBound = 900;
// Null means not given: the thread count is then left to the code that runs the jobs, and the seed
// options can tell a missing value from 0.
int? threads = null;
int? seedCount = null;
int? seedBase = null;
string? csv = null, chart = null, fromCsv = null;
var inv = CultureInfo.InvariantCulture;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        // Moves the loop's own index on, so the value is not read again as an option. It is taken
        // as it stands, even with a leading dash, which lets --seed -5 work.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
        // NumberStyles.None allows digits only: a sign, a space or a separator is refused like a
        // number out of range, with the option's name in the message.
        int Int(string s, int min, int max, string what) =>
            int.TryParse(s, NumberStyles.None, inv, out var v) && v >= min && v <= max ? v : throw new ArgumentException($"{a}: {what}, not '{s}'");
        // Accepts 1e3 as 1000. NaN fails the comparison with 0 and infinity fails IsFinite, so a
        // bound is always a real limit.
        double Seconds(string s) =>
            double.TryParse(s, NumberStyles.Float, inv, out var v) && v > 0 && double.IsFinite(v) ? v : throw new ArgumentException($"{a}: a number of seconds above 0, not '{s}'");
        switch (a)
        {
            case "--pilot":
                // Lists add up when the option is repeated; duplicates are dropped with Distinct
                // when the runs are made.
                foreach (var name in Next().Split(','))
                    pilots.Add(Pilots.TryParse(name, out var p) ? p : throw new ArgumentException($"--pilot: {Pilots.Choices}, not '{name}'"));
                break;
            case "--ship":
                foreach (var k in Next().Split(',')) ships.Add(Int(k, 1, Fleet.Count, $"ships run from 1 to {Fleet.Count}"));
                break;
            case "--seeds": seedCount = Int(Next(), 1, 10000, "a number of seeds from 1"); break;
            case "--seed-base":
                var baseText = Next();
                // The limit keeps the base plus up to 10000 seeds well inside the range of an int.
                seedBase = int.TryParse(baseText, NumberStyles.AllowLeadingSign, inv, out var sb) && sb is >= -1_000_000_000 and <= 1_000_000_000
                    ? sb : throw new ArgumentException($"--seed-base: a whole number within a billion of 0, not '{baseText}'");
                break;
            case "--seed":
                var seedText = Next();
                // Goes straight into the list, so --seed 7 together with --seeds 3 flies 7, 1, 2
                // and 3.
                seeds.Add(int.TryParse(seedText, NumberStyles.AllowLeadingSign, inv, out var seed) ? seed : throw new ArgumentException($"--seed: a whole number, not '{seedText}'"));
                break;
            case "--mortal": mortal = true; break;
            case "--difficulty":
                var d = Next();
                if (!Difficulties.TryParse(d, out difficulty)) throw new ArgumentException($"--difficulty: relaxed, normal or hard, not '{d}'");
                break;
            case "--endless": endless = true; break;
            // Sets both flags because the run list looks at endless alone; endlessOnly only
            // empties the levels.
            case "--endless-only": endless = endlessOnly = true; break;
            case "--endless-bound": endlessBound = Seconds(Next()); break;
            case "--bound": bound = Seconds(Next()); break;
            case "--threads": threads = Int(Next(), 1, 1024, "a number of threads from 1"); break;
            case "--csv": csv = Next(); break;
            case "--chart": chart = Next(); break;
            case "--from-csv": fromCsv = Next(); break;
            case "--quiet": quiet = true; break;
            case "--verify-replays": verifyReplays = true; break;
            // A score attack has no revival, so mortal is set with it and need not be given.
            case "--score-attack": scoreAttack = mortal = true; break;
            case "--stars": starsFile = Next(); break;
            case "--stars-check": starsCheck = Next(); break;
            case "--stars-share":
                var shareText = Next();
                starsShare = double.TryParse(shareText, NumberStyles.Float, inv, out var sh) && sh is > 0 and < 1 ? sh : throw new ArgumentException($"--stars-share: a share between 0 and 1, not '{shareText}'");
                break;
            case "--shape": shape = true; break;
            // Answers as soon as it is reached; the options after it are not looked at.
            case "--help" or "-h": Console.Write(Usage); return 0;
            default:
                if (a.StartsWith('-')) throw new ArgumentException($"unknown option '{a}'");
                // "7" gives one part and flies 7 to 7, "10-20" gives two. "5-" has an empty second
                // part, which Int refuses; "1-2-3" and "20-10" are refused by the check on the
                // parts and their order.
                var parts = a.Split('-');
                int from = Int(parts[0], 1, 100, "levels run from 1 to 100");
                int to = parts.Length > 1 ? Int(parts[1], 1, 100, "levels run from 1 to 100") : from;
                if (parts.Length > 2 || from > to) throw new ArgumentException($"levels run from 1 to 100, not '{a}'");
                for (int n = from; n <= to; n++) levels.Add(n);
                break;
        }
    }
    // The checks on combinations come after the loop because options may stand in any order. Runs
    // from a CSV are let through here: its columns do not say whether they were mortal.
    if (starsFile is not null && !mortal && fromCsv is null) throw new ArgumentException("--stars measures what wins cost on one life: give --mortal");
    if (starsFile is not null && scoreAttack) throw new ArgumentException("--stars measures the numbered levels: it cannot be given with --score-attack");
    if (scoreAttack && (endless || endlessOnly)) throw new ArgumentException("--score-attack flies numbered levels: it cannot be given with --endless");
    if (verifyReplays && fromCsv is not null) throw new ArgumentException("--verify-replays plays the runs again; it cannot be given with --from-csv");
    if (chart is not null && !chart.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--chart: a .png file, not '{chart}'");
}
catch (ArgumentException e)
{
    // Everything wrong with the options arrives here as an ArgumentException, so it ends with its
    // reason, the usage and code 2 before anything is flown or written.
    Console.Error.WriteLine($"sweep: {e.Message}");
    Console.Error.Write(Usage);
    return 2;
}
if (pilots.Count == 0) pilots.Add(Pilot.Expert);
if (ships.Count == 0) ships.Add(1);
// --seed-base without --seeds means one seed, the base + 1.
if (seedBase is not null && seedCount is null) seedCount = 1;
// --seed-base 200 --seeds 32 adds the seeds 201 to 232. This must come before the default below,
// which adds seed 1 only to a list that is still empty.
if (seedCount is { } count) seeds.AddRange(LevelSweep.SeedRange(seedBase ?? 0, count));
if (seeds.Count == 0) seeds.Add(1);
if (levels.Count == 0 && !endlessOnly) levels.AddRange(Enumerable.Range(1, 100));
// Levels named on the command line are dropped too when only the endless mode is wanted.
if (endlessOnly) levels.Clear();

if (shape)
{
    // One job for each level and seed; pilots and ships play no part here.
    var jobs = levels.Distinct().SelectMany(n => seeds.Distinct().Select(s => (n, s))).ToArray();
    var shapes = new LevelShapeResult[jobs.Length];
    // Each job writes only its own slot, so the threads need no lock and the report gets the
    // shapes in the order of the jobs, whichever finishes first.
    Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount },
        i => shapes[i] = LevelShape.Measure(jobs[i].n, jobs[i].s));
    Console.Write(LevelShape.Report(shapes));
    return 0;
}

IReadOnlyList<SweepResult> results;
if (fromCsv is not null)
{
    // A file that is missing, locked or badly formed ends with a plain message and code 2; other
    // exceptions are let through.
    try { results = LevelSweep.ReadCsv(File.ReadLines(fromCsv), fromCsv); }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"sweep: {e.Message}");
        return 2;
    }
}
else
{
    // One run for each pilot, ship, seed and level: one pilot, two ships, four seeds and 100
    // levels make 800, and --endless adds one for each pilot, ship and seed, here 8.
    var runs = new List<SweepRun>();
    foreach (var pilot in pilots.Distinct())
        foreach (var ship in ships.Distinct())
            foreach (var seed in seeds.Distinct())
            {
                foreach (var n in levels.Distinct()) runs.Add(new SweepRun(n, pilot, ship, seed, mortal, difficulty, bound, verifyReplays, scoreAttack));
                // Has its own, longer bound, and no score attack, a pairing the option checks have
                // refused.
                if (endless) runs.Add(new SweepRun(LevelSweep.EndlessLevel, pilot, ship, seed, mortal, difficulty, endlessBound, verifyReplays));
            }
    int doneCount = 0;
    results = LevelSweep.PlayAll(runs, threads, r =>
    {
        doneCount++;
        // Up to 200 runs each get a line; above that only every fiftieth and those with an error,
        // so that failures still show at once.
        if (r.Error is not null || doneCount % 50 == 0 || runs.Count <= 200)
            Console.Error.WriteLine($"[{doneCount}/{runs.Count}] level {r.Level} {r.Pilot.Name()} ship {r.Ship} seed {r.Seed}: {r.Outcome} in {r.GameSeconds:0.0} s, damage {r.Damage:0}{(r.Error is null ? "" : "  " + r.Error)}");
    });
}

if (csv is not null)
{
    var lines = new List<string> { LevelSweep.CsvHeader };
    // Sorted by pilot, ship, level and seed, so two files of the same sweep can be compared line
    // by line.
    lines.AddRange(results.OrderBy(r => r.Pilot).ThenBy(r => r.Ship).ThenBy(r => r.Level).ThenBy(r => r.Seed).Select(LevelSweep.CsvLine));
    File.WriteAllLines(csv, lines);
    Console.Error.WriteLine($"sweep: {results.Count} runs written to {csv}");
}
if (chart is not null)
{
    Chart.Draw(results, chart, mortal || fromCsv is not null);
    Console.Error.WriteLine($"sweep: chart drawn in {chart}");
}
// One row for each level makes sense only for a single pilot, ship and seed; larger sweeps go
// straight to the report.
if (!quiet && fromCsv is null && pilots.Count == 1 && ships.Count == 1 && seeds.Count == 1)
    Console.Write(LevelSweep.Table(results.Where(r => r.Level != LevelSweep.EndlessLevel).ToList()));
if (scoreAttack) Console.Write(LevelSweep.AttackTable(results));
else Console.Write(Curve.Report(results));
if (starsFile is not null)
{
    // The lines rest on skilled's runs alone, so other pilots may fly in the same sweep. With none
    // of skilled's the program stops with code 2, after the CSV and the chart have been written.
    var measured = results.Where(r => r.Pilot == Pilot.Skilled).ToList();
    if (measured.Count == 0)
    {
        Console.Error.WriteLine("sweep: --stars is measured on skilled's runs; none were flown (give --pilot skilled)");
        return 2;
    }
    var lines = LevelSweep.StarLines(measured, Pilot.Skilled, starsShare);
    var seedList = measured.Select(r => r.Seed).Distinct().OrderBy(s => s).ToList();
    // The list is sorted and free of duplicates, so last - first equal to count - 1 means no gaps:
    // 201 to 232 is written "201-232", while 1, 2, 5 stays "1,2,5". Two seeds are always written
    // out.
    var seedText = seedList.Count > 2 && seedList[^1] - seedList[0] == seedList.Count - 1 ? $"{seedList[0]}-{seedList[^1]}" : string.Join(",", seedList);
    var about = string.Create(inv, $"three-star lines: for each level, the damage within which {starsShare:0.###} of skilled's mortal runs (ship {string.Join(",", measured.Select(r => r.Ship).Distinct())}, seeds {seedText}) won; written by starlance-sweep --stars");
    File.WriteAllText(starsFile, Starlance.State.StarLines.Write(lines, about));
    // Measured on the very runs the lines were made from, as a first check. A level that got no
    // line is judged by 30.
    double share = LevelSweep.ThreeStarShare(measured.Where(r => r.Level is >= 71 and <= 100), n => lines.TryGetValue(n, out var l) ? l : 30f);
    Console.Error.WriteLine(string.Create(inv, $"sweep: {lines.Count} star lines written to {starsFile}; on these runs skilled earns three stars in {share:P0} of levels 71-100"));
}
if (starsCheck is not null)
{
    Starlance.State.StarLines check;
    // Read only now, after the runs: a bad file gives code 2, but the report has already been
    // printed.
    try { check = Starlance.State.StarLines.Parse(File.ReadAllText(starsCheck), starsCheck); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or Starlance.State.StarLinesException)
    {
        Console.Error.WriteLine($"sweep: --stars-check: {e.Message}");
        return 2;
    }
    // Endless runs are taken out because star lines belong to numbered levels. The late share
    // covers 71-100, the other all the levels flown.
    var skilledRuns = results.Where(r => r.Pilot == Pilot.Skilled && r.Level != LevelSweep.EndlessLevel).ToList();
    double late = LevelSweep.ThreeStarShare(skilledRuns.Where(r => r.Level is >= 71 and <= 100), check.Line);
    double all = LevelSweep.ThreeStarShare(skilledRuns, check.Line);
    Console.WriteLine(string.Create(inv, $"three stars against {starsCheck}: skilled earns them in {late:P1} of its runs over levels 71-100 ({skilledRuns.Count(r => r.Level is >= 71 and <= 100)} runs), {all:P1} over all {skilledRuns.Count} runs"));
}
// Stays empty unless replays were verified, so that the exit code below can count it in either
// case.
var unmatched = verifyReplays ? results.Where(r => r.ReplayMismatch is not null).ToList() : [];
if (verifyReplays)
{
    foreach (var r in unmatched)
        Console.WriteLine($"replay of level {r.Level} ({r.Pilot.Name()}, ship {r.Ship}, seed {r.Seed}) does not reproduce: {r.ReplayMismatch}");
    // Printed even when all the replays agree, to show that the check was made.
    Console.WriteLine($"replays: {results.Count - unmatched.Count} of {results.Count} runs reproduce exactly");
}
// A mortal pilot may lose; an invulnerable one must win every level it flies.
return unmatched.Count > 0 || results.Any(r => r.Error is not null || r.Outcome == "error" || (!mortal && fromCsv is null && r.Level != LevelSweep.EndlessLevel && !r.Won)) ? 1 : 0;
