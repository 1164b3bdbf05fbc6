using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The wall layer: every <see cref="WallTime"/> seconds it lays a row of slow shots across the whole
/// field at its own height, with one gap of <see cref="Gap"/> units at a place drawn anew each time.
/// The ship has to find the gap and be in it when the wall comes down.
/// </summary>
public sealed class Waller : FormationEnemy
{
    public GameObject? Bullet;
    public float WallTime = 5f;
    /// <summary>Units between the shots of the wall.</summary>
    public float Spacing = 0.7f;
    /// <summary>Width of the gap.</summary>
    public float Gap = 2.2f;
    /// <summary>The wall spans -Width to Width.</summary>
    public float Width = 5.4f;

    private float _clock;
    private float _lastGap;

    /// <summary>The middle of the last wall's gap.</summary>
    public float LastGap => _lastGap;

    protected override void Begin() => _clock = WallTime * 0.6f;

    protected override void Fight(float clock, float dt)
    {
        _clock += clock;
        if (_clock < WallTime) return;
        _clock = 0;
        float half = Gap / 2;
        _lastGap = Random.Float(-Width + half + 0.4f, Width - half - 0.4f);
        var shot = Hits.Required(Bullet, "Bullet", this);
        float y = gameObject.Position.Y - 0.6f, z = gameObject.Position.Z;
        for (float x = -Width; x <= Width + 1e-3f; x += Spacing)
            if (MathF.Abs(x - _lastGap) > half) Instantiate(shot, new Vector3(x, y, z));
    }
}
