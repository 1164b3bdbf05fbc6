/*
 * Checks the generated pictures and sounds that are kept on disk for reuse: the mip chain, the
 * kept atlas sheet and its packing, the WAV encoding and the kept music loops. Both caches are
 * tested alike: write, read back and compare with the source, then damage the bytes on disk and
 * expect a refusal with a reason, whereas a missing file is refused without one. A slow test runs
 * the real window on a damaged art file. KeptArtTests and KeptMusicTests each write under a
 * temporary folder and delete it in Dispose.
 */
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;

namespace Starlance.Tests.Desktop;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 1088, 12)]
    [InlineData(6, 3, 3)] // 6x3, 3x1, 1x1
    [InlineData(1, 5, 3)] // 1x5, 1x2, 1x1
    public void A_chain_holds_every_level_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        long bytes = 0;
        // Walks the levels by hand, halving each side, rounding down and stopping at 1. For 6 x 3
        // that is 18 + 3 + 1 = 22 pixels, so 88 bytes at four per pixel and 44 at two.
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += (long)w * h * 4;
        Assert.Equal(bytes, MipChain.ChainBytes(width, height));
        Assert.Equal(bytes / 2, MipChain.ChainBytes(width, height, pixelBytes: 2));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_one_above_and_an_odd_edge_is_left_out()
    {
        // 3 x 2 pixels of two channels: the third column has no partner at the next level.
        byte[] pixels =
        [
            10, 0, 20, 255, 250, 250,
            11, 1, 21, 254, 250, 250,
        ];
        using var chain = MipChain.FromPixels(pixels, 3, 2, pixelBytes: 2);
        Assert.Equal(2, chain.Levels);
        // Six pixels of two bytes fill the first 12 bytes. The single pixel of the next level
        // follows directly in the same buffer.
        Assert.Equal(pixels, chain.All[..12].ToArray());
        // rows first: ((10+20+1)/2 + (11+21+1)/2 + 1)/2 = 16, ((0+255+1)/2 + (1+254+1)/2 + 1)/2 = 128
        Assert.Equal(new byte[] { 16, 128 }, chain.All[12..].ToArray());
    }
}

public class KeptArtTests : IDisposable
{
    /// <summary>
    /// No test creates this folder, so ArtCache.Write has to make the missing folders itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-art-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, ArtCache.FolderName, ArtCache.FileName);

