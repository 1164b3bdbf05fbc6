using System.Diagnostics;

namespace Starlance.Bench;

/// <summary>
/// One thing to measure. A fresh instance is set up for every run; <see cref="Frame"/> is the timed
/// part, <see cref="Between"/> is bench work between frames that is left out of the time (topping up
/// a population, moving the pointer).
/// </summary>
public abstract class Scenario
{
    public abstract string Name { get; }

    /// <summary>What is measured, in a few words ("2000 shots, 50 enemies").</summary>
    public abstract string Description { get; }

    public abstract void Setup();

    public abstract void Frame();

    public virtual void Between() { }

    /// <summary>Figures of the scenario's own, read after a run (name, value, unit).</summary>
    public virtual IEnumerable<(string Name, double Value, string Unit)> Figures() => [];

    public virtual void Teardown() { }
}

public sealed record HarnessOptions(int Runs = 7, int WarmupFrames = 120, int Frames = 300);

/// <summary>
/// Runs a scenario several times, each on a fresh setup with its own warm-up, and prints medians.
/// Time is taken per frame with the high-resolution clock; allocation is the bytes allocated on the
/// game thread during the timed frames.
/// </summary>
public static class Harness
{
    public static void Run(Scenario scenario, HarnessOptions o, TextWriter output)
    {
        // One throw-away run so the JIT has compiled what the measured runs use.
        Measure(scenario, o with { Frames = Math.Min(o.Frames, 60) });

        var perFrameUs = new List<double>();
        var bytesPerFrame = new List<double>();
        var extra = new Dictionary<string, (List<double> Values, string Unit)>();
        for (int run = 0; run < o.Runs; run++)
        {
            var r = Measure(scenario, o);
            perFrameUs.Add(r.MicrosPerFrame);
            bytesPerFrame.Add(r.BytesPerFrame);
            foreach (var (name, value, unit) in r.Figures)
            {
                if (!extra.TryGetValue(name, out var e)) extra[name] = e = (new List<double>(), unit);
                e.Values.Add(value);
            }
        }

        string head = $"{scenario.Name} ({scenario.Description})";
        output.WriteLine($"{head}: frame time {Median(perFrameUs):0.0} us/frame (median of {o.Runs} runs of {o.Frames} frames; min {perFrameUs.Min():0.0}, max {perFrameUs.Max():0.0})");
        output.WriteLine($"{head}: allocated {Median(bytesPerFrame):0.#} bytes/frame (median; max {bytesPerFrame.Max():0.#})");
        foreach (var (name, (values, unit)) in extra)
            output.WriteLine($"{head}: {name} {Median(values):0.##} {unit} (median)");
    }

    private sealed record RunResult(double MicrosPerFrame, double BytesPerFrame, List<(string, double, string)> Figures);

    private static RunResult Measure(Scenario s, HarnessOptions o)
    {
        s.Setup();
        try
        {
            for (int i = 0; i < o.WarmupFrames; i++)
            {
                s.Frame();
                s.Between();
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            long ticks = 0;
            long bytes = 0;
            for (int i = 0; i < o.Frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                s.Frame();
                ticks += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                s.Between();
            }
            double us = ticks * 1e6 / Stopwatch.Frequency / o.Frames;
            return new RunResult(us, (double)bytes / o.Frames, s.Figures().ToList());
        }
        finally
        {
            s.Teardown();
        }
    }

    public static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
