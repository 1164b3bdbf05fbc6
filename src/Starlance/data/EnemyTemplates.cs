using System.Numerics;
using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Player;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The enemies, the bosses and everything they fire. Template names, for the level table:
///
/// Gunships (<see cref="Enemy"/>; they report to their formation box, so every box needs at least one
/// gunship or boss; they sit in the box and move with it):
///   "Gunship-Single"      one light bullet straight down, steady cadence                (life 3)
///   "Gunship-Heavy"       one heavy bullet, steady cadence                             (life 4)
///   "Gunship-Twin"        a pair fanning out from both wings at once                   (life 4)
///   "Gunship-TwinDelayed" random fire: left wing, then the right a moment later        (life 4)
///   "Gunship-TwinCenter"  random fire: an aimed shot from the nose and a bullet        (life 5)
///   "Gunship-Triple"      a fan of three, the middle one heavy                         (life 6)
///   "Gunship-Aimed"       two aimed bullets 0.2 s apart                                (life 4)
///   "Gunship-Barrage"     a scattered barrage from the nose                            (life 5)
///   "Gunship-Laser"       a short laser beam under it                                  (life 6)
///   "Gunship-Rocket"      random fire: a homing rocket                                 (life 5)
///   "Gunship-Sniper"      random fire: aimed shots, and a laser on a timer of its own  (life 7)
///
/// Light enemies (<see cref="Enemy2"/>; they report to no box; one shot soon after every few seconds):
///   "Light-Rider"         no path: rides its box or the side stream's spot             (life 2)
///   "Light-Roamer"        roams the way points at once, leaves after 14 s; for side streams
///   "Light-RoamerLate"    rides its box for 3 s, then roams, leaves after 16 s
///   "Light-Swerver"       falls and swerves towards the middle at y = 2.2 (made at x = 0 it never swerves)
///   "Light-Weaver"        sinks while weaving; for the up stream and boxes
///
/// Formation flyers (<see cref="MoveEnemy1"/>; no box report; take three places of their side, made
/// at x &lt; 0 on the left, x &gt; 0 on the right, then leave; they are drawn into view first):
///   "Flyer-A" (light bullets, life 3), "Flyer-B" (aimed bullets, life 4)
///
/// Bosses (each alone in its box: the box's descent brings it in, then it glides to y = 5 by itself):
///   "Boss1-A", "Boss1-B", "Boss1-C"   <see cref="Giant1"/>: barrage and rockets; B and C fire pairs
///   "Boss2-A", "Boss2-B", "Boss2-C"   <see cref="Giant2"/>: barrage, laser, rapid gun bursts; A has one gun
///   "Boss3-A", "Boss3-B", "Boss3-C"   <see cref="Giant3"/>: A bursts bullets, B rockets, C rockets and two lasers
///   "Boss1-B+", "Boss2-B+", "Boss3-A+" the same bodies with more life and their own timers, for the numbered
///   "Boss1-C+", "Boss3-C+"             levels' fights (the endless mode keeps the plain variants); C+ of
///                                      Boss1 keeps more rocket phases, C+ of Boss3 fires no gun bursts
///
/// Projectiles: "EnemyBullet-Light" (tag Enemybullet1), "EnemyBullet-Heavy" (Enemybullet2), their
/// fanned variants "-L"/"-R", "EnemyBullet-Aimed", "EnemyBullet-AimedHeavy", "EnemyRocket",
/// "EnemyLaser", "BossLaser". Effects: "Enemy-Muzzle", "Enemy-Spark", "Enemy-Explosion",
/// "Boss-Blast", "Boss-Explosion".
/// </summary>
public static class EnemyTemplates
{
    public const string BulletLight = "EnemyBullet-Light";
    public const string BulletLightLeft = "EnemyBullet-Light-L";
    public const string BulletLightRight = "EnemyBullet-Light-R";
    public const string BulletHeavy = "EnemyBullet-Heavy";
    public const string BulletHeavyLeft = "EnemyBullet-Heavy-L";
    public const string BulletHeavyRight = "EnemyBullet-Heavy-R";
    public const string BulletAimed = "EnemyBullet-Aimed";
    public const string BulletAimedHeavy = "EnemyBullet-AimedHeavy";
    public const string RocketName = "EnemyRocket";
    public const string LaserName = "EnemyLaser";
    public const string BossLaserName = "BossLaser";

