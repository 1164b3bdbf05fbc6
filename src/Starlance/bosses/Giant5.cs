using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// The curtain caster: a boss that fills the field with falling rows of shots, each with a gap to
/// fly through. First the rows come with aimed pairs from its wings between them; then it sweeps a
/// stream of shots from side to side between rows; then the rows come two at a time with homing
/// rockets; at the last the rows slant left and right by turns, their gap chasing the ship, under a
/// stream that never stops. Each step pauses with a blast and a new core colour.
/// </summary>
public sealed class Giant5 : PhasedBoss
{
    /// <summary>The shot of the curtains and the sweeping stream (heading and speed set as it is made).</summary>
    public GameObject? Curtain;
    /// <summary>The aimed shot fired from the wings.</summary>
    public GameObject? Aimed;
    /// <summary>The homing rocket of the third phase on.</summary>
    public GameObject? Rocket;
    /// <summary>Seconds between curtains in the first phase.</summary>
    public float Curtain_time = 3.2f;
    /// <summary>Width of a curtain's gap, and the room between its shots.</summary>
    public float Gap = 2.4f;
    public float Spacing = 0.75f;
    public float Curtain_speed = 2.3f;
    /// <summary>Speed of the stream's shots, and seconds between them.</summary>
    public float Stream_speed = 3.4f;
    public float Stream_time = 0.1f;

    private float _curtainClock, _sideClock, _streamClock;
    private float _sweep = 270f, _sweepDir = 1f;
    private int _count;

    protected override void PhaseBegins()
    {
        _curtainClock = _sideClock = _streamClock = 0;
        _count = 0;
    }

    protected override void Attack(int phase, float fdt)
    {
        var curtain = Hits.Required(Curtain, nameof(Curtain), this);
        var ship = Manage.Myplayer;
        float rowY = gameObject.Position.Y - 1.3f, z = gameObject.Position.Z;
        switch (phase)
        {
            case 0:
                // A row with one gap, and aimed pairs from the wings between rows.
                if (Volleys.Tick(ref _curtainClock, fdt, Curtain_time))
                    Volleys.Curtain(this, curtain, rowY, z, GapX(3.6f), Gap, Spacing, 270f, Curtain_speed);
                if (Volleys.Tick(ref _sideClock, fdt, Curtain_time / 3f)) WingPair();
                break;
            case 1:
                // A stream swept side to side for 2.6 s, then a row.
                if (PhaseClock % 4f < 2.6f)
                {
                    if (Volleys.Tick(ref _streamClock, fdt, Stream_time)) Sweep(curtain, 75f, 225f, 315f);
                }
                else if (Volleys.Tick(ref _curtainClock, fdt, 1.4f))
                    Volleys.Curtain(this, curtain, rowY, z, GapX(3.6f), Gap, Spacing, 270f, Curtain_speed);
                if (Volleys.Tick(ref _sideClock, fdt, 2.2f)) WingPair();
                break;
            case 2:
                // Rows in pairs, the second a moment behind with its gap shifted, and homing rockets.
                if (Volleys.Tick(ref _curtainClock, fdt, Curtain_time * 0.8f))
                {
                    float g = GapX(3.2f);
                    Volleys.Curtain(this, curtain, rowY, z, g, Gap, Spacing, 270f, Curtain_speed);
                    Volleys.Curtain(this, curtain, rowY + 1.1f, z, Math.Clamp(g + (_count++ % 2 == 0 ? 1.6f : -1.6f), -3.6f, 3.6f), Gap, Spacing, 270f, Curtain_speed);
                }
                if (Volleys.Tick(ref _sideClock, fdt, 3.2f) && ship.Exists())
                {
                    var rocket = Hits.Required(Rocket, nameof(Rocket), this);
                    Instantiate(rocket, Point(1));
                    Instantiate(rocket, Point(2));
                }
                break;
            default:
                // The desperate rain: slanted rows by turns, their gap where the ship is, under a stream.
                if (Volleys.Tick(ref _curtainClock, fdt, Curtain_time * 0.55f))
                {
                    float slant = _count++ % 2 == 0 ? 262f : 278f;
                    float g = ship.Exists() ? Math.Clamp(ship!.Position.X, -3.6f, 3.6f) : 0f;
                    Volleys.Curtain(this, curtain, rowY, z, g, Gap, Spacing, slant, Curtain_speed * 1.1f);
                }
                if (Volleys.Tick(ref _streamClock, fdt, Stream_time * 2.2f)) Sweep(curtain, 110f, 210f, 330f);
                if (Volleys.Tick(ref _sideClock, fdt, 1.6f)) WingPair();
                break;
        }
    }

    /// <summary>Where a row's gap goes: anywhere within <paramref name="range"/> of the middle.</summary>
    private float GapX(float range) => Engine.Random.Float(-range, range);

    private void WingPair()
    {
        var aimed = Hits.Required(Aimed, nameof(Aimed), this);
        Instantiate(aimed, Point(1));
        Instantiate(aimed, Point(2));
    }

    /// <summary>One shot of the stream; its heading swings between the bounds at <paramref name="rate"/> degrees a second.</summary>
    private void Sweep(GameObject shot, float rate, float from, float to)
    {
        _sweep += _sweepDir * rate * Stream_time;
        if (_sweep > to) { _sweep = to; _sweepDir = -1f; }
        else if (_sweep < from) { _sweep = from; _sweepDir = 1f; }
        Volleys.Shot(this, shot, Point(0), _sweep, Stream_speed);
    }

    // Attack points: 0 the nose (the stream), 1 and 2 the wings, 3 and 4 explosions of the death sequence.
    public Giant5() : base(attackPoints: 5)
    {
        Phase_at = [0.7f, 0.42f, 0.16f];
        Phase_colors = [new(0.55f, 1f, 0.55f, 1f), new(0.35f, 0.7f, 1f, 1f), new(0.85f, 0.4f, 1f, 1f), new(1f, 0.15f, 0.3f, 1f)];
        Phase_drift = [0.8f, 1.6f, 2.2f, 2.8f];
        Phase_drift_rate = [0.4f, 0.55f, 0.75f, 1.1f];
    }
}
