using Raylib_cs;
using Starlance.Desktop.Systems;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>The window's text font: --font, else a system font (<see cref="FontSearch"/>), else Raylib's built-in font.</summary>
public static class Fonts
{
    public const int BaseSize = 96; // big enough for headings on a tall window; mipmaps keep small text smooth

    /// <summary>Needs the window. Never fails: the built-in font is the last resort.</summary>
    public static Font Load(string? requested, GameLog log) => Load(requested, log, out _);

    /// <summary>
    /// As <see cref="Load(string?, GameLog)"/>; <paramref name="refused"/> says why the font the player
    /// asked for could not be used (then another one is loaded in its place).
    /// </summary>
    public static Font Load(string? requested, GameLog log, out string? refused)
    {
        refused = null;
        foreach (var path in Candidates(requested))
        {
            // Looked over first: the native loader crashes on a file that is cut short or no font at all.
            var (bytes, problem) = FontFile.Read(path);
            if (bytes is null)
            {
                log.Write($"font: {problem}");
                if (path == requested) refused = problem;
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
            if (path == requested) refused = $"{path} is not a usable font: the font loader could not read it";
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
