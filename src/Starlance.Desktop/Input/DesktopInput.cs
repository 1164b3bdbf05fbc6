using System.Numerics;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Input;

/// <summary>
/// Feeds the game's input model from the mouse, touch, keyboard and the first gamepad. Runs before
/// every game update; quick clicks and key taps between two updates are latched so none is lost. What
/// the keys then do (steering, the menu highlight, Esc as back) the game works out itself.
/// </summary>
public sealed class DesktopInput
{
    private readonly PointerLatch _latch = new();
    private readonly KeyLatch _keys = new(400); // Raylib's key codes stay below 400
    private readonly KeyLatch _pad = new(32);
    private readonly IGame _game;
    private int _fullscreenTaps;

    private static readonly (KeyboardKey Real, Key Game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.L, Key.L), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    };

    // The pad's buttons as the keys they stand for: A presses, Start pauses, the pad moves the highlight.
    private static readonly (GamepadButton Real, Key Game)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.MiddleRight, Key.Escape),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftTrigger1, Key.Slow), (GamepadButton.RightTrigger1, Key.Slow),
    };

    private readonly bool[] _held = new bool[(int)Key.Count];

    public DesktopInput(IGame game) => _game = game;

    // The server's own count of presses (X11), against those the window library showed: a press it
    // folded away with its release is made up for.
    private readonly RawClicks? _raw = RawClicks.Open();
    private readonly PressLedger _presses = new();

    /// <summary>The window library has just taken in its events (between two frames).</summary>
    public void Polled() => _presses.Polled();

    /// <summary>The player's keys for steering, pause and the slow move (the options' key map).</summary>
    public KeyMap Map { get; set; } = new();

    private int _codePressed;
    private static readonly Func<int, bool> s_isDown = code => Raylib.IsKeyDown((KeyboardKey)code);

    /// <summary>Every display frame, so a click or a key tap shorter than one update still counts.</summary>
    public void Observe()
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool clicked = pressed || Raylib.GetTouchPointCount() > 0;
        if (_raw is not null && _presses.Look(pressed, _raw.TakePresses(), Raylib.IsCursorOnScreen())) clicked = true;
        _latch.Observe(clicked);
        // The queue holds every press, also one let go before this frame looked (IsKeyPressed misses those).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) _fullscreenTaps++;
            else _keys.Press(k);
            if (_codePressed == 0) _codePressed = k;
        }
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (b, _) in PadButtons)
                if (Raylib.IsGamepadButtonPressed(0, b)) _pad.Press((int)b);
        // The player took the mouse: the keyboard's highlight goes.
        if (clicked || Raylib.GetMouseDelta() != Vector2.Zero) _game.PointerUsed();
    }

    /// <summary>F11 was tapped since the last call (full screen on or off).</summary>
    public bool TakeFullscreenTap()
    {
        if (_fullscreenTaps == 0) return false;
        _fullscreenTaps--;
        return true;
    }

    /// <summary>A press of <paramref name="key"/> seen since the last call, however short (the replay's own keys).</summary>
    public bool TakeTap(KeyboardKey key) => _keys.Take((int)key);

    /// <summary>Just before a game update.</summary>
    public void Apply(InputState input)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var mouse = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        input.SetPointer(mouse, _latch.HeldForUpdate(mouseDown));

        bool pad = Raylib.IsGamepadAvailable(0);
        // A latched tap counts as held for this one update: the game sees it go down, then up.
        Array.Clear(_held);
        foreach (var (real, game) in Keys)
            if (Raylib.IsKeyDown(real) || _keys.Take((int)real)) _held[(int)game] = true;
        foreach (var (real, game) in PadButtons)
            if (_pad.Take((int)real) || (pad && Raylib.IsGamepadButtonDown(0, real))) _held[(int)game] = true;
        // The mapped keys: pause and the slow move (a latched tap of the pause key counts as held).
        if (Map.Pause(s_isDown) || _keys.Take(Map[KeyMap.Action.Pause])) _held[(int)Key.P] = true;
        if (Map.Slow(s_isDown)) _held[(int)Key.Slow] = true;
        for (int k = 1; k < _held.Length; k++) input.SetKey((Key)k, _held[k]);
        input.SetKeyCodePressed(_codePressed);
        _codePressed = 0;

        var dir = Map.Steer(s_isDown);
        if (pad)
        {
            dir.X += Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            dir.Y -= Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) dir.X -= 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) dir.X += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) dir.Y += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) dir.Y -= 1;
        }
        input.SetSteer(dir);
    }

    /// <summary>
    /// As <see cref="Apply"/>, and what is held now counts as held in the frame before too: for a game
    /// that was not looking (the menu behind a replay), so nothing goes down for it that went down unseen.
    /// </summary>
    public void ApplyAsHeld(InputState input)
    {
        Apply(input);
        input.SetPrevious(input.PointerCanvas, input.PointerHeld, input.KeyBits);
    }
}
