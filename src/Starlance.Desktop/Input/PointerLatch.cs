namespace Starlance.Desktop.Input;

/// <summary>
/// Keeps a quick click from falling between two game updates: a press seen by the display frame is
/// held for at least one update, and its release is delivered on the update after.
/// </summary>
public sealed class PointerLatch
{
    private bool _pressedSinceUpdate;

    /// <summary>Called every display frame with what the mouse did.</summary>
    public void Observe(bool pressedThisFrame)
    {
        if (pressedThisFrame) _pressedSinceUpdate = true;
    }

    /// <summary>The held state to give the game update that runs now.</summary>
    public bool HeldForUpdate(bool heldNow)
    {
        bool held = heldNow || _pressedSinceUpdate;
        _pressedSinceUpdate = false;
        return held;
    }
}
