using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
///
/// The scheduler keeps its own clock (the game time its phases have counted) and files each wait by the
/// clock time it ends at, soonest first: a frame looks only at the routines that are due and at those
/// started since the last phase, never at the ones still waiting. Routines due in the same frame are
/// resumed in the order they were first started.
///
/// Most waits come in a few lengths (every effect of a kind lasts as long): waits of one length end in
/// the order they were filed, so each such length has a queue of its own, and only the other waits go
/// to a heap.
/// </summary>
public sealed class RoutineScheduler
{
    private struct Entry
    {
        public long Id;          // 0: a free slot
        public Component? Owner;
        public int Life;
        public IEnumerator<float>? Steps;
        public Action? Action;
    }

    // A routine started since the last phase that counted time, with all that filing it needs: its entry
    // is not read again before it is due.
    private struct Joiner
    {
        public int Slot;
        public long Id;
        public long Order;       // first start, for the order of routines due together
        public double Wait;      // the wait that counts from the next phase
        public long StartedFrame;
    }

    // A wait filed by when it ends; stale when its slot has been freed or taken by another routine since.
    private struct Due
    {
        public double At;
        public long Order;
        public int Slot;
        public long Id;
    }

    // Waits of one length, in the order they end: a ring, no heap work. An empty one may take another length.
    private sealed class Lane
    {
        public double Wait;
        public Due[] Items = new Due[64];
        public int Head;
        public int Count;

        public ref Due First => ref Items[Head];

        public void Add(in Due d)
        {
            if (Count == Items.Length) Grow();
            Items[(Head + Count++) & (Items.Length - 1)] = d;
        }

        public bool Fits(in Due d) => Count == 0 || Items[(Head + Count - 1) & (Items.Length - 1)].At <= d.At;

        public Due Take()
        {
            var d = Items[Head];
            Head = (Head + 1) & (Items.Length - 1);
            Count--;
            return d;
        }

        /// <summary>Room for <paramref name="count"/> waits (rounded up to a power of two, as the ring needs).</summary>
        public void Reserve(int count)
        {
            int size = Items.Length;
            while (size < count) size *= 2;
            if (size != Items.Length) Resize(size);
        }

        private void Grow() => Resize(Items.Length * 2);

        private void Resize(int size)
        {
            var items = new Due[size];
            for (int i = 0; i < Count; i++) items[i] = Items[(Head + i) & (Items.Length - 1)];
            Items = items;
            Head = 0;
        }
    }

    private static readonly Comparison<Due> s_byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    // Waits are summed from float frame times; a sliver below this counts as done.
    private const double Epsilon = 1e-5;

    private const int MaxLanes = 16;

    // A handle holds its routine's slot in the low bits and a count of starts above them.
    private const int SlotBits = 24;
    private const long SlotMask = (1L << SlotBits) - 1;

