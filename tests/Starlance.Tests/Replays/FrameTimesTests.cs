using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>The update times a run reports: exact in the fine range, a 16 us step above it, the longest exact.</summary>
public class FrameTimesTests
{
    [Theory]
    // frame times, fraction, expected
    [InlineData(new long[] { 5, 1, 3, 2, 4 }, 0.5, 3)]
    [InlineData(new long[] { 5, 1, 3, 2, 4 }, 1.0, 5)]
    [InlineData(new long[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 900 }, 0.99, 900)]
    [InlineData(new long[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 900 }, 0.9, 10)]
    [InlineData(new long[] { 2047 }, 0.5, 2047)]
    [InlineData(new long[] { 2048, 2050 }, 0.5, 2050)] // one 16 us step, no more than the longest
    [InlineData(new long[] { 3000, 3000, 9000 }, 0.5, 3007)] // the top of 3000's step
    [InlineData(new long[] { 40_000_000 }, 0.5, 40_000_000)] // beyond the last step: the longest
    [InlineData(new long[] { -3, 0 }, 1.0, 0)]
    [InlineData(new long[0], 0.99, 0)]
    public void Percentiles_come_from_the_counts(long[] times, double fraction, long expected)
    {
        var t = new FrameTimes();
        foreach (var us in times) t.Add(us);
        Assert.Equal(expected, t.Percentile(fraction));
        Assert.Equal(times.Length, t.Frames);
    }

    [Fact]
    public void A_run_reports_its_update_times_and_keeps_them_out_when_asked()
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = 1, Autoplay = true, Seed = 3, Seconds = 2 },
            SettingsStore.InMemory(), new GameLog());
        host.RunHeadless();
        Assert.Equal(host.Engine.FrameCount, host.UpdateTimes.Frames);
        Assert.True(host.UpdateTimes.MaxMicroseconds >= host.UpdateTimes.Percentile(0.99));
        Assert.True(host.UpdateTimes.Percentile(0.99) >= host.UpdateTimes.Percentile(0.5));
        var report = host.ReportJson(0);
        foreach (var key in new[] { "update_us_p50", "update_us_p99", "update_us_max" })
        {
            Assert.Contains($"\"{key}\":", report);
            Assert.DoesNotContain($"\"{key}\":", host.ReportJson(0, updateTimes: false));
        }
        Assert.Contains($"\"update_us_max\": {host.UpdateTimes.MaxMicroseconds}", report);
    }
}
