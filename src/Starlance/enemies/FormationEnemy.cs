using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// What the later formation enemies share with the gunship: they ride their box, report to it when
/// they die or sink off the bottom, and fight only once they are on screen, on the fire clock.
/// </summary>
public abstract class FormationEnemy : Destructible, IReportsToBox
{
    public GameObject? Mymanage;
    private Enemybox? _box;

    void IReportsToBox.ReportTo(GameObject box) => Mymanage = box;

    protected internal override void Start()
    {
        FindHitParts();
        if (Mymanage is null) throw new SceneDataException($"{GetType().Name} on '{gameObject.Name}' has no formation box in Mymanage");
        _box = Mymanage.Require<Enemybox>();
        Begin();
    }

    /// <summary>Its own preparations, after the hit parts and the box are found.</summary>
    protected virtual void Begin() { }

    protected internal override void Update()
    {
        if (gameObject.Position.Y <= Hits.BottomY)
        {
            // Gone off the bottom: counts for the box like a kill, without score.
            _box?.Checkmyenemy();
            Destroy(gameObject);
            return;
        }
        if (gameObject.Position.Y <= Hits.FireY) Fight(Difficulties.FireClock(Engine, DeltaTime), DeltaTime);
    }

    /// <summary>A frame on screen: <paramref name="clock"/> is the fire clock's share of it, <paramref name="dt"/> the frame time.</summary>
    protected abstract void Fight(float clock, float dt);

    /// <summary>A muzzle point's place at the enemy's depth (the body's own place without one).</summary>
    protected Vector3 MuzzleAt(GameObject? muzzle) => Hits.At(muzzle ?? gameObject, gameObject);

    protected override float ShipDamage => 4f;
    protected override float LaserDamage => 6f;
    protected override Enemybox? Box => _box;
}
