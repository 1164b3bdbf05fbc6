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

    public void Draw(Camera cam, double time, float realSeconds, bool bossSky)
    {
        _boss += (bossSky ? 1 : -1) * Math.Min(1, realSeconds * 1.5f);
        _boss = Math.Clamp(_boss, 0, 1);
        int x = (int)cam.ViewX, y = (int)cam.ViewY, w = (int)MathF.Ceiling(cam.ViewWidth), h = (int)MathF.Ceiling(cam.ViewHeight);
        var top = Pen.Lerp(new Color(4, 6, 20, 255), new Color(30, 3, 8, 255), _boss);
        var bottom = Pen.Lerp(new Color(14, 18, 48, 255), new Color(70, 10, 14, 255), _boss);
        Blend.Normal();
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);

        Blend.Premultiplied();
        float ppu = cam.PixelsPerUnit;
        var cool = new Vector3(0.75f, 0.85f, 1f);
        var warm = new Vector3(1f, 0.55f, 0.45f);
        var tint = Vector3.Lerp(cool, warm, _boss);
        for (int i = 0; i < Count; i++)
        {
            var s = _stars[i];
            float speed = 0.02f + 0.16f * s.Z * s.Z;
            float sy = s.Y + (float)(time * speed % 1.0);
            sy -= MathF.Floor(sy);
            float px = cam.ViewX + s.X * cam.ViewWidth;
            float py = cam.ViewY + sy * cam.ViewHeight;
            float size = (0.06f + 0.16f * s.Z) * ppu;
            float tw = 0.65f + 0.35f * MathF.Sin((float)time * (1.5f + s.Z * 2) + _twinkle[i]);
            float a = (0.35f + 0.65f * s.Z) * tw;
            var c = new Color((byte)(tint.X * a * 255), (byte)(tint.Y * a * 255), (byte)(tint.Z * a * 255), (byte)0);
            var sprite = s.Z >= 1f && i % 3 == 0 ? _twinkleSprite : _glow;
            float stretch = s.Z >= 1f ? 1.6f : 1f;
            Raylib.DrawTexturePro(_atlas.Texture, sprite.Source, new Rectangle(px, py, size, size * stretch), new Vector2(size / 2, size * stretch / 2), 0, c);
        }
    }
}
