using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Particle effects as short animations worked out from the effect's age: nothing is simulated or
/// stored, each piece's path comes from a hash of the effect's object id, so a paused game shows a
/// still explosion and nothing is allocated.
/// </summary>
public sealed class ParticleDrawer
{
    private readonly Atlas _atlas;
    private readonly GameLog _log;
    private readonly AtlasSprite _glow, _spark, _ring, _smoke, _twinkle, _flame, _debris;
    private readonly HashSet<string> _unknownKinds = new(StringComparer.Ordinal);
    private Camera _cam = null!;

    public ParticleDrawer(Atlas atlas, GameLog log)
    {
        _atlas = atlas;
        _log = log;
        _glow = atlas.Get(ArtCatalog.FxGlow);
        _spark = atlas.Get(ArtCatalog.FxSpark);
        _ring = atlas.Get(ArtCatalog.FxRing);
        _smoke = atlas.Get(ArtCatalog.FxSmoke);
        _twinkle = atlas.Get(ArtCatalog.FxTwinkle);
        _flame = atlas.Get(ArtCatalog.FxFlame);
        _debris = atlas.Get(ArtCatalog.FxDebris);
    }

    private static bool IsBehind(string kind) => kind is ArtNames.FxThrust or ArtNames.FxFire or ArtNames.FxPlayerThrust;

    /// <summary>
    /// Flashing kept safe: at most <see cref="MaxFlashesPerSecond"/> explosions a second light up with
    /// their white first flash, and none of those flashes is strong; the rest burst without it.
    /// </summary>
    public bool SafeFlashing { get; set; } = true;

    public const int MaxFlashesPerSecond = 3;

    // Which explosions were let flash, by object id, and when each began (game time).
    private readonly Dictionary<long, bool> _flashes = new();
    private readonly double[] _flashTimes = new double[MaxFlashesPerSecond];
    private int _flashNext;
    private readonly List<long> _stale = new();

    private bool FlashAllowed(long id, double now)
    {
        if (!SafeFlashing) return true;
        if (_flashes.TryGetValue(id, out bool allowed)) return allowed;
        if (_flashes.Count > 256)
        {
            // Old explosions are long gone: forget them (rarely, and without making anything new).
            _stale.Clear();
            foreach (var k in _flashes.Keys) if (k < id - 4096) _stale.Add(k);
            foreach (var k in _stale) _flashes.Remove(k);
        }
        // A ring of the last three flashes: a new one only when the oldest is a second old.
        allowed = now - _flashTimes[_flashNext] >= 1.0 || _flashTimes[_flashNext] == 0;
        if (allowed)
        {
            _flashTimes[_flashNext] = now;
            _flashNext = (_flashNext + 1) % MaxFlashesPerSecond;
        }
        _flashes[id] = allowed;
        return allowed;
    }

