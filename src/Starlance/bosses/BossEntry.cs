using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// A boss's way into view: it glides down from above the screen, slowing as it nears its resting
/// height, then drifts gently from side to side about the middle for the rest of the fight.
/// </summary>
public sealed class BossEntry : Component, IBossFight
{
    public float RestY = 5f;
    /// <summary>Descent speed in units per second while far above the resting height.</summary>
    public float Speed = 2.5f;
    /// <summary>Half-width of the side drift.</summary>
    public float Drift = 1.4f;
    /// <summary>Radians per second of the drift.</summary>
    public float DriftRate = 0.55f;

    /// <summary>The boss's name, shown over its health bar.</summary>
    public string Title = "";

    /// <summary>The fight's phase, for bosses that change as they are worn down (0 for the others).</summary>
    public int Phase;
    /// <summary>How many phases the fight has; 1 for a boss without phases.</summary>
    public int PhaseCount = 1;

    private bool _resting;
    private float _centerX;
    private float _angle;

    public bool Resting => _resting;

    /// <summary>Share of its life left, 1 (untouched) to 0, for the health bar.</summary>
    public float HealthLeft
    {
        get
        {
            var hull = gameObject.GetComponent<Destructible>();
            if (hull is null || hull.Life <= 0) return 0f;
            return Math.Clamp(1f - hull.Damage / hull.Life, 0f, 1f);
        }
    }

    /// <summary>Still in the fight: its death sequence (the hull hidden, the blasts) has not begun.</summary>
    public bool Fighting => gameObject.GetComponent<SpriteRenderer>() is { Visible: true } && HealthLeft > 0;

    protected internal override void Update()
    {
        float dt = DeltaTime;
        var p = gameObject.Position;
        if (!_resting)
        {
            float above = p.Y - RestY;
            // Full speed until two units above the rest, then easing in.
            float v = Speed * Math.Clamp(above / 2f, 0.2f, 1f);
            float y = MathF.Max(RestY, p.Y - v * dt);
            gameObject.Position = p with { Y = y };
            if (y <= RestY + 0.01f)
            {
                _resting = true;
                _centerX = p.X;
            }
            return;
        }
        _angle += DriftRate * dt;
        if (_angle > MathF.Tau) _angle -= MathF.Tau;
        gameObject.Position = new Vector3(_centerX + Drift * GameMath.Sin(_angle), RestY + 0.25f * GameMath.Sin(2 * _angle), p.Z);
    }
}
