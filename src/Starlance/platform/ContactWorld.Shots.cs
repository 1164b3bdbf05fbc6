using System.Numerics;

namespace Starlance.Platform;

// The slots of shots flown as records: numbered, placed and taken out as an object's area is, with
// no area behind them and the record's view as their object; the shot store moves them.
internal sealed partial class ContactWorld
{
    /// <summary>What an area of a template would put in its slot on a root object of that scale.</summary>
    internal readonly struct ShotShape(byte kind, byte flags, Vector2 half, Vector2 shift, bool oneScale)
    {
        public readonly byte Kind = kind;
        public readonly byte Flags = flags;
        public readonly Vector2 Half = half;
        public readonly Vector2 Shift = shift;
        public readonly bool OneScale = oneScale;
    }

    /// <summary>The slot values of a box or circle area on a root object of <paramref name="scale"/>, as Register and Synced work them out.</summary>
    internal static ShotShape ShapeOf(ContactArea a, Vector3 scale)
    {
        byte kind = a switch
        {
            BoxArea => KindBox,
            CircleArea => KindCircle,
            _ => KindOther,
        };
        var off = a.Offset;
        byte flags = (byte)(Root | Active);
        if (a.Enabled) flags |= Enabled;
        if (a.Continuous) flags |= Continuous;
        if (off != Vector3.Zero) flags |= HasOffset;
        var sc = new Vector2(scale.X, scale.Y);
        Vector2 half = default;
        switch (a)
        {
            case BoxArea b:
                var size = b.Size;
                half = new Vector2(MathF.Abs(size.X * sc.X), MathF.Abs(size.Y * sc.Y)) * 0.5f;
                break;
            case CircleArea c:
                float r = c.Radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
                half = new Vector2(r, r);
                break;
        }
        return new ShotShape(kind, flags, half, new Vector2(off.X * sc.X, off.Y * sc.Y), sc.X == 1f && sc.Y == 1f);
    }

    /// <summary>A slot for shot record <paramref name="handle"/>, numbered as an area registered now would be.</summary>
    public int RegisterShot(int handle, GameObject view, string tag, in ShotShape shape, Vector2 position)
    {
        if (_count == _slots.Length)
        {
            if (_holes * 8 >= _count) Compact();
            else Grow(_count * 2);
        }
        int i = _count++;
        int g = Filter.GroupOf(tag);
        ref var s = ref _slots[i];
        s = default;
        s.Group = (byte)g;
        s.Kind = shape.Kind;
        s.Flags = shape.Flags;
        s.OneScale = shape.OneScale;
        s.Half = shape.Half;
        s.Position = position;
        _groupAreas[g]++;
        _owners[i] = new SlotOwner { Object = view, Id = _nextAreaId++, Next = -1, Shot = handle + 1 };
        if (_gridListValid && !_looks[g])
        {
            if (_gridListCount == _gridList.Length) Array.Resize(ref _gridList, _gridListCount * 2);
            _gridList[_gridListCount++] = i;
        }
        _shapes[i] = new SlotShape { Scale = Vector2.One, Shift = shape.Shift };
        return i;
    }

    public void UnregisterShot(int slot)
    {
        _groupAreas[_slots[slot].Group]--;
        _slots[slot] = default;
        _owners[slot] = default;
        _holes++;
    }

    public void MoveShot(int slot, Vector2 position) => _slots[slot].Position = position;

    public void ShotDestroyed(int slot) => _slots[slot].Flags |= Destroyed;
}
