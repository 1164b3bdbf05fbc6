namespace Starlance.Platform;

/// <summary>How the attempt to lock a data folder ended.</summary>
public enum LockState
{
    /// <summary>This program holds the lock.</summary>
    Held,

    /// <summary>Another program holds it.</summary>
    Busy,

    /// <summary>Something that is not a file of ours sits under the lock's name; it was left in place.</summary>
    NotOurs,

    /// <summary>The lock file could be neither opened nor replaced (see the message).</summary>
    Failed,
}

/// <summary>
/// Keeps a second program off a data folder that one is already using. The lock is a file held open
/// without sharing; the system lets it go when the program ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "starlance.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>The lock, or null when another program holds it (or it could not be had).</summary>
    public static DataFolderLock? TryAcquire(string folder) => Acquire(folder).Lock;

    /// <summary>
    /// Tries to lock <paramref name="folder"/> (made when missing). Never follows a link under the
    /// lock's name and never writes through one. An old lock file that cannot be opened for writing
    /// (another user's, a read-only file) still locks when it can be read; when it cannot even be read
    /// and the folder can be written, it is replaced by a new one in a single rename.
    /// </summary>
    public static (LockState State, DataFolderLock? Lock, string? Message) Acquire(string folder) => Acquire(folder, again: true);

    private static (LockState State, DataFolderLock? Lock, string? Message) Acquire(string folder, bool again)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var kind = SafeFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            return (LockState.NotOurs, null, $"{path} is {SafeFile.Describe(kind)}, not a lock file of the game's; it is left in place, and this run does not keep a second program off {folder}");
        Exception first;
        try
        {
            var fs = new FileStream(path, kind == FileKind.Missing ? FileMode.CreateNew : FileMode.Open, FileAccess.ReadWrite, FileShare.None, Unbuffered);
            return (LockState.Held, new DataFolderLock(WritePid(fs)), null);
        }
        catch (IOException e) when (IsBusy(e)) { return Busy(folder); }
        catch (IOException) when (kind == FileKind.Missing && again && SafeFile.KindOf(path) != FileKind.Missing)
        {
            return Acquire(folder, again: false); // another program made it just now
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { first = e; }
        if (kind == FileKind.Missing)
            return (LockState.Failed, null, $"cannot make the lock file {path}: {first.Message}");

        // Locking needs no writing: an old file that can be read locks as well.
        try
        {
            var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return (LockState.Held, new DataFolderLock(fs), null);
        }
        catch (IOException e) when (IsBusy(e)) { return Busy(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        // Nobody can lock a file nobody can open: it is stale. A new one goes in its place at once.
        var fresh = $"{path}.new-{Environment.ProcessId}";
        try
        {
            var fs = new FileStream(fresh, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, Unbuffered);
            try { File.Move(fresh, path, overwrite: true); }
            catch
            {
                fs.Dispose();
                File.Delete(fresh);
                throw;
            }
            return (LockState.Held, new DataFolderLock(WritePid(fs)), $"the old lock file {path} could not be opened ({first.Message}); it was replaced");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (LockState.Failed, null, $"the lock file {path} can be neither opened ({first.Message}) nor replaced ({e.Message})");
        }
    }

    private static (LockState, DataFolderLock?, string?) Busy(string folder) =>
        (LockState.Busy, null, $"another starlance is using {folder}");

    // Unix reports a lock held elsewhere as EWOULDBLOCK; Windows as a sharing or lock violation.
    private static bool IsBusy(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    // Unbuffered: a process id the disk refused must not wait in a buffer to fail again when the lock is let go.
    private const int Unbuffered = 1;

    // The process id is for people looking at the folder; a full disk that refuses it does not undo the lock.
    private static FileStream WritePid(FileStream fs)
    {
        try
        {
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
        }
        catch (IOException) { }
        return fs;
    }

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { } // the system lets the lock go whatever closing says
    }
}
