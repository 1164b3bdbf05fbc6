using System.Diagnostics;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// The contact pass of the grid against the all-pairs pass on the same scene (the projectiles scene),
/// in the same run: the grid first, then all pairs. Only the contact steps are timed.
/// </summary>
public sealed class BroadPhase(int count) : Scenario
{
    private const int GridSteps = 60, AllPairsSteps = 6;

    public override string Name => $"broad-phase-{count}";

    public override string Description => $"grid against all pairs, {count} shots, {Projectiles.Enemies} enemies";

    public override int? Runs => 3;

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var scene = new Projectiles(count);
        scene.Setup();
        var e = scene.World.Engine;
        for (int i = 0; i < 30; i++) { scene.Frame(); scene.Between(); }
        double grid = Time(scene, GridSteps, out double gridPairs);
        e.AllPairsContacts = true;
        double all = Time(scene, AllPairsSteps, out double allPairs);
        e.AllPairsContacts = false;
        scene.Teardown();
        return
        [
            new("grid", grid, "us/step", "0.0"),
            new("all pairs", all, "us/step", "0"),
            new("ratio", all / grid, "x", "0"),
            new("contacts grid", gridPairs, "pairs/step", "0"),
            new("contacts all pairs", allPairs, "pairs/step", "0"),
        ];
    }

    private static double Time(Projectiles scene, int steps, out double pairs)
    {
        var e = scene.World.Engine;
        long before = e.ContactTicks;
        long p = 0;
        for (int i = 0; i < steps; i++)
        {
            scene.Frame();
            p += e.LastContactPairs;
            scene.Between();
        }
        pairs = (double)p / steps;
        return (e.ContactTicks - before) * 1e6 / Stopwatch.Frequency / steps;
    }
}
