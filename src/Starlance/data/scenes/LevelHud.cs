using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Data;

/// <summary>The gauges of a level: life bar with the score line, and the power bar of the special weapons.</summary>
public static class LevelHud
{
    public static void Build(Engine engine, Content content, GameObject canvas, bool infinite)
    {
        var bar = Make.Object("Barlife", canvas, new Vector3(-110, 440, 0), engine: engine);
        bar.With<UiSlider>(s =>
        {
            s.Size = new Vector2(260, 22);
            s.FillColor = Make.Rgb(0.25f, 0.95f, 0.45f);
        });
        var score = Make.Text(canvas, "Score", "SCORE : 0", -110, 405, 24, TextAlign.Left, width: 260);
        bar.With<Barlife>(b => b.Scorelevel = score);

        var power = Make.Object("Powerbar", canvas, new Vector3(0, -450, 0), engine: engine);
        var frame = Make.Image(power, "Powerbar-frame", ArtNames.UiPanel, 0, 0, 300, 18, Make.Rgb(0.05f, 0.05f, 0.1f, 0.85f));
        var fill = Make.Image(power, "Powerbar-fill", ArtNames.UiBarFill, 0, 0, 292, 12, Make.Rgb(1f, 0.8f, 0.2f));
        fill.Fill = FillMethod.Horizontal;
        power.With<powerbarManager>(p =>
        {
            p.uiPowerBar = power;
            p.fill_bar = fill;
        });
        power.SetActive(false);
        _ = frame;
    }
}
