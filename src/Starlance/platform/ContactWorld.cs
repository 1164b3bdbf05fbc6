using System.Numerics;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

/// <summary>
/// Finds the overlapping contact areas at each physics step and reports begin / last / end.
/// A uniform grid keeps the cost near linear; each pair is tested in one cell only.
/// </summary>
internal sealed partial class ContactWorld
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
        public int Shot; // a shot record's handle, one up (0: an object's area)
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
}
