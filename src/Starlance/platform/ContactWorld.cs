using System.Numerics;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

/// <summary>
/// Finds the overlapping contact areas at each physics step and reports begin / last / end.
/// A uniform grid keeps the cost near linear; each pair is tested in one cell only.
/// </summary>
internal sealed class ContactWorld
{
    private struct Pair
    {
        public long IdA, IdB; // the older area first
        public GameObject A; // their objects
        public GameObject B;
    }

    private readonly Engine _engine;
    private int _filterVersion;
    private long _nextAreaId = 1;

    // Grid over the play field and a margin; areas outside are clamped into the border cells.
    private const float CellSize = 1.25f;
    private const float GridMinX = -10f, GridMinY = -16f;
    private const int Cols = 16, Rows = 26;
    private const int Cells = Cols * Rows;

    private const byte KindBox = 0, KindCircle = 1, KindOther = 2;

    // What the step reads of each registered area, in its slot (an area's _index): fifty thousand
    // shots' areas and objects lie all over the heap, these lie in a row, in the order the areas came
    // (that of the frame calls, so a shot's move writes next to the last shot's). A removed area
    // leaves a hole, switched off; the holes close up in one pass once they are half the slots. The areas push their
    // changes here (size, offset, switched on or off), their objects their placement and flags:
    // a root object's into each of its areas' slots. Areas of a child take the exact way through
    // their objects.
    private struct Slot
    {
        public Vector2 Position, Scale; // the object's, when it is a root
        public Vector2 Size; // a box's size; a circle's radius in X
        public Vector2 Offset;
        public Vector2 PrevCenter;
        public int Group;
        public byte Kind;
        public bool Enabled, Continuous, HasOffset, HasPrev, Swept;
        public bool Root, Active, Destroyed; // the object's
    }

    // What the step reads of a slot only when it reports.
    private struct SlotOwner
    {
        public ContactArea Area;
        public GameObject Object;
        public long Id;
        public int Next; // the next slot of the same object, -1 at the end
    }

    private Slot[] _slots = new Slot[256];
    private SlotOwner[] _owners = new SlotOwner[256];
    private int _count; // slots in use, holes included
    private int _holes;
    // Each slot's new place while the holes close up.
    private int[] _moveTo = new int[256];

    // The live areas of a step: their slot; bounds and group beside.
    private int[] _live = new int[256];
    private Vector2[] _min = new Vector2[256];
    private Vector2[] _max = new Vector2[256];
    private int[] _grp = new int[256];
    private int _liveCount;
    private Pair[] _cur = new Pair[256];
    private Pair[] _prev = new Pair[256];
    private int _curCount, _prevCount;
    // A cached comparison: sorting through an IComparer would make a delegate at every step.
    private static readonly Comparison<Pair> s_order =
        static (a, b) => a.IdA != b.IdA ? a.IdA.CompareTo(b.IdA) : a.IdB.CompareTo(b.IdB);

    public ContactWorld(Engine engine) => _engine = engine;

    public ContactFilter Filter { get; } = new();

    /// <summary>Pairs tested exactly in the last step (for the benchmarks).</summary>
    public int LastNarrowTests { get; private set; }

    public int AreaCount => _count - _holes;

    public int LastPairs { get; private set; }

    public void Register(ContactArea a)
    {
        if (a._index >= 0) return;
        var o = a.gameObject;
        if (_count == _slots.Length)
        {
            // Closing up a few holes at every registration would cost more than the room.
            if (_holes * 8 >= _count) Compact();
            else Grow(_count * 2);
        }
        int i = _count++;
        a._index = i;
        _slots[i] = default;
        _slots[i].Group = Filter.GroupOf(o.Tag);
        _groupAreas[_slots[i].Group]++;
        _owners[i] = new SlotOwner { Area = a, Object = o, Id = _nextAreaId++, Next = o._contactSlot };
        o._contactSlot = i;
        Reread(a);
        Synced(ref _slots[i], o);
    }

    public void Unregister(ContactArea a)
    {
        int i = a._index;
        if (i < 0) return;
        _groupAreas[_slots[i].Group]--;
        Unlink(i);
        // A hole: switched off, so the step passes it by.
        _slots[i] = default;
        _owners[i] = default;
        _holes++;
        a._index = -1;
    }

