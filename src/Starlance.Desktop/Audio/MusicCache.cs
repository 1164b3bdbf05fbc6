using System.Buffers.Binary;
using System.IO.Hashing;
using Starlance.Platform;

namespace Starlance.Desktop.Audio;

/// <summary>
/// The music loops kept in the data folder (cache/music_*.wav), so that the window plays each one from
/// its file, a small piece at a time, instead of holding every loop in memory, and a later start need
/// not make them again. Each file is a plain WAV of the loop's samples with one chunk of our own before
/// them: what made it (this program's build and the loop's name) and the samples' hash. A file that is
/// cut short, damaged, made by another build or of another kind is made over, never trusted.
/// </summary>
public sealed class MusicCache(string folder)
{
    private const int FormatVersion = 1;
    // "slmk": the chunk that names the maker; its body: version, key, the samples' hash.
    private static ReadOnlySpan<byte> MakerChunk => "slmk"u8;
    private const int MakerBody = 4 + 8 + 8;
    /// <summary>The header before the samples: RIFF, the format chunk, the maker's chunk, the data chunk's head.</summary>
    public const int HeaderBytes = 12 + 24 + 8 + MakerBody + 8;

    public string PathFor(string name) => Path.Combine(folder, name + ".wav");

    /// <summary>What makes a loop: the program's build (its notes are code) and the loop's name.</summary>
    public static ulong Key(string name)
    {
        var b = new byte[2 * 16 + 4 + 2 * name.Length];
        typeof(MusicCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(b);
        typeof(Vocabulary.ArtNames).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(b.AsSpan(16));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(32), FormatVersion);
        for (int i = 0; i < name.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36 + 2 * i), name[i]);
        return XxHash3.HashToUInt64(b);
    }

    /// <summary>The size of a kept loop of that many samples.</summary>
    public static int FileBytes(int samples) => HeaderBytes + 2 * samples;

    /// <summary>
    /// Whether the file kept for <paramref name="name"/> holds that loop, <paramref name="samples"/> long,
    /// whole; null when it does, else why not (null reason too when there is no file).
    /// <paramref name="room"/> is a buffer of at least <see cref="FileBytes"/> that the file is read into.
    /// </summary>
    public (bool Kept, string? Problem) Check(string name, int samples, Span<byte> room)
    {
        string path = PathFor(name);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            int expected = FileBytes(samples);
            if (length != expected) return (false, "it has another length");
            var bytes = room[..expected];
            if (RandomAccess.Read(file, bytes, 0) != expected) return (false, "it is cut short");
            Span<byte> head = stackalloc byte[HeaderBytes];
            WriteHeader(head, samples, Key(name), 0);
            // Everything but the samples' hash is known ahead.
            int sumAt = HeaderBytes - 8 - 8;
            if (!bytes[..sumAt].SequenceEqual(head[..sumAt]) || !bytes[(sumAt + 8)..HeaderBytes].SequenceEqual(head[(sumAt + 8)..]))
                return (false, "it was made by another build or is no kept music");
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(bytes[sumAt..]);
            if (XxHash3.HashToUInt64(bytes[HeaderBytes..]) != sum) return (false, "its samples are damaged");
            return (true, null);
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            return (false, e is FileNotFoundException or DirectoryNotFoundException ? null : e.Message);
        }
    }

    /// <summary>
    /// Keeps the loop whose 16-bit samples are <paramref name="samples"/> (a WAV's data) for
    /// <paramref name="name"/>: written aside and moved into place, so no start reads half a file.
    /// </summary>
    public void Write(string name, ReadOnlySpan<byte> samples)
    {
        string path = PathFor(name);
        Span<byte> head = stackalloc byte[HeaderBytes];
        WriteHeader(head, samples.Length / 2, Key(name), XxHash3.HashToUInt64(samples));
        Directory.CreateDirectory(folder);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(head);
                file.Write(samples);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (SettingsStore.IsFileError(e)) { }
            throw;
        }
    }

    // A 16-bit mono WAV's header at the game's rate, as Synth.WriteWav writes it, with the maker's chunk before the samples.
    private static void WriteHeader(Span<byte> into, int samples, ulong key, ulong sum)
    {
        int dataBytes = samples * 2;
        "RIFF"u8.CopyTo(into);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], Synth.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], Synth.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        MakerChunk.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], MakerBody);
        BinaryPrimitives.WriteInt32LittleEndian(into[44..], FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(into[48..], key);
        BinaryPrimitives.WriteUInt64LittleEndian(into[56..], sum);
        "data"u8.CopyTo(into[64..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[68..], dataBytes);
    }
}
