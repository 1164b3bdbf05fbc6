using System.Numerics;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;
using Starlance.Vocabulary;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Data;

/// <summary>
/// The six ships, their bullets, the special weapons' projectiles and the five pickups.
/// Every ship takes the same weapons; they differ in handling, armour, rate of fire and guns.
/// </summary>
public static class PlayerTemplates
{
    public const string StarShot = "PlayerStar";
    public const string Rocket = "PlayerRocket";
    public const string Laser = "PlayerLaser";
    public const string PickupLife = "Pickup-Life";
    public const string PickupGun = "Pickup-Gun";
    public const string PickupStar = "Pickup-Star";
    public const string PickupRocket = "Pickup-Rocket";
    public const string PickupLazer = "Pickup-Lazer";

    public static string ShipName(int k) => $"Ship{k}";
    public static string BulletName(int k) => $"PlayerBullet{k}";
    public static string SideBulletName(int k, bool left) => $"PlayerBullet{k}-{(left ? "Left" : "Right")}";
    public static string BurstBulletName(int i) => $"PlayerStarBullet{i}";

    /// <summary>Ship images by ship number; slot 0 is never used.</summary>
    public static readonly string[] ShipSprites =
        ["", .. Enumerable.Range(1, Fleet.Count).Select(ArtNames.Ship)];

    /// <summary>What makes each ship fly differently, and the trait the ship panel names.</summary>
    private sealed record ShipStats(
        float Speed,        // share of the way to the finger covered per second
        float Damage1,      // life lost to a light enemy bullet (+5 for ramming an enemy)
        float Damage2,      // life lost to a heavy bullet or a rocket
        float Shottime,     // seconds between volleys
        float BulletSpeed,
        float Spread,       // degrees the side guns turn outwards
        float GunSpan,      // x of the side muzzles
        Vector4 Glow,
        string Trait);

    // Each dearer ship is better armoured than the one before, and has a strength of its own.
    private static readonly ShipStats[] s_ships =
    [
        null!,
        new(6.0f, 10f, 15f, 0.25f, 16f, 5f, 0.45f, Make.Rgb(0.55f, 0.85f, 1f), "All-rounder"),
        new(7.5f, 8.5f, 13f, 0.22f, 18f, 4f, 0.40f, Make.Rgb(0.6f, 1f, 0.6f), "Quick and nimble"),
        new(4.5f, 7.5f, 11.5f, 0.28f, 15f, 9f, 0.60f, Make.Rgb(1f, 0.75f, 0.4f), "Armoured gunboat"),
        new(9.0f, 7f, 10.5f, 0.19f, 20f, 6f, 0.50f, Make.Rgb(1f, 0.5f, 0.5f), "Fast, punchy guns"),
        new(7.5f, 6.5f, 10f, 0.15f, 19f, 3f, 0.35f, Make.Rgb(0.85f, 0.6f, 1f), "Rapid-fire needle"),
        new(10f, 4.5f, 7f, 0.12f, 22f, 6f, 0.55f, Make.Rgb(1f, 0.95f, 0.5f), "The flagship"),
    ];

    /// <summary>Each ship's trait in a few words, for its card in the ship panel; slot 0 is never used.</summary>
    public static readonly string[] ShipTraits = ["", .. s_ships.Skip(1).Select(s => s.Trait)];

    public const float ShipSize = 1.5f;
    /// <summary>Smaller than the image: only the cockpit and the body count as hit, as players of the genre expect.</summary>
    public static readonly Vector2 ShipArea = new(0.55f, 0.75f);

