using System.Numerics;
using Starlance.Platform;
using Move = Starlance.Player.Move;

namespace Starlance.Run;

/// <summary>
/// Steering with the arrow keys, WASD or a gamepad stick, done the way a finger does it: a virtual
/// pointer goes down on the steering handle, drags at a fixed speed while a direction is held, and lifts
/// when it is let go. The game cannot tell it from a real drag, so the ship's own rules apply unchanged.
/// Pure: the window gives it the held direction and the ship's position and turns the answer into a
/// pointer in window pixels.
/// </summary>
public sealed class KeySteering
{
    /// <summary>How fast the virtual finger moves, in world units per second.</summary>
    public const float Speed = 10f;

    /// <summary>Stick movement smaller than this is treated as no movement.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>The ship flies towards a point above the handle, so the finger goes down this far below the ship.</summary>
    public static readonly Vector2 HandleOffset = new(0, Move.ShipLead);

    /// <summary>The slow move (Shift or a shoulder button) halves the speed, for precise dodging.</summary>
    public const float SlowFactor = 0.5f;

    /// <summary>The slow move is held.</summary>
    public bool Slow { get; set; }

    private bool _active;
    private bool _jumpToShip;
    private Vector2 _position;

    /// <summary>The virtual pointer is down.</summary>
    public bool Active => _active;

    /// <summary>Where the virtual pointer is, in world units.</summary>
    public Vector2 Position => _position;

    /// <summary>
    /// One frame. <paramref name="direction"/> is the held direction (keys give unit steps, a stick
    /// anything up to length 1); <paramref name="ship"/> is null when there is no ship to steer;
    /// <paramref name="canPressAt"/> says whether a press at a world point lands on the steering handle;
    /// <paramref name="pointerBusy"/> is true while the real mouse or a touch is down (it wins).
    /// Returns true while the virtual pointer is down, at <see cref="Position"/>.
    /// </summary>
    public bool Update(Vector2 direction, float seconds, Vector2? ship, Vector2 handleRest, Func<Vector2, bool> canPressAt, bool pointerBusy)
    {
        float len = direction.Length();
        if (pointerBusy || ship is null || len < DeadZone)
        {
            _active = false;
            _jumpToShip = false;
            return false;
        }
        if (len > 1) direction /= len;
        var underShip = Clamp(ship.Value - HandleOffset);
        if (!_active)
        {
            // Going down right under the ship keeps it where it is; a handle that does not reach there
            // is taken at its resting place and the finger slides under the ship on the next frame.
            if (canPressAt(underShip)) _position = underShip;
            else if (canPressAt(handleRest))
            {
                _position = handleRest;
                _jumpToShip = true;
            }
            else return false; // nothing to take hold of (a menu is up)
            _active = true;
            return true;
        }
        if (_jumpToShip)
        {
            _jumpToShip = false;
            _position = underShip;
        }
        _position = Clamp(_position + direction * (Slow ? Speed * SlowFactor : Speed) * seconds);
        return true;
    }

    private static Vector2 Clamp(Vector2 p) => new(
        Math.Clamp(p.X, -Camera.HalfWidth + 0.3f, Camera.HalfWidth - 0.3f),
        Math.Clamp(p.Y, -Camera.HalfHeight + 0.3f, Camera.HalfHeight - HandleOffset.Y - 1.5f));
}
