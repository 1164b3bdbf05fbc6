using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// Records level and endless runs as they are played: the header when the level's scene loads, then
/// the input of every fixed update as the engine's input model received it, until the run's outcome,
/// another scene, or the end of the program. The autopilot plays through the same input, so its
/// runs are recorded the same way.
/// </summary>
public sealed class ReplayRecorder
{
    private ReplayHeader? _header;
    private ReplayFrames _frames = new();

    /// <summary>A run is being recorded.</summary>
    public bool Recording => _header is not null;

    /// <summary>The last run that ended, if any.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Raised when a run ends, with its whole recording.</summary>
    public event Action<Replay>? RunEnded;

    public void Begin(ReplayHeader header)
    {
        _header = header;
        _frames = new ReplayFrames();
    }

    public void Add(in ReplayFrame frame) => _frames.Add(frame);

    public Replay? End(ReplayTrailer trailer)
    {
        if (_header is null) return null;
        var replay = new Replay(_header, _frames, trailer with { Frames = _frames.LongCount });
        _header = null;
        _frames = new ReplayFrames();
        Last = replay;
        RunEnded?.Invoke(replay);
        return replay;
    }

    /// <summary>The run so far, as if it ended now ("stopped"), or the last one that ended.</summary>
    public Replay? Current(ReplayTrailer now) =>
        _header is null ? Last : new Replay(_header, Copy(_frames), now with { Frames = _frames.LongCount });

    private static ReplayFrames Copy(ReplayFrames frames)
    {
        var copy = new ReplayFrames();
        for (int i = 0; i < frames.RunCount; i++)
        {
            var (f, n) = frames.Run(i);
            copy.Add(f, n);
        }
        return copy;
    }

    /// <summary>What the store holds now, in key order: the values a run starting now reads.</summary>
    public static IReadOnlyList<StoredValue> Snapshot(SettingsStore store)
    {
        var keys = store.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        var values = new List<StoredValue>(keys.Count);
        foreach (var k in keys)
            values.Add(store.IsText(k) ? new StoredValue(k, 0, store.GetString(k)) : new StoredValue(k, store.GetInt(k), null));
        return values;
    }

    /// <summary>Sets <paramref name="store"/> to hold exactly <paramref name="values"/>.</summary>
    public static void Restore(SettingsStore store, IReadOnlyList<StoredValue> values)
    {
        store.Clear();
        foreach (var v in values)
        {
            if (v.Text is { } text) store.SetString(v.Key, text);
            else store.SetInt(v.Key, v.Int);
        }
    }
}