    /// <summary>Asks for an area's slot ahead of its removal (a hint only).</summary>
    internal void AskFor(ContactArea a)
    {
        int i = a._index;
        if ((uint)i >= (uint)_count) return;
        Prefetcher.TouchAll(ref _slots[i]);
        Prefetcher.TouchAll(ref _owners[i]);
    }

    private void Grow(int size)
    {
        Array.Resize(ref _slots, size);
        Array.Resize(ref _owners, size);
        _moveTo = new int[size];
    }

    /// <summary>Closes the holes up once they are half the slots: the cost of each pass is paid by the removals before it.</summary>
    private void CompactIfSparse()
    {
        if (_holes > 0 && _holes * 2 >= _count) Compact();
    }

    // The slots keep their order; each moved area and its object are told their new slots.
    private void Compact()
    {
        var slots = _slots;
        var owners = _owners;
        var moveTo = _moveTo;
        int n = _count, w = 0;
        for (int r = 0; r < n; r++)
        {
            var area = owners[r].Area;
            if (area is null) continue;
            moveTo[r] = w;
            if (w != r)
            {
                // The moved areas and objects lie all over the heap: fetch them a few ahead.
                if (r + 8 < n)
                {
                    Prefetcher.Touch(owners[r + 8].Area);
                    Prefetcher.Touch(owners[r + 8].Object);
                }
                slots[w] = slots[r];
                owners[w] = owners[r];
                area._index = w;
                var o = owners[w].Object;
                // The object names one of its slots; a slot already renamed is below every slot still to come.
                if (o._contactSlot == r) o._contactSlot = w;
            }
            w++;
        }
        // The next slot of the same object may lie before or after: renamed once all have moved.
        for (int i = 0; i < w; i++)
        {
            ref int next = ref owners[i].Next;
            if (next >= 0) next = moveTo[next];
        }
        Array.Clear(slots, w, n - w);
        Array.Clear(owners, w, n - w);
        _count = w;
        _holes = 0;
    }

    // Takes slot i out of its object's list.
    private void Unlink(int i)
    {
        var o = _owners[i].Object;
        int next = _owners[i].Next;
        if (o._contactSlot == i)
        {
            o._contactSlot = next;
            return;
        }
        int k = o._contactSlot;
        while (_owners[k].Next != i) k = _owners[k].Next;
        _owners[k].Next = next;
    }

    /// <summary>The area's own values again, after one of them changed.</summary>
    internal void Reread(ContactArea a)
    {
        ref var s = ref _slots[a._index];
        s.Enabled = a.Enabled;
        s.Continuous = a.Continuous;
        var off = a.Offset;
        s.HasOffset = off != Vector3.Zero;
        s.Offset = new Vector2(off.X, off.Y);
        switch (a)
        {
            case BoxArea b: s.Kind = KindBox; s.Size = b.Size; break;
            case CircleArea c: s.Kind = KindCircle; s.Size = new Vector2(c.Radius, 0); break;
            default: s.Kind = KindOther; break;
        }
    }

    internal void EnabledChanged(ContactArea a) => _slots[a._index].Enabled = a.Enabled;

    /// <summary>A root object with areas moved.</summary>
    internal void Moved(GameObject o)
    {
        var p = o.RootPosition;
        var v = new Vector2(p.X, p.Y);
        for (int i = o._contactSlot; i >= 0; i = _owners[i].Next) _slots[i].Position = v;
    }

    /// <summary>An object with areas changed its scale, activity, destruction or parent: all taken again.</summary>
    internal void Synced(GameObject o)
    {
        for (int i = o._contactSlot; i >= 0; i = _owners[i].Next) Synced(ref _slots[i], o);
    }

    private static void Synced(ref Slot r, GameObject o)
    {
        var p = o.RootPosition;
        var s = o.RootScale;
        r.Position = new Vector2(p.X, p.Y);
        r.Scale = new Vector2(s.X, s.Y);
        r.Root = o.IsRoot;
        r.Active = o.ActiveSelf;
        r.Destroyed = o.IsDestroyed;
    }

