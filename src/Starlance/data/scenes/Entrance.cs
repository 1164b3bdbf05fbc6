using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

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

    /// <summary>The level's background; the window reads its sky from it.</summary>
    public const string BackgroundName = "BackgroundGame";

    public static void Build(Engine engine, Content content, GameObject canvas, bool infinite)
    {
        var background = Make.Object(BackgroundName, position: new Vector3(0, 0, 50), engine: engine);
        var manage = engine.Find("Manage")?.GetComponent<Manage>();
        int level = manage?.Level ?? 1;
        var backgroundSprite = Make.Sprite(background, LevelLooks.Sky(level, infinite), 2 * Camera.HalfWidth + 0.4f, 2 * Camera.HalfHeight + 0.4f, order: -1000);

        // The decade's music on both level sources (the level start picks one by the level's parity).
        var (odd, even) = LevelLooks.Music(level, infinite);
        foreach (var (name, clip) in new[] { ("Levelaudio", odd), ("Levelaudio2", even) })
        {
            var source = engine.Find(name);
            if (source is null) continue;
            if (source.GetComponent<AudioSource>() is { } audio) audio.Clip = clip;
            source.With<Audiopitch>();
        }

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
            s.bossFightBackground = LevelLooks.BossSky(level);
            s.BackgroundGame = backgroundSprite;
        });
    }
}
