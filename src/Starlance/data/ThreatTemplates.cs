using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The threats of the later decades and what they fire. Template names, for the level table:
///
/// In formation boxes (they report to their box, like the gunships):
///   "Spiraler"         rings of shots with a winding spiral between them               (life 8)
///   "Spiraler-Core"    a mid-level set piece: a large spiral core, denser rings         (life 44)
///   "Sweeper"          a beam under it, shown as a warning line, then slid across       (life 9)
///   "Armoured"         shut it turns every shot; opens to fire a fan and be hurt        (life 10)
///   "Armoured-Bastion" a mid-level set piece: the same, large, with a wide fan          (life 34)
///   "Waller"           a wall of slow shots across the field, with one gap              (life 8)
///   "Gunship-Splitter" an aimed shot that breaks into a fan of five                     (life 6)
///   "Gunship-Curver"   two shots that curve in from both wings                          (life 6)
///
/// Mines (<see cref="Mine"/>; report to no box; burst into a ring of shards when destroyed or low):
///   "Mine"             sinks and drifts by itself: for boxes and the up stream          (life 2)
///   "Mine-Rider"       rides its box                                                    (life 3)
///
/// Projectiles: "EnemyShot-Ring" (speeds up), "EnemyShot-Shard" (slows down), "EnemyShot-Fan",
/// "EnemyShot-Wall", "EnemyShot-Split" and its "EnemyShot-Piece", "EnemyShot-CurveL"/"-CurveR", and
/// the sweeper's beam "EnemyLaser-Sweep".
/// </summary>
public static class ThreatTemplates
{
    public const string Spiraler = "Spiraler";
    public const string SpiralerCore = "Spiraler-Core";
    public const string Sweeper = "Sweeper";
    public const string Armoured = "Armoured";
    public const string Bastion = "Armoured-Bastion";
    public const string Waller = "Waller";
    public const string Splitter = "Gunship-Splitter";
    public const string Curver = "Gunship-Curver";
    public const string Mine = "Mine";
    public const string MineRider = "Mine-Rider";

    /// <summary>The enemies that ride and report to a formation box.</summary>
    public static readonly string[] Formation = [Spiraler, SpiralerCore, Sweeper, Armoured, Bastion, Waller, Splitter, Curver];

    public static readonly string[] Mines = [Mine, MineRider];

    public static IEnumerable<string> All => Formation.Concat(Mines);

    private const float SweepReach = 3f, SweepSlide = 2.4f;

    public static void Build(Content content)
    {
        var t = content.Templates;
        var spark = content.Template(EnemyTemplates.FxSpark);
        var explosion = content.Template(EnemyTemplates.FxExplosion);
        var blast = content.Template(EnemyTemplates.FxBossBlast);

        // ---- projectiles ----
        var ring = t.Add(Shot("EnemyShot-Ring", Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.34f, spark, c =>
        {
            c.Speed = 2.2f;
            c.Accel = 1.2f;
            c.MaxSpeed = 5f;
        }));
        var shard = t.Add(Shot("EnemyShot-Shard", Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.3f, spark, c =>
        {
            c.Speed = 4.2f;
            c.Accel = -1.4f;
            c.MinSpeed = 2.2f;
        }));
        var fan = t.Add(Shot("EnemyShot-Fan", Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.44f, spark, c => c.Speed = 4f));
        var wall = t.Add(Shot("EnemyShot-Wall", Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.4f, spark, c => c.Speed = 2.3f));
        var piece = t.Add(Shot("EnemyShot-Piece", Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.3f, spark, c => c.Speed = 3.8f));
        var split = t.Add(Shot("EnemyShot-Split", Tags.Enemybullet2, ArtNames.EnemyBulletSplit, 0.62f, spark, c =>
        {
            c.Aim = true;
            c.Speed = 3f;
            c.Split = piece;
            c.SplitTime = 1.2f;
            c.Pieces = 5;
            c.Spread = 24f;
        }));
        // Out from the wings, bending back in across the ship's lane.
        var curveL = t.Add(Shot("EnemyShot-CurveL", Tags.Enemybullet1, ArtNames.EnemyBulletAimed, 0.55f, spark, c =>
        {
            c.Heading = 235f;
            c.Turn = 48f;
            c.TurnFor = 1.6f;
            c.Speed = 3.6f;
        }, capsule: true));
        var curveR = t.Add(Shot("EnemyShot-CurveR", Tags.Enemybullet1, ArtNames.EnemyBulletAimed, 0.55f, spark, c =>
        {
            c.Heading = 305f;
            c.Turn = -48f;
            c.TurnFor = 1.6f;
            c.Speed = 3.6f;
        }, capsule: true));
        // The sweeper's beam burns while it slides from one end of its reach to the other.
        var sweep = t.Add(EnemyTemplates.Laser("EnemyLaser-Sweep", Tags.Enemylaser, ArtNames.EnemyLaser, 0.4f,
            2 * SweepReach / SweepSlide, warn: 0.8f, areaWidth: 0.26f));

        // ---- formation enemies ----
        t.Add(Spiral(Spiraler, 1.4f, 8, 400, ring, explosion, s =>
        {
            s.Ring = 10;
            s.RingTime = 3.2f;
            s.SpiralRate = 3.5f;
            s.Spin = 110f;
        }));
        t.Add(Spiral(SpiralerCore, 2.3f, 44, 2200, ring, blast, s =>
        {
            s.Ring = 16;
            s.RingTime = 2.6f;
            s.SpiralRate = 6f;
            s.Spin = 85f;
        }));
        t.Add(SweeperTemplate(sweep, explosion));
        t.Add(ArmouredTemplate(Armoured, 1.5f, 10, 500, fan, spark, explosion, a =>
        {
            a.Fan = 5;
            a.Spread = 18f;
        }));
        t.Add(ArmouredTemplate(Bastion, 2.5f, 34, 2500, fan, spark, blast, a =>
        {
            a.Fan = 9;
            a.Spread = 13f;
            a.ShutTime = 2.2f;
            a.OpenTime = 2f;
        }));
        t.Add(WallerTemplate(wall, explosion));
        var splitter = t.Add(EnemyTemplates.Gunship(Splitter, 12, 6, 320, split, null, null, null, e => e.Shottime = 3.2f));
        var curver = t.Add(EnemyTemplates.Gunship(Curver, 13, 6, 300, curveL, curveR, null, null, e => e.Shottime = 2.8f));
        splitter.GetComponent<Enemy>()!.Fire = explosion;
        curver.GetComponent<Enemy>()!.Fire = explosion;

        // ---- mines ----
        t.Add(MineTemplate(Mine, 2, 90, shard, explosion, m =>
        {
            m.Sink = 1.1f;
            m.Drift = 0.8f;
        }));
        t.Add(MineTemplate(MineRider, 3, 100, shard, explosion, m =>
        {
            m.Sink = 0;
            m.Drift = 0;
            m.Shards = 10;
        }));
    }

