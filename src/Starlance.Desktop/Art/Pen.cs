using System.Numerics;
using Raylib_cs;

namespace Starlance.Desktop.Art;

/// <summary>
/// Draws into one atlas cell in the cell's own coordinates: origin in the middle, y up, one unit is
/// half the cell's shorter side (a 2:1 cell spans x -2..2 and y -1..1). Shapes are plain Raylib
/// drawing; polygons may be concave and take a top-to-bottom colour gradient.
/// </summary>
public sealed class Pen
{
    private readonly float _cx, _cy, _unit;

    public Pen(Cell cell, Font font)
    {
        _cx = cell.X + cell.Width / 2f;
        _cy = cell.Y + cell.Height / 2f;
        _unit = Math.Min(cell.Width, cell.Height) / 2f;
        HalfWidth = cell.Width / 2f / _unit;
        HalfHeight = cell.Height / 2f / _unit;
        Font = font;
    }

    public float HalfWidth { get; }
    public float HalfHeight { get; }
    public Font Font { get; }

    /// <summary>Cell pixels per unit.</summary>
    public float Unit => _unit;

    public Vector2 S(Vector2 p) => new(_cx + p.X * _unit, _cy - p.Y * _unit);
    public Vector2 S(float x, float y) => new(_cx + x * _unit, _cy - y * _unit);

    // ---- polygons -------------------------------------------------------------------------

