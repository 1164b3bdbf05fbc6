using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The spiral emitter: a turning core in its formation box that throws a full ring of shots every
/// <see cref="RingTime"/> seconds and, between rings, a stream that winds round as the core turns.
/// The rings leave gaps to slip through; the spiral sweeps them round.
/// </summary>
public sealed class Spiraler : FormationEnemy
{
    public GameObject? Bullet;
    public GameObject? Muzzle;
    /// <summary>Shots in a ring.</summary>
    public int Ring = 12;
    public float RingTime = 3f;
    /// <summary>Shots a second of the spiral between rings; 0 for rings only.</summary>
    public float SpiralRate;
    /// <summary>Degrees a second the core turns: the spiral's winding and each ring's offset.</summary>
    public float Spin = 120f;

    private float _ringClock;
    private float _spiralClock;
    private float _angle;

    public float Angle => _angle;

    protected override void Fight(float clock, float dt)
    {
        _angle = (_angle + Spin * clock) % 360f;
        _ringClock += clock;
        if (_ringClock >= RingTime)
        {
            _ringClock = 0;
            FireRing();
            return;
        }
        if (SpiralRate <= 0) return;
        _spiralClock += clock;
        if (_spiralClock >= 1f / SpiralRate)
        {
            _spiralClock = 0;
            Shoot(_angle);
        }
    }

    private void FireRing()
    {
        float step = 360f / Math.Max(1, Ring);
        for (int i = 0; i < Ring; i++) Shoot(_angle + i * step);
    }

    private void Shoot(float turn) =>
        Instantiate(Hits.Required(Bullet, "Bullet", this), MuzzleAt(Muzzle), new Vector3(0, 0, turn));
}
