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

    public static bool Requested => s_requested;

    public static void Install()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            s_registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // A second Ctrl+C while the first is being handled ends the program at once.
                if (s_requested) return;
                context.Cancel = true;
                s_requested = true;
            }));
        }
    }
}
