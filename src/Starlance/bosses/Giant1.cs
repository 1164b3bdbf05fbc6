using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The rocket boss: no guns and no laser. At each attack choice it draws a barrage (a bullet every
/// 0.15 s), a rocket phase (rockets every 0.3 s from the side facing the ship) or, between the two
/// thresholds, a pause. A phase already running goes on to its end even when the boss stops choosing.
/// </summary>
public sealed class Giant1 : Component
{
    public GameObject? Bullet;
    public GameObject? Rocket;
    public GameObject?[] targets = new GameObject?[5];
    public bool four_rockets;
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
    private bool ShotRockets;
    private float Timer2;
    private float barragetime;
    public GameObject? Myparents;
    public int Once;
    private Barlife Showscore = null!;
    public float probabilidad_shoot1 = 50f;
    public float probabilidad_shoot2 = 50f;

    private const float RocketInterval = 0.3f;

    [NonCloned] private Action? _changecolor;

    public float Damage => Collision;
    public float LastDraw => Randomshot;
    public bool Barrage => barrage;
    public bool RocketPhase => ShotRockets;
    public float Timer => timer;

    protected internal override void Start()
    {
        _changecolor = changecolor;
        Manage = FindComponent<Manage>("Manage");
        Showscore = FindComponent<Barlife>("Barlife");
        Spr = Hits.OwnSprite(this);
        gameObject.SetParent(null, keepWorld: true);
        Enemybox = Boss.BoxOf(this, Mymanage);
    }

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (Boss.Active(gameObject, Manage, Collision, Life))
        {
            timer += dt;
            if (timer >= Shottime)
            {
                int r = Random.Int(0, 100);
                Randomshot = r;
                if (r <= probabilidad_shoot1) barrage = true;
                else if (r > probabilidad_shoot2) ShotRockets = true;
                timer = 0;
                Timer2 = 0;
            }
        }

        if (barrage)
        {
            Timer2 += dt;
            barragetime += dt;
            if (barragetime >= Boss.VolleyInterval)
            {
                var p = Point(0);
                Instantiate(Hits.Required(Bullet, nameof(Bullet), this), p with { X = p.X + Random.Float(-0.3f, 0.3f) });
                barragetime = 0;
            }
            if (Timer2 >= Boss.PhaseLength) barrage = false;
        }
        else if (ShotRockets)
        {
            Timer2 += dt;
            barragetime += dt;
            var ship = Manage.Myplayer;
            if (barragetime >= RocketInterval && ship.Exists())
            {
                barragetime = 0;
                var rocket = Hits.Required(Rocket, nameof(Rocket), this);
                if (ship!.Position.Y >= gameObject.Position.Y)
                {
                    Instantiate(rocket, Point(3));
                    if (four_rockets) Instantiate(rocket, Point(2));
                }
                else
                {
                    Instantiate(rocket, Point(1));
                    if (four_rockets) Instantiate(rocket, Point(4));
                }
            }
            if (Timer2 >= Boss.PhaseLength) ShotRockets = false;
        }
    }

    private Vector3 Point(int k) => Hits.At(Hits.Point(targets, k, this), gameObject);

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
