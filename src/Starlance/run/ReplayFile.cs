using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Starlance.State;

namespace Starlance.Run;

/// <summary>A file that is not a replay this game can read: damaged, cut short, or something else.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file. Layout, all integers little-endian:
///
///   "SLREPLAY"           8 bytes, says what the file is
///   format version       u16 (2)
///   chunks, each:        kind (1 byte: 'H' header, 'F' frames, 'T' trailer), u32 length unpacked,
///                        u32 length packed, that many bytes compressed with deflate, u32 CRC-32 of
///                        all of the chunk before it
///
/// One header chunk comes first, then the frame chunks in order, then one trailer chunk. The header
/// holds the game version, seed, level, ship, difficulty, pilot, advertising mode, the flags
/// invulnerable, developers' keys, score attack and advertising off, frame seconds, the game speed (percent), the stored values and the input before the first
/// frame; each frame chunk its frame count, the run's figures after its last frame (score, damage,
/// frames, game seconds) and its coded frames and digests (<see cref="ReplayFrames"/>); the trailer
/// what the run came to (outcome, score, damage, frames, game seconds). Numbers are LEB128 varints
/// (signed ones zig-zagged), texts a varint length and UTF-8.
///
/// A recording is written to disk chunk by chunk while it is played; a file that was cut off before
/// its trailer (a killed program) can still be finished from its last whole chunk.
/// </summary>
public static partial class ReplayFile
{
    public const int FormatVersion = 2;
    private static ReadOnlySpan<byte> Magic => "SLREPLAY"u8;
    internal const int PrefixBytes = 8 + 2;
    private const int ChunkHead = 1 + 4 + 4;
    internal const byte ChunkHeader = (byte)'H', ChunkFrames = (byte)'F', ChunkTrailer = (byte)'T';

    // Bounds that no real replay comes near, the same for the writer and the reader.
    public const int MaxText = ReplayFrames.MaxText;
    public const int MaxStoredValues = 4096;
    private const int MaxHeaderRawBytes = 12 << 20;

    private const byte FlagInvulnerable = 1, FlagDevKeys = 2, FlagScoreAttack = 4, FlagAdsOff = 8;

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>The whole file of <paramref name="replay"/>.</summary>
    public static byte[] Write(Replay replay)
    {
        if (replay.Encoded is { } done) return done;
        var file = new MemoryStream();
        WritePrefix(file);
        WriteChunk(file, ChunkHeader, HeaderRaw(replay.Header));
        foreach (var b in replay.Frames.Blocks) WriteChunk(file, ChunkFrames, BlockRaw(b));
        WriteChunk(file, ChunkTrailer, TrailerRaw(replay.Trailer));
        return file.ToArray();
    }

    /// <summary>The chunks of <paramref name="replay"/> before compression, in file order.</summary>
    internal static List<(byte Kind, byte[] Raw)> RawChunks(Replay replay)
    {
        var chunks = new List<(byte, byte[])> { (ChunkHeader, HeaderRaw(replay.Header)) };
        foreach (var b in replay.Frames.Blocks) chunks.Add((ChunkFrames, BlockRaw(b)));
        chunks.Add((ChunkTrailer, TrailerRaw(replay.Trailer)));
        return chunks;
    }

    /// <summary>A file of these chunks, each compressed and checksummed as the writer does.</summary>
    internal static byte[] FromChunks(IEnumerable<(byte Kind, byte[] Raw)> chunks)
    {
        var file = new MemoryStream();
        WritePrefix(file);
        foreach (var (kind, raw) in chunks) WriteChunk(file, kind, raw);
        return file.ToArray();
    }

    internal static void WritePrefix(Stream s)
    {
        s.Write(Magic);
        Span<byte> v = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(v, FormatVersion);
        s.Write(v);
    }

    internal static void WriteChunk(Stream s, byte kind, ReadOnlySpan<byte> raw) => new ChunkWriter().Write(s, kind, raw);

    /// <summary>Writes chunks with buffers of its own, used again for every chunk (the recorder writes one every 5 s).</summary>
    internal sealed class ChunkWriter
    {
        private readonly MemoryStream _packed = new();
        private readonly MemoryStream _raw = new();
        private readonly Crc32 _crc = new();

