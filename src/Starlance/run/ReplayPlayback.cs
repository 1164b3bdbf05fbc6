using System.Globalization;
using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// Plays a recording into a game: before the level's scene loads the game gets no input at all; from
/// then on, frame by frame, exactly what the recording holds. Every second the game's state is
/// checked against the recording's digest, and when the recording runs out, or the game comes to its
/// outcome, the figures against the recording's trailer: the first difference ends the playback.
/// </summary>
public sealed class ReplayPlayback
{
    public const string MismatchMessage = PlaybackState.NoLongerMatches;

    private readonly ReplayFrames.Cursor _cursor;
    private string? _outcome;

    public ReplayPlayback(Replay replay)
    {
        Replay = replay;
        _cursor = replay.Frames.Read();
    }

    public Replay Replay { get; }

    /// <summary>The level has started: recorded frames are being played.</summary>
    public bool Started { get; private set; }

    /// <summary>Recorded frames played so far.</summary>
    public long FramesPlayed => _cursor.Position;

    /// <summary>The playback has come to its end: all frames played, the game's outcome reached, or a difference found.</summary>
    public bool Done { get; private set; }

    /// <summary>Null while it matches; once done, the line that says where the game left the recording (null when it never did).</summary>
    public string? Mismatch { get; private set; }

    /// <summary>The frame whose digest first differed, when one did.</summary>
    public long? MismatchFrame { get; private set; }

    /// <summary>What the game came to in playback.</summary>
    public ReplayTrailer? Result { get; private set; }

    internal void LevelStarted() => Started = true;

    internal void BeforeFrame(InputState input)
    {
        if (!Started || Done || !_cursor.Next(out var f))
        {
            // Nothing from the player: no tap, no key, the pointer up.
            input.SetPointerCanvas(input.PointerCanvas, false);
            input.SetKeyBits(0);
            input.ReplayTaps = Array.Empty<string>();
            return;
        }
        input.SetPointerCanvas(f.Pointer, f.PointerHeld);
        input.SetKeyBits(f.Keys);
        input.ReplayTaps = f.Taps ?? (IReadOnlyList<string>)Array.Empty<string>();
    }

    internal void OutcomeShown(string outcome)
    {
        if (_outcome is not null || !Started) return;
        _outcome = outcome;
    }

    /// <summary>Where frame <paramref name="frame"/> lies: "(12.3 s into level 37)".</summary>
    public string Where(long frame) =>
        string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({frame * (double)Replay.Header.FrameSeconds:0.0} s into {Run.Replay.Describe(Replay.Header.Level)})");

    internal void AfterFrame(GameHost host)
    {
        if (Done) return;
        long played = _cursor.Position;
        string? differs = null;
        if (host.Engine.ReplayTapMissed is { } missed)
            differs = $"{MismatchMessage} from {Where(played)}: the recorded tap on {missed} found no button that a click could reach";
        else if (_cursor.TakeDigest(out ulong want) && host.StateDigest() != want)
        {
            MismatchFrame = played;
            differs = $"{MismatchMessage} from {Where(played)}";
        }
        bool more = played < Replay.Frames.LongCount;
        if (differs is null && _outcome is null && more) return;
        Done = true;
        var got = host.Trailer(_outcome ?? "stopped") with { Frames = played };
        Result = got;
        if (differs is null && Compare(Replay.Trailer, got) is { } end)
            differs = $"{MismatchMessage} at its end, {Where(played)}: {end}";
        Mismatch = differs;
        host.EndPlayback(got.Outcome);
    }

    private static string? Compare(ReplayTrailer want, ReplayTrailer got)
    {
        var inv = CultureInfo.InvariantCulture;
        var diffs = new List<string>();
        if (want.Outcome != got.Outcome) diffs.Add($"outcome {got.Outcome}, recorded {want.Outcome}");
        if (want.Score != got.Score) diffs.Add($"score {got.Score}, recorded {want.Score}");
        if (BitConverter.DoubleToInt64Bits(want.Damage) != BitConverter.DoubleToInt64Bits(got.Damage))
            diffs.Add(string.Format(inv, "damage {0:R}, recorded {1:R}", got.Damage, want.Damage));
        if (want.Frames != got.Frames) diffs.Add($"{got.Frames} frames, recorded {want.Frames}");
        return diffs.Count == 0 ? null : string.Join("; ", diffs);
    }

    /// <summary>A replay from another version of the game cannot be played: the line that says so, naming both.</summary>
    public static string? VersionProblem(Replay replay) =>
        replay.Header.GameVersion == Run.Replay.CurrentGameVersion ? null
            : $"this replay was recorded with Starlance {replay.Header.GameVersion}, and this is Starlance {Run.Replay.CurrentGameVersion}: a replay plays only in the version that recorded it";
}
