using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The star emitter: a boss of rings and spirals that changes as it is worn down. First it throws
/// slow rings with an aimed fan between them; then it turns a three-armed spiral; then two spirals
/// turning against each other over heavy rings; and at the last a dense flower of rings, its core
/// pulsing red, while it sweeps wide. Each step pauses with a blast and a new core colour.
/// </summary>
public sealed class Giant4 : PhasedBoss
{
    /// <summary>Ring and spiral shot (a straight shot; heading and speed are set as it is made).</summary>
    public GameObject? Orb;
    /// <summary>The heavy shot of the fans and the heavy rings.</summary>
    public GameObject? Heavy;
    /// <summary>Shots of a ring, and of the desperate phase's flower.</summary>
    public int Ring_count = 12;
    public int Flower_count = 16;
    /// <summary>Speed of the light shots; the heavy ones fly at 0.8 times it.</summary>
    public float Shot_speed = 3f;
    /// <summary>Seconds between rings in the first phase (the others run at their own pace from it).</summary>
    public float Ring_time = 1.8f;
    /// <summary>Seconds between the arms' shots of a spiral.</summary>
    public float Spiral_time = 0.16f;

    private float _ringClock, _fanClock, _spiralClock;
    private float _spin;
    private int _count;

    protected override void PhaseBegins()
    {
        _ringClock = _fanClock = _spiralClock = 0;
        _count = 0;
    }

    protected override void Attack(int phase, float fdt)
    {
        var orb = Hits.Required(Orb, nameof(Orb), this);
        var heavy = Hits.Required(Heavy, nameof(Heavy), this);
        var at = Point(0);
        float speed = Shot_speed;
        switch (phase)
        {
            case 0:
                // Slow rings, each turned half a step from the last, and an aimed fan between them.
                if (Volleys.Tick(ref _ringClock, fdt, Ring_time))
                    Volleys.Ring(this, orb, at, Ring_count, (_count++ % 2) * 180f / Ring_count, speed);
                if (Volleys.Tick(ref _fanClock, fdt, Ring_time * 1.5f))
                    Volleys.Fan(this, heavy, at, 3, Volleys.AimAt(at, Manage.Myplayer), 16f, speed * 0.9f);
                break;
            case 1:
                // A three-armed spiral for 2.4 s, then a breath with an aimed fan of five.
                if (PhaseClock % 3.4f < 2.4f)
                {
                    if (Volleys.Tick(ref _spiralClock, fdt, Spiral_time))
                    {
                        _spin += 13f;
                        Volleys.Ring(this, orb, at, 3, _spin, speed);
                    }
                }
                else if (Volleys.Tick(ref _fanClock, fdt, 0.5f) && _count++ % 2 == 0)
                    Volleys.Fan(this, heavy, at, 5, Volleys.AimAt(at, Manage.Myplayer), 14f, speed * 0.9f);
                break;
            case 2:
                // Two spirals turning against each other, and a slow ring of heavy shots now and then.
                if (Volleys.Tick(ref _spiralClock, fdt, Spiral_time * 1.3f))
                {
                    _spin += 11f;
                    Volleys.Ring(this, orb, at, 2, _spin, speed);
                    Volleys.Ring(this, orb, at, 2, -_spin + 90f, speed * 0.85f);
                }
                if (Volleys.Tick(ref _ringClock, fdt, Ring_time * 1.4f))
                    Volleys.Ring(this, heavy, at, Ring_count, (_count++ % 2) * 180f / Ring_count, speed * 0.7f);
                break;
            default:
                // The desperate flower: rings in quick turns, fast and slow by turns, and aimed shots.
                if (Volleys.Tick(ref _ringClock, fdt, Ring_time * 0.36f))
                {
                    int n = _count++;
                    Volleys.Ring(this, orb, at, Flower_count, n * 7f, n % 2 == 0 ? speed * 0.85f : speed * 1.1f);
                }
                if (Volleys.Tick(ref _fanClock, fdt, Ring_time * 0.7f))
                    Volleys.Fan(this, heavy, at, 3, Volleys.AimAt(at, Manage.Myplayer), 10f, speed);
                break;
        }
    }

    // Attack points: 0 the emitter (rings, spirals), 1 to 4 the death sequence's explosions.
    public Giant4() : base(attackPoints: 5)
    {
        Phase_at = [0.72f, 0.45f, 0.18f];
        Phase_colors = [new(0.3f, 0.9f, 1f, 1f), new(1f, 0.9f, 0.25f, 1f), new(1f, 0.5f, 0.15f, 1f), new(1f, 0.12f, 0.2f, 1f)];
        Phase_drift = [1.2f, 2f, 2.6f, 3.2f];
        Phase_drift_rate = [0.5f, 0.7f, 0.85f, 1.2f];
    }
}
