using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Enemies;

/// <summary>What every enemy and boss shares about being hit: the tags that hurt and the flash colours.</summary>
internal static class Hits
{
    /// <summary>Alpha 10, not 1: the window draws a tint above 1 as a bright white flash.</summary>
    public static readonly Vector4 Flash = new(1f, 1f, 1f, 10f);

    public static readonly Vector4 Normal = Vector4.One;

    /// <summary>How long a hit flash lasts.</summary>
    public const float FlashTime = 0.15f;

    /// <summary>
    /// What a contact that begins does, by the other party's tag: the ship's own damage as given,
    /// a bullet 1, a rocket 3. Null for anything else (a laser hurts only while it lasts).
    /// </summary>
    public static float? BeginDamage(GameObject other, float byShip) => other.Tag switch
    {
        Tags.Player => byShip,
        Tags.Playerbullet1 => 1f,
        Tags.Playerrocket => 3f,
        _ => null,
    };

    /// <summary>Raises the damage by <paramref name="d"/> and puts the hit flash on; true when the damage has reached the life.</summary>
    public static bool Hurt(ref float collision, float d, int life, SpriteRenderer spr)
    {
        collision += d;
        spr.Color = Flash;
        return collision >= life;
    }

    /// <summary>The explosion where the enemy is, with no rotation.</summary>
    public static void Explode(Component enemy, GameObject? fire)
    {
        var at = enemy.gameObject;
        enemy.Engine.Instantiate(Required(fire, "Fire", enemy), at.Position);
    }

    /// <summary>The kill's score, the box's report (for those in a box) and the score display, in that order.</summary>
    public static void Credit(Manage manage, int score, Enemybox? box, Barlife showscore)
    {
        manage.Score = Saturating.Add(manage.Score, score, manage.Engine.Log, "Score");
        box?.Checkmyenemy();
        showscore.ShowScore();
    }

    /// <summary>
    /// Explosion, kill credit the first time only, removal. Reports of the same step can reach an enemy
    /// already destroyed: each leaves an explosion, but the kill is credited once.
    /// </summary>
    public static void DieOnce(Component enemy, GameObject? fire, ref int once, Manage manage, int score, Enemybox? box, Barlife showscore)
    {
        Explode(enemy, fire);
        if (once == 0)
        {
            Credit(manage, score, box, showscore);
            once++;
        }
        enemy.Engine.Destroy(enemy.gameObject);
    }

    /// <summary>
    /// Explosion, kill credit and removal at every call: a killing contact of an enemy outside any box
    /// credits its score even when another contact of the same step already killed it.
    /// </summary>
    public static void DieEveryTime(Component enemy, GameObject? fire, Manage manage, int score, Barlife showscore)
    {
        Explode(enemy, fire);
        Credit(manage, score, null, showscore);
        enemy.Engine.Destroy(enemy.gameObject);
    }

    /// <summary>Below this the enemy has left the screen for good.</summary>
    public const float BottomY = -11.5f;

    /// <summary>Enemies and bosses hold their fire until they are this far down.</summary>
    public const float FireY = 7.5f;

    /// <summary>A muzzle point's x and y at the shooter's own depth.</summary>
    public static Vector3 At(GameObject point, GameObject shooter)
    {
        var p = point.Position;
        return new Vector3(p.X, p.Y, shooter.Position.Z);
    }

    /// <summary>Entry <paramref name="index"/> of a muzzle or attack point list, with a clear error when the template left it out.</summary>
    public static GameObject Point(GameObject?[]? points, int index, Component owner)
    {
        if (points is null || index < 0 || index >= points.Length || points[index] is not { } p)
            throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' needs point {index} in its points list");
        return p;
    }

    /// <summary>A laser clone at a muzzle or attack point that rides with its shooter.</summary>
    public static GameObject AttachLaser(Component shooter, GameObject laser, GameObject point)
    {
        var clone = shooter.Engine.Instantiate(laser, At(point, shooter.gameObject));
        clone.SetParent(shooter.gameObject, keepWorld: true);
        return clone;
    }

    public static SpriteRenderer OwnSprite(Component owner) =>
        owner.gameObject.GetComponent<SpriteRenderer>()
        ?? throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' needs a SpriteRenderer of its own");

    public static GameObject Required(GameObject? template, string field, Component owner) =>
        template ?? throw new SceneDataException($"{owner.GetType().Name} on '{owner.gameObject.Name}' has no {field} template");

    /// <summary>
    /// The one-gun enemies' shot, on the frames they may fire: every <paramref name="shottime"/> seconds
    /// a draw of 0 to 100 fires on 50 or less. A miss keeps the clock, so the next frame draws again.
    /// </summary>
    public static void OneGun(Component enemy, ref float timer, ref float randomshot, float shottime, float dt, GameObject? bullet, GameObject? target)
    {
        timer += Difficulties.FireClock(enemy.Engine, dt);
        if (timer < shottime) return;
        randomshot = enemy.Engine.Random.Int(0, 100);
        if (randomshot > 50) return;
        var muzzle = target ?? throw new SceneDataException($"{enemy.GetType().Name} on '{enemy.gameObject.Name}' has no muzzle point (target)");
        enemy.Engine.Instantiate(Required(bullet, "Bullet", enemy), At(muzzle, enemy.gameObject));
        timer = 0;
    }
}
