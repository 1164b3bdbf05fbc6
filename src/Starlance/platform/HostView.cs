// The seam between the game and the window program, listed in one place: everything the window reads
// to draw and sound a frame, and everything it writes in before an update. Nothing else crosses it.
using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// What the window sees of the running game and what it may tell it. The run itself (its frames, its
/// outcome, its report) is the game host's; the game's own names (the ship, the boss sky's picture,
/// the pause button) stay behind this view, filled in by the game when it makes it.
/// </summary>
public sealed class HostView
{
    private readonly Engine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private static readonly Comparison<UiCanvas> s_bySortOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.gameObject.Id.CompareTo(b.gameObject.Id);

    public HostView(Engine engine) => _engine = engine;

    // ---- what the window reads ------------------------------------------------------------

    /// <summary>Sprites of the scene in creation order, hidden and destroyed ones included: the window skips those.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _engine.Sprites;

    /// <summary>Straight shots flown as records, in creation order: they have no sprites of their own, the window draws them beside <see cref="Sprites"/>.</summary>
    public ShotLooks Shots => _engine.ShotLooks;

    /// <summary>Particle effects in creation order: what, where and since when (<see cref="Time"/>); the window draws them.</summary>
    public IReadOnlyList<ParticleEffect> Particles => _engine.Particles;

    /// <summary>The shown interface canvases, in drawing order (sort order, then age); refilled at each call.</summary>
    public IReadOnlyList<UiCanvas> Canvases()
    {
        _canvases.Clear();
        // The list's own enumerator steps over removed objects' holes; reading by index would close them up every frame.
        foreach (var o in _engine.ObjectList)
        {
            if (o.IsDestroyed || o.Parent is not null || !o.ActiveSelf) continue;
            var c = o.GetComponent<UiCanvas>();
            if (c is not null && c.Enabled) _canvases.Add(c);
        }
        _canvases.Sort(s_bySortOrder);
        return _canvases;
    }

    /// <summary>An interface object the window leaves undrawn, with all under it (a replay's pause button, which no watcher can press).</summary>
    public GameObject? Undrawn { get; set; }

    /// <summary>One-shot sounds asked for since the window last took them (it drains the queue).</summary>
    public AudioQueue Sounds => _engine.Audio;

    /// <summary>Sound sources of the scene; the looping ones that play are the music and the engines' hum.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _engine.AudioSources;

    /// <summary>The view of the world and the canvas, letterboxed in the window's size.</summary>
    public Camera Camera => _engine.Camera;

    /// <summary>Game seconds since the start (stands still while paused): effects age by it.</summary>
    public double Time => _engine.Time;

    /// <summary>Real seconds since the start: the interface's own animations run by it, also while paused.</summary>
    public double RealTime => _engine.RealTime;

    /// <summary>The game asks the program to end (the exit button).</summary>
    public bool QuitRequested => _engine.Requests.QuitRequested;

    /// <summary>The level whose kept replay a "watch" button asked for, once; null when none did.</summary>
    public int? TakeWatchRequest() => _engine.Requests.TakeWatch();

    /// <summary>The file of the score-attack run whose replay a row of a table asked for, once; null when none did.</summary>
    public string? TakeAttackWatchRequest() => _engine.Requests.TakeWatchAttack();

    /// <summary>Where the ship can be hit (its contact area, world units), for the hit marker; false without a ship.</summary>
    public bool ShipMarker(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var ship = FindShip?.Invoke();
        if (ship is null || ship.IsDestroyed || !ship.ActiveInHierarchy) return false;
        // The marker goes with the ship: none while it is destroyed (its picture hidden).
        if (ship.GetComponent<SpriteRenderer>() is not { Visible: true }) return false;
        var area = ship.GetComponent<ContactArea>();
        if (area is null || !area.AreaEnabled) return false;
        area.GetBounds(out min, out max);
        return true;
    }

