using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The fight every boss shares: its attack points, the formation box it leaves and still reports to,
/// what its hits cost, and its death, a chain of explosions over its body after which the kill is
/// credited. The bosses add their own attacks.
/// </summary>
public abstract class GiantBoss : Destructible, IReportsToBox
{
    /// <summary>The attack points; 1 to 4 are also where the death sequence's explosions go off.</summary>
    public GameObject?[] targets;
    /// <summary>The explosion of the death sequence.</summary>
    public GameObject? Fire2;
    /// <summary>Hidden as the destruction begins.</summary>
    public GameObject? Myparents;
    public GameObject? Mymanage;
    protected Enemybox Enemybox = null!;

    // The death sequence's next explosion, made with the component: dying makes nothing.
    [NonCloned] private readonly Action _blast;
    private int _blastStep;

    protected GiantBoss(int attackPoints)
    {
        targets = new GameObject?[attackPoints];
        _blast = Blast;
    }

    void IReportsToBox.ReportTo(GameObject box) => Mymanage = box;

    protected internal override void Start()
    {
        FindHitParts();
        Enemybox = Boss.LeaveBox(this, Mymanage);
    }

    protected Vector3 Point(int k) => Hits.At(Hits.Point(targets, k, this), gameObject);

    protected override float ShipDamage => 1f;
    protected override float LaserDamage => 7f;
    protected override Enemybox? Box => Enemybox;

    // Once the death sequence runs, it alone credits the kill and reports to the box.
    protected override bool TakesLaser => Once == 0;

    protected override void KilledByHit()
    {
        if (Once != 0) return;
        StopFiring();
        Boss.BeginDeath(this, Spr, Myparents, Fire, _blast);
        Once++;
    }

    /// <summary>What the boss still fires ends as its destruction begins.</summary>
    protected virtual void StopFiring() { }

    /// <summary>
    /// Explosion number <see cref="_blastStep"/> of the death sequence, then the wait for the next one.
    /// The last comes with the kill: score, box report, score display, and the boss is removed.
    /// </summary>
    private void Blast()
    {
        Engine.Instantiate(Hits.Required(Fire2, "Fire2", this), Hits.At(Hits.Point(targets, Boss.BlastPoints[_blastStep], this), gameObject));
        if (++_blastStep < Boss.BlastWaits.Length)
        {
            Engine.Routines.After(this, Boss.BlastWaits[_blastStep], _blast);
            return;
        }
        Hits.Credit(Manage, Score, Enemybox, Showscore);
        Engine.Destroy(gameObject);
    }
}
