using System.Diagnostics;

namespace Starlance.Desktop;

/// <summary>The game without a window: fixed 1/60 s frames as fast as the machine allows.</summary>
public static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session)
    {
        var host = session.Host;
        var engine = host.Engine;
        double? limit = session.Options.Seconds;
        var clock = Stopwatch.StartNew();
        while (!host.Finished && !engine.Host.QuitRequested && !StopSignal.Requested)
        {
            if (limit is { } s && engine.Time >= s - 1e-9) break;
            host.Frame(FrameSeconds);
            // Nobody listens to the sounds: drop them so the ring does not churn.
            engine.Audio.Clear();
        }
        bool reported = session.WriteReport(clock.Elapsed.TotalSeconds);
        bool recorded = session.WriteRecording();
        bool matched = session.CheckReplay();
        return reported && recorded && matched ? 0 : 1;
    }
}
