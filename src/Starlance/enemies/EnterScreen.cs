using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// Draws a newly made enemy into the play field over its first seconds: a formation flyer made above
/// or beside the screen would otherwise hang on its way point out of sight. Each frame it closes a
/// share of the way to the nearest point of the band; after <see cref="Seconds"/> it lets go.
/// </summary>
public sealed class EnterScreen : Component
{
    public float MinX = -4.5f;
    public float MaxX = 4.5f;
    public float MinY = -2f;
    public float MaxY = 7f;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float Rate = 1.6f;
    public float Seconds = 3f;

    private float _time;

    protected internal override void Update()
    {
        float dt = DeltaTime;
        _time += dt;
        if (_time > Seconds)
        {
            Enabled = false;
            return;
        }
        var p = gameObject.Position;
        var into = new Vector3(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), p.Z);
        if (into == p) return;
        gameObject.Position = Vector3.Lerp(p, into, MathF.Min(Rate * dt, 1f));
    }
}
