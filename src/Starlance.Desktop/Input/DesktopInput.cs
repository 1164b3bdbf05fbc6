using System.Numerics;
using Raylib_cs;
using Starlance.Data;
using Starlance.Platform;

namespace Starlance.Desktop.Input;

/// <summary>
/// Feeds the game's input model from the mouse, touch, keyboard and the first gamepad. Runs before
/// every game update; quick clicks and key taps between two updates are latched so none is lost.
/// Keys and the gamepad also move the menu highlight (<see cref="MenuFocus"/>) when they steer nothing.
/// </summary>
public sealed class DesktopInput
{
    private readonly KeySteering _steering = new();
    private readonly PointerLatch _latch = new();
    private readonly KeyLatch _keys = new(400); // Raylib's key codes stay below 400
    private readonly KeyLatch _pad = new(32);
    private readonly MenuFocus _focus = new();
    private int _fullscreenTaps;
    private Engine _engine = null!;
    private readonly Func<Vector2, bool> _canPressAt;

    private static readonly (KeyboardKey Real, Key Game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.L, Key.L), (KeyboardKey.P, Key.P), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab),
    };

    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    public DesktopInput() => _canPressAt = CanPressAt;

    public MenuFocus Focus => _focus;

    /// <summary>The slow move is held (Shift or a gamepad shoulder button).</summary>
    public bool SlowHeld { get; private set; }

    /// <summary>Every display frame, so a click or a key tap shorter than one update still counts.</summary>
    public void Observe()
    {
        bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        _latch.Observe(clicked);
        // The queue holds every press, also one let go before this frame looked (IsKeyPressed misses those).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) _fullscreenTaps++;
            else _keys.Press(k);
        }
        if (Raylib.IsGamepadAvailable(0))
            foreach (var b in PadButtons)
                if (Raylib.IsGamepadButtonPressed(0, b)) _pad.Press((int)b);
        // The player took the mouse: the keyboard's highlight goes.
        if (clicked || Raylib.GetMouseDelta() != Vector2.Zero) _focus.Clear();
    }

    /// <summary>F11 was tapped since the last call (full screen on or off).</summary>
    public bool TakeFullscreenTap()
    {
        if (_fullscreenTaps == 0) return false;
        _fullscreenTaps--;
        return true;
    }

    /// <summary>Just before a game update of <paramref name="seconds"/>.</summary>
    public void Apply(Engine engine, float seconds)
    {
        _engine = engine;
        var input = engine.Input;
        bool touch = Raylib.GetTouchPointCount() > 0;
        var mouse = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        bool held = _latch.HeldForUpdate(mouseDown);

        bool pad = Raylib.IsGamepadAvailable(0);
        // A latched tap counts as held for this one update: the game sees it go down, then up.
        foreach (var (real, game) in Keys) input.SetKey(game, Raylib.IsKeyDown(real) || _keys.Peek((int)real));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter) || _keys.Peek((int)KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        bool padStart = _pad.Take((int)GamepadButton.MiddleRight);
        if (padStart || (pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight))) input.SetKey(Key.Escape, true);

        var dir = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) dir.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) dir.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) dir.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) dir.Y -= 1;
        if (pad)
        {
            dir.X += Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            dir.Y -= Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) dir.X -= 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) dir.X += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) dir.Y += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) dir.Y -= 1;
        }

        SlowHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)
            || (pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1) || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1)));
        _steering.Slow = SlowHeld;

        var ship = engine.Find("Player");
        Vector2? shipPos = ship is { IsDestroyed: false, ActiveInHierarchy: true } ? new Vector2(ship.Position.X, ship.Position.Y) : null;
        bool steering = _steering.Update(dir, seconds, shipPos, Vector2.Zero, _canPressAt, mouseDown);
        if (steering)
            input.SetPointer(engine.Camera.WorldToScreen(_steering.Position), true);
        else
            input.SetPointer(mouse, held);

        // The arrows and the pad move the highlight only while they steer nothing (a menu is up).
        var move = MenuMove(steering);
        bool confirm = _keys.Take((int)KeyboardKey.Enter) | _keys.Take((int)KeyboardKey.KpEnter) | _keys.Take((int)KeyboardKey.Space)
            | _pad.Take((int)GamepadButton.RightFaceDown);
        if (!mouseDown) _focus.Update(engine, move, confirm);
        // Esc pauses a level (the game sees it); over a menu panel it is the back button.
        if (_keys.Peek((int)KeyboardKey.Escape) && engine.Find(UiNames.PauseButton) is null) _focus.Back(engine);
        foreach (var (real, _) in Keys) _keys.Take((int)real); // this update had them
    }

    private MenuFocus.Move MenuMove(bool steering)
    {
        // Taken in any case, so a tap made while steering does not move the highlight later.
        bool tab = _keys.Take((int)KeyboardKey.Tab);
        bool up = _keys.Take((int)KeyboardKey.Up) | _pad.Take((int)GamepadButton.LeftFaceUp);
        bool down = _keys.Take((int)KeyboardKey.Down) | _pad.Take((int)GamepadButton.LeftFaceDown);
        bool left = _keys.Take((int)KeyboardKey.Left) | _pad.Take((int)GamepadButton.LeftFaceLeft);
        bool right = _keys.Take((int)KeyboardKey.Right) | _pad.Take((int)GamepadButton.LeftFaceRight);
        if (tab)
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            return shift ? MenuFocus.Move.Previous : MenuFocus.Move.Next;
        }
        if (steering) return MenuFocus.Move.None;
        if (up) return MenuFocus.Move.Up;
        if (down) return MenuFocus.Move.Down;
        if (left) return MenuFocus.Move.Left;
        if (right) return MenuFocus.Move.Right;
        return MenuFocus.Move.None;
    }

    // The virtual finger may only go down on the steering handle, never on a button.
    private bool CanPressAt(Vector2 world)
    {
        var engine = _engine;
        var screen = engine.Camera.WorldToScreen(world);
        if (UiHit.TopAt(engine, engine.Camera.ScreenToCanvas(screen)) is not null) return false;
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<IDragHandler>() is null) continue;
            var area = o.GetComponent<ContactArea>();
            if (area is not null && area.AreaEnabled && area.ContainsPoint(world)) return true;
        }
        return false;
    }
}
