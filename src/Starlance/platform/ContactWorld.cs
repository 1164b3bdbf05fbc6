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

    // A hole is a slot of kind 0.
    private const byte KindHole = 0, KindBox = 1, KindCircle = 2, KindOther = 3;

    // What the step reads of each registered area, in its slot: fifty thousand shots' areas and
    // objects lie all over the heap, these lie in a row, in the order the areas came (that of the
    // frame calls, so a shot's move writes next to the last shot's; and that of their numbers, so two
    // slots compare as their areas' ages do). A removed area leaves a hole; the holes close up in one
    // pass once they are half the slots. The areas push their changes here (size, offset, switched on
    // or off), their objects their placement and flags: a root object's into each of its areas' slots.
    // Areas of a child take the exact way through their objects.
    //
    // A slot holds only what every step reads, so that a step reads few bytes of each area: the
    // bounds' half size is worked out when the size or the scale changes, not at every step.
    private struct Slot
    {
        public Vector2 Position; // the object's, when it is a root
        public Vector2 Half; // half a box's scaled size; a circle's world radius, twice
        public Vector2 PrevCenter;
        public byte Group;
        public byte Kind;
        public byte Flags;
        public bool OneScale; // its shape was made for the scale (1, 1)
    }

    private const byte Enabled = 1, Continuous = 2, HasOffset = 4, HasPrev = 8, Swept = 16;
    private const byte Root = 32, Active = 64, Destroyed = 128; // the object's
    private const byte Plain = Enabled | Root | Active; // a root's area that the step takes from its slot alone

    // What a step reads of a slot only for an area with an offset, or when the scale changes.
    private struct SlotShape
    {
        public Vector2 Scale; // the object's, when it is a root
        public Vector2 Shift; // the offset, scaled
    }

    // What the step reads of a slot only when it reports.
    private struct SlotOwner
    {
        public ContactArea Area;
        public GameObject Object;
        public long Id;
        public int Next; // the next slot of the same object, -1 at the end
        public bool Head; // the slot the object names
    }

    private Slot[] _slots = new Slot[256];
    private SlotShape[] _shapes = new SlotShape[256];
    private SlotOwner[] _owners = new SlotOwner[256];
    private int _count; // slots in use, holes included
    private int _holes;
    // Each slot's new place while the holes close up (-1: a hole).
    private int[] _moveTo = new int[256];

    // The live areas of a step that the pair search reads: their slot; bounds, group, kind and
    // whether they swept, beside.
    private int[] _live = new int[256];
    private Vector2[] _min = new Vector2[256];
    private Vector2[] _max = new Vector2[256];
    private int[] _grp = new int[256];
    private byte[] _how = new byte[256]; // the kind, and Swept
    private int _liveCount;
    // The pairs of this step as they are found: the two slots, the older first, in one number that
    // sorts as the pairs do.
    private ulong[] _found = new ulong[256];
    private Pair[] _cur = new Pair[256];
    private Pair[] _prev = new Pair[256];
    private int _curCount, _prevCount;

    public ContactWorld(Engine engine) => _engine = engine;

    public ContactFilter Filter { get; } = new();

    /// <summary>Pairs tested exactly in the last step (for the benchmarks).</summary>
    public int LastNarrowTests { get; private set; }

    public int AreaCount => _count - _holes;

    public int LastPairs { get; private set; }

    public void Register(ContactArea a)
    {
        if (a._inWorld) return;
        var o = a.gameObject;
        if (_count == _slots.Length)
        {
            // Closing up a few holes at every registration would cost more than the room.
            if (_holes * 8 >= _count) Compact();
            else Grow(_count * 2);
        }
        int i = _count++;
        a._inWorld = true;
        int g = Filter.GroupOf(o.Tag);
        _slots[i] = default;
        _slots[i].Group = (byte)g;
        _groupAreas[g]++;
        if (o._contactSlot >= 0) _owners[o._contactSlot].Head = false;
        _owners[i] = new SlotOwner { Area = a, Object = o, Id = _nextAreaId++, Next = o._contactSlot, Head = true };
        o._contactSlot = i;
        // Still in the grid's list while the groups in the grid stay.
        if (_gridListValid && !_looks[g])
        {
            if (_gridListCount == _gridList.Length) Array.Resize(ref _gridList, _gridListCount * 2);
            _gridList[_gridListCount++] = i;
        }
        _shapes[i] = default;
        Reread(i, a);
        Synced(i, o);
    }

    public void Unregister(ContactArea a)
    {
        if (!a._inWorld) return;
        int i = SlotOf(a);
        _groupAreas[_slots[i].Group]--;
        Unlink(i);
        // A hole: the step passes it by.
        _slots[i] = default;
        _owners[i] = default;
        _holes++;
        a._inWorld = false;
    }

    // An area's slot, found through its object's: the areas do not hear of the slots' moves.
    private int SlotOf(ContactArea a)
    {
        int i = a.gameObject._contactSlot;
        while (!ReferenceEquals(_owners[i].Area, a)) i = _owners[i].Next;
        return i;
    }

    /// <summary>Asks for an area's slot ahead of its removal (a hint only): its object's first, the area's own when it is the only one.</summary>
    internal void AskFor(ContactArea a)
    {
        if (!a._inWorld) return;
        int i = a.gameObject._contactSlot;
        if ((uint)i >= (uint)_count) return;
        Prefetcher.TouchAll(ref _slots[i]);
        Prefetcher.TouchAll(ref _owners[i]);
    }

    private void Grow(int size)
    {
        Array.Resize(ref _slots, size);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _owners, size);
        _moveTo = new int[size];
    }

    /// <summary>Closes the holes up once they are half the slots: the cost of each pass is paid by the removals before it.</summary>
    private void CompactIfSparse()
    {
        if (_holes > 0 && _holes * 2 >= _count) Compact();
    }

    // The slots keep their order; each moved area's object is told its new slot if it names it. The
    // runs between holes move in one copy each.
    private void Compact()
    {
        var slots = _slots;
        var shapes = _shapes;
        var owners = _owners;
        var moveTo = _moveTo;
        int n = _count, w = 0, r = 0;
        while (r < n && slots[r].Kind != KindHole) moveTo[r] = r++;
        w = r;
        int firstMoved = w;
        while (r < n)
        {
            while (r < n && slots[r].Kind == KindHole) moveTo[r++] = -1;
            int start = r;
            while (r < n && slots[r].Kind != KindHole) moveTo[r] = w + (r++ - start);
            int length = r - start;
            slots.AsSpan(start, length).CopyTo(slots.AsSpan(w));
            shapes.AsSpan(start, length).CopyTo(shapes.AsSpan(w));
            owners.AsSpan(start, length).CopyTo(owners.AsSpan(w));
            w += length;
        }
        // The named objects lie all over the heap: fetch them well ahead.
        const int Ahead = 24;
        for (int i = firstMoved; i < w; i++)
        {
            if (i + Ahead < w) Prefetcher.Touch(owners[i + Ahead].Object);
            ref var o = ref owners[i];
            if (o.Head) o.Object._contactSlot = i;
        }
        // The next slot of the same object may lie before or after: renamed once all have moved.
        for (int i = 0; i < w; i++)
        {
            ref int next = ref owners[i].Next;
            if (next >= 0) next = moveTo[next];
        }
        if (_gridListValid)
        {
            int m = 0;
            for (int k = 0; k < _gridListCount; k++)
            {
                int to = moveTo[_gridList[k]];
                if (to >= 0) _gridList[m++] = to;
            }
            _gridListCount = m;
        }
        Array.Clear(slots, w, n - w);
        Array.Clear(shapes, w, n - w);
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
            if (next >= 0) _owners[next].Head = true;
            return;
        }
        int k = o._contactSlot;
        while (_owners[k].Next != i) k = _owners[k].Next;
        _owners[k].Next = next;
    }

    /// <summary>The area's own values again, after one of them changed.</summary>
    internal void Reread(ContactArea a) => Reread(SlotOf(a), a);

    private void Reread(int i, ContactArea a)
    {
        ref var s = ref _slots[i];
        s.Flags = Set(s.Flags, Enabled, a.Enabled);
        s.Flags = Set(s.Flags, Continuous, a.Continuous);
        var off = a.Offset;
        s.Flags = Set(s.Flags, HasOffset, off != Vector3.Zero);
        s.Kind = a switch
        {
            BoxArea => KindBox,
            CircleArea => KindCircle,
            _ => KindOther,
        };
        Shape(i, a);
    }

    private static byte Set(byte flags, byte flag, bool on) => on ? (byte)(flags | flag) : (byte)(flags & ~flag);

    // The half size and the scaled offset from the area's values and the scale: the areas' own
    // GetBounds and Center for an object without a parent, with the very same arithmetic.
    private void Shape(int i, ContactArea a)
    {
        ref var s = ref _slots[i];
        ref var h = ref _shapes[i];
        var sc = h.Scale;
        switch (a)
        {
            case BoxArea b:
                var size = b.Size;
                s.Half = new Vector2(MathF.Abs(size.X * sc.X), MathF.Abs(size.Y * sc.Y)) * 0.5f;
                break;
            case CircleArea c:
                float r = c.Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
                s.Half = new Vector2(r, r);
                break;
        }
        var off = a.Offset;
        h.Shift = new Vector2(off.X * sc.X, off.Y * sc.Y);
    }

    internal void EnabledChanged(ContactArea a)
    {
        ref var s = ref _slots[SlotOf(a)];
        s.Flags = Set(s.Flags, Enabled, a.Enabled);
    }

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
        for (int i = o._contactSlot; i >= 0; i = _owners[i].Next) Synced(i, o);
    }

    private void Synced(int i, GameObject o)
    {
        ref var r = ref _slots[i];
        var p = o.RootPosition;
        var s = o.RootScale;
        r.Position = new Vector2(p.X, p.Y);
        int f = r.Flags & ~(Root | Active | Destroyed);
        if (o.IsRoot) f |= Root;
        if (o.ActiveSelf) f |= Active;
        if (o.IsDestroyed) f |= Destroyed;
        r.Flags = (byte)f;
        var scale = new Vector2(s.X, s.Y);
        // The same scale makes the same shape: a destroyed shot's area is not read again.
        bool one = scale.X == 1f && scale.Y == 1f;
        if (one && r.OneScale) return;
        r.OneScale = one;
        ref var h = ref _shapes[i];
        if (Unsafe.As<Vector2, ulong>(ref scale) == Unsafe.As<Vector2, ulong>(ref h.Scale)) return;
        h.Scale = scale;
        Shape(i, _owners[i].Area);
    }

    /// <summary>Room for <paramref name="count"/> areas at once and <paramref name="pairs"/> pairs in contact.</summary>
    public void Reserve(int count, int pairs)
    {
        int slots = Engine.Room(count, Unsafe.SizeOf<SlotOwner>());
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
        if (_found.Length < pairs) Array.Resize(ref _found, pairs);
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
            _how = new byte[count];
        }
        if (_span.Length < count) _span = new int[count];
    }

    public void Retag(GameObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is ContactArea a && a._inWorld)
            {
                ref byte g = ref _slots[SlotOf(a)].Group;
                _groupAreas[g]--;
                g = (byte)Filter.GroupOf(o.Tag);
                _groupAreas[g]++;
                _gridListValid = false;
            }
    }

    public void RefreshGroups()
    {
        Array.Clear(_groupAreas);
        for (int i = 0; i < _count; i++)
            if (_owners[i].Object is { } o) _groupAreas[_slots[i].Group = (byte)Filter.GroupOf(o.Tag)]++;
        _gridListValid = false;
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
        _found.AsSpan(0, _curCount).Sort();
        TakePairs();
        Report();
        LastPairs = _curCount;
        (_prev, _cur) = (_cur, _prev);
        _prevCount = _curCount;
        _curCount = 0;
    }

    // The slots of the areas whose groups go in the grid (holes and switched-off areas among them),
    // kept from step to step while the groups in the grid stay: the step takes these first, and then
    // only those of the many looking areas that lie within reach of them.
    private int[] _gridList = new int[64];
    private int _gridListCount;
    private bool _gridListValid;
    private int _gridListLooks; // the looking groups it was made for, a bit each

    private void Gather()
    {
        _liveCount = 0;
        int most = _count - _holes;
        if (_live.Length < most) EnsureLive(Math.Max(most, _live.Length * 2));
        StartGrid();
        int looks = 0;
        for (int g = 0; g < ContactFilter.MaxGroups; g++)
            if (_looks[g]) looks |= 1 << g;
        if (!AllPairs && _gridListValid && _gridListLooks == looks) GatherGridFirst();
        else
        {
            GatherAll();
            _gridListLooks = looks;
            _gridListValid = true;
        }
    }

    // Every live area in the step's arrays, in the order of their slots; the grid's list made anew
    // on the way. The looking areas within reach are picked out once the grid is known.
    private void GatherAll()
    {
        int n = _count;
        var slots = _slots;
        var looks = _looks;
        if (_gridList.Length < n) _gridList = new int[Math.Max(n, _gridList.Length * 2)];
        var list = _gridList;
        int m = 0;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            int g = s.Group;
            if (s.Kind != KindHole && !looks[g]) list[m++] = i;
            if (!Bounds(i, ref s, out var min, out var max)) continue;
            int x0 = CellX(min.X), x1 = CellX(max.X), y0 = CellY(min.Y), y1 = CellY(max.Y);
            Keep(k, i, ref s, min, max, x0 | x1 << 8 | y0 << 16 | y1 << 24);
            if (!looks[g]) InGrid(k, g, x0, x1, y0, y1);
            k++;
        }
        _gridListCount = m;
        _liveCount = k;
        Reach();
        FindLookers();
    }

    // The grid's areas from the list, then the looking areas: only those within reach of the groups
    // they touch are kept, the others cannot meet anything in this step.
    private void GatherGridFirst()
    {
        var slots = _slots;
        var list = _gridList;
        int k = 0;
        for (int e = 0; e < _gridListCount; e++)
        {
            int i = list[e];
            ref var s = ref slots[i];
            if (!Bounds(i, ref s, out var min, out var max)) continue;
            int x0 = CellX(min.X), x1 = CellX(max.X), y0 = CellY(min.Y), y1 = CellY(max.Y);
            Keep(k, i, ref s, min, max, x0 | x1 << 8 | y0 << 16 | y1 << 24);
            InGrid(k, s.Group, x0, x1, y0, y1);
            k++;
        }
        Reach();
        if (_lookers.Length < _count - _holes) _lookers = new int[Math.Max(_count - _holes, _lookers.Length * 2)];
        var looks = _looks;
        var near = _near;
        var far = _far;
        int l = 0;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            int f = s.Flags;
            int g = s.Group;
            // A root's box or circle without an offset, the most of all: from the slot alone.
            if ((f & (Plain | Destroyed | HasOffset)) != Plain || s.Kind == KindOther || !looks[g])
            {
                if (f == 0) continue; // a hole: nothing to take, nothing to forget
                LookerAside(i, ref s, ref k, ref l);
                continue;
            }
            var c = s.Position;
            var min = c - s.Half;
            var max = c + s.Half;
            if ((f & Continuous) != 0) Sweep(ref s, ref min, ref max);
            // Most shots lie far from all they can meet: told apart before their cells are worked out.
            var lo = near[g];
            var hi = far[g];
            if (max.X < lo.X || max.Y < lo.Y || min.X > hi.X || min.Y > hi.Y) continue;
            Looker(i, ref s, min, max, ref k, ref l);
        }
        _lookerCount = l;
        _liveCount = k;
    }

    // A looking area that the loop above does not take from its slot alone, or an area of the grid's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LookerAside(int i, ref Slot s, ref int k, ref int l)
    {
        if ((s.Flags & Enabled) != 0 && !_looks[s.Group]) return; // taken from the list
        if (!Bounds(i, ref s, out var min, out var max)) return;
        Looker(i, ref s, min, max, ref k, ref l);
    }

    // A looking area kept if it lies within reach of what it can meet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Looker(int i, ref Slot s, Vector2 min, Vector2 max, ref int k, ref int l)
    {
        int x0 = CellX(min.X), x1 = CellX(max.X), y0 = CellY(min.Y), y1 = CellY(max.Y);
        int r = s.Group * 4;
        var reach = _reach;
        if (x1 < reach[r] || x0 > reach[r + 1] || y1 < reach[r + 2] || y0 > reach[r + 3]) return;
        Keep(k, i, ref s, min, max, x0 | x1 << 8 | y0 << 16 | y1 << 24);
        _lookers[l++] = k;
        k++;
    }

    // What the pair search reads of a live area.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Keep(int k, int slot, ref Slot s, Vector2 min, Vector2 max, int span)
    {
        _min[k] = min;
        _max[k] = max;
        _grp[k] = s.Group;
        _how[k] = (byte)(s.Kind | (s.Flags & Swept));
        _live[k] = slot;
        _span[k] = span;
    }

    // An area's bounds at this step (swept along its way if continuous); false when it takes no part.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Bounds(int i, ref Slot s, out Vector2 min, out Vector2 max)
    {
        int f = s.Flags;
        if ((f & (Plain | Destroyed)) == Plain && s.Kind != KindOther)
        {
            // The areas' own GetBounds for an object without a parent, with the very same arithmetic.
            var c = Center(i, ref s);
            min = c - s.Half;
            max = c + s.Half;
        }
        else if (!SlowBounds(i, ref s, out min, out max))
        {
            // Switched off, a hole, or its object hidden or destroyed.
            if ((f & HasPrev) != 0) s.Flags = (byte)(f & ~HasPrev);
            return false;
        }
        if ((f & Continuous) != 0) Sweep(ref s, ref min, ref max);
        return true;
    }

    private bool SlowBounds(int i, ref Slot s, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        int f = s.Flags;
        if ((f & Enabled) == 0) return false;
        if ((f & Root) != 0)
        {
            if ((f & Destroyed) != 0 || (f & Active) == 0) return false;
            _owners[i].Area.GetBounds(out min, out max); // not a box nor a circle
            return true;
        }
        var o = _owners[i].Object;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        _owners[i].Area.GetBounds(out min, out max);
        return true;
    }

    // An area's Center on an object without a parent, with the very same arithmetic.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 Center(int i, ref Slot s)
    {
        var p = s.Position;
        if ((s.Flags & HasOffset) == 0) return p;
        var shift = _shapes[i].Shift;
        return new Vector2(p.X + shift.X, p.Y + shift.Y);
    }

    // A circle's centre and world radius at this step.
    private void Circle(int slot, out Vector2 center, out float radius)
    {
        ref var s = ref _slots[slot];
        if ((s.Flags & Root) != 0)
        {
            center = Center(slot, ref s);
            radius = s.Half.X;
            return;
        }
        var c = (CircleArea)_owners[slot].Area;
        center = c.CenterNow;
        radius = c.WorldRadius;
    }

    // A continuous area (a fast projectile) that moved more than its own size since the last step covers
    // the whole way between the two places, so a bullet cannot pass through a thin enemy between two
    // steps when the endless mode runs fast. A shorter move leaves no gap between the two places.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Sweep(ref Slot s, ref Vector2 min, ref Vector2 max)
    {
        var center = (min + max) * 0.5f;
        var moved = s.PrevCenter - center;
        bool hadPrev = (s.Flags & HasPrev) != 0;
        s.PrevCenter = center;
        s.Flags = (byte)((s.Flags | HasPrev) & ~Swept);
        if (!hadPrev) return;
        var size = max - min;
        if (MathF.Abs(moved.X) <= size.X && MathF.Abs(moved.Y) <= size.Y) return;
        // A jump of several units is a placement, not a movement.
        if (moved.LengthSquared() > MaxSweep * MaxSweep) return;
        min = Vector2.Min(min, min + moved);
        max = Vector2.Max(max, max + moved);
        s.Flags |= Swept;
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
    private readonly Vector2[] _near = new Vector2[ContactFilter.MaxGroups];
    private readonly Vector2[] _far = new Vector2[ContactFilter.MaxGroups];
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
    }

    // What each looking group can meet: the cells that the groups it touches cover.
    private void Reach()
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
            // The same in world units, a little wider: what lies beyond lies in no cell within reach.
            const float Margin = 0.01f;
            _near[g] = new Vector2(
                x0 <= 0 ? float.NegativeInfinity : x0 == int.MaxValue ? float.PositiveInfinity : GridMinX + x0 * CellSize - Margin,
                y0 <= 0 ? float.NegativeInfinity : y0 == int.MaxValue ? float.PositiveInfinity : GridMinY + y0 * CellSize - Margin);
            _far[g] = new Vector2(
                x1 >= Cols - 1 ? float.PositiveInfinity : x1 == int.MinValue ? float.NegativeInfinity : GridMinX + (x1 + 1) * CellSize + Margin,
                y1 >= Rows - 1 ? float.PositiveInfinity : y1 == int.MinValue ? float.NegativeInfinity : GridMinY + (y1 + 1) * CellSize + Margin);
        }
    }

    // The looking areas within reach of what they touch, without a branch per area.
    private void FindLookers()
    {
        var reach = _reach;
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
        // Two areas of one object: they share its tag, so only two of one group can be.
        if (_grp[i] == _grp[j] && ReferenceEquals(_owners[si].Object, _owners[sj].Object)) return 0;
        bool touch = ((_how[i] | _how[j]) & Swept) != 0 ? SweptOverlap(i, j) : Overlap(i, j);
        if (!touch) return 1;
        AddPair(si, sj);
        return 1;
    }

    private const int KindMask = 3;

    // The first area's own Overlaps, from the values of this step.
    private bool Overlap(int i, int j)
    {
        int ki = _how[i] & KindMask, kj = _how[j] & KindMask;
        if (ki == KindBox && kj == KindBox) return true;
        int si = _live[i], sj = _live[j];
        if (ki == KindOther || kj == KindOther) return _owners[si].Area.Overlaps(_owners[sj].Area);
        Vector2 ci, cj;
        float ri, rj;
        if (ki == KindBox)
        {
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
        bool si = (_how[i] & Swept) != 0, sj = (_how[j] & Swept) != 0;
        // The swept area counts as its swept box; the bounds test has already passed.
        if (si && sj) return true;
        int swept = si ? i : j, other = si ? j : i;
        if ((_how[other] & KindMask) != KindCircle) return true;
        Circle(_live[other], out var c, out var r);
        return CircleArea.CircleRect(c, r, _min[swept], _max[swept]);
    }

    // A pair found: its two slots, the older (the lower) first.
    private void AddPair(int x, int y)
    {
        if (_curCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
        if (x > y) (x, y) = (y, x);
        _found[_curCount++] = (ulong)(uint)x << 32 | (uint)y;
    }

    // The pairs found, sorted, with their areas' numbers and objects.
    private void TakePairs()
    {
        int n = _curCount;
        if (_cur.Length < n) _cur = new Pair[Math.Max(n, _cur.Length * 2)];
        var found = _found;
        var owners = _owners;
        var cur = _cur;
        for (int k = 0; k < n; k++)
        {
            // The shots' slots lie apart: ask for them a few ahead.
            if (k + 8 < n) Prefetcher.Touch(ref owners[(int)(uint)found[k + 8]]);
            ulong f = found[k];
            ref var a = ref owners[(int)(f >> 32)];
            ref var b = ref owners[(int)(uint)f];
            ref var p = ref cur[k];
            p.IdA = a.Id;
            p.A = a.Object;
            p.IdB = b.Id;
            p.B = b.Object;
        }
    }

    // The calls of a step in their order: a pair's place in this step's list or the last step's, and its kind.
    private int[] _calls = new int[256];

    private void Report()
    {
        int n = Merge();
        var calls = _calls;
        // The parties of the calls a little ahead lie all over the heap: their objects are asked for
        // early, then, once there, their component lists, those lists' arrays, and the components.
        for (int e = 0; e < n; e++)
        {
            if (e + 8 < n) Ahead(calls[e + 8], 0);
            if (e + 5 < n) Ahead(calls[e + 5], 1);
            if (e + 3 < n) Ahead(calls[e + 3], 2);
            if (e + 1 < n) Ahead(calls[e + 1], 3);
            int c = calls[e];
            var kind = (Kind)(c & 3);
            Deliver(kind == Kind.End ? _prev[c >> 2] : _cur[c >> 2], kind);
        }
        if (_prev.Length < _cur.Length) _prev = new Pair[_cur.Length];
        Array.Clear(_prev, 0, _prevCount);
    }

    // Pairs are in the order of their areas' creation: the same order every run.
    private int Merge()
    {
        int most = _curCount + _prevCount;
        if (_calls.Length < most) _calls = new int[Math.Max(most, _calls.Length * 2)];
        var calls = _calls;
        var cur = _cur;
        var prev = _prev;
        int i = 0, j = 0, n = 0;
        while (i < _curCount || j < _prevCount)
        {
            if (j >= _prevCount || (i < _curCount && Less(cur[i], prev[j]))) calls[n++] = i++ << 2 | (int)Kind.Begin;
            else if (i >= _curCount || Less(prev[j], cur[i])) calls[n++] = j++ << 2 | (int)Kind.End;
            else
            {
                calls[n++] = i++ << 2 | (int)Kind.Stay;
                j++;
            }
        }
        return n;
    }

    private void Ahead(int call, int stage)
    {
        ref var p = ref (Kind)(call & 3) == Kind.End ? ref _prev[call >> 2] : ref _cur[call >> 2];
        Ahead(p.A, stage);
        Ahead(p.B, stage);
    }

    private static void Ahead(GameObject o, int stage)
    {
        switch (stage)
        {
            // Every line of an object the size of a scene object: what a report reads of it lies all over it.
            case 0: Prefetcher.Touch(o, 256); break;
            case 1: Prefetcher.Touch(o.ComponentList); break;
            case 2: Prefetcher.TouchItems(o.ComponentList, 48); break;
            default: o.PrefetchComponents(); break;
        }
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
