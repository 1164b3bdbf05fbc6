using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Enemies;

/// <summary>
/// The gunship: rides in its formation box and, once on screen, fires one of six patterns chosen by
/// which of its shot templates are filled in. Reports to its box when it dies or sinks off the bottom.
/// </summary>
public sealed class Enemy : Destructible, IReportsToBox
{
    public GameObject? Laser;
    public GameObject? Bullet;
    public GameObject? Bullet2;
    public GameObject? Bullet3;
    public GameObject?[] targets = new GameObject?[3];
    public bool Randomfire;
    public bool shot2_with_Delay;
    public float delay_time;
    private float timer;
    public float Shottime;
    private float Randomshot;
    private Enemybox? Enemybox;
    public GameObject? Mymanage;

    void IReportsToBox.ReportTo(GameObject box) => Mymanage = box;
    private bool barrage;
    private float Timer2;
    private float Barragetime;
    // The last laser, by handle: once gone it may be refilled as another shooter's.
    [NonCloned] private ObjectHandle Output;
    public float shotTime_Range1 = 2.5f;
    public float shotTime_Range2 = 4f;
    public bool omitir_target0;
    public bool secundary_weapon;
    public float Shottime_secundary;
    private float timer_secundary;
    public float probabilidad_disparo = 50f;

    private const float PlainChance = 50f;
    private const float BarrageInterval = 0.2f;
    private const float FollowUpDelay = 0.2f;

    // Made with the component, so that starting and firing make nothing.
    [NonCloned] private readonly Action _shot2, _delayedShot;

    // The second shot of a pair waiting for its delay.
    [NonCloned] private GameObject? _delayed;
    [NonCloned] private Vector3 _delayedAt;

    public Enemy()
    {
        _shot2 = Shot2;
        _delayedShot = DelayedShot;
    }

    public float Timer => timer;
    public bool Barrage => barrage;
    public GameObject? LastLaser => Output.Object;

    protected internal override void Start()
    {
        FindHitParts();
        if (Randomfire) Shottime = Random.Float(shotTime_Range1, shotTime_Range2);
        if (Mymanage is null) throw new SceneDataException($"Enemy on '{gameObject.Name}' has no formation box in Mymanage");
        Enemybox = Mymanage.Require<Enemybox>();
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (gameObject.Position.Y <= Hits.FireY)
        {
            float fire = Difficulties.FireClock(Engine, dt);
            timer += fire;
            if (timer >= Shottime)
            {
                Randomshot = Random.Int(0, 100);
                if (Randomshot <= (Randomfire ? probabilidad_disparo : PlainChance)) FirePattern();
                timer = 0;
            }
            if (Randomfire && secundary_weapon)
            {
                timer_secundary += fire;
                if (timer_secundary >= Shottime_secundary)
                {
                    if (Laser is not null) Output = AttachLaser();
                    timer_secundary = 0;
                }
            }
        }
        if (barrage)
        {
            Timer2 += dt;
            Barragetime += dt;
            if (Barragetime >= BarrageInterval)
            {
                float u = Random.Float(-0.3f, 0.3f);
                float v = Random.Float(-0.05f, 0.2f);
                var at = Muzzle(0);
                Instantiate(Bullet3!, new Vector3(at.X + u, at.Y + v, at.Z));
                Barragetime = 0;
            }
            if (Timer2 >= Shottime - 1f) barrage = false;
        }
        if (gameObject.Position.Y <= Hits.BottomY)
        {
            // Gone off the bottom: counts for the box like a kill, without score.
            Enemybox?.Checkmyenemy();
            Destroy(gameObject);
        }
    }

    /// <summary>The pattern is fixed by which shot templates are present; a mix that fits no row fires nothing.</summary>
    private void FirePattern()
    {
        bool b1 = Bullet is not null, b2 = Bullet2 is not null, b3 = Bullet3 is not null;
        if (b1 && !b2 && !b3)
        {
            Instantiate(Bullet!, Muzzle(0));
        }
        else if (b1 && b2 && !b3)
        {
            if (Randomfire)
            {
                Instantiate(Bullet!, Muzzle(omitir_target0 ? 2 : 0));
                if (shot2_with_Delay) ShootDelayed(Bullet2!, Muzzle(1), delay_time);
                else Instantiate(Bullet2!, Muzzle(1));
            }
            else
            {
                Instantiate(Bullet!, Muzzle(0));
                Instantiate(Bullet2!, Muzzle(1));
            }
        }
        else if (b1 && b2 && b3)
        {
            Instantiate(Bullet!, Muzzle(0));
            Instantiate(Bullet2!, Muzzle(1));
            Instantiate(Bullet3!, Muzzle(2));
        }
        else if (!b1 && b2 && !b3)
        {
            Instantiate(Bullet2!, Muzzle(0));
            After(FollowUpDelay, _shot2);
        }
        else if (!b1 && !b2 && b3)
        {
            Timer2 = 0;
            barrage = true;
        }
        else if (!b1 && !b2 && !b3 && Laser is not null)
        {
            Output = AttachLaser();
        }
    }

    private GameObject AttachLaser() => Hits.AttachLaser(this, Laser!, Hits.Point(targets, 0, this));

    private Vector3 Muzzle(int k) => Hits.At(Hits.Point(targets, k, this), gameObject);

    /// <summary>
    /// The second shot of a pair, after <paramref name="s"/> seconds, from where the muzzle was when the
    /// pair was fired. One waits in fields; another fired while it waits (a delay longer than the fire
    /// clock) waits in a routine of its own.
    /// </summary>
    private void ShootDelayed(GameObject t, Vector3 p, float s)
    {
        if (_delayed is not null)
        {
            StartRoutine(ShootDelay(t, p, s));
            return;
        }
        _delayed = t;
        _delayedAt = p;
        After(s, _delayedShot);
        // The first shot's creation call runs now, as when the wait was a routine.
        if (!gameObject.IsDestroyed) Engine.FlushStarts();
    }

    private void DelayedShot()
    {
        var t = _delayed!;
        _delayed = null;
        Instantiate(t, _delayedAt);
    }

    private IEnumerator<float> ShootDelay(GameObject t, Vector3 p, float s)
    {
        yield return s;
        Instantiate(t, p);
    }

    private void Shot2() => Instantiate(Bullet2!, Muzzle(0));

    // ---- hits -------------------------------------------------------------------------------

    protected override float ShipDamage => 4f;
    protected override float LaserDamage => 6f;
    protected override Enemybox? Box => Enemybox;
}
