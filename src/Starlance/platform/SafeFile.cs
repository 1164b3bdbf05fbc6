using System.Runtime.InteropServices;

namespace Starlance.Platform;

/// <summary>What a name in a folder is, looked at without following a link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Pipe, Device, Socket, Other }

/// <summary>What <see cref="SafeFile.Read"/> found when it could not hand back the bytes.</summary>
public enum ReadFailure { None, Missing, NotRegular, TooLarge, Unreadable }

/// <summary>The bytes of a file, or why there are none (a line that names the file and the reason).</summary>
public sealed record FileRead(byte[]? Bytes, ReadFailure Failure, string? Problem, FileKind Kind);

/// <summary>
/// File access for the data folder and the files a player hands the game: looks at a name without
/// following a link, reads only regular files and only up to a limit (a named pipe would hang the
/// start, a link to a device would fill the memory), and creates new files exclusively so a link
/// planted under one of our names is never written through.
/// </summary>
public static class SafeFile
{
    /// <summary>The kind of <paramref name="path"/> itself (a link is a link, whatever it points to).</summary>
    public static FileKind KindOf(string path) => Look(path, followLinks: false).Kind;

    /// <summary>
    /// The kind, size and identity of <paramref name="path"/>. With <paramref name="followLinks"/>, what
    /// a link finally points to. Identity (device and inode) is known on Linux only, else 0.
    /// </summary>
    public static (FileKind Kind, long Size, ulong Device, ulong Inode) Look(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && LinuxStat.TryLook(path, followLinks, out var facts)) return facts;
        // Elsewhere the runtime tells links, folders and files apart; a pipe or a device reads as an
        // empty file there, which is why an empty file is never opened (see Read).
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists) info = new DirectoryInfo(path);
        if (!info.Exists && info.LinkTarget is null) return (FileKind.Missing, 0, 0, 0);
        if (info.LinkTarget is not null)
        {
            if (!followLinks) return (FileKind.Link, 0, 0, 0);
            var target = info is FileInfo ? File.ResolveLinkTarget(path, returnFinalTarget: true) : Directory.ResolveLinkTarget(path, returnFinalTarget: true);
            if (target is null || !target.Exists) return (FileKind.Missing, 0, 0, 0);
            info = target;
        }
        if (info is DirectoryInfo || info.Attributes.HasFlag(FileAttributes.Directory)) return (FileKind.Directory, 0, 0, 0);
        return (FileKind.Regular, ((FileInfo)info).Length, 0, 0);
    }

    /// <summary>"a link", "a named pipe", ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/>. Never blocks on a pipe and
    /// never reads a device; a link is refused unless <paramref name="followLinks"/> (then what it
    /// points to must be a regular file). Never throws for what it finds.
    /// </summary>
    public static FileRead Read(string path, long maxBytes, bool followLinks = false)
    {
        (FileKind Kind, long Size, ulong, ulong) facts;
        try { facts = Look(path, followLinks); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(null, ReadFailure.Unreadable, e.Message, FileKind.Other);
        }
        var kind = facts.Kind;
        if (kind == FileKind.Missing) return new FileRead(null, ReadFailure.Missing, "there is no such file", kind);
        if (kind != FileKind.Regular)
            return new FileRead(null, ReadFailure.NotRegular, $"it is {Describe(kind)}, not a regular file", kind);
        if (facts.Size > maxBytes) return TooLarge(facts.Size, maxBytes);
        // An empty file has nothing to read; not opening it keeps a pipe that looks empty from blocking.
        if (facts.Size == 0) return new FileRead([], ReadFailure.None, null, kind);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // One byte more than the size: the end shows without growing the buffer.
            var buffer = new byte[Math.Min(maxBytes + 1, facts.Size + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) return TooLarge(total, maxBytes); // it grew while being read
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return TooLarge(total, maxBytes);
            Array.Resize(ref buffer, total);
            return new FileRead(buffer, ReadFailure.None, null, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(null, ReadFailure.Unreadable, e.Message, kind);
        }
    }

    private static FileRead TooLarge(long size, long max) =>
        new(null, ReadFailure.TooLarge, TooLargeProblem(size, max), FileKind.Regular);

    /// <summary>"it is 3.2 MB, more than the 1 MB such a file may be"; in bytes where the rounded sizes would read alike.</summary>
    public static string TooLargeProblem(long size, long max)
    {
        var (a, b) = (Size(size), Size(max));
        if (a == b) (a, b) = ($"{size:N0} bytes", $"{max:N0} bytes");
        return $"it is {a}, more than the {b} such a file may be";
    }

    /// <summary>"3.2 MB", "812 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 10_000 => $"{bytes} bytes",
        < 1_000_000 => $"{bytes / 1000.0:0.#} kB",
        _ => $"{bytes / 1_000_000.0:0.#} MB",
    };

    /// <summary>
    /// Makes <paramref name="path"/> anew (it must not exist: a link there is never followed), writes
    /// <paramref name="bytes"/> and syncs them to the disk.
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private const string ProbePrefix = ".starlance-write-test-";

    /// <summary>
    /// Whether a new file can be made in <paramref name="folder"/> (tried, then removed again). The
    /// empty probes of runs killed in that moment go first.
    /// </summary>
    public static string? CannotWriteIn(string folder)
    {
        RemoveOldProbes(folder);
        var probe = Path.Combine(folder, ProbePrefix + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // Only our own: an empty regular file under the probe's name, of a process that is gone.
    private static void RemoveOldProbes(string folder)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ProbePrefix + "*"))
            {
                var pid = Path.GetFileName(path)[ProbePrefix.Length..];
                if (pid.Length == 0 || !pid.All(char.IsAsciiDigit) || !int.TryParse(pid, out var id) || id == Environment.ProcessId) continue;
                if (ProcessRuns(id)) continue;
                var facts = Look(path, followLinks: false);
                if (facts.Kind == FileKind.Regular && facts.Size == 0) File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessRuns(int id)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>statx(2): the file's type and identity, without the runtime's guesswork about pipes and devices.</summary>
    private static class LinuxStat
    {
        private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, Enoent = 2, Enotdir = 20;
        private const uint BasicStats = 0x7ff;
        private static bool s_missing;

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        public static bool TryLook(string path, bool followLinks, out (FileKind, long, ulong, ulong) facts)
        {
            facts = default;
            if (s_missing) return false;
            var buffer = new byte[256];
            int rc;
            try { rc = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, BasicStats, buffer); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_missing = true; // an old C library: the runtime's view has to do
                return false;
            }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is Enoent or Enotdir) { facts = (FileKind.Missing, 0, 0, 0); return true; }
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
            var kind = mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            long size = (long)BitConverter.ToUInt64(buffer, 40);
            ulong inode = BitConverter.ToUInt64(buffer, 32);
            ulong device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
            facts = (kind, size, device, inode);
            return true;
        }
    }
}