    public const string FxMuzzle = "Enemy-Muzzle";
    public const string FxSpark = "Enemy-Spark";
    public const string FxExplosion = "Enemy-Explosion";
    public const string FxBossBlast = "Boss-Blast";
    public const string FxBossExplosion = "Boss-Explosion";

    public static readonly string[] Gunships =
    [
        "Gunship-Single", "Gunship-Heavy", "Gunship-Twin", "Gunship-TwinDelayed", "Gunship-TwinCenter", "Gunship-Triple",
        "Gunship-Aimed", "Gunship-Barrage", "Gunship-Laser", "Gunship-Rocket", "Gunship-Sniper",
    ];

    public static readonly string[] Lights = ["Light-Rider", "Light-Roamer", "Light-RoamerLate", "Light-Swerver", "Light-Weaver"];

    public static readonly string[] Flyers = ["Flyer-A", "Flyer-B"];

    public static readonly string[] Bosses =
    [
        "Boss1-A", "Boss1-B", "Boss1-C", "Boss2-A", "Boss2-B", "Boss2-C", "Boss3-A", "Boss3-B", "Boss3-C",
        "Boss1-B+", "Boss2-B+", "Boss3-A+", "Boss1-C+", "Boss3-C+",
    ];

    // Sizes in world units (the field is 11.25 wide).
    internal const float GunshipSize = 1.3f;
    private const float LightSize = 1.0f;
    private const float FlyerSize = 1.1f;
    private const float BossWidth = 4.2f, BossHeight = 3.15f;

    // Drawing order: enemies under the ship; enemy projectiles over everything in the field, even
    // explosions, so a bullet is never hidden (the window draws this order and up after the particles).
    internal const int OrderBoss = 1, OrderGun = 2, OrderEnemy = 2, OrderShot = EnemyShotOrder;

    /// <summary>The drawing order of every enemy projectile: the top of the field.</summary>
    public const int EnemyShotOrder = 30;

    private static readonly Vector4 EnemyGlow = Make.Rgb(1f, 0.35f, 0.45f);

