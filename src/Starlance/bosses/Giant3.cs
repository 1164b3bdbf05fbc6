using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The heaviest boss: aims its guns at the ship, alternates barrages (a pair of bullets every 0.15 s)
/// with laser phases (one or two beams), and between its attack choices fires gun bursts of rockets or
/// bullets. Its death is a chain of explosions over its body, then the kill is credited.
/// </summary>
public sealed class Giant3 : BarrageBoss
{
    public GameObject? Gun;
    public GameObject? Gun2;
    public GameObject? Bulletright;
    public GameObject? Bulletleft;
    public GameObject? Rocket;
    public GameObject? Laser;
    public bool barrage_activo = true;
    public bool gun_rocket = true;

    private bool ShotLaser;
    private float Timer3;
    private bool Onceshot;
    // The last laser, by handle: once gone it may be refilled as another shooter's.
    [NonCloned] private ObjectHandle Output;
    private bool Shotgun;
    private float Shotguntimer;
    public bool secundary_lazer;
    public int pos_secundary_lazer;

    private const float BurstInterval = 0.3f;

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
            if (r <= 50 && barrage_activo) barrage = true;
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
                if (secundary_lazer)
                    Output = Hits.AttachLaser(this, Laser!, Hits.Point(targets, pos_secundary_lazer, this));
            }
            if (Timer2 >= Boss.PhaseLength) ShotLaser = false;
        }

        if (Shotgun)
        {
            if (Boss.BurstDue(ref Shotgun, ref Shotguntimer, ref Timer3, dt, BurstInterval))
            {
                Instantiate(Hits.Required(gun_rocket ? Rocket : Bulletright, gun_rocket ? nameof(Rocket) : nameof(Bulletright), this), Point(3));
                if (Gun2 is not null)
                    Instantiate(Hits.Required(gun_rocket ? Rocket : Bulletleft, gun_rocket ? nameof(Rocket) : nameof(Bulletleft), this), Point(5));
            }
        }
    }

    protected override void Volley()
    {
        if (Bulletright is not null && Bulletleft is not null)
        {
            Instantiate(Bulletright, Jittered(1));
            Instantiate(Bulletleft, Jittered(2));
        }
        else if ((Bulletright ?? Bulletleft) is { } lone)
        {
            Instantiate(lone, Jittered(1));
        }
    }

    private Vector3 Jittered(int k) => Boss.Jittered(this, Point(k));

    /// <summary>Turns both guns towards the target.</summary>
    public void LookAtTarget(GameObject target) => Boss.AimGuns(gameObject, target, Gun, Gun2);

    public Giant3() : base(attackPoints: 6) { }

    protected override void StopFiring() => Destroy(Output.Object);
}
