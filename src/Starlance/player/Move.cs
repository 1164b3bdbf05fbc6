using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Player;

/// <summary>
/// The steering handle: sits under the pointer while the player drags it and tells the game state
/// so; the ship follows it. Released, it jumps back to its resting place.
/// </summary>
public sealed class Move : Component, IDragHandler
{
    private Manage Manage = null!;
    private BoxArea Boxcolider = null!;

    public static readonly Vector3 RestingPosition = new(0, 0, -6);

    /// <summary>The ship flies towards a point this far above the handle (world units), so a finger does not hide it.</summary>
    public const float ShipLead = 1f;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Manage.Targetposition = gameObject;
        Boxcolider = gameObject.Require<BoxArea>();
        gameObject.Position = RestingPosition;
    }

    public void OnDrag()
    {
        Manage.Move = true;
        var world = Camera.CanvasToWorld(Input.PointerCanvas);
        gameObject.Position = new Vector3(world.X, world.Y, -6);
        // Off while dragged, so the area does not take the pointer again; the drag goes on regardless.
        Boxcolider.AreaEnabled = false;
    }

    public void OnDragEnd()
    {
        Manage.Move = false;
        gameObject.Position = RestingPosition;
        Boxcolider.AreaEnabled = true;
    }
}
