using System.Runtime.InteropServices;

namespace Starlance.Platform;

/// <summary>
/// Removed clones of templates marked <see cref="GameObject.ReuseClones"/>, kept for the next clone of
/// the same template. A removed clone waits for one finished physics step before it can be taken, so
/// the contact ends of its last step reach its partners while it still reads as destroyed. Every removed
/// clone is kept: a clone is made new only when none is kept, so a template never has more clones, kept
/// and alive, than the most of it that a scene has had alive at once, and a scene that comes back to that
/// peak makes nothing.
/// </summary>
internal sealed class ClonePool
{
    /// <summary>
    /// What every clone of one template shares: the template's objects and components in the copy's order
    /// (parents before children), where each object's components begin, and each component's copier and
    /// resetter. Made once per template and shape, so a refill reads one record that stays warm.
    /// </summary>
    internal sealed class Plan
    {
        public required GameObject Template;
        public required GameObject[] TemplateObjects;
        public required Component[] TemplateComponents;
        public required int[] Parent;        // index into the objects; -1 for the root
        public required int[] FirstComponent; // per object, into the components; one more entry at the end
        public required Action<Component, Component, CloneMap>[] Copiers;
        public required Cloner.Resetter[] Resetters;
        public required int Shape;            // the template's shape count when copied
    }

    /// <summary>A clone's objects and components, in its template's <see cref="Plan"/> order.</summary>
    internal sealed class Tree
    {
        public required Plan Plan;
        public required GameObject[] Objects;
        public required Component[] Components;
        public Shelf? Shelf;                  // where it waits while removed, found once

        // The sum of its objects' counts of changes when it was last made or refilled. The counts only go
        // up: the same sum means no child and no component has been added or taken away since.
        public int Shapes;

        /// <summary>The clone is one object (found once, so that removing it looks only here).</summary>
        public bool Single => _single ??= Objects.Length == 1;

        private bool? _single;

        public GameObject Template => Plan.Template;
    }

    /// <summary>The removed clones of one template, kept on the template itself so that no lookup finds them.</summary>
    internal sealed class Shelf(ClonePool owner)
    {
        public readonly ClonePool Owner = owner;
        public readonly TreeStack Trees = new();
    }

    /// <summary>A shelf's clones, the last one put back taken first.</summary>
    internal sealed class TreeStack
    {
        private Tree[] _items = [];

        public int Count { get; private set; }

        public void Push(Tree t)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Math.Max(4, 2 * Count));
            _items[Count++] = t;
        }

        public bool TryPeek(out Tree t)
        {
            t = Count > 0 ? _items[Count - 1] : null!;
            return Count > 0;
        }

        public bool TryPop(out Tree t)
        {
            int n = Count - 1;
            if (n < 0)
            {
                t = null!;
                return false;
            }
            t = _items[n];
            _items[n] = null!;
            Count = n;
            return true;
        }

        public int EnsureCapacity(int capacity)
        {
            if (_items.Length < capacity) Array.Resize(ref _items, capacity);
            return _items.Length;
        }
    }

    // A template cloned into more than one engine (tests) keeps its shelf for the first; the others' are here.
    private readonly Dictionary<GameObject, Shelf> _otherShelves = new(ReferenceEqualityComparer.Instance);
    // Each with its shelf, found while the tree was at hand: the end of a step touches no tree.
    private readonly List<(Tree Tree, Shelf Shelf)> _waiting = new();

    public int Ready { get; private set; }

    public int Waiting => _waiting.Count;

    /// <summary>Clones refilled from removed ones, and clones made new, since the engine started.</summary>
    public long Reused { get; set; }

    public long Made { get; set; }

    private Shelf ShelfOf(GameObject template)
    {
        var s = template._shelf ??= new Shelf(this);
        if (s.Owner == this) return s;
        if (!_otherShelves.TryGetValue(template, out s)) _otherShelves[template] = s = new Shelf(this);
        return s;
    }

    /// <summary>Takes a removed clone of <paramref name="template"/>, or null.</summary>
    public Tree? Take(GameObject template)
    {
        if (Ready == 0 || !ShelfOf(template).Trees.TryPop(out var t)) return null;
        Ready--;
        return t;
    }

    /// <summary>Removed clones of <paramref name="template"/> that can be taken now.</summary>
    public int ReadyOf(GameObject template) => ShelfOf(template).Trees.Count;

    /// <summary>The objects of a kept clone of <paramref name="template"/>, or null.</summary>
    public GameObject[]? Peek(GameObject template) => ShelfOf(template).Trees.TryPeek(out var t) ? t.Objects : null;

    /// <summary>A clone made ahead of need, never in a scene: ready at once.</summary>
    public void Keep(Tree t)
    {
        var shelf = t.Shelf ??= ShelfOf(t.Template);
        shelf.Trees.Push(t);
        Ready++;
        Prepared++;
    }

    /// <summary>Clones made ahead of need since the engine started.</summary>
    public long Prepared { get; private set; }

    /// <summary>A clone root is being removed: keep its tree when all of it goes with it.</summary>
    public void Release(Tree t)
    {
        foreach (var o in t.Objects)
            if (!o.Removed) return; // a part lives on elsewhere: the tree is not whole any more
        foreach (var c in t.Components)
            if (c._queuedStart) return; // still listed for a creation call
        Hold(t, t.Objects[0]);
    }

    /// <summary>A removed clone that is whole and listed for no creation call: it waits for the end of the next physics step.</summary>
    public void Hold(Tree t, GameObject root)
    {
        root._reuse = null; // held by the pool from here on; set again when taken
        _waiting.Add((t, t.Shelf ??= ShelfOf(t.Template)));
    }

    /// <summary>Room on the template's shelf for <paramref name="count"/> removed clones.</summary>
    public void ReserveShelf(GameObject template, int count) => ShelfOf(template).Trees.EnsureCapacity(count);

    /// <summary>Room for <paramref name="count"/> clones removed before one physics step ends.</summary>
    public void Reserve(int count) => _waiting.EnsureCapacity(count);

    /// <summary>A physics step has finished: the clones removed before it can be taken.</summary>
    public void StepFinished()
    {
        if (_waiting.Count == 0) return;
        foreach (var (t, shelf) in CollectionsMarshal.AsSpan(_waiting))
        {
            shelf.Trees.Push(t);
            Ready++;
        }
        _waiting.Clear();
    }
}
