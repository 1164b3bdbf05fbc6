using System.Globalization;
using Starlance.Platform;

namespace Starlance.State;

/// <summary>One run of the score-attack table: what it scored and how, and the file of its replay.</summary>
public sealed record AttackRun(int Score, bool Won, double Seconds, double Damage, int BestChain, int Ship, string Replay)
{
    /// <summary>Game seconds as minutes and seconds: "2:05".</summary>
    public string Time => $"{(int)Seconds / 60}:{(int)Seconds % 60:00}";
}

/// <summary>
/// The score-attack tables: the ten best runs of each level, best first, each naming the file that
/// keeps its replay. Kept in scoreattack.json beside the records (the store's safe write: a new copy,
/// synced, renamed over the old), never in the progress file.
/// </summary>
public sealed class ScoreTable
{
    public const string FileName = "scoreattack.json";

    /// <summary>Runs a level's table keeps.</summary>
    public const int Size = 10;

    private readonly SettingsStore _store;

    public ScoreTable(SettingsStore store) => _store = store;

    public static ScoreTable InMemory() => new(SettingsStore.InMemory());

    public static ScoreTable Open(string folder, Action<string>? report = null, bool readOnly = false) =>
        new(readOnly ? SettingsStore.OpenReadOnly(folder, report, FileName) : SettingsStore.Open(folder, report, FileName));

    public SettingsStore Store => _store;

    /// <summary>The replay file the last ranked run waits for (null when none): the program saves the run's recording under it.</summary>
    public string? AwaitedReplay { get; private set; }

    /// <summary>Replay files of runs pushed out of a table, for the program to delete.</summary>
    public List<string> Dropped { get; } = new();

    private static string Key(int level, int rank, string field) => $"Attack{level}.{rank}.{field}";

    /// <summary>The level's table, best first (at most <see cref="Size"/>). Rows a hand edit broke are left out.</summary>
    public IReadOnlyList<AttackRun> Runs(int level)
    {
        var runs = new List<AttackRun>(Size);
        for (int rank = 1; rank <= Size; rank++)
            if (Read(level, rank) is { } run) runs.Add(run);
        return runs;
    }

    /// <summary>The level's best score-attack score, or 0 when its table is empty.</summary>
    public int Best(int level) => Runs(level) is { Count: > 0 } runs ? runs[0].Score : 0;

    private AttackRun? Read(int level, int rank)
    {
        if (!_store.HasKey(Key(level, rank, "Score"))) return null;
        var replay = _store.GetString(Key(level, rank, "Replay"));
        // Only a plain file name in the replays folder: a hand-edited path leads nowhere else.
        if (replay.Length > 0 && !IsReplayName(replay)) replay = "";
        return new AttackRun(
            Math.Max(0, _store.GetInt(Key(level, rank, "Score"))),
            _store.GetInt(Key(level, rank, "Won")) == 1,
            Math.Max(0, _store.GetInt(Key(level, rank, "Tenths"))) / 10.0,
            Math.Max(0, _store.GetInt(Key(level, rank, "Damage"))),
            Math.Max(0, _store.GetInt(Key(level, rank, "Chain"))),
            Math.Clamp(_store.GetInt(Key(level, rank, "Ship"), 1), 1, 6),
            replay);
    }

    private void Write(int level, int rank, AttackRun run)
    {
        _store.SetInt(Key(level, rank, "Score"), run.Score);
        _store.SetInt(Key(level, rank, "Won"), run.Won ? 1 : 0);
        _store.SetInt(Key(level, rank, "Tenths"), (int)Math.Min(int.MaxValue, Math.Round(run.Seconds * 10)));
        _store.SetInt(Key(level, rank, "Damage"), (int)Math.Min(int.MaxValue, Math.Round(run.Damage)));
        _store.SetInt(Key(level, rank, "Chain"), run.BestChain);
        _store.SetInt(Key(level, rank, "Ship"), run.Ship);
        _store.SetString(Key(level, rank, "Replay"), run.Replay);
    }

    /// <summary>A name the table gives a replay: "attack-007-000012.replay".</summary>
    public static bool IsReplayName(string name) =>
        name.StartsWith("attack-", StringComparison.Ordinal) && name.EndsWith(".replay", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Puts a finished run into its level's table when it scores above the table's last (or the table
    /// has room); saves at once. Returns its rank (1 is best), or 0 when it did not make the table.
    /// A run that ties a run already there goes under it: the older one stays ahead.
    /// </summary>
    public int Offer(int level, int score, bool won, double seconds, double damage, int bestChain, int ship)
    {
        AwaitedReplay = null;
        var runs = Runs(level).ToList();
        int at = runs.FindIndex(r => score > r.Score);
        if (at < 0) at = runs.Count;
        if (at >= Size || score <= 0) return 0;
        int serial = _store.GetInt("AttackRuns") + 1;
        _store.SetInt("AttackRuns", serial);
        var name = string.Create(CultureInfo.InvariantCulture, $"attack-{level:000}-{serial:000000}.replay");
        runs.Insert(at, new AttackRun(score, won, seconds, damage, bestChain, ship, name));
        if (runs.Count > Size)
        {
            if (runs[^1].Replay.Length > 0) Dropped.Add(runs[^1].Replay);
            runs.RemoveAt(runs.Count - 1);
        }
        for (int i = 0; i < runs.Count; i++) Write(level, i + 1, runs[i]);
        _store.Flush();
        AwaitedReplay = name;
        return at + 1;
    }

    /// <summary>The replay file awaited, once: the program saves the run under it.</summary>
    public string? TakeAwaitedReplay()
    {
        var name = AwaitedReplay;
        AwaitedReplay = null;
        return name;
    }
}
