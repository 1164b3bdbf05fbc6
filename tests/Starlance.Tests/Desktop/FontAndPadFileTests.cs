/*
 * Checks the guards in front of two kinds of file: the system font that goes to a native loader
 * and the gamepad mapping list. The font cases take a real font of this machine, damage a copy in
 * Spoil, write it out and match the complaint from FontFile.Read. The pad cases put a file, a link
 * or nothing under the expected name, then look at both the text returned and the log. Each test
 * instance works in its own temporary folder, made in the constructor and deleted in Dispose.
 */
using System.Buffers.Binary;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Desktop.Systems;
using Starlance.Platform;
using Starlance.Tests.Platform;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where the system has no font to spoil.</summary>
public sealed class SystemFontTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// With Skip set, xunit reports the theory as skipped and does not run its cases, so the test
    /// body can rely on SystemFont being non-null.
    /// </summary>
    public SystemFontTheoryAttribute()
    {
        if (FontAndPadFileTests.SystemFont is null) Skip = "no system font here (apt-get install fonts-dejavu-core)";
    }
}

public sealed class FontAndPadFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so a fresh GUID gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-files-" + Guid.NewGuid().ToString("N"));

    public FontAndPadFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null when the search yields nothing. Each read runs the search again.
    /// </summary>
    public static string? SystemFont => FontSearch.Candidates().FirstOrDefault();

    /// <summary>A good font spoilt in one way.</summary>
    private static byte[] Spoil(string how, byte[] font)
    {
        // The table count is at offset 4, big-endian, and 16-byte directory entries follow the
        // 12-byte header. Entry returns where a tag's entry starts, not its table: the third entry
        // is at 12 + 16 * 2 = 44. The table's offset is at +8 in it. First throws if the font
        // lacks the tag.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int Entry(string tag) => Enumerable.Range(0, tables).Select(i => 12 + 16 * i)
            .First(e => System.Text.Encoding.ASCII.GetString(font, e, 4) == tag);
        var copy = (byte[])font.Clone();
        switch (how)
        {
            case "good": return copy;
            case "text": return "root:x:0:0:root:/root:/bin/bash\n"u8.ToArray();
            case "random": return Enumerable.Range(0, 2000).Select(i => (byte)new Random(7 + i).Next(256)).ToArray();
            case "bare header": return copy[..12];
            case "directory only": return copy[..(12 + 16 * tables)];
            case "cut in half": return copy[..(copy.Length / 2)];
            case "collection": "ttcf"u8.CopyTo(copy); return copy;
            case "table past the end":
                // An offset equal to the file's length puts even the table's first byte outside.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Entry("glyf") + 8), (uint)copy.Length);
                return copy;
            // Renaming the tag in place leaves the directory's size and the other entries as they
            // were.
            case "no character map":
                "xmap"u8.CopyTo(copy.AsSpan(Entry("cmap")));
                return copy;
            case "character map past its table":
            {
                int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(Entry("cmap") + 8));
                int maps = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(cmap + 2));
                // The 8-byte map records start at +4, with the offset in their last four bytes.
                // All are changed, so it does not matter which map the reader picks.
                for (int i = 0; i < maps; i++) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(cmap + 4 + 8 * i + 4), 0x7fff0000);
                return copy;
            }
            case "glyph past its table":
            {
                int head = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(Entry("head") + 8));
                int loca = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(Entry("loca") + 8));
                bool shortOffsets = BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(head + 50)) == 0;
                // The second loca entry ends glyph 0 and starts glyph 1. Short entries hold half
                // the offset, so 0xffff means byte 131070.
                if (shortOffsets) BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(loca + 2), 0xffff);
                else BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(loca + 4), 0x7fffffff);
                return copy;
            }
        }
        throw new ArgumentException(how);
    }

    [SystemFontTheory]
    [InlineData("good", null)]
    [InlineData("text", "not a TrueType or OpenType font")]
    [InlineData("random", "not a TrueType or OpenType font")]
    [InlineData("bare header", "table directory runs past the end")]
    [InlineData("directory only", "lies outside the file")]
    [InlineData("cut in half", "lies outside the file")]
    [InlineData("collection", "font collection")]
    [InlineData("table past the end", "'glyf' table lies outside the file")]
    [InlineData("no character map", "no 'cmap' table")]
    [InlineData("character map past its table", "lies outside its 'cmap' table")]
    [InlineData("glyph past its table", "lies outside its 'glyf' table")]
    public void A_font_is_looked_over_before_the_native_loader_sees_it(string how, string? problem)
    {
        var path = Path.Combine(_dir, "font.ttf");
        File.WriteAllBytes(path, Spoil(how, File.ReadAllBytes(SystemFont!)));
        var (bytes, said) = FontFile.Read(path);
        if (problem is null)
        {
            Assert.Null(said);
            Assert.NotNull(bytes);
            return;
        }
        Assert.Null(bytes);
        Assert.Contains(problem, said);
        Assert.Contains(path, said);
    }

    [Theory]
    [InlineData("too large", "more than the")]
    [InlineData("named pipe", "it is a named pipe")]
    [InlineData("link to a device", "it is a device")]
    [InlineData("link to a list", null)]
    [InlineData("missing", null)]
    public void The_pad_layout_file_is_read_only_when_it_is_a_regular_file_of_a_sensible_size(string kind, string? logged)
    {
        var path = Path.Combine(_dir, GamepadMappings.FileName);
        const string layout = "030000005e0400008e02000010010000,Pad,a:b0,platform:Linux,\n";
        switch (kind)
        {
            case "too large":
                // One byte over the limit, set without writing any content.
                using (var f = File.Create(path)) f.SetLength(GamepadMappings.MaxFileBytes + 1);
                break;
            case "link to a list":
                File.WriteAllText(path + ".elsewhere", layout);
                File.CreateSymbolicLink(path, path + ".elsewhere");
                break;
            case "missing": break;
            default: SettingsStoreTests.Plant(kind, path); break;
        }
        var log = new GameLog();
        var text = GamepadMappings.ReadFile(path, log);
        if (kind == "link to a list") Assert.Equal(layout, text);
        else Assert.Null(text);
        // A missing file is ordinary and stays silent, while a refused one leaves exactly one log
        // entry.
        if (logged is null) Assert.Empty(log.Recent);
        else Assert.Contains(logged, Assert.Single(log.Recent));
    }
}