    /// <summary>Registers this group's templates in the content's library.</summary>
    public static void Build(Content content)
    {
        var t = content.Templates;
        var muzzle = t.Add(Make.Effect(FxMuzzle, ArtNames.FxMuzzle, 0.45f, 0.12f, Make.Rgb(1f, 0.45f, 0.55f)));
        var spark = t.Add(Make.Effect(FxSpark, ArtNames.FxSpark, 0.6f, 0.22f, Make.Rgb(1f, 0.5f, 0.6f)));
        var explosion = t.Add(Make.Effect(FxExplosion, ArtNames.FxExplosion, 1.5f, 0.55f, Make.Rgb(1f, 0.55f, 0.25f), ArtNames.SndExplosion));
        var blast = t.Add(Make.Effect(FxBossBlast, ArtNames.FxExplosion, 2.2f, 0.7f, Make.Rgb(1f, 0.6f, 0.25f), ArtNames.SndExplosion));
        var bigExplosion = t.Add(Make.Effect(FxBossExplosion, ArtNames.FxExplosionBig, 4.5f, 1.3f, Make.Rgb(1f, 0.5f, 0.15f), ArtNames.SndExplosionBig));
        var thrust = content.Template(EffectTemplates.Thrust);

        // ---- projectiles ----
        var light = t.Add(Straight(BulletLight, Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.36f, 6f, 270f, muzzle, sound: true));
        var lightL = t.Add(Straight(BulletLightLeft, Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.36f, 6f, 252f, muzzle, sound: false));
        var lightR = t.Add(Straight(BulletLightRight, Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.36f, 6f, 288f, muzzle, sound: false));
        var heavy = t.Add(Straight(BulletHeavy, Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.5f, 5f, 270f, muzzle, sound: true));
        var heavyL = t.Add(Straight(BulletHeavyLeft, Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.5f, 5f, 256f, muzzle, sound: false));
        var heavyR = t.Add(Straight(BulletHeavyRight, Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.5f, 5f, 284f, muzzle, sound: false));
        var aimed = t.Add(Aimed(BulletAimed, Tags.Enemybullet1, 5.5f, 0.55f, muzzle, spark));
        var aimedHeavy = t.Add(Aimed(BulletAimedHeavy, Tags.Enemybullet2, 4.5f, 0.7f, muzzle, spark));
        var rocket = t.Add(RocketTemplate(thrust, explosion));
        var laser = t.Add(Laser(LaserName, Tags.Enemylaser, ArtNames.EnemyLaser, 0.32f, 1.2f));
        var bossLaser = t.Add(Laser(BossLaserName, Tags.BossLaser, ArtNames.BossLaser, 0.6f, 1.5f));

        // ---- gunships ----
        // name, art, life, score, shot templates (Bullet, Bullet2, Bullet3, Laser), and the mode.
        // Each fire of its own has a picture of its own, so a player can tell which one will beam.
        t.Add(Gunship("Gunship-Single", 1, 3, 100, light, null, null, null, e => e.Shottime = 2.2f));
        t.Add(Gunship("Gunship-Heavy", 2, 4, 150, heavy, null, null, null, e => e.Shottime = 2.6f));
        t.Add(Gunship("Gunship-Twin", 5, 4, 150, lightL, lightR, null, null, e => e.Shottime = 2.4f));
        t.Add(Gunship("Gunship-TwinDelayed", 6, 4, 160, light, light, null, null, e =>
        {
            e.Randomfire = true;
            e.probabilidad_disparo = 75;
            e.shot2_with_Delay = true;
            e.delay_time = 0.35f;
        }));
        t.Add(Gunship("Gunship-TwinCenter", 3, 5, 200, aimed, light, null, null, e =>
        {
            e.Randomfire = true;
            e.probabilidad_disparo = 70;
            e.omitir_target0 = true;
        }));
        t.Add(Gunship("Gunship-Triple", 7, 6, 250, lightL, lightR, heavy, null, e =>
        {
            e.Randomfire = true;
            e.probabilidad_disparo = 65;
        }));
        t.Add(Gunship("Gunship-Aimed", 4, 4, 180, null, aimed, null, null, e => e.Shottime = 2.5f));
        t.Add(Gunship("Gunship-Barrage", 8, 5, 220, null, null, light, null, e => e.Shottime = 3.6f));
        t.Add(Gunship("Gunship-Laser", 9, 6, 260, null, null, null, laser, e => e.Shottime = 3.4f));
        t.Add(Gunship("Gunship-Rocket", 10, 5, 240, rocket, null, null, null, e =>
        {
            e.Randomfire = true;
            e.shotTime_Range1 = 3f;
            e.shotTime_Range2 = 4.5f;
            e.probabilidad_disparo = 60;
        }));
        t.Add(Gunship("Gunship-Sniper", 11, 7, 350, aimedHeavy, null, null, laser, e =>
        {
            e.Randomfire = true;
            e.probabilidad_disparo = 55;
            e.secundary_weapon = true;
            e.Shottime_secundary = 6f;
        }));

        // ---- light enemies ----
        t.Add(Light("Light-Rider", 1, 2, 60, light, 2.4f, null));
        t.Add(Light("Light-Roamer", 2, 2, 80, aimed, 2.6f, o => o.With<MoveEnemy2>(m =>
        {
            m.Timetomove = 0;
            m.Resettimer = 2.5f;
            m.Timetomoveout = 14f;
        })));
        t.Add(Light("Light-RoamerLate", 2, 3, 90, light, 2.2f, o => o.With<MoveEnemy2>(m =>
        {
            m.Timetomove = 3f;
            m.Resettimer = 3f;
            m.Timetomoveout = 16f;
        })));
        t.Add(Light("Light-Swerver", 3, 2, 70, light, 1.8f, o => o.With<Moveenemy3>(m =>
        {
            m.Speed = 3f;
            m.Timer = 1.1f;
        })));
        t.Add(Light("Light-Weaver", 1, 2, 70, lightL, 2f, o => o.With<Moveleftandright>(m =>
        {
            m.Speed = 4f;
            m.SpeedDown = 1.6f;
            m.Return = 1.8f;
            m.Right = true;
        })));

        // ---- formation flyers ----
        t.Add(Flyer("Flyer-A", 1, 3, 120, light, explosion));
        t.Add(Flyer("Flyer-B", 2, 4, 150, aimed, explosion));

        // ---- bosses ----
        // Giant1: barrage and rockets. B and C fire rocket pairs; C chooses more often and pauses less.
        // The variants marked "+" are the numbered levels' longer fights; the endless mode keeps the plain ones.
        t.Add(Boss1("Boss1-A", life: 200, score: 3000, shottime: 5.5f, p1: 50, p2: 90, four: false, heavy, rocket, blast, bigExplosion));
        t.Add(Boss1("Boss1-B", life: 45, score: 4500, shottime: 5f, p1: 45, p2: 55, four: true, heavy, rocket, blast, bigExplosion));
        t.Add(Boss1("Boss1-B+", life: 240, score: 4500, shottime: 5f, p1: 55, p2: 80, four: true, heavy, rocket, blast, bigExplosion));
        // C's rocket pairs come in fewer phases, with pauses between, so that they can be flown through.
        t.Add(Boss1("Boss1-C", life: 320, score: 6500, shottime: 4.5f, p1: 60, p2: 95, four: true, heavy, rocket, blast, bigExplosion));
        // C+ draws its rocket pairs more often, for a fight with escorts of its own.
        t.Add(Boss1("Boss1-C+", life: 320, score: 6500, shottime: 4.5f, p1: 60, p2: 88, four: true, heavy, rocket, blast, bigExplosion));
        // Giant2: the gun bursts come between 2.5 s after a choice and the next one.
        t.Add(Boss2("Boss2-A", life: 180, score: 4000, shottime: 4f, twoGuns: false, light, aimed, bossLaser, blast, bigExplosion));
        t.Add(Boss2("Boss2-B", life: 115, score: 5500, shottime: 4f, twoGuns: true, light, aimed, bossLaser, blast, bigExplosion));
        t.Add(Boss2("Boss2-B+", life: 250, score: 5500, shottime: 4.2f, twoGuns: true, light, aimed, bossLaser, blast, bigExplosion));
        t.Add(Boss2("Boss2-C", life: 360, score: 7500, shottime: 4.4f, twoGuns: true, heavy, aimed, bossLaser, blast, bigExplosion));
        t.Add(Boss3("Boss3-A", life: 40, score: 6000, shottime: 4f, gunRocket: false, second: false, heavyR, heavyL, aimed, rocket, bossLaser, blast, bigExplosion));
        t.Add(Boss3("Boss3-A+", life: 190, score: 6000, shottime: 3.4f, gunRocket: false, second: false, heavyR, heavyL, aimed, rocket, bossLaser, blast, bigExplosion));
        t.Add(Boss3("Boss3-B", life: 200, score: 8000, shottime: 2.8f, gunRocket: true, second: false, heavyR, heavyL, aimed, rocket, bossLaser, blast, bigExplosion));
        t.Add(Boss3("Boss3-C", life: 260, score: 10000, shottime: 2.6f, gunRocket: true, second: true, heavyR, heavyL, aimed, rocket, bossLaser, blast, bigExplosion));
        // Attacks come before the gun bursts are due, so its guns stay quiet: beams and barrages only.
        t.Add(Boss3("Boss3-C+", life: 480, score: 10000, shottime: 2.45f, gunRocket: true, second: true, heavyR, heavyL, aimed, rocket, bossLaser, blast, bigExplosion));

        // Every enemy leaves its own explosion.
        foreach (var name in Gunships.Concat(Lights))
            SetFire(t.Get(name), explosion);
    }

