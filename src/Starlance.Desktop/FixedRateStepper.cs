namespace Starlance.Desktop;

/// <summary>
/// Turns the display's uneven frame times into a whole number of fixed game updates, so the game runs
/// 60 updates a second on a 30, 60 or 144 Hz display alike. The leftover time waits for the next frame.
/// </summary>
public sealed class FixedRateStepper
{
    public FixedRateStepper(double updatesPerSecond = 60, double maxFrameSeconds = 0.25, int maxUpdatesPerFrame = 8)
    {
        Step = 1.0 / updatesPerSecond;
        MaxFrameSeconds = maxFrameSeconds;
        MaxUpdatesPerFrame = maxUpdatesPerFrame;
    }

    /// <summary>Seconds of one update.</summary>
    public double Step { get; }

    /// <summary>Longer frames (a minimised window, a debugger stop) count as this long: no burst of catch-up.</summary>
    public double MaxFrameSeconds { get; }

    public int MaxUpdatesPerFrame { get; }

    public double Accumulated { get; private set; }

    /// <summary>How many updates this display frame of <paramref name="frameSeconds"/> should run.</summary>
    public int Advance(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        if (frameSeconds > MaxFrameSeconds) frameSeconds = MaxFrameSeconds;
        Accumulated += frameSeconds;
        // A hair of slack so 1/60 s frames measured as 0.016666 still give one update each.
        int n = (int)((Accumulated + 1e-7) / Step);
        if (n > MaxUpdatesPerFrame)
        {
            n = MaxUpdatesPerFrame;
            Accumulated = 0;
            return n;
        }
        Accumulated -= n * Step;
        if (Accumulated < 0) Accumulated = 0;
        return n;
    }
}
