using System.Globalization;

namespace Starlance.Tests.Desktop;

/// <summary>
/// Counts general flashes in a record of frame brightness: a flash is a pair of opposing changes of
/// at least a tenth of full relative luminance, the darker side below 0.8, over a quarter of the field
/// or more (measured over every half-wide, half-high window of the field's grid).
/// </summary>
internal static class FlashMeter
{
    public const double Change = 0.1;

    /// <param name="times">Seconds of each frame.</param>
    /// <param name="cells">Per frame, the grid's cells row by row (<paramref name="columns"/> a row).</param>
    /// <returns>The most flashes found in any one second, and where.</returns>
    public static (int Flashes, string Where) MostPerSecond(IReadOnlyList<double> times, IReadOnlyList<double[]> cells, int columns, int rows)
    {
        int best = 0;
        string where = "";
        int w = columns / 2, h = rows / 2;
        for (int r0 = 0; r0 + h <= rows; r0 += Math.Max(1, h / 4))
            for (int c0 = 0; c0 + w <= columns; c0 += Math.Max(1, w / 4))
            {
                var series = new double[times.Count];
                for (int f = 0; f < times.Count; f++)
                {
                    double sum = 0;
                    for (int r = r0; r < r0 + h; r++)
                        for (int c = c0; c < c0 + w; c++) sum += cells[f][r * columns + c];
                    series[f] = sum / (w * h);
                }
                var changes = Transitions(times, series);
                // Any one second: the changes in it, two to a flash.
                for (int i = 0, j = 0; i < changes.Count; i++)
                {
                    while (changes[i] - changes[j] >= 1.0) j++;
                    int flashes = (i - j + 1) / 2;
                    if (flashes > best) { best = flashes; where = $"window at cell ({c0}, {r0}), {changes[j]:0.00}-{changes[i]:0.00} s"; }
                }
            }
        return (best, where);
    }

    private static List<double> Transitions(IReadOnlyList<double> times, double[] series)
    {
        var at = new List<double>();
        if (series.Length == 0) return at;
        double lo = series[0], hi = series[0];
        int dir = 0;
        for (int f = 1; f < series.Length; f++)
        {
            double v = series[f];
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
            if (dir != 1 && v - lo >= Change && lo < 0.8) { at.Add(times[f]); dir = 1; lo = hi = v; }
            else if (dir != -1 && hi - v >= Change && v < 0.8) { at.Add(times[f]); dir = -1; lo = hi = v; }
        }
        return at;
    }

    public static (List<double> Times, List<double[]> Cells) Read(string path)
    {
        var times = new List<double>();
        var cells = new List<double[]>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var parts = line.Split(',');
            times.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            cells.Add(parts.Skip(2).Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray());
        }
        return (times, cells);
    }
}

[Trait("Category", "Slow")]
public class FlashSafetyTests
{
    private const int Columns = 12, Rows = 16;

    // A field that flashes as a whole (or one small part of it) at a given rate, for a few seconds.
    private static (List<double>, List<double[]>) Synthetic(double hertz, bool wholeField, double low = 0.05, double high = 0.6)
    {
        var times = new List<double>();
        var cells = new List<double[]>();
        for (int f = 0; f < 240; f++)
        {
            double t = f / 60.0;
            bool bright = hertz > 0 && (int)(t * hertz * 2) % 2 == 1;
            var frame = new double[Columns * Rows];
            for (int i = 0; i < frame.Length; i++) frame[i] = low;
            if (wholeField) Array.Fill(frame, bright ? high : low);
            else if (bright) frame[5 * Columns + 5] = high;
            times.Add(t);
            cells.Add(frame);
        }
        return (times, cells);
    }

    [Theory]
    [InlineData(5, true, 5)]   // the whole field five times a second
    [InlineData(2, true, 2)]
    [InlineData(8, false, 0)]  // one small cell: under a quarter of the field
    [InlineData(0, true, 0)]
    public void The_meter_counts_flashes_over_a_quarter_of_the_field(double hertz, bool wholeField, int expected)
    {
        var (times, cells) = Synthetic(hertz, wholeField);
        Assert.Equal(expected, FlashMeter.MostPerSecond(times, cells, Columns, Rows).Flashes);
    }

    [Fact]
    public void Bright_changes_above_the_dark_limit_are_no_flashes()
    {
        var (times, cells) = Synthetic(5, true, low: 0.85, high: 1.0);
        Assert.Equal(0, FlashMeter.MostPerSecond(times, cells, Columns, Rows).Flashes);
    }

    // The heaviest scenes, drawn in the window as a player sees them, measured frame by frame: a boss's
    // death (boss 2, with its lasers), and a dense late level where the ship's laser burns.
    [XvfbTheory]
    [InlineData("--level 10 --autoplay --invulnerable --seed 2 --seconds 55")]
    [InlineData("--level 90 --autoplay --invulnerable --seed 2 --seconds 34")]
    public void The_heaviest_scenes_flash_no_more_than_three_times_a_second(string run)
    {
        var log = Path.Combine(Path.GetTempPath(), $"starlance-flash-{Guid.NewGuid():N}.csv");
        try
        {
            WindowSmokeTest.RunWindow($"{run} --luminance {log}", prepare: null, check: null);
            var (times, cells) = FlashMeter.Read(log);
            Assert.True(times.Count > 600, $"only {times.Count} frames were measured");
            Assert.All(cells, c => Assert.Equal(Columns * Rows, c.Length));
            var (flashes, where) = FlashMeter.MostPerSecond(times, cells, Columns, Rows);
            Assert.True(flashes <= 3, $"{flashes} flashes in one second ({where})");
        }
        finally { File.Delete(log); }
    }
}
