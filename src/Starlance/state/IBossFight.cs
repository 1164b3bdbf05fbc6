namespace Starlance.State;

/// <summary>A boss as the score attack times its fight.</summary>
public interface IBossFight
{
    /// <summary>Still in the fight: its death sequence has not begun.</summary>
    bool Fighting { get; }

    /// <summary>Share of its life left, 1 (untouched) to 0.</summary>
    float HealthLeft { get; }
}
