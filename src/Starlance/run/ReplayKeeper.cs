using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// Keeps the best runs in the replays folder of the data folder: for each numbered level its
/// best-scoring won run ("level-007.replay"), and the best endless run ("endless.replay"). Files are
/// written as the progress is, never half; a kept file that cannot be read is moved aside, not lost.
/// </summary>
public sealed class ReplayKeeper
{
    public const string FolderName = "replays";

    /// <summary>Bigger than any replay can be: a file past it is not read.</summary>
    public const long MaxFileBytes = 80L << 20;

    private readonly Action<string> _report;

    public ReplayKeeper(string dataDir, Action<string>? report = null)
    {
        Folder = Path.Combine(dataDir, FolderName);
        _report = report ?? (_ => { });
    }

    public string Folder { get; }

    public string PathFor(int level) => Path.Combine(Folder, Replay.KeptFileName(level));

    /// <summary>Writes the kept runs off the game thread; null when they are written at once.</summary>
    public SaveWriter? Writer { get; set; }

    public bool Has(int level) => Exists(PathFor(level));

    /// <summary>A file in the folder, or one the writer is about to write there.</summary>
    public bool Exists(string path) => Writer?.Busy(path) == true || File.Exists(path);

    /// <summary>Waits until the writer has finished with <paramref name="path"/>: before it is read.</summary>
    public void WaitFor(string path) => Writer?.WaitFor(path);

    /// <summary>The kept run of <paramref name="level"/>, or null when there is none or it cannot be read (said through the report).</summary>
    public Replay? Kept(int level)
    {
        var path = PathFor(level);
        WaitFor(path);
        if (!File.Exists(path)) return null;
        try
        {
            var replay = Load(path);
            if (ReplayPlayback.VersionProblem(replay) is { } other)
            {
                _report($"the kept replay {path} cannot be watched: {other}");
                return null;
            }
            return replay;
        }
        catch (Exception e) when (e is ReplayFormatException || SettingsStore.IsFileError(e))
        {
            _report($"the kept replay {path} cannot be read: {e.Message}");
            return null;
        }
    }

    // Score-attack runs have a table and a shelf of their own.
    private static bool Qualifies(Replay replay) =>
        !replay.Header.ScoreAttack && (replay.Header.Endless ? replay.Trailer.Score > 0 : replay.Trailer.Outcome == "won");

    /// <summary>Why <see cref="Offer"/> did not keep <paramref name="replay"/>, in a few words.</summary>
    public string WhyNot(Replay replay) =>
        replay.Header.ScoreAttack ? "a score-attack run is kept in its level's table"
            : !Qualifies(replay) ? (replay.Header.Endless ? "an endless run is kept when it scored" : "a level keeps its won runs")
            : "the kept one scores as much or more";

    /// <summary>
    /// Reads a replay file: a file that is not one is a <see cref="ReplayFormatException"/>, one that
    /// cannot be read (missing, not a regular file, too large, no permission) an <see cref="IOException"/>.
    /// A link is followed only with <paramref name="followLinks"/> (a file the player names), never in
    /// the replays folder.
    /// </summary>
    public static Replay Load(string path, bool followLinks = false)
    {
        var read = SafeFile.Read(path, MaxFileBytes, followLinks);
        if (read.Bytes is null) throw new IOException(read.Problem ?? "it cannot be read");
        return ReplayFile.Read(read.Bytes);
    }

    /// <summary>Saves <paramref name="replay"/> to <paramref name="path"/> the safe way; false (and says why) when it could not.</summary>
    public static bool Save(Replay replay, string path, Action<string> report)
    {
        try
        {
            SettingsStore.WriteAtomically(path, ReplayFile.Write(replay));
            return true;
        }
        catch (Exception e) when (SettingsStore.IsFileError(e))
        {
            report($"the replay could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Saves <paramref name="replay"/> to <paramref name="path"/> in the folder: through the writer when
    /// there is one (a failure is said when the game thread hears of it), else at once. False when it
    /// could not (said); <paramref name="saved"/> runs once it is on disk.
    /// </summary>
    public bool Keep(Replay replay, string path, Action? saved = null)
    {
        if (Writer is not { } writer)
        {
            if (!Save(replay, path, _report)) return false;
            saved?.Invoke();
            return true;
        }
        writer.Write(path, ReplayFile.Write(replay), job =>
        {
            if (job.Outcome == SaveOutcome.Written) saved?.Invoke();
            else if (job.Outcome == SaveOutcome.Failed) _report($"the replay could not be saved to {path}: {job.Error!.Message}");
        });
        return true;
    }

    /// <summary>
    /// A run has ended: keeps it when it is the best of its level. True when it is kept (through the
    /// writer: on its way to disk); <paramref name="saved"/> runs once it is on disk.
    /// </summary>
    public bool Offer(Replay replay, Action? saved = null)
    {
        var t = replay.Trailer;
        int level = replay.Header.Level;
        // A numbered level keeps won runs; the endless mode any run that scored.
        if (!Qualifies(replay)) return false;
        var path = PathFor(level);
        WaitFor(path);
        if (File.Exists(path))
        {
            Replay? kept = null;
            try { kept = Load(path); }
            catch (Exception e) when (e is ReplayFormatException || SettingsStore.IsFileError(e))
            {
                var aside = path + ".damaged";
                try { File.Move(path, aside, overwrite: true); }
                catch (Exception m) when (SettingsStore.IsFileError(m))
                {
                    _report($"the kept replay {path} cannot be read ({e.Message}) nor moved aside; it is left as it is");
                    return false;
                }
                _report($"the kept replay {path} cannot be read ({e.Message}); it was kept as {aside}");
            }
            // One from another version can no longer be watched: any run that qualifies replaces it.
            if (kept is not null && kept.Header.GameVersion == replay.Header.GameVersion && kept.Trailer.Score >= t.Score) return false;
        }
        return Keep(replay, path, saved);
    }
}