    // ---- projectiles ------------------------------------------------------------------------

    /// <summary>A straight enemy bullet; its image points along its heading, the area stays upright.</summary>
    private static GameObject Straight(string name, string tag, string sprite, float size, float speed, float heading, GameObject fire, bool sound)
    {
        var b = Make.Object(name, tag: tag);
        Make.Sprite(b, sprite, size, size, order: OrderShot);
        Make.Circle(b, size * 0.4f);
        if (sound) Make.Audio(b, ArtNames.SndShotEnemy, volume: 0.18f);
        b.With<Movebullets>(m =>
        {
            m.Enemybullet = true;
            m.Speed = speed;
            m.Fire = fire;
            m.Rotate = heading;
        });
        return Make.Projectile(b);
    }

    /// <summary>Aimed once at the ship when it is made, then straight on.</summary>
    private static GameObject Aimed(string name, string tag, float speed, float length, GameObject first, GameObject last)
    {
        var b = Make.Object(name, tag: tag);
        Make.Sprite(b, ArtNames.EnemyBulletAimed, length, length * 0.5f, order: OrderShot);
        Make.Circle(b, length * 0.28f);
        Make.Audio(b, ArtNames.SndShotEnemy, volume: 0.18f);
        b.With<Guidedbullet>(g =>
        {
            g.enemybullet = true;
            g.Speed = speed;
            g.firstfire = first;
            g.Lastfire = last;
        });
        return Make.Projectile(b);
    }

