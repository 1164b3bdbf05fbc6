namespace Starlance.Desktop.Input;

/// <summary>
/// Paces the window's frames itself and looks at the mouse, keys and pad every millisecond while it
/// waits for the next one. The window library takes in its events once per call: a click pressed and
/// let go between two of those calls leaves no trace at all, so the calls must come far more often
/// than the frames do (a key tap is kept in a queue; a click is not).
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private double _due = double.NaN;

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Waits about that many seconds.</param>
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// <summary>How often the input is looked at while waiting.</summary>
    public const double PollSeconds = 0.001;

    /// <summary>
    /// Waits until one frame of <paramref name="frameSeconds"/> after the last is due, calling
    /// <paramref name="poll"/> at least once and then every <see cref="PollSeconds"/>. A frame that came
    /// late does not wait; after a stall the count starts afresh instead of hurrying to catch up.
    /// </summary>
    public void Wait(double frameSeconds, Action poll)
    {
        double now = _now();
        _due = double.IsNaN(_due) ? now : _due + frameSeconds;
        // Late by more than a frame (a stall): the next frames are timed from now.
        if (now - _due > frameSeconds) _due = now;
        poll();
        while ((now = _now()) < _due)
        {
            _sleep(Math.Min(PollSeconds, _due - now));
            poll();
        }
    }
}
