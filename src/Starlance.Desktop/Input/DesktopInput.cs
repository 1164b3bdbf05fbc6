using System.Numerics;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Input;

/// <summary>
/// Feeds the game's input model from the mouse, touch, keyboard and the first gamepad. Runs before
/// every game update; quick clicks between two updates are latched so none is lost.
/// </summary>
public sealed class DesktopInput
{
    private readonly KeySteering _steering = new();
    private readonly PointerLatch _latch = new();
    private Engine _engine = null!;
    private readonly Func<Vector2, bool> _canPressAt;

    private static readonly (KeyboardKey Real, Key Game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.L, Key.L), (KeyboardKey.P, Key.P), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab),
    };

    public DesktopInput() => _canPressAt = CanPressAt;

    /// <summary>Every display frame, so a click shorter than one update still counts.</summary>
    public void Observe()
    {
        _latch.Observe(Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTouchPointCount() > 0);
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
        foreach (var (real, game) in Keys) input.SetKey(game, Raylib.IsKeyDown(real));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        if (pad)
        {
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) input.SetKey(Key.Enter, true);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) input.SetKey(Key.Escape, true);
        }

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

        var ship = engine.Find("Player");
        Vector2? shipPos = ship is { IsDestroyed: false, ActiveInHierarchy: true } ? new Vector2(ship.Position.X, ship.Position.Y) : null;
        if (_steering.Update(dir, seconds, shipPos, Vector2.Zero, _canPressAt, mouseDown))
            input.SetPointer(engine.Camera.WorldToScreen(_steering.Position), true);
        else
            input.SetPointer(mouse, held);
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