    private static GameObject Shot(string name, string tag, string sprite, float size, GameObject fire, Action<CurveShot> setup, bool capsule = false)
    {
        var b = Make.Object(name, tag: tag);
        Make.Sprite(b, sprite, size, capsule ? size * 0.5f : size, order: EnemyTemplates.EnemyShotOrder);
        Make.Circle(b, size * (capsule ? 0.28f : 0.4f));
        b.With<CurveShot>(c =>
        {
            c.Fire = fire;
            setup(c);
        });
        return Make.Projectile(b);
    }

    private static GameObject Spiral(string name, float size, int life, int score, GameObject bullet, GameObject fire, Action<Spiraler> setup)
    {
        var o = EnemyTemplates.Body(name, ArtNames.Spiraler, size, 0.75f, EnemyTemplates.OrderEnemy);
        var core = Make.Object("Core", o, Vector3.Zero);
        o.With<Spiraler>(s =>
        {
            s.Life = life;
            s.Score = score;
            s.Fire = fire;
            s.Bullet = bullet;
            s.Muzzle = core;
            setup(s);
        });
        return o;
    }

    private static GameObject SweeperTemplate(GameObject laser, GameObject fire)
    {
        var o = EnemyTemplates.Body(Sweeper, ArtNames.Sweeper, 1.6f, 0.75f, EnemyTemplates.OrderEnemy);
        var rail = Make.Object("Rail", o, new Vector3(0, -0.55f, 0));
        o.With<Sweeper>(s =>
        {
            s.Life = 9;
            s.Score = 450;
            s.Fire = fire;
            s.Laser = laser;
            s.Muzzle = rail;
            s.SweepTime = 5.5f;
            s.Reach = SweepReach;
            s.Slide = SweepSlide;
        });
        return o;
    }

    private static GameObject ArmouredTemplate(string name, float size, int life, int score, GameObject bullet, GameObject glance, GameObject fire, Action<Armoured> setup)
    {
        var o = EnemyTemplates.Body(name, ArtNames.ArmouredShut, size, 0.8f, EnemyTemplates.OrderEnemy);
        var core = Make.Object("Core", o, new Vector3(0, -size * 0.3f, 0));
        o.With<Armoured>(a =>
        {
            a.Life = life;
            a.Score = score;
            a.Fire = fire;
            a.Bullet = bullet;
            a.Muzzle = core;
            a.Glance = glance;
            a.ShutSprite = ArtNames.ArmouredShut;
            a.OpenSprite = ArtNames.ArmouredOpen;
            setup(a);
        });
        return o;
    }

    private static GameObject WallerTemplate(GameObject bullet, GameObject fire)
    {
        var o = EnemyTemplates.Body(Waller, ArtNames.Waller, 1.6f, 0.75f, EnemyTemplates.OrderEnemy);
        o.With<Waller>(w =>
        {
            w.Life = 8;
            w.Score = 420;
            w.Fire = fire;
            w.Bullet = bullet;
            w.WallTime = 6f;
            w.Gap = 2.8f;
            w.Spacing = 0.7f;
        });
        return o;
    }

    private static GameObject MineTemplate(string name, int life, int score, GameObject shard, GameObject fire, Action<Mine> setup)
    {
        var o = EnemyTemplates.Body(name, ArtNames.Mine, 0.95f, 0.8f, EnemyTemplates.OrderEnemy);
        o.With<Mine>(m =>
        {
            m.Life = life;
            m.Score = score;
            m.Fire = fire;
            m.Shard = shard;
            setup(m);
        });
        return o;
    }
}
