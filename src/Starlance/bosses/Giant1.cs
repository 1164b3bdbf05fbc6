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
public sealed class Giant1 : GiantBoss
{
    public GameObject? Bullet;
    public GameObject? Rocket;
    public bool four_rockets;
    private float timer;
    public float Shottime;
    private float Randomshot;

    private bool barrage;
    private bool ShotRockets;
    private float Timer2;
    private float barragetime;
    public float probabilidad_shoot1 = 50f;
    public float probabilidad_shoot2 = 50f;

    private const float RocketInterval = 0.3f;

    public float LastDraw => Randomshot;
    public bool Barrage => barrage;
    public bool RocketPhase => ShotRockets;
    public float Timer => timer;

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (Boss.Active(gameObject, Manage, Collision, Life))
        {
            if (Boss.AttackDue(this, ref timer, ref Timer2, Shottime, dt, out int r))
            {
                Randomshot = r;
                if (r <= probabilidad_shoot1) barrage = true;
                else if (r > probabilidad_shoot2) ShotRockets = true;
            }
        }

        if (barrage)
        {
            if (Boss.VolleyDue(ref Timer2, ref barragetime, dt)) Volley();
            if (Timer2 >= Boss.PhaseLength) barrage = false;
        }
        else if (ShotRockets)
        {
            // The rocket phase ticks on the barrage's clock; without a ship nothing fires and the clock runs on.
            var ship = Manage.Myplayer;
            if (Boss.VolleyDue(ref Timer2, ref barragetime, dt, RocketInterval, ship.Exists()))
            {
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

    private void Volley()
    {
        var at = Boss.Jittered(this, Point(0));
        Instantiate(Hits.Required(Bullet, nameof(Bullet), this), at);
    }

    public Giant1() : base(attackPoints: 5) { }
}
