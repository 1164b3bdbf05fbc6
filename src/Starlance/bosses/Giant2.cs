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
public sealed class Giant2 : Component
{
    public GameObject? Gun;
    public GameObject? Gun2;
    public GameObject? Bullet;
    public GameObject? Bullet2;
    public GameObject? Laser;
    public GameObject?[] targets = new GameObject?[6];
    public int Life;
    private float Collision;
    public GameObject? Fire;
    public GameObject? Fire2;
    public int Score;
    private SpriteRenderer Spr = null!;
    private float timer;
    public float Shottime;
    private float Randomshot;
    private Enemybox Enemybox = null!;
    public GameObject? Mymanage;
    private Manage Manage = null!;
    private bool barrage;
    private bool ShotLaser;
    private float Timer2;
    private float Timer3;
    private float barragetime;
    public GameObject? Myparents;
    public int Once;
    private Barlife Showscore = null!;
    private bool Onceshot;
    private GameObject? Output;
    private bool Shotgun;
    private float Shotguntimer;

    private const float BurstInterval = 0.1f;

    [NonCloned] private Action? _changecolor;

    public float Damage => Collision;
    public float LastDraw => Randomshot;
    public float Timer => timer;
    public bool Barrage => barrage;
    public bool LaserPhase => ShotLaser;
    public bool GunBurst => Shotgun;
    public float GunBurstTime => Timer3;
    public GameObject? LastLaser => Output;

    protected internal override void Start()
    {
        _changecolor = changecolor;
        Manage = FindComponent<Manage>("Manage");
        Showscore = FindComponent<Barlife>("Barlife");
        Spr = Hits.OwnSprite(this);
        // The boss flies on its own, not with its box.
        gameObject.SetParent(null, keepWorld: true);
        Enemybox = Boss.BoxOf(this, Mymanage);
    }

    protected internal override void Update()
    {
        if (!Boss.Active(gameObject, Manage, Collision, Life)) return;
        float dt = DeltaTime;
        LookAtTarget(Manage.Myplayer!);
        timer += dt;
        if (timer >= Shottime)
        {
            int r = Random.Int(0, 100);
            Randomshot = r;
            if (r <= 50) barrage = true;
            else
            {
                ShotLaser = true;
                Onceshot = false;
            }
            timer = 0;
            Timer2 = 0;
        }
        else if (timer >= Boss.GunBurstFrom)
        {
            Shotgun = true;
        }

        if (barrage)
        {
            Timer2 += dt;
            barragetime += dt;
            if (barragetime >= Boss.VolleyInterval)
            {
                Volley();
                barragetime = 0;
            }
            if (Timer2 >= Boss.PhaseLength) barrage = false;
        }
        else if (ShotLaser)
        {
            Timer2 += dt;
            if (!Onceshot)
            {
                Output = Boss.AttachLaser(this, Hits.Required(Laser, nameof(Laser), this), Hits.Point(targets, 0, this));
                Onceshot = true;
            }
            if (Timer2 >= Boss.PhaseLength) ShotLaser = false;
        }

        if (Shotgun)
        {
            Shotguntimer += dt;
            // Never reset: after the first 1.5 s of bursts the flag lasts one frame at a time.
            Timer3 += dt;
            if (Timer3 >= Boss.PhaseLength) Shotgun = false;
            if (Shotguntimer >= BurstInterval)
            {
                var shot = Hits.Required(Bullet2, nameof(Bullet2), this);
                Instantiate(shot, Point(3));
                if (Gun2 is not null) Instantiate(shot, Point(5));
                Shotguntimer = 0;
            }
        }
    }

    private void Volley()
    {
        var bullet = Hits.Required(Bullet, nameof(Bullet), this);
        Instantiate(bullet, Jittered(1));
        Instantiate(bullet, Jittered(2));
    }

    private Vector3 Point(int k) => Hits.At(Hits.Point(targets, k, this), gameObject);

    private Vector3 Jittered(int k)
    {
        var p = Point(k);
        return p with { X = p.X + Random.Float(-0.3f, 0.3f) };
    }

    /// <summary>Turns both guns towards the target.</summary>
    public void LookAtTarget(GameObject target) => Boss.AimGuns(gameObject, target, Gun, Gun2);

    // ---- hits and the death sequence ----------------------------------------------------------

    protected internal override void OnContactBegin(GameObject other)
    {
        var tag = other.Tag;
        if (tag == Hits.Player) Hit(1f);
        if (tag == Hits.Playerbullet1) Hit(1f);
        if (tag == Hits.Playerrocket) Hit(3f);
    }

    private void Hit(float d)
    {
        Collision += d;
        Spr.Color = Hits.Flash;
        if (Collision >= Life && Once == 0)
        {
            Destroy(Output);
            Spr.Visible = false;
            Myparents?.SetActive(false);
            Instantiate(Hits.Required(Fire, nameof(Fire), this), gameObject.Position);
            StartRoutine(instantiatefire1());
            Once++;
        }
        After(0.15f, _changecolor!);
    }

    protected internal override void OnContactStay(GameObject other)
    {
        if (other.Tag != Hits.Playerlaser) return;
        // Once the death sequence runs, it alone credits the kill and reports to the box.
        if (Once != 0) return;
        Spr.Color = Hits.Flash;
        Collision += 7f * DeltaTime;
        if (Collision >= Life)
        {
            Instantiate(Hits.Required(Fire, nameof(Fire), this), gameObject.Position);
            Manage.Score += Score;
            Enemybox.Checkmyenemy();
            Showscore.ShowScore();
            Once++;
            Destroy(gameObject);
        }
        After(0.15f, _changecolor!);
    }

    private void changecolor() => Spr.Color = Hits.Normal;

    private IEnumerator<float> instantiatefire1()
    {
        yield return 0.1f;
        Instantiate(Hits.Required(Fire2, nameof(Fire2), this), Point(1));
        StartRoutine(instantiatefire2());
    }

    private IEnumerator<float> instantiatefire2()
    {
        yield return 0.15f;
        Instantiate(Fire2!, Point(3));
        StartRoutine(instantiatefire3());
    }

    private IEnumerator<float> instantiatefire3()
    {
        yield return 0.15f;
        Instantiate(Fire2!, Point(2));
        StartRoutine(instantiatefire4());
    }

    private IEnumerator<float> instantiatefire4()
    {
        yield return 0.2f;
        Instantiate(Fire2!, Point(4));
        Manage.Score += Score;
        Enemybox.Checkmyenemy();
        Showscore.ShowScore();
        Destroy(gameObject);
    }
}
