namespace Starlance.Run;

/// <summary>Which levels have a kept replay: the level select shows a "watch" button on those.</summary>
public sealed class ReplayShelf(Func<int, bool> has)
{
    public bool Has(int level) => has(level);
}
