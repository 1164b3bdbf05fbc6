using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// The order sprites are drawn in: by their drawing order, then farther first (larger z), then older
/// first. Sort keys are taken once per frame, since a world position composes its parents' placements.
/// The three are packed into one 64-bit number (order, z, rank by age), so the sort compares plain
/// integers: ten thousand bullets sort in a fraction of a millisecond.
/// </summary>
public sealed class DrawOrder
{
    private struct Key
    {
        public int Order;
        public float Z;
        public long Id;
        public SpriteRecord Sprite;
    }

    private sealed class KeyComparer : IComparer<Key>
    {
        public int Compare(Key a, Key b)
        {
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
            return a.Id.CompareTo(b.Id);
        }
    }

    // The age rank takes the low 16 bits; more sprites than that take the slower general sort.
    private const int MaxPacked = 1 << 16;

    private static readonly KeyComparer s_comparer = new();
    private Key[] _keys = new Key[512];
    private long[] _packed = new long[512];
    private long[] _ids = new long[512];
    private SpriteRecord[] _items = new SpriteRecord[512];

    /// <summary>Sorts the records in place, allocating nothing once its buffers have grown.</summary>
    public void Sort(Span<SpriteRecord> sprites)
    {
        int n = sprites.Length;
        if (n < 2) return;
        if (n > MaxPacked) { SortGeneral(sprites); return; }
        Grow(n);
        // Ranks by age: the engine lists sprites in creation order, so this is almost always a check.
        bool byAge = true;
        for (int i = 0; i < n; i++)
        {
            var s = sprites[i];
            _items[i] = s;
            _ids[i] = s.Id;
            if (i > 0 && _ids[i] < _ids[i - 1]) byAge = false;
        }
        if (!byAge) Array.Sort(_ids, _items, 0, n);
        for (int i = 0; i < n; i++)
        {
            var s = _items[i];
            _packed[i] = Pack(s.Order, s.Z, i);
        }
        Array.Sort(_packed, _items, 0, n);
        for (int i = 0; i < n; i++)
        {
            sprites[i] = _items[i];
            _items[i] = default;
        }
    }

    /// <summary>
    /// The sort key of one sprite: its order in the top 16 bits (clamped to a short), then z turned so
    /// that larger comes first, then its rank by age (0 to 65,535). Keys compare as plain integers.
    /// </summary>
    public static long Pack(int order, float z, int rank)
    {
        ulong o = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue);
        uint bits = BitConverter.SingleToUInt32Bits(z == 0 ? 0f : z); // -0 sorts as 0
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        uint descending = ~ascending;
        ulong key = (o << 48) | ((ulong)descending << 16) | (uint)rank;
        return (long)(key ^ 0x8000_0000_0000_0000ul); // signed compare of the unsigned key
    }

    private void Grow(int n)
    {
        if (_packed.Length >= n) return;
        int size = Math.Max(n, _packed.Length * 2);
        _packed = new long[size];
        _ids = new long[size];
        _items = new SpriteRecord[size];
    }

    private void SortGeneral(Span<SpriteRecord> sprites)
    {
        int n = sprites.Length;
        if (_keys.Length < n) _keys = new Key[Math.Max(n, _keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var s = sprites[i];
            _keys[i] = new Key { Order = s.Order, Z = s.Z, Id = s.Id, Sprite = s };
        }
        Array.Sort(_keys, 0, n, s_comparer);
        for (int i = 0; i < n; i++)
        {
            sprites[i] = _keys[i].Sprite;
            _keys[i].Sprite = default;
        }
    }
}
