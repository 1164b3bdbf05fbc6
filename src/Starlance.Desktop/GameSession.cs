using Starlance.Platform;
using Starlance.Run;
using Starlance.State;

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
    private ReplayJournal? _journal;
    // Writes the saves off the game thread; waited for at exit.
    private SaveWriter? _writer;
    private readonly object _logLock = new();
    private bool _flushedAtExit;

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

    /// <summary>What the window applies of the player's options, as they are now (a watched replay's changes stay in it).</summary>
    public WindowOptions WindowOptions => Preferences.Window;

    /// <summary>The player's keys for steering, pause and the slow move.</summary>
    public KeyMap Keys => Preferences.Keys;

    /// <summary>F11: full screen on or off, kept in the options.</summary>
    public void ToggleFullscreen()
    {
        Preferences.Fullscreen = !Preferences.Fullscreen;
        Preferences.Save();
    }
    public GameHost Host { get; private set; } = null!;

    /// <summary>Keeps the best runs in the data folder's replays folder; null while a replay plays or the folder is not the run's to write.</summary>
    public ReplayKeeper? Keeper { get; private set; }

    /// <summary>
    /// A session that plays <paramref name="replay"/>: its own in-memory store, so the player's progress
    /// is neither read nor written; the options (volumes) are read and left alone.
    /// </summary>
    public static GameSession OpenReplay(GameOptions options, Replay replay, string? readOnlyFolder = null)
    {
        var dir = options.DataDir ?? Systems.DataFolder.Default();
        options.DataDir = dir;
        var session = new GameSession(options, OpenLogFile(dir, quiet: readOnlyFolder is not null));
        session.Store = SettingsStore.InMemory();
        session.Preferences = Preferences.Open(dir, session.Report, readOnly: true);
        // Whatever the recording does in the options panel stays in the watching game.
        session.MakeHost(() => GameHost.ForReplay(replay, session.Log, options.Headless, session.Preferences.CopyInMemory()));
        var h = replay.Header;
        session.PrepareLevels(new GameOptions { Level = h.Endless ? null : h.Level, Endless = h.Endless, Ship = h.Ship, ScoreAttack = h.ScoreAttack }, wait: true);
        return session;
    }

    // Problems the player should know of go to standard error as well as the log.
    private void Report(string message)
    {
        ConsoleLines.Error(message);
        WriteLogLine(message);
    }

    /// <summary>
    /// Opens the data folder (checked beforehand by <see cref="PathChecks"/>). With
    /// <paramref name="readOnlyFolder"/> (why the folder cannot be written) the run plays from what is
    /// saved there and writes nothing.
    /// </summary>
    public static GameSession Open(GameOptions options, string? readOnlyFolder = null)
    {
        var dir = options.DataDir ?? Systems.DataFolder.Default();
        options.DataDir = dir;
        var session = new GameSession(options, OpenLogFile(dir, quiet: readOnlyFolder is not null));
        // Store problems (a damaged file moved aside, a folder that cannot be written) matter to the
        // player: they go to standard error as well as the log.
        Action<string> report = session.Report;
        bool readOnly = readOnlyFolder is not null;
        if (readOnly) report(readOnlyFolder!);
        else
        {
            (LockState state, DataFolderLock? held, string? message) = (LockState.Failed, null, null);
            try { (state, held, message) = DataFolderLock.Acquire(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { message = $"cannot lock {dir}: {e.Message}"; }
            session._lock = held;
            switch (state)
            {
                case LockState.Busy:
                    // Another starlance plays from this folder: look, but leave its progress as it saves it.
                    report($"{message}; this one plays without saving progress");
                    readOnly = true;
                    break;
                case LockState.Failed:
                    // Without the lock a second program could save over this one's progress.
                    report($"{message}; this run plays without saving progress");
                    readOnly = true;
                    break;
                default:
                    if (message is not null) report(message);
                    break;
            }
        }
        session.Store = readOnly ? SettingsStore.OpenReadOnly(dir, report) : SettingsStore.Open(dir, report);
        session.Preferences = Preferences.Open(dir, report, readOnly);
        var records = Records.Open(dir, report, readOnly);
        var table = ScoreTable.Open(dir, report, readOnly);
        session.MakeHost(() => new GameHost(options, session.Store, session.Log, session.Preferences, records, table));
        var writer = session._writer = new SaveWriter();
        session.Host.Writer = writer;
        foreach (var store in new[] { session.Store, session.Preferences.Store, records.Store, table.Store }) store.Writer = writer;
        session.PrepareLevels(options, wait: options.Headless || options.Level is not null || options.Endless);
        var replays = Path.Combine(dir, ReplayKeeper.FolderName);
        var replaysKind = SafeFile.KindOf(replays);
        if (!readOnly && replaysKind is not (FileKind.Missing or FileKind.Directory))
        {
            // A link is not followed out of the data folder, and a file there is not the game's to replace.
            report($"{replays} is {SafeFile.Describe(replaysKind)}, not the game's folder of kept replays; it is left in place and this run keeps no replays");
        }
        else if (!readOnly)
        {
            var keeper = session.Keeper = new ReplayKeeper(dir, report);
            // A recording that the last program could not finish (killed, crashed) is finished first.
            // (at once, before the writer: its journal goes only once it is kept)
            ReplayJournal.Recover(keeper.Folder, keeper, report);
            keeper.Writer = writer;
            session.Host.ShelveReplays(keeper.Has);
            session.Host.ShelveAttackReplays(name => ScoreTable.IsReplayName(name) && keeper.Exists(Path.Combine(keeper.Folder, name)));
            var recorder = session.Host.Recorder!;
            recorder.Journal = session._journal = new ReplayJournal(keeper.Folder, report) { Writer = writer };
            recorder.RunEnded += replay =>
            {
                if (replay.Header.ScoreAttack) session.KeepAttackReplay(table, replay);
                else keeper.Offer(replay, () => session.Log.Write($"replay kept: {keeper.PathFor(replay.Header.Level)} (score {replay.Trailer.Score})"));
            };
        }
        return session;
    }

    /// <summary>
    /// A score-attack run has ended: when it made its level's table, its recording is saved in the
    /// replays folder under the name the table gave it, and the replays of runs pushed out go.
    /// </summary>
    private void KeepAttackReplay(ScoreTable table, Replay replay)
    {
        var keeper = Keeper!;
        var folder = keeper.Folder;
        if (table.TakeAwaitedReplay() is { } name)
            keeper.Keep(replay, Path.Combine(folder, name), () => Log.Write($"score-attack replay kept: {Path.Combine(folder, name)} (score {replay.Trailer.Score})"));
        foreach (var gone in table.Dropped)
        {
            var path = Path.Combine(folder, gone);
            void Delete() => File.Delete(path);
            void Said(SaveJob job)
            {
                if (job.Error is { } e) Log.Write($"the replay {gone} of a run that left the table could not be deleted: {e.Message}");
            }
            if (_writer is { } writer) writer.Run(path, Delete, Said);
            else
            {
                try { Delete(); }
                catch (Exception e) when (SettingsStore.IsFileError(e)) { Log.Write($"the replay {gone} of a run that left the table could not be deleted: {e.Message}"); }
            }
        }
        table.Dropped.Clear();
    }

    /// <summary>A score-attack run's kept replay, by its file name in the table; null (said in the log) when it cannot be read.</summary>
    public Replay? AttackReplay(string name)
    {
        if (Keeper is null || !ScoreTable.IsReplayName(name)) return null;
        var path = Path.Combine(Keeper.Folder, name);
        Keeper.WaitFor(path);
        try { return ReplayKeeper.Load(path); }
        catch (Exception e) when (e is ReplayFormatException || SettingsStore.IsFileError(e))
        {
            Log.Write($"the score-attack replay {path} cannot be played: {e.Message}");
            return null;
        }
    }

    // A level's start should find its code compiled and its clones made: a rehearsal of the level in a
    // game of its own, waited for when the run goes straight into a level, then the player's game makes
    // its clones and the memory of both is settled. From the menu the rehearsal plays beside the start
    // screen and settles the memory when it ends, so the window's first frame does not wait for it.
    private void PrepareLevels(GameOptions like, bool wait)
    {
        // From the menu, the level the player's progress has come to is the likeliest first.
        int? level = like.Endless ? null : like.Level ?? Host.LevelReached;
        if (wait)
        {
            Rehearsal.Play(like, level);
            // Memory given back is touched afresh by the level's start: only the window keeps its memory low.
            Host.PrepareLevels(level, like.Endless, giveBack: !Options.Headless);
            return;
        }
        Host.PrepareLevels(level, like.Endless, collect: false);
        Rehearsal.Begin(like, level, giveBack: true);
    }

    // A broken level table stops the start: it goes into the log, the folder is let go, and the program says it.
    private void MakeHost(Func<GameHost> make)
    {
        try { Host = make(); }
        catch (Data.LevelTableException e)
        {
            WriteLogLine($"error: the game cannot start: {e.Message}");
            Dispose();
            throw;
        }
        // What happened, for a bug report (or a script waiting for the main menu or a button's effect).
        Host.SceneLoaded += scene => WriteLogLine($"scene: {scene}");
        Host.ButtonTapped += path => WriteLogLine($"tap: {path}");
    }

    private static StreamWriter? OpenLogFile(string dir, bool quiet)
    {
        var path = Path.Combine(dir, LogFileName);
        try
        {
            var kind = SafeFile.KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                ConsoleLines.Error($"{path} is {SafeFile.Describe(kind)}, not the game's log; it is left in place and the game goes on without a log file");
                return null;
            }
            if (kind == FileKind.Regular && new FileInfo(path).Length > LogKeepBytes && !quiet) Roll(path);
            kind = SafeFile.KindOf(path);
            var stream = new FileStream(path, kind == FileKind.Missing ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            var w = new StreamWriter(stream) { AutoFlush = true };
            try { w.WriteLine($"{Stamp()} starlance started: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}"); }
            catch (IOException)
            {
                CloseQuietly(w);
                throw;
            }
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // In a folder known to be read-only the player has been told once already.
            if (!quiet) ConsoleLines.Error($"cannot write the log file {path}: {e.Message} (the game goes on without it)");
            return null;
        }
    }

    /// <summary>Moves a long log to starlance.log.1, or past whatever sits there that is not a log of ours.</summary>
    private static void Roll(string path)
    {
        for (int n = 1; n <= 9; n++)
        {
            var old = $"{path}.{n}";
            if (SafeFile.KindOf(old) is FileKind.Missing or FileKind.Regular)
            {
                File.Move(path, old, overwrite: true);
                return;
            }
        }
    }

    // A full disk refuses the last buffered line once more when the log is closed: that is no crash.
    private static void CloseQuietly(StreamWriter w)
    {
        try { w.Dispose(); }
        catch (IOException) { } // the file is closed all the same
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
            if (ConsoleLines.Out(json + "\n")) return true;
            WriteLogLine("the report could not be written to standard output");
            return false;
        }
        try
        {
            OutputFile.Write(target, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLines.Error($"cannot write the report to {target}: {e.Message}");
            WriteLogLine($"cannot write the report to {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The program stops: the run being played ends here (SIGTERM, the window closed) and is kept by
    /// the same rules as a run that came to its end; then it is saved where --record asked. Returns
    /// false (and says why) when it could not be.
    /// </summary>
    public bool WriteRecording()
    {
        Host.EndRecording();
        var target = Options.Record;
        if (target is null) return true;
        var run = Host.RecordedRunFile();
        if (run is null)
        {
            Report($"no level or endless run was played, so there is no replay to save to {target}");
            return false;
        }
        // Where a link leads, and never in place of a device or a pipe that came there during the run.
        try
        {
            OutputFile.Write(target, run);
            return true;
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            Report($"the replay could not be saved to {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// After a replay: false (and one line that says so) when it did not come to its recorded figures.
    /// A watcher may close the window before the end (<paramref name="toTheEnd"/> false): that is no failure.
    /// </summary>
    public bool CheckReplay(bool toTheEnd = true)
    {
        if (Host.Playback is not { } p) return true;
        if (!p.Done)
        {
            if (!toTheEnd) return true;
            Report($"the replay was stopped after {p.FramesPlayed} of its {p.Replay.Frames.LongCount} frames, before its figures could be checked");
            return false;
        }
        if (p.Mismatch is null) return true;
        Report(p.Mismatch);
        return false;
    }

    /// <summary>
    /// The program's exit code once the run is over: <paramref name="code"/>, or 1 when progress or
    /// options that were to be saved are not on disk.
    /// </summary>
    public int ExitCode(int code)
    {
        // A replay keeps nothing: its options are read, never saved.
        if (Host.Playback is not null) return code;
        FlushOnExit();
        _flushedAtExit = true;
        // What the writer still has queued goes to disk before the stores say what is saved.
        _writer?.Drain();
        var stores = new[] { Store, Preferences.Store, Host.Records.Store, Host.ScoreTable.Store };
        if (!stores.Any(s => s.SaveFailed)) return code;
        // A read-only run said so when it started; a failed save says so again at the end.
        var failed = stores.FirstOrDefault(s => s.FlushPending);
        if (failed is not null)
        {
            var line = $"what this run was to save is not in {failed.FilePath}: the last save failed (see above)";
            ConsoleLines.Error(line);
            WriteLogLine(line);
        }
        return code != 0 ? code : 1;
    }

    /// <summary>
    /// A clean exit (the exit button, the window's close button or Alt+F4, SIGTERM or SIGINT, the end
    /// of a run) writes out what the game changed since its last save point, such as a ship chosen
    /// in the menu, so a restart finds it.
    /// </summary>
    public void FlushOnExit()
    {
        if (Host?.Playback is not null || Store is null) return;
        if (Store.HasUnsavedChanges) WriteLogLine("exit: saving progress");
        Store.FlushIfChanged();
    }

    /// <summary>
    /// A game that plays the kept replay of <paramref name="level"/> in the window, or null (said in
    /// the log) when there is none that can be played. It gets copies of the player's options: what
    /// the recording does in the options or keys panel stays in it.
    /// </summary>
    public GameHost? WatchKept(int level)
    {
        var replay = Keeper?.Kept(level);
        if (replay is null) return null;
        Log.Write($"watching the kept replay of {Replay.Describe(level)}");
        return PlayAgain(replay);
    }

    /// <summary>A new game in the window that plays <paramref name="replay"/> from its start, with copies of the player's options.</summary>
    public GameHost PlayAgain(Replay replay) => GameHost.ForReplay(replay, Log, headless: false, Preferences.CopyInMemory());

    /// <summary>What makes a new game that plays the replay <paramref name="host"/> plays, from its start (a jump back).</summary>
    public Func<IGame> Again(GameHost host)
    {
        var replay = host.Playback!.Replay;
        return () => PlayAgain(replay);
    }

    /// <summary>The watched replay of --replay is now played by <paramref name="game"/> (after a jump back).</summary>
    public void Adopt(IGame game)
    {
        if (Host.Playback is not null && game is GameHost host && host.Playback is not null) Host = host;
    }

    /// <summary>Waits until every save handed to the writer is on disk (or said to have failed).</summary>
    public void WaitForSaves() => _writer?.Drain();

    public void Dispose()
    {
        Host?.EndRecording();
        _journal?.Dispose();
        // A run that ended the ordinary way has saved (or said why it could not) already.
        if (!_flushedAtExit) FlushOnExit();
        // Nothing queued is lost: the writer finishes every job (and says what failed) before the folder is let go.
        _writer?.Dispose();
        lock (_logLock) if (_logFile is not null) CloseQuietly(_logFile);
        _lock?.Dispose();
        StopSignal.Settled();
    }
}