    private static GameObject RocketTemplate(GameObject thrust, GameObject blast)
    {
        // Turns towards the ship for 0.6 s, then boosts straight on and blows up by itself.
        var r = Make.Object(RocketName, tag: Tags.Enemyrocket);
        Make.Sprite(r, ArtNames.EnemyRocket, 0.85f, 0.3f, order: OrderShot);
        Make.Circle(r, 0.2f);
        Make.Audio(r, ArtNames.SndRocketLaunch, volume: 0.3f);
        r.With<Starlance.Player.Rocket>(c =>
        {
            c.Speed = 3f;
            c.enemyrocket = true;
            c.Blasttime = 3.2f;
            c.LastFire = blast;
            c.firstfire = thrust;
        });
        return Make.Projectile(r);
    }

    public const float LaserLength = 20f;

    /// <summary>How long every enemy and boss beam shows its warning line before it can hurt.</summary>
    public const float WarnTime = 0.6f;

    /// <summary>A beam hanging from its muzzle down past the bottom of the field, for a short while.</summary>
    internal static GameObject Laser(string name, string tag, string sprite, float width, float seconds, float warn = WarnTime, float? areaWidth = null)
    {
        var root = Make.Object(name, tag: tag);
        // Its shooter keeps it by handle only, so a gone laser can be refilled as the next.
        root.ReuseClones = true;
        Make.Audio(root, ArtNames.SndLaser, volume: 0.35f);
        // The warning line shows first and hurts nothing; the beam burns for its seconds after it.
        Make.Lasting(root, warn + seconds, sound: true);
        Make.Beam(root, tag, sprite, width, areaWidth ?? width * 0.7f, LaserLength, -LaserLength / 2, OrderShot);
        root.With<BeamWarning>(b =>
        {
            b.WarnTime = warn;
            b.WarningSprite = ArtNames.LaserWarning;
            b.WarningWidth = MathF.Max(0.1f, width * 0.35f);
            b.BeamSprite = sprite;
            b.BeamSize = new Vector2(width, LaserLength);
        });
        return root;
    }

    // ---- enemies ----------------------------------------------------------------------------

    internal static GameObject Body(string name, string sprite, float size, float area, int order)
    {
        var o = Make.Object(name, tag: Tags.Enemy);
        // Every wave makes them: a gone one is refilled (rockets keep their target by handle).
        o.ReuseClones = true;
        Make.Sprite(o, sprite, size, size, order);
        Make.Box(o, size * area, size * area * 0.8f);
        return o;
    }

    internal static GameObject Gunship(string name, int art, int life, int score,
        GameObject? bullet, GameObject? bullet2, GameObject? bullet3, GameObject? laser, Action<Enemy> mode)
    {
        var o = Body(name, ArtNames.Gunship(art), GunshipSize, 0.8f, OrderEnemy);
        var points = new GameObject?[]
        {
            Make.Object("Muzzle0", o, new Vector3(-0.36f, -0.5f, 0)),
            Make.Object("Muzzle1", o, new Vector3(0.36f, -0.5f, 0)),
            Make.Object("Muzzle2", o, new Vector3(0f, -0.62f, 0)),
        };
        o.With<Enemy>(e =>
        {
            e.Life = life;
            e.Score = score;
            e.Bullet = bullet;
            e.Bullet2 = bullet2;
            e.Bullet3 = bullet3;
            e.Laser = laser;
            e.targets = points;
            e.Shottime = 2.5f;
            mode(e);
        });
        return o;
    }

