// The pointer: a press on a button or on a draggable contact area, the drag calls while it is
// held, and the tap that clicks a button when pressed and released on it.
using System.Numerics;

namespace Starlance.Platform;

public sealed partial class Engine
{
    private IDragHandler[]? _dragHandlers;
    private GameObject? _dragObject;
    private UiButton? _pressedButton;

    private void HandlePointer()
    {
        var input = Input;
        var screen = input.PointerPosition;
        if (input.PointerPressed)
        {
            var top = UiHit.TopAt(this, Camera.ScreenToCanvas(screen));
            _pressedButton = top as UiButton;
            if (top is null)
            {
                var area = DragAreaAt(Camera.ScreenToWorld(screen));
                if (area is not null)
                {
                    _dragObject = area.gameObject;
                    var list = new List<IDragHandler>();
                    foreach (var c in _dragObject.ComponentList)
                        if (c is IDragHandler h) list.Add(h);
                    _dragHandlers = list.ToArray();
                }
            }
        }
        if (_dragHandlers is not null && _dragObject is not null)
        {
            if (_dragObject.IsDestroyed) EndDrag(notify: false);
            else if (input.PointerHeld)
                foreach (var h in _dragHandlers) CallDrag(h, end: false);
            else EndDrag(notify: true);
        }
        if (input.PointerReleased && _pressedButton is not null)
        {
            var b = _pressedButton;
            _pressedButton = null;
            if (b.gameObject.Exists() && b.gameObject.ActiveInHierarchy && b.Interactable
                && ReferenceEquals(UiHit.ButtonAt(this, Camera.ScreenToCanvas(screen)), b))
                Click(b);
        }
    }

    // The newest draggable area under a world point.
    private ContactArea? DragAreaAt(Vector2 world) =>
        _contacts.AreaAt(world, static o => o.GetComponent<IDragHandler>() is not null);

    /// <summary>
    /// A press at this world point would take hold of something to drag, not of a button: where the
    /// steering keys may put their virtual finger down.
    /// </summary>
    public bool CanPressAt(Vector2 world) =>
        UiHit.TopAt(this, Camera.ScreenToCanvas(Camera.WorldToScreen(world))) is null && DragAreaAt(world) is not null;

    private void EndDrag(bool notify)
    {
        var handlers = _dragHandlers;
        _dragHandlers = null;
        _dragObject = null;
        if (notify && handlers is not null)
            foreach (var h in handlers) CallDrag(h, end: true);
    }

    /// <summary>Taps a button: runs the operation its scene data wires to it.</summary>
    public void Click(UiButton b)
    {
        if (!b.Interactable || !b.gameObject.Exists()) return;
        if (b.Target is not null && !string.IsNullOrEmpty(b.Operation))
        {
            var target = b.Target;
            var op = b.Operation;
            var arg = b.Argument;
            Call(target, () => Operations.Invoke(target, op, arg), "button");
        }
        if (b.OnClick is { } action) Call(b, action, "button");
        FlushStarts();
    }
}
