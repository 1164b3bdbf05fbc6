using System.Diagnostics;
using Starlance.Data;
using Starlance.Run;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// Levels started in a warm process, as a player goes from one level to the next: one game, its
/// levels 1, 50, 85 and 100 played by the autopilot (invulnerable) from the level select's start to the
/// outcome, twice over; the second round is measured. For each level: the collections from the frame
/// that starts it to its outcome, the longest update, and what the starting frames allocated. With
/// <c>fresh</c>, each level is a new game in the same process instead, as the sweep plays them. Each
/// game is made ready for its first level as the program makes it (<see cref="GameHost.PrepareLevels"/>);
/// without <c>prepared</c>, its first level's start makes it all, as before that was done.
/// </summary>
public sealed class LevelStarts(bool fresh, bool prepared = true) : Scenario
{
    public static readonly int[] Levels = [1, 50, 85, 100];

    public override string Name => (fresh ? "level-starts-fresh" : "level-starts") + (prepared ? "" : "-unprepared");

    public override string Description => (fresh
        ? "levels 1, 50, 85, 100 each a new game in a warm process"
        : "levels 1, 50, 85, 100 one after another in one game, the second round") + (prepared ? "" : ", the game not made ready ahead");

    public override int? Runs => 1;

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        GameHost? host = null;
        var figures = new List<Figure>();
        for (int round = 0; round < 2; round++)
            foreach (int level in Levels)
            {
                if (fresh || host is null)
                {
                    host = GameRuns.Host(null, seconds: 1e9, seed: level);
                    // As the program opens a game: what the level's start would make, made before it.
                    if (prepared) host.PrepareLevels(level);
                    GameRuns.Frame(host); // the start screen
                }
                var r = Play(host, level);
                if (round == 0) continue;
                figures.Add(new($"level {level} collections", r.Collections, "gen0", "0"));
                figures.Add(new($"level {level} longest update", r.LongestUs, "us", "0"));
                figures.Add(new($"level {level} longest at frame", r.LongestAt, "(1 = the frame that starts it)", "0"));
                figures.Add(new($"level {level} start", r.StartBytes / 1024.0, "KB allocated", "0"));
                figures.Add(new($"level {level} won", r.Won ? 1 : 0, "(1 = won)", "0"));
            }
        return figures;
    }

    private readonly record struct Result(int Collections, long LongestUs, int LongestAt, long StartBytes, bool Won);

    // Starts the level as the level select does, and plays it to its outcome.
    private static Result Play(GameHost host, int level)
    {
        var m = host.Manage ?? throw new InvalidOperationException("no Manage");
        string? outcome = null;
        var shown = m.OutcomeShown;
        m.OutcomeShown = s => { shown?.Invoke(s); outcome = s; };
        int gc0 = GC.CollectionCount(0);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        m.SkipStartScreen();
        m.infinite = false;
        m.Level = level;
        host.Engine.LoadScene(Scenes.Play);
        long longest = 0, startBytes = 0;
        int frames = 0, longestAt = 0;
        while (outcome is null && frames < 60 * 600)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameRuns.Frame(host);
            long us = (Stopwatch.GetTimestamp() - t0) * 1_000_000 / Stopwatch.Frequency;
            if (us > longest) (longest, longestAt) = (us, frames + 1);
            // The frame that switches the scene and the level's first frame.
            if (++frames == 2) startBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        m.OutcomeShown = shown;
        return new Result(GC.CollectionCount(0) - gc0, longest, longestAt, startBytes, outcome == "won");
    }
}
