using Starlance.Bench.Scenarios;

namespace Starlance.Bench;

/// <summary>
/// The benchmarks: <c>dotnet run -c Release --project bench/Starlance.Bench [-- [--quick] [NAME...]]</c>.
/// Each scenario prints one line per figure with its unit. Names pick scenarios (a prefix is enough).
/// </summary>
public static class Program
{
    private static readonly Scenario[] s_scenarios =
    [
        new StraightShots(hits: false),
        new StraightShots(hits: true),
        new ShipLaser(),
    ];

    public static int Main(string[] args)
    {
        var options = new HarnessOptions();
        var names = new List<string>();
        foreach (var a in args)
        {
            if (a == "--quick") options = new HarnessOptions(Runs: 3, WarmupFrames: 30, Frames: 60);
            else if (a == "--list")
            {
                foreach (var s in s_scenarios) Console.WriteLine($"{s.Name}: {s.Description}");
                return 0;
            }
            else if (a.StartsWith('-'))
            {
                Console.Error.WriteLine($"bench: unknown option '{a}' (known: --quick, --list)");
                return 2;
            }
            else names.Add(a);
        }
        var chosen = s_scenarios.Where(s => names.Count == 0 || names.Any(n => s.Name.StartsWith(n, StringComparison.Ordinal))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"bench: no scenario named {string.Join(", ", names)} (see --list)");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif
        foreach (var s in chosen) Harness.Run(s, options, Console.Out);
        return 0;
    }
}
