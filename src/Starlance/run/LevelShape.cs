using System.Globalization;
using System.Text;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Run;

/// <summary>How a level's fire is spread over its waves: enemy shots on screen, counted every frame.</summary>
public sealed record LevelShapeResult(int Level, int Seed, IReadOnlyList<double> WaveShots, double FirstThird, double LastThird)
{
    /// <summary>Shots on screen in the last third of the level's time over those of the first third.</summary>
    public double Rise => FirstThird > 0 ? LastThird / FirstThird : double.PositiveInfinity;

    /// <summary>The wave (counted from 0) with the most shots on screen while it ran.</summary>
    public int HardestWave => WaveShots.Count == 0 ? -1 : WaveShots.Select((s, i) => (s, i)).MaxBy(x => x.s).i;

    public bool ClimaxAtEnd => HardestWave >= WaveShots.Count - 2;
}

/// <summary>
/// Plays a level with an invulnerable expert and counts the enemy shots on screen every frame, by
/// wave and by thirds of the level's time: whether the level rises towards its end.
/// </summary>
public static class LevelShape
{
    private static readonly string[] s_shotTags = [Tags.Enemybullet1, Tags.Enemybullet2, Tags.Enemyrocket];

    public static LevelShapeResult Measure(int level, int seed, Pilot pilot = Pilot.Expert)
    {
        var options = new GameOptions { Headless = true, Autoplay = true, Pilot = pilot, Seed = seed, Seconds = LevelSweep.DefaultBound, Invulnerable = true, Level = level };
        var host = new GameHost(options, SettingsStore.InMemory(), new GameLog());
        var samples = new List<(double t, int wave, int shots)>();
        var scratch = new List<GameObject>();
        Managelevel? director = null;
        host.RunHeadless(afterFrame: () =>
        {
            if (director is null || director.gameObject.IsDestroyed) director = host.Engine.Find("Managelevel")?.GetComponent<Managelevel>();
            if (director is null || director.gameObject.IsDestroyed) return;
            int n = 0;
            foreach (var tag in s_shotTags)
            {
                host.Engine.FindAllWithTag(tag, scratch);
                foreach (var o in scratch) if (!o.IsDestroyed) n++;
            }
            samples.Add((host.Engine.Time, director.CurrentBox, n));
        });
        int waves = samples.Count == 0 ? 0 : samples.Max(s => s.wave) + 1;
        var perWave = new double[waves];
        for (int w = 0; w < waves; w++)
        {
            var ss = samples.Where(s => s.wave == w).ToList();
            perWave[w] = ss.Count == 0 ? 0 : ss.Average(s => s.shots);
        }
        double first = 0, last = 0;
        if (samples.Count > 0)
        {
            double t0 = samples[0].t, t1 = samples[^1].t, third = (t1 - t0) / 3;
            first = Mean(samples.Where(s => s.t < t0 + third));
            last = Mean(samples.Where(s => s.t >= t1 - third));
        }
        return new LevelShapeResult(level, seed, perWave, first, last);
    }

    private static double Mean(IEnumerable<(double t, int wave, int shots)> s)
    {
        var list = s.ToList();
        return list.Count == 0 ? 0 : list.Average(x => x.shots);
    }

    /// <summary>One line a level and a summary over the levels that hold no boss.</summary>
    public static string Report(IReadOnlyList<LevelShapeResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  seeds  first  last  rise  hardest  shots by wave");
        var byLevel = results.GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
        int plain = 0, risen = 0, climax = 0;
        double riseSum = 0;
        foreach (var g in byLevel)
        {
            var rs = g.ToList();
            int waves = rs.Max(r => r.WaveShots.Count);
            var mean = Enumerable.Range(0, waves).Select(w => rs.Average(r => w < r.WaveShots.Count ? r.WaveShots[w] : 0)).ToList();
            double first = rs.Average(r => r.FirstThird), last = rs.Average(r => r.LastThird);
            double rise = first > 0 ? last / first : 0;
            int hardest = mean.Count == 0 ? -1 : mean.IndexOf(mean.Max());
            bool boss = g.Key % 5 == 0;
            if (!boss)
            {
                plain++;
                riseSum += rise;
                if (rise >= 1.2) risen++;
                if (hardest >= waves - 2) climax++;
            }
            sb.AppendLine(string.Format(inv, "{0,5}  {1,5}  {2,5:0.0}  {3,4:0.0}  {4,4:0.00}  {5,3}/{6,-3}  {7}{8}", g.Key, rs.Count, first, last, rise,
                hardest + 1, waves, string.Join(" ", mean.Select(m => m.ToString("0.0", inv))), boss ? "  (boss)" : ""));
        }
        if (plain > 0)
            sb.AppendLine(string.Format(inv, "levels without a boss: {0}; mean rise {1:0.00}; rise of 1.2 or more in {2}; hardest wave among the last two in {3}",
                plain, riseSum / plain, risen, climax));
        return sb.ToString();
    }
}
