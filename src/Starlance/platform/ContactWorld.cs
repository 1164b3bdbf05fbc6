using System.Numerics;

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
        public ContactArea A;
        public ContactArea B;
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
    // shots' areas and objects lie all over the heap, these lie in a row. The areas push their
    // changes here (size, offset, switched on or off), their objects their placement.
    private struct Slot
    {
        public ContactArea Area;
        public long Id;
        public int Place;   // its object's record in _places
        public int Group;
        public Vector2 Size; // a box's size; a circle's radius in X
        public Vector2 Offset;
        public Vector2 PrevCenter;
        public byte Kind;
        public bool Enabled, Continuous, HasOffset, HasPrev, Swept;
    }

    // An object with areas: a root object's placement and flags as its setters last left them.
    // Areas of a child take the exact way through their objects.
    private struct Place
    {
        public GameObject Object;
        public Vector2 Position, Scale;
        public int Areas;
        public bool Root, Active, Destroyed;
    }

    private Slot[] _slots = new Slot[256];
    private int _count;
    private Place[] _places = new Place[256];
    private int _placeCount;
    private int[] _freePlaces = new int[64];
    private int _freeCount;

    // The live areas of a step: their slot, bounds, group, and a circle's centre and radius.
    private struct LiveArea
    {
        public int Slot;
        public float Radius;
        public Vector2 Center;
    }

    private LiveArea[] _live = new LiveArea[256];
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

    public int AreaCount => _count;

    public int LastPairs { get; private set; }

    public void Register(ContactArea a)
    {
        if (a._index >= 0) return;
        var o = a.gameObject;
        if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
        a._index = _count;
        ref var s = ref _slots[_count++];
        s = default;
        s.Area = a;
        s.Id = _nextAreaId++;
        s.Group = Filter.GroupOf(o.Tag);
        s.Place = PlaceOf(o);
        Reread(a);
    }

    public void Unregister(ContactArea a)
    {
        int i = a._index;
        if (i < 0) return;
        ReleasePlace(a.gameObject, _slots[i].Place);
        int last = --_count;
        if (i != last)
        {
            _slots[i] = _slots[last];
            _slots[i].Area._index = i;
        }
        _slots[last] = default;
        a._index = -1;
    }

    private int PlaceOf(GameObject o)
    {
        int p = o._contactPlace;
        if (p < 0)
        {
            if (_freeCount > 0) p = _freePlaces[--_freeCount];
            else
            {
                if (_placeCount == _places.Length) Array.Resize(ref _places, _placeCount * 2);
                p = _placeCount++;
            }
            o._contactPlace = p;
            _places[p] = new Place { Object = o };
            Synced(o);
        }
        _places[p].Areas++;
        return p;
    }

    private void ReleasePlace(GameObject o, int p)
    {
        if (--_places[p].Areas > 0) return;
        _places[p] = default;
        o._contactPlace = -1;
        if (_freeCount == _freePlaces.Length) Array.Resize(ref _freePlaces, _freeCount * 2);
        _freePlaces[_freeCount++] = p;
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
        _places[o._contactPlace].Position = new Vector2(p.X, p.Y);
    }

    /// <summary>An object with areas changed its scale, activity, destruction or parent: all taken again.</summary>
    internal void Synced(GameObject o)
    {
        ref var r = ref _places[o._contactPlace];
        var p = o.RootPosition;
        var s = o.RootScale;
        r.Position = new Vector2(p.X, p.Y);
        r.Scale = new Vector2(s.X, s.Y);
        r.Root = o.IsRoot;
        r.Active = o.ActiveSelf;
        r.Destroyed = o.IsDestroyed;
    }

    public void Retag(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is ContactArea a && a._index >= 0) _slots[a._index].Group = Filter.GroupOf(o.Tag);
    }

    public void RefreshGroups()
    {
        for (int i = 0; i < _count; i++) _slots[i].Group = Filter.GroupOf(_slots[i].Area.gameObject.Tag);
    }

    /// <summary>Hit test for the pointer: the newest enabled area under the point whose object has a drag handler.</summary>
    public ContactArea? AreaAt(Vector2 p, Func<GameObject, bool> accept)
    {
        ContactArea? best = null;
        for (int i = 0; i < _count; i++)
        {
            var a = _slots[i].Area;
            if (!a.Enabled || a.gameObject.IsDestroyed || !a.gameObject.ActiveInHierarchy) continue;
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
        if (_live.Length < n)
        {
            int size = Math.Max(n, _live.Length * 2);
            _live = new LiveArea[size];
            _min = new Vector2[size];
            _max = new Vector2[size];
            _grp = new int[size];
        }
        var slots = _slots;
        var places = _places;
        var live = _live;
        var mins = _min;
        var maxs = _max;
        var grps = _grp;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            ref var r = ref places[s.Place];
            Vector2 min, max, center;
            float radius;
            if (r.Root)
            {
                if (!s.Enabled || r.Destroyed || !r.Active)
                {
                    s.HasPrev = false;
                    continue;
                }
                // The areas' own GetBounds, Center and WorldRadius for an object without a parent,
                // with the very same arithmetic.
                var sc = r.Scale;
                center = r.Position;
                if (s.HasOffset) center = new Vector2(center.X + s.Offset.X * sc.X, center.Y + s.Offset.Y * sc.Y);
                if (s.Kind == KindBox)
                {
                    var half = new Vector2(MathF.Abs(s.Size.X * sc.X), MathF.Abs(s.Size.Y * sc.Y)) * 0.5f;
                    min = center - half;
                    max = center + half;
                    radius = 0;
                }
                else if (s.Kind == KindCircle)
                {
                    radius = s.Size.X * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
                    min = new Vector2(center.X - radius, center.Y - radius);
                    max = new Vector2(center.X + radius, center.Y + radius);
                }
                else
                {
                    s.Area.GetBounds(out min, out max);
                    radius = 0;
                }
            }
            else if (!Exact(ref s, r.Object, out min, out max, out center, out radius))
            {
                s.HasPrev = false;
                continue;
            }
            if (s.Continuous) Sweep(ref s, ref min, ref max);
            mins[k] = min;
            maxs[k] = max;
            grps[k] = s.Group;
            ref var l = ref live[k++];
            l.Slot = i;
            l.Center = center;
            l.Radius = radius;
        }
        _liveCount = k;
    }

    // An area on a child object: its own calls, through the parents. False when it is off.
    private static bool Exact(ref Slot s, GameObject o, out Vector2 min, out Vector2 max, out Vector2 center, out float radius)
    {
        min = max = center = default;
        radius = 0;
        if (!s.Enabled || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var a = s.Area;
        a.GetBounds(out min, out max);
        if (a is CircleArea c)
        {
            center = c.CenterNow;
            radius = c.WorldRadius;
        }
        return true;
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
    // one group, and a cell pairs only the runs whose groups can touch: ten thousand shots of one
    // group in a cell cost nothing against each other. A run is a bucket of cell * MaxGroups + group.
    private const int Buckets = Cells * ContactFilter.MaxGroups;
    private readonly int[] _bucketCount = new int[Buckets];
    private readonly int[] _bucketStart = new int[Buckets + 1];
    private int[] _cellItems = new int[1024];

    // Each live area's cells, packed: first column, last column, first row, last row, a byte each.
    private int[] _span = new int[256];

    private void BuildGrid()
    {
        Array.Clear(_bucketCount);
        if (_span.Length < _liveCount) _span = new int[Math.Max(_liveCount, _span.Length * 2)];
        var span = _span;
        var count = _bucketCount;
        var grp = _grp;
        var mins = _min;
        var maxs = _max;
        const int G = ContactFilter.MaxGroups;
        int total = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            int x0 = CellX(mins[i].X), x1 = CellX(maxs[i].X), y0 = CellY(mins[i].Y), y1 = CellY(maxs[i].Y);
            span[i] = x0 | x1 << 8 | y0 << 16 | y1 << 24;
            int dx = x1 - x0, dy = y1 - y0;
            int b = (y0 * Cols + x0) * G + grp[i];
            if ((uint)(dx | dy) <= 1)
            {
                // One, two or four cells, the shots' case, without branches: a zero step adds nothing.
                count[b]++;
                count[b + dx * G] += dx;
                count[b + dy * (Cols * G)] += dy;
                count[b + (dx + dy * Cols) * G] += dx & dy;
                total += (dx + 1) * (dy + 1);
                continue;
            }
            if (dx >= 0 && dy >= 0) total += (dx + 1) * (dy + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) count[(y * Cols + x) * G + grp[i]]++;
        }
        // One spare item at the end takes the branch-free stores that belong to no cell.
        if (_cellItems.Length < total + 1) _cellItems = new int[Math.Max(total + 1, _cellItems.Length * 2)];
        var start = _bucketStart;
        int acc = 0;
        for (int c = 0; c < Buckets; c++) { start[c] = acc; acc += count[c]; }
        start[Buckets] = acc;
        Array.Clear(count);
        var items = _cellItems;
        int spare = total;
        for (int i = 0; i < _liveCount; i++)
        {
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            int dx = x1 - x0, dy = y1 - y0;
            int b = (y0 * Cols + x0) * G + grp[i];
            if ((uint)(dx | dy) <= 1)
            {
                items[start[b] + count[b]++] = i;
                int b1 = b + dx * G, b2 = b + dy * (Cols * G), b3 = b + (dx + dy * Cols) * G;
                int m1 = -dx, m2 = -dy, m3 = -(dx & dy);
                items[((start[b1] + count[b1]) & m1) | (spare & ~m1)] = i;
                count[b1] += dx;
                items[((start[b2] + count[b2]) & m2) | (spare & ~m2)] = i;
                count[b2] += dy;
                items[((start[b3] + count[b3]) & m3) | (spare & ~m3)] = i;
                count[b3] += dx & dy;
                continue;
            }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = (y * Cols + x) * G + grp[i];
                    items[start[c] + count[c]++] = i;
                }
        }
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
                        for (int q = r == t ? p + 1 : sStart; q < sEnd; q++)
                            tests += TestPair(i, items[q], c);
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

    /// <summary>Tests a pair met in cell <paramref name="cell"/> (-1: no grid); 1 when it came to the exact test.</summary>
    private int TestPair(int i, int j, int cell)
    {
        var mini = _min[i];
        var maxi = _max[i];
        var minj = _min[j];
        var maxj = _max[j];
        if (mini.X > maxj.X || minj.X > maxi.X || mini.Y > maxj.Y || minj.Y > maxi.Y) return 0;
        // Test the pair only in the cell that holds the corner of the overlap.
        if (cell >= 0)
        {
            int ox = CellX(MathF.Max(mini.X, minj.X)), oy = CellY(MathF.Max(mini.Y, minj.Y));
            if (oy * Cols + ox != cell) return 0;
        }
        ref var li = ref _live[i];
        ref var lj = ref _live[j];
        ref var si = ref _slots[li.Slot];
        ref var sj = ref _slots[lj.Slot];
        if (si.Place == sj.Place) return 0; // two areas of one object
        bool touch = si.Swept || sj.Swept ? SweptOverlap(i, j) : Overlap(i, j);
        if (!touch) return 1;
        AddPair(ref si, ref sj);
        return 1;
    }

    // The areas' own Overlaps (the first area's), from the values of this step.
    private bool Overlap(int i, int j)
    {
        ref var li = ref _live[i];
        ref var lj = ref _live[j];
        byte ki = _slots[li.Slot].Kind, kj = _slots[lj.Slot].Kind;
        if (ki == KindOther || kj == KindOther) return _slots[li.Slot].Area.Overlaps(_slots[lj.Slot].Area);
        if (ki == KindBox) return kj != KindCircle || CircleArea.CircleRect(lj.Center, lj.Radius, _min[i], _max[i]);
        if (kj == KindCircle)
        {
            var r = li.Radius + lj.Radius;
            return Vector2.DistanceSquared(li.Center, lj.Center) <= r * r;
        }
        return CircleArea.CircleRect(li.Center, li.Radius, _min[j], _max[j]);
    }

    private bool SweptOverlap(int i, int j)
    {
        bool si = _slots[_live[i].Slot].Swept, sj = _slots[_live[j].Slot].Swept;
        // The swept area counts as its swept box; the bounds test has already passed.
        if (si && sj) return true;
        int swept = si ? i : j, other = si ? j : i;
        ref var lo = ref _live[other];
        if (_slots[lo.Slot].Kind == KindCircle) return CircleArea.CircleRect(lo.Center, lo.Radius, _min[swept], _max[swept]);
        return true;
    }

    private void AddPair(ref Slot x, ref Slot y)
    {
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        ref var p = ref _cur[_curCount++];
        if (x.Id > y.Id)
        {
            p.IdA = y.Id; p.A = y.Area;
            p.IdB = x.Id; p.B = x.Area;
        }
        else
        {
            p.IdA = x.Id; p.A = x.Area;
            p.IdB = y.Id; p.B = y.Area;
        }
    }

    private void Report()
    {
        int i = 0, j = 0;
        // Pairs are in the order of their areas' creation: the same order every run.
        while (i < _curCount || j < _prevCount)
        {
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

    private static bool Less(in Pair a, in Pair b) => a.IdA < b.IdA || (a.IdA == b.IdA && a.IdB < b.IdB);

    private enum Kind { Begin, Stay, End }

    private void Deliver(in Pair p, Kind kind)
    {
        var a = p.A.gameObject;
        var b = p.B.gameObject;
        if (a is null || b is null) return;
        // A hidden party hears nothing; its partner still hears the end.
        if (_engine.Receives(a) && a.ActiveInHierarchy) Send(a, b, kind);
        if (_engine.Receives(b) && b.ActiveInHierarchy) Send(b, a, kind);
    }

    private void Send(GameObject to, GameObject other, Kind kind)
    {
        var comps = to.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.Enabled || !c._started) continue;
            switch (kind)
            {
                case Kind.Begin: _engine.CallContact(c, other, 0); break;
                case Kind.Stay: _engine.CallContact(c, other, 1); break;
                default: _engine.CallContact(c, other, 2); break;
            }
        }
    }
}
