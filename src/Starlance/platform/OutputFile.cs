namespace Starlance.Platform;

/// <summary>
/// The files a player names for what a run leaves behind (the report, the replay, the screenshot):
/// only a regular file, or none yet, is ever written; a link is judged by where it leads. A device, a
/// named pipe, a socket or a folder is never written through, nor replaced by a file.
/// </summary>
public static class OutputFile
{
    /// <summary>The longest file name (one part of a path) the systems the game runs on allow.</summary>
    public const int MaxNameLength = 255;

    /// <summary>Where writing <paramref name="path"/> lands: the file itself, or what a link finally leads to.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        // Link by link, so a link to a file still to be made names that file (40 hops, as the system allows).
        for (int hop = 0; hop < 40 && SafeFile.KindOf(full) == FileKind.Link; hop++)
        {
            var to = new FileInfo(full).LinkTarget;
            if (to is null) break;
            full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, to));
        }
        return full;
    }

    /// <summary>Why <paramref name="path"/> cannot take a file (a name too long, a device there, ...), or null.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or IOException) { return $"'{path}' is not a usable path: {e.Message}"; }
        foreach (var part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            // Bytes on Linux and macOS, UTF-16 units on Windows: either way at most 255.
            int length = OperatingSystem.IsWindows() ? part.Length : System.Text.Encoding.UTF8.GetByteCount(part);
            if (length > MaxNameLength) return $"a name in it is {length} {(OperatingSystem.IsWindows() ? "characters" : "bytes")} long, more than the {MaxNameLength} a file name may have";
        }
        FileKind kind;
        try { kind = SafeFile.Look(Target(full), followLinks: false).Kind; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be looked at: {e.Message}"; }
        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Directory => "it is a folder; give a file name",
            _ => $"it is {SafeFile.Describe(kind)}, not a regular file; give the name of a file to write",
        };
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, never half (a new file
    /// beside it, then renamed over it). Throws an <see cref="IOException"/> with the reason when what
    /// is there now is no file to write, and what the file system threw otherwise.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (Problem(path) is { } problem) throw new IOException(problem);
        var target = Target(path);
        // A name of the game's own beside it: a player's "report.json.tmp" is never taken for a leftover.
        var folder = Path.GetDirectoryName(target)!;
        string tmp = Path.Combine(folder, $".{Path.GetFileName(target)}.starlance-{Environment.ProcessId}.tmp");
        for (int n = 1; SafeFile.KindOf(tmp) != FileKind.Missing; n++)
            tmp = Path.Combine(folder, $".{Path.GetFileName(target)}.starlance-{Environment.ProcessId}-{n}.tmp");
        try
        {
            SafeFile.WriteNew(tmp, bytes);
            // The last look: what came in its place since the run began is left as it is.
            var there = SafeFile.KindOf(target);
            if (there is not (FileKind.Missing or FileKind.Regular or FileKind.Link))
                throw new IOException($"it is {SafeFile.Describe(there)} now, not a regular file; it is left as it is");
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            try { if (SafeFile.KindOf(tmp) == FileKind.Regular) File.Delete(tmp); }
            catch (Exception ex) when (SettingsStore.IsFileError(ex)) { }
            throw;
        }
    }
}
