// Destroying objects and removing them at the end of the frame: the marks, the contact reports
// of the step they died in, and the one-pass close-up of every list they were in.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Starlance.Platform;

public sealed partial class Engine
{
    private readonly List<GameObject> _destroyed = new();

    /// <summary>Told of every object as it is taken out at the end of a frame (the benchmarks replace ended shots with it).</summary>
    internal Action<GameObject>? Removing;

    /// <summary>Marks the object and its children; they are removed at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.Engine != this) return;
        if (o._shot != 0) { _shots.DestroyViewed(o); return; }
        MarkDestroyed(o);
    }

    // The mark alone ends the object's timed routines (they look at it): its components are left
    // untouched until the removal, which has them at hand anyway.
    private void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        o.DestroyedStep = _inPhysics ? _physicsStep : -1;
        _destroyed.Add(o);

        foreach (var c in o.ChildList)
            if (!c.IsDestroyed) MarkDestroyed(c);
    }

    /// <summary>A party receives contact reports while it lives, and in the step in which it was destroyed.</summary>
    internal bool Receives(GameObject o) =>
        !o.IsDestroyed || (_inPhysics && o.DestroyedStep == _physicsStep);

    // The objects and components removed at the end of a frame: each leaves a hole in every list it is
    // in, found by its creation number, and a list closes up only once half of it is holes. What
    // this costs follows what was removed, not what lives. Everything an object needs is done while
    // it is at hand, in one pass.
    private void RemoveDestroyed()
    {
        _shots.RemoveDestroyed(Removing);
        if (_destroyed.Count == 0) return;
        var destroyed = CollectionsMarshal.AsSpan(_destroyed);
        var removing = Removing;
        bool queued = false;
        // A clone of one object goes back to the pool in the pass. From the first one that cannot (a
        // tree of several objects, whose other parts come later), the rest wait for the end of the
        // removal, so that the pool takes them back in the same order.
        int later = _flushing ? 0 : destroyed.Length;
        for (int d = 0; d < destroyed.Length; d++)
        {
            var o = destroyed[d];
            var comps = o.ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                // A new life: a routine of this one never comes back, also when the clone is made new again.
                c._life++;
                queued |= c._queuedStart;
                if (c._kind == Component.KindArea) _contacts.Unregister(Unsafe.As<ContactArea>(c));
                else if (c._kind == Component.KindAudio) Unsafe.As<AudioSource>(c).StopInternal();
                if (!c._registered) continue;
                if (c._hasUpdate > 0) _updatables.Remove(c, c._updateSlot);
                switch (c._kind)
                {
                    case Component.KindSprite: _sprites.Remove(Unsafe.As<SpriteRenderer>(c), c._kindSlot); break;
                    case Component.KindParticle: _particles.Remove(Unsafe.As<ParticleEffect>(c), c._kindSlot); break;
                    case Component.KindAudio: _audioSources.Remove(Unsafe.As<AudioSource>(c), c._kindSlot); break;
                }
            }
            if (_dragObject == o) EndDrag(notify: false);
            _objects.Remove(o, o._objectSlot);
            UnindexRemoved(o._nameList, o, o._nameSlot);
            UnindexRemoved(o._tagList, o, o._tagSlot);
            o.Removed = true;
            if (o.Parent is { IsDestroyed: false }) o.ClearForRemoval();
            removing?.Invoke(o);
            if (d < later && o._reuse is { } tree)
            {
                // Its creation calls still listed are dropped below, before anything can take it.
                if (tree.Single) _pool.Hold(tree, o);
                else later = d;
            }
        }
        foreach (var list in _dirtyIndex)
        {
            list.CompactIfSparse();
            list.Dirty = false;
        }
        _dirtyIndex.Clear();
        _objects.CompactIfSparse();
        _updatables.CompactIfSparse();
        _sprites.CompactIfSparse();
        _particles.CompactIfSparse();
        _audioSources.CompactIfSparse();
        if (queued)
        {
            DropQueued(_waitingInactive);
            if (!_flushing) DropQueued(_pendingStart);
        }
        for (int d = later; d < destroyed.Length; d++)
            if (destroyed[d]._reuse is { } tree) _pool.Release(tree);
        _destroyed.Clear();
    }

    // Creation calls that will never run: their objects are gone.
    private static void DropQueued(List<Component> list)
    {
        if (list.Count == 0) return;
        foreach (var c in list)
            if (c.gameObject.IsDestroyed) c._queuedStart = false;
        list.RemoveAll(static c => c.gameObject.IsDestroyed);
    }

    // A shot record's creation call stays listed: it finds its record gone and does nothing.
    private static void DropQueued(List<PendingStart> list)
    {
        if (list.Count == 0) return;
        foreach (var p in list)
            if (p.Component is { } c && c.gameObject.IsDestroyed) c._queuedStart = false;
        list.RemoveAll(static p => p.Component is { } c && c.gameObject.IsDestroyed);
    }
}
