using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// Draws a newly made formation flyer into the play field over its first seconds: made above or beside
/// the screen, it would otherwise hang on its way point out of sight. Each flyer picks its own spot on
/// its side of the screen, so a stream of them made at one point spreads into a loose formation; each
/// frame it closes a share of the way there, and after <see cref="Seconds"/> it lets go.
/// </summary>
public sealed class EnterScreen : Component
{
    /// <summary>The spots lie between these distances from the middle line, and between these heights.</summary>
    public float InnerX = 1.0f;
    public float OuterX = 4.0f;
    public float MinY = 0.5f;
    public float MaxY = 6.8f;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float Rate = 1.4f;
    public float Seconds = 3.5f;

    private Vector2 _spot;
    private float _time;

    public Vector2 Spot => _spot;

    protected internal override void Start()
    {
        float x = gameObject.Position.X;
        float side = Random.Float(InnerX, OuterX);
        // Made on the middle line: anywhere across.
        float sx = x < 0 ? -side : x > 0 ? side : Random.Float(-OuterX, OuterX);
        // The height steps on by the golden ratio every half second of the level's game time, so the flyers of a
        // stream (one every 0.5 s) take heights spread evenly over the band rather than bunched ones.
        double u = Engine.SceneTime * 1.2360679775;
        u -= Math.Floor(u);
        _spot = new Vector2(sx, MinY + (float)u * (MaxY - MinY));
    }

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
        var to = new Vector3(_spot.X, _spot.Y, p.Z);
        gameObject.Position = Vector3.Lerp(p, to, MathF.Min(Rate * dt, 1f));
    }
}
