using Starlance.State;

namespace Starlance.Run;

/// <summary>What a run of the game was asked to do (the command line of the program, or a test).</summary>
public sealed class GameOptions : RunSettings
{
    /// <summary>Where progress and the log are kept; null for a run that keeps nothing (tests).</summary>
    public string? DataDir { get; set; }

    /// <summary>With <see cref="Level"/>: play that level as a score attack.</summary>
    public bool ScoreAttack { get; set; }

    /// <summary>Fly ship K (1 to 6).</summary>
    public int? Ship { get; set; }

    /// <summary>The skill of the built-in pilot of <see cref="Autoplay"/>.</summary>
    public Pilot Pilot { get; set; } = Pilot.Expert;

    public bool Invulnerable { get; set; }

    /// <summary>Stop after this many seconds of game time.</summary>
    public double? Seconds { get; set; }

    public int Seed { get; set; }

    /// <summary>File for the JSON summary at exit; "-" for standard output.</summary>
    public string? Report { get; set; }

    public string? Screenshot { get; set; }

    /// <summary>(Window) write every drawn frame's brightness over a grid of the field to this file, to check flashes.</summary>
    public string? Luminance { get; set; }

    public string? Font { get; set; }

    /// <summary>Save the run (the level or endless run being played, or the last one) to this file at exit.</summary>
    public string? Record { get; set; }

    /// <summary>Play this replay instead of a game.</summary>
    public string? Replay { get; set; }

    /// <summary>The ads mode by its command-line name, as a replay keeps it.</summary>
    public string AdsName => Ads switch { AdsMode.Offline => "offline", AdsMode.Slow => "slow", _ => "normal" };

    public static bool TryParseAds(string name, out AdsMode mode)
    {
        mode = name switch { "offline" => AdsMode.Offline, "slow" => AdsMode.Slow, _ => AdsMode.Normal };
        return name is "normal" or "offline" or "slow";
    }
}