    private static GameObject Light(string name, int art, int life, int score, GameObject bullet, float shottime, Action<GameObject>? path)
    {
        var o = Body(name, ArtNames.LightEnemy(art), LightSize, 0.8f, OrderEnemy);
        var muzzle = Make.Object("Muzzle", o, new Vector3(0, -0.45f, 0));
        o.With<Enemy2>(e =>
        {
            e.Life = life;
            e.Score = score;
            e.Bullet = bullet;
            e.target = muzzle;
            e.Shottime = shottime;
        });
        path?.Invoke(o);
        return o;
    }

    private static GameObject Flyer(string name, int art, int life, int score, GameObject bullet, GameObject fire)
    {
        var o = Body(name, ArtNames.Flyer(art), FlyerSize, 0.8f, OrderEnemy);
        var muzzle = Make.Object("Muzzle", o, new Vector3(0, -0.5f, 0));
        o.With<MoveEnemy1>(e =>
        {
            e.Life = life;
            e.Score = score;
            e.Bullet = bullet;
            e.target = muzzle;
            e.Fire = fire;
            e.Targetposition = new GameObject?[10];
        });
        o.With<EnterScreen>();
        return o;
    }

    private static void SetFire(GameObject enemy, GameObject fire)
    {
        if (enemy.GetComponent<Enemy>() is { } e) e.Fire = fire;
        if (enemy.GetComponent<Enemy2>() is { } l) l.Fire = fire;
    }

    // ---- bosses -----------------------------------------------------------------------------

    /// <summary>The hull, its guns and fittings under "Parts" (hidden when it dies), and its descent.</summary>
    private static GameObject BossHull(string name, int art, out GameObject parts)
    {
        var o = Make.Object(name, tag: Tags.Enemy);
        Make.Sprite(o, ArtNames.Boss(art), BossWidth, BossHeight, OrderBoss);
        // The area covers the body, not the wing tips.
        Make.Box(o, BossWidth * 0.72f, BossHeight * 0.6f, offsetY: 0.1f);
        parts = Make.Object("Parts", o);
        o.With<BossEntry>(e => e.Title = BossTitle(name, art));
        return o;
    }

    private static readonly string[] s_bossNames = ["", "IRON MAW", "SOLAR LANCE", "TWIN HYDRA"];

    /// <summary>"IRON MAW" for boss 1, with its mark for the stronger variants ("-B" and "-C"; a longer fight's "+" is no new mark).</summary>
    private static string BossTitle(string template, int art)
    {
        var variant = template.TrimEnd('+');
        return s_bossNames[art] + (variant.EndsWith("-B", StringComparison.Ordinal) ? " MK II" : variant.EndsWith("-C", StringComparison.Ordinal) ? " MK III" : "");
    }

    private static GameObject Gun(string name, GameObject parts, float x, float y, out GameObject tip)
    {
        var gun = Mount(name, parts, x, y, 1.2f);
        tip = Make.Object(name + "-Tip", gun, new Vector3(0.62f, 0, 0));
        return gun;
    }

    /// <summary>A gun on the hull. It points along its own x axis: a gun the boss aims at the ship starts pointing down.</summary>
    private static GameObject Mount(string name, GameObject parts, float x, float y, float length)
    {
        var gun = Make.Object(name, parts, new Vector3(x, y, 0));
        gun.LocalEulerAngles = new Vector3(0, 0, 270);
        Make.Sprite(gun, ArtNames.BossGun, length, length / 2, OrderGun);
        return gun;
    }

