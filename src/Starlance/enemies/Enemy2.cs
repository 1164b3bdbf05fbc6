using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// The light enemy: one gun, no movement of its own (its parent or a path component moves it). Fires
/// soon after every <see cref="Shottime"/> seconds on screen and removes itself below the screen.
/// Belongs to no formation box.
/// </summary>
public sealed class Enemy2 : Destructible
{
    public GameObject? Bullet;
    public GameObject? target;
    private float timer;
    private float Randomshot;
    public float Shottime;

    protected internal override void Start()
    {
        FindHitParts();
    }

    protected internal override void Update()
    {
        if (gameObject.Position.Y <= Hits.BottomY) Destroy(gameObject);
        if (gameObject.Position.Y > Hits.FireY) return;
        Hits.OneGun(this, ref timer, ref Randomshot, Shottime, DeltaTime, Bullet, target);
    }

    protected override float ShipDamage => 4f;
    protected override float LaserDamage => 7f;

    // A killing contact that begins credits the kill every time; a laser kill is credited once.
    protected override void KilledByHit() => DieEveryTime();
}
