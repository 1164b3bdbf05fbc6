using Starlance.Platform;

namespace Starlance.Player;

/// <summary>The power bar: how much is left of the ship's current special weapon. One shared instance per scene.</summary>
public sealed class powerbarManager : Component
{
    /// <summary>The bar's object in the level's interface, by which the ship finds it.</summary>
    public const string ObjectName = "Powerbar";

    public GameObject? uiPowerBar;
    public UiImage? fill_bar;

    /// <summary>The running scene's bar, shown or not; null where the scene has none.</summary>
    public static powerbarManager? Instance(Engine engine) => engine.Find(ObjectName)?.GetComponent<powerbarManager>();

    /// <summary>Seconds the special weapon has run: full at 0, empty when the weapon ends.</summary>
    public void setValuePowerBar(float value)
    {
        if (fill_bar is not null) fill_bar.FillAmount = (Player.SpecialSeconds - value) / Player.SpecialSeconds;
    }

    public void SetVisiblePowerBar(bool value) => uiPowerBar?.SetActive(value);
}
