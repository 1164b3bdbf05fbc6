using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Starlance.Run;

/// <summary>
/// The frames of a replay and its digests, kept in their coded form (the bytes the file holds before
/// compression), in blocks of at most <see cref="BlockFrames"/> frames: a run costs about as much
/// memory as its file unpacked, and a file can never make it cost more than
/// <see cref="MaxRawBytes"/>. Frames are read back in order through a <see cref="Cursor"/>.
///
/// The code: each frame is a byte of what changed against the frame before (the pointer's x and y as
/// the XOR of their float bits, held, keys, taps), then those values; a 0 byte and a count stand for
/// that many more frames like the last (without its taps); a <see cref="DigestOp"/> byte and 8 bytes
/// are the digest of the game's state after the frame before it.
/// </summary>
public sealed class ReplayFrames : IEnumerable<ReplayFrame>
{
    /// <summary>A block is closed (and a recording's journal written) every 5 s of updates.</summary>
    public const int BlockFrames = 300;

    /// <summary>A digest of the game's state every second of updates.</summary>
    public const int DigestFrames = 60;

    /// <summary>The coded frames of one replay never pass this: the writer stops there, the reader refuses more.</summary>
    public const long MaxRawBytes = 32L << 20;

    /// <summary>A week of updates.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 24 * 7;

    /// <summary>A block is closed early when its code reaches this, so no chunk of a file unpacks to much.</summary>
    public const int BlockSoftBytes = 1 << 20;

    /// <summary>The most a block's code can hold: one frame past <see cref="BlockSoftBytes"/> and its digest.</summary>
    public const int MaxBlockBytes = 2 << 20;

    public const int MaxTaps = 64;
    public const int MaxText = 1024;

    internal const byte ChangedX = 1, ChangedY = 2, ChangedHeld = 4, ChangedKeys = 8, HasTaps = 16, FrameBits = 31;
    internal const byte DigestOp = 0x40;

    /// <summary>One closed block: its coded bytes (from <paramref name="Start"/> on), its frames, and the run's figures after its last frame.</summary>
    public sealed record Block(byte[] Raw, long Frames, ReplayTrailer? Figures, int Start = 0);

    private readonly List<Block> _blocks = new();
    private readonly MemoryStream _open = new();
    private long _openFrames;
    private long _pendingRepeats;
    private ReplayFrame _last;
    private long _count;
    private long _closedBytes;

    public int Count => checked((int)_count);

    public long LongCount => _count;

    /// <summary>Bytes of code so far, closed blocks and the open one.</summary>
    public long RawBytes => _closedBytes + _open.Length + (_pendingRepeats > 0 ? 11 : 0);

    public IReadOnlyList<Block> Blocks => _blocks;

    /// <summary>Frames not yet in a closed block.</summary>
    public long OpenFrames => _openFrames;

    /// <summary>Bytes of code in the open block.</summary>
    public long OpenBytes => _open.Length;

    /// <summary>The frames so far, as they are now, apart from these (which may go on growing).</summary>
    public ReplayFrames Snapshot()
    {
        var copy = new ReplayFrames();
        foreach (var b in _blocks) copy.AddBlock(b, _last);
        if (_openFrames > 0 || _open.Length > 0)
        {
            var raw = new MemoryStream();
            raw.Write(_open.GetBuffer(), 0, (int)_open.Length);
            if (_pendingRepeats > 0)
            {
                raw.WriteByte(0);
                WriteUVar(raw, (ulong)_pendingRepeats);
            }
            copy.AddBlock(new Block(raw.ToArray(), _openFrames, null), _last);
        }
        return copy;
    }

    /// <summary>Whether <paramref name="frame"/> can be stored (a reader takes a pointer on the screen, at most so many taps, of so many bytes).</summary>
    public static bool Fits(in ReplayFrame frame)
    {
        if (!float.IsFinite(frame.Pointer.X) || !float.IsFinite(frame.Pointer.Y)) return false;
        if (frame.Taps is not { } taps) return true;
        if (taps.Length > MaxTaps) return false;
        foreach (var t in taps)
            if (Encoding.UTF8.GetByteCount(t) > MaxText) return false;
        return true;
    }

