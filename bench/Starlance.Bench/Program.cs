using System.Globalization;
using Starlance.Bench.Scenarios;

namespace Starlance.Bench;

/// <summary>
/// The benchmarks: <c>dotnet run -c Release --project bench/Starlance.Bench [-- [--quick] [--list] [NAME...]]</c>.
/// Each scenario prints one line with its figures and their units. Names pick scenarios (a prefix is
/// enough); the soak runs only when named (<c>soak</c>, or <c>soak SECONDS</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var soak = new Soak(Console.Out);
        Scenario[] scenarios =
        [
            new Projectiles(2000),
            new Projectiles(10000),
            new Projectiles(50000),
            new Projectiles(200000),
            new Projectiles(2000, referenceOnly: true),
            new Projectiles(10000, referenceOnly: true),
            new Projectiles(50000, referenceOnly: true),
            new Projectiles(200000, referenceOnly: true),
            new LevelStarts(fresh: false),
            new LevelStarts(fresh: true),
            new LevelStarts(fresh: true, prepared: false),
            new BroadPhase(10000),
            new Cloning(),
            new BossPeak(85),
            new BossPeak(90),
            new BossPeak(100),
            new FrameFill(45),
            new FrameFill(null),
            new EndlessFast(),
            new HeadlessLevel(25),
            new HeadlessLevel(50),
            new HeadlessLevel(100),
            new StartUp(),
            new StraightShots(hits: false),
            new StraightShots(hits: true),
            new ShipLaser(),
            new ReplaySave(),
            soak,
        ];
        var options = new HarnessOptions();
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--quick") options = new HarnessOptions(Runs: 3, WarmupFrames: 30, Frames: 60, Quick: true);
            else if (a == "--list")
            {
                foreach (var s in scenarios) Console.WriteLine($"{s.Name}: {s.Description}");
                return 0;
            }
            else if (a.StartsWith('-'))
            {
                Console.Error.WriteLine($"bench: unknown option '{a}' (known: --quick, --list)");
                return 2;
            }
            else if (a == "soak" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            {
                if (seconds <= 0)
                {
                    Console.Error.WriteLine($"bench: soak seconds must be above 0, not '{args[i + 1]}'");
                    return 2;
                }
                soak.Seconds = seconds;
                names.Add(a);
                i++;
            }
            else names.Add(a);
        }
        var chosen = scenarios.Where(s => names.Count == 0 ? !s.OnlyByName : names.Any(n => s.Name.StartsWith(n, StringComparison.Ordinal))).ToList();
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
