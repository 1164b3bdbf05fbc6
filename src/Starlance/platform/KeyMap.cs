using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// The player's keys for what can be remapped: steering up, down, left and right, pause and the slow
/// move. Keys are the window's key codes (the same numbers for letters as their capitals, 32 for
/// space, 256 and up for the special keys). The arrow keys always steer and Esc always pauses, so a
/// map that went wrong can still be undone from the options panel.
/// </summary>
public sealed class KeyMap
{
    public enum Action { Up, Down, Left, Right, Pause, Slow }

    public const int Count = 6;

    public const int KeySpace = 32, KeyEscape = 256, KeyEnter = 257, KeyTab = 258, KeyBackspace = 259,
        KeyInsert = 260, KeyDelete = 261, KeyRightArrow = 262, KeyLeftArrow = 263, KeyDownArrow = 264, KeyUpArrow = 265,
        KeyPageUp = 266, KeyPageDown = 267, KeyHome = 268, KeyEnd = 269, KeyF1 = 290, KeyF11 = 300, KeyF12 = 301,
        KeyPad0 = 320, KeyPadDecimal = 330, KeyPadDivide = 331, KeyPadMultiply = 332, KeyPadSubtract = 333,
        KeyPadAdd = 334, KeyPadEnter = 335, KeyPadEqual = 336,
        KeyLeftShift = 340, KeyLeftControl = 341, KeyLeftAlt = 342, KeyRightShift = 344, KeyRightControl = 345, KeyRightAlt = 346;

    /// <summary>W, S, A, D, P and the left Shift.</summary>
    public static readonly int[] Defaults = ['W', 'S', 'A', 'D', 'P', KeyLeftShift];

    /// <summary>Keys that keep their own work and cannot be given another.</summary>
    public static bool Reserved(int code) => code is KeyEscape or KeyEnter or KeyPadEnter or KeyTab or KeyUpArrow or KeyDownArrow or KeyLeftArrow or KeyRightArrow or KeyF11;

    /// <summary>
    /// Whether <paramref name="action"/> may take <paramref name="code"/>: Space presses the highlighted
    /// button in the menus, so a steering key on it would press buttons while the ship flies.
    /// </summary>
    public static bool Usable(Action action, int code) =>
        Usable(code) && !(code == KeySpace && action is Action.Up or Action.Down or Action.Left or Action.Right);

    private readonly int[] _keys = (int[])Defaults.Clone();

    public int this[Action a] => _keys[(int)a];

    /// <summary>A key one can press: letters, digits, space and the named special keys, not one reserved.</summary>
    public static bool Usable(int code) => !Reserved(code) && Name(code) is not null;

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="code"/>; the action that had that key
    /// takes this one's old key, so no key does two things. False (and nothing changes) for a key that
    /// cannot be used.
    /// </summary>
    public bool Bind(Action action, int code)
    {
        if (!Usable(action, code)) return false;
        // A swap must not hand Space to a steering action either.
        for (int i = 0; i < Count; i++)
            if (_keys[i] == code && !Usable((Action)i, _keys[(int)action])) return false;
        int old = _keys[(int)action];
        for (int i = 0; i < Count; i++)
            if (_keys[i] == code) _keys[i] = old;
        _keys[(int)action] = code;
        return true;
    }

    /// <summary>
    /// Takes stored keys, in the order of the actions: one that is missing, unusable or already taken
    /// by an action before it keeps its default (or, when a stored key took that, the first default
    /// left free), so no key does two things and no action steals another's key.
    /// </summary>
    public void Load(Func<Action, int?> stored)
    {
        var taken = new bool[Count];
        for (int i = 0; i < Count; i++)
        {
            _keys[i] = 0;
            if (stored((Action)i) is { } code && Usable((Action)i, code) && Array.IndexOf(_keys, code, 0, i) < 0)
            {
                _keys[i] = code;
                taken[i] = true;
            }
        }
        for (int i = 0; i < Count; i++)
            if (!taken[i] && Array.IndexOf(_keys, Defaults[i]) < 0) _keys[i] = Defaults[i];
        for (int i = 0; i < Count; i++)
            if (_keys[i] == 0) _keys[i] = Defaults.First(d => Array.IndexOf(_keys, d) < 0);
    }

    public void Reset() => Array.Copy(Defaults, _keys, Count);

    /// <summary>The steering direction from the held keys (the arrows and the mapped keys), y up.</summary>
    public Vector2 Steer(Func<int, bool> held)
    {
        var dir = Vector2.Zero;
        if (held(KeyLeftArrow) || held(this[Action.Left])) dir.X -= 1;
        if (held(KeyRightArrow) || held(this[Action.Right])) dir.X += 1;
        if (held(KeyUpArrow) || held(this[Action.Up])) dir.Y += 1;
        if (held(KeyDownArrow) || held(this[Action.Down])) dir.Y -= 1;
        return dir;
    }

    public bool Pause(Func<int, bool> held) => held(this[Action.Pause]);

    public bool Slow(Func<int, bool> held)
    {
        int k = this[Action.Slow];
        // Either Shift will do when Shift is the slow key.
        return held(k) || (k is KeyLeftShift or KeyRightShift && (held(KeyLeftShift) || held(KeyRightShift)));
    }

    /// <summary>What a key is called on the options panel; null for a key the game does not know.</summary>
    public static string? Name(int code) => code switch
    {
        >= 'A' and <= 'Z' => ((char)code).ToString(),
        >= '0' and <= '9' => ((char)code).ToString(),
        KeySpace => "SPACE",
        KeyBackspace => "BACKSPACE",
        KeyLeftShift => "L-SHIFT",
        KeyRightShift => "R-SHIFT",
        KeyLeftControl => "L-CTRL",
        KeyRightControl => "R-CTRL",
        KeyLeftAlt => "L-ALT",
        KeyRightAlt => "R-ALT",
        KeyEscape => "ESC",
        KeyEnter => "ENTER",
        KeyTab => "TAB",
        KeyUpArrow => "UP",
        KeyDownArrow => "DOWN",
        KeyLeftArrow => "LEFT",
        KeyRightArrow => "RIGHT",
        KeyInsert => "INSERT",
        KeyDelete => "DELETE",
        KeyHome => "HOME",
        KeyEnd => "END",
        KeyPageUp => "PAGE UP",
        KeyPageDown => "PAGE DOWN",
        >= KeyF1 and <= KeyF12 => "F" + (code - KeyF1 + 1),
        >= KeyPad0 and <= KeyPad0 + 9 => "PAD " + (code - KeyPad0),
        KeyPadDecimal => "PAD .",
        KeyPadDivide => "PAD /",
        KeyPadMultiply => "PAD *",
        KeyPadSubtract => "PAD -",
        KeyPadAdd => "PAD +",
        KeyPadEnter => "PAD ENTER",
        KeyPadEqual => "PAD =",
        ',' => ",",
        '.' => ".",
        '/' => "/",
        ';' => ";",
        '-' => "-",
        '=' => "=",
        '[' => "[",
        ']' => "]",
        _ => null,
    };
}
