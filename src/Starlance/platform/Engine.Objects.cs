// Objects in the running scene: making them, cloning templates (new or reused), and the
// indexes by name and by tag that Find and FindAllWithTag read.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

public sealed partial class Engine
{
    private readonly Dictionary<string, IndexList> _byName = new();
    private readonly Dictionary<string, IndexList> _byTag = new();
    private readonly List<IndexList> _dirtyIndex = new();
    private readonly TreeCopier _copier = new();
    private readonly ClonePool _pool = new();
    private long _nextId = 1;
    private long _nextSeq = 1;

    /// <summary>Live objects in creation order (destroyed ones stay until the end of the frame), shots flown as records among them.</summary>
    public SceneObjects Objects { get; }

    internal OrderedList<GameObject> ObjectList => _objects;

    /// <summary>
    /// The scene's objects in creation order, destroyed ones until their removal, with a view of every
    /// straight shot flown as a record in its place among them: what the list held when each shot was
    /// an object. Reading it by index walks it.
    /// </summary>
    public sealed class SceneObjects : IReadOnlyList<GameObject>
    {
        private readonly Engine _engine;

        internal SceneObjects(Engine engine) => _engine = engine;

        public int Count => _engine._objects.Count + _engine._shots.Count;

        public GameObject this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                foreach (var o in this)
                    if (index-- == 0) return o;
                throw new ArgumentOutOfRangeException(nameof(index));
            }
        }

        public SceneEnumerator GetEnumerator() => new(_engine);

        IEnumerator<GameObject> IEnumerable<GameObject>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The scene's objects and shot records by creation number, stepping over removed ones' holes.</summary>
    public struct SceneEnumerator(Engine engine) : IEnumerator<GameObject>
    {
        private OrderedList<GameObject>.Enumerator _objects = engine._objects.GetEnumerator();
        private GameObject? _nextObject;
        private bool _objectsDone;
        private int _shot = engine._shots.NextInScene(0);

        public GameObject Current { get; private set; } = null!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_nextObject is null && !_objectsDone)
            {
                if (_objects.MoveNext()) _nextObject = _objects.Current;
                else _objectsDone = true;
            }
            var shots = engine._shots;
            if (_shot >= 0 && (_nextObject is null || shots.IdAt(_shot) < _nextObject.Id))
            {
                Current = shots.ViewAt(_shot);
                _shot = shots.NextInScene(_shot + 1);
                return true;
            }
            if (_nextObject is null) return false;
            Current = _nextObject;
            _nextObject = null;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleEffect> Particles => _particles;
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    /// <summary>Makes a new empty object in the running scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(name);
        Register(o);
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Clones a template (or a scene object) into the running scene at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Vector3 euler = default)
    {
        ArgumentNullException.ThrowIfNull(original);
        bool reuse = original.ReuseClones && original.IsTemplate && ReuseEnabled;
        if (reuse && _shots.KindOf(original) is var kind and >= 0) return _shots.Make(kind, position, euler);
        var tree = reuse ? Reuse(original) : null;
        GameObject root;
        if (tree is null)
        {
            root = _copier.Copy(original);
            if (reuse) root._reuse = _copier.Record(original);
            _pool.Made++;
        }
        else root = tree.Objects[0];
        root.Name = original.CloneName;
        root.LocalPosition = position;
        root.LocalEulerAngles = euler;
        if (tree is null)
            foreach (var o in _copier.Objects) Register(o);
        else
        {
            // The record holds each object's components, as its list does: the list stays out of the cache.
            var objects = tree.Objects;
            var comps = tree.Components;
            var firsts = tree.Plan.FirstComponent;
            for (int i = 0; i < objects.Length; i++)
            {
                RegisterObject(objects[i]);
                for (int k = firsts[i]; k < firsts[i + 1]; k++) OnComponentAdded(comps[k]);
            }
        }
        return root;
    }

    // A removed clone of the template, made new again; null when none is waiting.
    private ClonePool.Tree? Reuse(GameObject template)
    {
        var tree = _pool.Take(template);
        if (tree is null || !_copier.Refill(template, tree)) return null;
        tree.Objects[0]._reuse = tree;
        _pool.Reused++;
        return tree;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> clones of a reusable template ready, made now rather than in the
    /// frame that first needs them. They are never in the scene: no object number, no creation call, no
    /// random draw, no contact; a clone taken later is refilled from the template like any other.
    /// </summary>
    public void KeepClonesReady(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.ReuseClones || !template.IsTemplate || !ReuseEnabled) return;
        if (_shots.KindOf(template) is var shots and >= 0)
        {
            _shots.KeepReady(shots, count);
            return;
        }
        // A shot's effect is a record; the same template made by anything else is a clone.
        if (_shots.EffectKindOf(template) is var effects and >= 0) _shots.KeepReady(effects, count);
        while (_pool.ReadyOf(template) < count)
        {
            _copier.Copy(template);
            var tree = _copier.Record(template);
            _copier.Objects.Clear();
            if (tree is null) return; // a part cannot be made new again: the template is never reused
            _pool.Keep(tree);
        }
        // The name and tag lists its clones will go in, so the first of them makes none.
        var objects = _pool.Peek(template);
        if (objects is null) return;
        for (int i = 0; i < objects.Length; i++)
        {
            ListOf(_byName, i == 0 ? template.CloneName : objects[i].Name);
            ListOf(_byTag, objects[i].Tag);
        }
    }

    /// <summary>
    /// Keeps <paramref name="count"/> clones ready of every reusable template the scene can reach: those its
    /// objects' components name, the templates those name, and so on.
    /// </summary>
    public void KeepClonesReadyForScene(int count)
    {
        // The scene's own objects are walked each time; a template's reach is found once (its links are
        // made with it), so a level start walks a few hundred objects and reflects on no template again.
        var templates = _sceneTemplates;
        var seen = _sceneSeen;
        var todo = _sceneTodo;
        templates.Clear();
        seen.Clear();
        foreach (var o in _objects) todo.Push(o);
        while (todo.TryPop(out var o))
        {
            if (o.IsTemplate)
            {
                foreach (var t in TemplatesFrom(o)) templates.Add(t);
                continue;
            }
            if (seen.Add(o)) PushLinks(o, todo);
        }
        seen.Clear();
        foreach (var t in templates) KeepClonesReady(t, count);
        ReserveForKeptClones(templates);
    }

    private readonly HashSet<GameObject> _sceneTemplates = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _sceneSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<GameObject> _sceneTodo = new();
    private readonly Dictionary<GameObject, GameObject[]> _templateReach = new(ReferenceEqualityComparer.Instance);

    // Every template that a template's children and links lead to, itself included.
    private GameObject[] TemplatesFrom(GameObject template)
    {
        if (_templateReach.TryGetValue(template, out var reach)) return reach;
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<GameObject>();
        todo.Push(template);
        while (todo.TryPop(out var o))
            if (seen.Add(o)) PushLinks(o, todo);
        return _templateReach[template] = seen.Where(o => o.IsTemplate).ToArray();
    }

    // An object's children and the objects its components name.
    private static void PushLinks(GameObject o, Stack<GameObject> todo)
    {
        foreach (var child in o.ChildList) todo.Push(child);
        foreach (var c in o.ComponentList)
            foreach (var f in Cloner.LinksOf(c.GetType()))
                switch (f.GetValue(c))
                {
                    case GameObject g: todo.Push(g); break;
                    case Component k when k.gameObject is { } g: todo.Push(g); break;
                    case Array a:
                        foreach (var e in a)
                            if (e is GameObject g) todo.Push(g);
                            else if (e is Component { gameObject: { } h }) todo.Push(h);
                        break;
                }
    }

    /// <summary>Clones as a child of <paramref name="parent"/>, keeping the original's local placement.</summary>
    public GameObject InstantiateUnder(GameObject original, GameObject parent)
    {
        var o = Instantiate(original, original.LocalPosition, original.LocalEulerAngles);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    internal long TakeId() => _nextId++;

    /// <summary>Takes <paramref name="count"/> components' numbers; returns the first.</summary>
    internal long TakeSeqs(int count)
    {
        long first = _nextSeq;
        _nextSeq += count;
        return first;
    }

    /// <summary>A copy of a template in no list of the engine (a shot record's view).</summary>
    internal GameObject CopyApart(GameObject template)
    {
        var o = _copier.Copy(template);
        _copier.Objects.Clear();
        return o;
    }

    private void Register(GameObject o)
    {
        RegisterObject(o);
        foreach (var c in o.ComponentList) OnComponentAdded(c);
    }

    private void RegisterObject(GameObject o)
    {
        o.Engine = this;
        o.Id = _nextId++;
        _objects.Add(o, o.Id);
        // A refilled clone still names the lists it was in: most of the time they are its lists again.
        o._nameList = Index(_byName, o.Name, o, o._nameList);
        o._tagList = Index(_byTag, o.Tag, o, o._tagList);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c._registered) return;
        c._registered = true;
        c._seq = _nextSeq++;
        if (c._hasUpdate == 0) c._hasUpdate = HookTable.Of(c.GetType()).HasUpdate ? (sbyte)1 : (sbyte)-1;
        if (c._hasUpdate > 0) _updatables.Add(c, c._seq);
        if (c._kind == 0) c._kind = KindOf(c);
        switch (c._kind)
        {
            case Component.KindArea: _contacts.Register(Unsafe.As<ContactArea>(c)); break;
            case Component.KindSprite: _sprites.Add(Unsafe.As<SpriteRenderer>(c), c._seq); break;
            case Component.KindParticle:
                var p = Unsafe.As<ParticleEffect>(c);
                _particles.Add(p, c._seq);
                p.StartTime = Time;
                break;
            case Component.KindAudio: _audioSources.Add(Unsafe.As<AudioSource>(c), c._seq); break;
        }
        // A sprite, an area or a sound source has no call: its creation call would do nothing, and nothing
        // else reads whether it has had one.
        if (c._hasCalls == 0) c._hasCalls = HookTable.Of(c.GetType()).HasCalls ? (sbyte)1 : (sbyte)-1;
        if (c._hasCalls < 0)
        {
            c._started = true;
            return;
        }
        c._queuedStart = true;
        _pendingStart.Add(new PendingStart(c));
    }

    // Found once per component, kept for its later lives: a refilled clone's components need no type tests.
    private static byte KindOf(Component c) => c switch
    {
        ContactArea => Component.KindArea,
        SpriteRenderer => Component.KindSprite,
        ParticleEffect => Component.KindParticle,
        AudioSource => Component.KindAudio,
        _ => Component.KindPlain,
    };

    /// <summary>
    /// Objects of one name or one tag, in creation order. Each object keeps its two lists, so removing it
    /// hashes no string, nor does registering a refilled clone whose lists are still in the index.
    /// </summary>
    internal sealed class IndexList(bool tags, string key) : OrderedList<GameObject>
    {
        public bool Dirty;

        public readonly string Key = key;

        /// <summary>Taken out of the index: an object that still names it goes to the index's list of its key.</summary>
        public bool Dropped;

        protected override ref int SlotOf(GameObject item) => ref tags ? ref item._tagSlot : ref item._nameSlot;
    }

    private IndexList Index(Dictionary<string, IndexList> index, string key, GameObject o, IndexList? last = null)
    {
        var list = last is { Dropped: false } && string.Equals(last.Key, key) ? last : ListOf(index, key);
        // Keep creation order: renamed or retagged older objects go to their place.
        list.Add(o, o.Id);
        return list;
    }

    private IndexList ListOf(Dictionary<string, IndexList> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new IndexList(tags: index == _byTag, key);
        return list;
    }

    // Leaves a hole for the object in its list; the list closes up at the end of the frame when sparse.
    private void UnindexRemoved(IndexList? list, GameObject o, int slot)
    {
        if (list is null || !list.Remove(o, slot) || list.Dirty) return;
        list.Dirty = true;
        _dirtyIndex.Add(list);
    }

    private static void Unindex(Dictionary<string, IndexList> index, IndexList? list, GameObject o)
    {
        if (list is null) return;
        list.Remove(o);
        if (list.Count == 0 && !list.Dirty) Drop(index, list);
    }

    private static void Drop(Dictionary<string, IndexList> index, IndexList list)
    {
        index.Remove(list.Key);
        list.Dropped = true;
    }

    internal void OnRenamed(GameObject o, string old)
    {
        if (o.Removed) return;
        Unindex(_byName, o._nameList, o);
        o._nameList = Index(_byName, o.Name, o);
    }

    internal void OnRetagged(GameObject o, string old)
    {
        if (o.Removed) return;
        Unindex(_byTag, o._tagList, o);
        o._tagList = Index(_byTag, o.Tag, o);
        _contacts.Retag(o);
    }

    /// <summary>The oldest live object with this exact name, active or not; null when none exists.</summary>
    public GameObject? Find(string name)
    {
        var list = NameList(name);
        if (list is null) return null;
        foreach (var o in list)
            if (!o.IsDestroyed) return o;
        return null;
    }

    // The lists of the names looked up last, by the very string: the creation calls of every shot and
    // effect look the same few names up, each with the same text, so most lookups hash nothing. A list
    // stays the index's list of its name until it is dropped.
    private const int RecentNames = 4;
    private readonly string?[] _recentNames = new string?[RecentNames];
    private readonly IndexList?[] _recentLists = new IndexList?[RecentNames];
    private int _nextRecent;

    private IndexList? NameList(string name)
    {
        var names = _recentNames;
        for (int k = 0; k < names.Length; k++)
            if (ReferenceEquals(names[k], name) && _recentLists[k] is { Dropped: false } known) return known;
        if (!_byName.TryGetValue(name, out var list)) return null;
        int slot = _nextRecent;
        _nextRecent = (slot + 1) % RecentNames;
        names[slot] = name;
        _recentLists[slot] = list;
        return list;
    }

    /// <summary>Every live, active object bearing the tag, in creation order (the last is the newest).</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        bool hasList = _byTag.TryGetValue(tag, out var list);
        if (!_shots.HasTag(tag))
        {
            if (!hasList) return;
            foreach (var o in list!)
                if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
            return;
        }
        // The shot records of the tag among its objects, by object number.
        _shots.BeginSearch(tag);
        int k = 0;
        if (hasList)
            foreach (var o in list!)
            {
                _shots.AddFound(ref k, o.Id, results);
                if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
            }
        _shots.AddFound(ref k, long.MaxValue, results);
    }

    /// <summary>The newest live, active object bearing the tag, or null.</summary>
    public GameObject? FindLastWithTag(string tag)
    {
        GameObject? found = null;
        if (_byTag.TryGetValue(tag, out var list))
            for (int i = list.Slots - 1; i >= 0; i--)
                if (list.Slot(i) is { IsDestroyed: false } o && o.ActiveInHierarchy) { found = o; break; }
        if (!_shots.HasTag(tag)) return found;
        _shots.BeginSearch(tag);
        var shot = _shots.LastFound();
        return shot is not null && (found is null || shot.Id > found.Id) ? shot : found;
    }

    /// <summary>The first component of type T on a live object of the running scene, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in Objects)
        {
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
