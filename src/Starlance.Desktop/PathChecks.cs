using Starlance.Desktop.Input;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Desktop;

/// <summary>
/// Checks the paths of the command line before the run, so a run that could not save, report or
/// take its screenshot stops at once with one line instead of failing at the end (or writing over
/// the progress).
/// </summary>
public static class PathChecks
{
    /// <summary>The files the game keeps in its data folder; a name that starts with one of them and a dot is ours as well.</summary>
    public static readonly string[] GameFiles =
    [
        SettingsStore.FileName, Preferences.FileName, State.Records.FileName, GameSession.LogFileName, DataFolderLock.FileName,
        GamepadMappings.FileName,
    ];

    /// <summary>
    /// Every path of the command line, before anything is opened: the report and screenshot files,
    /// the font, then the data folder (made when missing; the default one when none is given). Returns
    /// one line and the exit code for a bad one, else why the folder cannot be written, if it cannot.
    /// </summary>
    public static (string? Error, int Code, string? ReadOnly) CheckAll(GameOptions o)
    {
        bool given = o.DataDir is not null;
        var dir = o.DataDir ?? Systems.DataFolder.Default();
        // Never a folder under wherever the program was started from.
        if (!given && !Path.IsPathRooted(dir))
            return ("the data folder: no home folder is known (HOME is not an absolute path, and the account names none); give --data-dir DIR", 1, null);
        if (o.Report is { } report && report != "-" && CheckOutput("--report", report, dir) is { } e1) return (e1, 2, null);
        if (o.Screenshot is { } shot && CheckOutput("--screenshot", shot, dir) is { } e2) return (e2, 2, null);
        if (o.Record is { } record && CheckOutput("--record", record, dir) is { } e5) return (e5, 2, null);
        if (o.Luminance is { } lum && CheckOutput("--luminance", lum, dir) is { } e6) return (e6, 2, null);
        if (SameFileTwice(o) is { } twice) return (twice, 2, null);
        if (o.Font is { } font && Drawing.FontFile.Read(font).Problem is { } e4) return ("--font: " + e4, 2, null);
        // A data folder the player never named is no bad argument, but the run cannot go on without it either.
        if (CheckDataDir(dir, given ? "--data-dir" : "the data folder", out var readOnly) is { } e3) return (e3, given ? 2 : 1, null);
        o.DataDir = dir;
        return (null, 0, readOnly);
    }

