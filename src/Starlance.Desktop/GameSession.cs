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
    public Engine Engine => Host.Engine;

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
        Action<string> report = message =>
        {
            Console.Error.WriteLine("starlance: " + message);
            session.WriteLogLine(message);
        };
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
        }
        session.Host = new GameHost(options, session.Store, session.Log, session.Preferences);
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

    /// <summary>
    /// A clean exit (the exit button, the window's close button or Alt+F4, SIGTERM or SIGINT, the end
    /// of a run) writes out what the game changed since its last save point, such as a ship chosen
    /// in the menu, so a restart finds it.
    /// </summary>
    public void FlushOnExit()
    {
        if (Store.HasUnsavedChanges) Log.Write("exit: saving progress");
        Store.FlushIfChanged();
    }

    public void Dispose()
    {
        FlushOnExit();
        lock (_logLock) _logFile?.Dispose();
        _lock?.Dispose();
    }
}
