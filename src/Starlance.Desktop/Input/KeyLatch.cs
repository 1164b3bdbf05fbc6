namespace Starlance.Desktop.Input;

/// <summary>
/// Keeps a quick key tap from being lost: a press seen by any display frame (even one released
/// before the frame looked at the keys) waits here until the next game update takes it.
/// </summary>
public sealed class KeyLatch
{
    private readonly bool[] _pressed;

    public KeyLatch(int keyCount) => _pressed = new bool[keyCount];

    /// <summary>A press of <paramref name="key"/> was seen; codes outside the table are ignored.</summary>
    public void Press(int key)
    {
        if ((uint)key < (uint)_pressed.Length) _pressed[key] = true;
    }

    /// <summary>True once for each press seen since the last call for this key.</summary>
    public bool Take(int key)
    {
        if ((uint)key >= (uint)_pressed.Length || !_pressed[key]) return false;
        _pressed[key] = false;
        return true;
    }

    /// <summary>Looks without taking.</summary>
    public bool Peek(int key) => (uint)key < (uint)_pressed.Length && _pressed[key];
}