    public void Draw(FrameView view, bool behind)
    {
        _cam = view.Camera;
        var list = view.Effects;
        double now = view.Time;
        Blend.Premultiplied();
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var fx = ref list[i];
            if (!fx.Shown) continue;
            if (IsBehind(fx.Kind) != behind) continue;
            float duration = fx.Duration > 0.01f ? fx.Duration : 0.4f;
            double age = Math.Max(0, now - fx.StartTime);
            float t = (float)(age / duration);
            if (fx.Loop) t -= MathF.Floor(t);
            else if (t >= 1f) continue;
            var pos = fx.Position;
            float size = fx.Size;
            uint seed = (uint)fx.Id * 2654435761u;
            switch (fx.Kind)
            {
                case ArtNames.FxExplosion: Explosion(pos, size, t, fx.Color, seed, big: false, FlashAllowed(fx.Id, now)); break;
                case ArtNames.FxExplosionBig: Explosion(pos, size, t, fx.Color, seed, big: true, FlashAllowed(fx.Id, now)); break;
                case ArtNames.FxShipDeath: ShipDeath(pos, size, t, fx.Color, seed, FlashAllowed(fx.Id, now)); break;
                case ArtNames.FxPlayerThrust: PlayerThrust(pos, size, (float)age, fx.Loop ? 1 : FadeOut(t), fx.Color, fx.Rotation); break;
                case ArtNames.FxSpark: Sparks(pos, size, t, fx.Color, seed); break;
                case ArtNames.FxMuzzle: Muzzle(pos, size, t, fx.Color, seed, fx.Rotation); break;
                case ArtNames.FxThrust: Thrust(pos, size, (float)age, fx.Loop ? 1 : FadeOut(t), fx.Color, seed, fx.Rotation); break;
                case ArtNames.FxPickup: Pickup(pos, size, t, fx.Color, seed); break;
                case ArtNames.FxFire: Fire(pos, size, (float)age, fx.Loop ? 1 : FadeOut(t), fx.Color, seed); break;
                default:
                    if (_unknownKinds.Add(fx.Kind)) _log.Write($"art: no particle effect named '{fx.Kind}'; drawing a plain glow");
                    Piece(_glow, pos, size * (0.5f + t), size * (0.5f + t), 0, fx.Color, 1 - t, additive: true);
                    break;
            }
        }
    }

    // ---- the effects ----------------------------------------------------------------------

    // The ship's end: a big blast, a second burst, and the wreck in pieces tumbling outwards and falling.
    private void ShipDeath(Vector2 c, float size, float t, Vector4 tint, uint seed, bool flash)
    {
        Explosion(c, size * 0.8f, Math.Min(1, t * 1.25f), tint, seed, big: true, flash);
        if (t > 0.18f) Explosion(c + new Vector2(0.25f * size * (Hash(seed, 0, 20) - 0.5f), 0.1f * size), size * 0.55f, (t - 0.18f) / 0.82f, tint, seed ^ 0x9e3779b9u, big: false, flash: false);
        var hull = new Vector4(0.62f, 0.66f, 0.74f, 1);
        for (int i = 0; i < 14; i++)
        {
            float a = Hash(seed, i, 21) * MathF.Tau;
            float speed = size * (0.35f + 0.5f * Hash(seed, i, 22));
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * EaseOut(t) - new Vector2(0, size * 0.25f * t * t);
            float s = size * (0.04f + 0.05f * Hash(seed, i, 23));
            float spin = t * 900 * (Hash(seed, i, 24) - 0.5f);
            // Hot at first, then the metal's own grey.
            var col = Mix(new Vector4(1, 0.8f, 0.5f, 1), hull, Math.Min(1, t * 2.5f));
            Piece(_debris, p, s * 1.6f, s, spin, col, 1 - t * t, additive: false);
            if (i % 3 == 0) Piece(_glow, p, s * 2.2f, s * 2.2f, 0, new Vector4(1, 0.55f, 0.2f, 1), 0.6f * (1 - t), additive: true);
        }
    }

    // The player's rocket: a thin cool streak behind it, never a round glow (round warm glows are enemy shots).
    private void PlayerThrust(Vector2 c, float size, float age, float fade, Vector4 tint, float angle)
    {
        float flicker = 0.85f + 0.15f * MathF.Sin(age * 53f);
        float rad = (angle - 90) * MathF.PI / 180;
        var back = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float len = size * 1.8f * flicker;
        Piece(_flame, c + back * len * 0.35f, size * 0.28f, len, angle, tint, 0.85f * fade, additive: true);
        Piece(_flame, c + back * len * 0.2f, size * 0.14f, len * 0.55f, angle, new Vector4(1, 1, 1, 1), 0.8f * fade, additive: true);
    }

    private void Explosion(Vector2 c, float size, float t, Vector4 tint, uint seed, bool big, bool flash = true)
    {
        int balls = big ? 18 : 11;
        int sparks = big ? 16 : 9;
        var hot = new Vector4(1, 0.95f, 0.8f, 1);
        var mid = Mix(new Vector4(1, 0.6f, 0.15f, 1), tint, 0.5f);
        var cool = new Vector4(0.55f, 0.12f, 0.05f, 1);
        float grow = EaseOut(t);

        // Smoke rises late and slowly.
        int puffs = big ? 8 : 5;
        for (int i = 0; i < puffs; i++)
        {
            float a = Hash(seed, i, 1) * MathF.Tau;
            float d = size * (0.15f + 0.3f * Hash(seed, i, 2)) * grow;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d + new Vector2(0, size * 0.15f * t);
            float s = size * (0.35f + 0.35f * t) * (0.7f + 0.5f * Hash(seed, i, 3));
            float alpha = 0.45f * Bell(t, 0.35f);
            Piece(_smoke, p, s, s, Hash(seed, i, 4) * 360, new Vector4(0.18f, 0.16f, 0.2f, 1), alpha, additive: false);
        }
        // The first flash (kept soft, and rationed, while flashing is kept safe).
        if (t < 0.35f && flash)
        {
            float f = (1 - t / 0.35f) * (SafeFlashing ? 0.55f : 1f);
            Piece(_glow, c, size * (0.6f + 0.8f * t), size * (0.6f + 0.8f * t), 0, hot, f, additive: true);
        }
        // Fireballs thrown outwards, cooling from white through the tint to dark red.
        for (int i = 0; i < balls; i++)
        {
            float a = Hash(seed, i, 5) * MathF.Tau;
            float reach = size * (0.2f + 0.35f * Hash(seed, i, 6));
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach * grow;
            float s = size * (0.28f + 0.22f * Hash(seed, i, 7)) * (1 - 0.6f * t);
            var col = t < 0.4f ? Mix(hot, mid, t / 0.4f) : Mix(mid, cool, (t - 0.4f) / 0.6f);
            Piece(_glow, p, s, s, 0, col, 1 - t * t, additive: true);
        }
        // Sparks fly fast and straight.
        for (int i = 0; i < sparks; i++)
        {
            float a = Hash(seed, i, 8) * MathF.Tau;
            float reach = size * (0.45f + 0.45f * Hash(seed, i, 9));
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = c + dir * reach * EaseOut(Math.Min(1, t * 1.4f));
            float len = size * 0.22f * (1 - t);
            Piece(_spark, p, len, len * 0.25f, a * 180 / MathF.PI, Mix(hot, mid, t), 1 - t, additive: true);
        }
        if (big)
        {
            for (int i = 0; i < 6; i++)
            {
                float a = Hash(seed, i, 10) * MathF.Tau;
                var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.6f * grow;
                float s = size * 0.07f;
                Piece(_debris, p, s, s, t * 720 * (Hash(seed, i, 11) - 0.5f), new Vector4(0.35f, 0.32f, 0.3f, 1), 1 - t, additive: false);
            }
        }
        // Shock ring(s).
        float ringT = Math.Min(1, t * 1.6f);
        float rs = size * (0.3f + 1.0f * EaseOut(ringT));
        Piece(_ring, c, rs, rs, 0, Mix(hot, tint, 0.3f), (1 - ringT) * 0.8f, additive: true);
        if (big && t > 0.15f)
        {
            float t2 = Math.Min(1, (t - 0.15f) * 1.4f);
            float rs2 = size * (0.3f + 1.3f * EaseOut(t2));
            Piece(_ring, c, rs2, rs2, 0, mid, (1 - t2) * 0.6f, additive: true);
        }
    }

    private void Sparks(Vector2 c, float size, float t, Vector4 tint, uint seed)
    {
        var hot = Mix(new Vector4(1, 1, 0.9f, 1), tint, 0.35f);
        if (t < 0.5f) Piece(_glow, c, size * 0.6f, size * 0.6f, 0, hot, 1 - t * 2, additive: true);
        for (int i = 0; i < 7; i++)
        {
            float a = Hash(seed, i, 1) * MathF.Tau;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = c + dir * size * (0.2f + 0.4f * Hash(seed, i, 2)) * EaseOut(t);
            float len = size * 0.3f * (1 - t);
            Piece(_spark, p, len, len * 0.28f, a * 180 / MathF.PI, Mix(hot, tint, t), 1 - t, additive: true);
        }
    }

    private void Muzzle(Vector2 c, float size, float t, Vector4 tint, uint seed, float angle)
    {
        float f = 1 - t;
        float s = size * (0.6f + 0.4f * t);
        Piece(_glow, c, s, s, 0, tint, f, additive: true);
        Piece(_twinkle, c, s * 0.9f, s * 0.9f, angle + 45 * Hash(seed, 0, 1), new Vector4(1, 1, 1, 1), f, additive: true);
    }

    private void Thrust(Vector2 c, float size, float age, float fade, Vector4 tint, uint seed, float angle)
    {
        // Flame pointing out of the back of whatever carries it, flickering.
        float flicker = 0.8f + 0.2f * MathF.Sin(age * 47f + Hash(seed, 0, 1) * 6) + 0.1f * MathF.Sin(age * 83f);
        float rad = (angle - 90) * MathF.PI / 180;
        var back = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float len = size * 1.6f * flicker;
        var p = c + back * len * 0.3f;
        // The flame piece's tip is its bottom: turn it so the tip trails behind.
        Piece(_flame, p, size * 0.55f, len, angle, tint, 0.9f * fade, additive: true);
        Piece(_flame, c + back * len * 0.2f, size * 0.3f, len * 0.6f, angle, new Vector4(1, 1, 1, 1), 0.9f * fade, additive: true);
        Piece(_glow, c, size * 0.7f, size * 0.7f, 0, tint, 0.6f * fade, additive: true);
    }

    private void Pickup(Vector2 c, float size, float t, Vector4 tint, uint seed)
    {
        float e = EaseOut(t);
        Piece(_ring, c, size * (0.3f + 0.9f * e), size * (0.3f + 0.9f * e), 0, tint, 1 - t, additive: true);
        Piece(_glow, c, size * 0.8f * (1 - t), size * 0.8f * (1 - t), 0, new Vector4(1, 1, 1, 1), 1 - t, additive: true);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + Hash(seed, i, 1);
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.6f * e + new Vector2(0, size * 0.4f * t);
            float s = size * 0.3f * (1 - t);
            Piece(_twinkle, p, s, s, t * 180, Mix(new Vector4(1, 1, 1, 1), tint, 0.5f), 1 - t, additive: true);
        }
    }

    private void Fire(Vector2 c, float size, float age, float fade, Vector4 tint, uint seed)
    {
        // A roaring jet downwards with embers, for as long as it lives.
        var hot = new Vector4(1, 0.95f, 0.7f, 1);
        var col = Mix(new Vector4(1, 0.5f, 0.1f, 1), tint, 0.5f);
        Piece(_glow, c, size * 1.2f, size * 1.2f, 0, col, 0.5f * fade, additive: true);
        for (int i = 0; i < 5; i++)
        {
            float phase = age * (9f + 3 * Hash(seed, i, 1)) + Hash(seed, i, 2) * 10;
            float flick = 0.75f + 0.25f * MathF.Sin(phase);
            float x = (i - 2) * size * 0.12f;
            Piece(_flame, c + new Vector2(x, -size * 0.6f * flick), size * 0.45f, size * 1.5f * flick, 0, i % 2 == 0 ? col : hot, 0.8f * fade, additive: true);
        }
        for (int i = 0; i < 8; i++)
        {
            float life = (age * 1.3f + Hash(seed, i, 3)) % 1f;
            var p = c + new Vector2((Hash(seed, i, 4) - 0.5f) * size * 0.8f, -size * 1.8f * life);
            float s = size * 0.12f * (1 - life);
            Piece(_glow, p, s, s, 0, hot, (1 - life) * fade, additive: true);
        }
    }

    /// <summary>One additive glow at a world point, outside any effect (the laser's contact mark).</summary>
    public void Glow(Vector2 world, float size, Vector4 color, float alpha, Camera cam)
    {
        _cam = cam;
        Piece(_glow, world, size, size, 0, color, alpha, additive: true);
    }

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>One atlas piece at a world point, w x h world units, turned by a world angle.</summary>
    private void Piece(AtlasSprite sprite, Vector2 world, float w, float h, float angle, Vector4 color, float alpha, bool additive)
    {
        if (alpha <= 0.003f || w <= 0 || h <= 0) return;
        float ppu = _cam.PixelsPerUnit;
        var s = _cam.WorldToScreen(world);
        var dest = new Rectangle(s.X, s.Y, w * ppu, h * ppu);
        alpha = Math.Clamp(alpha, 0, 1) * Math.Clamp(color.W, 0, 1);
        var c = new Color(
            (byte)(Math.Clamp(color.X, 0, 1) * alpha * 255), (byte)(Math.Clamp(color.Y, 0, 1) * alpha * 255),
            (byte)(Math.Clamp(color.Z, 0, 1) * alpha * 255), additive ? (byte)0 : (byte)(alpha * 255));
        // With premultiplied blending a zero alpha adds the colour: additive light in the same batch.
        Raylib.DrawTexturePro(_atlas.Texture, sprite.Source, dest, new Vector2(dest.Width / 2, dest.Height / 2), -angle, c);
    }

    private static float Hash(uint seed, int i, int salt)
    {
        uint h = seed ^ (uint)(i * 374761393) ^ (uint)(salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    // Full for most of its life, then gone over the last third.
    private static float FadeOut(float t) => Math.Clamp((1 - t) * 3, 0, 1);

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    // Rises to 1 at peak and falls back to 0 at t = 1.
    private static float Bell(float t, float peak) => t < peak ? t / peak : (1 - t) / (1 - peak);

    private static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}
