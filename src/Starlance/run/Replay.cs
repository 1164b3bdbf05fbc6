using System.Numerics;
using Starlance.State;

namespace Starlance.Run;

/// <summary>
/// What the engine's input model received in one fixed update: the pointer on the reference canvas
/// (so a replay does not depend on the window's size), whether it was held, the keys held, and the
/// buttons tapped, each named by its place in the scene (never by where it was on the screen).
/// </summary>
public readonly record struct ReplayFrame(Vector2 Pointer, bool PointerHeld, uint Keys, string[]? Taps = null)
{
    public bool SameInput(in ReplayFrame other) =>
        Pointer.Equals(other.Pointer) && PointerHeld == other.PointerHeld && Keys == other.Keys;
}

/// <summary>A stored value that a run reads: an integer or a text under its key.</summary>
public readonly record struct StoredValue(string Key, int Int, string? Text)
{
    public bool IsText => Text is not null;
}

/// <summary>Everything a run needs to be played again, before its first frame.</summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; init; } = Replay.CurrentGameVersion;

    /// <summary>The seed of the game's random numbers at the level's start.</summary>
    public int Seed { get; init; }

    /// <summary>1 to 100, or 1000 for the endless mode.</summary>
    public int Level { get; init; }

    public bool Endless => Level == Replay.EndlessLevel;

    public int Ship { get; init; } = 1;

    /// <summary>The difficulty the run was played at, by its command-line name.</summary>
    public string Difficulty { get; init; } = Replay.DefaultDifficulty;

    /// <summary>The built-in pilot that flew the run, by its command-line name; empty for a player.</summary>
    public string Pilot { get; init; } = "";

    public bool Invulnerable { get; init; }

    /// <summary>How the simulated advertising service behaved ("normal", "offline", "slow"): it decides whether a revival can be had.</summary>
    public string Ads { get; init; } = "normal";

    /// <summary>The level was played as a score attack.</summary>
    public bool ScoreAttack { get; init; }

    /// <summary>The developers' keys were on (L loses the level, W revives).</summary>
    public bool DevKeys { get; init; }

    /// <summary>The player had the advertising turned off: no rewarded revival was offered.</summary>
    public bool AdsOff { get; init; }

    /// <summary>The player's game speed in percent (50 to 100) the run was played at.</summary>
    public int GameSpeed { get; init; } = 100;

    /// <summary>Game seconds of one fixed update (1/60 s).</summary>
    public float FrameSeconds { get; init; } = GameHost.FrameSeconds;

    /// <summary>The stored progress as the run found it, in key order.</summary>
    public IReadOnlyList<StoredValue> Progress { get; init; } = [];

    /// <summary>The input of the update before the first recorded one (what keys and the pointer were already doing).</summary>
    public ReplayFrame Before { get; init; }

    /// <summary>The same header with other stored values.</summary>
    public ReplayHeader With(IReadOnlyList<StoredValue> progress, ReplayFrame? before = null) => new()
    {
        GameVersion = GameVersion, Seed = Seed, Level = Level, Ship = Ship, Difficulty = Difficulty, Pilot = Pilot,
        Invulnerable = Invulnerable, Ads = Ads, DevKeys = DevKeys, FrameSeconds = FrameSeconds, Progress = progress, Before = before ?? Before,
    };
}

/// <summary>What the run came to, written when it ended; playback must come to the very same.</summary>
public sealed record ReplayTrailer(string Outcome, int Score, double Damage, long Frames, double GameSeconds);

/// <summary>One recorded run: its header, the input of every fixed update, and its result.</summary>
public sealed class Replay
{
    public const int EndlessLevel = ReplayShelf.EndlessLevel;
    public const string DefaultDifficulty = "normal";

    /// <summary>The version of the game that writes replays (the program's release number); a replay from another version may not match.</summary>
    public static readonly string CurrentGameVersion = ReadGameVersion();

    public Replay(ReplayHeader header, ReplayFrames frames, ReplayTrailer trailer)
    {
        Header = header;
        frames.CloseBlock();
        Frames = frames;
        Trailer = trailer;
    }

    public ReplayHeader Header { get; }
    public ReplayFrames Frames { get; }
    public ReplayTrailer Trailer { get; }

    /// <summary>The file as the recorder wrote it while the run was played, when it was.</summary>
    public byte[]? Encoded { get; init; }

    /// <summary>"level 37" or "the endless run".</summary>
    public static string Describe(int level) => level == EndlessLevel ? "the endless run" : $"level {level}";

    /// <summary>The file name a kept best run takes in the replays folder: "level-007.replay", "endless.replay".</summary>
    public static string KeptFileName(int level) =>
        level == EndlessLevel ? "endless.replay" : $"level-{level:000}.replay";

    private static string ReadGameVersion()
    {
        var asm = typeof(Replay).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm,
            typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0";
        // The build's source hash, when the SDK adds one, is not part of the game's version.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
