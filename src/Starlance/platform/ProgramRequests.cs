// What the game asks of the program that runs it (for now: to quit). The window and the
// headless run both read it after every frame.
namespace Starlance.Platform;

/// <summary>What the game asks of the program that runs it (the window or the headless run).</summary>
public sealed class ProgramRequests
{
    /// <summary>Set by the exit button: the window closes cleanly, a headless run ends as "stopped".</summary>
    public bool QuitRequested { get; set; }

    public void Quit() => QuitRequested = true;
}
