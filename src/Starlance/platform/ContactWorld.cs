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
        public ContactArea A; // the older area
        public ContactArea B;
    }

    private readonly Engine _engine;
    private int _filterVersion;
    private readonly List<ContactArea> _areas = new();
    private long _nextAreaId = 1;

    // Grid over the play field and a margin; areas outside are clamped into the border cells.
    private const float CellSize = 1.25f;
    private const float GridMinX = -10f, GridMinY = -16f;
    private const int Cols = 16, Rows = 26;

    // The live areas of a step, each in a struct: storing into an array of an unsealed class would check the type of every store.
    private struct LiveArea
    {
        public ContactArea Area;
    }

    private LiveArea[] _live = new LiveArea[256];
    private Vector2[] _min = new Vector2[256];
    private Vector2[] _max = new Vector2[256];
    private int[] _grp = new int[256];
    private int _liveCount;
    private readonly int[] _cellCount = new int[Cols * Rows];
    private readonly int[] _cellStart = new int[Cols * Rows + 1];
    private int[] _cellItems = new int[1024];
    private Pair[] _cur = new Pair[256];
    private Pair[] _prev = new Pair[256];
    private int _curCount, _prevCount;
    // A cached comparison: sorting through an IComparer would make a delegate at every step.
    private static readonly Comparison<Pair> s_order =
        static (a, b) => a.A._areaId != b.A._areaId ? a.A._areaId.CompareTo(b.A._areaId) : a.B._areaId.CompareTo(b.B._areaId);

    public ContactWorld(Engine engine) => _engine = engine;

    public ContactFilter Filter { get; } = new();

    /// <summary>Pairs tested exactly in the last step (for the benchmarks).</summary>
    public int LastNarrowTests { get; private set; }

    public int AreaCount => _areas.Count;

    public int LastPairs { get; private set; }

    public void Register(ContactArea a)
    {
        if (a._index >= 0) return;
        a._index = _areas.Count;
        a._areaId = _nextAreaId++;
        a._group = Filter.GroupOf(a.gameObject.Tag);
        _areas.Add(a);
    }

    public void Unregister(ContactArea a)
    {
        int i = a._index;
        if (i < 0) return;
        int last = _areas.Count - 1;
        if (i != last)
        {
            _areas[i] = _areas[last];
            _areas[i]._index = i;
        }
        _areas.RemoveAt(last);
        a._index = -1;
    }

    /// <summary>Room for <paramref name="count"/> areas at once and <paramref name="pairs"/> pairs in contact.</summary>
    public void Reserve(int count, int pairs)
    {
        count = Engine.Room(count, 8);
        pairs = Engine.Room(pairs, 16);
        _areas.EnsureCapacity(count);
        if (_live.Length < count)
        {
            _live = new LiveArea[count];
            _min = new Vector2[count];
            _max = new Vector2[count];
            _grp = new int[count];
        }
        if (_byGroup.Length < count) _byGroup = new int[count];
        if (_span.Length < count) _span = new int[count];
        // An area may lie in several cells: a beam spans the field.
        if (_cellItems.Length < 2 * count) _cellItems = new int[Engine.Room(2 * count, 4)];
        if (_cur.Length < pairs) Array.Resize(ref _cur, pairs);
        if (_prev.Length < pairs) Array.Resize(ref _prev, pairs);
    }

    public void Retag(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is ContactArea a) a._group = Filter.GroupOf(o.Tag);
    }

    public void RefreshGroups()
    {
        foreach (var a in _areas) a._group = Filter.GroupOf(a.gameObject.Tag);
    }

    /// <summary>Hit test for the pointer: the newest enabled area under the point whose object has a drag handler.</summary>
    public ContactArea? AreaAt(Vector2 p, Func<GameObject, bool> accept)
    {
        ContactArea? best = null;
        foreach (var a in _areas)
        {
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

    // The areas' own GetBounds, worked out here for the shots' case (a box or a circle on an object
    // without a parent) with the very same arithmetic, without the calls.
    private static void Bounds(ContactArea a, GameObject o, out Vector2 min, out Vector2 max)
    {
        if (!o.IsRoot) { a.GetBounds(out min, out max); return; }
        var p = o.RootPosition;
        var s = o.RootScale;
        var c = new Vector2(p.X, p.Y);
        if (a.Offset != Vector3.Zero) c = new Vector2(p.X + a.Offset.X * s.X, p.Y + a.Offset.Y * s.Y);
        if (a is BoxArea b)
        {
            var half = new Vector2(MathF.Abs(b.Size.X * s.X), MathF.Abs(b.Size.Y * s.Y)) * 0.5f;
            min = c - half;
            max = c + half;
        }
        else if (a is CircleArea ci)
        {
            float r = ci.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            min = new Vector2(c.X - r, c.Y - r);
            max = new Vector2(c.X + r, c.Y + r);
        }
        else a.GetBounds(out min, out max);
    }

    private void Gather()
    {
        _liveCount = 0;
        int n = _areas.Count;
        if (_live.Length < n)
        {
            int size = Math.Max(n, _live.Length * 2);
            _live = new LiveArea[size];
            _min = new Vector2[size];
            _max = new Vector2[size];
            _grp = new int[size];
        }
        var areas = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_areas);
        for (int i = 0; i < n; i++)
        {
            // Ten thousand areas and their objects lie all over the heap: ask for the next ones early.
            if (i + 8 < n) Prefetcher.Touch(areas[i + 8]);
            if (i + 4 < n) Prefetcher.Touch(areas[i + 4].gameObject);
            var a = areas[i];
            var o = a.gameObject;
            if (!a.Enabled || o.IsDestroyed || !o.ActiveInHierarchy)
            {
                a._hasPrev = false;
                continue;
            }
            Bounds(a, o, out var min, out var max);
            Sweep(a, ref min, ref max);
            _min[_liveCount] = min;
            _max[_liveCount] = max;
            _grp[_liveCount] = a._group;
            _live[_liveCount++].Area = a;
        }
    }

    // A continuous area (a fast projectile) that moved more than its own size since the last step covers
    // the whole way between the two places, so a bullet cannot pass through a thin enemy between two
    // steps when the endless mode runs fast. A shorter move leaves no gap between the two places.
    private static void Sweep(ContactArea a, ref Vector2 min, ref Vector2 max)
    {
        if (!a.Continuous) return;
        var center = (min + max) * 0.5f;
        var moved = a._prevCenter - center;
        bool hadPrev = a._hasPrev;
        a._prevCenter = center;
        a._hasPrev = true;
        a._swept = false;
        if (!hadPrev) return;
        var size = max - min;
        if (MathF.Abs(moved.X) <= size.X && MathF.Abs(moved.Y) <= size.Y) return;
        // A jump of several units is a placement, not a movement.
        if (moved.LengthSquared() > MaxSweep * MaxSweep) return;
        min = Vector2.Min(min, min + moved);
        max = Vector2.Max(max, max + moved);
        a._swept = true;
    }

    // Ten units: a player shot at game speed 27 still sweeps; the field is about eleven units wide.
    private const float MaxSweep = 10f;

    private bool SweptOverlap(int i, int j)
    {
        var a = _live[i].Area;
        var b = _live[j].Area;
        // The swept area counts as its swept box; the bounds test has already passed.
        if (a._swept && b._swept) return true;
        var (swept, other, si) = a._swept ? (a, b, i) : (b, a, j);
        _ = swept;
        if (other is CircleArea c) return CircleArea.CircleRect(c, _min[si], _max[si]);
        return true;
    }

    // Truncation then the clamp at 0 is the floor for every place inside the grid; what lies outside
    // goes to the border cells either way. Monotonic, so an overlap's corner is in both areas' cells.
    private const float PerCell = 1f / CellSize;
    private static int CellX(float x) => Math.Clamp((int)((x - GridMinX) * PerCell), 0, Cols - 1);
    private static int CellY(float y) => Math.Clamp((int)((y - GridMinY) * PerCell), 0, Rows - 1);

    // Live areas in the order of their groups, so that each cell's items come in runs of one group
    // and a cell pairs only the runs whose groups can touch: ten thousand shots of one group in a
    // cell cost nothing against each other.
    private int[] _byGroup = new int[256];
    private readonly int[] _groupCount = new int[ContactFilter.MaxGroups + 1];

    private void SortByGroup()
    {
        if (_byGroup.Length < _liveCount) _byGroup = new int[Math.Max(_liveCount, _byGroup.Length * 2)];
        Array.Clear(_groupCount);
        var grp = _grp;
        for (int i = 0; i < _liveCount; i++) _groupCount[grp[i] + 1]++;
        for (int g = 1; g <= ContactFilter.MaxGroups; g++) _groupCount[g] += _groupCount[g - 1];
        for (int i = 0; i < _liveCount; i++) _byGroup[_groupCount[grp[i]]++] = i;
    }

    // Each live area's cells, packed: first column, last column, first row, last row, a byte each.
    private int[] _span = new int[256];

    private void BuildGrid()
    {
        SortByGroup();
        Array.Clear(_cellCount);
        if (_span.Length < _liveCount) _span = new int[Math.Max(_liveCount, _span.Length * 2)];
        var span = _span;
        var count = _cellCount;
        int total = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            int x0 = CellX(_min[i].X), x1 = CellX(_max[i].X), y0 = CellY(_min[i].Y), y1 = CellY(_max[i].Y);
            span[i] = x0 | x1 << 8 | y0 << 16 | y1 << 24;
            if (x0 == x1 && y0 == y1)
            {
                count[y0 * Cols + x0]++;
                total++;
                continue;
            }
            total += (x1 - x0 + 1) * (y1 - y0 + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) count[y * Cols + x]++;
        }
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        int acc = 0;
        for (int c = 0; c < count.Length; c++) { _cellStart[c] = acc; acc += count[c]; }
        _cellStart[count.Length] = acc;
        Array.Clear(count);
        var items = _cellItems;
        var start = _cellStart;
        for (int k = 0; k < _liveCount; k++)
        {
            int i = _byGroup[k];
            int packed = span[i];
            int x0 = packed & 0xff, x1 = (packed >> 8) & 0xff, y0 = (packed >> 16) & 0xff, y1 = (packed >> 24) & 0xff;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * Cols + x;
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
        Span<int> runStart = stackalloc int[ContactFilter.MaxGroups + 1];
        Span<int> runGroup = stackalloc int[ContactFilter.MaxGroups];
        for (int c = 0; c < Cols * Rows; c++)
        {
            int start = _cellStart[c], end = start + _cellCount[c];
            if (end - start < 2) continue;
            // The cell's runs of one group each.
            int runs = 0;
            int lastGroup = -1;
            for (int p = start; p < end; p++)
            {
                int g = _grp[_cellItems[p]];
                if (g == lastGroup) continue;
                runStart[runs] = p;
                runGroup[runs++] = g;
                lastGroup = g;
            }
            runStart[runs] = end;
            for (int r = 0; r < runs; r++)
            {
                int gr = runGroup[r];
                for (int s = r; s < runs; s++)
                {
                    if (!filter.Collides(gr, runGroup[s])) continue;
                    int sEnd = runStart[s + 1];
                    for (int p = runStart[r], rEnd = runStart[r + 1]; p < rEnd; p++)
                    {
                        int i = _cellItems[p];
                        for (int q = r == s ? p + 1 : runStart[s]; q < sEnd; q++)
                            tests += TestPair(i, _cellItems[q], c);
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
        var ai = _live[i].Area;
        var aj = _live[j].Area;
        if (ReferenceEquals(ai.gameObject, aj.gameObject)) return 0;
        if (ai._swept || aj._swept ? !SweptOverlap(i, j) : !ai.Overlaps(aj)) return 1;
        AddPair(ai, aj);
        return 1;
    }

    private void AddPair(ContactArea x, ContactArea y)
    {
        if (x._areaId > y._areaId) (x, y) = (y, x);
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        _cur[_curCount++] = new Pair { A = x, B = y };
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

    private static bool Less(in Pair a, in Pair b) =>
        a.A._areaId < b.A._areaId || (a.A._areaId == b.A._areaId && a.B._areaId < b.B._areaId);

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
