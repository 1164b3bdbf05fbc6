namespace Starlance.Run;

/// <summary>The built-in pilot's skill: how late its decisions land, and whether it dodges at all.</summary>
public enum Pilot { Expert, Skilled, Casual, Novice, HumanSkilled, HumanCasual }

/// <summary>
/// How a pilot that plays like a person is held back: a reaction time that varies from move to move,
/// shots seen only near the ship, a hand that does not land exactly where it meant to, a finger of
/// limited speed, and beams known only once they show.
/// </summary>
/// <param name="MeanReaction">Real seconds from seeing to the move landing, on average.</param>
/// <param name="ReactionSpread">Each move's reaction lies within the mean times (1 ± this).</param>
/// <param name="AttentionRadius">World units around the ship within which shots are seen.</param>
/// <param name="AimNoise">World units: the spread of where the hand puts the ship against where it meant to.</param>
/// <param name="FingerSpeed">World units a second the finger can move at most.</param>
public sealed record HumanHand(float MeanReaction, float ReactionSpread, float AttentionRadius, float AimNoise, float FingerSpeed);

/// <summary>
/// How a pilot plays a score attack. A player who plays for score flies close under the enemies to
/// shoot them down as they come (close kills) and seeks shots that pass close by (grazes); one who
/// plays safe keeps its distance and lets the shots go by.
/// </summary>
/// <param name="Close">World units under its target where the pilot likes to fly; 0: its usual height.</param>
/// <param name="GrazeWish">How much a place where a shot will pass close by draws it.</param>
public sealed record AttackStyle(float Close, float GrazeWish);

public static class Pilots
{
    public static readonly Pilot[] All = [Pilot.Expert, Pilot.Skilled, Pilot.Casual, Pilot.Novice, Pilot.HumanSkilled, Pilot.HumanCasual];

    /// <summary>"expert, skilled, casual, novice, human-skilled or human-casual", for error lines.</summary>
    public static readonly string Choices = string.Join(", ", All.Take(All.Length - 1).Select(p => p.Name())) + " or " + All[^1].Name();

    /// <summary>The preset's name on the command line and in reports.</summary>
    public static string Name(this Pilot p) => p switch
    {
        Pilot.Expert => "expert",
        Pilot.Skilled => "skilled",
        Pilot.Casual => "casual",
        Pilot.HumanSkilled => "human-skilled",
        Pilot.HumanCasual => "human-casual",
        _ => "novice",
    };

    public static bool TryParse(string name, out Pilot pilot)
    {
        foreach (var p in All)
            if (p.Name() == name) { pilot = p; return true; }
        pilot = Pilot.Expert;
        return false;
    }

    /// <summary>Real seconds between seeing the field and the move that answers it landing (the mean, for the human presets).</summary>
    public static float Reaction(this Pilot p) => p.Hand()?.MeanReaction ?? p switch
    {
        Pilot.Skilled => 0.15f,
        Pilot.Casual => 0.30f,
        _ => 0f,
    };

    /// <summary>The novice lines up under its target and never dodges.</summary>
    public static bool Dodges(this Pilot p) => p != Pilot.Novice;

    /// <summary>The limits of a pilot that plays like a person; null for the others.</summary>
    public static HumanHand? Hand(this Pilot p) => p switch
    {
        Pilot.HumanSkilled => new HumanHand(0.20f, 0.4f, 4f, 0.2f, 25f),
        Pilot.HumanCasual => new HumanHand(0.30f, 0.4f, 3.5f, 0.35f, 18f),
        _ => null,
    };

    /// <summary>How the pilot plays a score attack: the experts for score, the casual pilots safe.</summary>
    public static AttackStyle Attack(this Pilot p) => p switch
    {
        Pilot.Expert => new AttackStyle(3f, 0.6f),
        Pilot.Skilled or Pilot.HumanSkilled => new AttackStyle(3.5f, 0.3f),
        _ => new AttackStyle(0, 0),
    };
}
