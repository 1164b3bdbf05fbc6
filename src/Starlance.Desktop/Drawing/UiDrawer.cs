using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Draws every user-interface tree over the world: canvases by sort order, each tree in child order
/// (a parent under its children). Images, panels, bars, sliders, buttons with their hover, press and
/// focus looks, and text laid out once per change.
/// </summary>
public sealed class UiDrawer
{
    private readonly Atlas _atlas;
    private readonly Font _font;
    private readonly TextCache _texts;

    private Camera _cam = null!;
    private Vector2 _pointer;
    private bool _pointerHeld;
    private double _time;

    public UiDrawer(Atlas atlas, Font font)
    {
        _atlas = atlas;
        _font = font;
        _texts = new TextCache(font);
    }

    public TextCache Texts => _texts;

    /// <summary>Draws the frame's interface; <paramref name="input"/> is where the pointer is now (a button under it lights up).</summary>
    public void Draw(FrameView view, InputState input)
    {
        _cam = view.Camera;
        _pointer = _cam.ScreenToCanvas(input.PointerPosition);
        _pointerHeld = input.PointerHeld;
        _time = view.RealTime;
        var records = view.Interface;
        for (int i = 0; i < records.Length; i++)
        {
            ref readonly var r = ref records[i];
            switch (r.Kind)
            {
                case UiKind.Image: DrawImage(in r); break;
                case UiKind.Button: DrawButton(in r); break;
                case UiKind.Slider: DrawSlider(in r); break;
                case UiKind.Text: DrawText(in r); break;
            }
        }
        Blend.Normal();
        _texts.EndFrame();
    }

    // ---- geometry -------------------------------------------------------------------------

    private Rectangle ScreenRect(in UiRecord e)
    {
        var c = e.Centre;
        var s = e.Size;
        var tl = _cam.CanvasToScreen(new Vector2(c.X - s.X / 2, c.Y + s.Y / 2));
        return new Rectangle(tl.X, tl.Y, s.X * _cam.Scale, s.Y * _cam.Scale);
    }

    private static Color ToColor(Vector4 v, float alphaScale = 1f) => new(
        (byte)(Math.Clamp(v.X, 0, 1) * 255), (byte)(Math.Clamp(v.Y, 0, 1) * 255),
        (byte)(Math.Clamp(v.Z, 0, 1) * 255), (byte)(Math.Clamp(v.W * alphaScale, 0, 1) * 255));

