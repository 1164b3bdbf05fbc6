using System.Diagnostics;
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// Clones per second: a player bullet made new (reuse off), a player bullet refilled from removed ones
/// (as the game clones it), and the biggest boss (never reused). Only the cloning calls are timed; the
/// clones are destroyed and removed between batches, their creation calls never run.
/// </summary>
public sealed class Cloning : Scenario
{
    private const int Batch = 1000, Batches = 20, BossBatch = 50;

    public override string Name => "cloning";

    public override string Description => "a bullet template new and reused, the biggest boss template";

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var w = new BenchWorld();
        var bullet = w.Content.Template(PlayerTemplates.BulletName(1));
        var boss = w.Content.Template("Boss3-C");
        var made = new GameObject[Batch];

        w.Engine.ReuseEnabled = false;
        var (fresh, freshBytes) = Clones(w, bullet, made, Batch);
        w.Engine.ReuseEnabled = true;
        Clones(w, bullet, made, Batch); // fills the pool
        var (reused, reusedBytes) = Clones(w, bullet, made, Batch);
        var (bosses, bossBytes) = Clones(w, boss, made, BossBatch);
        int bossObjects = Count(boss);
        return
        [
            new("bullet new", fresh, "clones/s", "0"),
            new("bullet new", freshBytes, "bytes/clone", "0"),
            new("bullet reused", reused, "clones/s", "0"),
            new("bullet reused", reusedBytes, "bytes/clone", "0"),
            new($"boss ({bossObjects} objects)", bosses, "clones/s", "0"),
            new($"boss ({bossObjects} objects)", bossBytes, "bytes/clone", "0"),
        ];
    }

    private static (double PerSecond, double Bytes) Clones(BenchWorld w, GameObject template, GameObject[] made, int batch)
    {
        long ticks = 0, bytes = 0;
        for (int b = 0; b < Batches; b++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) made[i] = w.Engine.Instantiate(template, new Vector3(0, 20, 0));
            ticks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (int i = 0; i < batch; i++) w.Engine.Destroy(made[i]);
            w.Step();
            w.Step();
        }
        double seconds = (double)ticks / Stopwatch.Frequency;
        return (batch * Batches / seconds, (double)bytes / (batch * Batches));
    }

    private static int Count(GameObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
