using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using K4os.Compression.LZ4;
using Starlance.Platform;

namespace Starlance.Desktop.Art;

/// <summary>
/// The painted atlas kept in the data folder (cache/atlas.bin), so that a later start uploads it instead
/// of painting it again. The file names what it was painted by (this program's build and the font), so a
/// new version or another font paints anew; a file that is cut short, damaged or of another kind is
/// painted over, never trusted. It is read on a worker thread while the window opens.
/// </summary>
public sealed unsafe class ArtCache
{
    public const string FolderName = "cache";
    public const string FileName = "atlas.bin";
    /// <summary>The whole sheet, kept by a start on a big screen.</summary>
    public const string WholeFileName = "atlas-whole.bin";
    private const int FormatVersion = 1;
    private const int ChunkBytes = 4 << 20;
    private const int MaxSide = 16384;
    private static ReadOnlySpan<byte> Magic => "STARLART"u8;
    // magic, version, key, width, height, levels, bytes, chunks
    private const int FixedHeader = 8 + 4 + 8 + 4 + 4 + 4 + 8 + 4;
    private const int ChunkEntry = 4 + 4 + 8;

    private readonly string _folder;
    private readonly Func<bool> _writable;
    private readonly Task<ulong> _fontHash;
    private readonly Task<(MipChain? Chain, string? Problem)> _load;
    private Thread? _writer;

    /// <summary>
    /// Starts reading the kept halved sheet (what most screens show) once the font is known: its file is
    /// part of what the art was painted with. <paramref name="size"/> gives a sheet's size, halved or whole;
    /// <paramref name="writable"/> is asked when the art is to be kept.
    /// </summary>
    public ArtCache(string folder, Func<bool> writable, Task<ulong> fontHash, Func<bool, (int Width, int Height)> size)
    {
        _folder = folder;
        _writable = writable;
        _fontHash = fontHash;
        _size = size;
        _load = fontHash.ContinueWith(t => t.IsCompletedSuccessfully ? ReadKept(true, t.Result) : (null, "the font could not be read"));
    }

    private readonly Func<bool, (int Width, int Height)> _size;

    public string PathFor(bool halved) => Path.Combine(_folder, halved ? FileName : WholeFileName);

    private (MipChain?, string?) ReadKept(bool halved, ulong fontHash)
    {
        var (w, h) = _size(halved);
        return Read(PathFor(halved), Key(fontHash, w, h), w, h);
    }

    /// <summary>What a start paints from: the program's build, the font's bytes and the sheet's size.</summary>
    public static ulong Key(ulong fontHash, int width, int height)
    {
        Span<byte> b = stackalloc byte[3 * 16 + 8 + 8 + 4];
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(b);
        typeof(Vocabulary.ArtNames).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(b[16..]);
        typeof(Raylib_cs.Raylib).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(b[32..]);
        BinaryPrimitives.WriteUInt64LittleEndian(b[48..], fontHash);
        BinaryPrimitives.WriteInt32LittleEndian(b[56..], width);
        BinaryPrimitives.WriteInt32LittleEndian(b[60..], height);
        BinaryPrimitives.WriteInt32LittleEndian(b[64..], FormatVersion);
        return XxHash3.HashToUInt64(b);
    }

    /// <summary>The kept art of that sheet, or null (and why, for the log) when there is none that fits.</summary>
    public (MipChain? Chain, string? Problem) Take(bool halved)
    {
        if (halved) return _load.GetAwaiter().GetResult();
        try { _fontHash.Wait(); }
        catch (AggregateException) { return (null, "the font could not be read"); }
        return ReadKept(false, _fontHash.Result);
    }

    /// <summary>Keeps the freshly painted art for the next start, on a thread of its own; the chain is freed after.</summary>
    public void Save(MipChain chain, bool halved, GameLog log)
    {
        if (!_writable() || !_fontHash.IsCompletedSuccessfully)
        {
            chain.Dispose();
            return;
        }
        string path = PathFor(halved);
        ulong key = Key(_fontHash.Result, chain.Width, chain.Height);
        // Not a background thread: a short run still finishes writing before the process ends.
        _writer = new Thread(() =>
        {
            try { Write(path, key, chain); }
            catch (Exception e) when (SettingsStore.IsFileError(e))
            {
                log.Write($"art: could not keep the painted art in {path}: {e.Message}");
            }
            finally
            {
                chain.Dispose();
                Systems.NativeHeap.GiveBack();
            }
        })
        { Name = "art cache writer", Priority = ThreadPriority.BelowNormal };
        _writer.Start();
    }

    /// <summary>Waits for a write that is under way (tests and tools).</summary>
    public void WaitForWrite() => _writer?.Join();