    private readonly Engine _engine;
    private Entry[] _entries = new Entry[64];
    private int _used;                         // slots ever used; free ones are listed in _free
    private readonly Stack<int> _free = new();
    private Due[] _heap = new Due[64];
    private int _heapCount;
    private readonly Lane[] _lanes = new Lane[MaxLanes];
    private int _laneCount;
    private readonly List<Joiner> _joining = new();
    private readonly List<Due> _batch = new();
    private long _starts;
    private long _nextOrder;
    private double _clock;
    private bool _running;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Routines running now (for the tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _used; i++)
                if (Alive(in _entries[i])) n++;
            return n;
        }
    }

    // A routine ends with its object: from the object's mark on, and for good once the removal has given
    // the component a new life (a component made new again for a clone gets none of its old routines).
    // The slots of ended routines are freed when they come due.
    private static bool Alive(in Entry e) => e.Id != 0 && e.Owner is { } o && Alive(o, e.Life);

    private static bool Alive(Component owner, int life) => owner._life == life && !owner.gameObject.IsDestroyed;

    public RoutineHandle Start(Component owner, IEnumerator<float> steps)
    {
        // A destroyed object starts nothing: its routines end with it.
        if (owner.gameObject is null || owner.gameObject.IsDestroyed) return NoRoutine();
        long order = _nextOrder++;
        var id = NextId(out int slot);
        // Like a coroutine: the first stretch runs at once, up to its first wait.
        if (!_engine.CallStep(owner, steps) || owner.gameObject.IsDestroyed)
        {
            Free(slot);
            return new RoutineHandle(id);
        }
        Join(slot, new Entry { Id = id, Owner = owner, Life = owner._life, Steps = steps }, order, steps.Current);
        return new RoutineHandle(id);
    }

    public RoutineHandle After(Component owner, float seconds, Action action)
    {
        if (owner.gameObject is null || owner.gameObject.IsDestroyed) return NoRoutine();
        var id = NextId(out int slot);
        Join(slot, new Entry { Id = id, Owner = owner, Life = owner._life, Action = action }, _nextOrder++, seconds);
        return new RoutineHandle(id);
    }

    // A handle that names no running routine (its slot bits name no slot).
    private RoutineHandle NoRoutine() => new((++_starts << SlotBits) | SlotMask);

    private long NextId(out int slot)
    {
        if (!_free.TryPop(out slot))
        {
            if (_used == _entries.Length) Array.Resize(ref _entries, _used * 2);
            slot = _used++;
        }
        // The slot is held from here, so a routine started in this one's first stretch takes another.
        _entries[slot].Id = -1;
        return (++_starts << SlotBits) | (uint)slot;
    }

    private void Join(int slot, Entry e, long order, double wait)
    {
        _entries[slot] = e;
        _joining.Add(new Joiner { Slot = slot, Id = e.Id, Order = order, Wait = wait, StartedFrame = _engine.FrameCount });
    }

    private int SlotOf(RoutineHandle handle)
    {
        if (handle.IsNone) return -1;
        int slot = (int)(handle.Id & SlotMask);
        return slot < _used && _entries[slot].Id == handle.Id ? slot : -1;
    }

    public void Stop(RoutineHandle handle)
    {
        int slot = SlotOf(handle);
        if (slot >= 0) Free(slot);
    }

    public bool IsRunning(RoutineHandle handle)
    {
        int slot = SlotOf(handle);
        return slot >= 0 && Alive(in _entries[slot]);
    }

    private void Free(int slot)
    {
        _entries[slot] = default;
        _free.Push(slot);
    }

    /// <summary>Room for <paramref name="count"/> routines running at once, and as many started or due in one frame.</summary>
    internal void Reserve(int count)
    {
        int entries = Engine.Room(count, Unsafe.SizeOf<Entry>());
        int due = Engine.Room(count, Unsafe.SizeOf<Due>());
        if (_entries.Length < entries) Array.Resize(ref _entries, entries);
        if (_heap.Length < due) Array.Resize(ref _heap, due);
        _free.EnsureCapacity(entries);
        _joining.EnsureCapacity(Engine.Room(count, Unsafe.SizeOf<Joiner>()));
        _batch.EnsureCapacity(due);
        // Every queue of one wait length made now (an empty one takes any length), each with room for a
        // share of the waits; which queue a wait goes to never changes the order routines run in.
        for (; _laneCount < MaxLanes; _laneCount++) _lanes[_laneCount] = new Lane();
        foreach (var lane in _lanes) lane.Reserve(Math.Max(256, due / MaxLanes));
    }

    /// <summary>The routine phase of a frame.</summary>
    internal void Run(float dt)
    {
        // A paused game (speed 0) freezes every routine, also those that wait no time.
        if (_running || dt <= 0) return;
        _running = true;
        try
        {
            long frame = _engine.FrameCount;
            double from = _clock;
            _clock += dt;
            // Routines started before this frame begin to count now, from the clock before it.
            // One stopped before it counted is filed all the same and passed by when due, as one stopped
            // later is; only a wait without end is looked at now, as it would never come due.
            int stay = 0;
            var joining = CollectionsMarshal.AsSpan(_joining);
            for (int k = 0; k < joining.Length; k++)
            {
                ref var j = ref joining[k];
                if (!double.IsFinite(j.Wait) && _entries[j.Slot].Id != j.Id) continue;
                if (j.StartedFrame >= frame) { joining[stay++] = j; continue; }
                File(new Due { At = from + j.Wait, Order = j.Order, Slot = j.Slot, Id = j.Id }, j.Wait);
            }
            _joining.RemoveRange(stay, _joining.Count - stay);
            // The shots' effects flown as records keep their removal on this clock.
            _engine.Shots.RoutinePhase(from, _clock, frame, Epsilon);
            // Every routine due by now, in the order they were first started. Those started or
            // waiting again during the calls are filed for a later frame.
            _batch.Clear();
            for (int l = 0; l < _laneCount; l++)
            {
                var lane = _lanes[l];
                while (lane.Count > 0 && lane.First.At - _clock <= Epsilon) _batch.Add(lane.Take());
            }
            while (_heapCount > 0 && _heap[0].At - _clock <= Epsilon) _batch.Add(Pop());
            var batch = CollectionsMarshal.AsSpan(_batch);
            if (!InOrder(batch)) batch.Sort(s_byOrder);
            for (int k = 0; k < batch.Length; k++) Resume(batch[k]);
            _batch.Clear();
        }
        finally
        {
            _running = false;
        }
    }

    private void Resume(Due due)
    {
        int slot = due.Slot;
        if (_entries[slot].Id != due.Id) return; // stopped since
        var owner = _entries[slot].Owner!;
        if (!Alive(owner, _entries[slot].Life)) { Free(slot); return; } // its object was destroyed
        if (_entries[slot].Action is { } action)
        {
            Free(slot);
            _engine.Call(owner, action);
            return;
        }
        var steps = _entries[slot].Steps!;
        bool more = _engine.CallStep(owner, steps);
        // The call may have stopped it (or its object) or grown the slots: look again.
        if (_entries[slot].Id != due.Id) return;
        if (!more || !Alive(owner, _entries[slot].Life)) { Free(slot); return; }
        // Each wait counts from the frame it began in; time beyond the last one is dropped.
        double wait = steps.Current;
        File(new Due { At = _clock + wait, Order = due.Order, Slot = slot, Id = due.Id }, wait);
    }

    // A wait goes to the queue of its length when it ends after every wait in it (as the clock only goes
    // on, it always does), else to the heap.
    private void File(in Due d, double wait)
    {
        if (double.IsFinite(wait))
        {
            Lane? free = null;
            for (int l = 0; l < _laneCount; l++)
            {
                var lane = _lanes[l];
                if (lane.Wait == wait)
                {
                    if (lane.Fits(d)) lane.Add(d);
                    else Push(d);
                    return;
                }
                if (lane.Count == 0) free ??= lane;
            }
            if (free is null && _laneCount < MaxLanes) _lanes[_laneCount++] = free = new Lane();
            if (free is not null && free.Count == 0)
            {
                free.Wait = wait;
                free.Add(d);
                return;
            }
        }
        Push(d);
    }

    private static bool InOrder(ReadOnlySpan<Due> batch)
    {
        for (int k = 1; k < batch.Length; k++)
            if (batch[k].Order < batch[k - 1].Order) return false;
        return true;
    }

    private static bool Before(in Due a, in Due b) => a.At < b.At || (a.At == b.At && a.Order < b.Order);

    private void Push(in Due d)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(d, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = d;
    }

    private Due Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
