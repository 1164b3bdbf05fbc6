using System.Numerics;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Smooth motion on fast displays: where each sprite was before the last fixed update, so the window
/// can draw it part of the way from there to where it is now. Only the picture moves; the game's own
/// positions are never touched.
/// </summary>
public sealed class MotionBlend
{
    /// <summary>A sprite that moved further than this in one update was placed anew: it is drawn where it is.</summary>
    public const float JumpDistance = 2f;

    private readonly Dictionary<long, Vector2> _before = new();

    public int Count => _before.Count;

    /// <summary>Forgets the last update's places (just before the next update).</summary>
    public void Clear() => _before.Clear();

    public void Remember(long id, Vector2 position) => _before[id] = position;

    /// <summary>Where to draw sprite <paramref name="id"/> now at <paramref name="now"/>, <paramref name="between"/> (0 to 1) of the way since the last update.</summary>
    public Vector2 Place(long id, Vector2 now, float between)
    {
        if (!_before.TryGetValue(id, out var was) || Vector2.DistanceSquared(was, now) >= JumpDistance * JumpDistance) return now;
        return Vector2.Lerp(was, now, Math.Clamp(between, 0, 1));
    }
}
