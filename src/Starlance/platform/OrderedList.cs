using System.Collections;

namespace Starlance.Platform;

/// <summary>
/// The engine's lists of objects and components: in creation order, each item with its creation number
/// (an object's id, a component's registration number) kept beside it. Removing an item finds it by a
/// binary search over the numbers alone and leaves a hole in its slot; the holes are closed up in one
/// pass once they are half the list, so removal costs in proportion to what is removed, not to
/// what lives. The engine's own loops step over the holes; a reader by index sees the list closed up.
/// </summary>
internal class OrderedList<T> : IReadOnlyList<T> where T : class
{
    private T?[] _items = new T?[16];
    private long[] _keys = new long[16];
    private int _count; // slots in use, holes included
    private int _holes;

    /// <summary>Live items.</summary>
    public int Count => _count - _holes;

    /// <summary>Slots in use, holes included: the bound of <see cref="Slot"/>.</summary>
    public int Slots => _count;

    /// <summary>The item in a slot, or null for a hole (the engine's loops).</summary>
    public T? Slot(int slot) => _items[slot];

    public T this[int index]
    {
        get
        {
            if (_holes > 0) Compact();
            return (uint)index < (uint)_count ? _items[index]! : throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Adds an item whose number is above every number in the list. Never moves the items already in it.</summary>
    public void Add(T item, long key)
    {
        if (_count > 0 && _keys[_count - 1] >= key) { Insert(item, key); return; }
        if (_count == _items.Length) Grow();
        _items[_count] = item;
        _keys[_count++] = key;
    }

    /// <summary>Adds an item at its place by number.</summary>
    public void Insert(T item, long key)
    {
        if (_count == _items.Length) Grow();
        int i = _count;
        while (i > 0 && _keys[i - 1] > key) i--;
        Array.Copy(_items, i, _items, i + 1, _count - i);
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _items[i] = item;
        _keys[i] = key;
        _count++;
    }

    /// <summary>Removes the item with this number; false when none lives in the list.</summary>
    public bool Remove(long key)
    {
        int i = Find(key);
        if (i < 0 || _items[i] is null) return false;
        _items[i] = null;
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
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (w != r)
            {
                _items[w] = item;
                _keys[w] = _keys[r];
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    // Array.BinarySearch goes through a comparer for every probe; this one compares numbers. A hole
    // keeps its number, so the numbers stay in order.
    private int Find(long key)
    {
        var keys = _keys;
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long k = keys[mid];
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else return mid;
        }
        return -1;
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

        public readonly T Current => list._items[_i]!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_i < list._count)
                if (list._items[_i] is not null) return true;
            return false;
        }

        public void Reset() => _i = -1;

        public readonly void Dispose() { }
    }
}
