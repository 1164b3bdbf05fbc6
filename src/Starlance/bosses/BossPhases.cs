using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Bosses;

/// <summary>
/// The phases of a boss that changes as it is worn down: its share of life left decides the phase,
/// and each step up brings a short pause in which the boss holds fire, its core flashes in the new
/// phase's colour and a blast goes off, before the new patterns begin. The last phase is the
/// desperate one. Holds no scene data of its own: the boss passes its tuning in.
/// </summary>
public struct BossPhases
{
    /// <summary>The phase running: 0 first, up to the number of thresholds (the desperate phase).</summary>
    public int Phase;

    /// <summary>Seconds of the pause that opened the phase still to run (0 once its patterns fire).</summary>
    public float Pause;

    /// <summary>Seconds the phase has been firing (the pause not counted).</summary>
    public float Clock;

    /// <summary>The phase for a share of life left: each threshold passed (at or below) is one phase more.</summary>
    public static int For(float healthLeft, float[] thresholds)
    {
        int n = 0;
        for (int i = 0; i < thresholds.Length; i++)
            if (healthLeft <= thresholds[i]) n = i + 1;
        return n;
    }

    /// <summary>
    /// Moves to the phase the life calls for. A boss worn down past two thresholds at once skips
    /// straight to the later phase, with one pause. True when the phase changed this frame.
    /// </summary>
    public bool Follow(float healthLeft, float[] thresholds, float pauseSeconds)
    {
        int want = For(healthLeft, thresholds);
        if (want <= Phase) return false;
        Phase = want;
        Pause = pauseSeconds;
        Clock = 0;
        return true;
    }

    /// <summary>A frame: the pause runs down first (what is left of the frame counts for the phase); true when the patterns may fire.</summary>
    public bool Firing(float dt)
    {
        if (Pause > 0)
        {
            Pause -= dt;
            if (Pause > 0) return false;
            dt = -Pause;
            Pause = 0;
        }
        Clock += dt;
        return true;
    }

    /// <summary>Share of life left, 1 (untouched) to 0.</summary>
    public static float HealthLeft(float collision, int life) => life <= 0 ? 0f : Math.Clamp(1f - collision / life, 0f, 1f);

    /// <summary>Entry <paramref name="phase"/> of a per-phase list, or its last entry when the list is shorter.</summary>
    public static T Pick<T>(T[] perPhase, int phase) => perPhase[Math.Min(phase, perPhase.Length - 1)];

    /// <summary>
    /// The core's colour: the phase's own, flashing white through the pause, and pulsing in the
    /// desperate phase so it reads at a glance.
    /// </summary>
    public readonly Vector4 CoreColor(Vector4[] colors, int lastPhase, double time)
    {
        var c = Pick(colors, Phase);
        if (Pause > 0)
        {
            float blink = GameMath.Sin(Pause * 20f) * 0.5f + 0.5f;
            return Vector4.Lerp(c, Vector4.One, blink);
        }
        if (Phase >= lastPhase)
        {
            float pulse = GameMath.Sin((float)time * 9f) * 0.5f + 0.5f;
            return c with { W = 0.55f + 0.45f * pulse };
        }
        return c;
    }

    /// <summary>The side drift of the boss's entry eases to the phase's width and pace (no jump in place).</summary>
    public static void EaseDrift(BossEntry? entry, float drift, float rate, float dt)
    {
        if (entry is null) return;
        entry.Drift = Toward(entry.Drift, drift, 0.8f * dt);
        entry.DriftRate = Toward(entry.DriftRate, rate, 0.5f * dt);
    }

    private static float Toward(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}

/// <summary>How the phased bosses fire: straight shots given a heading and a speed as they are made.</summary>
internal static class Volleys
{
    /// <summary>A pattern's clock: true once it reaches the interval, and it starts again. A long frame fires once, not in a burst.</summary>
    public static bool Tick(ref float clock, float dt, float interval)
    {
        clock += dt;
        if (clock < interval) return false;
        clock -= interval;
        if (clock > interval) clock = 0;
        return true;
    }

    /// <summary>One straight shot from <paramref name="at"/> along <paramref name="heading"/> (degrees) at <paramref name="speed"/>.</summary>
    public static void Shot(Component boss, GameObject template, Vector3 at, float heading, float speed)
    {
        var clone = boss.Engine.Instantiate(template, at);
        // The heading and speed are set before the shot's creation call reads them.
        if (clone.GetComponent<Player.Movebullets>() is { } m)
        {
            m.Rotate = heading;
            m.Speed = speed;
        }
    }

    /// <summary>A ring of <paramref name="count"/> shots evenly round, the first at <paramref name="offset"/> degrees.</summary>
    public static void Ring(Component boss, GameObject template, Vector3 at, int count, float offset, float speed)
    {
        float step = 360f / Math.Max(1, count);
        for (int i = 0; i < count; i++) Shot(boss, template, at, offset + i * step, speed);
    }

    /// <summary>A fan of <paramref name="count"/> shots centred on <paramref name="heading"/>, <paramref name="spread"/> degrees apart.</summary>
    public static void Fan(Component boss, GameObject template, Vector3 at, int count, float heading, float spread, float speed)
    {
        float first = heading - spread * (count - 1) / 2f;
        for (int i = 0; i < count; i++) Shot(boss, template, at, first + i * spread, speed);
    }

    /// <summary>The heading from a point to the ship (straight down without one).</summary>
    public static float AimAt(Vector3 from, GameObject? ship)
    {
        if (!ship.Exists()) return 270f;
        var d = ship!.Position - from;
        if (d.X == 0 && d.Y == 0) return 270f;
        return GameMath.Atan2(d.Y, d.X) * 57.29578f;
    }

    /// <summary>
    /// A curtain: a row of falling shots across the field at height <paramref name="y"/>, every
    /// <paramref name="spacing"/> units, leaving a gap of <paramref name="gap"/> units about <paramref name="gapX"/>.
    /// </summary>
    public static void Curtain(Component boss, GameObject template, float y, float z, float gapX, float gap, float spacing, float heading, float speed)
    {
        const float half = 5.2f;
        for (float x = -half; x <= half + 0.001f; x += spacing)
        {
            if (MathF.Abs(x - gapX) < gap / 2) continue;
            Shot(boss, template, new Vector3(x, y, z), heading, speed);
        }
    }
}
