using System.Buffers.Binary;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Looks a font file over before the native font loader sees it: that loader trusts every offset in
/// the file, and a truncated or foreign file makes it read outside its memory and take the process
/// down. Checked: the kind of file, the table directory, that the tables the loader needs are there
/// and lie inside the file, and the offsets within them that it follows.
/// </summary>
public static class FontFile
{
    /// <summary>The largest font read: the biggest system fonts (whole Asian scripts) are a few tens of MB.</summary>
    public const long MaxBytes = 50_000_000;

    /// <summary>The bytes of a font the loader can take, or one line on what is wrong with it.</summary>
    public static (byte[]? Bytes, string? Problem) Read(string path)
    {
        var read = SafeFile.Read(path, MaxBytes, followLinks: true);
        if (read.Bytes is null)
            return (null, read.Failure == ReadFailure.Missing ? $"no font file at '{path}'" : $"{path} cannot be used: {read.Problem}");
        return Check(read.Bytes) is { } problem ? (null, $"{path} is not a usable font: {problem}") : (read.Bytes, null);
    }

    /// <summary>Null for a font the loader can take; else what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"it is too short to be a font ({data.Length} bytes)";
        uint kind = U32(data, 0);
        bool cff = kind == 0x4F54544F; // "OTTO": outlines in a CFF table
        if (kind == 0x74746366) return "it is a font collection (.ttc); give a single font";
        if (kind is 0x774F4646 or 0x774F4632) return "it is a web font (WOFF); give a TrueType or OpenType file";
        if (kind is not (0x00010000 or 0x74727565) && !cff) return "it is not a TrueType or OpenType font";
        int count = U16(data, 4);
        if (count == 0) return "it has no tables";
        if (12L + 16L * count > data.Length) return "its table directory runs past the end of the file (cut short?)";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int entry = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(entry, 4));
            long offset = U32(data, entry + 8), length = U32(data, entry + 12);
            if (offset + length > data.Length) return $"its '{tag.TrimEnd()}' table lies outside the file (cut short?)";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var need in cff ? new[] { "cmap", "head", "hhea", "hmtx", "maxp", "CFF " } : new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(need)) return $"it has no '{need.TrimEnd()}' table";

        var head = tables["head"];
        if (head.Length < 54) return "its 'head' table is too short";
        int locaFormat = (short)U16(data, head.Offset + 50);
        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "its 'maxp' table is too short";
        int glyphs = U16(data, maxp.Offset + 4);
        if (glyphs == 0) return "it has no glyphs";
        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its 'hhea' table is too short";
        int metrics = U16(data, hhea.Offset + 34);
        if (metrics == 0 || tables["hmtx"].Length < 4L * metrics + 2L * Math.Max(0, glyphs - metrics)) return "its 'hmtx' table is shorter than its glyphs need";

        if (!cff)
        {
            if (locaFormat is not (0 or 1)) return "its 'head' table gives an unknown 'loca' format";
            var loca = tables["loca"];
            int step = locaFormat == 0 ? 2 : 4;
            if (loca.Length < (long)(glyphs + 1) * step) return "its 'loca' table is shorter than its glyphs need";
            long glyf = tables["glyf"].Length;
            for (int g = 0; g <= glyphs; g++)
            {
                long at = step == 2 ? U16(data, loca.Offset + 2 * g) * 2L : U32(data, loca.Offset + 4 * g);
                if (at > glyf) return $"glyph {g} lies outside its 'glyf' table";
            }
        }
        return CheckCharacterMap(data, tables["cmap"]);
    }

    // The maps the loader takes (Unicode, or Microsoft's Unicode encodings), in the formats it reads.
    private static string? CheckCharacterMap(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is too short";
        int maps = U16(data, cmap.Offset + 2);
        if (4L + 8L * maps > cmap.Length) return "its 'cmap' table is shorter than its list of maps";
        int usable = 0;
        for (int i = 0; i < maps; i++)
        {
            int record = cmap.Offset + 4 + 8 * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            long offset = U32(data, record + 4);
            long left = cmap.Length - offset;
            if (offset + 4 > cmap.Length) return "a character map lies outside its 'cmap' table";
            int at = cmap.Offset + (int)offset;
            int format = U16(data, at);
            long needs = format switch
            {
                0 => 262,
                4 => left >= 8 ? 16L + 4L * U16(data, at + 6) : long.MaxValue,
                6 => left >= 10 ? 10L + 2L * U16(data, at + 8) : long.MaxValue,
                12 or 13 => left >= 16 ? 16L + 12L * U32(data, at + 12) : long.MaxValue,
                _ => -1,
            };
            if (needs < 0) return $"its character map is of a format ({format}) the game cannot read";
            if (needs > left) return "a character map runs past the end of its 'cmap' table";
            usable++;
        }
        return usable == 0 ? "it has no Unicode character map" : null;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
