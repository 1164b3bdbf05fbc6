using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// The sky behind everything: a deep gradient and three layers of stars scrolling down at different
/// speeds, in game time (they stop when the game pauses and rush in the fast endless mode). Each
/// decade has its own colours and pace, and so do the boss skies; a change of sky fades over a moment.
/// </summary>
public sealed class Starfield
{
    private const int Count = 150;
    private readonly Vector3[] _stars = new Vector3[Count]; // x and y from 0 to 1, z the layer's depth 0..1
    private readonly float[] _twinkle = new float[Count];
    private readonly Atlas _atlas;
    private readonly AtlasSprite _glow, _twinkleSprite;
    // The sky fades from the last one drawn to the one asked for.
    private Palette _from = s_default, _to = s_default;
    private float _fade = 1f;
    private string? _skyName;

    /// <summary>A sky's colours: the gradient, the stars' tint, and how fast the stars fall.</summary>
    private readonly record struct Palette(Color Top, Color Bottom, Vector3 Tint, float Pace)
    {
        public static Palette Lerp(in Palette a, in Palette b, float t) => new(
            Pen.Lerp(a.Top, b.Top, t), Pen.Lerp(a.Bottom, b.Bottom, t), Vector3.Lerp(a.Tint, b.Tint, t), a.Pace + (b.Pace - a.Pace) * t);
    }

    private static readonly Palette s_default = new(new Color(4, 6, 20, 255), new Color(14, 18, 48, 255), new Vector3(0.75f, 0.85f, 1f), 1f);

    // Dark enough everywhere that the enemy shots (bright cores in dark rings) stand out.
    private static readonly Dictionary<string, Palette> s_skies = new(StringComparer.Ordinal)
    {
        [ArtNames.Sky(1)] = s_default,
        [ArtNames.Sky(2)] = new(new Color(2, 14, 18, 255), new Color(6, 40, 46, 255), new Vector3(0.7f, 1f, 0.95f), 1.05f),
        [ArtNames.Sky(3)] = new(new Color(10, 4, 24, 255), new Color(36, 14, 62, 255), new Vector3(0.9f, 0.8f, 1f), 1.1f),
        [ArtNames.Sky(4)] = new(new Color(2, 14, 8, 255), new Color(10, 40, 24, 255), new Vector3(0.75f, 1f, 0.8f), 1.15f),
        [ArtNames.Sky(5)] = new(new Color(16, 9, 4, 255), new Color(48, 28, 12, 255), new Vector3(1f, 0.9f, 0.7f), 1.2f),
        [ArtNames.Sky(6)] = new(new Color(6, 12, 24, 255), new Color(28, 44, 70, 255), new Vector3(0.85f, 0.95f, 1f), 1.3f),
        [ArtNames.Sky(7)] = new(new Color(18, 2, 14, 255), new Color(52, 10, 40, 255), new Vector3(1f, 0.75f, 0.95f), 1.4f),
        [ArtNames.Sky(8)] = new(new Color(8, 10, 4, 255), new Color(30, 34, 16, 255), new Vector3(0.95f, 1f, 0.75f), 1.5f),
        [ArtNames.Sky(9)] = new(new Color(2, 2, 10, 255), new Color(16, 8, 38, 255), new Vector3(0.8f, 0.75f, 1f), 1.75f),
        [ArtNames.Sky(10)] = new(new Color(0, 0, 0, 255), new Color(4, 24, 38, 255), new Vector3(0.7f, 0.95f, 1f), 2f),
        [ArtNames.SkyEndless] = new(new Color(6, 4, 14, 255), new Color(24, 8, 36, 255), new Vector3(0.9f, 0.85f, 1f), 1.2f),
        [ArtNames.BossSky(1)] = new(new Color(30, 3, 8, 255), new Color(70, 10, 14, 255), new Vector3(1f, 0.55f, 0.45f), 1f),
        [ArtNames.BossSky(2)] = new(new Color(22, 2, 22, 255), new Color(60, 8, 48, 255), new Vector3(1f, 0.55f, 0.85f), 1.3f),
        [ArtNames.BossSky(3)] = new(new Color(24, 7, 0, 255), new Color(72, 24, 4, 255), new Vector3(1f, 0.7f, 0.4f), 1.6f),
    };