    private static GameObject Boss1(string name, int life, int score, float shottime, float p1, float p2, bool four,
        GameObject bullet, GameObject rocket, GameObject fire2, GameObject fire)
    {
        var o = BossHull(name, 1, out var parts);
        // Fixed turrets, for the look: the rocket boss aims nothing.
        Mount("Turret-L", parts, -1.1f, -0.7f, 0.9f);
        Mount("Turret-R", parts, 1.1f, -0.7f, 0.9f);
        var points = new GameObject?[]
        {
            Make.Object("Point0", o, new Vector3(0f, -1.45f, 0)),      // barrage
            Make.Object("Point1", o, new Vector3(-1.1f, -1.2f, 0)),    // rocket, ship below
            Make.Object("Point2", o, new Vector3(1.3f, 0.7f, 0)),      // second rocket, ship level or above
            Make.Object("Point3", o, new Vector3(-1.3f, 0.7f, 0)),     // rocket, ship level or above
            Make.Object("Point4", o, new Vector3(1.1f, -1.2f, 0)),     // second rocket, ship below
        };
        o.With<Giant1>(g =>
        {
            g.Bullet = bullet;
            g.Rocket = rocket;
            g.targets = points;
            g.four_rockets = four;
            g.Life = life;
            g.Fire = fire;
            g.Fire2 = fire2;
            g.Score = score;
            g.Shottime = shottime;
            g.Myparents = parts;
            g.probabilidad_shoot1 = p1;
            g.probabilidad_shoot2 = p2;
        });
        return o;
    }

    private static GameObject Boss2(string name, int life, int score, float shottime, bool twoGuns,
        GameObject bullet, GameObject burst, GameObject laser, GameObject fire2, GameObject fire)
    {
        var o = BossHull(name, 2, out var parts);
        var gun = Gun("Gun", parts, twoGuns ? -1.25f : 0f, -0.9f, out var tip);
        GameObject? gun2 = null;
        GameObject? tip2 = null;
        if (twoGuns) gun2 = Gun("Gun2", parts, 1.25f, -0.9f, out tip2);
        var points = new GameObject?[]
        {
            Make.Object("Point0", o, new Vector3(0f, -1.5f, 0)),        // laser
            Make.Object("Point1", o, new Vector3(-0.7f, -1.35f, 0)),    // barrage
            Make.Object("Point2", o, new Vector3(0.7f, -1.35f, 0)),     // barrage
            tip,                                                         // first gun
            Make.Object("Point4", o, new Vector3(1.3f, 0.5f, 0)),       // explosion
            tip2,                                                        // second gun
        };
        o.With<Giant2>(g =>
        {
            g.Gun = gun;
            g.Gun2 = gun2;
            g.Bullet = bullet;
            g.Bullet2 = burst;
            g.Laser = laser;
            g.targets = points;
            g.Life = life;
            g.Fire = fire;
            g.Fire2 = fire2;
            g.Score = score;
            g.Shottime = shottime;
            g.Myparents = parts;
        });
        return o;
    }

    private static GameObject Boss3(string name, int life, int score, float shottime, bool gunRocket, bool second,
        GameObject right, GameObject left, GameObject burst, GameObject rocket, GameObject laser, GameObject fire2, GameObject fire)
    {
        var o = BossHull(name, 3, out var parts);
        var gun = Gun("Gun", parts, -1.35f, -0.8f, out var tip);
        var gun2 = Gun("Gun2", parts, 1.35f, -0.8f, out var tip2);
        var points = new GameObject?[]
        {
            Make.Object("Point0", o, new Vector3(second ? -0.45f : 0f, -1.5f, 0)), // laser
            Make.Object("Point1", o, new Vector3(0.75f, -1.3f, 0)),                // barrage, right bullet
            Make.Object("Point2", o, new Vector3(-0.75f, -1.3f, 0)),               // barrage, left bullet
            tip,                                                                    // first gun
            Make.Object("Point4", o, new Vector3(1.2f, 0.6f, 0)),                  // explosion
            tip2,                                                                   // second gun
            Make.Object("Point6", o, new Vector3(0.45f, -1.5f, 0)),                // second laser
        };
        o.With<Giant3>(g =>
        {
            g.Gun = gun;
            g.Gun2 = gun2;
            // Without rockets the guns fire the barrage's bullets: aimed ones, so the bursts follow the ship.
            g.Bulletright = gunRocket ? right : burst;
            g.Bulletleft = gunRocket ? left : burst;
            g.Rocket = rocket;
            g.Laser = laser;
            g.targets = points;
            g.gun_rocket = gunRocket;
            g.Life = life;
            g.Fire = fire;
            g.Fire2 = fire2;
            g.Score = score;
            g.Shottime = shottime;
            g.Myparents = parts;
            g.secundary_lazer = second;
            g.pos_secundary_lazer = 6;
        });
        return o;
    }
}