    /// <summary>Room for <paramref name="count"/> areas at once and <paramref name="pairs"/> pairs in contact.</summary>
    public void Reserve(int count, int pairs)
    {
        int slots = Engine.Room(count, Unsafe.SizeOf<Slot>());
        if (_slots.Length < slots) Grow(slots);
        count = Engine.Room(count, 8);
        pairs = Engine.Room(pairs, Unsafe.SizeOf<Pair>());
        EnsureLive(count);
        if (_lookers.Length < count) _lookers = new int[count];
        if (_inGrid.Length < count) _inGrid = new int[count];
        // An area may lie in several cells: a beam spans the field.
        if (_cellItems.Length < 2 * count) _cellItems = new int[Engine.Room(2 * count, 4)];
        if (_cur.Length < pairs) Array.Resize(ref _cur, pairs);
        if (_prev.Length < pairs) Array.Resize(ref _prev, pairs);
    }

    // Room in the step's arrays of live areas (their slots, bounds, groups and cells) for `count` areas.
    private void EnsureLive(int count)
    {
        if (_live.Length < count)
        {
            _live = new int[count];
            _min = new Vector2[count];
            _max = new Vector2[count];
            _grp = new int[count];
        }
        if (_span.Length < count) _span = new int[count];
    }

    public void Retag(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is ContactArea a && a._index >= 0)
            {
                ref int g = ref _slots[a._index].Group;
                _groupAreas[g]--;
                g = Filter.GroupOf(o.Tag);
                _groupAreas[g]++;
            }
    }

    public void RefreshGroups()
    {
        Array.Clear(_groupAreas);
        for (int i = 0; i < _count; i++)
            if (_owners[i].Object is { } o) _groupAreas[_slots[i].Group = Filter.GroupOf(o.Tag)]++;
    }

    /// <summary>Hit test for the pointer: the newest enabled area under the point whose object has a drag handler.</summary>
    public ContactArea? AreaAt(Vector2 p, Func<GameObject, bool> accept)
    {
        ContactArea? best = null;
        for (int i = 0; i < _count; i++)
        {
            var a = _owners[i].Area;
            if (a is null || !a.Enabled || a.gameObject.IsDestroyed || !a.gameObject.ActiveInHierarchy) continue;
            if (!accept(a.gameObject) || !a.ContainsPoint(p)) continue;
            if (best is null || a.gameObject.Id > best.gameObject.Id) best = a;
        }
        return best;
    }

    public void Step()
    {
        if (_filterVersion != Filter.Version)
        {
            _filterVersion = Filter.Version;
            RefreshGroups();
        }
        CompactIfSparse();
        ChooseLookers();
        Gather();
        BuildGrid();
        FindPairs();
        _cur.AsSpan(0, _curCount).Sort(s_order);
        Report();
        LastPairs = _curCount;
        (_prev, _cur) = (_cur, _prev);
        _prevCount = _curCount;
        _curCount = 0;
    }

    private void Gather()
    {
        _liveCount = 0;
        int n = _count;
        int most = _count - _holes;
        if (_live.Length < most) EnsureLive(Math.Max(most, _live.Length * 2));
        StartGrid();
        var slots = _slots;
        var live = _live;
        var mins = _min;
        var maxs = _max;
        var grps = _grp;
        var span = _span;
        var looks = _looks;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            Vector2 min, max;
            if (!s.Enabled) // switched off, or a hole
            {
                s.HasPrev = false;
                continue;
            }
            if (s.Root)
            {
                if (s.Destroyed || !s.Active)
                {
                    s.HasPrev = false;
                    continue;
                }
                if (s.Kind == KindBox)
                {
                    // The areas' own GetBounds for an object without a parent, with the very same arithmetic.
                    var sc = s.Scale;
                    var c = Center(ref s);
                    var half = new Vector2(MathF.Abs(s.Size.X * sc.X), MathF.Abs(s.Size.Y * sc.Y)) * 0.5f;
                    min = c - half;
                    max = c + half;
                }
                else if (s.Kind == KindCircle)
                {
                    var c = Center(ref s);
                    float r = Radius(ref s);
                    min = new Vector2(c.X - r, c.Y - r);
                    max = new Vector2(c.X + r, c.Y + r);
                }
                else _owners[i].Area.GetBounds(out min, out max);
            }
            else
            {
                var o = _owners[i].Object;
                if (o.IsDestroyed || !o.ActiveInHierarchy)
                {
                    s.HasPrev = false;
                    continue;
                }
                _owners[i].Area.GetBounds(out min, out max);
            }
            if (s.Continuous) Sweep(ref s, ref min, ref max);
            mins[k] = min;
            maxs[k] = max;
            int g = s.Group;
            grps[k] = g;
            live[k] = i;
            int x0 = CellX(min.X), x1 = CellX(max.X), y0 = CellY(min.Y), y1 = CellY(max.Y);
            span[k] = x0 | x1 << 8 | y0 << 16 | y1 << 24;
            if (!looks[g]) InGrid(k, g, x0, x1, y0, y1);
            k++;
        }
        _liveCount = k;
    }

    // An area's Center and a circle's WorldRadius on an object without a parent, with the very same arithmetic.
    private static Vector2 Center(ref Slot s)
    {
        var p = s.Position;
        if (!s.HasOffset) return p;
        return new Vector2(p.X + s.Offset.X * s.Scale.X, p.Y + s.Offset.Y * s.Scale.Y);
    }

    private static float Radius(ref Slot s) => s.Size.X * MathF.Max(MathF.Abs(s.Scale.X), MathF.Abs(s.Scale.Y));

    // A circle's centre and world radius at this step.
    private void Circle(int slot, out Vector2 center, out float radius)
    {
        ref var s = ref _slots[slot];
        if (s.Root)
        {
            center = Center(ref s);
            radius = Radius(ref s);
            return;
        }
        var c = (CircleArea)_owners[slot].Area;
        center = c.CenterNow;
        radius = c.WorldRadius;
    }

    // A continuous area (a fast projectile) that moved more than its own size since the last step covers
    // the whole way between the two places, so a bullet cannot pass through a thin enemy between two
    // steps when the endless mode runs fast. A shorter move leaves no gap between the two places.
    private static void Sweep(ref Slot s, ref Vector2 min, ref Vector2 max)
    {
        var center = (min + max) * 0.5f;
        var moved = s.PrevCenter - center;
        bool hadPrev = s.HasPrev;
        s.PrevCenter = center;
        s.HasPrev = true;
        s.Swept = false;
        if (!hadPrev) return;
        var size = max - min;
        if (MathF.Abs(moved.X) <= size.X && MathF.Abs(moved.Y) <= size.Y) return;
        // A jump of several units is a placement, not a movement.
        if (moved.LengthSquared() > MaxSweep * MaxSweep) return;
        min = Vector2.Min(min, min + moved);
        max = Vector2.Max(max, max + moved);
        s.Swept = true;
    }

    // Ten units: a player shot at game speed 27 still sweeps; the field is about eleven units wide.
    private const float MaxSweep = 10f;

    // Truncation then the clamp at 0 is the floor for every place inside the grid; what lies outside
    // goes to the border cells either way. Monotonic, so an overlap's corner is in both areas' cells.
    private const float PerCell = 1f / CellSize;
    private static int CellX(float x) => Math.Clamp((int)((x - GridMinX) * PerCell), 0, Cols - 1);
    private static int CellY(float y) => Math.Clamp((int)((y - GridMinY) * PerCell), 0, Rows - 1);

    // The grid's items sorted by cell and, within a cell, by group: each cell's items come in runs of
    // one group, and a cell pairs only the runs whose groups can touch. A run is a bucket of
    // cell * MaxGroups + group.
    //
    // The many areas of a group that touches neither itself nor another such group (the shots) do not
    // go in the grid at all: each looks, in the cells it covers, at the runs of the groups it touches.
    // Each pair is still tested in one cell only, that of the corner of their overlap.
    private const int Buckets = Cells * ContactFilter.MaxGroups;
    private readonly int[] _bucketCount = new int[Buckets];
    private readonly int[] _bucketStart = new int[Buckets + 1];
    private int[] _cellItems = new int[1024];
    // Registered areas of each group.
    private readonly int[] _groupAreas = new int[ContactFilter.MaxGroups];
    // The live areas that go in the grid, and how many cells they cover together.
    private int[] _inGrid = new int[64];
    private int _inGridCount, _gridTotal;
    private readonly bool[] _looks = new bool[ContactFilter.MaxGroups];
    // For each group that looks, the groups in the grid it touches.
    private readonly int[] _touchedCount = new int[ContactFilter.MaxGroups];
    private readonly int[] _touched = new int[ContactFilter.MaxGroups * ContactFilter.MaxGroups];

    // Each live area's cells, packed: first column, last column, first row, last row, a byte each.
    private int[] _span = new int[256];

    // The cells that the grid's areas of each group cover, and those that the groups each looking
    // group touches cover: first and last column and row. A looking area outside them meets nothing.
    private readonly int[] _cover = new int[ContactFilter.MaxGroups * 4];
    private readonly int[] _reach = new int[ContactFilter.MaxGroups * 4];
    // The looking areas that lie within what their groups touch, this step.
    private int[] _lookers = new int[256];
    private int _lookerCount;

    // Which groups look instead of going in the grid: the most numerous first, while no two of them touch.
    private void ChooseLookers()
    {
        const int G = ContactFilter.MaxGroups;
        var filter = Filter;
        var counts = _groupAreas;
        Array.Clear(_looks);
        Span<int> order = stackalloc int[G];
        for (int g = 0; g < G; g++) order[g] = g;
        // A stable sort of sixteen by count, most first.
        for (int a = 1; a < G; a++)
            for (int b = a; b > 0 && counts[order[b]] > counts[order[b - 1]]; b--)
                (order[b], order[b - 1]) = (order[b - 1], order[b]);
        foreach (int g in order)
        {
            if (counts[g] == 0 || filter.Collides(g, g)) continue;
            bool free = true;
            for (int h = 0; h < G && free; h++) free = !(_looks[h] && filter.Collides(g, h));
            _looks[g] = free;
        }
        for (int g = 0; g < G; g++)
        {
            int n = 0;
            if (_looks[g])
                for (int h = 0; h < G; h++)
                    if (!_looks[h] && counts[h] > 0 && filter.Collides(g, h)) _touched[g * G + n++] = h;
            _touchedCount[g] = n;
        }
    }

    private void StartGrid()
    {
        const int G = ContactFilter.MaxGroups;
        Array.Clear(_bucketCount);
        var cover = _cover;
        for (int g = 0; g < G; g++)
        {
            cover[g * 4] = cover[g * 4 + 2] = int.MaxValue;
            cover[g * 4 + 1] = cover[g * 4 + 3] = int.MinValue;
        }
        _inGridCount = 0;
        _gridTotal = 0;
    }

    // A live area that goes in the grid: counted in its cells' runs.
    private void InGrid(int i, int g, int x0, int x1, int y0, int y1)
    {
        if (_inGridCount == _inGrid.Length) Array.Resize(ref _inGrid, _inGridCount * 2);
        _inGrid[_inGridCount++] = i;
        int dx = x1 - x0, dy = y1 - y0;
        if (dx < 0 || dy < 0) return;
        _gridTotal += (dx + 1) * (dy + 1);
        var cover = _cover;
        cover[g * 4] = Math.Min(cover[g * 4], x0);
        cover[g * 4 + 1] = Math.Max(cover[g * 4 + 1], x1);
        cover[g * 4 + 2] = Math.Min(cover[g * 4 + 2], y0);
        cover[g * 4 + 3] = Math.Max(cover[g * 4 + 3], y1);
        var count = _bucketCount;
        const int G = ContactFilter.MaxGroups;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) count[(y * Cols + x) * G + g]++;
    }

    // The grid's runs from the counts the gather made: each area in the grid goes in its cells.
    private void BuildGrid()
    {
        const int G = ContactFilter.MaxGroups;
        int total = _gridTotal;
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        var count = _bucketCount;
        var start = _bucketStart;
        int acc = 0;
        for (int c = 0; c < Buckets; c++) { start[c] = acc; acc += count[c]; }
        start[Buckets] = acc;
        Array.Clear(count);
        var items = _cellItems;
        var span = _span;
        var grp = _grp;
        for (int k = 0; k < _inGridCount; k++)
        {
            int i = _inGrid[k];
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = (y * Cols + x) * G + grp[i];
                    items[start[c] + count[c]++] = i;
                }
        }
        FindLookers();
    }

    // The looking areas within reach of what they touch, without a branch per area.
    private void FindLookers()
    {
        const int G = ContactFilter.MaxGroups;
        var reach = _reach;
        for (int g = 0; g < G; g++)
        {
            int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
            for (int k = 0; k < _touchedCount[g]; k++)
            {
                int h = _touched[g * G + k] * 4;
                x0 = Math.Min(x0, _cover[h]);
                x1 = Math.Max(x1, _cover[h + 1]);
                y0 = Math.Min(y0, _cover[h + 2]);
                y1 = Math.Max(y1, _cover[h + 3]);
            }
            reach[g * 4] = x0;
            reach[g * 4 + 1] = x1;
            reach[g * 4 + 2] = y0;
            reach[g * 4 + 3] = y1;
        }
        if (_lookers.Length < _liveCount) _lookers = new int[Math.Max(_liveCount, _lookers.Length * 2)];
        var lookers = _lookers;
        var span = _span;
        var grp = _grp;
        int n = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            int packed = span[i];
            int r = grp[i] * 4;
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            bool within = (x1 >= reach[r]) & (x0 <= reach[r + 1]) & (y1 >= reach[r + 2]) & (y0 <= reach[r + 3]);
            lookers[n] = i;
            n += within ? 1 : 0;
        }
        _lookerCount = n;
    }

    /// <summary>Tests every pair of areas instead of the grid's (for the benchmarks and the tests).</summary>
    internal bool AllPairs { get; set; }

    private void FindPairs()
    {
        if (AllPairs) { FindAllPairs(); return; }
        int tests = 0;
        var filter = Filter;
        const int G = ContactFilter.MaxGroups;
        var start = _bucketStart;
        var items = _cellItems;
        var mins = _min;
        var maxs = _max;
        Span<int> runGroup = stackalloc int[G];
        for (int c = 0; c < Cells; c++)
        {
            int first = c * G;
            if (start[first + G] - start[first] < 2) continue;
            // The cell's runs of one group each.
            int runs = 0;
            for (int g = 0; g < G; g++)
                if (start[first + g + 1] > start[first + g]) runGroup[runs++] = g;
            for (int r = 0; r < runs; r++)
            {
                int gr = runGroup[r];
                int rStart = start[first + gr], rEnd = start[first + gr + 1];
                for (int t = r; t < runs; t++)
                {
                    int gs = runGroup[t];
                    if (!filter.Collides(gr, gs)) continue;
                    int sStart = start[first + gs], sEnd = start[first + gs + 1];
                    for (int p = rStart; p < rEnd; p++)
                    {
                        int i = items[p];
                        var mini = mins[i];
                        var maxi = maxs[i];
                        for (int q = r == t ? p + 1 : sStart; q < sEnd; q++)
                        {
                            int j = items[q];
                            if (Apart(mini, maxi, mins[j], maxs[j])) continue;
                            tests += TestPair(i, j, c);
                        }
                    }
                }
            }
        }
        // The areas out of the grid look at the runs they touch in their cells.
        var span = _span;
        var grp = _grp;
        for (int l = 0; l < _lookerCount; l++)
        {
            int i = _lookers[l];
            int g = grp[i];
            int n = _touchedCount[g];
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            var mini = mins[i];
            var maxi = maxs[i];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * Cols + x;
                    for (int k = 0; k < n; k++)
                    {
                        int b = c * G + _touched[g * G + k];
                        for (int q = start[b], end = start[b + 1]; q < end; q++)
                        {
                            int j = items[q];
                            if (Apart(mini, maxi, mins[j], maxs[j])) continue;
                            tests += TestPair(i, j, c);
                        }
                    }
                }
        }
        LastNarrowTests = tests;
    }

    // The naive pass the grid is measured against: every pair, the same filter and the same tests.
    private void FindAllPairs()
    {
        int tests = 0;
        var filter = Filter;
        for (int i = 0; i < _liveCount; i++)
        {
            for (int j = i + 1; j < _liveCount; j++)
            {
                if (!filter.Collides(_grp[i], _grp[j])) continue;
                tests += TestPair(i, j, -1);
            }
        }
        LastNarrowTests = tests;
    }

    // The bounds test, first of all.
    private static bool Apart(Vector2 mini, Vector2 maxi, Vector2 minj, Vector2 maxj) =>
        mini.X > maxj.X || minj.X > maxi.X || mini.Y > maxj.Y || minj.Y > maxi.Y;

    /// <summary>Tests a pair met in cell <paramref name="cell"/> (-1: no grid); 1 when it came to the exact test.</summary>
    private int TestPair(int i, int j, int cell)
    {
        var mini = _min[i];
        var maxi = _max[i];
        var minj = _min[j];
        var maxj = _max[j];
        if (Apart(mini, maxi, minj, maxj)) return 0;
        // Test the pair only in the cell that holds the corner of the overlap.
        if (cell >= 0)
        {
            int ox = CellX(MathF.Max(mini.X, minj.X)), oy = CellY(MathF.Max(mini.Y, minj.Y));
            if (oy * Cols + ox != cell) return 0;
        }
        int si = _live[i], sj = _live[j];
        if (ReferenceEquals(_owners[si].Object, _owners[sj].Object)) return 0; // two areas of one object
        bool touch = _slots[si].Swept || _slots[sj].Swept ? SweptOverlap(i, j) : Overlap(i, j);
        if (!touch) return 1;
        AddPair(si, sj);
        return 1;
    }

    // The first area's own Overlaps, from the values of this step.
    private bool Overlap(int i, int j)
    {
        int si = _live[i], sj = _live[j];
        byte ki = _slots[si].Kind, kj = _slots[sj].Kind;
        if (ki == KindOther || kj == KindOther) return _owners[si].Area.Overlaps(_owners[sj].Area);
        Vector2 ci, cj;
        float ri, rj;
        if (ki == KindBox)
        {
            if (kj != KindCircle) return true;
            Circle(sj, out cj, out rj);
            return CircleArea.CircleRect(cj, rj, _min[i], _max[i]);
        }
        Circle(si, out ci, out ri);
        if (kj == KindCircle)
        {
            Circle(sj, out cj, out rj);
            var r = ri + rj;
            return Vector2.DistanceSquared(ci, cj) <= r * r;
        }
        return CircleArea.CircleRect(ci, ri, _min[j], _max[j]);
    }

    private bool SweptOverlap(int i, int j)
    {
        bool si = _slots[_live[i]].Swept, sj = _slots[_live[j]].Swept;
        // The swept area counts as its swept box; the bounds test has already passed.
        if (si && sj) return true;
        int swept = si ? i : j, other = si ? j : i;
        if (_slots[_live[other]].Kind != KindCircle) return true;
        Circle(_live[other], out var c, out var r);
        return CircleArea.CircleRect(c, r, _min[swept], _max[swept]);
    }

    private void AddPair(int x, int y)
    {
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        ref var p = ref _cur[_curCount++];
        if (_owners[x].Id > _owners[y].Id) (x, y) = (y, x);
        p.IdA = _owners[x].Id;
        p.A = _owners[x].Object;
        p.IdB = _owners[y].Id;
        p.B = _owners[y].Object;
    }

    private void Report()
    {
        int i = 0, j = 0;
        // Pairs are in the order of their areas' creation: the same order every run.
        while (i < _curCount || j < _prevCount)
        {
            // The parties of the pairs a little ahead lie all over the heap: ask for them early.
            if (i + 4 < _curCount) Touch(in _cur[i + 4]);
            if (j + 4 < _prevCount) Touch(in _prev[j + 4]);
            if (j >= _prevCount || (i < _curCount && Less(_cur[i], _prev[j])))
            {
                Deliver(_cur[i], Kind.Begin);
                i++;
            }
            else if (i >= _curCount || Less(_prev[j], _cur[i]))
            {
                Deliver(_prev[j], Kind.End);
                j++;
            }
            else
            {
                Deliver(_cur[i], Kind.Stay);
                i++;
                j++;
            }
        }
        if (_prev.Length < _curCount) _prev = new Pair[_cur.Length];
        Array.Clear(_prev, 0, _prevCount);
    }

    private static void Touch(in Pair p)
    {
        Prefetcher.Touch(p.A);
        Prefetcher.Touch(p.B);
    }

    private static bool Less(in Pair a, in Pair b) => a.IdA < b.IdA || (a.IdA == b.IdA && a.IdB < b.IdB);

    private enum Kind { Begin, Stay, End }

    private void Deliver(in Pair p, Kind kind)
    {
        var a = p.A;
        var b = p.B;
        // A hidden party hears nothing; its partner still hears the end.
        if (_engine.Receives(a) && a.ActiveInHierarchy) Send(a, b, kind);
        if (_engine.Receives(b) && b.ActiveInHierarchy) Send(b, a, kind);
    }

    private void Send(GameObject to, GameObject other, Kind kind)
    {
        var comps = to.ComponentList;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.Enabled || !c._started) continue;
            // A component without contact calls would only be called to do nothing.
            if (c._hasContact == 0) c._hasContact = HookTable.Of(c.GetType()).HasContact ? (sbyte)1 : (sbyte)-1;
            if (c._hasContact < 0) continue;
            switch (kind)
            {
                case Kind.Begin: _engine.CallContact(c, other, 0); break;
                case Kind.Stay: _engine.CallContact(c, other, 1); break;
                default: _engine.CallContact(c, other, 2); break;
            }
        }
    }
}
