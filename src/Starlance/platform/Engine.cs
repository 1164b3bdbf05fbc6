using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// The running game: scene objects, their components, time, contacts, timed routines and scenes.
///
/// One frame, <see cref="Step"/>, runs in this order:
///   1. input (pointer drag and taps, keys);
///   2. physics steps of 0.02 game seconds with their contact reports (none at game speed 0);
///   3. frame calls of all live components, in creation order;
///   4. timed routines;
///   5. removal of the objects destroyed during the frame, then a requested scene change.
/// Creation calls of new objects run after the call that made them has returned, before their first
/// frame call, in the same frame.
/// </summary>
public sealed class Engine
{
    public const float FixedStep = 0.02f;

    /// <summary>A slow frame runs at most this many physics steps; the rest of its time is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private readonly OrderedList<GameObject> _objects = new();
    private readonly OrderedList<Component> _updatables = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _waitingInactive = new();
    private readonly List<GameObject> _destroyed = new();
    private readonly Dictionary<string, IndexList> _byName = new();
    private readonly Dictionary<string, IndexList> _byTag = new();
    private readonly List<IndexList> _dirtyIndex = new();
    private readonly OrderedList<SpriteRenderer> _sprites = new();
    private readonly OrderedList<ParticleEffect> _particles = new();
    private readonly OrderedList<AudioSource> _audioSources = new();
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private readonly ContactWorld _contacts;
    private readonly TreeCopier _copier = new();
    private readonly ClonePool _pool = new();
    private long _nextId = 1;
    private float _accumulator;
    private string? _pendingScene;
    private long _physicsStep;
    private bool _inPhysics;
    private IDragHandler[]? _dragHandlers;
    private GameObject? _dragObject;
    private UiButton? _pressedButton;

    public Engine(SettingsStore? settings = null, GameLog? log = null, int seed = 0)
    {
        Settings = settings ?? SettingsStore.InMemory();
        Log = log ?? new GameLog();
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        _contacts = new ContactWorld(this);
    }

    // ---- services -------------------------------------------------------------------------

    public SettingsStore Settings { get; }
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();
    public AudioQueue Audio { get; } = new();
    public ContactFilter ContactFilter => _contacts.Filter;

    /// <summary>What the game asks of the host (quit, and whatever the platform services need).</summary>
    public HostRequests Host { get; } = new();

    /// <summary>Game-wide services found by type (the advertising service, the review service...).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>When false (the game), an exception in a component call is logged and the game goes on; tests set it true.</summary>
    public bool ThrowComponentErrors { get; set; }

    public int ComponentErrors { get; private set; }

    // ---- time -----------------------------------------------------------------------------

    /// <summary>Game speed: 0 paused, 1 normal, above 1 in the endless mode.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    private float _timeScale = 1f;

    /// <summary>Game seconds of this frame; inside a physics step, the step's time.</summary>
    public float DeltaTime => _inPhysics ? FixedStep : _frameDelta;
    private float _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public long PhysicsSteps => _physicsStep;

    // ---- objects --------------------------------------------------------------------------

    /// <summary>Live objects in creation order (destroyed ones stay until the end of the frame).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal OrderedList<GameObject> ObjectList => _objects;

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleEffect> Particles => _particles;
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    public int ContactAreaCount => _contacts.AreaCount;

    /// <summary>Test every pair of contact areas instead of using the grid (the benchmarks' yardstick).</summary>
    internal bool AllPairsContacts
    {
        get => _contacts.AllPairs;
        set => _contacts.AllPairs = value;
    }

    internal ClonePool ClonePool => _pool;

    /// <summary>Off: every clone is made new, also of templates marked for reuse (to compare the two).</summary>
    internal bool ReuseEnabled { get; set; } = true;
    public int LastNarrowTests => _contacts.LastNarrowTests;

    /// <summary>Pairs of areas in contact at the last step.</summary>
    public int LastContactPairs => _contacts.LastPairs;

