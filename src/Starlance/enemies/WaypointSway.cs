using System.Numerics;
using Starlance.Platform;

namespace Starlance.Enemies;

/// <summary>
/// The gentle drift of a way point about the place where the scene put it, a slow figure of eight;
/// the formation flyers that ride on it sway with it.
/// </summary>
public sealed class WaypointSway : Component
{
    /// <summary>Half-widths of the drift in x and y.</summary>
    public Vector2 Amplitude = new(0.6f, 0.3f);
    /// <summary>Radians per second of the sideways swing; the up-and-down one runs twice as fast.</summary>
    public float Rate = 0.8f;
    public float Phase;

    private Vector3 _home;
    private float _angle;

    protected internal override void Start()
    {
        _home = gameObject.Position;
        _angle = Phase;
    }

    protected internal override void Update()
    {
        _angle += Rate * DeltaTime;
        if (_angle > MathF.Tau * 100) _angle -= MathF.Tau * 100;
        gameObject.Position = _home + new Vector3(Amplitude.X * GameMath.Sin(_angle), Amplitude.Y * GameMath.Sin(2 * _angle), 0);
    }
}
