using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>
/// A game whose levels were made ready before they start (a rehearsal in a game of its own, clones kept
/// ready made when the game opens) plays frame by frame as a game that made them in the level's first
/// frame, and its level start makes no clone.
/// </summary>
[Trait("Category", "Slow")]
public class LevelPreparationTests
{
    private const float Frame = 1f / 60f;

    private static GameHost Host(GameOptions options) => new(options, SettingsStore.InMemory(), new GameLog());

    private static GameOptions Options(int? level, int seed, int ship, double seconds) => new()
    {
        Headless = true, Level = level, Endless = level is null, Seed = seed, Ship = ship, Autoplay = true, Invulnerable = true, Seconds = seconds,
    };

    [Theory]
    [InlineData(1, 1, 1, 70.0)]   // the first level, to its win
    [InlineData(5, 2, 3, 200.0)]  // boss 1, to its win
    [InlineData(47, 4, 6, 40.0)]  // late boxes with escorts, a ship of many parts
    [InlineData(null, 5, 2, 40.0)] // the endless mode
    public void A_game_made_ready_ahead_plays_as_one_that_was_not(int? level, int seed, int ship, double seconds)
    {
        var options = Options(level, seed, ship, seconds);
        var plain = Host(options);
        Rehearsal.Play(options);
        var ready = Host(Options(level, seed, ship, seconds));
        ready.PrepareLevels(level, endless: level is null);
        long prepared = ready.Engine.ClonePool.Prepared;
        int frames = 0;
        bool startMadeNone = true;
        while (!plain.Finished || !ready.Finished)
        {
            plain.HeadlessFrame();
            long before = ready.Engine.ClonePool.Prepared;
            ready.HeadlessFrame();
            frames++;
            Assert.Equal(plain.Finished, ready.Finished);
            Assert.True(plain.StateDigest() == ready.StateDigest(), $"the games part at frame {frames}");
            // Only shots flown as records are kept ready by the level itself.
            if (ready.Engine.ActiveSceneName != Scenes.Boot && before != ready.Engine.ClonePool.Prepared) startMadeNone = false;
        }
        Assert.True(prepared > 0, "nothing was made ahead");
        Assert.True(startMadeNone, "the level's start made clones of templates made ready ahead");
        Assert.Equal(plain.ReportJson(0, updateTimes: false), ready.ReportJson(0, updateTimes: false));
        Assert.Equal(plain.RecordedRun()!.Trailer, ready.RecordedRun()!.Trailer);
    }
}
