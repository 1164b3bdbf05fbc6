using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Starlance.Platform;

/// <summary>
/// The root of a user-interface tree ("Canvas"). Its children are laid out on the portrait reference
/// canvas of <see cref="Camera.CanvasWidth"/> x <see cref="Camera.CanvasHeight"/>, origin in the middle,
/// y up; an element's canvas position is its object's world x and y. Canvases draw over the world,
/// by <see cref="SortOrder"/>.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
}

/// <summary>A rectangle of the user interface, centred on its object's position.</summary>
public abstract class UiElement : Component
{
    public Vector2 Size = new(100, 40);

    /// <summary>Taps on it go no further (a panel or an overlay in front of the game).</summary>
    public bool BlocksPointer;

    public Vector2 CanvasPosition
    {
        get
        {
            var p = gameObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            var s = gameObject.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var c = CanvasPosition;
        var h = CanvasSize * 0.5f;
        return canvasPoint.X >= c.X - h.X && canvasPoint.X <= c.X + h.X && canvasPoint.Y >= c.Y - h.Y && canvasPoint.Y <= c.Y + h.Y;
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiElement
{
    private string? _text = "";
    // A number after a fixed text (the score): kept as the number, and made into a string only when the
    // text is read (by the drawing), so that a score that changes in every frame makes nothing there.
    private string? _prefix;
    private int _number;

    public string Text
    {
        get => _text ??= _prefix + _number;
        set
        {
            _text = value;
            _prefix = null;
        }
    }

    public float FontSize = 28;
    public Vector4 Color = Vector4.One;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Raised by the drawing when the text changed, so the window marshals text only when it changes.</summary>
    [NonCloned] public int Version;

    public void SetText(string text)
    {
        if (Text == text) return;
        Text = text;
        Version++;
    }

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="number"/>, as <c>prefix + number</c> reads.</summary>
    public void SetText(string prefix, int number)
    {
        if (Shows(prefix, number)) return;
        _text = null;
        _prefix = prefix;
        _number = number;
        Version++;
    }

    private bool Shows(string prefix, int number)
    {
        if (_text is null) return _prefix == prefix && _number == number;
        if (!_text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        Span<char> digits = stackalloc char[16];
        return number.TryFormat(digits, out int n) && _text.AsSpan(prefix.Length).SequenceEqual(digits[..n]);
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class UiImage : UiElement
{
    public string Sprite = "";
    public Vector4 Color = Vector4.One;
    public FillMethod Fill = FillMethod.None;

    /// <summary>0 to 1: how much of the image shows (for bars).</summary>
    public float FillAmount = 1f;

    /// <summary>Corner rounding in canvas pixels for plain panels.</summary>
    public float Corner;
}

public sealed class UiSlider : UiElement
{
    public float Value = 1f;
    public Vector4 FillColor = new(0.2f, 0.9f, 0.4f, 1f);
    public Vector4 BackColor = new(0.1f, 0.1f, 0.15f, 0.8f);
}

/// <summary>
/// A button. A tap (down and up on the button) runs the operation that scene data wires to it: the
/// method <see cref="Operation"/> of the component <see cref="Target"/>, with <see cref="Argument"/>
/// when the method takes an int. Cloned menus keep their wiring, pointed at the clone's components.
/// </summary>
public sealed class UiButton : UiElement
{
    public bool Interactable = true;
    public Component? Target;
    public string Operation = "";
    public int Argument;
    public Vector4 Color = new(0.16f, 0.22f, 0.42f, 0.95f);
    public string Sprite = "";

    /// <summary>An extra action for buttons made in code (overlays); not cloned.</summary>
    [NonCloned] public Action? OnClick;

    /// <summary>The keyboard's highlight may come here (a large tap area with a button of its own on it says no).</summary>
    public bool Focusable = true;

    /// <summary>Focused by the keyboard (Enter or Space taps it).</summary>
    [NonCloned] public bool Focused;

    /// <summary>
    /// Real seconds after the button appears during which taps are ignored: a click meant for the
    /// button that stood there a moment before (a late click on WATCH AD) does not land on this one.
    /// </summary>
    public float ArmSeconds;

    [NonCloned] private double _shownAt = double.NegativeInfinity;

    /// <summary>The button still ignores taps (see <see cref="ArmSeconds"/>).</summary>
    public bool Arming => ArmSeconds > 0 && Engine.RealTime - _shownAt < ArmSeconds;

    protected internal override void Start() => _shownAt = Engine.RealTime;

    public UiButton() => BlocksPointer = true;
}

/// <summary>Calls a component's operation by name, as button wiring asks; each method is looked up once.</summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, int>> s_cache = new();

    public static bool Exists([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)] Type type, string name) => Find(type, name) is not null;

    // The cached key is a component's GetType(), annotated where it is taken.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2077", Justification = Trimming.ComponentTypes)]
    public static void Invoke(Component target, string name, int argument)
    {
        var call = s_cache.GetOrAdd((target.GetType(), name), static key =>
            Make(key.Item1, key.Item2) ?? throw new SceneDataException($"{key.Item1.Name} has no operation '{key.Item2}'"));
        call(target, argument);
    }

    private static MethodInfo? Find([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)] Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(int))) return m;
        }
        return null;
    }

    private static Action<Component, int>? Make([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)] Type type, string name)
    {
        var m = Find(type, name);
        if (m is null) return null;
        if (m.GetParameters().Length == 0) return (c, _) => m.Invoke(c, null);
        return (c, a) => m.Invoke(c, [a]);
    }
}

/// <summary>Hit testing of the user interface: the topmost element under a canvas point.</summary>
public static class UiHit
{
    [ThreadStatic] private static List<UiCanvas>? t_canvases;

    /// <summary>The topmost element that takes taps under the point, or null when the point is free for the world.</summary>
    public static UiElement? TopAt(Engine engine, Vector2 canvasPoint)
    {
        var canvases = t_canvases ??= new List<UiCanvas>();
        canvases.Clear();
        foreach (var o in engine.ObjectList)
        {
            if (o.IsDestroyed || o.Parent is not null) continue;
            var c = o.GetComponent<UiCanvas>();
            if (c is not null && o.ActiveSelf) canvases.Add(c);
        }
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.gameObject.Id.CompareTo(b.gameObject.Id));
        UiElement? top = null;
        foreach (var c in canvases) Visit(c.gameObject, canvasPoint, ref top);
        return top;
    }

    public static UiButton? ButtonAt(Engine engine, Vector2 canvasPoint) => TopAt(engine, canvasPoint) as UiButton;

    // Later in drawing order is on top: children after their parent, siblings in order.
    private static void Visit(GameObject o, Vector2 p, ref UiElement? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var comp in o.ComponentList)
            if (comp is UiElement e && e.Enabled && e.BlocksPointer && e.Contains(p))
                top = e;
        foreach (var child in o.ChildList) Visit(child, p, ref top);
    }
}