    public void Dispose()
    {
        // The packing test writes nothing, so the folder may not exist. The exception for that is
        // an IOException and is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A small sheet with something in every pixel, its levels made.
    private static MipChain Sheet(int width, int height, int seed)
    {
        // Only the top level gets random bytes. MakeLevels must come after, as it derives the
        // smaller levels from them. The fixed seed makes the sheet repeatable, and the caller
        // disposes the chain.
        var chain = MipChain.Empty(width, height);
        var rng = new Random(seed);
        rng.NextBytes(chain.All[..(width * height * 4)]);
        chain.MakeLevels();
        return chain;
    }

    [Fact]
    public void Kept_art_reads_back_byte_for_byte_and_only_for_its_own_build_font_and_size()
    {
        ulong key = ArtCache.Key(fontHash: 7, 512, 320);
        using var sheet = Sheet(512, 320, seed: 1);
        ArtCache.Write(FilePath, key, sheet);

        var (read, problem) = ArtCache.Read(FilePath, key, 512, 320);
        Assert.Null(problem);
        // All covers the whole chain, so the smaller levels must come back intact too, not just
        // the top one.
        using (read)
            Assert.True(read!.All.SequenceEqual(sheet.All));

        Assert.NotEqual(key, ArtCache.Key(fontHash: 8, 512, 320));
        Assert.Null(ArtCache.Read(FilePath, ArtCache.Key(fontHash: 8, 512, 320), 512, 320).Chain);
        // The right key with another height is still refused: a matching key alone is not enough.
        Assert.Null(ArtCache.Read(FilePath, key, 512, 384).Chain);
        Assert.Equal((null, null), ArtCache.Read(Path.Combine(_dir, "none.bin"), key, 512, 320)); // no file: nothing to say
    }

    /// <summary>
    /// Each name is turned into actual damage by the switch in the test, so a name added here needs
    /// an arm there or the case throws.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "cut short", "a pixel changed", "header changed", "empty", "not kept art", "longer" };

    // Whatever happened to the file, it is turned down with a reason, never trusted and never a crash.
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_kept_art_is_turned_down(string damage)
    {
        ulong key = ArtCache.Key(fontHash: 7, 256, 192);
        using (var sheet = Sheet(256, 192, seed: 2)) ArtCache.Write(FilePath, key, sheet);
        var bytes = File.ReadAllBytes(FilePath);
        // A changed pixel leaves the length and the start of the file intact, so it has to be
        // noticed from the contents. The single extra byte of "longer" means that the length must
        // match exactly.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "a pixel changed" => Flip(bytes, bytes.Length - 100),
            "header changed" => Flip(bytes, 30),
            "empty" => [],
            "not kept art" => "{\"just\": \"json\"}"u8.ToArray(),
            "longer" => [.. bytes, 0],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(FilePath, bytes);

        var (chain, problem) = ArtCache.Read(FilePath, key, 256, 192);
        Assert.Null(chain);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // XOR with a non-zero value changes the byte whatever it held, so the damage can't come
        // out equal to the original. The array is altered in place.
        bytes[at] ^= 0x5A;
        return bytes;
    }

    [Fact]
    public void The_kept_sheet_holds_every_image_apart_and_inside_it()
    {
        var (cells, height) = AtlasPacker.PackKept(ArtCatalog.Entries, Atlas.KeptWidth);
        // The size the atlas announces must agree with what the packer used, or cells could fall
        // outside the sheet.
        Assert.Equal((Atlas.KeptWidth, height), Atlas.SheetSize(halved: true));
        Assert.Equal(Atlas.SheetWidth, Atlas.SheetSize(halved: false).Width);
        Assert.True(height % 64 == 0 && height <= 4096, $"kept sheet height {height}");
        foreach (var e in ArtCatalog.Entries)
        {
            var c = cells[e.Name];
            // Halved images keep exactly half their painted cell, which starts on an even pixel.
            Assert.Equal((e.Width / e.Reduction, e.Height / e.Reduction), (c.Width, c.Height));
            // Width, height and border must divide without remainder, or the integer division
            // above would silently drop a pixel.
            Assert.True(e.Width % e.Reduction == 0 && e.Height % e.Reduction == 0 && e.Border % e.Reduction == 0, e.Name);
            // The gap is also kept towards the sheet's four edges, not only between cells.
            Assert.True(c.X >= AtlasPacker.Gap && c.Y >= AtlasPacker.Gap && c.X + c.Width + AtlasPacker.Gap <= Atlas.KeptWidth && c.Y + c.Height + AtlasPacker.Gap <= height, e.Name);
        }
        // The full-size packing must start cells on even pixels. A cell starting at x = 5 would
        // share the halved pixel made from 4 and 5 with its gap.
        var painted = AtlasPacker.Pack(ArtCatalog.Entries, Atlas.SheetWidth).Cells;
        Assert.All(ArtCatalog.Entries, e => Assert.True(painted[e.Name].X % 2 == 0 && painted[e.Name].Y % 2 == 0, e.Name));
        var list = cells.Values.ToList();
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
            {
                var (a, b) = (list[i], list[j]);
                // Two cells are apart when one lies wholly to one side of the other, gap included,
                // on either axis. Starting j at i + 1 tests each pair once.
                Assert.True(a.X + a.Width + AtlasPacker.Gap <= b.X || b.X + b.Width + AtlasPacker.Gap <= a.X
                    || a.Y + a.Height + AtlasPacker.Gap <= b.Y || b.Y + b.Height + AtlasPacker.Gap <= a.Y, $"cells {a} and {b} touch");
            }
    }
}

public class WavTests
{
    [Fact]
    public void A_wav_file_is_sixteen_bit_mono_pcm_with_clamped_rounded_samples()
    {
        var wav = Synth.Wav([0f, 0.5f, -1f, 2f, -0.00001f], rate: 22050);
        Assert.Equal(Synth.WavBytes(5), wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size counts what follows its own first 8 bytes: 36 bytes of header and five
        // samples of two bytes.
        Assert.Equal(36 + 10, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // In file order: format chunk size 16, format 1 for PCM, one channel, the rate, 22050 * 2
        // = 44100 bytes per second, 2 bytes per block and 16 bits per sample.
        Assert.Equal((16, 1, 1, 22050, 44100, 2, 16), (BitConverter.ToInt32(wav, 16), BitConverter.ToInt16(wav, 20), BitConverter.ToInt16(wav, 22),
            BitConverter.ToInt32(wav, 24), BitConverter.ToInt32(wav, 28), BitConverter.ToInt16(wav, 32), BitConverter.ToInt16(wav, 34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        short[] samples = [.. Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i))];
        // Full scale is 32767: 0.5 gives 16383.5, rounded to 16384, and 2 is clamped to 1 first.
        // -1 gives -32767, not -32768, and -0.00001 gives about -0.33, which rounds to 0.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, samples);
    }
}

// The window with a damaged file of kept art: it paints the art anew, shows it and keeps it whole.
[Trait("Category", "Slow")]
public class KeptArtWindowTest
{
    [XvfbTheory]
    [InlineData("--seconds 2")]
    public void A_damaged_file_of_kept_art_is_painted_over(string run)
    {
        var (_, _, colours) = WindowSmokeTest.RunWindow(run,
            prepare: data =>
            {
                Directory.CreateDirectory(Path.Combine(data, ArtCache.FolderName));
                // The planted text starts with the same eight letters as kept art, so a look at
                // the signature alone would let it through.
                File.WriteAllBytes(Path.Combine(data, ArtCache.FolderName, ArtCache.FileName), "STARLART and then nothing"u8.ToArray());
            },
            check: data =>
            {
                var kept = File.ReadAllBytes(Path.Combine(data, ArtCache.FolderName, ArtCache.FileName));
                // The signature stood in the planted file too, so it is the length that shows a
                // new write: 25 bytes before, over 100,000 after.
                Assert.True(kept.Length > 100_000 && kept.AsSpan(0, 8).SequenceEqual("STARLART"u8), $"the art was not kept again ({kept.Length} bytes)");
                Assert.Contains("was not used", File.ReadAllText(Path.Combine(data, "starlance.log")));
            });
        Assert.True(colours >= 24, $"the screenshot looks blank: only {colours} distinct colours");
    }
}

public class KeptMusicTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-music-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A made loop's samples, as its WAV holds them.
    private static (byte[] Samples, int Count) Loop(string name)
    {
        // MusicCache.Write takes bare samples, so the 44-byte WAV header is cut off. Two bytes
        // make one sample, hence the halved count.
        var wav = Synth.Wav(Synth.Music(name)!);
        return (wav[44..], (wav.Length - 44) / 2);
    }

    [Fact]
    public void A_kept_loop_is_a_wav_the_native_reader_plays_as_the_made_loop_and_only_for_its_own_name()
    {
        var kept = new MusicCache(_dir);
        var (samples, count) = Loop(Synth.MusicNames[0]);
        kept.Write(Synth.MusicNames[0], samples);
        // The buffer handed to Check has the length of the whole kept file, header included, which
        // FileBytes works out from the sample count.
        var room = new byte[MusicCache.FileBytes(count)];
        Assert.Equal((true, null), kept.Check(Synth.MusicNames[0], count, room));

        // The native library reads past the chunk of our own to the very samples made.
        var wave = Raylib_cs.Raylib.LoadWave(kept.PathFor(Synth.MusicNames[0]));
        // The wave's samples lie in native memory, so they are copied out before the finally block
        // frees them, even when an assertion fails.
        try
        {
            Assert.Equal(((uint)count, (uint)Synth.Rate, 16u, 1u), (wave.SampleCount, wave.SampleRate, wave.SampleSize, wave.Channels));
            // The wave's samples, reached without unsafe code: its data pointer follows the four counts.
            var head = System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref wave, 1));
            var read = new byte[samples.Length];
            // The four 32-bit counts fill the first 16 bytes, so the pointer starts at byte 16.
            // Reading it as eight bytes relies on a 64-bit process.
            System.Runtime.InteropServices.Marshal.Copy((IntPtr)BitConverter.ToInt64(head[16..]), read, 0, read.Length);
            Assert.Equal(samples, read);
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }

        // Another loop's name, or no file at all: not kept (no file says nothing).
        File.Copy(kept.PathFor(Synth.MusicNames[0]), kept.PathFor(Synth.MusicNames[1]));
        // The copied file is intact and the count fits it, so only the name can turn it down.
        var (other, why) = kept.Check(Synth.MusicNames[1], count, room);
        Assert.False(other);
        Assert.False(string.IsNullOrEmpty(why));
        // The third loop was never written: the answer is false with no reason, unlike for the
        // copy above.
        Assert.Equal((false, null), kept.Check(Synth.MusicNames[2], Synth.MusicSamples(Synth.MusicNames[2]), new byte[MusicCache.FileBytes(Synth.MusicSamples(Synth.MusicNames[2]))]));
        Assert.NotEqual(MusicCache.Key(Synth.MusicNames[0]), MusicCache.Key(Synth.MusicNames[1]));
    }

    public static TheoryData<string> Damage() => new() { "cut short", "a sample changed", "header changed", "empty", "a plain wav", "longer" };

    // Whatever happened to the file, it is made over with a reason, never played.
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_loop_is_turned_down(string damage)
    {
        var kept = new MusicCache(_dir);
        string name = Synth.MusicNames[3];
        var (samples, count) = Loop(name);
        kept.Write(name, samples);
        var bytes = File.ReadAllBytes(kept.PathFor(name));
        // "a plain wav" pads an ordinary WAV with HeaderBytes - 44 zeros, which brings it to the
        // length of a kept file, so the length cannot give it away.
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "a sample changed" => Flip(bytes, bytes.Length - 100),
            "header changed" => Flip(bytes, 50),
            "empty" => [],
            "a plain wav" => [.. Synth.Wav(Synth.Music(name)!), .. new byte[MusicCache.HeaderBytes - 44]], // right length, no maker
            "longer" => [.. bytes, 0],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(kept.PathFor(name), bytes);

        var (ok, problem) = kept.Check(name, count, new byte[MusicCache.FileBytes(count)]);
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x5A;
        return bytes;
    }
}