    /// <summary>
    /// The data folder: a folder, or one that can be made. Null when it is good; else one line.
    /// <paramref name="readOnly"/> says why a folder that can be read cannot be written (the run then plays without saving).
    /// </summary>
    public static string? CheckDataDir(string dir, string what, out string? readOnly)
    {
        readOnly = null;
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or IOException) { return $"{what}: '{dir}' is not a usable path: {e.Message}"; }
        var kind = Kind(full);
        if (kind == FileKind.Missing)
        {
            if (FileAbove(full) is { } file) return $"{what}: {dir} is under {file}, which is a file, not a folder";
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{what}: cannot make the folder {dir}: {e.Message}"; }
            kind = Kind(full);
        }
        if (kind != FileKind.Directory) return $"{what}: {dir} is {SafeFile.Describe(kind)}, not a folder";
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(full).GetEnumerator();
            entries.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{what}: cannot read the folder {dir}: {e.Message}"; }
        if (SafeFile.CannotWriteIn(full) is { } why)
            readOnly = $"the data folder {dir} cannot be written ({why}); this run plays from what is saved there and saves nothing";
        return null;
    }

    /// <summary>
    /// A file the run writes at its end (--report, --screenshot): not a folder, in a folder that exists,
    /// writable, and none of the game's own files. Null when it is good; else one line.
    /// </summary>
    public static string? CheckOutput(string option, string path, string dataDir)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or IOException) { return $"{option}: '{path}' is not a usable path: {e.Message}"; }
        var kind = Kind(full);
        if (kind == FileKind.Directory) return $"{option}: {path} is a folder; give a file name";
        // A link is judged by where it leads: the report is written through it.
        if (OutputFile.Problem(full) is { } problem) return $"{option}: {path}: {problem}";
        var final = FinalTarget(full);
        kind = Kind(final);
        var parent = Path.GetDirectoryName(final);
        if (parent is null) return $"{option}: {path} is not a file name";
        var parentKind = Kind(parent);
        // A report kept in a data folder still to be made: the folder is checked (and made) next.
        if (parentKind == FileKind.Missing && Same(parent, dataDir))
            return OwnFile(final, dataDir) is { } ownToBe ? $"{option}: {path} is {ownToBe}; give another file" : null;
        if (parentKind == FileKind.Missing)
            return FileAbove(parent) is { } file
                ? $"{option}: {path} is under {file}, which is a file, not a folder"
                : $"{option}: the folder {Path.GetDirectoryName(full)} does not exist";
        if (parentKind != FileKind.Directory) return $"{option}: {path} is under {parent}, which is {SafeFile.Describe(parentKind)}, not a folder";
        if (OwnFile(final, dataDir) is { } own) return $"{option}: {path} is {own}; give another file";
        if (kind == FileKind.Missing)
        {
            // Made and taken away again: the run writes the real thing at its end.
            try
            {
                using (new FileStream(final, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
                File.Delete(final);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{option}: cannot write {path}: {e.Message}"; }
        }
        else if (Kind(final) == FileKind.Regular)
        {
            try { using (new FileStream(final, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{option}: cannot write {path}: {e.Message}"; }
        }
        return null;
    }

    /// <summary>
    /// Two options that write the same file (one would lose the other's), or an output over a file the
    /// run reads (the replay played, the font): one line, else null.
    /// </summary>
    private static string? SameFileTwice(GameOptions o)
    {
        var outputs = new List<(string Option, string Path)>();
        if (o.Report is { } report && report != "-") outputs.Add(("--report", report));
        if (o.Screenshot is { } shot) outputs.Add(("--screenshot", shot));
        if (o.Record is { } record) outputs.Add(("--record", record));
        var inputs = new List<(string Option, string Path)>();
        if (o.Replay is { } replay) inputs.Add(("--replay", replay));
        if (o.Font is { } font) inputs.Add(("--font", font));
        for (int i = 0; i < outputs.Count; i++)
        {
            foreach (var other in outputs.Skip(i + 1).Concat(inputs))
            {
                if (Same(outputs[i].Path, other.Path))
                    return $"{outputs[i].Option} and {other.Option} name the same file ({outputs[i].Path}); give each its own";
            }
        }
        return null;
    }

    /// <summary>What <paramref name="file"/> is of the data folder's own ("the data folder itself", "the game's progress.json"), or null.</summary>
    private static string? OwnFile(string file, string dataDir)
    {
        string data;
        try { data = Path.GetFullPath(dataDir); }
        catch (Exception e) when (e is ArgumentException or IOException) { return null; }
        if (Same(file, data)) return "the data folder itself";
        var name = Path.GetFileName(file);
        var parent = Path.GetDirectoryName(file);
        // The kept replays are the game's to write and replace.
        if (parent is not null && Same(parent, Path.Combine(data, ReplayKeeper.FolderName)))
            return $"in the data folder's {ReplayKeeper.FolderName} folder, which the game keeps for itself";
        foreach (var own in GameFiles)
        {
            bool ours = string.Equals(name, own, NameComparison) || name.StartsWith(own + ".", NameComparison);
            if (ours && parent is not null && Same(parent, data)) return $"the game's own {name} in the data folder";
            // The same file under another name (a hard link, a link to it) is ours too.
            if (Same(file, Path.Combine(data, own))) return $"the game's own {own} in the data folder";
        }
        return null;
    }

    private static StringComparison NameComparison =>
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>Whether two paths are one and the same file or folder (by identity where the system tells it).</summary>
    private static bool Same(string a, string b)
    {
        try
        {
            var x = SafeFile.Look(a, followLinks: true);
            var y = SafeFile.Look(b, followLinks: true);
            if (x.Inode != 0 && y.Inode != 0) return x.Kind != FileKind.Missing && x.Device == y.Device && x.Inode == y.Inode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return string.Equals(Path.TrimEndingDirectorySeparator(FinalTarget(a)), Path.TrimEndingDirectorySeparator(FinalTarget(b)), NameComparison);
    }

    private static string FinalTarget(string path)
    {
        try { return OutputFile.Target(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Path.GetFullPath(path); }
    }

    /// <summary>The nearest existing folder above <paramref name="path"/> when it is in fact a file.</summary>
    private static string? FileAbove(string path)
    {
        for (var up = Path.GetDirectoryName(path); up is not null; up = Path.GetDirectoryName(up))
        {
            var kind = Kind(up);
            if (kind == FileKind.Missing) continue;
            return kind == FileKind.Directory ? null : up;
        }
        return null;
    }

    private static FileKind Kind(string path)
    {
        try { return SafeFile.Look(path, followLinks: true).Kind; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FileKind.Other; }
    }
}
