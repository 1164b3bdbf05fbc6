using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>
/// Recorded runs of the autopilot, played back with no autopilot, come to exactly what they came to:
/// the same outcome, score, damage and frame count, and the same report.
/// </summary>
// Records and plays back whole levels and an endless run.
[Trait("Category", "Slow")]
public class DeterminismTests
{
    private const float Frame = 1f / 60f;

    private static GameHost RunToEnd(GameHost host, Func<bool>? stop = null)
    {
        while (!host.Finished && stop?.Invoke() != true)
        {
            host.Frame(Frame);
            host.Engine.Audio.Clear();
        }
        return host;
    }

    internal static Replay Record(GameOptions options) =>
        RunToEnd(new GameHost(options, SettingsStore.InMemory(), new GameLog())).RecordedRun()!;

    internal static GameHost Play(Replay replay) =>
        RunToEnd(GameHost.ForReplay(ReplayFile.Read(ReplayFile.Write(replay)), new GameLog()));

    [Theory]
    [InlineData(1, 1, 1, true)]    // the first level
    [InlineData(5, 2, 3, true)]    // boss 1
    [InlineData(13, 7, 1, false)]  // the sniper's laser, a ship that can be shot down
    [InlineData(15, 4, 5, true)]   // boss 3
    [InlineData(32, 9, 6, false)]  // late boxes with escorts
    public void A_recorded_level_plays_back_to_the_same_figures(int level, int seed, int ship, bool invulnerable)
    {
        var options = new GameOptions { Headless = true, Level = level, Seed = seed, Ship = ship, Autoplay = true, Invulnerable = invulnerable, Seconds = 300 };
        var live = new GameHost(options, SettingsStore.InMemory(), new GameLog());
        RunToEnd(live);
        var replay = live.RecordedRun()!;
        Assert.NotEqual("stopped", replay.Trailer.Outcome);

        var played = Play(replay);
        Assert.Null(played.Playback!.Mismatch);
        Assert.Equal(replay.Trailer, played.Playback.Result);
        Assert.Equal(live.ReportJson(0, updateTimes: false), played.ReportJson(0, updateTimes: false));
    }

    [Fact]
    public void An_endless_run_plays_back_to_the_same_figures()
    {
        var replay = Record(new GameOptions { Headless = true, Endless = true, Seed = 5, Autoplay = true, Seconds = 150 });
        Assert.True(replay.Trailer.Score > 0);
        var played = Play(replay);
        Assert.Null(played.Playback!.Mismatch);
        Assert.Equal(replay.Trailer, played.Playback.Result);
    }

    [Fact]
    public void A_level_reached_through_the_win_menu_plays_back_on_its_own()
    {
        // As in the window: the pilot wins level 1 and taps "next"; level 2 starts after all that history.
        var options = new GameOptions { Level = 1, Seed = 3, Autoplay = true, Invulnerable = true };
        var host = new GameHost(options, SettingsStore.InMemory(), new GameLog());
        var runs = new List<Replay>();
        host.Recorder!.RunEnded += runs.Add;
        RunToEnd(host, () => runs.Count >= 2 || host.Engine.Time > 400);
        Assert.Equal([1, 2], runs.Select(r => r.Header.Level));
        Assert.All(runs, r => Assert.Equal("won", r.Trailer.Outcome));
        Assert.NotEqual(runs[0].Header.Seed, runs[1].Header.Seed);
        foreach (var r in runs)
            Assert.Null(Play(r).Playback!.Mismatch);
    }

    [Fact]
    public void Pausing_with_esc_is_recorded_as_taps_on_the_pause_buttons()
    {
        var options = new GameOptions { Headless = true, Level = 3, Seed = 2, Autoplay = true, Invulnerable = true, Seconds = 300 };
        var host = new GameHost(options, SettingsStore.InMemory(), new GameLog());
        while (!host.Finished)
        {
            // Esc down for one frame at 10 s (pause) and again at 12 s (resume).
            long f = host.Engine.FrameCount;
            host.Engine.Input.SetKey(Key.Escape, f is 600 or 720);
            host.Frame(Frame);
            host.Engine.Audio.Clear();
        }
        var replay = host.RecordedRun()!;
        var taps = replay.Frames.Where(f => f.Taps is not null).SelectMany(f => f.Taps!).ToList();
        Assert.Equal(2, taps.Count);
        Assert.All(taps, t => Assert.StartsWith("Canvas/", t));
        Assert.Null(Play(replay).Playback!.Mismatch);
    }

    [Fact]
    public void A_replay_that_no_longer_matches_says_what_differs()
    {
        var replay = Record(new GameOptions { Headless = true, Level = 2, Seed = 1, Autoplay = true, Seconds = 25 });
        var t = replay.Trailer;
        var changed = new Replay(replay.Header, replay.Frames, t with { Score = t.Score + 100 });
        var played = Play(changed);
        Assert.Contains("score", played.Playback!.Mismatch);
        Assert.Equal("stopped", played.Outcome);
    }
}