    private static float Roundness(Rectangle r, float radiusPx)
    {
        float m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radiusPx * 2 / m, 0, 1);
    }

    // ---- images ---------------------------------------------------------------------------

    private void DrawImage(in UiRecord img)
    {
        var r = ScreenRect(in img);
        if (r.Width <= 0 || r.Height <= 0) return;
        float amount = Math.Clamp(img.FillAmount, 0, 1);
        if (img.Fill != FillMethod.None && amount <= 0) return;
        // The panel image is a plain tintable rounded box: drawn as a shape it stays crisp at any size
        // and takes the image's own corner rounding.
        if (img.Sprite.Length == 0 || img.Sprite == ArtNames.UiPanel)
        {
            var col = ToColor(img.Color);
            Blend.Normal();
            if (img.Fill == FillMethod.Radial && amount < 1)
            {
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Raylib.DrawCircleSector(centre, Math.Min(r.Width, r.Height) / 2, -90, -90 + 360 * amount, 48, col);
                return;
            }
            var fr = Filled(r, img.Fill, amount);
            Raylib.DrawRectangleRounded(fr, Roundness(fr, img.Corner * _cam.Scale), 12, col);
            return;
        }
        var sprite = _atlas.Get(img.Sprite);
        if (img.Fill == FillMethod.Radial && amount < 1)
        {
            // The unfilled part shows as a faint ghost, the filled part as a pie over it.
            DrawSprite(sprite, r, img.Color, 0.25f);
            Blend.Normal();
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Raylib.DrawCircleSector(centre, Math.Min(r.Width, r.Height) / 2, -90, -90 + 360 * amount, 48, ToColor(img.Color, 0.6f));
            return;
        }
        if (img.Fill is FillMethod.Horizontal or FillMethod.Vertical && amount < 1)
        {
            var fr = Filled(r, img.Fill, amount);
            if (sprite.Stretch == Stretch.NinePatch) DrawSprite(sprite, fr, img.Color);
            else
            {
                var src = sprite.Source;
                if (img.Fill == FillMethod.Horizontal) src.Width *= amount;
                else
                {
                    src.Y += src.Height * (1 - amount);
                    src.Height *= amount;
                }
                Blend.Premultiplied();
                Raylib.DrawTexturePro(_atlas.Texture, src, fr, Vector2.Zero, 0, Atlas.Premultiply(img.Color));
            }
            return;
        }
        DrawSprite(sprite, r, img.Color);
    }

    private static Rectangle Filled(Rectangle r, FillMethod fill, float amount) => fill switch
    {
        FillMethod.Horizontal => r with { Width = r.Width * amount },
        FillMethod.Vertical => r with { Y = r.Y + r.Height * (1 - amount), Height = r.Height * amount },
        _ => r,
    };

    private void DrawSprite(AtlasSprite sprite, Rectangle r, Vector4 tint, float alphaScale = 1f)
    {
        Blend.Premultiplied();
        var c = Atlas.Premultiply(tint, alphaScale);
        if (sprite.KeepAspect) r = Fit(r, sprite.Source.Width / sprite.Source.Height);
        if (sprite.Stretch == Stretch.NinePatch)
        {
            // Corners keep their look at any size: scale the border with the window, but never past half the box.
            var info = new NPatchInfo
            {
                Source = sprite.Source,
                Left = sprite.Border, Top = sprite.Border, Right = sprite.Border, Bottom = sprite.Border,
                Layout = NPatchLayout.NinePatch,
            };
            float want = sprite.Border / sprite.Density * 0.25f * _cam.Scale; // the art is painted at 4x
            float fit = Math.Min(r.Width, r.Height) / 2;
            float k = Math.Min(want, fit) / sprite.Border;
            if (k <= 0) return;
            // DrawTextureNPatch keeps borders at their atlas size: draw into a scaled space instead.
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.X, r.Y, 0);
            Rlgl.Scalef(k, k, 1);
            Raylib.DrawTextureNPatch(_atlas.Texture, info, new Rectangle(0, 0, r.Width / k, r.Height / k), Vector2.Zero, 0, c);
            Rlgl.PopMatrix();
            return;
        }
        Raylib.DrawTexturePro(_atlas.Texture, sprite.Source, r, Vector2.Zero, 0, c);
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    private static Rectangle Fit(Rectangle r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    // ---- sliders and buttons --------------------------------------------------------------

    private void DrawSlider(in UiRecord s)
    {
        var r = ScreenRect(in s);
        if (r.Width <= 0 || r.Height <= 0) return;
        Blend.Normal();
        float round = 1f;
        Raylib.DrawRectangleRounded(r, round, 12, ToColor(s.BackColor));
        float v = Math.Clamp(s.Value, 0, 1);
        if (v > 0)
        {
            var fr = r with { Width = Math.Max(r.Height, r.Width * v) };
            if (v < 1) fr.Width = Math.Min(fr.Width, r.Width);
            Raylib.DrawRectangleRounded(fr, round, 12, ToColor(s.FillColor));
            var gloss = new Rectangle(fr.X + fr.Height * 0.25f, fr.Y + fr.Height * 0.15f, Math.Max(0, fr.Width - fr.Height * 0.5f), fr.Height * 0.3f);
            Raylib.DrawRectangleRounded(gloss, 1f, 8, new Color(255, 255, 255, 70));
        }
        Raylib.DrawRectangleRoundedLinesEx(r, round, 12, Math.Max(1, 1.5f * _cam.Scale), new Color(0, 0, 0, 140));
    }

    // Where a tap would land on the button: its box, edges included.
    private static bool Contains(in UiRecord e, Vector2 p)
    {
        var c = e.Centre;
        var h = e.Size * 0.5f;
        return p.X >= c.X - h.X && p.X <= c.X + h.X && p.Y >= c.Y - h.Y && p.Y <= c.Y + h.Y;
    }

    private void DrawButton(in UiRecord b)
    {
        var r = ScreenRect(in b);
        if (r.Width <= 0 || r.Height <= 0) return;
        bool over = Contains(in b, _pointer);
        bool pressed = b.Interactable && over && _pointerHeld;
        bool hover = b.Interactable && ((over && !_pointerHeld) || b.Focused);
        var baseColor = b.Color;
        if (!b.Interactable) baseColor = Desaturate(baseColor) with { W = baseColor.W * 0.55f };
        else if (pressed) baseColor = Scale(baseColor, 0.78f);
        else if (hover) baseColor = Scale(baseColor, 1.22f);
        if (pressed) r.Y += 2 * _cam.Scale;

        // The button's colour is its panel; an icon sprite sits on it in its own colours.
        bool panelSprite = b.Sprite is ArtNames.UiButton or ArtNames.UiPanel;
        if (baseColor.W > 0.01f && (b.Sprite.Length == 0 || panelSprite || b.Color.W > 0.01f))
        {
            Blend.Normal();
            float radius = Math.Min(r.Height * 0.3f, 16 * _cam.Scale);
            float round = Roundness(r, radius);
            var shadow = r with { Y = r.Y + 3 * _cam.Scale };
            if (!pressed) Raylib.DrawRectangleRounded(shadow, round, 12, new Color(0, 0, 0, (int)(90 * Math.Clamp(baseColor.W, 0, 1))));
            Raylib.DrawRectangleRounded(r, round, 12, ToColor(baseColor));
            var gloss = new Rectangle(r.X + 3 * _cam.Scale, r.Y + 2 * _cam.Scale, r.Width - 6 * _cam.Scale, r.Height * 0.45f);
            Raylib.DrawRectangleRounded(gloss, Roundness(gloss, radius * 0.8f), 12, new Color(255, 255, 255, b.Interactable ? 40 : 15));
            Raylib.DrawRectangleRoundedLinesEx(r, round, 12, Math.Max(1, 1.5f * _cam.Scale), new Color(255, 255, 255, b.Interactable ? 70 : 25));
        }
        if (b.Sprite.Length > 0 && !panelSprite)
        {
            float k = !b.Interactable ? 0.55f : pressed ? 0.8f : 1f;
            DrawSprite(_atlas.Get(b.Sprite), r, new Vector4(k, k, k, b.Interactable ? 1f : 0.6f));
        }
        if (b.Focused && b.Interactable)
        {
            Blend.Normal();
            // A bright ice-blue ring that breathes a little: plain to see over any button colour, and
            // never taken for the gold frame of the chosen ship.
            float pulse = 0.8f + 0.2f * MathF.Sin((float)_time * 6);
            var fr = new Rectangle(r.X - 5 * _cam.Scale, r.Y - 5 * _cam.Scale, r.Width + 10 * _cam.Scale, r.Height + 10 * _cam.Scale);
            float round = Roundness(fr, Math.Min(fr.Height * 0.3f, 18 * _cam.Scale));
            Raylib.DrawRectangleRoundedLinesEx(fr, round, 12, 5 * _cam.Scale, new Color((byte)0, (byte)0, (byte)0, (byte)110));
            Raylib.DrawRectangleRoundedLinesEx(fr, round, 12, 3.5f * _cam.Scale, new Color((byte)140, (byte)235, (byte)255, (byte)(255 * pulse)));
        }
    }

    private static Vector4 Desaturate(Vector4 c)
    {
        float g = c.X * 0.3f + c.Y * 0.59f + c.Z * 0.11f;
        return new Vector4(g * 0.8f + c.X * 0.2f, g * 0.8f + c.Y * 0.2f, g * 0.8f + c.Z * 0.2f, c.W);
    }

    private static Vector4 Scale(Vector4 c, float f) => new(Math.Min(1, c.X * f), Math.Min(1, c.Y * f), Math.Min(1, c.Z * f), c.W);

    // ---- text -----------------------------------------------------------------------------

    /// <summary>The larger-text option: every text drawn this much bigger (1 normally).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The size the larger-text option draws at.</summary>
    public const float LargeTextScale = 1.2f;

    private unsafe void DrawText(in UiRecord t)
    {
        float canvasSize = t.FontSize * TextScale;
        if (canvasSize <= 0.5f) return;
        var box = t.Size;
        var layout = _texts.Get(in t, canvasSize, box.X);
        float px = canvasSize * _cam.Scale;
        float spacing = px * TextCache.Spacing;
        float lineH = canvasSize * TextCache.LineHeight;
        var centre = t.Centre;
        float top = centre.Y + layout.Lines.Count * lineH / 2; // canvas y up
        var color = ToColor(t.Color);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        float shadowOffset = Math.Max(1, canvasSize * 0.06f * _cam.Scale);
        Blend.Normal();
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.LineWidths[i];
            float x = t.Align switch
            {
                TextAlign.Left => centre.X - box.X / 2,
                TextAlign.Right => centre.X + box.X / 2 - w,
                _ => centre.X - w / 2,
            };
            // Raylib puts the glyph box top at the point; centre the line in its slot.
            float lineTop = top - i * lineH - (lineH - canvasSize) / 2;
            var p = _cam.CanvasToScreen(new Vector2(x, lineTop));
            fixed (byte* bytes = layout.Lines[i])
            {
                // A soft drop shadow keeps text readable over stars and explosions.
                Raylib.DrawTextEx(_font, (sbyte*)bytes, new Vector2(p.X + shadowOffset * 0.5f, p.Y + shadowOffset), px, spacing, shadow);
                Raylib.DrawTextEx(_font, (sbyte*)bytes, p, px, spacing, color);
            }
        }
    }
}
