using System.Numerics;
using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// Records level and endless runs as they are played: the header when the level's scene loads, then
/// the input of every fixed update as the engine's input model received it, a digest of the game's
/// state every second, until the run's outcome, another scene, or the end of the program. The
/// autopilot plays through the same input, so its runs are recorded the same way.
///
/// The file is made as the run goes, a chunk every 5 s, and each chunk goes straight to the journal
/// (when there is one): a killed program loses at most the last 5 s, and the end of a run has only
/// its last chunk and the trailer left to write.
/// </summary>
public sealed class ReplayRecorder
{
    private ReplayHeader? _header;
    private ReplayFrames _frames = new();
    private MemoryStream _file = new();
    private int _blocksWritten;
    private readonly ReplayFile.ChunkWriter _chunks = new();
    private readonly Action<string> _report;

    public ReplayRecorder(Action<string>? report = null) => _report = report ?? (_ => { });

    /// <summary>A run is being recorded.</summary>
    public bool Recording => _header is not null;

    /// <summary>Where the recording goes while it is played (null: memory only).</summary>
    public ReplayJournal? Journal { get; set; }

    /// <summary>The last run that ended, if any.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Frames of the run being recorded.</summary>
    public long Frames => _frames.LongCount;

    /// <summary>Raised when a run ends, with its whole recording.</summary>
    public event Action<Replay>? RunEnded;

    public void Begin(ReplayHeader header)
    {
        var progress = ReplayFile.Fit(header.Progress, line => _report($"replay of {Replay.Describe(header.Level)}: {line}"));
        _header = ReferenceEquals(progress, header.Progress) ? header : header.With(progress);
        if (!float.IsFinite(_header.Before.Pointer.X) || !float.IsFinite(_header.Before.Pointer.Y))
            _header = _header.With(_header.Progress, _header.Before with { Pointer = Vector2.Zero });
        _frames = new ReplayFrames();
        _file = new MemoryStream();
        _blocksWritten = 0;
        ReplayFile.WritePrefix(_file);
        ReplayFile.WriteChunk(_file, ReplayFile.ChunkHeader, ReplayFile.HeaderRaw(_header));
        Journal?.Begin(_file.GetBuffer().AsSpan(0, (int)_file.Length));
    }

    /// <summary>
    /// Adds the input of one update, and after it (<paramref name="digest"/>, <paramref name="figures"/>:
    /// the game's state now) a digest every second and a chunk every 5 s. A frame that a replay could
    /// not hold, or one past the most a replay holds, ends the recording there, said in the log.
    /// </summary>
    public void Add(in ReplayFrame frame, Func<ulong> digest, Func<ReplayTrailer> figures)
    {
        if (_header is null) return;
        bool onScreen = float.IsFinite(frame.Pointer.X) && float.IsFinite(frame.Pointer.Y);
        string? full = !onScreen ? "a pointer off the screen"
            : !ReplayFrames.Fits(frame) ? "a frame with more taps than a replay holds"
            : _frames.LongCount >= ReplayFrames.MaxFrames ? "the most frames a replay holds"
            : _frames.RawBytes > ReplayFrames.MaxRawBytes - 2 * ReplayFrames.MaxBlockBytes ? "the most a replay holds"
            : null;
        if (full is not null)
        {
            _report($"the replay of {Replay.Describe(_header.Level)} stops at frame {_frames.LongCount}: {full}");
            End(figures());
            return;
        }
        _frames.Add(frame);
        long n = _frames.LongCount;
        if (n % ReplayFrames.DigestFrames == 0) _frames.AddDigest(digest());
        if (n % ReplayFrames.BlockFrames == 0 || _frames.OpenBytes >= ReplayFrames.BlockSoftBytes)
        {
            _frames.CloseBlock(figures() with { Frames = n });
            WriteBlocks();
        }
    }

    // Closed blocks not yet in the file go into it, and into the journal.
    private void WriteBlocks()
    {
        var blocks = _frames.Blocks;
        for (; _blocksWritten < blocks.Count; _blocksWritten++)
        {
            long from = _file.Length;
            _chunks.WriteBlock(_file, blocks[_blocksWritten]);
            Journal?.Append(_file.GetBuffer().AsSpan((int)from, (int)(_file.Length - from)));
        }
    }

    public Replay? End(ReplayTrailer trailer)
    {
        if (_header is null) return null;
        var final = trailer with { Frames = _frames.LongCount };
        _frames.CloseBlock(final with { Outcome = "stopped" });
        WriteBlocks();
        long from = _file.Length;
        _chunks.Write(_file, ReplayFile.ChunkTrailer, ReplayFile.TrailerRaw(final));
        Journal?.Append(_file.GetBuffer().AsSpan((int)from, (int)(_file.Length - from)));
        var replay = new Replay(_header, _frames, final) { Encoded = _file.ToArray() };
        _header = null;
        _frames = new ReplayFrames();
        _file = new MemoryStream();
        Last = replay;
        RunEnded?.Invoke(replay);
        // Kept (or not) by the rules: the journal has done its work.
        Journal?.Discard();
        return replay;
    }

    /// <summary>The run so far, as if it ended now ("stopped"), or the last one that ended.</summary>
    public Replay? Current(ReplayTrailer now) =>
        _header is null ? Last : new Replay(_header, _frames.Snapshot(), now with { Frames = _frames.LongCount });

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