    public Starfield(Atlas atlas)
    {
        _atlas = atlas;
        _glow = atlas.Get(ArtCatalog.FxGlow);
        _twinkleSprite = atlas.Get(ArtCatalog.FxTwinkle);
        var rng = new Random(1977);
        for (int i = 0; i < Count; i++)
        {
            float layer = i < 90 ? 0.15f : i < 130 ? 0.5f : 1f;
            _stars[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), layer);
            _twinkle[i] = (float)rng.NextDouble() * 6.28f;
        }
    }

    /// <summary>The sky in the letterboxed view; <paramref name="sky"/> is the background the game shows (null: the first sky).</summary>
    public void Draw(Camera cam, double time, float realSeconds, string? sky)
    {
        if (!string.Equals(sky, _skyName, StringComparison.Ordinal))
        {
            _from = Palette.Lerp(_from, _to, _fade);
            _to = sky is not null && s_skies.TryGetValue(sky, out var p) ? p : s_default;
            _fade = 0;
            _skyName = sky;
        }
        _fade = Math.Min(1, _fade + realSeconds * 1.5f);
        DrawSky(cam, time, cam.ViewX, cam.ViewY, cam.ViewWidth, cam.ViewHeight, 1f);
    }

    /// <summary>A dim copy of the sky over the whole window, so the bars beside a wide window are not dead black.</summary>
    public void DrawSurround(Camera cam, double time)
    {
        if (cam.ViewWidth >= cam.WindowWidth - 1 && cam.ViewHeight >= cam.WindowHeight - 1) return;
        float h = cam.WindowHeight, w = h * 9f / 16f;
        for (float x = cam.ViewX - w; x > -w; x -= w) DrawSky(cam, time * 0.5, x, 0, w, h, 0.3f);
        for (float x = cam.ViewX + cam.ViewWidth; x < cam.WindowWidth; x += w) DrawSky(cam, time * 0.5, x, 0, w, h, 0.3f);
        DrawMargins(cam, time);
    }

    // The margins of a wide window are dressed: a lit rail along each side of the field with a glow
    // falling away from it, struts that run down in game time, and a soft dark edge to the window.
    private void DrawMargins(Camera cam, double time)
    {
        float left = cam.ViewX, right = cam.ViewX + cam.ViewWidth, h = cam.WindowHeight;
        float s = Math.Max(1f, cam.Scale);
        // The rails take the sky's own tint, so a boss sky warms them.
        var tint = Palette.Lerp(_from, _to, _fade).Tint;
        var rail = new Color((byte)(255 * tint.X * tint.X * tint.X), (byte)(255 * tint.Y * tint.Y * tint.Y), (byte)(255 * tint.Z * tint.Z * tint.Z), (byte)255);
        var glow = rail with { A = 70 };
        var clear = rail with { A = 0 };
        Blend.Normal();
        if (left >= 8)
        {
            float g = Math.Min(left, 90 * s);
            Raylib.DrawRectangleGradientH((int)(left - g), 0, (int)g, (int)h, clear, glow);
            Raylib.DrawRectangleGradientH(0, 0, (int)Math.Min(left, 160 * s), (int)h, new Color(0, 0, 0, 150), new Color(0, 0, 0, 0));
            Struts(left - 34 * s, h, s, time, rail);
            Raylib.DrawRectangle((int)(left - 3 * s), 0, (int)Math.Ceiling(3 * s), (int)h, rail);
        }
        float rightGap = cam.WindowWidth - right;
        if (rightGap >= 8)
        {
            float g = Math.Min(rightGap, 90 * s);
            Raylib.DrawRectangleGradientH((int)right, 0, (int)g, (int)h, glow, clear);
            float dark = Math.Min(rightGap, 160 * s);
            Raylib.DrawRectangleGradientH((int)(cam.WindowWidth - dark), 0, (int)dark, (int)h, new Color(0, 0, 0, 0), new Color(0, 0, 0, 150));
            Struts(right + 22 * s, h, s, time, rail);
            Raylib.DrawRectangle((int)right, 0, (int)Math.Ceiling(3 * s), (int)h, rail);
        }
    }

    private static void Struts(float x, float h, float s, double time, Color rail)
    {
        float gap = 120 * s;
        float shift = (float)(time * 40 * s % gap);
        var strut = rail with { A = 110 };
        for (float y = -gap + shift; y < h; y += gap)
        {
            Raylib.DrawRectangleRounded(new Rectangle(x, y, 12 * s, 46 * s), 0.5f, 6, strut);
            Raylib.DrawRectangleRounded(new Rectangle(x + 3 * s, y + 6 * s, 6 * s, 34 * s), 0.5f, 6, rail with { A = 200 });
        }
    }

    private void DrawSky(Camera cam, double time, float vx, float vy, float vw, float vh, float light)
    {
        int x = (int)vx, y = (int)vy, w = (int)MathF.Ceiling(vw), h = (int)MathF.Ceiling(vh);
        var look = Palette.Lerp(_from, _to, _fade);
        var top = Pen.Shade(look.Top, light);
        var bottom = Pen.Shade(look.Bottom, light);
        Blend.Normal();
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);

        Blend.Premultiplied();
        float ppu = vh / (2 * Camera.HalfHeight);
        var tint = look.Tint;
        for (int i = 0; i < Count; i++)
        {
            var s = _stars[i];
            float speed = (0.02f + 0.16f * s.Z * s.Z) * look.Pace;
            float sy = s.Y + (float)(time * speed % 1.0);
            sy -= MathF.Floor(sy);
            float px = vx + s.X * vw;
            float py = vy + sy * vh;
            float size = (0.06f + 0.16f * s.Z) * ppu;
            float tw = 0.65f + 0.35f * MathF.Sin((float)time * (1.5f + s.Z * 2) + _twinkle[i]);
            float a = (0.35f + 0.65f * s.Z) * tw * light;
            var c = new Color((byte)(tint.X * a * 255), (byte)(tint.Y * a * 255), (byte)(tint.Z * a * 255), (byte)0);
            var sprite = s.Z >= 1f && i % 3 == 0 ? _twinkleSprite : _glow;
            float stretch = s.Z >= 1f ? 1.6f : 1f;
            Raylib.DrawTexturePro(_atlas.Texture, sprite.Source, new Rectangle(px, py, size, size * stretch), new Vector2(size / 2, size * stretch / 2), 0, c);
        }
    }
}
