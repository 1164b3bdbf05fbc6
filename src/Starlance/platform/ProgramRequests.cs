// What the game asks of the program that runs it: to quit, to play a kept replay. The window and the
// headless run both read it after every frame.
namespace Starlance.Platform;

/// <summary>What the game asks of the program that runs it (the window or the headless run).</summary>
public sealed class ProgramRequests
{
    /// <summary>Set by the exit button: the window closes cleanly, a headless run ends as "stopped".</summary>
    public bool QuitRequested { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Set by a level's "watch" button: the window plays that level's kept replay.</summary>
    public int? WatchRequested { get; private set; }

    public void Watch(int level) => WatchRequested = level;

    /// <summary>Set by a row of a score-attack table: the window plays that run's replay, named by its file.</summary>
    public string? WatchAttackRequested { get; private set; }

    public void WatchAttack(string replayName) => WatchAttackRequested = replayName;

    public string? TakeWatchAttack()
    {
        var name = WatchAttackRequested;
        WatchAttackRequested = null;
        return name;
    }

    /// <summary>The level whose replay is asked for, once.</summary>
    public int? TakeWatch()
    {
        var level = WatchRequested;
        WatchRequested = null;
        return level;
    }
}
