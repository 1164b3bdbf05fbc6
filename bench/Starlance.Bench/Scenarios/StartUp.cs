using System.Diagnostics;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// Start-up of a run, warm (the process has made runs before): the game's content installed and the
/// level's scene built, as <c>starlance --headless --level 50</c> begins; then, in the same run, every
/// level template made, which start-up did before the level templates were made on demand.
/// </summary>
public sealed class StartUp : Scenario
{
    public override string Name => "start-up";

    public override string Description => "content installed and level 50 built, warm; then every level template made";

    public override int? Runs => 9;

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var clock = Stopwatch.StartNew();
        var host = GameRuns.Host(50);
        double start = clock.Elapsed.TotalMilliseconds;
        var content = host.Content;
        clock.Restart();
        int made = 0;
        foreach (var name in content.Templates.Names.ToList())
            if (content.Templates.TryGet(name) is not null) made++;
        double all = clock.Elapsed.TotalMilliseconds;
        return
        [
            new("start", start, "ms", "0.00"),
            new("all level templates besides", all, "ms", "0.00"),
            new("templates", made, "templates", "0"),
        ];
    }
}
