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
    public static Font Load(string? requested, GameLog log, out string? refused) => Finish(PrepareNow(requested), log, out refused);

    /// <summary>
    /// The part of loading that needs no window (finding the font, drawing its glyphs, packing them in one
    /// image), started on another thread so that it runs while the window opens; <see cref="Finish"/> makes
    /// the texture once the window is there.
    /// </summary>
    public static Task<Prepared> Prepare(string? requested) => Task.Run(() => PrepareNow(requested));

    /// <summary>A font's glyphs and their packed image, not yet a texture; what the search found on the way.</summary>
    public sealed unsafe class Prepared
    {
        internal readonly List<string> Lines = new();
        /// <summary>The font file's bytes hashed (0 for the built-in font): what the painted art depends on.</summary>
        public ulong Hash { get; internal set; }
        internal string? Refused;
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Art.MipChain? Chain; // the packed glyphs with their smaller levels
        internal PixelFormat Format;
        internal int Count;
    }

    private static unsafe Prepared PrepareNow(string? requested)
    {
        var p = new Prepared();
        var codepoints = Codepoints();
        foreach (var path in Candidates(requested))
        {
            // Looked over first: the native loader crashes on a file that is cut short or no font at all.
            var (bytes, problem) = FontFile.Read(path);
            if (bytes is null)
            {
                p.Lines.Add($"font: {problem}");
                if (path == requested) p.Refused = problem;
                continue;
            }
            // What the native loader does for a TrueType file, up to the texture.
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs is not null)
            {
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
                int pixelBytes = image.Format switch { PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedR8G8B8A8 => 4, _ => 0 };
                if (image.Data is not null && recs is not null && pixelBytes != 0)
                {
                    // The smaller levels are made here, off the window's thread: a software driver
                    // takes a quarter of a second over them.
                    // Only the rows the glyphs fill are kept: the packer's square leaves the bottom empty.
                    int used = 0;
                    for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
                    int rows = Math.Clamp((used + 63) / 64 * 64, 1, image.Height);
                    p.Chain = Art.MipChain.FromPixels((byte*)image.Data, image.Width, rows, pixelBytes);
                    p.Format = image.Format;
                    Raylib.UnloadImage(image);
                    p.Glyphs = glyphs;
                    p.Recs = recs;
                    p.Count = codepoints.Length;
                    p.Hash = System.IO.Hashing.XxHash3.HashToUInt64(bytes);
                    return p;
                }
                if (image.Data is not null) Raylib.UnloadImage(image);
                if (recs is not null) Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            p.Lines.Add($"font: {path} is not a usable TrueType font");
            if (path == requested) p.Refused = $"{path} is not a usable font: the font loader could not read it";
        }
        return p;
    }

    // The native loader's own padding around each glyph in the packed image.
    private const int GlyphPadding = 4;

    /// <summary>Needs the window: the prepared glyphs become the font's texture (or the built-in font stands in).</summary>
    public static unsafe Font Finish(Prepared p, GameLog log, out string? refused)
    {
        refused = p.Refused;
        foreach (var line in p.Lines) log.Write(line);
        if (p.Glyphs is not null)
        {
            var chain = p.Chain!;
            uint id = Rlgl.LoadTexture(chain.Data, chain.Width, chain.Height, p.Format, chain.Levels);
            var texture = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = p.Format };
            chain.Dispose();
            if (texture.Id != 0)
            {
                // Each glyph's own image: drawing text takes the texture alone.
                for (int i = 0; i < p.Count; i++)
                {
                    Raylib.UnloadImage(p.Glyphs[i].Image);
                    p.Glyphs[i].Image = default;
                }
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                return new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = p.Count,
                    GlyphPadding = GlyphPadding,
                    Texture = texture,
                    Recs = p.Recs,
                    Glyphs = p.Glyphs,
                };
            }
            Raylib.MemFree(p.Recs);
            Raylib.UnloadFontData(p.Glyphs, p.Count);
            log.Write("font: its glyphs could not be made a texture");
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
