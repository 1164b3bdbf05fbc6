namespace Starlance.Platform;

// Destroying records, removing them at the end of the frame, freeing their handles a step later, and
// the room the records take.
internal sealed partial class ShotStore
{
    /// <summary>Marks the record; it is removed at the end of the frame.</summary>
    public void Destroy(int handle)
    {
        int k = _where[handle];
        if ((_state[k] & Destroyed) != 0) return;
        _state[k] |= Destroyed;
        _destroyedStep[k] = engine.InPhysics ? engine.PhysicsStep : -1;
        if (_slot[k] >= 0) engine.Contacts.ShotDestroyed(_slot[k]);
        _destroyed.Add(handle);
        var view = _viewOf[handle];
        view.IsDestroyed = true;
        view.DestroyedStep = _destroyedStep[k];
    }

    /// <summary>Destroys every record (the scene changes).</summary>
    public void DestroyAll()
    {
        for (int k = 0; k < _count; k++)
            if ((_state[k] & (Live | Destroyed | Removed)) == Live) Destroy(_handleOf[k]);
    }

    /// <summary>The records destroyed in the frame leave the contact world; they wait a step for their contacts' ends.</summary>
    public void RemoveDestroyed(Action<GameObject>? removing)
    {
        if (_destroyed.Count == 0) return;
        var contacts = engine.Contacts;
        foreach (int h in _destroyed)
        {
            int k = _where[h];
            if (_slot[k] >= 0) contacts.UnregisterShot(_slot[k]);
            _slot[k] = -1;
            _state[k] = (byte)((_state[k] | Removed) & ~Queued);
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
            _state[k] = 0;
            _holes++;
            var kind = _kinds[_kindOf[k]];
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
            if (_state[r] == 0) continue;
            if (w != r)
            {
                _pos[w] = _pos[r];
                _heading[w] = _heading[r];
                _dir[w] = _dir[r];
                _speed[w] = _speed[r];
                _order[w] = _order[r];
                _id[w] = _id[r];
                _destroyedStep[w] = _destroyedStep[r];
                _kindOf[w] = _kindOf[r];
                _slot[w] = _slot[r];
                _handleOf[w] = _handleOf[r];
                _state[w] = _state[r];
                _where[_handleOf[w]] = w;
            }
            w++;
        }
        Array.Clear(_state, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>The contact world moved the record's slot.</summary>
    public void SlotMoved(int handle, int slot) => _slot[_where[handle]] = slot;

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
        while (_pos.Length < 2 * _handleCount) Grow();
        _destroyed.EnsureCapacity(_handleCount);
        _waiting.EnsureCapacity(_handleCount);
    }

    private void Grow()
    {
        int n = _pos.Length * 2;
        Array.Resize(ref _pos, n);
        Array.Resize(ref _heading, n);
        Array.Resize(ref _dir, n);
        Array.Resize(ref _speed, n);
        Array.Resize(ref _order, n);
        Array.Resize(ref _id, n);
        Array.Resize(ref _destroyedStep, n);
        Array.Resize(ref _kindOf, n);
        Array.Resize(ref _slot, n);
        Array.Resize(ref _handleOf, n);
        Array.Resize(ref _state, n);
    }
}
