namespace Starlance.State;

/// <summary>Which levels have a kept replay: the level select shows a "watch" button on those.</summary>
public sealed class ReplayShelf(Func<int, bool> has)
{
    /// <summary>The number the endless run's replay is kept under, beside the levels 1 to 100.</summary>
    public const int EndlessLevel = 1000;

    public bool Has(int level) => has(level);
}
