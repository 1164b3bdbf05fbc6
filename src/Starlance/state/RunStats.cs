namespace Starlance.State;

/// <summary>What a run keeps count of for its report: found by the ship through the engine's services.</summary>
public sealed class RunStats
{
    /// <summary>The ship takes no damage (for checking that levels can be finished).</summary>
    public bool Invulnerable { get; set; }

    /// <summary>Life the ship lost, or would have lost when invulnerable.</summary>
    public double DamageTaken { get; set; }

    /// <summary>The same, since the level being played started (a replay's trailer holds it).</summary>
    public double RunDamage { get; set; }

    public void AddDamage(double damage)
    {
        DamageTaken += damage;
        RunDamage += damage;
    }

    public int PeakObjects { get; set; }
}