        public void Write(Stream s, byte kind, ReadOnlySpan<byte> raw)
        {
            _packed.SetLength(0);
            using (var d = new DeflateStream(_packed, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(raw);
            var packed = _packed.GetBuffer().AsSpan(0, (int)_packed.Length);
            Span<byte> head = stackalloc byte[ChunkHead];
            head[0] = kind;
            BinaryPrimitives.WriteUInt32LittleEndian(head[1..], (uint)raw.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head[5..], (uint)packed.Length);
            _crc.Reset();
            _crc.Append(head);
            _crc.Append(packed);
            Span<byte> crc = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(crc, _crc.GetCurrentHashAsUInt32());
            s.Write(head);
            s.Write(packed);
            s.Write(crc);
        }

        /// <summary>A frames chunk of <paramref name="b"/>.</summary>
        public void WriteBlock(Stream s, ReplayFrames.Block b)
        {
            _raw.SetLength(0);
            BlockRaw(_raw, b);
            Write(s, ChunkFrames, _raw.GetBuffer().AsSpan(0, (int)_raw.Length));
        }
    }

    internal static byte[] HeaderRaw(ReplayHeader h)
    {
        var raw = new MemoryStream();
        var w = new Writer(raw);
        w.Text(h.GameVersion);
        w.SVar(h.Seed);
        w.SVar(h.Level);
        w.SVar(h.Ship);
        w.Text(h.Difficulty);
        w.Text(h.Pilot);
        w.Text(h.Ads);
        w.Byte((byte)((h.Invulnerable ? FlagInvulnerable : 0) | (h.DevKeys ? FlagDevKeys : 0) | (h.ScoreAttack ? FlagScoreAttack : 0) | (h.AdsOff ? FlagAdsOff : 0)));
        w.Float(h.FrameSeconds);
        w.Byte((byte)h.GameSpeed);
        // What cannot be read back is never written (Fit has said what it leaves out).
        var progress = Fit(h.Progress, null);
        w.UVar((ulong)progress.Count);
        foreach (var v in progress)
        {
            w.Text(v.Key);
            if (v.Text is { } text)
            {
                w.Byte(1);
                w.Text(text);
            }
            else
            {
                w.Byte(0);
                w.SVar(v.Int);
            }
        }
        var b = h.Before;
        w.UVar(BitConverter.SingleToUInt32Bits(b.Pointer.X));
        w.UVar(BitConverter.SingleToUInt32Bits(b.Pointer.Y));
        w.Byte((byte)(b.PointerHeld ? 1 : 0));
        w.UVar(b.Keys);
        return raw.ToArray();
    }

    internal static byte[] BlockRaw(ReplayFrames.Block b)
    {
        var raw = new MemoryStream(b.Raw.Length + 32);
        BlockRaw(raw, b);
        return raw.ToArray();
    }

    private static void BlockRaw(MemoryStream raw, ReplayFrames.Block b)
    {
        var w = new Writer(raw);
        w.UVar((ulong)b.Frames);
        var f = b.Figures ?? new ReplayTrailer("", 0, 0, 0, 0);
        w.SVar(f.Score);
        w.Double(f.Damage);
        w.UVar((ulong)Math.Max(0, f.Frames));
        w.Double(f.GameSeconds);
        raw.Write(b.Raw, b.Start, b.Raw.Length - b.Start);
    }

    internal static byte[] TrailerRaw(ReplayTrailer t)
    {
        var raw = new MemoryStream();
        var w = new Writer(raw);
        w.Text(t.Outcome.Length <= 64 ? t.Outcome : "stopped");
        w.SVar(t.Score);
        w.Double(t.Damage);
        w.UVar((ulong)Math.Max(0, t.Frames));
        w.Double(t.GameSeconds);
        return raw.ToArray();
    }

    [GeneratedRegex("^(Lock_debug|Player|UnlockPlayer[2-6]|Gem|FirstScore|TotalScore|BestScore|Level[0-9]{1,4}|gameOpenCounter)$", RegexOptions.CultureInvariant)]
    private static partial Regex GameKey();

    /// <summary>
    /// The stored values a replay can hold: none with a key or text over <see cref="MaxText"/> bytes,
    /// at most <see cref="MaxStoredValues"/>, the game's own keys first. What is left out is said
    /// through <paramref name="leftOut"/>, once per value (a few lines, then a count).
    /// </summary>
    public static IReadOnlyList<StoredValue> Fit(IReadOnlyList<StoredValue> values, Action<string>? leftOut)
    {
        bool fits = values.Count <= MaxStoredValues;
        if (fits)
            foreach (var v in values)
                if (!TextFits(v.Key) || (v.Text is { } t && !TextFits(t))) { fits = false; break; }
        if (fits) return values;
        var kept = new List<StoredValue>();
        int dropped = 0;
        void Drop(string why)
        {
            if (++dropped <= 3) leftOut?.Invoke(why);
        }
        foreach (var v in values)
        {
            if (!TextFits(v.Key)) Drop($"the stored value '{Shorten(v.Key)}' has a key longer than {MaxText} bytes; the replay leaves it out");
            else if (v.Text is { } t && !TextFits(t)) Drop($"the stored value '{Shorten(v.Key)}' is longer than {MaxText} bytes; the replay leaves it out");
            else kept.Add(v);
        }
        if (kept.Count > MaxStoredValues)
        {
            var ordered = kept.Where(v => GameKey().IsMatch(v.Key)).Concat(kept.Where(v => !GameKey().IsMatch(v.Key))).ToList();
            foreach (var v in ordered.Skip(MaxStoredValues)) Drop($"the stored value '{Shorten(v.Key)}' is past the {MaxStoredValues} a replay keeps; the replay leaves it out");
            kept = ordered.Take(MaxStoredValues).ToList();
            kept.Sort((a, b) => StringComparer.Ordinal.Compare(a.Key, b.Key));
        }
        if (dropped > 3) leftOut?.Invoke($"the replay leaves out {dropped} stored values in all");
        return kept;
    }

    private static bool TextFits(string t) => t.Length <= MaxText / 3 || Encoding.UTF8.GetByteCount(t) <= MaxText;

    private static string Shorten(string t) => t.Length <= 40 ? t : t[..40] + "...";

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Reads a replay; anything that is not a whole, sound replay is a <see cref="ReplayFormatException"/>.</summary>
    public static Replay Read(ReadOnlySpan<byte> file) => Parse(file, cutShort: false)!;

    /// <summary>
    /// Reads a recording that may have been cut off (a killed program): its whole chunks up to the
    /// first that is torn or missing, finished as "stopped" with the figures of its last frames. Null
    /// when it holds no frames; a file that is no recording at all is a <see cref="ReplayFormatException"/>.
    /// </summary>
    public static Replay? ReadCutShort(ReadOnlySpan<byte> file) => Parse(file, cutShort: true);

    private static Replay? Parse(ReadOnlySpan<byte> file, bool cutShort)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a Starlance replay (it does not start with SLREPLAY)");
        if (file.Length < PrefixBytes) throw new ReplayFormatException("the replay is cut short");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (format != FormatVersion)
            throw new ReplayFormatException($"the replay is in format {format}; this game reads format {FormatVersion}");

        int at = PrefixBytes;
        ReplayHeader? header = null;
        var frames = new ReplayFrames();
        var blocks = new List<ReplayFrames.Block>();
        var check = new ReplayFrames.Cursor(blocks);
        long rawLeft = ReplayFrames.MaxRawBytes;
        ReplayTrailer? lastFigures = null;
        while (true)
        {
            if (at == file.Length)
            {
                if (cutShort && header is not null) break;
                throw new ReplayFormatException("the replay is cut short");
            }
            byte kind;
            byte[] raw;
            try { (kind, raw) = NextChunk(file, ref at, kind => kind == ChunkHeader ? MaxHeaderRawBytes : Math.Min(rawLeft, ReplayFrames.MaxBlockBytes) + 64); }
            catch (ReplayFormatException) when (cutShort && header is not null) { break; }
            try
            {
                if (header is null)
                {
                    if (kind != ChunkHeader) throw new ReplayFormatException("the replay does not start with its header");
                    header = ReadHeader(raw);
                    continue;
                }
                if (kind == ChunkFrames)
                {
                    var r = new Reader(raw);
                    long n = (long)r.UVar();
                    var figures = new ReplayTrailer("stopped", r.SVar32(), r.Double(), (long)r.UVar(), r.Double());
                    var block = new ReplayFrames.Block(raw, n, figures, r.Position);
                    rawLeft -= raw.Length;
                    if (rawLeft < 0) throw new ReplayFormatException("the replay is larger than any replay can be");
                    if (frames.LongCount + n > ReplayFrames.MaxFrames) throw new ReplayFormatException($"the replay claims more than {ReplayFrames.MaxFrames} frames");
                    blocks.Add(block);
                    while (check.Next(out _)) { }
                    if (check.Position != frames.LongCount + n) throw new ReplayFormatException("the replay's frames do not add up to its frame count");
                    frames.AddBlock(block, check.Last);
                    lastFigures = figures with { Frames = frames.LongCount };
                    continue;
                }
                if (kind != ChunkTrailer) throw new ReplayFormatException("the replay holds a chunk of a kind this game does not know");
                var tr = new Reader(raw);
                var trailer = new ReplayTrailer(tr.Text(), tr.SVar32(), tr.Double(), (long)tr.UVar(), tr.Double());
                if (!tr.AtEnd) throw new ReplayFormatException("the replay has data after its trailer");
                if (trailer.Frames != frames.LongCount) throw new ReplayFormatException("the replay's trailer does not agree with its frames");
                if (at != file.Length) throw new ReplayFormatException("the replay has bytes after its end");
                return new Replay(header, frames, trailer);
            }
            catch (Exception e) when (e is EndOfStreamException or OverflowException or DecoderFallbackException)
            {
                if (cutShort && header is not null && kind != ChunkHeader)
                {
                    blocks.RemoveRange(frames.Blocks.Count, blocks.Count - frames.Blocks.Count);
                    break;
                }
                throw new ReplayFormatException(e is EndOfStreamException ? "the replay is cut short" : $"the replay is damaged ({e.Message})");
            }
            catch (ReplayFormatException) when (cutShort && header is not null && kind != ChunkHeader)
            {
                // A torn last chunk: what came before it is the recording.
                blocks.RemoveRange(frames.Blocks.Count, blocks.Count - frames.Blocks.Count);
                break;
            }
        }
        if (frames.LongCount == 0) return null;
        return new Replay(header!, frames, lastFigures!);
    }

