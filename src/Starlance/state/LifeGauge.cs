using System.Numerics;
using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// What the life bar says besides its length: the life as a number, a colour that goes from green
/// through yellow to red as it falls, and a LOW LIFE warning under a quarter. Rebuilt only when the
/// life changed.
/// </summary>
public sealed class LifeGauge : Component
{
    public UiSlider? Bar;
    public UiText? Number;
    public UiText? Warning;

    /// <summary>At or under this life the warning shows.</summary>
    public float LowLife = 25f;

    public static readonly Vector4 Full = new(0.25f, 0.95f, 0.45f, 1);
    public static readonly Vector4 Half = new(1f, 0.85f, 0.2f, 1);
    public static readonly Vector4 Empty = new(1f, 0.2f, 0.2f, 1);

    [NonCloned] private Manage? _manage;
    [NonCloned] private int _shown = int.MinValue;

    protected internal override void Start() => _manage = Find("Manage")?.GetComponent<Manage>();

    protected internal override void Update()
    {
        if (_manage is null) return;
        int life = (int)MathF.Ceiling(Math.Clamp(_manage.Life, 0, 100));
        if (life == _shown) return;
        _shown = life;
        Number?.SetText("", life);
        var colour = ColourFor(life);
        if (Bar is not null) Bar.FillColor = colour;
        if (Number is not null) Number.Color = life <= LowLife ? Empty : Vector4.One;
        Warning?.gameObject.SetActive(life > 0 && life <= LowLife);
    }

    /// <summary>Green at full life, yellow at half, red when empty, in between by the life.</summary>
    public static Vector4 ColourFor(float life)
    {
        float t = Math.Clamp(life / 100f, 0, 1);
        return t >= 0.5f ? Vector4.Lerp(Half, Full, (t - 0.5f) * 2) : Vector4.Lerp(Empty, Half, t * 2);
    }
}
