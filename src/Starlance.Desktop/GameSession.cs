using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Desktop;

/// <summary>
/// One run of the game with its data folder: the log file, the settings store and the game itself.
/// Opened only after the command line was found good.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LogFileName = "starlance.log";
    private const long LogKeepBytes = 1 << 20;

    private readonly StreamWriter? _logFile;
    private DataFolderLock? _lock;
    private readonly object _logLock = new();

    private GameSession(GameOptions options, StreamWriter? logFile)
    {
        Options = options;
        _logFile = logFile;
        Log = new GameLog();
        Log.LineWritten += WriteLogLine;
    }

    public GameOptions Options { get; }
    public GameLog Log { get; }
    public SettingsStore Store { get; private set; } = null!;

    /// <summary>The player's options, in options.json beside the progress.</summary>
    public Preferences Preferences { get; private set; } = null!;
    public GameHost Host { get; private set; } = null!;

    /// <summary>Keeps the best runs in the data folder's replays folder; null while a replay plays or the folder is another program's.</summary>
    public ReplayKeeper? Keeper { get; private set; }

    /// <summary>
    /// A session that plays <paramref name="replay"/>: its own in-memory store, so the player's progress
    /// is neither read nor written; the options (volumes) are read and left alone.
    /// </summary>
    public static GameSession OpenReplay(GameOptions options, Replay replay)
    {
        var dir = options.DataDir ?? Systems.DataFolder.Default();
        options.DataDir = dir;
        var session = new GameSession(options, OpenLogFile(dir));
        session.Store = SettingsStore.InMemory();
        session.Preferences = Preferences.Open(dir, session.Report, readOnly: true);
        session.Host = GameHost.ForReplay(replay, session.Log, options.Headless, session.Preferences);
        return session;
    }

    // Problems the player should know of go to standard error as well as the log.
    private void Report(string message)
    {
        Console.Error.WriteLine("starlance: " + message);
        WriteLogLine(message);
    }

    public static GameSession Open(GameOptions options)
    {
        var dir = options.DataDir ?? Systems.DataFolder.Default();
        options.DataDir = dir;
        DataFolderLock? folderLock = null;
        try { folderLock = DataFolderLock.TryAcquire(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be made: the store reports it and the game goes on.
        }
        var session = new GameSession(options, OpenLogFile(dir)) { _lock = folderLock };
        // Store problems (a damaged file moved aside, a folder that cannot be written) matter to the
        // player: they go to standard error as well as the log.
        Action<string> report = session.Report;
        if (folderLock is null && Directory.Exists(dir) && File.Exists(Path.Combine(dir, DataFolderLock.FileName)))
        {
            // Another starlance plays from this folder: look, but leave its progress as it saves it.
            report($"another starlance is using {dir}; this one plays without saving progress");
            session.Store = SettingsStore.OpenReadOnly(dir, report);
            session.Preferences = Preferences.Open(dir, report, readOnly: true);
        }
        else
        {
            session.Store = SettingsStore.Open(dir, report);
            session.Preferences = Preferences.Open(dir, report);
            session.Keeper = new ReplayKeeper(dir, report);
        }
        session.Host = new GameHost(options, session.Store, session.Log, session.Preferences);
        if (session.Keeper is { } keeper)
            session.Host.Recorder!.RunEnded += replay =>
            {
                if (keeper.Offer(replay)) session.Log.Write($"replay kept: {keeper.PathFor(replay.Header.Level)} (score {replay.Trailer.Score})");
            };
        return session;
    }

    private static StreamWriter? OpenLogFile(string dir)
    {
        var path = Path.Combine(dir, LogFileName);
        try
        {
            Directory.CreateDirectory(dir);
            var old = new FileInfo(path);
            if (old.Exists && old.Length > LogKeepBytes) File.Move(path, path + ".1", overwrite: true);
            var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            w.WriteLine($"{Stamp()} starlance started: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"starlance: cannot write the log file {path}: {e.Message} (the game goes on without it)");
            return null;
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    private void WriteLogLine(string line)
    {
        if (_logFile is null) return;
        lock (_logLock)
        {
            try { _logFile.WriteLine($"{Stamp()} {line}"); }
            catch (IOException) { }
        }
    }

    /// <summary>Writes the run's summary where --report asked. Returns false (and says why) when it could not.</summary>
    public bool WriteReport(double wallSeconds)
    {
        var target = Options.Report;
        if (target is null) return true;
        var json = Host.ReportJson(wallSeconds);
        if (target == "-")
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            return true;
        }
        try
        {
            File.WriteAllText(target, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"starlance: cannot write the report to {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>Saves the run where --record asked. Returns false (and says why) when it could not.</summary>
    public bool WriteRecording()
    {
        var target = Options.Record;
        if (target is null) return true;
        var run = Host.RecordedRun();
        if (run is null)
        {
            Report($"no level or endless run was played, so there is no replay to save to {target}");
            return false;
        }
        return ReplayKeeper.Save(run, target, Report);
    }

    /// <summary>After a headless replay: false (and one line that says so) when it did not come to its recorded figures.</summary>
    public bool CheckReplay()
    {
        if (Host.Playback is not { } p) return true;
        if (!p.Done)
        {
            Report($"the replay was stopped after {p.FramesPlayed} of its {p.Replay.Frames.Count} frames, before its figures could be checked");
            return false;
        }
        if (p.Mismatch is null) return true;
        Console.Error.WriteLine($"starlance: {ReplayPlayback.MismatchMessage} ({p.Mismatch})");
        WriteLogLine($"{ReplayPlayback.MismatchMessage} ({p.Mismatch})");
        return false;
    }

    public void Dispose()
    {
        lock (_logLock) _logFile?.Dispose();
        _lock?.Dispose();
    }
}
