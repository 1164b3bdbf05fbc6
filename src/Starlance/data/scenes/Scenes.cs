using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>The scenes of the game by name, built from the content's templates.</summary>
public static class Scenes
{
    public const string Boot = "Boot";
    public const string Menu = "Menu";
    public const string Play = "Play";
    public const string PlayInfinite = "PlayInfinite";
    /// <summary>A numbered level played as a score attack.</summary>
    public const string PlayAttack = Manage.AttackScene;

    /// <summary>What a new player starts with.</summary>
    public static void ConfigureNewPlayer(Manage m)
    {
        m.Lock = 1;
        m.Player = 1;
        m.Gem = 0;
        m.Sound = 0;
        m.Items = new GameObject?[7];
    }

    /// <summary>The start-up scene: the game state "Manage" and the start screen for 3.5 s.</summary>
    public static void BuildBoot(Engine engine, Content content)
    {
        var manageObj = Make.Object("Manage", engine: engine);
        manageObj.With<Manage>(m =>
        {
            ConfigureNewPlayer(m);
            m.Pausemenu = content.TryTemplate("Pausemenu");
            m.Winmenu = content.TryTemplate("Winmenu");
            m.Losemenu = content.TryTemplate("Losemenu");
            m.LosemenuAd = content.TryTemplate("LosemenuAd");
        });
        var canvas = Canvas(engine);
        Make.Image(canvas, "StartScreen", ArtNames.StartScreen, 0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
        Make.Image(canvas, "Logo", ArtNames.UiLogo, 0, 225, 480, 240);
        Make.Text(canvas, "Tagline", "Drag to fly. Your guns do the rest.", 0, 80, 24, color: Make.Rgb(0.8f, 0.88f, 1f));
        Make.Text(canvas, "Start-hint", "Click or press a key", 0, -380, 20, color: Make.Rgb(0.7f, 0.76f, 0.95f));
        canvas.With<Ui.StartScreen>();
        BootServices.Build(engine, content);
    }

    public static void BuildMenu(Engine engine, Content content)
    {
        Make.Audio(Make.Object("Menuaudio", engine: engine), ArtNames.MusicMenu, loop: true, volume: 0.6f);
        Make.Audio(Make.Object("Bulletaudio", engine: engine), ArtNames.SndClick);
        var canvas = Canvas(engine);
        MenuScreen.Build(engine, content, canvas);
    }

    /// <summary>A level scene, numbered ("Play"), endless ("PlayInfinite") or a numbered level as a score attack ("PlayAttack").</summary>
    public static void BuildLevel(Engine engine, Content content, bool infinite, bool attack = false)
    {
        SoundObjects(engine);
        var canvas = Canvas(engine);
        LevelHud.Build(engine, content, canvas, infinite, attack);
        Steering.Build(engine, content);
        Waypoints.Build(engine, content);
        Entrance.Build(engine, content, canvas, infinite);
        // Shots, effects, enemies and boxes the level can clone come from clones made here, before its first
        // frame, instead of being made new in the frame that first needs more of them than ever before.
        engine.KeepClonesReadyForScene(ClonesReady);
    }

    /// <summary>Clones kept ready of each reusable template when a level begins.</summary>
    public const int ClonesReady = 32;

    /// <summary>The user-interface root of a scene.</summary>
    public static GameObject Canvas(Engine engine)
    {
        var canvas = Make.Object("Canvas", engine: engine);
        canvas.With<UiCanvas>();
        return canvas;
    }

    /// <summary>The shared sound sources that components find by name.</summary>
    public static void SoundObjects(Engine engine)
    {
        Make.Audio(Make.Object("Levelaudio", engine: engine), ArtNames.MusicOdd, loop: true, volume: 0.6f);
        Make.Audio(Make.Object("Levelaudio2", engine: engine), ArtNames.MusicEven, loop: true, volume: 0.6f);
        Make.Audio(Make.Object("Bulletaudio", engine: engine), ArtNames.SndClick);
        Make.Audio(Make.Object("Collisionaudio", engine: engine), ArtNames.SndImpact, volume: 0.5f);
        Make.Audio(Make.Object("Rocketaudio", engine: engine), ArtNames.SndRocketBoost, volume: 0.6f);
    }

    internal static Vector3 At(float x, float y, float z = 0) => new(x, y, z);
}
