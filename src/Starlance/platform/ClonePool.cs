namespace Starlance.Platform;

/// <summary>
/// Removed clones of templates marked <see cref="GameObject.ReuseClones"/>, kept for the next clone of
/// the same template. A removed clone waits for one finished physics step before it can be taken, so
/// the contact ends of its last step reach its partners while it still reads as destroyed.
/// </summary>
internal sealed class ClonePool
{
    /// <summary>The most removed clones kept of one template; more are left to the collector.</summary>
    public const int MaxPerTemplate = 4096;

    /// <summary>A clone's objects (parents before children, as the copy made them) and components.</summary>
    internal sealed class Tree
    {
        public required GameObject Template;
        public required GameObject[] Objects;
        public required int[] Parent;        // index into Objects; -1 for the root
        public required Component[] Components;
        public required int[] FirstComponent; // per object, into Components; one more entry at the end
        public required Action<Component, Component, CloneMap>[] Copiers; // per component, found once
        public required GameObject[] TemplateObjects; // the template's, in the same order
        public required Component[] TemplateComponents;
        public required int Shape;                     // the template's shape count when copied
        public required Cloner.Resetter[] Resetters;
    }

    private readonly Dictionary<GameObject, List<Tree>> _ready = new(ReferenceEqualityComparer.Instance);
    private readonly List<Tree> _waiting = new();

    public int Ready { get; private set; }

    public int Waiting => _waiting.Count;

    /// <summary>Clones refilled from removed ones, and clones made new, since the engine started.</summary>
    public long Reused { get; set; }

    public long Made { get; set; }

    /// <summary>Takes a removed clone of <paramref name="template"/>, or null.</summary>
    public Tree? Take(GameObject template)
    {
        if (Ready == 0 || !_ready.TryGetValue(template, out var list) || list.Count == 0) return null;
        var t = list[^1];
        list.RemoveAt(list.Count - 1);
        Ready--;
        return t;
    }

    /// <summary>A clone root is being removed: keep its tree when all of it goes with it.</summary>
    public void Release(Tree t)
    {
        foreach (var o in t.Objects)
            if (!o.Removed) return; // a part lives on elsewhere: the tree is not whole any more
        foreach (var c in t.Components)
            if (c._queuedStart) return; // still listed for a creation call
        t.Objects[0]._reuse = null; // held by the pool from here on; set again when taken
        _waiting.Add(t);
    }

    /// <summary>A physics step has finished: the clones removed before it can be taken.</summary>
    public void StepFinished()
    {
        if (_waiting.Count == 0) return;
        foreach (var t in _waiting)
        {
            if (!_ready.TryGetValue(t.Template, out var list)) _ready[t.Template] = list = new List<Tree>();
            if (list.Count >= MaxPerTemplate) continue;
            list.Add(t);
            Ready++;
        }
        _waiting.Clear();
    }
}
