using System.Numerics;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

// The areas' slots: found, grown, closed up, and kept in step with their areas and objects.
internal sealed partial class ContactWorld
{
    // An area's slot, found through its object's: the areas do not hear of the slots' moves.
    private int SlotOf(ContactArea a)
    {
        int i = a.gameObject._contactSlot;
        while (!ReferenceEquals(_owners[i].Area, a)) i = _owners[i].Next;
        return i;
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
        for (int i = firstMoved; i < w; i++)
        {
            ref var o = ref owners[i];
            if (o.Head) o.Object._contactSlot = i;
            else if (o.Shot != 0) _engine.Shots.SlotMoved(o.Shot - 1, i);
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
}
