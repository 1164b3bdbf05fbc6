// The engine's frame: its services, time and the order of one frame (input, physics, frame calls,
// timed routines, removal, scene change). The other mechanisms are in the Engine.*.cs files beside it.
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
public sealed partial class Engine
{
    public const float FixedStep = 0.02f;

    /// <summary>A slow frame runs at most this many physics steps; the rest of its time is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private readonly ObjectList _objects = new();
    private readonly UpdateList _updatables = new();
    private readonly List<PendingStart> _pendingStart = new();
    private readonly List<Component> _waitingInactive = new();
    private readonly KindList<SpriteRenderer> _sprites = new();
    private readonly KindList<ParticleEffect> _particles = new();
    private readonly KindList<AudioSource> _audioSources = new();
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private readonly ContactWorld _contacts;
    private float _accumulator;
    private string? _pendingScene;
    private long _physicsStep;
    private bool _inPhysics;

    public Engine(SettingsStore? settings = null, GameLog? log = null, int seed = 0)
    {
        Settings = settings ?? SettingsStore.InMemory();
        Log = log ?? new GameLog();
        Random = new GameRandom(seed);
        Input = new InputState(Camera);
        Routines = new RoutineScheduler(this);
        _contacts = new ContactWorld(this);
        _shots = new ShotStore(this);
        Objects = new SceneObjects(this);
        Warmup.Placement();
    }

    // ---- services -------------------------------------------------------------------------

    public SettingsStore Settings { get; }
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; }
    public Camera Camera { get; } = new();
    public AudioQueue Audio { get; } = new();
    public ContactFilter ContactFilter => _contacts.Filter;

    internal ContactWorld Contacts => _contacts;

    private readonly ShotStore _shots;

    internal ShotStore Shots => _shots;

    /// <summary>Straight shots and their effects flown as records rather than objects, not yet removed (in <see cref="Objects"/> by their views).</summary>
    public int ShotCount => _shots.Count;

    /// <summary>The shots flown as records, for the window to draw.</summary>
    internal ShotLooks ShotLooks => new(_shots);

    internal bool InPhysics => _inPhysics;

    internal long PhysicsStep => _physicsStep;

    /// <summary>What the game asks of the program that runs it (to quit).</summary>
    public ProgramRequests Requests { get; } = new();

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

    /// <summary>
    /// The player's game speed (0.5 to 1) for those who need more time: it slows the game's clock as a
    /// whole, under <see cref="TimeScale"/>, so everything that runs by game time slows alike.
    /// </summary>
    public float PlayerSpeed
    {
        get => _playerSpeed;
        set => _playerSpeed = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 1f);
    }
    private float _playerSpeed = 1f;

    /// <summary>Game seconds of this frame; inside a physics step, the step's time.</summary>
    public float DeltaTime => _inPhysics ? FixedStep : _frameDelta;
    private float _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>The options panel waited for a new key in the last frame (see <see cref="InputState.KeysCapturedInFrame"/>).</summary>
    public bool KeysCaptured => Input.KeysCapturedInFrame == FrameCount;

    public long PhysicsSteps => _physicsStep;

    // ---- counters for the benchmarks and tests ---------------------------------------------

    public int ContactAreaCount => _contacts.AreaCount;

    /// <summary>Components in the list of frame calls.</summary>
    internal int FrameCallCount => _updatables.Count;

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

    /// <summary>Clock ticks of the frame calls, the timed routines and the end-of-frame removal, for the benchmarks.</summary>
    internal long FrameCallTicks { get; set; }

    internal long RoutineTicks { get; set; }

    internal long RemovalTicks { get; set; }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        _frameDelta = realSeconds * _timeScale * _playerSpeed;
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
            _shots.StepFinished();
            FlushStarts();
        }
        if (_accumulator < 0) _accumulator = 0;

        long f0 = System.Diagnostics.Stopwatch.GetTimestamp();
        CallUpdates();
        FlushStarts(recheckHidden: true);
        long f1 = System.Diagnostics.Stopwatch.GetTimestamp();
        FrameCallTicks += f1 - f0;
        Routines.Run(_frameDelta);
        FlushStarts(recheckHidden: true);
        long f2 = System.Diagnostics.Stopwatch.GetTimestamp();
        RoutineTicks += f2 - f1;

        Time += _frameDelta;
        SceneTime += _frameDelta;
        RemoveDestroyed();
        RemovalTicks += System.Diagnostics.Stopwatch.GetTimestamp() - f2;
        if (_pendingScene is not null) SwitchScene();
        Input.EndFrame();
    }

    // The frame calls, in creation order. Slots, not items: removed components leave holes until the list
    // closes up. The list may grow during the calls (the new ones wait for the next frame); nothing but
    // this walk moves it: once an eighth of it is holes, the walk closes them up as it goes, moving each
    // component while it has it at hand.
    private void CallUpdates()
    {
        var list = _updatables;
        int n = list.Slots;
        bool closeUp = list.Holes > 0 && list.Holes * 8 >= n;
        int kept = 0;
        // The shot records fly in their places among the calls, by their numbers.
        var shots = _shots;
        int shotSlots = shots.Slots, nextShot = 0;
        float dt = _frameDelta;
        for (int i = 0; i < n; i++)
        {
            var c = list.Slot(i);
            if (c is null) continue;
            // Each move keeps the list whole, so a call that throws (tests) leaves it whole, only not closed up.
            if (closeUp)
            {
                if (kept != i) list.MoveDown(i, kept);
                kept++;
            }
            if (nextShot < shotSlots) nextShot = shots.Fly(nextShot, shotSlots, c._seq, dt);
            if (!c._started || !c.Enabled) continue;
            var o = c.gameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            CallUpdate(c);
            FlushStarts();
        }
        if (nextShot < shotSlots) shots.Fly(nextShot, shotSlots, long.MaxValue, dt);
        if (closeUp) list.EndWalk(n, kept);
    }

    /// <summary>Runs the creation calls that are due: in creation order, including those of objects made by them.</summary>
    public void FlushStarts()
    {
        // After every call of a frame: small enough to stay in the callers' loops, the work apart.
        if (_pendingStart.Count != 0 && !_flushing) RunStarts();
    }

    // Hidden objects get their creation call when first shown; they are looked at again only between
    // the phases of a frame, so a hidden panel of a hundred buttons costs nothing per call.
    private void FlushStarts(bool recheckHidden)
    {
        if (_flushing) return;
        if (recheckHidden && _waitingInactive.Count > 0)
        {
            foreach (var c in _waitingInactive) _pendingStart.Add(new PendingStart(c));
            _waitingInactive.Clear();
        }
        if (_pendingStart.Count != 0) RunStarts();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunStarts()
    {
        _flushing = true;
        int i = 0;
        try
        {
            while (i < _pendingStart.Count)
            {
                var p = _pendingStart[i++];
                var c = p.Component;
                if (c is null)
                {
                    _shots.Start(p.Shot, p.Id);
                    continue;
                }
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

    // A creation call due: a component's, or a shot record's (its handle and object number).
    private readonly struct PendingStart(Component? component, int shot = 0, long id = 0)
    {
        public readonly Component? Component = component;
        public readonly int Shot = shot;
        public readonly long Id = id;
    }

    internal void QueueShotStart(int handle, long id) => _pendingStart.Add(new PendingStart(null, handle, id));
}
