using System.Numerics;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

// A step's live areas, their bounds and cells, taken from the slots.
internal sealed partial class ContactWorld
{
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
}
