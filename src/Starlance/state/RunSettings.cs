namespace Starlance.State;

/// <summary>How the simulated advertising service behaves.</summary>
public enum AdsMode { Normal, Offline, Slow }

/// <summary>
/// What the game's components may know of the run they play in, found through the engine's services.
/// The run's options (the command line, or a test) fill it in.
/// </summary>
public class RunSettings
{
    public bool Headless { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>Go straight into numbered level N (1 to 100).</summary>
    public int? Level { get; set; }

    /// <summary>Go straight into the endless mode.</summary>
    public bool Endless { get; set; }

    /// <summary>How hard the game plays; null follows the options file.</summary>
    public Difficulty? Difficulty { get; set; }

    public AdsMode Ads { get; set; } = AdsMode.Normal;

    /// <summary>The player turned the advertising off (the options' ADVERTISING): revivals by gems only.</summary>
    public bool AdsOff { get; set; }

    /// <summary>The developers' shortcuts: L ends the level as lost, W revives.</summary>
    public bool DevKeys { get; set; }
}
