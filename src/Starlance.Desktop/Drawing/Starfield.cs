using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// The sky behind everything: a deep gradient and three layers of stars scrolling down at different
/// speeds, in game time (they stop when the game pauses and rush in the fast endless mode). Under a
/// boss the sky turns red.
/// </summary>
public sealed class Starfield
{
    private const int Count = 150;
    private readonly Vector3[] _stars = new Vector3[Count]; // x and y from 0 to 1, z the layer's depth 0..1
    private readonly float[] _twinkle = new float[Count];
    private readonly Atlas _atlas;
    private readonly AtlasSprite _glow, _twinkleSprite;
    private float _boss; // 0 normal sky, 1 red sky; eased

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

    /// <summary>The sky in the letterboxed view.</summary>
    public void Draw(Camera cam, double time, float realSeconds, bool bossSky)
    {
        _boss += (bossSky ? 1 : -1) * Math.Min(1, realSeconds * 1.5f);
        _boss = Math.Clamp(_boss, 0, 1);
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
        var rail = Pen.Lerp(new Color(90, 130, 255, 255), new Color(255, 90, 80, 255), _boss);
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
        var top = Pen.Shade(Pen.Lerp(new Color(4, 6, 20, 255), new Color(30, 3, 8, 255), _boss), light);
        var bottom = Pen.Shade(Pen.Lerp(new Color(14, 18, 48, 255), new Color(70, 10, 14, 255), _boss), light);
        Blend.Normal();
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);

        Blend.Premultiplied();
        float ppu = vh / (2 * Camera.HalfHeight);
        var cool = new Vector3(0.75f, 0.85f, 1f);
        var warm = new Vector3(1f, 0.55f, 0.45f);
        var tint = Vector3.Lerp(cool, warm, _boss);
        for (int i = 0; i < Count; i++)
        {
            var s = _stars[i];
            float speed = 0.02f + 0.16f * s.Z * s.Z;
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
