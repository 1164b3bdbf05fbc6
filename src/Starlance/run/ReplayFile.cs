using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Starlance.State;

namespace Starlance.Run;

/// <summary>A file that is not a replay this game can read: damaged, cut short, or something else.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file. Layout, all integers little-endian:
///
///   "SLREPLAY"           8 bytes, says what the file is
///   format version       u16 (1)
///   body length          u32, bytes of the compressed body
///   body                 deflate-compressed (below)
///   CRC-32               u32, of everything before it
///
/// The body: the header (game version, seed, level, ship, difficulty, pilot, advertising mode, the flags
/// invulnerable and developers' keys, frame seconds, the
/// stored values, the input before the first frame), the frame count and the frames, then the trailer
/// (outcome, score, damage, frames, game seconds). Numbers are LEB128 varints (signed ones zig-zagged),
/// texts a varint length and UTF-8. Each frame is coded against the one before it: a byte of what
/// changed, then the pointer's x and y as the XOR of their float bits with the last ones, the held
/// keys and the taps; a 0 byte and a count stand for that many frames with nothing new.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;

    /// <summary>The header's stored values carry the game speed under this key (absent: full speed).</summary>
    public const string GameSpeedKey = "~GameSpeed";

    /// <summary>Likewise the advertising turned off by the player (absent: on).</summary>
    public const string AdsOffKey = "~AdsOff";
    private static ReadOnlySpan<byte> Magic => "SLREPLAY"u8;
    private const int PrefixBytes = 8 + 2 + 4;

    // Bounds that no real replay comes near; a file past them is not one.
    private const int MaxBodyBytes = 64 << 20;
    private const int MaxText = 1024;
    private const int MaxStoredValues = 4096;
    private const int MaxTaps = 64;
    private const long MaxFrames = 60L * 60 * 60 * 24 * 7;

    private const byte FlagInvulnerable = 1, FlagDevKeys = 2;
    private const byte ChangedX = 1, ChangedY = 2, ChangedHeld = 4, ChangedKeys = 8, HasTaps = 16, KnownBits = 31;

    public static byte[] Write(Replay replay)
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(RawBody(replay));
        var file = new byte[PrefixBytes + body.Length + 4];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)body.Length);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(file.AsSpan(PrefixBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.HashToUInt32(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    /// <summary>The body before compression.</summary>
    internal static byte[] RawBody(Replay replay)
    {
        var raw = new MemoryStream();
        {
            var w = new Writer(raw);
            WriteHeader(w, replay.Header);
            var frames = replay.Frames;
            w.UVar((ulong)frames.LongCount);
            var prev = replay.Header.Before;
            for (int i = 0; i < frames.RunCount; i++)
            {
                var (f, length) = frames.Run(i);
                WriteFrame(w, f, prev);
                if (length > 1)
                {
                    w.Byte(0);
                    w.UVar((ulong)(length - 1));
                }
                prev = f;
            }
            var t = replay.Trailer;
            w.Text(t.Outcome);
            w.SVar(t.Score);
            w.Double(t.Damage);
            w.UVar((ulong)t.Frames);
            w.Double(t.GameSeconds);
        }
        return raw.ToArray();
    }

    /// <summary>Reads a replay; anything that is not a whole, sound replay is a <see cref="ReplayFormatException"/>.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a Starlance replay (it does not start with SLREPLAY)");
        if (file.Length < PrefixBytes + 4) throw new ReplayFormatException("the replay is cut short");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (format != FormatVersion)
            throw new ReplayFormatException($"the replay is in format {format}; this game reads format {FormatVersion}");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[10..]);
        long expected = PrefixBytes + (long)length + 4;
        if (file.Length < expected) throw new ReplayFormatException("the replay is cut short");
        if (file.Length > expected) throw new ReplayFormatException("the replay has bytes after its end");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]);
        if (Crc32.HashToUInt32(file[..^4]) != crc) throw new ReplayFormatException("the replay is damaged (its checksum does not match)");
        return ReadBody(file.Slice(PrefixBytes, (int)length).ToArray());
    }

    /// <summary>The compressed body alone (the checksum already passed): the part that a damaged writer could still get wrong.</summary>
    internal static Replay ReadBody(byte[] compressed)
    {
        try
        {
            using var z = new BufferedStream(new DeflateStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress));
            var r = new Reader(z, MaxBodyBytes);
            var header = ReadHeader(r);
            long count = (long)r.UVar();
            if (count > MaxFrames) throw new ReplayFormatException($"the replay claims {count} frames");
            var frames = new ReplayFrames();
            var prev = header.Before;
            while (frames.LongCount < count)
            {
                byte op = r.Byte();
                if (op == 0)
                {
                    if (frames.LongCount == 0 || prev.Taps is not null) throw new ReplayFormatException("the replay repeats a frame it cannot repeat");
                    ulong more = r.UVar();
                    if (more == 0 || more > (ulong)(count - frames.LongCount))
                        throw new ReplayFormatException("the replay's frames do not add up to its frame count");
                    frames.Add(prev, (long)more);
                    continue;
                }
                prev = ReadFrame(r, op, prev);
                frames.Add(prev);
            }
            var trailer = new ReplayTrailer(r.Text(), r.SVar32(), r.Double(), (long)r.UVar(), r.Double());
            if (trailer.Frames != count) throw new ReplayFormatException("the replay's trailer does not agree with its frames");
            if (!r.AtEnd()) throw new ReplayFormatException("the replay has data after its trailer");
            return new Replay(header, frames, trailer);
        }
        catch (ReplayFormatException) { throw; }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or OverflowException or DecoderFallbackException or IOException)
        {
            throw new ReplayFormatException(e is EndOfStreamException ? "the replay is cut short" : $"the replay is damaged ({e.Message})");
        }
    }

    // ---- header and frames ------------------------------------------------------------------

    private static void WriteHeader(Writer w, ReplayHeader h)
    {
        w.Text(h.GameVersion);
        w.SVar(h.Seed);
        w.SVar(h.Level);
        w.SVar(h.Ship);
        w.Text(h.Difficulty);
        w.Text(h.Pilot);
        w.Text(h.Ads);
        w.Byte((byte)((h.Invulnerable ? FlagInvulnerable : 0) | (h.DevKeys ? FlagDevKeys : 0)));
        w.Float(h.FrameSeconds);
        // The game speed rides with the stored values under a key no store uses, so the format stays as it is.
        var values = new List<StoredValue>(h.Progress);
        if (h.GameSpeed != 100) values.Add(new StoredValue(GameSpeedKey, h.GameSpeed, null));
        if (h.AdsOff) values.Add(new StoredValue(AdsOffKey, 1, null));
        w.UVar((ulong)values.Count);
        foreach (var v in values)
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
        WriteFrame(w, h.Before, default, whole: true);
    }

    private static ReplayHeader ReadHeader(Reader r)
    {
        var version = r.Text();
        int seed = r.SVar32(), level = r.SVar32(), ship = r.SVar32();
        var difficulty = r.Text();
        var pilot = r.Text();
        var ads = r.Text();
        byte flags = r.Byte();
        if ((flags & ~(FlagInvulnerable | FlagDevKeys)) != 0) throw new ReplayFormatException("the replay's header has unknown flags");
        float frameSeconds = r.Float();
        if (!(frameSeconds > 0 && frameSeconds <= 1)) throw new ReplayFormatException("the replay's frame time is not a frame time");
        if (level is not (>= 1 and <= 100 or Replay.EndlessLevel)) throw new ReplayFormatException($"the replay names level {level}, which the game does not have");
        if (ship is < 1 or > 6) throw new ReplayFormatException($"the replay names ship {ship}, which the game does not have");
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
        int gameSpeed = 100;
        int at = progress.FindIndex(v => v.Key == GameSpeedKey && !v.IsText);
        if (at >= 0)
        {
            gameSpeed = progress[at].Int;
            progress.RemoveAt(at);
            if (gameSpeed is < 50 or > 100) throw new ReplayFormatException($"the replay names game speed {gameSpeed} %, which the game does not have");
        }
        int off = progress.FindIndex(v => v.Key == AdsOffKey && !v.IsText);
        bool adsOff = off >= 0 && progress[off].Int != 0;
        if (off >= 0) progress.RemoveAt(off);
        byte op = r.Byte();
        var before = ReadFrame(r, op, default);
        if (before.Taps is not null) throw new ReplayFormatException("the replay's header holds taps");
        return new ReplayHeader
        {
            GameVersion = version, Seed = seed, Level = level, Ship = ship, Difficulty = difficulty,
            Invulnerable = (flags & FlagInvulnerable) != 0, DevKeys = (flags & FlagDevKeys) != 0, Ads = ads, Pilot = pilot, FrameSeconds = frameSeconds, Progress = progress, Before = before,
            GameSpeed = gameSpeed, AdsOff = adsOff,
        };
    }

    private static void WriteFrame(Writer w, in ReplayFrame f, in ReplayFrame prev, bool whole = false)
    {
        uint x = BitConverter.SingleToUInt32Bits(f.Pointer.X), y = BitConverter.SingleToUInt32Bits(f.Pointer.Y);
        uint px = BitConverter.SingleToUInt32Bits(prev.Pointer.X), py = BitConverter.SingleToUInt32Bits(prev.Pointer.Y);
        byte op = 0;
        if (whole || x != px) op |= ChangedX;
        if (whole || y != py) op |= ChangedY;
        if (whole || f.PointerHeld != prev.PointerHeld) op |= ChangedHeld;
        if (whole || f.Keys != prev.Keys) op |= ChangedKeys;
        if (f.Taps is { Length: > 0 }) op |= HasTaps;
        // A frame like the one before still needs a byte of its own: held "changed" to what it was.
        if (op == 0) op = ChangedHeld;
        w.Byte(op);
        if ((op & ChangedX) != 0) w.UVar(x ^ px);
        if ((op & ChangedY) != 0) w.UVar(y ^ py);
        if ((op & ChangedHeld) != 0) w.Byte((byte)(f.PointerHeld ? 1 : 0));
        if ((op & ChangedKeys) != 0) w.UVar(f.Keys);
        if ((op & HasTaps) != 0)
        {
            w.UVar((ulong)f.Taps!.Length);
            foreach (var t in f.Taps) w.Text(t);
        }
    }

    private static ReplayFrame ReadFrame(Reader r, byte op, in ReplayFrame prev)
    {
        if ((op & ~KnownBits) != 0 || op == 0) throw new ReplayFormatException("the replay's frames are damaged");
        uint x = BitConverter.SingleToUInt32Bits(prev.Pointer.X), y = BitConverter.SingleToUInt32Bits(prev.Pointer.Y);
        bool held = prev.PointerHeld;
        uint keys = prev.Keys;
        string[]? taps = null;
        if ((op & ChangedX) != 0) x ^= r.UVar32();
        if ((op & ChangedY) != 0) y ^= r.UVar32();
        if ((op & ChangedHeld) != 0)
        {
            byte b = r.Byte();
            if (b > 1) throw new ReplayFormatException("the replay's frames are damaged");
            held = b == 1;
        }
        if ((op & ChangedKeys) != 0) keys = r.UVar32();
        if ((op & HasTaps) != 0)
        {
            ulong n = r.UVar();
            if (n == 0 || n > MaxTaps) throw new ReplayFormatException("the replay's taps are damaged");
            taps = new string[n];
            for (int i = 0; i < taps.Length; i++) taps[i] = r.Text();
        }
        var pointer = new Vector2(BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y));
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new ReplayFormatException("the replay's pointer is off the screen");
        return new ReplayFrame(pointer, held, keys, taps);
    }

    // ---- the primitives -----------------------------------------------------------------------

    private readonly struct Writer(Stream s)
    {
        public void Byte(byte b) => s.WriteByte(b);

        public void UVar(ulong v)
        {
            while (v >= 0x80)
            {
                s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            s.WriteByte((byte)v);
        }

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
            if (bytes.Length > MaxText) throw new ArgumentException($"a replay text is longer than {MaxText} bytes");
            UVar((ulong)bytes.Length);
            s.Write(bytes);
        }
    }

    private sealed class Reader(Stream s, int limit)
    {
        private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        private int _read;

        public byte Byte()
        {
            if (++_read > limit) throw new ReplayFormatException("the replay is larger than any replay can be");
            int b = s.ReadByte();
            if (b < 0) throw new EndOfStreamException();
            return (byte)b;
        }

        public bool AtEnd() => s.ReadByte() < 0;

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
            Span<byte> b = stackalloc byte[4];
            for (int i = 0; i < 4; i++) b[i] = Byte();
            return BinaryPrimitives.ReadSingleLittleEndian(b);
        }

        public double Double()
        {
            Span<byte> b = stackalloc byte[8];
            for (int i = 0; i < 8; i++) b[i] = Byte();
            return BinaryPrimitives.ReadDoubleLittleEndian(b);
        }

        public string Text()
        {
            ulong n = UVar();
            if (n > MaxText) throw new ReplayFormatException("a text in the replay is too long");
            var bytes = new byte[n];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = Byte();
            return Strict.GetString(bytes);
        }
    }
}
