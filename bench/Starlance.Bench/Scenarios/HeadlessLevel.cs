using System.Diagnostics;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// A whole numbered level played headless by the autopilot with an invulnerable ship, from the level
/// start to its win menu, as <c>starlance --headless --level N --autoplay --invulnerable</c> plays it:
/// game time over wall time.
/// </summary>
public sealed class HeadlessLevel(int level) : Scenario
{
    public override string Name => $"headless-level-{level}";

    public override string Description => $"level {level} from start to win, autopilot, invulnerable";

    public override int? Runs => 5;

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var clock = Stopwatch.StartNew();
        var host = GameRuns.Host(level);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        while (!host.Finished) GameRuns.Frame(host);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gc0;
        double wall = clock.Elapsed.TotalSeconds;
        return
        [
            new("speed", host.Engine.Time / wall, "x real time", "0"),
            new("frame", wall * 1e6 / host.Engine.FrameCount, "us/frame", "0.0"),
            new("game time", host.Engine.Time, "s", "0.0"),
            new("allocated", (double)bytes / host.Engine.FrameCount, "bytes/frame", "0"),
            new("collections", collections * 1000.0 / host.Engine.FrameCount, "GC/1000 frames", "0.#"),
            new("outcome won", host.Outcome == "won" ? 1 : 0, "(1 = won)", "0"),
        ];
    }
}
