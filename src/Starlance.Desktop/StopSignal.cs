using System.Runtime.InteropServices;

namespace Starlance.Desktop;

/// <summary>
/// Ctrl+C and a polite kill end the run the way the exit button does: the loop stops, the screenshot
/// and the report are written and the window closes properly.
/// </summary>
public static class StopSignal
{
    private static volatile bool s_requested;
    private static readonly List<PosixSignalRegistration> s_registrations = new();
    private static readonly ManualResetEventSlim s_settled = new();

    /// <summary>How long a second signal waits for the report and the saves of the first.</summary>
    public static readonly TimeSpan SettleWait = TimeSpan.FromSeconds(5);

    public static bool Requested => s_requested;

    public static void Install()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            s_registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (s_requested)
                {
                    // A second one while the first is being handled ends the program, but only once the
                    // report and the saves are written, or when they take too long (a stuck run).
                    context.Cancel = s_settled.Wait(SettleWait);
                    return;
                }
                context.Cancel = true;
                s_requested = true;
            }));
        }
    }

    /// <summary>The run has written its report and closed its files: a second signal need not wait.</summary>
    public static void Settled() => s_settled.Set();
}
