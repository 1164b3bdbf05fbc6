using System.Globalization;
using Starlance;
using Starlance.Run;

// Plays levels headless with the autopilot and an invulnerable ship and prints what each came to:
//   dotnet run -c Release --project tools/Starlance.Sweep [-- [--seed N] [--bound S] [--threads T] [--ship K] [FROM[-TO]]...]
int seed = 1;
double bound = LevelSweep.DefaultBound;
int? threads = null;
int ship = 1;
var levels = new List<int>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--bound": bound = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--ship":
                ship = int.Parse(Next(), CultureInfo.InvariantCulture);
                if (ship is < 1 or > 6) throw new ArgumentException("ships run from 1 to 6");
                break;
            default:
                var parts = a.Split('-');
                int from = int.Parse(parts[0], CultureInfo.InvariantCulture);
                int to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
                if (from < 1 || to > 100 || from > to) throw new ArgumentException($"levels run from 1 to 100, not '{a}'");
                for (int n = from; n <= to; n++) levels.Add(n);
                break;
        }
    }
    catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
    {
        Console.Error.WriteLine($"sweep: {e.Message} (usage: [--seed N] [--bound S] [--threads T] [--ship K] [FROM[-TO]]...)");
        return 2;
    }
}
if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, 100));
var results = LevelSweep.PlayAll(levels, seed, bound, threads,
    r => Console.Error.WriteLine($"level {r.Level}: {r.Outcome} in {r.GameSeconds:0.0} s, damage {r.Damage:0}"), ship);
Console.Write(LevelSweep.Table(results));
return results.All(r => r.Won) ? 0 : 1;
