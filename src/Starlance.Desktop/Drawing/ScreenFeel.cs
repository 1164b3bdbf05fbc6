using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// How hits and blasts feel in the window: the screen shakes (by the options' strength, not at all at
/// 0) and a heavy hit on the ship holds the game still for a few hundredths of a second. Nothing of
/// the game changes: the shake moves only the picture, and the hold only skips updates the way a slow
/// frame would, so replays and the simulation are untouched.
/// </summary>
public sealed class ScreenFeel
{
    /// <summary>Real seconds a heavy hit holds the game.</summary>
    public const double HitStopSeconds = 0.06;

    /// <summary>A hit of at least this much life holds the game.</summary>
    public const double HitStopDamage = 5;

    private double _damage = -1;
    private double _stopUntil = double.NegativeInfinity, _nextStop;
    private float _trauma;
    private long _lastBlast = long.MinValue;

    /// <summary>0 (no shake) to <see cref="WindowOptions.MaxShake"/>.</summary>
    public int Strength { get; set; } = WindowOptions.DefaultShake;

    /// <summary>Shake left, 0 to 1 (it fades by itself).</summary>
    public float Trauma => _trauma;

    /// <summary>Looks at what happened since the last display frame: new damage, new big blasts.</summary>
    public void Observe(FrameView view, double realNow, float frameSeconds)
    {
        double damage = view.DamageTaken;
        if (_damage < 0 || damage < _damage) _damage = damage; // a new run
        double hit = damage - _damage;
        _damage = damage;
        if (hit > 0)
        {
            // A laser's steady burn rumbles; a shot or a crash jolts.
            _trauma = Math.Min(1, _trauma + (float)Math.Clamp(hit / 30, 0.02, 0.6));
            if (hit >= HitStopDamage && realNow >= _nextStop)
            {
                _stopUntil = realNow + HitStopSeconds;
                _nextStop = realNow + 0.5;
            }
        }
        var effects = view.Effects;
        long newest = _lastBlast;
        for (int i = 0; i < effects.Length; i++)
        {
            ref readonly var fx = ref effects[i];
            long id = fx.Id;
            if (id <= _lastBlast) continue;
            if (id > newest) newest = id;
            if (fx.Kind == ArtNames.FxShipDeath) _trauma = Math.Min(1, _trauma + 0.9f);
            else if (fx.Kind == ArtNames.FxExplosionBig) _trauma = Math.Min(1, _trauma + 0.35f);
        }
        _lastBlast = newest;
        _trauma = Math.Max(0, _trauma - 1.6f * Math.Clamp(frameSeconds, 0, 0.1f));
    }

    /// <summary>The game holds still for a heavy hit now.</summary>
    public bool Holding(double realNow) => realNow < _stopUntil;

    /// <summary>How far the picture of the field moves this frame, in window pixels.</summary>
    public Vector2 Offset(double realNow, float pixelsPerCanvasUnit)
    {
        if (Strength <= 0 || _trauma <= 0) return Vector2.Zero;
        float amount = _trauma * _trauma * 14f * pixelsPerCanvasUnit * Strength / WindowOptions.MaxShake;
        float t = (float)realNow;
        // Smooth noise from a few sines: a rumble, not a jitter.
        return new Vector2(
            amount * (0.6f * MathF.Sin(t * 71f) + 0.4f * MathF.Sin(t * 113f + 1.3f)),
            amount * (0.6f * MathF.Sin(t * 83f + 0.7f) + 0.4f * MathF.Sin(t * 127f + 2.1f)));
    }
}
