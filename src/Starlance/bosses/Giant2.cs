using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The laser boss: aims its guns at the ship, alternates barrages (two bullets every 0.15 s) with a
/// laser phase, and between its attack choices fires rapid gun bursts. Its death is a chain of
/// explosions over its body, then the kill is credited.
/// </summary>
public sealed class Giant2 : BarrageBoss
{
    public GameObject? Gun;
    public GameObject? Gun2;
    public GameObject? Bullet;
    public GameObject? Bullet2;
    public GameObject? Laser;

    private bool ShotLaser;
    private float Timer3;
    private bool Onceshot;
    // The last laser, by handle: once gone it may be refilled as another shooter's.
    [NonCloned] private ObjectHandle Output;
    private bool Shotgun;
    private float Shotguntimer;

    private const float BurstInterval = 0.1f;

    public bool LaserPhase => ShotLaser;
    public bool GunBurst => Shotgun;
    public float GunBurstTime => Timer3;
    public GameObject? LastLaser => Output.Object;

    protected internal override void Update()
    {
        if (!Boss.Active(gameObject, Manage, Collision, Life)) return;
        float dt = DeltaTime;
        LookAtTarget(Manage.Myplayer!);
        if (ChooseAttack(dt, out int r))
        {
            if (r <= 50) barrage = true;
            else
            {
                ShotLaser = true;
                Onceshot = false;
            }
        }
        else if (Timer >= Boss.GunBurstFrom)
        {
            Shotgun = true;
        }

        if (barrage) BarrageFrame(dt);
        else if (ShotLaser)
        {
            Timer2 += dt;
            if (!Onceshot)
            {
                Output = Hits.AttachLaser(this, Hits.Required(Laser, nameof(Laser), this), Hits.Point(targets, 0, this));
                Onceshot = true;
            }
            if (Timer2 >= Boss.PhaseLength) ShotLaser = false;
        }

        if (Shotgun)
        {
            if (Boss.BurstDue(ref Shotgun, ref Shotguntimer, ref Timer3, dt, BurstInterval))
            {
                var shot = Hits.Required(Bullet2, nameof(Bullet2), this);
                Instantiate(shot, Point(3));
                if (Gun2 is not null) Instantiate(shot, Point(5));
            }
        }
    }

    protected override void Volley()
    {
        var bullet = Hits.Required(Bullet, nameof(Bullet), this);
        Instantiate(bullet, Jittered(1));
        Instantiate(bullet, Jittered(2));
    }

    private Vector3 Jittered(int k) => Boss.Jittered(this, Point(k));

    /// <summary>Turns both guns towards the target.</summary>
    public void LookAtTarget(GameObject target) => Boss.AimGuns(gameObject, target, Gun, Gun2);

    public Giant2() : base(attackPoints: 6) { }

    protected override void StopFiring() => Destroy(Output.Object);
}
