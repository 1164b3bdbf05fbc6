// Room made when a level's scene is built for what the level can have alive at once, so that its
// frames grow none of the engine's lists: a list that grows in a frame makes a new array then.
namespace Starlance.Platform;

public sealed partial class Engine
{
    // The least room made in the short queues.
    private const int MinReserve = 64;

    /// <summary>
    /// Makes room in the engine's lists, indexes and queues for what is alive now together with every
    /// clone kept ready of <paramref name="templates"/>. A list keeps the holes of removed entries until
    /// they are half of it, so what lives now counts twice, and so do the clones of a name or tag in its
    /// own list; in the lists of everything the clones count once (all the kept clones are many times
    /// what a level has alive together). A level that comes to have more alive at once than this still
    /// works: the list doubles then.
    /// </summary>
    internal void ReserveForKeptClones(IEnumerable<GameObject> templates)
    {
        // What lives now comes and goes, leaving holes: twice it.
        int objects = 2 * _objects.Count, updatables = 2 * _updatables.Count, sprites = 2 * _sprites.Count;
        int particles = 2 * _particles.Count, audio = 2 * _audioSources.Count, areas = 2 * _contacts.AreaCount;
        int clones = 0, biggest = 0;
        var perList = new Dictionary<IndexList, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in templates)
        {
            if (!t.IsTemplate || _pool.Peek(t) is not { } tree) continue;
            int n = _pool.ReadyOf(t);
            _pool.ReserveShelf(t, 2 * n);
            clones += n;
            int comps = 0;
            for (int i = 0; i < tree.Length; i++)
            {
                var o = tree[i];
                objects += n;
                if (_byName.TryGetValue(i == 0 ? t.CloneName : o.Name, out var byName)) perList[byName] = perList.GetValueOrDefault(byName) + n;
                if (_byTag.TryGetValue(o.Tag, out var byTag)) perList[byTag] = perList.GetValueOrDefault(byTag) + n;
                foreach (var c in o.ComponentList)
                {
                    comps++;
                    if (HookTable.Of(c.GetType()).HasUpdate) updatables += n;
                    switch (c)
                    {
                        case ContactArea: areas += n; break;
                        case SpriteRenderer: sprites += n; break;
                        case ParticleEffect: particles += n; break;
                        case AudioSource: audio += n; break;
                    }
                }
            }
            biggest = Math.Max(biggest, comps);
        }
        if (clones == 0) return;
        _objects.EnsureCapacity(objects);
        _updatables.EnsureCapacity(updatables);
        _sprites.EnsureCapacity(sprites);
        _particles.EnsureCapacity(particles);
        _audioSources.EnsureCapacity(audio);
        foreach (var (list, n) in perList) list.EnsureCapacity(2 * (list.Count + n));
        _dirtyIndex.EnsureCapacity(_byName.Count + _byTag.Count);
        // Removed in one frame, creation calls waiting at once, timed routines running at once.
        _destroyed.EnsureCapacity(clones);
        _pendingStart.EnsureCapacity(Math.Max(MinReserve, 4 * biggest));
        _waitingInactive.EnsureCapacity(Math.Max(MinReserve, 4 * biggest));
        _pool.Reserve(clones);
        Routines.Reserve(clones);
        _contacts.Reserve(areas, Math.Max(MinReserve, areas / 4));
    }
}
