/*
 * Checks the replay format from both sides: recordings must survive a write and a read, and
 * damaged input must end in a ReplayFormatException. Sample supplies one fixed replay, which the
 * round trip compares field by field and the damage tests alter. The generated tests go further
 * in, from arbitrary recorder input, through random bytes, to edited chunks packed into a file
 * again. ReadsOrRefuses is the rule for the random cases: a replay or that one exception passes,
 * and anything else fails the test.
 */
using System.IO.Compression;
using System.Numerics;
using CsCheck;
using Starlance.Run;

namespace Starlance.Tests.Replays;

/// <summary>The replay file: what goes in comes out, and nothing but a replay is read as one.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Mixes long runs of equal frames, short runs with a moving pointer, key bits and taps, so one
    /// replay exercises the different shapes of input. The loop adds runs of 1, 2 and 3 frames in
    /// turn, 600 in all; with 40 + 1 + 90 + 1 around them that makes 732 frames.
    /// </summary>
    internal static Replay Sample()
    {
        var frames = new ReplayFrames();
        var f = new ReplayFrame(new Vector2(0, -200), false, 0);
        frames.Add(f, 40);
        for (int i = 0; i < 300; i++)
        {
            f = f with { Pointer = new Vector2(MathF.Sin(i * 0.1f) * 180, -250 + i * 0.37f), PointerHeld = true };
            frames.Add(f, 1 + i % 3);
        }
        // These last three entries each derive from the loop's final f, which is not reassigned.
        // The pointer is therefore released for this one frame only and held again in the 91 that
        // follow.
        frames.Add(f with { PointerHeld = false, Keys = 1u << 11, Taps = ["Canvas/Pausebutton"] });
        frames.Add(f with { Keys = 0 }, 90);
        frames.Add(f with { Taps = ["Canvas/Pause-menu(Clone)/Resume", "Row#2/Button"] });
        var header = new ReplayHeader
        {
            Seed = -77, Level = 15, Ship = 4, Invulnerable = true, DevKeys = true, Ads = "slow", Difficulty = "normal",
            Progress = [new("FirstScore", 0, "done"), new("Gem", 140, null), new("Level14", 52000, null)],
            Before = new ReplayFrame(new Vector2(12.5f, -3), true, 1u << 13),
        };
        return new Replay(header, frames, new ReplayTrailer("won", 61200, 37.25, frames.LongCount, 74.81666666));
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var r = Sample();
        var back = ReplayFile.Read(ReplayFile.Write(r));
        // GameVersion and FrameSeconds are not set by Sample, so for these two the comparison
        // covers the header's own defaults.
        var (h, b) = (r.Header, back.Header);
        Assert.Equal((h.GameVersion, h.Seed, h.Level, h.Ship, h.Difficulty, h.Invulnerable, h.DevKeys, h.Ads, h.FrameSeconds),
            (b.GameVersion, b.Seed, b.Level, b.Ship, b.Difficulty, b.Invulnerable, b.DevKeys, b.Ads, b.FrameSeconds));
        Assert.Equal(h.Progress, b.Progress);
        Assert.Equal(h.Before, b.Before);
        Assert.Equal(r.Trailer, back.Trailer);
        Assert.Equal(r.Frames.Count, back.Frames.Count);
        var want = r.Frames.ToList();
        var got = back.Frames.ToList();
        for (int i = 0; i < want.Count; i++)
        {
            Assert.True(want[i].SameInput(got[i]), $"frame {i}");
            // Taps are compared apart from SameInput, and null counts as equal to an empty list.
            Assert.Equal(want[i].Taps ?? [], got[i].Taps ?? []);
        }
    }

    [Fact]
    public void Whatever_a_recording_is_fed_it_writes_a_file_that_reads_back_as_recorded()
    {
        // Any pointer (NaN and infinities too), keys, taps of any number and length, runs of all sizes:
        // the recorder keeps what a replay can hold, stops where it cannot, and the reader takes it all.
        var pointer = Gen.Select(Gen.Float, Gen.Float, Gen.Bool).Select((x, y, odd) => odd ? new Vector2(x, y) : new Vector2(MathF.Round(x % 300), MathF.Round(y % 500)));
        // Lengths up to 1100 characters here, and up to 70 taps a frame below, are meant to reach
        // past what the recorder accepts, so that its stopping is tested too.
        var tap = Gen.String[Gen.Char.AlphaNumeric, 1, 1100];
        // About four in five entries have no taps, and an empty array becomes null. The last
        // number is how many frames in a row repeat the entry, so a feed of 60 entries can reach
        // 24,000 frames.
        var frame = Gen.Select(pointer, Gen.Bool, Gen.UInt[0, 3], tap.Array[0, 70].Null(0.8), Gen.Int[1, 400])
            .Select((p, held, keys, taps, times) => (new ReplayFrame(p, held, keys, taps is { Length: > 0 } ? taps : null), times));
        frame.Array[0, 60].Sample(feed =>
        {
            var recorder = new ReplayRecorder();
            recorder.Begin(new ReplayHeader { Level = 3, Before = feed.Length > 0 ? feed[0].Item1 with { Taps = null } : default });
            var want = new List<ReplayFrame>();
            foreach (var (f, times) in feed)
                for (int i = 0; i < times && recorder.Recording; i++)
                {
                    recorder.Add(f, () => 42, () => new ReplayTrailer("stopped", 0, 0, 0, 0));
                    // Add may itself stop the recording. The frame it stopped on is not part of
                    // the file, so a frame is expected only if the recorder is still running
                    // afterwards.
                    if (recorder.Recording) want.Add(f);
                }
            // A recorder that stopped by itself has already closed its replay and holds it in
            // Last; otherwise it is ended here.
            var ended = recorder.Recording ? recorder.End(new ReplayTrailer("stopped", 1, 2, 0, 3))! : recorder.Last!;
            var back = ReplayFile.Read(ReplayFile.Write(ended));
            var got = back.Frames.ToList();
            Assert.Equal(want.Count, got.Count);
            for (int i = 0; i < want.Count; i++)
            {
                Assert.True(want[i].SameInput(got[i]), $"frame {i}");
                Assert.Equal(want[i].Taps ?? [], got[i].Taps ?? []);
            }
        }, iter: 300);
    }

    [Theory]
    [InlineData("empty", "not a Starlance replay")]
    [InlineData("foreign", "not a Starlance replay")]
    [InlineData("cut short", "cut short")]
    [InlineData("a byte changed", "checksum")]
    [InlineData("bytes after it", "after its end")]
    [InlineData("a later format", "format 9")]
    public void A_damaged_or_foreign_file_is_named_as_such(string damage, string message)
    {
        // The array is new for each case, so Flip and Set may change it in place. The last arm
        // serves "a later format": it writes 9 into the byte at index 8, and the message must then
        // name format 9.
        var b = ReplayFile.Write(Sample());
        byte[] file = damage switch
        {
            "empty" => [],
            "foreign" => "{\"Gem\": 5}"u8.ToArray(),
            "cut short" => b[..(b.Length / 2)],
            "a byte changed" => Flip(b, b.Length / 2),
            "bytes after it" => [.. b, 0],
            _ => Set(b, 8, 9),
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("brutal", "slow", "difficulty 'brutal'")]
    [InlineData("normal", "", "advertising mode ''")]
    public void A_header_naming_a_mode_the_game_lacks_is_refused(string difficulty, string ads, string message)
    {
        var r = Sample();
        var h = r.Header;
        // Frames, trailer and the other header values stay as in Sample, and each case has just
        // one bad mode, so the message must name that one.
        var odd = new ReplayHeader
        {
            Seed = h.Seed, Level = h.Level, Ship = h.Ship, Invulnerable = h.Invulnerable, DevKeys = h.DevKeys,
            Ads = ads, Difficulty = difficulty, Progress = h.Progress, Before = h.Before,
        };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(new Replay(odd, r.Frames, r.Trailer))));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Flipping a bit, unlike writing a fixed value, is certain to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { b[at] ^= 0x20; return b; }
    private static byte[] Set(byte[] b, int at, byte v) { b[at] = v; return b; }

    // Whatever the bytes, the reader answers with a replay or a ReplayFormatException, and soon.
    private static void ReadsOrRefuses(Action read)
    {
        try { read(); }
        catch (ReplayFormatException) { }
    }

    [Fact]
    public void Random_bytes_never_break_the_reader()
    {
        var good = ReplayFile.Write(Sample());
        Gen.Byte.Array[0, 400].Sample(b => ReadsOrRefuses(() => ReplayFile.Read(b)), iter: 3000);
        // Behind the right magic and format, so the checks past them are reached too.
        Gen.Byte.Array[0, 400].Sample(b => ReadsOrRefuses(() => ReplayFile.Read([.. good.AsSpan(0, 10), .. b])), iter: 3000);
    }

    [Fact]
    public void Mutated_chunks_never_break_the_reader()
    {
        // The checksums stop almost every damaged file at the door: fuzz what lies behind them, the
        // chunks' unpacked bytes (header, coded frames, trailer), as a damaged writer could get them wrong.
        var chunks = ReplayFile.RawChunks(Sample());
        var mutation = Gen.Select(Gen.Int[0, chunks.Count - 1], Gen.Int[0, 1 << 20], Gen.Byte, Gen.Int[0, 3]);
        mutation.Array[1, 8].Sample(edits =>
        {
            // Each sample edits its own copies. Edits to the shared arrays would carry over into
            // later samples, and CsCheck runs samples on several threads.
            var copy = chunks.Select(c => (c.Kind, (byte[])c.Raw.Clone())).ToList();
            foreach (var (which, where, value, kind) in edits)
            {
                var raw = copy[which].Item2;
                // An earlier cut at position 0 can leave a chunk empty, and the remainder below
                // would then divide by zero.
                if (raw.Length == 0) continue;
                int at = where % raw.Length;
                // Kind 3 cuts the chunk off at that position, kind 0 overwrites the byte, and 1
                // and 2 both flip one bit. With 300 bytes, where = 1000 gives position 100, and
                // value 11 flips bit 3, since 11 & 7 = 3.
                if (kind == 3) copy[which] = (copy[which].Kind, raw[..at]);
                else raw[at] = kind == 0 ? value : (byte)(raw[at] ^ (1 << (value & 7)));
            }
            var file = ReplayFile.FromChunks(copy);
            ReadsOrRefuses(() => ReplayFile.Read(file));
            // The reader for unfinished recordings gets the same file and is held to the same
            // rule.
            ReadsOrRefuses(() => ReplayFile.ReadCutShort(file));
        }, iter: 3000);
    }

    private static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }
}
