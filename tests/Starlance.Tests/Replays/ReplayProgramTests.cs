/*
 * Calls Program.Main directly, in the test process, and judges a run by its exit code and by the
 * files it leaves in a temporary folder. A run is recorded and won, then played back into a second
 * data folder, and the two reports are compared. Exit code 0 stands for a replay that matches, 1
 * for one that differs, and 2 for a file that cannot be read as a replay. The later tests use
 * ReplayKeeper alone, with replays made by hand, to pin down which run is kept for a level.
 */
using Starlance.Desktop;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>The program's --record and --replay, end to end, and the best runs kept in the data folder.</summary>
// Runs the built program as a child process.
[Trait("Category", "Slow")]
public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so each one gets
    /// a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open raises IOException here. The folder is then left behind,
        // and a test that passed does not fail in its cleanup.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    // The wall time and the update times are the clock's, not the game's.
    private static string WithoutWallTime(string report) =>
        string.Join('\n', File.ReadAllLines(report).Where(l => !l.Contains("wall_seconds") && !l.Contains("update_us_")));

    [Fact]
    public void A_recorded_headless_level_replays_to_an_identical_report_and_is_kept_as_the_best()
    {
        // The recording writes under "live" and the playback under "other". A file found under
        // "other" can therefore only come from the playback.
        int rc = Program.Main(["--data-dir", At("live"), "--headless", "--level", "4", "--autoplay", "--seed", "5",
            "--record", At("run.replay"), "--report", At("live.json")]);
        Assert.Equal(0, rc);
        Assert.Contains("\"won\"", File.ReadAllText(At("live.json")));
        // The won run is the level's best: kept in the replays folder, the same run as --record saved.
        var kept = Path.Combine(At("live"), ReplayKeeper.FolderName, "level-004.replay");
        // Comparing bytes, not fields, also demands that the same run is always written in the
        // same way.
        Assert.Equal(File.ReadAllBytes(At("run.replay")), File.ReadAllBytes(kept));

        rc = Program.Main(["--data-dir", At("other"), "--headless", "--replay", At("run.replay"), "--report", At("played.json")]);
        Assert.Equal(0, rc);
        Assert.Equal(WithoutWallTime(At("live.json")), WithoutWallTime(At("played.json")));
        // Playback kept its hands off the progress: none was written, no replay kept.
        Assert.False(File.Exists(Path.Combine(At("other"), "progress.json")));
        Assert.False(Directory.Exists(Path.Combine(At("other"), ReplayKeeper.FolderName)));
    }

    [Fact]
    public void A_replay_that_no_longer_matches_exits_1_and_says_so()
    {
        // The trailer's damage is raised by one and the frames are left alone, so the input plays
        // as recorded and only the closing comparison can fail. That is why the message speaks of
        // the end and names damage.
        var replay = DeterminismTests.Record(new GameOptions { Headless = true, Level = 1, Seed = 2, Autoplay = true, Seconds = 20 });
        var t = replay.Trailer;
        File.WriteAllBytes(At("bent.replay"), ReplayFile.Write(new Replay(replay.Header, replay.Frames, t with { Damage = t.Damage + 1 })));
        int rc = Program.Main(["--data-dir", At("d"), "--headless", "--replay", At("bent.replay")]);
        Assert.Equal(1, rc);
        Assert.Matches(@"the replay no longer matches the game at its end, frame \d+ \(\d+\.\d s into level 1\): damage",
            File.ReadAllText(Path.Combine(At("d"), GameSession.LogFileName)));
    }

    [Theory]
    [InlineData("not a replay")]
    [InlineData("")]
    public void A_file_that_is_no_replay_exits_2_and_writes_nothing(string content)
    {
        File.WriteAllText(At("bad.replay"), content);
        int rc = Program.Main(["--data-dir", At("d"), "--headless", "--replay", At("bad.replay"), "--report", At("r.json")]);
        Assert.Equal(2, rc);
        // The missing data folder shows that the replay is refused before anything is created for
        // the session.
        Assert.False(Directory.Exists(At("d")));
        Assert.False(File.Exists(At("r.json")));
    }

    /// <summary>
    /// Builds a finished run with no frames. Level, outcome and score are the values these tests
    /// vary, so the other figures of the trailer stay zero.
    /// </summary>
    private static Replay Ended(int level, string outcome, int score) =>
        new(new ReplayHeader { Level = level }, new ReplayFrames(), new ReplayTrailer(outcome, score, 0, 0, 0));

    [Fact]
    public void Only_a_better_run_replaces_the_kept_one()
    {
        var keeper = new ReplayKeeper(_dir);
        // The offers build on each other, so their order matters. The lost 9000 must not block the
        // won 5000 that follows, an equal 5000 does not replace it, and 5100 does.
        Assert.False(keeper.Offer(Ended(7, "lost", 9000)));     // a numbered level keeps won runs only
        Assert.True(keeper.Offer(Ended(7, "won", 5000)));
        Assert.False(keeper.Offer(Ended(7, "won", 5000)));      // no better
        Assert.True(keeper.Offer(Ended(7, "won", 5100)));
        Assert.Equal(5100, keeper.Kept(7)!.Trailer.Score);
        // The endless run is kept although it is lost, but not with a score of 0, even while
        // nothing is kept yet.
        Assert.False(keeper.Offer(Ended(Replay.EndlessLevel, "lost", 0)));
        Assert.True(keeper.Offer(Ended(Replay.EndlessLevel, "lost", 300)));
        Assert.True(File.Exists(Path.Combine(_dir, "replays", "endless.replay")));
        Assert.False(keeper.Has(8));
    }

    [Fact]
    public void A_damaged_kept_replay_is_moved_aside_not_lost()
    {
        // This first keeper only supplies the paths for planting the damaged file. The second one,
        // made once the file is there, gets the list that collects its messages.
        var keeper = new ReplayKeeper(_dir);
        Directory.CreateDirectory(keeper.Folder);
        File.WriteAllText(keeper.PathFor(3), "damaged");
        var said = new List<string>();
        keeper = new ReplayKeeper(_dir, said.Add);
        // Ten points are enough, because the unreadable file offers no score to beat. Its text
        // must survive under the longer name.
        Assert.True(keeper.Offer(Ended(3, "won", 10)));
        Assert.Equal("damaged", File.ReadAllText(keeper.PathFor(3) + ".damaged"));
        Assert.Contains(said, m => m.Contains("kept as"));
        Assert.Equal(10, keeper.Kept(3)!.Trailer.Score);
    }
}