    public void Add(in ReplayFrame frame, long times = 1)
    {
        if (times <= 0) return;
        if (frame.Taps is { Length: > 0 })
        {
            FlushRepeats();
            WriteFrame(frame);
            _count++;
            _openFrames++;
            if (_open.Length >= BlockSoftBytes + BlockSoftBytes / 2) CloseBlock();
            Add(frame with { Taps = null }, times - 1);
            return;
        }
        if (frame.SameInput(_last)) _pendingRepeats += times;
        else
        {
            FlushRepeats();
            WriteFrame(frame);
            _pendingRepeats = times - 1;
        }
        _count += times;
        _openFrames += times;
        if (_open.Length >= BlockSoftBytes + BlockSoftBytes / 2) CloseBlock();
    }

    /// <summary>The game's state after the last frame added.</summary>
    public void AddDigest(ulong digest)
    {
        FlushRepeats();
        _open.WriteByte(DigestOp);
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, digest);
        _open.Write(b);
    }

    /// <summary>Closes the open block (if it holds anything); <paramref name="figures"/> are the run's figures now.</summary>
    public Block? CloseBlock(ReplayTrailer? figures = null)
    {
        FlushRepeats();
        if (_open.Length == 0 && _openFrames == 0) return null;
        var block = new Block(_open.ToArray(), _openFrames, figures);
        _blocks.Add(block);
        _closedBytes += block.Raw.Length;
        _open.SetLength(0);
        _openFrames = 0;
        return block;
    }

    /// <summary>Adds a block read from a file (already checked by a <see cref="Cursor"/>).</summary>
    internal void AddBlock(Block block, in ReplayFrame last)
    {
        _blocks.Add(block);
        _closedBytes += block.Raw.Length - block.Start;
        _count += block.Frames;
        _last = last;
    }

    private void FlushRepeats()
    {
        if (_pendingRepeats <= 0) return;
        _open.WriteByte(0);
        WriteUVar(_open, (ulong)_pendingRepeats);
        _pendingRepeats = 0;
    }

    private void WriteFrame(in ReplayFrame f)
    {
        uint x = BitConverter.SingleToUInt32Bits(f.Pointer.X), y = BitConverter.SingleToUInt32Bits(f.Pointer.Y);
        uint px = BitConverter.SingleToUInt32Bits(_last.Pointer.X), py = BitConverter.SingleToUInt32Bits(_last.Pointer.Y);
        byte op = 0;
        if (x != px) op |= ChangedX;
        if (y != py) op |= ChangedY;
        if (f.PointerHeld != _last.PointerHeld) op |= ChangedHeld;
        if (f.Keys != _last.Keys) op |= ChangedKeys;
        if (f.Taps is { Length: > 0 }) op |= HasTaps;
        // A frame like the one before still needs a byte of its own: held "changed" to what it was.
        if (op == 0) op = ChangedHeld;
        _open.WriteByte(op);
        if ((op & ChangedX) != 0) WriteUVar(_open, x ^ px);
        if ((op & ChangedY) != 0) WriteUVar(_open, y ^ py);
        if ((op & ChangedHeld) != 0) _open.WriteByte((byte)(f.PointerHeld ? 1 : 0));
        if ((op & ChangedKeys) != 0) WriteUVar(_open, f.Keys);
        if ((op & HasTaps) != 0)
        {
            WriteUVar(_open, (ulong)f.Taps!.Length);
            foreach (var t in f.Taps)
            {
                var bytes = Encoding.UTF8.GetBytes(t);
                WriteUVar(_open, (ulong)bytes.Length);
                _open.Write(bytes);
            }
        }
        _last = f with { Taps = null };
    }

    internal static void WriteUVar(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    /// <summary>Reads the frames from the first (the code starts from no input at all).</summary>
    public Cursor Read() => new(_blocks);

    public IEnumerator<ReplayFrame> GetEnumerator()
    {
        var c = Read();
        while (c.Next(out var f)) yield return f;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Reads coded frames in order, one block after another; anything that is not sound code is a
    /// <see cref="ReplayFormatException"/>. The blocks are read as they are, nothing is copied.
    /// </summary>
    public sealed class Cursor
    {
        private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        private readonly IReadOnlyList<Block> _blocks;
        private int _block;
        private int _at;
        private long _repeats;
        private long _blockFramesLeft;
        private bool _entered;
        private ReplayFrame _last;

        internal Cursor(IReadOnlyList<Block> blocks)
        {
            _blocks = blocks;
        }

        /// <summary>Frames read so far.</summary>
        public long Position { get; private set; }

        /// <summary>The last frame read (without its taps).</summary>
        public ReplayFrame Last => _last;

        public bool Next(out ReplayFrame frame)
        {
            while (true)
            {
                if (_repeats > 0)
                {
                    _repeats--;
                    return Took(out frame, _last);
                }
                if (!HasByte())
                {
                    frame = default;
                    return false;
                }
                byte op = Byte();
                if (op == 0)
                {
                    ulong more = UVar();
                    if (more == 0 || more > (ulong)_blockFramesLeft) throw new ReplayFormatException("the replay's frames do not add up to its frame count");
                    _repeats = (long)more - 1;
                    return Took(out frame, _last);
                }
                if (op == DigestOp)
                {
                    Skip(8);
                    continue;
                }
                var f = ReadFrame(op);
                return Took(out frame, f);
            }
        }

        /// <summary>When a digest follows the frame last read, takes it.</summary>
        public bool TakeDigest(out ulong digest)
        {
            digest = 0;
            if (_repeats > 0 || !HasByte() || Peek() != DigestOp) return false;
            Byte();
            Span<byte> b = stackalloc byte[8];
            for (int i = 0; i < 8; i++) b[i] = Byte();
            digest = BinaryPrimitives.ReadUInt64LittleEndian(b);
            return true;
        }

        private bool Took(out ReplayFrame frame, in ReplayFrame f)
        {
            if (_blockFramesLeft <= 0) throw new ReplayFormatException("the replay's frames do not add up to its frame count");
            _blockFramesLeft--;
            Position++;
            frame = f;
            return true;
        }

        // Past the end of a block only when all its frames were read: the counts must agree.
        private bool HasByte()
        {
            while (_block < _blocks.Count)
            {
                if (!_entered)
                {
                    _blockFramesLeft = _blocks[_block].Frames;
                    _at = _blocks[_block].Start;
                    _entered = true;
                }
                if (_at < _blocks[_block].Raw.Length) return true;
                if (_blockFramesLeft != 0) throw new ReplayFormatException("the replay's frames do not add up to its frame count");
                _block++;
                _entered = false;
            }
            return false;
        }

        private byte Peek() => _blocks[_block].Raw[_at];

        private byte Byte()
        {
            var raw = _blocks[_block].Raw;
            if (_at >= raw.Length) throw new ReplayFormatException("the replay's frames are cut short");
            return raw[_at++];
        }

        private void Skip(int n)
        {
            if (_at + n > _blocks[_block].Raw.Length) throw new ReplayFormatException("the replay's frames are cut short");
            _at += n;
        }

        private ulong UVar()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                if (shift == 63 && b > 1) break;
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException("a number in the replay is too large");
        }

        private uint UVar32()
        {
            ulong v = UVar();
            return v <= uint.MaxValue ? (uint)v : throw new ReplayFormatException("a number in the replay is too large");
        }

        private ReplayFrame ReadFrame(byte op)
        {
            if ((op & ~FrameBits) != 0) throw new ReplayFormatException("the replay's frames are damaged");
            uint x = BitConverter.SingleToUInt32Bits(_last.Pointer.X), y = BitConverter.SingleToUInt32Bits(_last.Pointer.Y);
            bool held = _last.PointerHeld;
            uint keys = _last.Keys;
            string[]? taps = null;
            if ((op & ChangedX) != 0) x ^= UVar32();
            if ((op & ChangedY) != 0) y ^= UVar32();
            if ((op & ChangedHeld) != 0)
            {
                byte b = Byte();
                if (b > 1) throw new ReplayFormatException("the replay's frames are damaged");
                held = b == 1;
            }
            if ((op & ChangedKeys) != 0) keys = UVar32();
            if ((op & HasTaps) != 0)
            {
                ulong n = UVar();
                if (n == 0 || n > MaxTaps) throw new ReplayFormatException("the replay's taps are damaged");
                taps = new string[n];
                for (int i = 0; i < taps.Length; i++)
                {
                    ulong len = UVar();
                    var raw = _blocks[_block].Raw;
                    if (len > MaxText || _at + (long)len > raw.Length) throw new ReplayFormatException("a text in the replay is too long");
                    try { taps[i] = Strict.GetString(raw, _at, (int)len); }
                    catch (DecoderFallbackException) { throw new ReplayFormatException("the replay's taps are damaged"); }
                    _at += (int)len;
                }
            }
            var pointer = new Vector2(BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y));
            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new ReplayFormatException("the replay's pointer is off the screen");
            _last = new ReplayFrame(pointer, held, keys);
            return _last with { Taps = taps };
        }
    }
}
