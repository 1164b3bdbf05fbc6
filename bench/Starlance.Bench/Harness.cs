using System.Diagnostics;
using System.Globalization;

namespace Starlance.Bench;

/// <summary>One figure of a run: "frame 812.4 us/frame".</summary>
public readonly record struct Figure(string Name, double Value, string Unit, string Format = "0.##");

/// <summary>
/// One thing to measure. A fresh instance state is set up for every run. The usual scenario is a run
/// of frames: <see cref="Frame"/> is the timed part, <see cref="Between"/> is bench work between frames
/// that is left out of the time (topping up a population, moving the pointer). A scenario that measures
/// something else (a whole level, clones per second) overrides <see cref="Measure"/>.
/// </summary>
public abstract class Scenario
{
    public abstract string Name { get; }

    /// <summary>What is measured, in a few words ("2000 shots, 50 enemies").</summary>
    public abstract string Description { get; }

    /// <summary>Left out of a run of every scenario (it takes minutes); named, it runs.</summary>
    public virtual bool OnlyByName => false;

    /// <summary>Runs of this scenario (the median is printed); null takes the harness's.</summary>
    public virtual int? Runs => null;

    /// <summary>Timed frames of a run; null takes the harness's.</summary>
    public virtual int? Frames => null;

    /// <summary>Frames played before the timed ones; null takes the harness's.</summary>
    public virtual int? WarmupFrames => null;

    public virtual void Setup() { }

    public virtual void Frame() { }

    public virtual void Between() { }

    /// <summary>
    /// A frame of the same work done in flat arrays, the bound the scenario is compared with; null when
    /// there is none. It is timed frame by frame between the scenario's own frames, so both see the same
    /// load on a shared machine, and the line shows the ratio of the two.
    /// </summary>
    public virtual void ReferenceFrame() { }

    public virtual bool HasReference => false;

    /// <summary>What a frame is made of, for a cost per item ("per shot"); 0 when the frame has no such count.</summary>
    public virtual int Items => 0;

    private IEnumerable<Figure> PerItem(long ticks, int frames, string name) =>
        Items > 0 ? [new(name, ticks * 1e9 / Stopwatch.Frequency / frames / Items, "ns", "0.0")] : [];

    /// <summary>Figures of the scenario's own, read after a run of frames.</summary>
    public virtual IEnumerable<Figure> Figures() => [];

    public virtual void Teardown() { }

    /// <summary>
    /// One run: set up, warm up, timed frames, figures. Time is taken per frame with the high-resolution
    /// clock; allocation is the bytes allocated on the game thread during the timed frames; collections
    /// are counted over the whole timed loop (frames and the bench work between them).
    /// </summary>
    public virtual IEnumerable<Figure> Measure(HarnessOptions o)
    {
        Setup();
        try
        {
            int warmup = o.Quick ? o.WarmupFrames : WarmupFrames ?? o.WarmupFrames;
            for (int i = 0; i < warmup; i++)
            {
                Frame();
                Between();
                if (HasReference) ReferenceFrame();
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            int frames = o.Quick ? Math.Min(o.Frames, Frames ?? o.Frames) : Frames ?? o.Frames;
            long ticks = 0, refTicks = 0;
            long bytes = 0;
            int gc0 = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                ticks += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                Between();
                if (HasReference)
                {
                    long r0 = Stopwatch.GetTimestamp();
                    ReferenceFrame();
                    refTicks += Stopwatch.GetTimestamp() - r0;
                }
            }
            int collections = GC.CollectionCount(0) - gc0;
            var r = new List<Figure>
            {
                new("frame", ticks * 1e6 / Stopwatch.Frequency / frames, "us/frame", "0.0"),
                new("allocated", (double)bytes / frames, "bytes/frame", "0.#"),
                new("collections", collections * 1000.0 / frames, "GC/1000 frames", "0.#"),
            };
            r.InsertRange(1, PerItem(ticks, frames, "per shot"));
            if (HasReference)
            {
                r.Add(new("reference", refTicks * 1e6 / Stopwatch.Frequency / frames, "us/frame", "0.0"));
                r.AddRange(PerItem(refTicks, frames, "reference per shot"));
                r.Add(new("ratio", (double)ticks / Math.Max(1, refTicks), "x reference", "0.0"));
            }
            r.AddRange(Figures());
            return r;
        }
        finally
        {
            Teardown();
        }
    }
}

public sealed record HarnessOptions(int Runs = 7, int WarmupFrames = 120, int Frames = 300, bool Quick = false);

/// <summary>Runs a scenario several times, each on a fresh setup with its own warm-up, and prints the medians on one line.</summary>
public static class Harness
{
    public static void Run(Scenario scenario, HarnessOptions o, TextWriter output)
    {
        int runs = o.Quick ? Math.Min(o.Runs, scenario.Runs ?? o.Runs) : scenario.Runs ?? o.Runs;
        // One throw-away run so the JIT has compiled what the measured runs use.
        if (runs > 1) scenario.Measure(o with { Frames = Math.Min(o.Frames, 60), WarmupFrames = Math.Min(o.WarmupFrames, 30), Quick = true }).ToList();

        var values = new Dictionary<string, List<double>>();
        var order = new List<Figure>();
        for (int run = 0; run < runs; run++)
        {
            foreach (var f in scenario.Measure(o))
            {
                if (!values.TryGetValue(f.Name, out var list))
                {
                    values[f.Name] = list = new List<double>();
                    order.Add(f);
                }
                list.Add(f.Value);
            }
        }
        var inv = CultureInfo.InvariantCulture;
        var parts = order.Select(f => $"{f.Name} {Median(values[f.Name]).ToString(f.Format, inv)} {f.Unit}");
        string how = runs > 1 ? $"median of {runs} runs" : "one run";
        output.WriteLine($"{scenario.Name} ({scenario.Description}): {string.Join(", ", parts)} [{how}]");
    }

    public static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
