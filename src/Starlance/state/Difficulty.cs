using Starlance.Platform;

namespace Starlance.State;

/// <summary>How hard the game plays. Normal is the game as its levels define it.</summary>
public enum Difficulty { Relaxed, Normal, Hard }

/// <summary>
/// What a difficulty changes: only what the ship suffers and how often enemies open fire. Gems, score
/// and the stored progress are the same in every mode.
/// </summary>
public static class Difficulties
{
    public static readonly Difficulty[] All = [Difficulty.Relaxed, Difficulty.Normal, Difficulty.Hard];

    /// <summary>The mode's name on the command line and in reports.</summary>
    public static string Name(this Difficulty d) => d switch
    {
        Difficulty.Relaxed => "relaxed",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    /// <summary>The mode's name in the options panel.</summary>
    public static string Title(this Difficulty d) => d.Name().ToUpperInvariant();

    public static bool TryParse(string name, out Difficulty difficulty)
    {
        foreach (var d in All)
            if (d.Name() == name) { difficulty = d; return true; }
        difficulty = Difficulty.Normal;
        return false;
    }

    /// <summary>Times the life the ship loses from every hit and every moment in a beam.</summary>
    public static float Suffered(this Difficulty d) => d switch
    {
        Difficulty.Relaxed => 0.5f,
        Difficulty.Hard => 1.4f,
        _ => 1f,
    };

    /// <summary>Times how fast the enemies' and bosses' attack clocks run (so how often they open fire).</summary>
    public static float FireRate(this Difficulty d) => d switch
    {
        Difficulty.Relaxed => 0.7f,
        Difficulty.Hard => 1.25f,
        _ => 1f,
    };

    /// <summary>The running game's difficulty: the run's options, or Normal when there are none (tests).</summary>
    public static Difficulty Of(Engine engine) => engine.Services.Get<RunSettings>()?.Difficulty ?? Difficulty.Normal;

    /// <summary>Frame time for an attack clock.</summary>
    public static float FireClock(Engine engine, float dt) => dt * Of(engine).FireRate();
}
