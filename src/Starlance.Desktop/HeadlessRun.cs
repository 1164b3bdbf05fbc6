using System.Diagnostics;

namespace Starlance.Desktop;

/// <summary>The game without a window: the host's fixed frames as fast as the machine allows, until Ctrl+C.</summary>
public static class HeadlessRun
{
    public static int Run(GameSession session)
    {
        var clock = Stopwatch.StartNew();
        session.Host.RunHeadless(static () => StopSignal.Requested);
        bool reported = session.WriteReport(clock.Elapsed.TotalSeconds);
        bool recorded = session.WriteRecording();
        bool matched = session.CheckReplay();
        return reported && recorded && matched ? 0 : 1;
    }
}