    /// <summary>The chain kept at <paramref name="path"/> if it is whole and was made for <paramref name="key"/> at that size; else null and why (null for no file).</summary>
    public static (MipChain? Chain, string? Problem) Read(string path, ulong key, int width, int height)
    {
        MipChain? chain = null;
        byte* packed = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (length < FixedHeader + 8) return (null, "it is too short");
            Span<byte> head = stackalloc byte[FixedHeader];
            if (RandomAccess.Read(file, head, 0) != FixedHeader || !head[..8].SequenceEqual(Magic)) return (null, "it is not kept art");
            if (BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != FormatVersion) return (null, "it is of another version");
            if (BinaryPrimitives.ReadUInt64LittleEndian(head[12..]) != key) return (null, "it was painted by another build or font");
            int w = BinaryPrimitives.ReadInt32LittleEndian(head[20..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(head[24..]);
            int levels = BinaryPrimitives.ReadInt32LittleEndian(head[28..]);
            long bytes = BinaryPrimitives.ReadInt64LittleEndian(head[32..]);
            int chunks = BinaryPrimitives.ReadInt32LittleEndian(head[40..]);
            if (w != width || h != height || w > MaxSide || h > MaxSide) return (null, "it has another size");
            if (levels != MipChain.LevelCount(w, h) || bytes != MipChain.ChainBytes(w, h)) return (null, "its levels do not add up");
            if (chunks != (int)((bytes + ChunkBytes - 1) / ChunkBytes)) return (null, "its parts do not add up");
            var table = new byte[chunks * ChunkEntry + 8];
            if (RandomAccess.Read(file, table, FixedHeader) != table.Length) return (null, "it is cut short");
            var whole = new byte[FixedHeader + chunks * ChunkEntry];
            head.CopyTo(whole);
            table.AsSpan(0, chunks * ChunkEntry).CopyTo(whole.AsSpan(FixedHeader));
            if (XxHash3.HashToUInt64(whole) != BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(chunks * ChunkEntry))) return (null, "its header is damaged");
            var offsets = new long[chunks];
            long at = 0;
            for (int i = 0; i < chunks; i++)
            {
                int raw = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(i * ChunkEntry));
                int size = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(i * ChunkEntry + 4));
                long expected = Math.Min(ChunkBytes, bytes - (long)i * ChunkBytes);
                if (raw != expected || size <= 0 || size > LZ4Codec.MaximumOutputSize(ChunkBytes)) return (null, "its parts are damaged");
                offsets[i] = at;
                at += size;
            }
            long dataStart = FixedHeader + table.Length;
            if (dataStart + at != length) return (null, "it is cut short or too long");
            packed = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, at));
            if (RandomAccess.Read(file, new Span<byte>(packed, checked((int)at)), dataStart) != at) return (null, "it is cut short");
            chain = MipChain.Empty(w, h);
            var pk = (IntPtr)packed;
            var dst = (IntPtr)chain.Data;
            int bad = 0;
            Parallel.For(0, chunks, i =>
            {
                int raw = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(i * ChunkEntry));
                int size = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(i * ChunkEntry + 4));
                ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(i * ChunkEntry + 8));
                var into = new Span<byte>((byte*)dst + (long)i * ChunkBytes, raw);
                int got = LZ4Codec.Decode(new ReadOnlySpan<byte>((byte*)pk + offsets[i], size), into);
                if (got != raw || XxHash3.HashToUInt64(into) != sum) Interlocked.Exchange(ref bad, 1);
            });
            if (bad != 0) return (null, "its pixels are damaged");
            var ok = chain;
            chain = null;
            return (ok, null);
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            return (null, e is FileNotFoundException or DirectoryNotFoundException ? null : e.Message);
        }
        finally
        {
            chain?.Dispose();
            if (packed is not null) NativeMemory.Free(packed);
        }
    }

    /// <summary>Keeps <paramref name="chain"/> at <paramref name="path"/>, written aside and moved into place.</summary>
    public static void Write(string path, ulong key, MipChain chain)
    {
        long bytes = chain.Bytes;
        int chunks = (int)((bytes + ChunkBytes - 1) / ChunkBytes);
        int room = LZ4Codec.MaximumOutputSize(ChunkBytes);
        byte* packed = (byte*)NativeMemory.Alloc((nuint)((long)room * chunks));
        try
        {
            var sizes = new int[chunks];
            var sums = new ulong[chunks];
            var pk = (IntPtr)packed;
            var src = (IntPtr)chain.Data;
            Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
            {
                int raw = (int)Math.Min(ChunkBytes, bytes - (long)i * ChunkBytes);
                var from = new ReadOnlySpan<byte>((byte*)src + (long)i * ChunkBytes, raw);
                sums[i] = XxHash3.HashToUInt64(from);
                sizes[i] = LZ4Codec.Encode(from, new Span<byte>((byte*)pk + (long)i * room, room), LZ4Level.L00_FAST);
            });
            var head = new byte[FixedHeader + chunks * ChunkEntry + 8];
            Magic.CopyTo(head);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), FormatVersion);
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(12), key);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(20), chain.Width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), chain.Height);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(28), chain.Levels);
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(32), bytes);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(40), chunks);
            for (int i = 0; i < chunks; i++)
            {
                int raw = (int)Math.Min(ChunkBytes, bytes - (long)i * ChunkBytes);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(FixedHeader + i * ChunkEntry), raw);
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(FixedHeader + i * ChunkEntry + 4), sizes[i]);
                BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(FixedHeader + i * ChunkEntry + 8), sums[i]);
            }
            int tableEnd = FixedHeader + chunks * ChunkEntry;
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(tableEnd), XxHash3.HashToUInt64(head.AsSpan(0, tableEnd)));

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written aside and moved into place: a start never reads half a file, and two games at
            // once each write their own.
            string temp = $"{path}.{Environment.ProcessId}.tmp";
            try
            {
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(head);
                    for (int i = 0; i < chunks; i++) file.Write(new ReadOnlySpan<byte>((byte*)pk + (long)i * room, sizes[i]));
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (Exception e) when (SettingsStore.IsFileError(e)) { }
                throw;
            }
        }
        finally { NativeMemory.Free(packed); }
    }
}
