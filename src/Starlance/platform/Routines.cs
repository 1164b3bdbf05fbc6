namespace Starlance.Platform;

/// <summary>Names a running timed routine, so that it can be stopped. The default handle names none.</summary>
public readonly record struct RoutineHandle(long Id)
{
    public bool IsNone => Id == 0;
}

/// <summary>
/// Timed routines in game time. A routine started in a frame begins to count from the next frame, and is
/// resumed in the routine phase of the first frame by which its wait has passed. Routines end when their
/// component's object is destroyed, or when stopped. Resuming a routine allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private struct Entry
    {
        public long Id;
        public Component Owner;
        public int Life;
        public IEnumerator<float>? Steps;
        public Action? Action;
        public double Remaining;
        public long StartedFrame;
    }

    // Waits are summed from float frame times; a sliver below this counts as done.
    private const double Epsilon = 1e-5;

    private readonly Engine _engine;
    private Entry[] _entries = new Entry[64];
    private int _count;
    private long _nextId = 1;
    private bool _running;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Routines running now (for the tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if (_entries[i].Owner is { } o && o._life == _entries[i].Life) n++;
            return n;
        }
    }

    // Set when an object with running routines is destroyed: the next pass drops their entries.
    private bool _deadPending;

    public RoutineHandle Start(Component owner, IEnumerator<float> steps)
    {
        var id = _nextId++;
        // A destroyed object starts nothing: its routines end with it.
        if (owner.gameObject is null || owner.gameObject.IsDestroyed) return new RoutineHandle(id);
        // Like a coroutine: the first stretch runs at once, up to its first wait.
        if (!_engine.CallStep(owner, steps)) return new RoutineHandle(id);
        if (owner.gameObject.IsDestroyed) return new RoutineHandle(id);
        Add(new Entry { Id = id, Owner = owner, Life = owner._life, Steps = steps, Remaining = steps.Current, StartedFrame = _engine.FrameCount });
        return new RoutineHandle(id);
    }

    public RoutineHandle After(Component owner, float seconds, Action action)
    {
        var id = _nextId++;
        if (owner.gameObject is null || owner.gameObject.IsDestroyed) return new RoutineHandle(id);
        Add(new Entry { Id = id, Owner = owner, Life = owner._life, Action = action, Remaining = seconds, StartedFrame = _engine.FrameCount });
        return new RoutineHandle(id);
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsNone) return;
        for (int i = 0; i < _count; i++)
            if (_entries[i].Id == handle.Id) { Kill(i); return; }
    }

    public bool IsRunning(RoutineHandle handle)
    {
        if (handle.IsNone) return false;
        for (int i = 0; i < _count; i++)
            if (_entries[i].Id == handle.Id && _entries[i].Owner is { } o && o._life == _entries[i].Life) return true;
        return false;
    }

    private void Add(Entry e)
    {
        e.Owner._routines++;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = e;
    }

    private void Kill(int i)
    {
        if (_entries[i].Owner is { } o) o._routines--;
        _entries[i].Owner = null!;
        _entries[i].Steps = null;
        _entries[i].Action = null;
    }

    /// <summary>
    /// Stops every routine of the object's components (the object is being destroyed). Their entries
    /// go at the next pass; a component made new again for a clone starts a new life and none of its
    /// old routines come back.
    /// </summary>
    internal void StopAllOf(GameObject obj)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c._life++;
            if (c._routines > 0) _deadPending = true;
        }
    }

    /// <summary>The routine phase of a frame.</summary>
    internal void Run(float dt)
    {
        if (_running) return;
        // A paused game (speed 0) freezes every routine, also those that wait no time.
        if (dt <= 0)
        {
            Compact();
            return;
        }
        _running = true;
        try
        {
            long frame = _engine.FrameCount;
            // Routines started during this phase join at the end and wait for the next frame.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                ref var e = ref _entries[i];
                if (e.Owner is null || e.StartedFrame >= frame) continue;
                // Counting down reads only the entry; its owner is looked at when it is due.
                e.Remaining -= dt;
                if (e.Remaining > Epsilon) continue;
                if (e.Owner._life != e.Life) { Kill(i); continue; } // its object was destroyed
                if (e.Action is { } action)
                {
                    var owner = e.Owner;
                    Kill(i);
                    _engine.Call(owner, action);
                    continue;
                }
                var steps = e.Steps!;
                bool more = _engine.CallStep(e.Owner, steps);
                // The entry array may have grown during the call; take the slot again.
                e = ref _entries[i];
                if (e.Owner is null) continue;
                if (!more) { Kill(i); continue; }
                // Each wait counts from the frame it began in; time beyond the last one is dropped.
                e.Remaining = steps.Current;
            }
            Compact();
        }
        finally
        {
            _running = false;
        }
    }

    private void Compact()
    {
        bool dead = _deadPending;
        _deadPending = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_entries[r].Owner is not { } o) continue;
            if (dead && o._life != _entries[r].Life)
            {
                o._routines--;
                continue;
            }
            if (w != r) _entries[w] = _entries[r];
            w++;
        }
        for (int i = w; i < _count; i++) _entries[i] = default;
        _count = w;
    }
}
