using System.Collections;

namespace Starlance.Platform;

/// <summary>
/// The engine's lists of objects and components: in creation order, each item with its creation number
/// (an object's id, a component's registration number) kept beside it. Removing a batch finds each by a
/// binary search over the numbers alone and closes the list up in one pass, without reading the items:
/// with tens of thousands of shots the items lie all over the heap, the numbers in one array.
/// </summary>
internal class OrderedList<T> : IReadOnlyList<T> where T : class
{
    private T[] _items = new T[16];
    private long[] _keys = new long[16];
    private int _count;
    private readonly List<int> _at = new();

    public int Count => _count;

    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds an item whose number is above every number in the list.</summary>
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

    public bool Remove(long key)
    {
        int i = Find(_keys, 0, _count, key);
        if (i < 0) return false;
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        Array.Copy(_keys, i + 1, _keys, i, _count - i);
        _items[_count] = null!;
        return true;
    }

    /// <summary>Removes the items with these numbers (rising); numbers not in the list are passed over.</summary>
    public void RemoveKeys(ReadOnlySpan<long> keys)
    {
        if (_count == 0 || keys.Length == 0) return;
        _at.Clear();
        int lo = 0;
        foreach (var k in keys)
        {
            int i = Find(_keys, lo, _count - lo, k);
            if (i >= 0)
            {
                _at.Add(i);
                lo = i + 1;
            }
            else lo = ~i;
            if (lo >= _count) break;
        }
        int m = _at.Count;
        if (m == 0) return;
        int w = _at[0];
        for (int j = 0; j < m; j++)
        {
            int from = _at[j] + 1;
            int to = j + 1 < m ? _at[j + 1] : _count;
            int len = to - from;
            if (len > 0)
            {
                Array.Copy(_items, from, _items, w, len);
                Array.Copy(_keys, from, _keys, w, len);
                w += len;
            }
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    // Array.BinarySearch goes through a comparer for every probe; this one compares numbers.
    private static int Find(long[] keys, int start, int length, long key)
    {
        int lo = start, hi = start + length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long k = keys[mid];
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else return mid;
        }
        return ~lo;
    }

    private void Grow()
    {
        Array.Resize(ref _items, _items.Length * 2);
        Array.Resize(ref _keys, _keys.Length * 2);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(OrderedList<T> list) : IEnumerator<T>
    {
        private int _i = -1;

        public readonly T Current => list._items[_i];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_i < list._count;

        public void Reset() => _i = -1;

        public readonly void Dispose() { }
    }
}
