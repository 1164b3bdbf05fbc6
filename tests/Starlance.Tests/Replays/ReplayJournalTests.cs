using Starlance.Platform;
using Starlance.Run;
using Starlance.Tests.Desktop;

namespace Starlance.Tests.Replays;

/// <summary>Skips itself off Linux or where there is no virtual X server for the window.</summary>
public sealed class ShellWindowFactAttribute : FactAttribute
{
    public ShellWindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs the program through bash on Linux";
        else if (WindowSmokeTest.XvfbRun() is null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

/// <summary>
/// A recording is on disk while the run plays: a killed program loses at most its last seconds, and
/// the next start finishes and keeps it; a run ended by SIGTERM is kept like one that came to its end.
/// </summary>
public sealed class ReplayJournalTests : IDisposable
{
    private readonly ProgramRun _run = new();

    public void Dispose() => _run.Dispose();

    // An endless run in the background, until its journal holds several chunks; then the signal.
    private const string StartEndless =
        "$S --data-dir d --headless --endless --autoplay --invulnerable --seed 3 & pid=$!\n" +
        "for i in $(seq 1200); do s=$(stat -c %s d/replays/recording.journal 2>/dev/null || echo 0); [ \"$s\" -gt 6000 ] && break; sleep 0.05; done\n";

    private static void PlaysBack(string path)
    {
        var host = GameHost.ForReplay(ReplayKeeper.Load(path), new GameLog());
        while (!host.Finished)
        {
            host.Frame(GameHost.FrameSeconds);
            host.Engine.Audio.Clear();
        }
        Assert.Null(host.Playback!.Mismatch);
    }

    // The next three run the built program as a child process.
    [Trait("Category", "Slow")]
    [ShellFact]
    public void A_killed_run_is_finished_and_kept_at_the_next_start()
    {
        var (code, _, err) = _run.Shell(StartEndless +
            "kill -KILL $pid; wait $pid\n" +
            "test -s d/replays/recording.journal || { echo no journal >&2; exit 9; }\n" +
            "$S --data-dir d --headless --level 1 --seconds 0.1");
        Assert.True(code == 0, err);
        Assert.Contains(ProgramRun.Lines(err), l => l.Contains("the recording of the endless run cut short when the game last stopped", StringComparison.Ordinal)
            && l.Contains("was finished and kept as", StringComparison.Ordinal));
        Assert.False(File.Exists(_run.PathOf("d/replays/recording.journal")));
        var kept = ReplayKeeper.Load(_run.PathOf("d/replays/endless.replay"));
        Assert.True(kept.Trailer.Frames >= 2 * ReplayFrames.BlockFrames);
        Assert.Equal(0, kept.Trailer.Frames % ReplayFrames.BlockFrames); // the whole chunks, up to the last 5 s
        PlaysBack(_run.PathOf("d/replays/endless.replay"));
    }

    [Trait("Category", "Slow")]
    [ShellFact]
    public void A_run_ended_by_sigterm_is_kept_like_a_finished_one()
    {
        var (code, _, err) = _run.Shell(StartEndless + "kill -TERM $pid; wait $pid");
        Assert.True(code == 0, err);
        Assert.False(File.Exists(_run.PathOf("d/replays/recording.journal")));
        var kept = ReplayKeeper.Load(_run.PathOf("d/replays/endless.replay"));
        Assert.Equal("stopped", kept.Trailer.Outcome);
        Assert.True(kept.Trailer.Score > 0);
        PlaysBack(_run.PathOf("d/replays/endless.replay"));
    }

    [Trait("Category", "Slow")]
    [ShellWindowFact]
    public void A_window_run_stopped_by_sigterm_is_kept_like_a_finished_one()
    {
        // The same as the window's close button: the loop stops, the run ends as it is and is kept.
        var (code, _, err) = _run.Shell(
            "xvfb-run -a -s '-screen 0 1280x1024x24' bash -c 'echo $$ > pid; exec $S --data-dir d --endless --autoplay --invulnerable --seed 3' & xv=$!\n" +
            "for i in $(seq 2400); do s=$(stat -c %s d/replays/recording.journal 2>/dev/null || echo 0); [ \"$s\" -gt 2000 ] && break; sleep 0.05; done\n" +
            "kill -TERM $(cat pid); wait $xv", timeoutSeconds: 300);
        Assert.True(code == 0, err);
        Assert.False(File.Exists(_run.PathOf("d/replays/recording.journal")));
        var kept = ReplayKeeper.Load(_run.PathOf("d/replays/endless.replay"));
        Assert.True(kept.Trailer.Score > 0);
        PlaysBack(_run.PathOf("d/replays/endless.replay"));
    }
}
