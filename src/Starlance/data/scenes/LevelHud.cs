using System.Numerics;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The gauges of a level: life bar with the score line, the power bar of the special weapons, the
/// level label (and the best score in the endless mode) and the pause button.
/// </summary>
public static class LevelHud
{
    public const string LevelLabel = "Level-label";
    public const string BestScoreLabel = "Bestscore-label";
    public const string LifeNumber = "Life-number";
    public const string LowLifeLabel = "Low-life";
    public const string DifficultyLabel = "Hud-difficulty";

    public const string ChainLabel = "Chain-label";
    public const string CloseKillLabel = "Close-kill-label";

    public static void Build(Engine engine, Content content, GameObject canvas, bool infinite, bool attack = false)
    {
        // The top band is opaque and lies over the field: shots, pickups, enemies and the laser
        // pass under it, never over the gauges' text.
        Kit.Box(canvas, "Hud-top", 0, 430, Camera.CanvasWidth, 100, new Vector4(0.03f, 0.04f, 0.12f, 1f), 0);
        Kit.Box(canvas, "Hud-top-edge", 0, 380, Camera.CanvasWidth, 2, new Vector4(0.38f, 0.5f, 0.95f, 0.6f), 0);

        var bar = Make.Object("Barlife", canvas, new Vector3(-125, 448, 0), engine: engine);
        bar.With<UiSlider>(s =>
        {
            s.Size = new Vector2(230, 22);
            s.FillColor = Make.Rgb(0.25f, 0.95f, 0.45f);
        });
        var score = Make.Text(canvas, "Score", "SCORE : 0", -125, 412, 24, TextAlign.Left, width: 230);
        // A score attack's score line counts its own score, and its chain shows under the gauges.
        bar.With<Barlife>(b => b.Scorelevel = attack ? null : score);
        // The life as a number on the bar, its colour going to red, and a warning when little is left.
        var lifeNumber = Make.Text(canvas, LifeNumber, "100", -125, 448, 18, TextAlign.Center, Vector4.One, 80);
        var low = Make.Text(canvas, LowLifeLabel, "LOW LIFE", 0, -418, 22, TextAlign.Center, LifeGauge.Empty, 200);
        low.gameObject.SetActive(false);
        bar.With<LifeGauge>(g =>
        {
            g.Bar = bar.GetComponent<UiSlider>();
            g.Number = lifeNumber;
            g.Warning = low;
        });
        Make.Text(canvas, DifficultyLabel, "", 205, 391, 15, TextAlign.Center, Kit.Soft, 130).gameObject.With<HudNote>();

        // The labels end well short of the pause button, and are wide enough that a long best score
        // stays on one line.
        Make.Text(canvas, LevelLabel, "", 60, 448, 24, TextAlign.Right, Kit.Gold, 240);
        var best = Make.Text(canvas, BestScoreLabel, "", 60, 412, 20, TextAlign.Right, Kit.Soft, 240);
        if (!infinite) best.gameObject.SetActive(false);
        if (attack)
        {
            var chain = Make.Text(canvas, ChainLabel, "CHAIN -", -90, 366, 22, TextAlign.Left, Kit.Gold, 300);
            var close = Make.Text(canvas, CloseKillLabel, "", -90, 340, 20, TextAlign.Left, Vector4.One, 300);
            Make.Object(ScoreAttackRun.ObjectName, engine: engine).With<ScoreAttackRun>(a =>
            {
                a.Scoretext = score;
                a.Chaintext = chain;
                a.Besttext = best;
                a.Closetext = close;
            });
        }

        var pause = Kit.GameButton(canvas, UiNames.PauseButton, "", 227, 430, 62, 62, Kit.Bare, nameof(Buttons.Pausebutton));
        var pauseButton = pause.gameObject.Require<UiButton>();
        pauseButton.Sprite = ArtNames.UiPause;
        // Space and Enter are no pause keys: the highlight never rests on the pause button (Esc and P pause).
        pauseButton.Focusable = false;

        var power = Make.Object(powerbarManager.ObjectName, canvas, new Vector3(0, -450, 0), engine: engine);
        Kit.Box(power, "Powerbar-frame", 0, 0, 300, 18, Make.Rgb(0.05f, 0.05f, 0.1f, 0.85f), 9);
        var fill = Make.Image(power, "Powerbar-fill", ArtNames.UiBarFill, 0, 0, 292, 12, Make.Rgb(1f, 0.8f, 0.2f));
        fill.Fill = FillMethod.Horizontal;
        power.With<powerbarManager>(p =>
        {
            p.uiPowerBar = power;
            p.fill_bar = fill;
        });
        power.SetActive(false);

        BossGauge(engine, canvas);

        var count = Kit.Label(canvas, Manage.ResumeLabelName, "3", 0, 60, 120, Kit.Gold, 300);
        count.gameObject.SetActive(false);
    }

    public const string BossBarName = "Bossbar";
    public const string BossWarningName = "Boss-warning";

    /// <summary>The boss's name and health bar under the top gauges, and the warning as it comes in.</summary>
    private static void BossGauge(Engine engine, GameObject canvas)
    {
        var holder = Make.Object(BossBarName, canvas, new Vector3(0, 0, 0), engine: engine);
        var bar = Kit.Node(holder, "Bossbar-panel", 0, 352);
        Kit.Box(bar, "Bossbar-back", 0, 0, 430, 54, new Vector4(0.1f, 0.02f, 0.04f, 0.72f), 12);
        var title = Kit.Label(bar, "Bossbar-name", "", 0, 12, 20, new Vector4(1f, 0.78f, 0.74f, 1), 410);
        Kit.Box(bar, "Bossbar-frame", 0, -12, 404, 16, new Vector4(0.02f, 0.01f, 0.02f, 0.95f), 8);
        var fill = Make.Image(bar, "Bossbar-fill", ArtNames.UiBarFill, 0, -12, 398, 10, Make.Rgb(1f, 0.25f, 0.3f));
        fill.Fill = FillMethod.Horizontal;
        // Pale gold on a dark band: it reads on the red boss sky as well as on the stars.
        var warningObj = Kit.Node(holder, BossWarningName, 0, 120);
        warningObj.With<UiImage>(i =>
        {
            i.Size = new Vector2(Camera.CanvasWidth, 140);
            i.Color = new Vector4(0.03f, 0.01f, 0.03f, 0.72f);
        });
        var warning = warningObj.With<UiText>(t =>
        {
            t.Text = "WARNING";
            t.FontSize = 64;
            t.Color = new Vector4(1f, 0.93f, 0.55f, 1);
            t.Size = new Vector2(500, 64 * 1.4f);
        });
        Kit.Label(warning.gameObject, "Boss-warning-line", "A BOSS APPROACHES", 0, -52, 24, new Vector4(1f, 0.88f, 0.82f, 1), 500);
        holder.With<Bosses.BossBar>(b =>
        {
            b.Bar = bar;
            b.Fill = fill;
            b.Title = title;
            b.Warning = warning;
        });
    }
}
