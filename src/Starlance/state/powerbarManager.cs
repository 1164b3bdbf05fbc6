using Starlance.Platform;

namespace Starlance.State;

/// <summary>The power bar: how much is left of the ship's current special weapon. One shared instance per scene.</summary>
public sealed class powerbarManager : Component
{
    private static powerbarManager? _instance;
    public GameObject? uiPowerBar;
    public UiImage? fill_bar;

    /// <summary>The shared instance; a new scene finds its own bar on first use.</summary>
    public static powerbarManager? Instance(Engine engine)
    {
        var i = _instance;
        if (i is null || !i.Exists() || i.gameObject.Engine != engine)
            _instance = i = engine.FindComponent<powerbarManager>();
        return i;
    }

    /// <summary>Seconds the special weapon has run: full at 0, empty at 10.</summary>
    public void setValuePowerBar(float value)
    {
        if (fill_bar is not null) fill_bar.FillAmount = (10f - value) / 10f;
    }

    public void SetVisiblePowerBar(bool value) => uiPowerBar?.SetActive(value);
}
