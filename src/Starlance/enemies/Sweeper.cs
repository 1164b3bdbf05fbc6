using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The sweeper: hangs a beam from a rail under its body and, once the beam's warning line has shown,
/// slides it from one side of its reach to the other. Each sweep starts on the side away from where
/// the ship is, so the ship must cross under it or outrun it.
/// </summary>
public sealed class Sweeper : FormationEnemy
{
    public GameObject? Laser;
    public GameObject? Muzzle;
    public float SweepTime = 5f;
    /// <summary>How far to each side of the body the beam slides.</summary>
    public float Reach = 3f;
    /// <summary>Units a second the beam slides.</summary>
    public float Slide = 2.4f;

    private float _clock;
    private float _side;
    [NonCloned] private ObjectHandle _beam;

    public GameObject? Beam => _beam.Object;

    protected override void Begin() => _clock = SweepTime * 0.5f;

    protected override void Fight(float clock, float dt)
    {
        if (_beam.Object is { IsDestroyed: false } beam)
        {
            if (beam.GetComponent<BeamWarning>() is { Warning: true }) return;
            var l = beam.LocalPosition;
            l.X = Math.Clamp(l.X - _side * Slide * dt, -Reach, Reach);
            beam.LocalPosition = l;
            return;
        }
        _clock += clock;
        if (_clock < SweepTime) return;
        _clock = 0;
        // Start on the far side from the ship and sweep towards it.
        float shipX = Find(Starlance.State.Startgame.ShipName)?.Position.X ?? 0f;
        _side = shipX >= gameObject.Position.X ? -1f : 1f;
        var made = Hits.AttachLaser(this, Hits.Required(Laser, "Laser", this), Muzzle ?? gameObject);
        var start = made.LocalPosition;
        made.LocalPosition = new Vector3(_side * Reach, start.Y, start.Z);
        _beam = new ObjectHandle(made);
    }
}
