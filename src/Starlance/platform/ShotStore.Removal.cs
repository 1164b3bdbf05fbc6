namespace Starlance.Platform;

// Destroying records, removing them at the end of the frame, freeing their handles a step later, and
// the room the records take.
internal sealed partial class ShotStore
{
    /// <summary>Marks the record; it is removed at the end of the frame.</summary>
    public void Destroy(int handle)
    {
        int k = _where[handle];
        if ((_rec[k].State & Destroyed) != 0) return;
        _rec[k].State |= Destroyed;
        _rec[k].DestroyedStep = engine.InPhysics ? engine.PhysicsStep : -1;
        if (_rec[k].Slot >= 0) engine.Contacts.ShotDestroyed(_rec[k].Slot);
        _destroyed.Add(handle);
        var view = _viewOf[handle];
        view.IsDestroyed = true;
        view.DestroyedStep = _rec[k].DestroyedStep;
    }

    /// <summary>Destroys every record (the scene changes).</summary>
    public void DestroyAll()
    {
        for (int k = 0; k < _count; k++)
            if ((_rec[k].State & (Live | Destroyed | Removed)) == Live) Destroy(_rec[k].Handle);
    }

    /// <summary>The records destroyed in the frame leave the contact world; they wait a step for their contacts' ends.</summary>
    public void RemoveDestroyed(Action<GameObject>? removing)
    {
        if (_destroyed.Count == 0) return;
        var contacts = engine.Contacts;
        foreach (int h in _destroyed)
        {
            int k = _where[h];
            if (_rec[k].Slot >= 0) contacts.UnregisterShot(_rec[k].Slot);
            _rec[k].Slot = -1;
            _rec[k].State = (byte)((_rec[k].State | Removed) & ~Queued);
            _waiting.Add(h);
            var view = _viewOf[h];
            view.Removed = true;
            removing?.Invoke(view);
        }
        _destroyed.Clear();
    }

    /// <summary>A physics step has finished: the records removed before it are gone, their handles free.</summary>
    public void StepFinished()
    {
        if (_waiting.Count == 0) return;
        foreach (int h in _waiting)
        {
            int k = _where[h];
            _rec[k].State = 0;
            _holes++;
            var kind = _kinds[_rec[k].Kind];
            if (kind.FreeCount == kind.Free.Length) Array.Resize(ref kind.Free, kind.FreeCount * 2);
            kind.Free[kind.FreeCount++] = h;
        }
        _waiting.Clear();
        if (_holes * 2 >= _count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_rec[r].State == 0) continue;
            if (w != r)
            {
                _fly[w] = _fly[r];
                _rec[w] = _rec[r];
                _where[_rec[w].Handle] = w;
            }
            w++;
        }
        Array.Clear(_rec, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>The contact world moved the record's slot.</summary>
    public void SlotMoved(int handle, int slot) => _rec[_where[handle]].Slot = slot;

    /// <summary>
    /// Keeps <paramref name="count"/> handles of the kind free, with their views, made now rather than in
    /// the frame that first needs them (as clones kept ready), and room for the records they can hold.
    /// </summary>
    public void KeepReady(int kindIndex, int count)
    {
        var kind = _kinds[kindIndex];
        while (kind.FreeCount < count)
        {
            int h = NewHandle(kind);
            if (kind.FreeCount == kind.Free.Length) Array.Resize(ref kind.Free, kind.FreeCount * 2);
            kind.Free[kind.FreeCount++] = h;
        }
        // Removed records stay as holes until they are half the slots: twice the handles at most.
        while (_rec.Length < 2 * _handleCount) Grow();
        _destroyed.EnsureCapacity(_handleCount);
        _waiting.EnsureCapacity(_handleCount);
    }

    private void Grow()
    {
        int n = _rec.Length * 2;
        Array.Resize(ref _fly, n);
        Array.Resize(ref _rec, n);
    }
}