    // One chunk: its kind and its bytes unpacked, at most maxRaw(kind) of them (checked before they are unpacked).
    private static (byte Kind, byte[] Raw) NextChunk(ReadOnlySpan<byte> file, ref int at, Func<byte, long> maxRaw)
    {
        if (file.Length - at < ChunkHead + 4) throw new ReplayFormatException("the replay is cut short");
        byte kind = file[at];
        uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 1)..]);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 5)..]);
        if (length > file.Length - at - ChunkHead - 4) throw new ReplayFormatException("the replay is cut short");
        var chunk = file.Slice(at, ChunkHead + (int)length);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + ChunkHead + (int)length)..]);
        if (Crc32.HashToUInt32(chunk) != crc) throw new ReplayFormatException("the replay is damaged (its checksum does not match)");
        at += ChunkHead + (int)length + 4;
        if (rawLength > maxRaw(kind)) throw new ReplayFormatException("the replay is larger than any replay can be");
        var raw = new byte[rawLength];
        try
        {
            using var z = new DeflateStream(new MemoryStream(chunk[ChunkHead..].ToArray(), writable: false), CompressionMode.Decompress);
            z.ReadExactly(raw);
            Span<byte> more = stackalloc byte[1];
            if (z.Read(more) != 0) throw new ReplayFormatException("the replay is damaged (a chunk is longer than it says)");
            return (kind, raw);
        }
        catch (EndOfStreamException) { throw new ReplayFormatException("the replay is damaged (a chunk is shorter than it says)"); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ReplayFormatException($"the replay is damaged ({e.Message})");
        }
    }

    private static ReplayHeader ReadHeader(byte[] raw)
    {
        var r = new Reader(raw);
        var version = r.Text();
        int seed = r.SVar32(), level = r.SVar32(), ship = r.SVar32();
        var difficulty = r.Text();
        var pilot = r.Text();
        var ads = r.Text();
        byte flags = r.Byte();
        if ((flags & ~(FlagInvulnerable | FlagDevKeys | FlagScoreAttack | FlagAdsOff)) != 0) throw new ReplayFormatException("the replay's header has unknown flags");
        float frameSeconds = r.Float();
        if (!(frameSeconds > 0 && frameSeconds <= 1)) throw new ReplayFormatException("the replay's frame time is not a frame time");
        int gameSpeed = r.Byte();
        if (gameSpeed is < 50 or > 100) throw new ReplayFormatException($"the replay names game speed {gameSpeed} %, which the game does not have");
        if (level is not (>= 1 and <= 100 or Replay.EndlessLevel)) throw new ReplayFormatException($"the replay names level {level}, which the game does not have");
        if (ship is < 1 or > Fleet.Count) throw new ReplayFormatException($"the replay names ship {ship}, which the game does not have");
        if (!Difficulties.TryParse(difficulty, out _)) throw new ReplayFormatException($"the replay names difficulty '{difficulty}', which the game does not have");
        if (!GameOptions.TryParseAds(ads, out _)) throw new ReplayFormatException($"the replay names advertising mode '{ads}', which the game does not have");
        ulong n = r.UVar();
        if (n > MaxStoredValues) throw new ReplayFormatException("the replay holds too many stored values");
        var progress = new List<StoredValue>((int)n);
        for (ulong i = 0; i < n; i++)
        {
            var key = r.Text();
            progress.Add(r.Byte() switch
            {
                0 => new StoredValue(key, r.SVar32(), null),
                1 => new StoredValue(key, 0, r.Text()),
                _ => throw new ReplayFormatException("the replay's stored values are damaged"),
            });
        }
        var pointer = new Vector2(BitConverter.UInt32BitsToSingle(r.UVar32()), BitConverter.UInt32BitsToSingle(r.UVar32()));
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new ReplayFormatException("the replay's pointer is off the screen");
        byte held = r.Byte();
        if (held > 1) throw new ReplayFormatException("the replay's header is damaged");
        var before = new ReplayFrame(pointer, held == 1, r.UVar32());
        if (!r.AtEnd) throw new ReplayFormatException("the replay's header is damaged");
        return new ReplayHeader
        {
            GameVersion = version, Seed = seed, Level = level, Ship = ship, Difficulty = difficulty,
            Invulnerable = (flags & FlagInvulnerable) != 0, ScoreAttack = (flags & FlagScoreAttack) != 0, DevKeys = (flags & FlagDevKeys) != 0, Ads = ads, Pilot = pilot, FrameSeconds = frameSeconds, Progress = progress, Before = before,
            GameSpeed = gameSpeed, AdsOff = (flags & FlagAdsOff) != 0,
        };
    }

    // ---- the primitives -----------------------------------------------------------------------

    private readonly struct Writer(Stream s)
    {
        public void Byte(byte b) => s.WriteByte(b);

        public void UVar(ulong v) => ReplayFrames.WriteUVar(s, v);

        public void SVar(long v) => UVar((ulong)((v << 1) ^ (v >> 63)));

        public void Float(float f)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, f);
            s.Write(b);
        }

        public void Double(double d)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(b, d);
            s.Write(b);
        }

        public void Text(string t)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            // The header's own texts are the game's; a text that could not be read back is written empty.
            if (bytes.Length > MaxText) bytes = [];
            UVar((ulong)bytes.Length);
            s.Write(bytes);
        }
    }

    private sealed class Reader(byte[] raw)
    {
        private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        public int Position { get; private set; }

        public bool AtEnd => Position >= raw.Length;

        public byte Byte() => Position < raw.Length ? raw[Position++] : throw new EndOfStreamException();

        public ulong UVar()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                if (shift == 63 && b > 1) throw new OverflowException("a number in the replay is too large");
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new OverflowException("a number in the replay is too large");
        }

        public uint UVar32()
        {
            ulong v = UVar();
            return v <= uint.MaxValue ? (uint)v : throw new OverflowException("a number in the replay is too large");
        }

        public int SVar32()
        {
            ulong u = UVar();
            long v = (long)(u >> 1) ^ -(long)(u & 1);
            return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new OverflowException("a number in the replay is too large");
        }

        public float Float()
        {
            if (raw.Length - Position < 4) throw new EndOfStreamException();
            var f = BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(Position));
            Position += 4;
            return f;
        }

        public double Double()
        {
            if (raw.Length - Position < 8) throw new EndOfStreamException();
            var d = BinaryPrimitives.ReadDoubleLittleEndian(raw.AsSpan(Position));
            Position += 8;
            return d;
        }

        public string Text()
        {
            ulong n = UVar();
            if (n > MaxText) throw new ReplayFormatException("a text in the replay is too long");
            if ((ulong)(raw.Length - Position) < n) throw new EndOfStreamException();
            var s = Strict.GetString(raw, Position, (int)n);
            Position += (int)n;
            return s;
        }
    }
}
