using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;

namespace Starlance.Data;

/// <summary>The level start: the background, the ship's entrance with its fire, the music's pause hold, and the labels.</summary>
public static class Entrance
{
    /// <summary>The entrance starts below the screen and reaches the hand-over line in 1.5 s.</summary>
    public const float StartY = -12.5f;
    public const float Speed = 5f;

    public static readonly Vector4[] FireColors =
    [
        Vector4.One,
        new(1f, 0.62f, 0.2f, 1f),
        new(0.45f, 0.8f, 1f, 1f),
        new(0.6f, 1f, 0.45f, 1f),
        new(1f, 0.4f, 0.75f, 1f),
        new(1f, 0.9f, 0.35f, 1f),
        new(0.75f, 0.55f, 1f, 1f),
    ];

    public static void Build(Engine engine, Content content, GameObject canvas, bool infinite)
    {
        var background = Make.Object("BackgroundGame", position: new Vector3(0, 0, 50), engine: engine);
        var backgroundSprite = Make.Sprite(background, ArtNames.Background, 2 * Camera.HalfWidth + 0.4f, 2 * Camera.HalfHeight + 0.4f, order: -1000);

        foreach (var name in new[] { "Levelaudio", "Levelaudio2" })
            engine.Find(name)?.With<Audiopitch>();

        var manage = engine.Find("Manage")?.GetComponent<Manage>();
        var entrance = Make.Object("Startgame", position: new Vector3(0, StartY, 0), engine: engine);
        Make.Sprite(entrance, ArtNames.Ship(1), 1.5f, 1.5f, order: 10);
        var fire = new GameObject?[Fleet.Slots];
        for (int k = 1; k <= Fleet.Count; k++)
        {
            var f = Make.Object($"Fire{k}", entrance, new Vector3(0, -0.8f, 0.1f), engine: engine);
            f.With<ParticleEffect>(p =>
            {
                p.Kind = ArtNames.FxFire;
                p.Loop = true;
                p.Size = 0.8f;
                p.Duration = 0.5f;
                p.Color = FireColors[k];
            });
            f.SetActive(false);
            fire[k] = f;
        }

        entrance.With<Startgame>(s =>
        {
            s.Speed = Speed;
            s.Sprite = (string[])PlayerTemplates.ShipSprites.Clone();
            s.Players = PlayerTemplates.Ships(content);
            // Only the template of the level being played is made (all of them without a Manage).
            s.Managelevel = LevelTemplates.Numbered(content, only: infinite ? 0 : manage?.Level);
            s.ManagelevelInfinite = infinite || manage is null ? LevelTemplates.Endless(content) : null;
            s.Fireparticle = fire;
            s.level_text = canvas.FindChild(LevelHud.LevelLabel)?.GetComponent<UiText>();
            s.bestScore_text = canvas.FindChild(LevelHud.BestScoreLabel)?.GetComponent<UiText>();
            s.bossFightBackground = ArtNames.BossBackground;
            s.BackgroundGame = backgroundSprite;
        });
    }
}
