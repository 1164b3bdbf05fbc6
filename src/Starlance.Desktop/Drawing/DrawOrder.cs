using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// The order sprites are drawn in: by their drawing order, then farther first (larger z), then older
/// first. Sort keys are taken once per frame, since a world position composes its parents' placements.
/// </summary>
public sealed class DrawOrder
{
    private struct Key
    {
        public int Order;
        public float Z;
        public long Id;
        public SpriteRenderer Sprite;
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

    private static readonly KeyComparer s_comparer = new();
    private Key[] _keys = new Key[512];

    /// <summary>Sorts the list in place, allocating nothing once its buffer has grown.</summary>
    public void Sort(List<SpriteRenderer> sprites)
    {
        int n = sprites.Count;
        if (_keys.Length < n) _keys = new Key[Math.Max(n, _keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var s = sprites[i];
            _keys[i] = new Key { Order = s.Order, Z = s.gameObject.Position.Z, Id = s.gameObject.Id, Sprite = s };
        }
        Array.Sort(_keys, 0, n, s_comparer);
        for (int i = 0; i < n; i++)
        {
            sprites[i] = _keys[i].Sprite;
            _keys[i].Sprite = null!;
        }
    }
}