    /// <summary>
    /// The ship while it blinks (the invulnerable time after a revival), in the frames it is dimmed;
    /// null otherwise.
    /// </summary>
    public GameObject? ShipBlinkedOff()
    {
        var ship = FindShip?.Invoke();
        if (ship is null || ship.IsDestroyed || ShipInvulnerable?.Invoke(ship) != true) return null;
        return (long)(_engine.Time * 12) % 2 == 1 ? ship : null;
    }

    /// <summary>Life the ship has lost since the run began: the window shakes the screen and holds a hit for a moment as it grows.</summary>
    public double DamageTaken => ShipDamage?.Invoke() ?? 0;

    /// <summary>The slow move is held: the window shows the hit marker with it.</summary>
    public bool SlowMove => _engine.Input.GetKey(Key.Slow);

    private readonly List<GameObject> _lasers = new();
    private readonly List<GameObject> _targets = new();

    /// <summary>
    /// Where the ship's laser touches an enemy (world units), into <paramref name="points"/>: a held
    /// contact hurts every step and its flash is cleared as soon as it is set, so the window marks
    /// the contact itself.
    /// </summary>
    public void LaserContacts(List<Vector2> points)
    {
        points.Clear();
        if (PlayerLaserTag is null || EnemyTag is null) return;
        _engine.FindAllWithTag(PlayerLaserTag, _lasers);
        if (_lasers.Count == 0) return;
        _engine.FindAllWithTag(EnemyTag, _targets);
        foreach (var laser in _lasers)
        {
            var beam = laser.GetComponent<ContactArea>();
            if (beam is null || !beam.AreaEnabled) continue;
            beam.GetBounds(out var lmin, out var lmax);
            foreach (var enemy in _targets)
            {
                var area = enemy.GetComponent<ContactArea>();
                if (area is null || !area.AreaEnabled) continue;
                area.GetBounds(out var emin, out var emax);
                if (emax.X < lmin.X || emin.X > lmax.X || emax.Y < lmin.Y || emin.Y > lmax.Y) continue;
                // The beam comes up from below: it touches the enemy's lower edge.
                points.Add(new Vector2(Math.Clamp((lmin.X + lmax.X) / 2, emin.X, emax.X), Math.Max(emin.Y, lmin.Y)));
            }
        }
        _lasers.Clear();
        _targets.Clear();
    }

    /// <summary>
    /// The sky the running scene shows: the image name of its background while it is shown, else
    /// null (the menus). The window draws its starfield in that sky's colours; the game decides
    /// which sky a level has.
    /// </summary>
    public string? Sky
    {
        get
        {
            if (FindSky?.Invoke() is not { } s || !s.Visible) return null;
            var o = s.gameObject;
            return !o.IsDestroyed && o.ActiveInHierarchy ? s.Sprite : null;
        }
    }

    /// <summary>A boss fight's background is showing: the window turns its starfield to a boss sky.</summary>
    public bool BossSky => Sky is { } sky && IsBossSky?.Invoke(sky) == true;

    // ---- what the window writes -----------------------------------------------------------

    /// <summary>Keys, the steering direction and the pointer (window pixels), set before every update.</summary>
    public InputState Input => _engine.Input;

    /// <summary>The window's size in pixels, whenever it may have changed.</summary>
    public void SetWindowSize(float width, float height) => _engine.Camera.SetWindowSize(width, height);

    /// <summary>The window lost the focus: a running level pauses.</summary>
    public void FocusLost() => OnFocusLost?.Invoke();

    /// <summary>The player moved or pressed the mouse: the keyboard's menu highlight goes.</summary>
    public void PointerUsed() => OnPointerUsed?.Invoke();

    // ---- the game's side, filled in by the game host ---------------------------------------

    internal Func<GameObject?>? FindShip { get; init; }
    internal Func<double>? ShipDamage { get; init; }
    internal Func<SpriteRenderer?>? FindSky { get; init; }
    internal Func<string, bool>? IsBossSky { get; init; }
    internal Func<GameObject, bool>? ShipInvulnerable { get; init; }
    internal string? PlayerLaserTag { get; init; }
    internal string? EnemyTag { get; init; }
    internal Action? OnFocusLost { get; init; }
    internal Action? OnPointerUsed { get; init; }
}
