// The pointer and the taps: a press on a button or on a draggable contact area, the drag calls while
// it is held, the tap that clicks a button when pressed and released on it, and the taps the host
// asks for (the keyboard's highlight, Esc). All of them are taps of the input phase, in one place,
// so a replay can record them by button and play them back.
using System.Numerics;

namespace Starlance.Platform;

public sealed partial class Engine
{
    private IDragHandler[]? _dragHandlers;
    private GameObject? _dragObject;
    private UiButton? _pressedButton;
    private readonly List<UiButton> _frameTaps = new();

    /// <summary>Raised for every tap of the input phase, just before the button is clicked (the recorder listens).</summary>
    public event Action<UiButton>? Tapped;

    /// <summary>A recorded tap named a button that is not there: the playback no longer follows the recording.</summary>
    public string? ReplayTapMissed { get; private set; }

    private void HandlePointer()
    {
        var input = Input;
        var canvas = input.PointerCanvas;
        if (input.PointerPressed)
        {
            var top = UiHit.TopAt(this, canvas);
            _pressedButton = top as UiButton;
            if (top is null)
            {
                var area = DragAreaAt(Camera.CanvasToWorld(canvas));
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
        _frameTaps.Clear();
        _frameTaps.AddRange(input.QueuedTaps);
        if (input.PointerReleased && _pressedButton is not null)
        {
            var b = _pressedButton;
            _pressedButton = null;
            if (b.gameObject.Exists() && b.gameObject.ActiveInHierarchy && b.Interactable
                && ReferenceEquals(UiHit.ButtonAt(this, canvas), b))
                _frameTaps.Add(b);
        }
        if (input.ReplayTaps is { } recorded) PlayTaps(recorded);
        else
            foreach (var b in _frameTaps) TapNow(b);
        _frameTaps.Clear();
    }

    // The newest draggable area under a world point.
    private ContactArea? DragAreaAt(Vector2 world) =>
        _contacts.AreaAt(world, static o => o.GetComponent<IDragHandler>() is not null);

    /// <summary>
    /// A press at this world point would take hold of something to drag, not of a button: where the
    /// steering keys may put their virtual finger down.
    /// </summary>
    public bool CanPressAt(Vector2 world) =>
        UiHit.TopAt(this, Camera.WorldToCanvas(world)) is null && DragAreaAt(world) is not null;

    private void TapNow(UiButton b)
    {
        if (!b.Interactable || !b.gameObject.Exists() || b.Arming) return;
        Tapped?.Invoke(b);
        Click(b);
    }

    private void PlayTaps(IReadOnlyList<string> recorded)
    {
        foreach (var path in recorded)
        {
            // As a click could: only a button that is there, shown and usable.
            var b = ButtonPath.Find(this, path);
            if (b is null || !b.gameObject.ActiveInHierarchy || !b.Interactable) { ReplayTapMissed ??= path; continue; }
            TapNow(b);
        }
    }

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
