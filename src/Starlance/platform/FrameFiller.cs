// Fills the seam's frame (Seam.cs) from the scene, on the game's side: the window gets records, and
// the game's rules on them (the laser's glow, the boss sky, the revival blink) are decided here.
using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// Turns the scene into the records of a <see cref="FrameView"/>, once after each update and only
/// when the window reads it (a run without a window never pays for it). The game's own names (the
/// ship, the sky's picture, the tags of the laser and the enemies) are filled in by the game host.
/// </summary>
internal sealed class FrameFiller
{
    private readonly Engine _engine;
    private readonly FrameView _view;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<GameObject> _lasers = new();
    private readonly List<GameObject> _targets = new();
    private static readonly Comparison<UiCanvas> s_bySortOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.gameObject.Id.CompareTo(b.gameObject.Id);
    private long _filledAt = -1;
    private bool _stale = true;

    public FrameFiller(Engine engine)
    {
        _engine = engine;
        _view = new FrameView(engine.Camera);
    }

    /// <summary>The frame as it is after the last update (filled now if it was not yet).</summary>
    public FrameView View
    {
        get
        {
            if (_stale || _filledAt != _engine.FrameCount) Fill();
            return _view;
        }
    }

    /// <summary>Something the records show changed outside an update (the menu highlight, the window's size).</summary>
    public void Invalidate() => _stale = true;

    /// <summary>An interface object left undrawn, with all under it (a replay's pause button, which no watcher can press).</summary>
    public GameObject? Undrawn { get; set; }

    public Func<GameObject?>? FindShip { get; init; }
    public Func<double>? ShipDamage { get; init; }
    public Func<SpriteRenderer?>? FindSky { get; init; }
    public Func<string, bool>? IsBossSky { get; init; }
    public Func<GameObject, bool>? ShipInvulnerable { get; init; }
    public string? PlayerLaserTag { get; init; }
    public string? EnemyTag { get; init; }

    /// <summary>Sprites of this order and above are drawn over the blasts (the enemies' projectiles).</summary>
    public int OverBlastsOrder { get; init; } = int.MaxValue;

    private void Fill()
    {
        _filledAt = _engine.FrameCount;
        _stale = false;
        var v = _view;
        v.Begin();
        v.Camera = _engine.Camera;
        v.Time = _engine.Time;
        v.RealTime = _engine.RealTime;
        FillSprites(v);
        FillEffects(v);
        FillInterface(v);
        FillMusic(v);
        FillLaserContacts(v);
        v.HasShipMarker = ShipMarker(out var min, out var max);
        v.MarkerMin = min;
        v.MarkerMax = max;
        v.DamageTaken = ShipDamage?.Invoke() ?? 0;
        v.Sky = Sky();
        v.BossSky = v.Sky is { } sky && IsBossSky?.Invoke(sky) == true;
    }

    // ---- sprites ----------------------------------------------------------------------------

