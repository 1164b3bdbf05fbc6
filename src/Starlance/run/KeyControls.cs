using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Run;

/// <summary>
/// What the keys and the stick do besides the keys the components read themselves: the held direction
/// steers the ship as a finger would (<see cref="KeySteering"/>), Tab and the arrows move the menu
/// highlight (<see cref="MenuFocus"/>), Enter or Space presses it, and Esc over a main-menu panel is its
/// back button. Runs before every frame from what the window (or a test) put into the input model.
/// </summary>
public sealed class KeyControls
{
    private readonly Engine _engine;
    private readonly KeySteering _steering = new();
    private readonly Func<Vector2, bool> _canPressAt;
    private Vector2 _fingerOnCanvas;

    public KeyControls(Engine engine)
    {
        _engine = engine;
        _canPressAt = engine.CanPressAt;
    }

    /// <summary>The keyboard's highlight over the menu buttons.</summary>
    public MenuFocus Focus { get; } = new();

    /// <summary>The virtual finger of the steering keys is down.</summary>
    public bool Steering => _steering.Active;

    /// <summary>Steering without holding (an option): in a running level the ship follows the pointer with no button held.</summary>
    public Func<bool>? FollowPointer { get; set; }

    private bool _following;
    private Vector2 _followCanvas;

    /// <summary>The pointer holds the ship with no button down (steering without holding).</summary>
    public bool Following => _following;

    /// <summary>Before the frame of <paramref name="seconds"/>: the pointer the window set is the real one.</summary>
    public void BeforeFrame(float seconds)
    {
        var engine = _engine;
        var input = engine.Input;
        // The real mouse or a touch wins over the keys. A pointer still where the virtual finger left it
        // is that finger: nobody fed a new one since (a test, a headless run).
        bool finger = _steering.Active && input.PointerHeld && input.PointerCanvas == _fingerOnCanvas;
        // A pointer still held where following left it is following's own hold: nobody fed a new one.
        bool followHeld = _following && input.PointerHeld && input.PointerCanvas == _followCanvas;
        if (_following && !followHeld && !input.PointerHeld) Follow(input);
        else if (FollowPointer?.Invoke() == true && !input.PointerHeld) Follow(input);
        else if (_following && !followHeld) _following = false; // a real press took over
        bool pointerDown = input.PointerHeld && !finger && !_following;
        var dir = input.Steer;
        // Shift or a shoulder button: half speed for precise dodging.
        _steering.Slow = input.GetKey(Key.Slow);
        Vector2? ship = !pointerDown && dir.Length() >= KeySteering.DeadZone ? ShipPosition() : null;
        bool steering = _steering.Update(dir, seconds, ship, Vector2.Zero, _canPressAt, pointerDown);
        if (steering)
        {
            _fingerOnCanvas = Camera.WorldToCanvas(_steering.Position);
            input.SetPointerCanvas(_fingerOnCanvas, true);
        }
        else if (finger) input.SetPointerCanvas(_fingerOnCanvas, false); // the finger lifts

        // The options panel waits for a new key: that key is its alone.
        if (engine.KeysCaptured) return;
        // The arrows and the pad move the highlight only while they steer nothing (a menu is up).
        var move = MenuMove(input, steering);
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (!pointerDown) Focus.Update(engine, move, confirm);
        // Esc pauses a level (the host sees it); over a menu panel it is the back button.
        if (input.GetKeyDown(Key.Escape) && engine.Find(UiNames.PauseButton) is null) Focus.Back(engine);
    }

    // Steering without holding: the pointer counts as held on the field while the level runs and no
    // button or panel is under it; over a button (the pause button) or with the game stopped it lets go,
    // so a real click there is a press of its own.
    private void Follow(InputState input)
    {
        var p = input.PointerCanvas;
        bool free = FollowPointer?.Invoke() == true && _engine.TimeScale > 0 && ShipPosition() is not null
            && UiHit.TopAt(_engine, p) is null;
        if (free && (_following || _engine.CanPressAt(Camera.CanvasToWorld(p))))
        {
            _following = true;
            _followCanvas = p;
            input.SetPointerCanvas(p, true);
        }
        else _following = false;
    }

    private Vector2? ShipPosition()
    {
        var ship = _engine.Find(Startgame.ShipName);
        return ship is { IsDestroyed: false, ActiveInHierarchy: true } ? new Vector2(ship.Position.X, ship.Position.Y) : null;
    }

    private static MenuFocus.Move MenuMove(InputState input, bool steering)
    {
        if (input.GetKeyDown(Key.Tab))
            return input.GetKey(Key.Shift) ? MenuFocus.Move.Previous : MenuFocus.Move.Next;
        if (steering) return MenuFocus.Move.None;
        if (input.GetKeyDown(Key.Up)) return MenuFocus.Move.Up;
        if (input.GetKeyDown(Key.Down)) return MenuFocus.Move.Down;
        if (input.GetKeyDown(Key.Left)) return MenuFocus.Move.Left;
        if (input.GetKeyDown(Key.Right)) return MenuFocus.Move.Right;
        return MenuFocus.Move.None;
    }
}
