namespace Starlance.State;

/// <summary>
/// How many ships the game has: ship 1 is free, ships 2 to <see cref="Count"/> are bought with gems.
/// The arrays indexed by a ship's number hold <see cref="Slots"/> entries, slot 0 unused. A ship
/// beyond these also needs its own stored unlock field in <see cref="Manage"/>.
/// </summary>
public static class Fleet
{
    public const int Count = 6;

    /// <summary>Entries of an array indexed by ship number (1 to <see cref="Count"/>).</summary>
    public const int Slots = Count + 1;
}