    /// <summary>
    /// The one place the field's sprites go into the frame: the engine's, in creation order. A store
    /// that keeps sprites of its own adds them after these (<see cref="FrameView.AddSprite"/> or
    /// <see cref="FrameView.NextSprite"/>); the window sorts by order, depth and age.
    /// </summary>
    private void FillSprites(FrameView v)
    {
        // The ship blinks through the invulnerable time after a revival.
        var blinkedOff = ShipBlinkedOff();
        var sprites = _engine.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var o = s.gameObject;
            if (!s.Visible || o.IsDestroyed) continue;
            var pos = o.Position;
            var scale = o.LossyScale;
            // Filled where it lies in the array: ten thousand bullets are not copied twice.
            ref var r = ref v.NextSprite();
            r.Sprite = s.Sprite;
            r.Centre = new Vector2(pos.X, pos.Y);
            r.Z = pos.Z;
            r.Size = new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y);
            r.Rotation = o.EulerAngles.Z;
            r.Tint = s.Color;
            r.Order = s.Order;
            r.Layer = LayerOf(s.Order);
            r.Id = o.Id;
            r.Shown = o.ActiveInHierarchy && s.Sprite.Length != 0;
            if (blinkedOff is not null && ReferenceEquals(o, blinkedOff)) r.Tint.W *= 0.2f;
        }

        // The shots flown as records have no sprite objects: their templates' sprites at the records' places,
        // after the engine's sprites (the window sorts them in by age).
        var shots = _engine.ShotLooks;
        for (int i = 0; i < shots.Slots; i++)
        {
            if (!shots.TryGet(i, out var shot) || !shot.Sprite.Visible) continue;
            var s = shot.Sprite;
            ref var r = ref v.NextSprite();
            r.Sprite = s.Sprite;
            r.Centre = new Vector2(shot.Position.X, shot.Position.Y);
            r.Z = shot.Position.Z;
            r.Size = new Vector2(s.Size.X * shot.Scale.X, s.Size.Y * shot.Scale.Y);
            r.Rotation = shot.Heading;
            r.Tint = s.Color;
            r.Order = s.Order;
            r.Layer = LayerOf(s.Order);
            r.Id = shot.Id;
            r.Shown = s.Sprite.Length != 0;
        }
    }

    private SpriteLayer LayerOf(int order) =>
        order < 0 ? SpriteLayer.Back : order >= OverBlastsOrder ? SpriteLayer.OverBlasts : SpriteLayer.Middle;

    /// <summary>The ship while it blinks (the invulnerable time after a revival), in the frames it is dimmed; null otherwise.</summary>
    private GameObject? ShipBlinkedOff()
    {
        var ship = FindShip?.Invoke();
        if (ship is null || ship.IsDestroyed || ShipInvulnerable?.Invoke(ship) != true) return null;
        return (long)(_engine.Time * 12) % 2 == 1 ? ship : null;
    }

    // ---- effects and music ------------------------------------------------------------------

    // The engine's effects and the shots' effects flown as records, merged by age as they were made.
    private void FillEffects(FrameView v)
    {
        var list = _engine.Particles;
        var records = _engine.ShotLooks;
        int r = 0, slots = records.Slots;
        for (int i = 0; i < list.Count; i++)
        {
            var fx = list[i];
            var o = fx.gameObject;
            if (o.IsDestroyed) continue;
            r = AddEffectRecords(v, records, r, slots, o.Id);
            var p = o.Position;
            AddEffect(v, fx, new Vector2(p.X, p.Y), MathF.Abs(o.LossyScale.X), o.EulerAngles.Z, o.Id, o.ActiveInHierarchy);
        }
        AddEffectRecords(v, records, r, slots, long.MaxValue);
    }

    // The effect records from slot r on made before object number `before`; returns where it stopped.
    private static int AddEffectRecords(FrameView v, ShotLooks records, int r, int slots, long before)
    {
        for (; r < slots; r++)
        {
            if (!records.TryGetEffect(r, out var fx, out var p, out long id)) continue;
            if (id >= before) break;
            // A template's scale and rotation: an effect record is a root clone made unturned.
            var scale = fx.gameObject.LocalScale;
            AddEffect(v, fx, new Vector2(p.X, p.Y), MathF.Abs(scale.X), 0, id, true);
        }
        return r;
    }

    private static void AddEffect(FrameView v, ParticleEffect fx, Vector2 position, float scale, float rotation, long id, bool active) =>
        v.AddEffect(new EffectRecord
        {
            Kind = fx.Kind,
            Position = position,
            Size = fx.Size * scale,
            Rotation = rotation,
            Color = fx.Color,
            StartTime = fx.StartTime,
            Duration = fx.Duration,
            Loop = fx.Loop,
            Id = id,
            Shown = fx.Enabled && active,
        });

    private void FillMusic(FrameView v)
    {
        var sources = _engine.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!src.Loop || src.gameObject.IsDestroyed) continue;
            if (src.IsPlaying && src.Enabled && src.gameObject.ActiveInHierarchy) v.AddMusic(new MusicRecord(src.Clip, src.Volume, src.Pitch));
        }
    }

    // ---- the interface ----------------------------------------------------------------------

    private void FillInterface(FrameView v)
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
        for (int i = 0; i < _canvases.Count; i++) Visit(v, _canvases[i].gameObject);
        _canvases.Clear();
    }

    // Each tree in child order: a parent under its children.
    private void Visit(FrameView v, GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed || ReferenceEquals(o, Undrawn)) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Enabled) continue;
            switch (comps[i])
            {
                case UiImage img:
                {
                    ref var r = ref Element(v, UiKind.Image, img);
                    r.Sprite = img.Sprite;
                    r.Color = img.Color;
                    r.Fill = img.Fill;
                    r.FillAmount = img.FillAmount;
                    r.Corner = img.Corner;
                    break;
                }
                case UiButton b:
                {
                    ref var r = ref Element(v, UiKind.Button, b);
                    r.Sprite = b.Sprite;
                    r.Color = b.Color;
                    r.Interactable = b.Interactable;
                    r.Focused = b.Focused;
                    break;
                }
                case UiSlider s:
                {
                    ref var r = ref Element(v, UiKind.Slider, s);
                    r.Value = s.Value;
                    r.FillColor = s.FillColor;
                    r.BackColor = s.BackColor;
                    break;
                }
                case UiText t:
                {
                    if (string.IsNullOrEmpty(t.Text)) break;
                    ref var r = ref Element(v, UiKind.Text, t);
                    r.Text = t.Text;
                    r.TextVersion = t.Version;
                    r.FontSize = t.FontSize * MathF.Abs(o.LossyScale.Y);
                    r.Color = t.Color;
                    r.Align = t.Align;
                    r.Key = o.Id * 1024 + i;
                    break;
                }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(v, children[i]);
    }

    private static ref UiRecord Element(FrameView v, UiKind kind, UiElement e)
    {
        ref var r = ref v.AddUi();
        r.Kind = kind;
        r.Centre = e.CanvasPosition;
        r.Size = e.CanvasSize;
        r.Sprite = "";
        r.Text = "";
        return ref r;
    }

    // ---- what the game decides --------------------------------------------------------------

    // Where the ship can be hit (its contact area), for the hit marker; false without a ship.
    private bool ShipMarker(out Vector2 min, out Vector2 max)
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

    // A held contact hurts every step and its flash is cleared as soon as it is set: the glow marks it.
    private void FillLaserContacts(FrameView v)
    {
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
                v.AddLaserContact(new Vector2(Math.Clamp((lmin.X + lmax.X) / 2, emin.X, emax.X), Math.Max(emin.Y, lmin.Y)));
            }
        }
        _lasers.Clear();
        _targets.Clear();
    }

    // The background the running scene shows while it is shown, else null.
    private string? Sky()
    {
        if (FindSky?.Invoke() is not { } s || !s.Visible) return null;
        var o = s.gameObject;
        return !o.IsDestroyed && o.ActiveInHierarchy ? s.Sprite : null;
    }
}
