// Room made when a level's scene is built for what the level can have alive at once, so that its
// frames grow none of the engine's lists: a list that grows in a frame makes a new array then.
namespace Starlance.Platform;

public sealed partial class Engine
{
    // The least room made in the short queues.
    private const int MinReserve = 64;

    // The clones kept ready are many times what a level has alive at once (two hours of the endless
    // mode never have more than about 210 objects alive together): a list of everything takes them in
    // up to this many, a list of one name or tag up to the second.
    private const int MostKeptInAll = 2048, MostKeptOfOne = 256;

    /// <summary>
    /// <paramref name="count"/> slots of <paramref name="slotBytes"/> each, or fewer: as many as an array
    /// holds below the large-object heap. An array there goes only in a full collection, so leaving them
    /// behind (each game a sweep or a test plays makes its engine anew) would soon cost one.
    /// </summary>
    internal static int Room(int count, int slotBytes) => Math.Min(count, 80_000 / slotBytes);

    /// <summary>
    /// Makes room in the engine's lists, indexes and queues for what is alive now together with the
    /// clones kept ready of <paramref name="templates"/>. A list keeps the holes of removed entries until
    /// they are half of it, so what lives now counts twice, and so do the clones in the list of their
    /// name or tag. A level that comes to have more alive at once than this still works: the list
    /// doubles then.
    /// </summary>
    internal void ReserveForKeptClones(IEnumerable<GameObject> templates)
    {
        int objects = 0, updatables = 0, sprites = 0, particles = 0, audio = 0, areas = 0, clones = 0, biggest = 0;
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
        // Shots flown as records: each handle kept ready is an area that can come.
        int shots = _shots.KeptReady;
        clones += shots;
        areas += shots;
        if (clones == 0) return;
        // An ordered list keeps an item and its number, 8 bytes each, in a slot.
        Reserve(_objects, objects);
        Reserve(_updatables, updatables);
        Reserve(_sprites, sprites);
        Reserve(_particles, particles);
        Reserve(_audioSources, audio);
        foreach (var (list, n) in perList) list.EnsureCapacity(Room(2 * (list.Count + Math.Min(n, MostKeptOfOne)), 8));
        _dirtyIndex.EnsureCapacity(_byName.Count + _byTag.Count);
        // Removed in one frame, creation calls waiting at once, timed routines running at once.
        int most = Math.Min(clones, MostKeptInAll);
        _destroyed.EnsureCapacity(Room(_objects.Count + most, 8));
        _pendingStart.EnsureCapacity(Math.Max(MinReserve, 4 * biggest));
        _waitingInactive.EnsureCapacity(Math.Max(MinReserve, 4 * biggest));
        _pool.Reserve(Room(most, 16));
        Routines.Reserve(most);
        int liveAreas = 2 * _contacts.AreaCount + Math.Min(areas, MostKeptInAll);
        _contacts.Reserve(liveAreas, Math.Max(MinReserve, liveAreas / 4));
    }

    private static void Reserve<T>(OrderedList<T> list, int kept) where T : class =>
        list.EnsureCapacity(Room(2 * list.Count + Math.Min(kept, MostKeptInAll), 8));
}
