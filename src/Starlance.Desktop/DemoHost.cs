/*
 * Runs one fixed scene on an Engine until a time limit or a request to quit ends it. The
 * constructor builds the engine and loads the scene through Build; the caller then calls Frame
 * repeatedly, watches Finished, and can ask ReportJson for a summary. Outcome carries the end of
 * the run between them: it starts as null, and once set it is not cleared.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;

namespace Starlance.Desktop;

// Stand-in for the game's host while it is being written: a small scene that shows the art.
public sealed class DemoHost
{
    /// <summary>
    /// The scene has to be registered before it is loaded, because the load finds it by name.
    /// </summary>
    public DemoHost(GameOptions options, SettingsStore store, GameLog log)
    {
        _options = options;
        Engine = new Engine(store, log, options.Seed);
        Engine.RegisterScene("Demo", Build);
        Engine.LoadSceneNow("Demo");
    }

    private readonly GameOptions _options;
    public Engine Engine { get; }
    public string? Outcome { get; private set; }
    public bool Finished => Outcome is not null;

    /// <summary>
    /// Steps first and tests afterwards, so the game time may pass the limit by part of a frame.
    /// The limit is measured on the engine's clock, and a null Seconds means none. Frame does not
    /// look at Finished itself: stopping is up to the caller.
    /// </summary>
    public void Frame(float realSeconds)
    {
        Engine.Step(realSeconds);
        if (_options.Seconds is { } s && Engine.Time >= s) Outcome = "stopped";
        if (Engine.Host.QuitRequested) Outcome = "stopped";
    }

    /// <summary>
    /// A run that is reported before it has finished also reads "stopped".
    /// </summary>
    public string ReportJson(double wallSeconds) =>
        $"{{\"outcome\": \"{Outcome ?? "stopped"}\", \"game_seconds\": {Engine.Time:0.###}, \"frames\": {Engine.FrameCount}, \"wall_seconds\": {wallSeconds:0.###}}}";

    private static void Build(Engine e)
    {
        // Everything is placed at z 0, so among sprites of equal order the older is drawn first: a
        // later call here paints over an earlier one.
        void Sprite(string name, float x, float y, float w, float h, float rot = 0, int order = 0)
        {
            var o = e.CreateObject(name);
            o.Position = new Vector3(x, y, 0);
            o.LocalEulerAngles = new Vector3(0, 0, rot);
            var s = o.AddComponent<SpriteRenderer>();
            s.Sprite = name;
            s.Size = new Vector2(w, h);
            s.Order = order;
        }
        Sprite(ArtNames.Background, 0, 0, 11.25f, 20f, order: -10);
        // Six columns 1.8 apart run from -4.5 to 4.5, centred on the background, with the banked
        // picture above each ship.
        for (int k = 1; k <= 6; k++)
        {
            Sprite(ArtNames.Ship(k), -4.5f + (k - 1) * 1.8f, -7.5f, 1.5f, 1.5f);
            Sprite(ArtNames.ShipBank(k), -4.5f + (k - 1) * 1.8f, -5.8f, 1.5f, 1.5f);
        }
        for (int k = 1; k <= 4; k++) Sprite(ArtNames.Gunship(k), -4.2f + (k - 1) * 2.8f, 7.5f, 1.8f, 1.8f);
        for (int k = 1; k <= 3; k++) Sprite(ArtNames.LightEnemy(k), -4f + (k - 1) * 1.6f, 5.5f, 1.3f, 1.3f);
        for (int k = 1; k <= 2; k++) Sprite(ArtNames.Flyer(k), 1f + (k - 1) * 1.6f, 5.5f, 1.3f, 1.3f);
        Sprite(ArtNames.Boss(1), -2.6f, 2.5f, 5f, 3.6f);
        Sprite(ArtNames.Boss(2), 2.6f, 2.5f, 5f, 3.6f);
        Sprite(ArtNames.Boss(3), 0, -1.5f, 5.6f, 4f);
        Sprite(ArtNames.BossGun, 4.5f, 5.5f, 1.2f, 0.6f, 270);
        string[] shots =
        {
            ArtNames.PlayerBullet(1), ArtNames.PlayerBullet(2), ArtNames.PlayerBullet(3), ArtNames.PlayerBulletSide,
            ArtNames.StarBurstBullet, ArtNames.PlayerRocket, ArtNames.EnemyBulletAimed, ArtNames.EnemyRocket,
        };
        for (int i = 0; i < shots.Length; i++) Sprite(shots[i], -5f + i * 0.55f, -3.8f, 0.8f, 0.4f, 90);
        Sprite(ArtNames.EnemyBulletRound, 0.2f, -3.8f, 0.4f, 0.4f);
        Sprite(ArtNames.EnemyBulletHeavy, 0.8f, -3.8f, 0.55f, 0.55f);
        Sprite(ArtNames.StarShot, 1.5f, -3.8f, 0.6f, 0.6f);
        Sprite(ArtNames.PlayerLaser, 2.3f, -3.8f, 0.4f, 4f);
        Sprite(ArtNames.EnemyLaser, 2.9f, -3.8f, 0.4f, 4f);
        Sprite(ArtNames.BossLaser, 3.6f, -3.8f, 0.7f, 4f);
        string[] pickups = { ArtNames.PickupStar, ArtNames.PickupLife, ArtNames.PickupGun, ArtNames.PickupRocket, ArtNames.PickupLazer };
        for (int i = 0; i < pickups.Length; i++) Sprite(pickups[i], -4.8f + i * 0.9f, -9.2f, 0.8f, 0.8f);
        Sprite("no_such_sprite", 4.8f, -9.2f, 0.8f, 0.8f);

        var canvasObj = e.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        // As a child of the canvas, the title is measured in the canvas's units, not the 20-unit
        // height the sprites are laid out in.
        var title = e.CreateObject("Title", canvasObj);
        title.Position = new Vector3(0, 440, 0);
        var t = title.AddComponent<UiText>();
        t.Text = "Starlance art";
        t.FontSize = 36;
        t.Size = new Vector2(500, 50);
    }
}