    /// <summary>A filled polygon, coloured from <paramref name="top"/> at its highest point to <paramref name="bottom"/> at its lowest.</summary>
    public void Poly(IReadOnlyList<Vector2> pts, Color top, Color bottom)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        float span = Math.Max(1e-4f, maxY - minY);
        var tris = Triangulator.Triangulate(pts);
        Rlgl.Begin(0x0004);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = pts[tris[i]], b = pts[tris[i + 1]], c = pts[tris[i + 2]];
            var sa = S(a); var sb = S(b); var sc = S(c);
            // Raylib keeps triangles that run counter-clockwise on screen.
            if ((sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X) > 0) { (b, c) = (c, b); (sb, sc) = (sc, sb); }
            Vertex(sa, Lerp(bottom, top, (a.Y - minY) / span));
            Vertex(sb, Lerp(bottom, top, (b.Y - minY) / span));
            Vertex(sc, Lerp(bottom, top, (c.Y - minY) / span));
        }
        Rlgl.End();
    }

    public void Poly(IReadOnlyList<Vector2> pts, Color color) => Poly(pts, color, color);

    /// <summary>A polygon with a coloured outline of <paramref name="width"/> units drawn under it.</summary>
    public void OutlinedPoly(IReadOnlyList<Vector2> pts, Color top, Color bottom, Color outline, float width)
    {
        Stroke(pts, width * 2, outline, closed: true);
        Poly(pts, top, bottom);
    }

    public void Stroke(IReadOnlyList<Vector2> pts, float width, Color color, bool closed)
    {
        int n = pts.Count;
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
            Raylib.DrawLineEx(S(pts[i]), S(pts[(i + 1) % n]), width * _unit, color);
        for (int i = 0; i < n; i++)
            Raylib.DrawCircleV(S(pts[i]), width * _unit / 2f, color);
    }

    private static void Vertex(Vector2 s, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>A left-right symmetric outline from its right half, listed from the top down (x = 0 ends are not repeated).</summary>
    public static Vector2[] Mirror(params float[] rightHalf)
    {
        var right = new List<Vector2>();
        for (int i = 0; i + 1 < rightHalf.Length; i += 2) right.Add(new Vector2(rightHalf[i], rightHalf[i + 1]));
        var all = new List<Vector2>(right);
        for (int i = right.Count - 1; i >= 0; i--)
        {
            var p = right[i];
            if (Math.Abs(p.X) < 1e-6f) continue;
            all.Add(new Vector2(-p.X, p.Y));
        }
        return all.ToArray();
    }

    public static Vector2[] Transform(Vector2[] pts, Func<Vector2, Vector2> f)
    {
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = f(pts[i]);
        return r;
    }

    // ---- round shapes ---------------------------------------------------------------------

    public void Circle(float x, float y, float r, Color c) => Raylib.DrawCircleV(S(x, y), r * _unit, c);

    /// <summary>A soft disc: <paramref name="inner"/> in the middle fading to <paramref name="outer"/> at the rim.</summary>
    public void Glow(float x, float y, float r, Color inner, Color outer)
    {
        var s = S(x, y);
        Raylib.DrawCircleGradient((int)MathF.Round(s.X), (int)MathF.Round(s.Y), r * _unit, inner, outer);
    }

    public void Glow(float x, float y, float r, Color inner) => Glow(x, y, r, inner, Fade(inner, 0));

    public void Ellipse(float x, float y, float rx, float ry, Color c)
    {
        var s = S(x, y);
        Raylib.DrawEllipse((int)MathF.Round(s.X), (int)MathF.Round(s.Y), rx * _unit, ry * _unit, c);
    }

    /// <summary>A ring between radii; angles in degrees, counter-clockwise from +x (y up).</summary>
    public void Ring(float x, float y, float r0, float r1, Color c, float from = 0, float to = 360)
    {
        // Raylib measures angles clockwise on screen: flip them.
        Raylib.DrawRing(S(x, y), r0 * _unit, r1 * _unit, -to, -from, 64, c);
    }

    public void Sector(float x, float y, float r, float from, float to, Color c) =>
        Raylib.DrawCircleSector(S(x, y), r * _unit, -to, -from, 48, c);

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        Raylib.DrawLineEx(S(x0, y0), S(x1, y1), width * _unit, c);
        Raylib.DrawCircleV(S(x0, y0), width * _unit / 2, c);
        Raylib.DrawCircleV(S(x1, y1), width * _unit / 2, c);
    }

    // ---- rectangles -----------------------------------------------------------------------

    /// <summary>A rectangle by its centre and half sizes, corners rounded by <paramref name="radius"/> units.</summary>
    public void Rect(float x, float y, float hw, float hh, float radius, Color c)
    {
        var r = RectOf(x, y, hw, hh);
        if (radius <= 0) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Min(1f, radius / Math.Min(hw, hh)), 16, c);
    }

    public void RectGradient(float x, float y, float hw, float hh, Color top, Color bottom)
    {
        var r = RectOf(x, y, hw, hh);
        Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height), top, bottom);
    }

    public void RectOutline(float x, float y, float hw, float hh, float radius, float width, Color c)
    {
        var r = RectOf(x, y, hw, hh);
        Raylib.DrawRectangleRoundedLinesEx(r, Math.Min(1f, radius / Math.Min(hw, hh)), 16, width * _unit, c);
    }

    private Rectangle RectOf(float x, float y, float hw, float hh)
    {
        var tl = S(x - hw, y + hh);
        return new Rectangle(tl.X, tl.Y, hw * 2 * _unit, hh * 2 * _unit);
    }

    // ---- text -----------------------------------------------------------------------------

    /// <summary>Text centred on a point, <paramref name="size"/> units tall.</summary>
    public void Text(string text, float x, float y, float size, Color c, float spacing = 0)
    {
        float px = size * _unit;
        var m = Raylib.MeasureTextEx(Font, text, px, spacing * _unit);
        var s = S(x, y);
        Raylib.DrawTextEx(Font, text, new Vector2(s.X - m.X / 2, s.Y - m.Y / 2), px, spacing * _unit, c);
    }

    /// <summary>The text size (units) up to <paramref name="size"/> at which the text is no wider than <paramref name="maxWidth"/> units.</summary>
    public float FitTextSize(string text, float size, float maxWidth)
    {
        var m = Raylib.MeasureTextEx(Font, text, size * _unit, 0);
        float w = m.X / _unit;
        return w <= maxWidth ? size : size * maxWidth / w;
    }

    /// <summary>Text with a dark rim all round, for letters that must read on any background.</summary>
    public void OutlinedText(string text, float x, float y, float size, Color c, Color rim, float rimWidth)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            Text(text, x + MathF.Cos(a) * rimWidth, y + MathF.Sin(a) * rimWidth, size, rim);
        }
        Text(text, x, y, size, c);
    }

    // ---- colours --------------------------------------------------------------------------

    public static Color Rgb(int hex, int alpha = 255) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, (byte)alpha);

    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(alpha * 255, 0, 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static Color Shade(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    public static Color Mix(Color c, Color d, float t) => Lerp(c, d, t);
}
