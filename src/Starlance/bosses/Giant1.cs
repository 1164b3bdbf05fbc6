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
public sealed class Giant1 : BarrageBoss
{
    public GameObject? Bullet;
    public GameObject? Rocket;
    public bool four_rockets;

    private bool ShotRockets;
    public float probabilidad_shoot1 = 50f;
    public float probabilidad_shoot2 = 50f;

    private const float RocketInterval = 0.3f;

    public bool RocketPhase => ShotRockets;

    protected internal override void Update()
    {
        float dt = DeltaTime;
        if (Boss.Active(gameObject, Manage, Collision, Life))
        {
            if (ChooseAttack(dt, out int r))
            {
                if (r <= probabilidad_shoot1) barrage = true;
                else if (r > probabilidad_shoot2) ShotRockets = true;
            }
        }

        if (barrage) BarrageFrame(dt);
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

    protected override void Volley()
    {
        var at = Boss.Jittered(this, Point(0));
        Instantiate(Hits.Required(Bullet, nameof(Bullet), this), at);
    }

    public Giant1() : base(attackPoints: 5) { }
}
