using System.Globalization;
using Starlance.Platform;

namespace Starlance.Run;

/// <summary>
/// Plays a recording into a game: before the level's scene loads the game gets no input at all; from
/// then on, frame by frame, exactly what the recording holds. When the recording runs out, or the
/// game comes to its outcome, the figures are checked against the recording's trailer.
/// </summary>
public sealed class ReplayPlayback
{
    public const string MismatchMessage = "this replay no longer matches the game";

    private int _next;
    private string? _outcome;

    public ReplayPlayback(Replay replay) => Replay = replay;

    public Replay Replay { get; }

    /// <summary>The level has started: recorded frames are being played.</summary>
    public bool Started { get; private set; }

    /// <summary>Recorded frames played so far.</summary>
    public long FramesPlayed => _next;

    /// <summary>The playback has come to its end: all frames played, or the game's outcome reached.</summary>
    public bool Done { get; private set; }

    /// <summary>Null while it matches; once done, what differs from the recording (null when nothing does).</summary>
    public string? Mismatch { get; private set; }

    /// <summary>What the game came to in playback.</summary>
    public ReplayTrailer? Result { get; private set; }

    internal void LevelStarted() => Started = true;

    internal void BeforeFrame(InputState input)
    {
        if (!Started || Done || _next >= Replay.Frames.Count)
        {
            // Nothing from the player: no tap, no key, the pointer up.
            input.SetPointerCanvas(input.PointerCanvas, false);
            input.SetKeyBits(0);
            input.ReplayTaps = Array.Empty<string>();
            return;
        }
        var f = Replay.Frames[_next++];
        input.SetPointerCanvas(f.Pointer, f.PointerHeld);
        input.SetKeyBits(f.Keys);
        input.ReplayTaps = f.Taps ?? (IReadOnlyList<string>)Array.Empty<string>();
    }

    internal void OutcomeShown(string outcome)
    {
        if (_outcome is not null || !Started) return;
        _outcome = outcome;
    }

    internal void AfterFrame(GameHost host)
    {
        if (Done) return;
        bool missed = host.Engine.ReplayTapMissed is not null;
        if (_outcome is null && _next < Replay.Frames.Count && !missed) return;
        Done = true;
        var got = host.Trailer(_outcome ?? "stopped") with { Frames = _next };
        Result = got;
        Mismatch = missed ? $"the recorded tap on {host.Engine.ReplayTapMissed} found no such button" : Compare(Replay.Trailer, got);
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

    /// <summary>A replay from another version of the game says so before it plays.</summary>
    public static string? VersionNote(Replay replay) =>
        replay.Header.GameVersion == Replay.CurrentGameVersion ? null
            : $"this replay was recorded with Starlance {replay.Header.GameVersion}; this is {Replay.CurrentGameVersion}, so it may not match";
}