    /// <summary>Registers this group's templates in the content's library.</summary>
    public static void Build(Content content)
    {
        var t = content.Templates;
        var muzzle = content.Template(EffectTemplates.Muzzle);
        var impact = content.Template(EffectTemplates.Impact);
        var explosion = content.Template(EffectTemplates.Explosion);
        var explosionBig = content.Template(EffectTemplates.ShipExplosion);
        var thrust = content.Template(EffectTemplates.PlayerThrust);
        var pickupFx = content.Template(EffectTemplates.Pickup);

        var burst = new GameObject?[5];
        for (int i = 0; i < 5; i++)
            burst[i] = t.Add(Bullet(BurstBulletName(i + 1), ArtNames.StarBurstBullet, 14f, 50f + 20f * i, muzzle, sound: false, 0.55f, 0.28f));
        var star = t.Add(StarShotTemplate(burst, impact));
        var rocket = t.Add(RocketTemplate(thrust, explosion));
        var laser = t.Add(LaserTemplate());

        for (int k = 1; k <= Fleet.Count; k++)
        {
            var s = s_ships[k];
            var main = t.Add(Bullet(BulletName(k), ArtNames.PlayerBullet(k), s.BulletSpeed, 90f, muzzle, sound: true, 0.75f, 0.3f));
            var left = t.Add(Bullet(SideBulletName(k, left: true), ArtNames.PlayerBulletSide, s.BulletSpeed, 90f + s.Spread, muzzle, sound: false, 0.6f, 0.26f));
            var right = t.Add(Bullet(SideBulletName(k, left: false), ArtNames.PlayerBulletSide, s.BulletSpeed, 90f - s.Spread, muzzle, sound: false, 0.6f, 0.26f));
            t.Add(Ship(k, s, [main, left, right], star, rocket, laser, explosionBig));
        }

        t.Add(PickupTemplate(PickupLife, Tags.Life, ArtNames.PickupLife, 2.2f, spin: 0, pickupFx));
        t.Add(PickupTemplate(PickupGun, Tags.Gun, ArtNames.PickupGun, 2.0f, spin: 0, pickupFx));
        t.Add(PickupTemplate(PickupStar, Tags.Star, ArtNames.PickupStar, 2.0f, spin: 70, pickupFx));
        t.Add(PickupTemplate(PickupRocket, Tags.Rocket, ArtNames.PickupRocket, 2.0f, spin: 0, pickupFx));
        t.Add(PickupTemplate(PickupLazer, Tags.Lazer, ArtNames.PickupLazer, 2.0f, spin: 0, pickupFx));
    }

    /// <summary>The ship templates by ship number for the level start; slot 0 is empty.</summary>
    public static GameObject?[] Ships(Content content)
    {
        var ships = new GameObject?[Fleet.Slots];
        for (int k = 1; k <= Fleet.Count; k++) ships[k] = content.Template(ShipName(k));
        return ships;
    }

    /// <summary>The five pickups, for the wave director's drops.</summary>
    public static GameObject[] Pickups(Content content) =>
    [
        content.Template(PickupStar), content.Template(PickupLife), content.Template(PickupGun),
        content.Template(PickupRocket), content.Template(PickupLazer),
    ];

    private static GameObject Ship(int k, ShipStats s, GameObject?[] bullets, GameObject star, GameObject rocket, GameObject laser, GameObject fire)
    {
        var ship = Make.Object(ShipName(k), tag: Tags.Player);
        Make.Sprite(ship, ArtNames.Ship(k), ShipSize, ShipSize, order: 5);
        Make.Box(ship, ShipArea.X, ShipArea.Y, offsetY: -0.05f);
        var points = new GameObject?[3];
        points[0] = Make.Object("Muzzle0", ship, new Vector3(-s.GunSpan, 0.35f, 0));
        points[1] = Make.Object("Muzzle1", ship, new Vector3(0, 0.8f, 0));
        points[2] = Make.Object("Muzzle2", ship, new Vector3(s.GunSpan, 0.35f, 0));
        ship.With<PlayerShip>(p =>
        {
            p.Myrocket = rocket;
            p.LazerBullet = laser;
            p.Starbullet = star;
            p.Bullet = bullets;
            p.Speed = s.Speed;
            p.Damage1 = s.Damage1;
            p.Damage2 = s.Damage2;
            p.Shottime = s.Shottime;
            p.Playersprite = [ArtNames.Ship(k), ArtNames.ShipBank(k)];
            p.Targets = points;
            p.Fire = fire;
        });
        return ship;
    }

