using System.Diagnostics;
using System.Globalization;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// The long soak: the endless mode with the autopilot and an invulnerable ship for two hours of game
/// time, headless, at whatever speed the mode has risen to. Every ten game minutes it prints a sample:
/// live scene objects (now and the most since the last sample), the managed heap after a full
/// collection, the process working set, the game's own collections so far, the game speed, component
/// errors, and how many clones were refilled from removed ones or made new.
/// It takes some minutes of wall time; run it by name: <c>-- soak</c> (or <c>-- soak 600</c> for a
/// shorter one, in game seconds).
/// </summary>
public sealed class Soak(TextWriter output) : Scenario
{
    public const double DefaultSeconds = 7200, SampleEvery = 600;

    public double Seconds { get; set; } = DefaultSeconds;

    public override string Name => "soak";

    public override string Description => $"endless mode, autopilot, invulnerable, {Seconds / 60:0} game minutes";

    public override bool OnlyByName => true;

    public override int? Runs => 1;

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var inv = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        var host = GameRuns.Host(null, endless: true, seconds: Seconds);
        var e = host.Engine;
        // Collections of the game's own, without the two that each sample forces to weigh the heap.
        int forced = 0;
        int gc0 = GC.CollectionCount(0);
        int Natural() => GC.CollectionCount(0) - gc0 - forced;
        int peak = 0, peakSince = 0;
        double next = SampleEvery;
        var heaps = new List<double>();
        var working = new List<double>();
        int[] live = new int[2];
        output.WriteLine("soak: game_min  wall_s  speed  objects  peak  heap_MB  working_set_MB  collections  errors  reused  made");
        void Sample()
        {
            int before = GC.CollectionCount(0);
            double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            forced += GC.CollectionCount(0) - before;
            double ws = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            heaps.Add(heap);
            working.Add(ws);
            output.WriteLine(string.Format(inv, "soak: {0,8:0} {1,7:0.0} {2,6:0.00} {3,8} {4,5} {5,8:0.0} {6,15:0.0} {7,12} {8,7} {9,7} {10,5}",
                e.Time / 60, clock.Elapsed.TotalSeconds, e.TimeScale, e.Objects.Count, peakSince, heap, ws,
                Natural(), e.ComponentErrors, e.ClonePool.Reused, e.ClonePool.Made));
            peakSince = 0;
        }
        Sample();
        while (!host.Finished)
        {
            GameRuns.Frame(host);
            int n = e.Objects.Count;
            if (n > peak) peak = n;
            if (n > peakSince) peakSince = n;
            if (e.Time >= next - 1e-9)
            {
                Sample();
                next += SampleEvery;
            }
        }
        if (e.Time > next - SampleEvery + 1) Sample(); // the end, when it fell between two samples
        double wall = clock.Elapsed.TotalSeconds;
        // The heap of the second half against the first sample after the start-up.
        double first = heaps.Count > 1 ? heaps[1] : heaps[0];
        double lastHalfMax = heaps.Skip(heaps.Count / 2).Max();
        return
        [
            new("game time", e.Time / 60, "min", "0"),
            new("wall", wall, "s", "0"),
            new("outcome", host.Outcome == "stopped" ? 1 : 0, "(1 = ran to the end)", "0"),
            new("peak objects", peak, "objects", "0"),
            new("heap first", first, "MB", "0.0"),
            new("heap last-half max", lastHalfMax, "MB", "0.0"),
            new("working set max", working.Max(), "MB", "0"),
            new("collections", Natural(), "GC (not counting the samples' own)", "0"),
            new("errors", e.ComponentErrors, "component errors", "0"),
            new("final speed", e.TimeScale, "x", "0.00"),
        ];
    }
}
