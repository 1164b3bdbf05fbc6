namespace Starlance.Run;

/// <summary>The built-in pilot's skill: how late its decisions land, and whether it dodges at all.</summary>
public enum Pilot { Expert, Skilled, Casual, Novice }

public static class Pilots
{
    public static readonly Pilot[] All = [Pilot.Expert, Pilot.Skilled, Pilot.Casual, Pilot.Novice];

    /// <summary>The preset's name on the command line and in reports.</summary>
    public static string Name(this Pilot p) => p switch
    {
        Pilot.Expert => "expert",
        Pilot.Skilled => "skilled",
        Pilot.Casual => "casual",
        _ => "novice",
    };

    public static bool TryParse(string name, out Pilot pilot)
    {
        foreach (var p in All)
            if (p.Name() == name) { pilot = p; return true; }
        pilot = Pilot.Expert;
        return false;
    }

    /// <summary>Real seconds between seeing the field and the move that answers it landing.</summary>
    public static float Reaction(this Pilot p) => p switch
    {
        Pilot.Skilled => 0.15f,
        Pilot.Casual => 0.30f,
        _ => 0f,
    };

    /// <summary>The novice lines up under its target and never dodges.</summary>
    public static bool Dodges(this Pilot p) => p != Pilot.Novice;
}
