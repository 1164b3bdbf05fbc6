namespace Starlance.State;

/// <summary>Which score-attack runs have their replay kept, by the file name their table gave them: their rows show a "watch" button.</summary>
public sealed class AttackReplayShelf(Func<string, bool> has)
{
    public bool Has(string replayName) => has(replayName);
}
