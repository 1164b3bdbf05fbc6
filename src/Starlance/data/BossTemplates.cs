using System.Numerics;
using Starlance.Bosses;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The bosses that change as they are worn down, and the shots they throw. Template names, for the
/// level table (each boss alone in its box, or with escorts, like the others):
///   "Boss4-A", "Boss4-B"   <see cref="Giant4"/>: rings and spirals, four phases; B is tougher and denser
///   "Boss5-A", "Boss5-B"   <see cref="Giant5"/>: curtains with a gap, a sweeping stream, rockets; B likewise
/// Projectiles: "BossShot-Orb" (tag Enemybullet1) and "BossShot-Heavy" (Enemybullet2): straight
/// shots whose heading and speed the boss sets as it makes them.
/// </summary>
public static class BossTemplates
{
    public const string Orb = "BossShot-Orb";
    public const string HeavyOrb = "BossShot-Heavy";

    public static readonly string[] Bosses = ["Boss4-A", "Boss4-B", "Boss5-A", "Boss5-B"];

    private const float Width = 4.4f, Height = 3.3f;
    private const int OrderBoss = 1, OrderCore = 2;

    public static void Build(Content content)
    {
        var t = content.Templates;
        var muzzle = content.Template(EnemyTemplates.FxMuzzle);
        var blast = content.Template(EnemyTemplates.FxBossBlast);
        var bigExplosion = content.Template(EnemyTemplates.FxBossExplosion);
        var aimed = content.Template(EnemyTemplates.BulletAimed);
        var rocket = content.Template(EnemyTemplates.RocketName);

        // No muzzle flash or sound per shot: a ring makes a dozen at once.
        var orb = t.Add(Shot(Orb, Tags.Enemybullet1, ArtNames.EnemyBulletRound, 0.42f, null, sound: false));
        var heavy = t.Add(Shot(HeavyOrb, Tags.Enemybullet2, ArtNames.EnemyBulletHeavy, 0.56f, muzzle, sound: true));

        t.Add(Boss4("Boss4-A", life: 260, score: 12000, shotSpeed: 2.6f, ring: 9, flower: 14, ringTime: 2.3f, orb, heavy, blast, bigExplosion));
        t.Add(Boss4("Boss4-B", life: 380, score: 16000, shotSpeed: 3.1f, ring: 12, flower: 16, ringTime: 1.9f, orb, heavy, blast, bigExplosion));
        t.Add(Boss5("Boss5-A", life: 240, score: 14000, curtainTime: 5f, gap: 3.4f, orb, aimed, rocket, blast, bigExplosion));
        t.Add(Boss5("Boss5-B", life: 420, score: 18000, curtainTime: 3.4f, gap: 2.6f, orb, aimed, rocket, blast, bigExplosion));
    }

    private static GameObject Shot(string name, string tag, string sprite, float size, GameObject? fire, bool sound)
    {
        var b = Make.Object(name, tag: tag);
        Make.Sprite(b, sprite, size, size, order: EnemyTemplates.EnemyShotOrder);
        Make.Circle(b, size * 0.38f);
        if (sound) Make.Audio(b, ArtNames.SndShotEnemy, volume: 0.16f);
        b.With<Movebullets>(m =>
        {
            m.Enemybullet = true;
            m.Speed = 3f;
            m.Fire = fire;
            m.Rotate = 270f;
        });
        return Make.Projectile(b);
    }

    /// <summary>The hull, the core that shows the phase, and the fittings under "Parts" (hidden when it dies).</summary>
    private static GameObject Hull(string name, int art, string title, float coreY, out GameObject parts, out SpriteRenderer core)
    {
        var o = Make.Object(name, tag: Tags.Enemy);
        Make.Sprite(o, ArtNames.Boss(art), Width, Height, OrderBoss);
        Make.Box(o, Width * 0.7f, Height * 0.58f, offsetY: 0.1f);
        parts = Make.Object("Parts", o);
        var c = Make.Object("Core", parts, new Vector3(0, coreY, 0));
        core = Make.Sprite(c, ArtNames.BossCore, 1.5f, 1.5f, OrderCore);
        o.With<BossEntry>(e => e.Title = title + (name.EndsWith("-B", StringComparison.Ordinal) ? " MK II" : ""));
        return o;
    }

    private static GameObject Boss4(string name, int life, int score, float shotSpeed, int ring, int flower, float ringTime,
        GameObject orb, GameObject heavy, GameObject fire2, GameObject fire)
    {
        var o = Hull(name, 4, "STAR WARDEN", -0.1f, out var parts, out var core);
        var points = new GameObject?[]
        {
            Make.Object("Point0", o, new Vector3(0f, -0.2f, 0)),      // the emitter, in the core
            Make.Object("Point1", o, new Vector3(-1.4f, 0.3f, 0)),    // explosions
            Make.Object("Point2", o, new Vector3(1.4f, 0.3f, 0)),
            Make.Object("Point3", o, new Vector3(-0.7f, -1f, 0)),
            Make.Object("Point4", o, new Vector3(0.7f, -1f, 0)),
        };
        o.With<Giant4>(g =>
        {
            g.Orb = orb;
            g.Heavy = heavy;
            g.targets = points;
            g.Core = core;
            g.Life = life;
            g.Score = score;
            g.Fire = fire;
            g.Fire2 = fire2;
            g.Myparents = parts;
            g.Shot_speed = shotSpeed;
            g.Ring_count = ring;
            g.Flower_count = flower;
            g.Ring_time = ringTime;
        });
        return o;
    }

    private static GameObject Boss5(string name, int life, int score, float curtainTime, float gap,
        GameObject curtain, GameObject aimed, GameObject rocket, GameObject fire2, GameObject fire)
    {
        var o = Hull(name, 5, "VEIL SERAPH", 0.25f, out var parts, out var core);
        var points = new GameObject?[]
        {
            Make.Object("Point0", o, new Vector3(0f, -1.35f, 0)),     // the nose: the stream
            Make.Object("Point1", o, new Vector3(-1.75f, -0.6f, 0)),  // left wing; explosion 1
            Make.Object("Point2", o, new Vector3(1.75f, -0.6f, 0)),   // right wing; explosion 3
            Make.Object("Point3", o, new Vector3(-0.6f, 0.6f, 0)),    // explosions
            Make.Object("Point4", o, new Vector3(0.6f, 0.6f, 0)),
        };
        o.With<Giant5>(g =>
        {
            g.Curtain = curtain;
            g.Aimed = aimed;
            g.Rocket = rocket;
            g.targets = points;
            g.Core = core;
            g.Life = life;
            g.Score = score;
            g.Fire = fire;
            g.Fire2 = fire2;
            g.Myparents = parts;
            g.Curtain_time = curtainTime;
            g.Gap = gap;
        });
        return o;
    }
}