    /// <summary>Clock ticks (<see cref="System.Diagnostics.Stopwatch"/>) spent finding and reporting contacts, for the benchmarks.</summary>
    internal long ContactTicks { get; set; }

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
        var root = reuse ? Reuse(original) : null;
        if (root is null)
        {
            root = _copier.Copy(original);
            if (reuse) root._reuse = _copier.Record(original);
            _pool.Made++;
        }
        root.Name = original.CloneName;
        root.LocalPosition = position;
        root.LocalEulerAngles = euler;
        foreach (var o in _copier.Objects) Register(o);
        return root;
    }

    // A removed clone of the template, made new again; null when none is waiting.
    private GameObject? Reuse(GameObject template)
    {
        var tree = _pool.Take(template);
        if (tree is null || !_copier.Refill(template, tree)) return null;
        var root = tree.Objects[0];
        root._reuse = tree;
        _pool.Reused++;
        return root;
    }

    /// <summary>Clones as a child of <paramref name="parent"/>, keeping the original's local placement.</summary>
    public GameObject InstantiateUnder(GameObject original, GameObject parent)
    {
        var o = Instantiate(original, original.LocalPosition, original.LocalEulerAngles);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    private void Register(GameObject o)
    {
        o.Engine = this;
        o.Id = _nextId++;
        _objects.Add(o, o.Id);
        Index(_byName, o.Name, o);
        Index(_byTag, o.Tag, o);
        foreach (var c in o.ComponentList) OnComponentAdded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c._registered) return;
        c._registered = true;
        c._seq = _nextSeq++;
        if (c._hasUpdate == 0) c._hasUpdate = HookTable.Of(c.GetType()).HasUpdate ? (sbyte)1 : (sbyte)-1;
        if (c._hasUpdate > 0) _updatables.Add(c, c._seq);
        switch (c)
        {
            case ContactArea a: _contacts.Register(a); break;
            case SpriteRenderer s: _sprites.Add(s, c._seq); break;
            case ParticleEffect p: _particles.Add(p, c._seq); p.StartTime = Time; break;
            case AudioSource au: _audioSources.Add(au, c._seq); break;
        }
        c._queuedStart = true;
        _pendingStart.Add(c);
    }

    /// <summary>Objects of one name or one tag, in creation order; removed ones are swept out once a frame.</summary>
    private sealed class IndexList : OrderedList<GameObject>
    {
        public bool Dirty;
        public readonly List<long> Pending = new();
    }

    private static void Index(Dictionary<string, IndexList> index, string key, GameObject o)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new IndexList();
        // Keep creation order: renamed or retagged older objects go to their place.
        list.Add(o, o.Id);
    }

    // Notes the object for its list's removal at the end of the frame (called in creation order).
    private void UnindexLater(Dictionary<string, IndexList> index, string key, GameObject o)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Pending.Add(o.Id);
        if (!list.Dirty)
        {
            list.Dirty = true;
            _dirtyIndex.Add(list);
        }
    }

    private static void Unindex(Dictionary<string, IndexList> index, string key, GameObject o)
    {
        if (index.TryGetValue(key, out var list))
        {
            list.Remove(o.Id);
            if (list.Count == 0 && !list.Dirty) index.Remove(key);
        }
    }

    internal void OnRenamed(GameObject o, string old)
    {
        if (o.Removed) return;
        Unindex(_byName, old, o);
        Index(_byName, o.Name, o);
    }

    internal void OnRetagged(GameObject o, string old)
    {
        if (o.Removed) return;
        Unindex(_byTag, old, o);
        Index(_byTag, o.Tag, o);
        _contacts.Retag(o);
    }

    /// <summary>The oldest live object with this exact name, active or not; null when none exists.</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed) return o;
        return null;
    }

    /// <summary>Every live, active object bearing the tag, in creation order (the last is the newest).</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>The newest live, active object bearing the tag, or null.</summary>
    public GameObject? FindLastWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsDestroyed && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>The first component of type T on a live object of the running scene, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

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

    public void DontDestroyOnLoad(GameObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        root.Persistent = true;
    }

    // ---- scenes ---------------------------------------------------------------------------

    public string ActiveSceneName { get; private set; } = "";

    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Replaces the running scene at the end of the frame; objects marked to survive move on.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new SceneDataException($"no scene named '{name}'");
        _pendingScene = name;
    }

    /// <summary>Builds a scene now, without a frame (the first scene of a run).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new SceneDataException($"no scene named '{name}'");
        _pendingScene = name;
        // Inside a frame the scene cannot change under the running calls: it changes at the frame's end.
        if (!_inFrame) SwitchScene();
    }

    private void SwitchScene()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        foreach (var o in _objects)
        {
            var root = o;
            while (root.Parent is not null) root = root.Parent;
            if (!root.Persistent && !o.IsDestroyed) MarkDestroyed(o);
        }
        RemoveDestroyed();
        DropEmpty(_byName);
        DropEmpty(_byTag);
        _dragHandlers = null;
        _dragObject = null;
        _pressedButton = null;
        ActiveSceneName = name;
        _scenes[name](this);
        SceneLoaded?.Invoke(name);
    }

    // Lists of names no object bears any more are kept within a scene (an effect comes and goes all the
    // time) and dropped when the scene changes.
    private static void DropEmpty(Dictionary<string, IndexList> index)
    {
        foreach (var (key, list) in index)
            if (list.Count == 0) index.Remove(key);
    }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        _frameDelta = realSeconds * _timeScale;
        FrameCount++;
        RealTime += realSeconds;
        _inFrame = true;
        try { RunFrame(); }
        finally { _inFrame = false; }
    }

    private bool _inFrame;

    private void RunFrame()
    {
        FlushStarts(recheckHidden: true);
        HandlePointer();
        FlushStarts(recheckHidden: true);

        _accumulator += _frameDelta;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-6f)
        {
            if (steps == MaxStepsPerFrame) { _accumulator = 0; break; }
            _accumulator -= FixedStep;
            steps++;
            _physicsStep++;
            _inPhysics = true;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { _contacts.Step(); }
            finally { _inPhysics = false; }
            ContactTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            _pool.StepFinished();
            FlushStarts();
        }
        if (_accumulator < 0) _accumulator = 0;

        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            // The list may grow during the calls (the new ones wait for the next frame): read it each time.
            if (i + 8 < n) Prefetcher.Touch(_updatables[i + 8]);
            if (i + 4 < n) Prefetcher.Touch(_updatables[i + 4].gameObject);
            var c = _updatables[i];
            if (!c._started || !c.Enabled) continue;
            var o = c.gameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            CallUpdate(c);
            FlushStarts();
        }

        FlushStarts(recheckHidden: true);
        Routines.Run(_frameDelta);
        FlushStarts(recheckHidden: true);

        Time += _frameDelta;
        RemoveDestroyed();
        if (_pendingScene is not null) SwitchScene();
        Input.EndFrame();
    }

    /// <summary>Runs the creation calls that are due: in creation order, including those of objects made by them.</summary>
    public void FlushStarts() => FlushStarts(recheckHidden: false);

    // Hidden objects get their creation call when first shown; they are looked at again only between
    // the phases of a frame, so a hidden panel of a hundred buttons costs nothing per call.
    private void FlushStarts(bool recheckHidden)
    {
        if (_flushing) return;
        if (recheckHidden && _waitingInactive.Count > 0)
        {
            _pendingStart.AddRange(_waitingInactive);
            _waitingInactive.Clear();
        }
        if (_pendingStart.Count == 0) return;
        _flushing = true;
        int i = 0;
        try
        {
            while (i < _pendingStart.Count)
            {
                var c = _pendingStart[i++];
                if (!c._queuedStart) continue; // listed twice: its creation call has run
                var o = c.gameObject;
                if (o.IsDestroyed) { c._queuedStart = false; continue; }
                if (!o.ActiveInHierarchy) { _waitingInactive.Add(c); continue; }
                c._queuedStart = false;
                c._started = true;
                CallStart(c);
            }
        }
        finally
        {
            // Also when a creation call threw (tests): what ran is done, the rest waits for the next flush.
            _pendingStart.RemoveRange(0, i);
            _flushing = false;
        }
    }
    private bool _flushing;

    // The objects and components removed at the end of a frame, by creation number: each list they are
    // in is kept in that order with the numbers beside the items, so each is found by a binary search
    // and the list closes up in one pass, without reading every live object.
    private long[] _goneIds = new long[64];
    private GameObject[] _goneObjects = new GameObject[64];
    private long[] _goneSeqs = new long[256];
    private long _nextSeq = 1;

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

    // ---- input: drag and taps -------------------------------------------------------------

    private void HandlePointer()
    {
        var input = Input;
        var screen = input.PointerPosition;
        if (input.PointerPressed)
        {
            var top = UiHit.TopAt(this, Camera.ScreenToCanvas(screen));
            _pressedButton = top as UiButton;
            if (top is null)
            {
                var world = Camera.ScreenToWorld(screen);
                var area = _contacts.AreaAt(world, static o => o.GetComponent<IDragHandler>() is not null);
                if (area is not null)
                {
                    _dragObject = area.gameObject;
                    var list = new List<IDragHandler>();
                    foreach (var c in _dragObject.ComponentList)
                        if (c is IDragHandler h) list.Add(h);
                    _dragHandlers = list.ToArray();
                }
            }
        }
        if (_dragHandlers is not null && _dragObject is not null)
        {
            if (_dragObject.IsDestroyed) EndDrag(notify: false);
            else if (input.PointerHeld)
                foreach (var h in _dragHandlers) CallDrag(h, end: false);
            else EndDrag(notify: true);
        }
        if (input.PointerReleased && _pressedButton is not null)
        {
            var b = _pressedButton;
            _pressedButton = null;
            if (b.gameObject.Exists() && b.gameObject.ActiveInHierarchy && b.Interactable
                && ReferenceEquals(UiHit.ButtonAt(this, Camera.ScreenToCanvas(screen)), b))
                Click(b);
        }
    }

    private void EndDrag(bool notify)
    {
        var handlers = _dragHandlers;
        _dragHandlers = null;
        _dragObject = null;
        if (notify && handlers is not null)
            foreach (var h in handlers) CallDrag(h, end: true);
    }

    /// <summary>Taps a button: runs the operation its scene data wires to it.</summary>
    public void Click(UiButton b)
    {
        if (!b.Interactable || !b.gameObject.Exists()) return;
        if (b.Target is not null && !string.IsNullOrEmpty(b.Operation))
        {
            var target = b.Target;
            var op = b.Operation;
            var arg = b.Argument;
            Call(target, () => Operations.Invoke(target, op, arg), "button");
        }
        if (b.OnClick is { } action) Call(b, action, "button");
        FlushStarts();
    }

    // ---- guarded calls --------------------------------------------------------------------

    private void CallStart(Component c)
    {
        try { c.Start(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "creation", e); }
    }

    private void CallUpdate(Component c)
    {
        try { c.Update(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "frame", e); }
    }

    internal void CallContact(Component c, GameObject other, int kind)
    {
        try
        {
            switch (kind)
            {
                case 0: c.OnContactBegin(other); break;
                case 1: c.OnContactStay(other); break;
                default: c.OnContactEnd(other); break;
            }
        }
        catch (Exception e) when (!ThrowComponentErrors)
        {
            Report(c, kind switch { 0 => "contact begin", 1 => "contact last", _ => "contact end" }, e);
        }
        FlushStarts();
    }

    internal void Call(Component c, Action a, string call = "delayed")
    {
        try { a(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, call, e); }
        FlushStarts();
    }

    // Called every frame of a drag: no delegate, so a drag costs no allocation.
    private void CallDrag(IDragHandler h, bool end)
    {
        try
        {
            if (end) h.OnDragEnd();
            else h.OnDrag();
        }
        catch (Exception e) when (!ThrowComponentErrors) { Report((Component)h, end ? "drag end" : "drag", e); }
        FlushStarts();
    }

    internal bool CallStep(Component c, IEnumerator<float> steps)
    {
        bool more;
        try { more = steps.MoveNext(); }
        catch (Exception e) when (!ThrowComponentErrors) { Report(c, "timed routine", e); more = false; }
        FlushStarts();
        return more;
    }

    private void Report(Component c, string call, Exception e)
    {
        ComponentErrors++;
        Log.Write($"error: {c.GetType().Name} on '{c.gameObject?.Name}' failed in its {call} call: {e.GetType().Name}: {e.Message}");
    }
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> s_tables = new();
    public bool HasUpdate { get; private init; }

    public static HookTable Of(Type t)
    {
        lock (s_tables)
        {
            if (s_tables.TryGetValue(t, out var table)) return table;
            var m = t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            table = new HookTable { HasUpdate = m is not null && m.DeclaringType != typeof(Component) };
            s_tables[t] = table;
            return table;
        }
    }
}

/// <summary>What the game asks of the program that hosts it.</summary>
public sealed class HostRequests
{
    /// <summary>Set by the exit button: the window closes cleanly, a headless run ends as "stopped".</summary>
    public bool QuitRequested { get; set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>Game-wide services by type, so components reach the platform without knowing the host.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
