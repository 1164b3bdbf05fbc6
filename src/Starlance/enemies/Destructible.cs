using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Enemies;

/// <summary>
/// What the enemies and the bosses share about taking hits and dying: the damage count against the
/// life, the white flash, the kill credited once (<see cref="Once"/>), the explosion. The ship, a
/// bullet and a rocket hurt when their contact begins; the ship's laser while it lasts.
/// </summary>
public abstract class Destructible : Component
{
    public int Life;
    protected float Collision;
    public GameObject? Fire;
    public int Score;
    public int Once;
    protected SpriteRenderer Spr = null!;
    protected Manage Manage = null!;
    protected Barlife Showscore = null!;

    // Made with the component, so that a clone kept ready makes nothing when it first starts.
    [NonCloned] private readonly Action _changecolor;

    protected Destructible() => _changecolor = changecolor;

    /// <summary>The damage taken so far.</summary>
    public float Damage => Collision;

    /// <summary>What ramming the ship does to it.</summary>
    protected abstract float ShipDamage { get; }

    /// <summary>What the ship's laser does to it in a second.</summary>
    protected abstract float LaserDamage { get; }

    /// <summary>The formation box it reports its death to, if any.</summary>
    protected virtual Enemybox? Box => null;

    /// <summary>A laser still hurts it (a boss whose death sequence runs takes no more).</summary>
    protected virtual bool TakesLaser => true;

    /// <summary>The game state, the score display and its own sprite: found at its creation.</summary>
    protected void FindHitParts()
    {
        Manage = FindComponent<Manage>("Manage");
        Showscore = FindComponent<Barlife>("Barlife");
        Spr = Hits.OwnSprite(this);
    }

    protected internal override void OnContactBegin(GameObject other)
    {
        if (Hits.BeginDamage(other, ShipDamage) is not { } d) return;
        if (Hits.Hurt(ref Collision, d, Life, Spr)) KilledByHit();
        After(Hits.FlashTime, _changecolor);
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (other.Tag != Tags.Playerlaser || !TakesLaser) return;
        if (Hits.Hurt(ref Collision, LaserDamage * DeltaTime, Life, Spr)) DieOnce();
        After(Hits.FlashTime, _changecolor);
    }

    /// <summary>A beginning contact has used up the life. By default: <see cref="DieOnce"/>.</summary>
    protected virtual void KilledByHit() => DieOnce();

    /// <summary>Explosion, the kill credited the first time only (<see cref="Once"/>), removal.</summary>
    protected void DieOnce() => Hits.DieOnce(this, Fire, ref Once, Manage, Score, Box, Showscore);

    /// <summary>Explosion, the kill credited at every call, removal: for those outside any box.</summary>
    protected void DieEveryTime() => Hits.DieEveryTime(this, Fire, Manage, Score, Showscore);

    private void changecolor() => Spr.Color = Hits.Normal;
}
