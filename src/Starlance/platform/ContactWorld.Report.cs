namespace Starlance.Platform;

// The pairs of a step set against the last step's, and each begin, stay and end told to both parties.
internal sealed partial class ContactWorld
{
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
        for (int e = 0; e < n; e++)
        {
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
        // A shot flown as a record hears through the shot store.
        if (to._shot != 0) { _engine.Shots.Contact(to._shot - 1, other, (int)kind); return; }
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
