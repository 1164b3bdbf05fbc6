using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// The run being recorded, on disk as it is played: the replay file's chunks, appended every 5 s of
/// updates and handed to the system at once, so a killed or crashed program loses at most the last
/// 5 s. A run that ends normally discards it. One left behind is finished at the next start
/// (<see cref="Recover"/>) and offered to the kept replays like any run that ended. With a
/// <see cref="Writer"/> the file is opened, appended to and deleted on the writer's thread, in order.
/// </summary>
public sealed class ReplayJournal : IDisposable
{
    public const string FileName = "recording.journal";

    private readonly Action<string> _report;
    private FileStream? _file;
    private bool _failed;

    public ReplayJournal(string folder, Action<string> report)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        _report = report;
    }

    public string Path { get; }

    /// <summary>Does the file's work off the game thread; null when it is done at once.</summary>
    public SaveWriter? Writer { get; set; }

    // Said by the writer's thread, told on the game thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _told = new();

    private void Later(Action work) => Writer!.Run(Path, work, _ => { while (_told.TryDequeue(out var m)) _report(m); });

    /// <summary>A new recording: the file starts afresh with its prefix and header.</summary>
    public void Begin(ReadOnlySpan<byte> start)
    {
        if (Writer is not null)
        {
            var copy = start.ToArray();
            Later(() => BeginNow(copy));
            return;
        }
        BeginNow(start);
    }

    private void BeginNow(ReadOnlySpan<byte> start)
    {
        Close();
        _failed = false;
        Try(() =>
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (SafeFile.KindOf(Path) is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{Path} is {SafeFile.Describe(SafeFile.KindOf(Path))}, not a recording");
            _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        });
        AppendNow(start);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (Writer is not null)
        {
            var copy = bytes.ToArray();
            Later(() => AppendNow(copy));
            return;
        }
        AppendNow(bytes);
    }

    private void AppendNow(ReadOnlySpan<byte> bytes)
    {
        if (_file is null || _failed) return;
        try
        {
            _file.Write(bytes);
            _file.Flush();
        }
        catch (Exception e) when (SettingsStore.IsFileError(e)) { Failed(e); }
    }

    /// <summary>The run has ended and was offered to the kept replays: the journal goes.</summary>
    public void Discard()
    {
        if (Writer is not null) Later(DiscardNow);
        else DiscardNow();
    }

    private void DiscardNow()
    {
        Close();
        try { if (File.Exists(Path)) File.Delete(Path); }
        catch (Exception e) when (SettingsStore.IsFileError(e)) { }
    }

    private void Try(Action a)
    {
        try { a(); }
        catch (Exception e) when (SettingsStore.IsFileError(e)) { Failed(e); }
    }

    private void Failed(Exception e)
    {
        // The run goes on, recorded in memory as before; only a kill would now lose it.
        _failed = true;
        var line = $"the recording cannot be written to {Path} while it plays ({e.Message}); it is kept in memory until the run ends";
        if (Writer is not null) _told.Enqueue(line);
        else _report(line);
        Close();
    }

    private void Close()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (SettingsStore.IsFileError(e)) { }
        _file = null;
    }

    public void Dispose()
    {
        if (Writer is not null) Later(Close);
        else Close();
    }

    /// <summary>
    /// A recording left behind by a program that did not end properly: finished from its last whole
    /// chunk as a stopped run and offered to <paramref name="keeper"/>. Says what became of it.
    /// </summary>
    public static void Recover(string folder, ReplayKeeper keeper, Action<string> say)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        if (SafeFile.KindOf(path) != FileKind.Regular) return;
        var read = SafeFile.Read(path, ReplayKeeper.MaxFileBytes, followLinks: false);
        if (read.Bytes is null)
        {
            say($"the recording {path} left by the last run cannot be read ({read.Problem}); it is left as it is");
            return;
        }
        Replay? replay;
        try { replay = ReplayFile.ReadCutShort(read.Bytes); }
        catch (ReplayFormatException e)
        {
            var aside = path + ".damaged";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (SettingsStore.IsFileError(m)) { }
            say($"the recording {path} left by the last run is damaged ({e.Message}); it was kept as {aside}");
            return;
        }
        if (replay is not null)
        {
            var what = $"the recording of {Replay.Describe(replay.Header.Level)} cut short when the game last stopped ({replay.Trailer.Frames} frames, score {replay.Trailer.Score}) was finished";
            if (replay.Header.GameVersion != Replay.CurrentGameVersion)
                say($"{what}, but it comes from Starlance {replay.Header.GameVersion} and this is {Replay.CurrentGameVersion}: it is not kept");
            else if (keeper.Offer(replay)) say($"{what} and kept as {keeper.PathFor(replay.Header.Level)}");
            else say($"{what}; it is not kept ({keeper.WhyNot(replay)})");
        }
        try { File.Delete(path); }
        catch (Exception e) when (SettingsStore.IsFileError(e)) { }
    }
}