    /// <summary>A straight player bullet; the image points along its heading, the area stays upright.</summary>
    private static GameObject Bullet(string name, string sprite, float speed, float heading, GameObject fire, bool sound, float length, float width)
    {
        var b = Make.Object(name, tag: Tags.Playerbullet1);
        Make.Sprite(b, sprite, length, width, order: 3);
        bool upright = MathF.Abs(heading - 90f) < 15f;
        Make.Box(b, upright ? width * 0.8f : length * 0.6f, upright ? length * 0.8f : length * 0.6f);
        if (sound) Make.Audio(b, ArtNames.SndShotPlayer, volume: 0.25f);
        b.With<Movebullets>(m =>
        {
            m.Playerbullet = true;
            m.Speed = speed;
            m.Fire = fire;
            m.Rotate = heading;
        });
        return Make.Projectile(b);
    }

    private static GameObject StarShotTemplate(GameObject?[] burst, GameObject fire)
    {
        // Untagged: the star itself deals no damage; its burst does.
        var s = Make.Object(StarShot);
        Make.Sprite(s, ArtNames.StarShot, 0.7f, 0.7f, order: 3);
        Make.Circle(s, 0.32f);
        Make.Audio(s, ArtNames.SndShotPlayer, volume: 0.35f);
        s.With<Rotation>(r => r.Speed = 540f);
        s.With<Starbullet>(b =>
        {
            b.Speed = 9f;
            b.Fire = fire;
            b.Bullet = burst;
        });
        return Make.Projectile(s);
    }

    private static GameObject RocketTemplate(GameObject thrust, GameObject blast)
    {
        var r = Make.Object(Rocket, tag: Tags.Playerrocket);
        Make.Sprite(r, ArtNames.PlayerRocket, 0.8f, 0.28f, order: 3);
        Make.Box(r, 0.4f, 0.4f);
        Make.Audio(r, ArtNames.SndRocketLaunch, volume: 0.4f);
        r.With<Starlance.Player.Rocket>(c =>
        {
            c.Speed = 6f;
            c.Playerrocket = true;
            c.Blasttime = 3f;
            c.LastFire = blast;
            c.firstfire = thrust;
        });
        return Make.Projectile(r);
    }

    /// <summary>Beam height: from the ship to past the top of the field wherever the ship is.</summary>
    public const float LaserLength = 22f;

    /// <summary>Seconds the laser lives: about the ten-second laser period less the wait before it was made.</summary>
    public const float LaserSeconds = 9.6f;

    private static GameObject LaserTemplate()
    {
        // Cloned turned 180 degrees about x, so the beam hangs "below" its root in local terms: up on screen.
        var root = Make.Object(Laser, tag: Tags.Playerlaser);
        root.ReuseClones = true; // nothing keeps it once it is gone
        root.With<LazerPlayer>();
        Make.Audio(root, ArtNames.SndLaser, volume: 0.5f);
        Make.Lasting(root, LaserSeconds, sound: true);
        // Started a little below the muzzle, so the beam's soft end sits on the ship's nose.
        Make.Beam(root, Tags.Playerlaser, ArtNames.PlayerLaser, 0.55f, 0.45f, LaserLength, -(LaserLength / 2 - 0.6f), order: 2);
        return root;
    }

    private static GameObject PickupTemplate(string name, string tag, string sprite, float speed, float spin, GameObject fx)
    {
        var p = Make.Object(name, tag: tag);
        p.ReuseClones = true; // nothing keeps it once it is gone
        Make.Sprite(p, sprite, 0.85f, 0.85f, order: 4);
        Make.Circle(p, 0.45f);
        p.With<Movedown>(m =>
        {
            m.Speed = speed;
            m.Score = true;
            m.Particle = fx;
        });
        if (spin != 0) p.With<Rotation>(r => r.Speed = spin);
        // Dropped at the top, a missed pickup is gone well after it has left the bottom.
        Make.Lasting(p, 15f);
        return p;
    }
}
