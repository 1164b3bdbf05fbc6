using Raylib_cs;
using Starlance.Desktop.Systems;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>The window's text font: --font, else a system font (<see cref="FontSearch"/>), else Raylib's built-in font.</summary>
public static class Fonts
{
    public const int BaseSize = 96; // big enough for headings on a tall window; mipmaps keep small text smooth

    /// <summary>Needs the window. Never fails: the built-in font is the last resort.</summary>
    public static Font Load(string? requested, GameLog log)
    {
        foreach (var path in Candidates(requested))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"font: cannot read {path}: {e.Message}");
                continue;
            }
            var codepoints = Codepoints();
            // The leading dot of the file type matters: without it Raylib quietly gives its own font.
            var font = Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.BaseSize == BaseSize)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                font.Texture = tex;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
            log.Write($"font: {path} is not a usable TrueType font");
        }
        log.Write("font: no TrueType font found; using the built-in font");
        return Raylib.GetFontDefault();
    }

    private static IEnumerable<string> Candidates(string? requested)
    {
        if (requested is not null) yield return requested;
        foreach (var path in FontSearch.Candidates()) yield return path;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00D7 });
        return list.Distinct().ToArray();
    }
}
