// Destroying objects and removing them at the end of the frame: the marks, the contact reports
// of the step they died in, and the one-pass close-up of every list they were in.
namespace Starlance.Platform;

public sealed partial class Engine
{
    private readonly List<GameObject> _destroyed = new();

    /// <summary>Told of every object removed at the end of a frame (the benchmarks replace ended shots with it).</summary>
    internal Action<GameObject>? Removing;

    /// <summary>Marks the object and its children; they are removed at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.Engine != this) return;
        MarkDestroyed(o);
    }

    private void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        o.DestroyedStep = _inPhysics ? _physicsStep : -1;
        _destroyed.Add(o);
        Routines.StopAllOf(o);

        foreach (var c in o.ChildList)
            if (!c.IsDestroyed) MarkDestroyed(c);
    }

    /// <summary>A party receives contact reports while it lives, and in the step in which it was destroyed.</summary>
    internal bool Receives(GameObject o) =>
        !o.IsDestroyed || (_inPhysics && o.DestroyedStep == _physicsStep);

    // The objects and components removed at the end of a frame, by creation number: each list they are
    // in is kept in that order with the numbers beside the items, so each is found by a binary search
    // and the list closes up in one pass, without reading every live object.
    private long[] _goneIds = new long[64];
    private GameObject[] _goneObjects = new GameObject[64];
    private long[] _goneSeqs = new long[256];

    private void RemoveDestroyed()
    {
        if (_destroyed.Count == 0) return;
        int objects = _destroyed.Count, comps = 0;
        if (_goneIds.Length < objects)
        {
            _goneIds = new long[Math.Max(objects, _goneIds.Length * 2)];
            _goneObjects = new GameObject[_goneIds.Length];
        }
        for (int k = 0; k < objects; k++)
        {
            var o = _destroyed[k];
            foreach (var c in o.ComponentList)
            {
                if (c is ContactArea a) _contacts.Unregister(a);
                else if (c is AudioSource au) au.StopInternal();
                if (!c._registered) continue;
                if (comps == _goneSeqs.Length) Array.Resize(ref _goneSeqs, comps * 2);
                _goneSeqs[comps++] = c._seq;
            }
            if (_dragObject == o) EndDrag(notify: false);
            _goneIds[k] = o.Id;
            _goneObjects[k] = o;
        }
        var ids = _goneIds.AsSpan(0, objects);
        var gone = _goneObjects.AsSpan(0, objects);
        var seqs = _goneSeqs.AsSpan(0, comps);
        ids.Sort(gone);
        seqs.Sort();
        foreach (var o in gone)
        {
            UnindexLater(_byName, o.Name, o);
            UnindexLater(_byTag, o.Tag, o);
        }
        foreach (var o in _destroyed)
        {
            o.Removed = true;
            if (o.Parent is { IsDestroyed: false }) o.ClearForRemoval();
        }
        foreach (var list in _dirtyIndex)
        {
            list.RemoveKeys(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Pending));
            list.Pending.Clear();
            list.Dirty = false;
        }
        _dirtyIndex.Clear();
        _objects.RemoveKeys(ids);
        _updatables.RemoveKeys(seqs);
        _sprites.RemoveKeys(seqs);
        _particles.RemoveKeys(seqs);
        _audioSources.RemoveKeys(seqs);
        DropQueued(_waitingInactive);
        if (!_flushing) DropQueued(_pendingStart);
        if (Removing is { } removing)
            foreach (var o in _destroyed) removing(o);
        foreach (var o in _destroyed)
            if (o._reuse is { } tree) _pool.Release(tree);
        _destroyed.Clear();
        gone.Clear();
    }

    // Creation calls that will never run: their objects are gone.
    private static void DropQueued(List<Component> list)
    {
        if (list.Count == 0) return;
        foreach (var c in list)
            if (c.gameObject.IsDestroyed) c._queuedStart = false;
        list.RemoveAll(static c => c.gameObject.IsDestroyed);
    }
}
