using System.Collections;

namespace Starlance.Platform;

/// <summary>
/// The engine's lists of objects and components: in creation order, each item with its creation number
/// (an object's id, a component's registration number) kept beside it. Each item keeps its own slot in
/// the list (<see cref="SlotOf"/>), so removing it looks nothing up: it leaves a hole in its slot. The
/// holes are closed up in one pass once they are half the list, so removal costs in proportion to what
/// is removed, not to what lives. The engine's own loops step over the holes; a reader by index sees
/// the list closed up.
/// </summary>
internal abstract class OrderedList<T> : IReadOnlyList<T> where T : class
{
    // Each item in a struct: storing into an array of an unsealed class would check the type of every store.
    private struct Entry
    {
        public T? Item;
    }

    private Entry[] _items = new Entry[16];
    private long[] _keys = new long[16];
    private int _count; // slots in use, holes included
    private int _holes;

    /// <summary>Where the item keeps its slot in this list; kept up to date whenever the item moves.</summary>
    protected abstract ref int SlotOf(T item);

    /// <summary>Live items.</summary>
    public int Count => _count - _holes;

    /// <summary>Slots in use, holes included: the bound of <see cref="Slot"/>.</summary>
    public int Slots => _count;

    /// <summary>Holes left by removed items since the list last closed up.</summary>
    public int Holes => _holes;

    /// <summary>The item in a slot, or null for a hole (the engine's loops).</summary>
    public T? Slot(int slot) => _items[slot].Item;

    public T this[int index]
    {
        get
        {
            if (_holes > 0) Compact();
            return (uint)index < (uint)_count ? _items[index].Item! : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Adds an item whose number is above every number in the list. Never moves the items already in it.</summary>
    public void Add(T item, long key)
    {
        if (_count > 0 && _keys[_count - 1] >= key) { Insert(item, key); return; }
        if (_count == _items.Length) Grow();
        _items[_count].Item = item;
        _keys[_count] = key;
        SlotOf(item) = _count++;
    }

    /// <summary>Adds an item at its place by number.</summary>
    public void Insert(T item, long key)
    {
        if (_count == _items.Length) Grow();
        int i = _count;
        while (i > 0 && _keys[i - 1] > key) i--;
        Array.Copy(_items, i, _items, i + 1, _count - i);
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _items[i].Item = item;
        _keys[i] = key;
        _count++;
        for (int k = i; k < _count; k++)
            if (_items[k].Item is { } moved) SlotOf(moved) = k;
    }

    /// <summary>Removes the item; false when it is not in the list.</summary>
    public bool Remove(T item) => Remove(item, SlotOf(item));

    /// <summary>Removes the item, which says it is in <paramref name="slot"/>; false when it is not in the list.</summary>
    public bool Remove(T item, int slot)
    {
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot].Item, item)) return false;
        _items[slot].Item = null;
        _holes++;
        return true;
    }

    /// <summary>Closes the holes up once they are half the list: the cost of each pass is paid by the removals before it.</summary>
    public void CompactIfSparse()
    {
        if (_holes > 0 && _holes * 2 >= _count) Compact();
    }

    private void Compact()
    {
        var items = _items;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = items[r].Item;
            if (item is null) continue;
            if (w != r)
            {
                items[w].Item = item;
                _keys[w] = _keys[r];
                SlotOf(item) = w;
            }
            w++;
        }
        Array.Clear(items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>
    /// Closing up while the engine walks the list (its frame calls): the item in slot <paramref name="from"/>
    /// moves down to the hole at <paramref name="to"/>. The walker has the item at hand, so the move costs no
    /// fetch; <see cref="EndWalk"/> finishes the close-up. The list is whole after every move (a hole
    /// moves up), so a walk cut short leaves it whole, with holes still to close.
    /// </summary>
    public void MoveDown(int from, int to)
    {
        var item = _items[from].Item!;
        _items[to].Item = item;
        _keys[to] = _keys[from];
        _items[from].Item = null;
        SlotOf(item) = to;
    }

    /// <summary>
    /// The walk over the first <paramref name="walked"/> slots has moved every item in them below
    /// <paramref name="kept"/>: the items added since (never removed yet: removal is at the end of the
    /// frame) follow them, and the list has no holes left.
    /// </summary>
    public void EndWalk(int walked, int kept)
    {
        int added = _count - walked;
        for (int k = 0; k < added; k++)
        {
            var item = _items[walked + k].Item!;
            _items[kept + k].Item = item;
            _keys[kept + k] = _keys[walked + k];
            SlotOf(item) = kept + k;
        }
        Array.Clear(_items, kept + added, _count - kept - added);
        _count = kept + added;
        _holes = 0;
    }

    /// <summary>Makes room for <paramref name="slots"/> slots, holes included, so that adding up to there moves nothing.</summary>
    public void EnsureCapacity(int slots)
    {
        if (slots <= _items.Length) return;
        int size = Math.Max(slots, _items.Length * 2);
        Array.Resize(ref _items, size);
        Array.Resize(ref _keys, size);
    }

    private void Grow()
    {
        Array.Resize(ref _items, _items.Length * 2);
        Array.Resize(ref _keys, _keys.Length * 2);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The live items in order, stepping over the holes.</summary>
    public struct Enumerator(OrderedList<T> list) : IEnumerator<T>
    {
        private int _i = -1;

        public readonly T Current => list._items[_i].Item!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_i < list._count)
                if (list._items[_i].Item is not null) return true;
            return false;
        }

        public void Reset() => _i = -1;

        public readonly void Dispose() { }
    }
}

/// <summary>The running scene's objects, each keeping its slot.</summary>
internal sealed class ObjectList : OrderedList<GameObject>
{
    protected override ref int SlotOf(GameObject item) => ref item._objectSlot;
}

/// <summary>Components in a list of the frame calls, each keeping its slot there.</summary>
internal sealed class UpdateList : OrderedList<Component>
{
    protected override ref int SlotOf(Component item) => ref item._updateSlot;
}

/// <summary>Sprites, effects or sound sources: a component is in one such list at most, and keeps its slot there.</summary>
internal sealed class KindList<T> : OrderedList<T> where T : Component
{
    protected override ref int SlotOf(T item) => ref item._kindSlot;
}
