using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>
/// Recordings kept with the tests (tools/record-golden-replays.sh makes them) play back to every
/// digest and figure: the game still plays as it did when they were made, on this system as on the
/// one that made them. The Windows build plays the same files under Wine (<c>ReleaseBuildTests</c>).
/// </summary>
public class GoldenReplayTests
{
    public const string RecordCommand = "tools/record-golden-replays.sh";

    public static readonly string[] Names = ["level-001", "level-005", "level-090", "endless"];

    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", name + ".replay");

    [Theory]
    [InlineData("level-001", 1)]    // a plain level
    [InlineData("level-005", 5)]    // boss 1
    [InlineData("level-090", 90)]   // a late level, hard
    [InlineData("endless", Replay.EndlessLevel)]
    public void A_golden_replay_plays_back_to_every_digest_and_figure(string name, int level)
    {
        var replay = ReplayKeeper.Load(PathOf(name));
        Assert.Equal(level, replay.Header.Level);
        Assert.True(ReplayPlayback.VersionProblem(replay) is null, $"{name}: {ReplayPlayback.VersionProblem(replay)}; record them again with {RecordCommand}");
        var host = GameHost.ForReplay(replay, new GameLog());
        while (!host.Finished)
        {
            host.Frame(GameHost.FrameSeconds);
            host.Engine.Audio.Clear();
        }
        var p = host.Playback!;
        Assert.True(p.Mismatch is null, $"{name}: {p.Mismatch} (if the game changed on purpose, record them again with {RecordCommand})");
        Assert.Equal(replay.Trailer, p.Result);
        Assert.Equal(level == Replay.EndlessLevel ? "stopped" : "won", p.Result!.Outcome);
    }
}
