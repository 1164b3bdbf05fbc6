using System.Diagnostics;
using System.Numerics;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Bench.Scenarios;

/// <summary>
/// Saving a long recording when the program is stopped: 45 minutes of endless input (a pointer that
/// moves most frames, a tap now and then, a digest every second) recorded with its journal on disk,
/// then ended and kept as SIGTERM does it. Timed: the end (the last chunk and the trailer) and the kept
/// file's safe write; beside it, encoding the whole run afresh, as a save at exit used to.
/// </summary>
public sealed class ReplaySave : Scenario
{
    private const int Minutes = 45;

    public override string Name => "replay-save";

    public override string Description => $"a {Minutes}-minute endless recording ended and kept at exit";

    public override IEnumerable<Figure> Measure(HarnessOptions o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-bench-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var keeper = new ReplayKeeper(dir);
            Directory.CreateDirectory(keeper.Folder);
            var recorder = new ReplayRecorder { Journal = new ReplayJournal(keeper.Folder, _ => { }) };
            Replay? ended = null;
            recorder.RunEnded += r => { ended = r; keeper.Offer(r); };
            GC.Collect();
            long heap0 = GC.GetTotalMemory(forceFullCollection: true);
            recorder.Begin(new ReplayHeader { Level = Replay.EndlessLevel, Seed = 1 });
            var rng = new Random(5);
            var p = new Vector2(0, -200);
            int frames = Minutes * 60 * GameHost.FramesPerSecond;
            long recordTicks = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                if (rng.Next(4) != 0) p += new Vector2(rng.Next(-3, 4) * 0.5f, rng.Next(-3, 4) * 0.5f);
                string[]? taps = rng.Next(3000) == 0 ? ["Canvas/Pause-button"] : null;
                int score = i;
                recorder.Add(new ReplayFrame(p, true, 0, taps), () => (ulong)rng.NextInt64(), () => new ReplayTrailer("stopped", score, 0, 0, 0));
            }
            recordTicks = Stopwatch.GetTimestamp() - recordTicks;
            long heap1 = GC.GetTotalMemory(forceFullCollection: true);

            long t0 = Stopwatch.GetTimestamp();
            recorder.End(new ReplayTrailer("stopped", frames, 0, frames, frames / 60.0));
            double endSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;

            var whole = new Replay(ended!.Header, ended.Frames, ended.Trailer);
            long t1 = Stopwatch.GetTimestamp();
            var bytes = ReplayFile.Write(whole);
            double wholeSeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
            long file = new FileInfo(keeper.PathFor(Replay.EndlessLevel)).Length;
            return
            [
                new("recording", (double)recordTicks / Stopwatch.Frequency / frames * 1e6, "us/frame", "0.00"),
                new("recording held", (heap1 - heap0) / 1e6, "MB", "0.0"),
                new("end and keep at exit", endSeconds * 1000, "ms", "0.0"),
                new("encoding the whole run afresh", wholeSeconds * 1000, "ms", "0.0"),
                new("ratio end / whole", endSeconds / wholeSeconds, "", "0.000"),
                new("kept file", file / 1e3, "KB", "0"),
                new("whole encoding", bytes.Length / 1e3, "KB", "0"),
            ];
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
