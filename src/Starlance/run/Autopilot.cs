using System.Numerics;
using Starlance.Bosses;
using Starlance.Data;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;
using Move = Starlance.Player.Move;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Run;

/// <summary>
/// The built-in pilot of `--autoplay`. It plays through the same input a player uses: it presses the
/// pointer on the steering handle and drags it, and it taps the buttons of the end menus.
///
/// It watches the field the way a player does: where each bullet, rocket and enemy is and how fast it
/// moves (from one frame to the next), where beams hang and which enemies can drop one. A few times a
/// second it weighs a set of places near the ship: for each it follows the way the ship would fly
/// there over the next second and adds up how close every shot would come on the way, then prefers a
/// place under its target (led by the target's speed) and near falling pickups.
///
/// A slower <see cref="Pilot"/> decides the same way, but each decision lands its reaction time late:
/// the move made now answers the field as it was then. The novice only lines up under its target.
///
/// The pilots that play like people (<see cref="HumanHand"/>) are held back further: each reaction
/// time varies, shots are seen only near the ship, the hand lands a little off where it meant to,
/// the finger moves no faster than a finger can, and a beam is known only once it shows (after which
/// the pilot keeps in mind that enemies of that look fire beams). Their chance comes from a source of
/// their own, seeded from the run's seed, never from the game's: what they steer is recorded as input.
/// </summary>
public sealed class Autopilot
{
    private static readonly string[] s_shotTags = [Tags.Enemybullet1, Tags.Enemybullet2, Tags.Enemyrocket];
    private static readonly string[] s_beamTags = [Tags.Enemylaser, Tags.BossLaser];
    private static readonly string[] s_pickupTags = [Tags.Life, Tags.Gun, Tags.Star, Tags.Rocket, Tags.Lazer];
    private static readonly float[] s_dx = [-3.2f, -2.2f, -1.4f, -0.8f, -0.4f, 0, 0.4f, 0.8f, 1.4f, 2.2f, 3.2f];
    private static readonly float[] s_dy = [-1.6f, -0.8f, 0, 0.8f, 1.6f];

    /// <summary>Look-ahead: steps of the ship's way that are weighed, and their length in game seconds.</summary>
    private const int Steps = 10;
    private const float StepSeconds = 0.08f;

    /// <summary>Where the pilot likes to fly: low enough to see what comes, high enough to hit early.</summary>
    private const float HomeY = -6.2f;
    private const float MinX = -5f, MaxX = 5f, MinY = -8.8f, MaxY = -1.8f;

    /// <summary>About how fast the ship's bullets climb, to lead a moving target.</summary>
    private const float BulletSpeed = 17f;

    private struct Mover
    {
        public Vector2 Pos;
        public Vector2 Vel;
        public Vector2 Half;   // half extents of its contact area
        public float Weight;   // how much a touch costs
    }

    private struct Target
    {
        public Vector2 Pos;
        public Vector2 Vel;
        public float HalfWidth;
        public bool Reports;   // a gunship or boss: the level waits for it
    }

    // Room for a crowded field from the start, so that the look at the field grows no list in play.
    private const int Room = 512;

    private readonly Engine _engine;
    private readonly List<GameObject> _scratch = new(Room);
    private readonly List<Mover> _shots = new(Room);
    private readonly List<Mover> _bodies = new(Room);
    private readonly List<(Vector2 at, Vector2 half, float weight)> _beams = new(Room);
    private readonly List<(float x, float top, float weight)> _lanes = new(Room);
    private readonly List<Target> _targets = new(Room);
    private readonly List<Vector2> _pickups = new(Room);
    private Dictionary<long, Vector2> _seen = new(Room);
    private Dictionary<long, Vector2> _seenNow = new(Room);
    private double _seenTime = -1;
    private bool _pressed;
    private UiButton? _tapping;
    private int _menuWait;
    private Vector2 _aim;
    private Vector2 _shipHalf = new(0.3f, 0.4f);
    private float _shipSpeed = 6f;

    private readonly Pilot _pilot;
    private readonly float _reaction;
    // Decisions waiting to land: the real time they land and the place chosen.
    private readonly Queue<(double at, Vector2 aim)> _pending = new(Room);
    private double _clock;
    private double _lastLanding;
    private Vector2 _chosen;

    // A person's limits (null for the others), and the chance that drives them.
    private readonly HumanHand? _hand;
    private readonly Random _chance;
    private Vector2 _handOff;
    private double _handOffUntil;
    private Vector2 _finger;
    // The looks of the enemies seen firing a beam: from then on, their lanes are kept clear of.
    private readonly HashSet<string> _beamers = new(StringComparer.Ordinal);

    public Autopilot(Engine engine, Pilot pilot = Pilot.Expert, int seed = 0)
    {
        _engine = engine;
        _pilot = pilot;
        _reaction = pilot.Reaction();
        _hand = pilot.Hand();
        _chance = new Random(seed ^ 0x2545F491);
    }

    public Pilot Pilot => _pilot;

    /// <summary>The place decided this frame, from the field as it is now.</summary>
    public Vector2 Decided => _chosen;

    /// <summary>The place the ship is steered to this frame: the decision that has landed.</summary>
    public Vector2 Steering => _aim;

    /// <summary>Where the finger is (world units), for a pilot whose finger has a top speed.</summary>
    public Vector2 Finger => _finger;

    /// <summary>Enemy looks this pilot has seen fire a beam.</summary>
    public IReadOnlyCollection<string> KnownBeamers => _beamers;

    /// <summary>Sets this frame's input. Runs before the engine's frame of <paramref name="realSeconds"/>.</summary>
    public void BeforeFrame(float realSeconds = GameHost.FrameSeconds)
    {
        _clock += realSeconds;
        var input = _engine.Input;
        if (_tapping is not null)
        {
            // Second half of a tap: lift the finger over the button.
            input.SetPointerCanvas(_tapping.CanvasPosition, false);
            _tapping = null;
            return;
        }
        if (AnswerMenus())
        {
            Release(input);
            return;
        }
        var manage = _engine.Find("Manage")?.GetComponent<Manage>();
        var ship = manage?.Myplayer;
        var handle = manage?.Targetposition;
        if (manage is null || !ship.Exists() || !handle.Exists() || manage.End || _engine.TimeScale <= 0)
        {
            Release(input);
            return;
        }
        var p = new Vector2(ship!.Position.X, ship.Position.Y);
        _style = manage!.ScoreAttack ? _pilot.Attack() : null;
        if (!_pressed)
        {
            // Put the finger down on the handle where it rests.
            var at = handle!.Position;
            _finger = new Vector2(at.X, at.Y);
            input.SetPointerCanvas(Camera.WorldToCanvas(_finger), true);
            _pressed = true;
            _aim = _chosen = p;
            _pending.Clear();
            _lastLanding = _clock;
            return;
        }
        Survey(ship);
        if (_engine.FrameCount % 2 == 0)
        {
            _chosen = _pilot.Dodges() ? ChooseSpot(p) : LineUp(p);
            // Moves land in the order they were decided, however their reaction times fall.
            _lastLanding = Math.Max(_lastLanding, _clock + ReactionNow());
            _pending.Enqueue((_lastLanding, _chosen));
        }
        // A decision lands once its reaction time has passed (at once for the expert).
        while (_pending.Count > 0 && _pending.Peek().at <= _clock + 1e-6) _aim = Landed(_pending.Dequeue().aim);
        // The ship flies towards a point above the handle: the finger goes down that far below the aim.
        var want = new Vector2(_aim.X, _aim.Y - Move.ShipLead);
        _finger = _hand is null ? want : Toward(_finger, want, _hand.FingerSpeed * realSeconds);
        input.SetPointerCanvas(Camera.WorldToCanvas(_finger), true);
    }

    private float ReactionNow()
    {
        if (_hand is null) return _reaction;
        float spread = _hand.ReactionSpread;
        return _hand.MeanReaction * (1 - spread + 2 * spread * (float)_chance.NextDouble());
    }

    // Where a person's hand puts the ship: off the place meant by a wobble that changes every half second or so.
    private Vector2 Landed(Vector2 meant)
    {
        if (_hand is null) return meant;
        if (_clock >= _handOffUntil)
        {
            _handOff = new Vector2(Gauss() * _hand.AimNoise, Gauss() * _hand.AimNoise * 0.5f);
            _handOffUntil = _clock + 0.35 + 0.3 * _chance.NextDouble();
        }
        return new Vector2(Math.Clamp(meant.X + _handOff.X, MinX, MaxX), Math.Clamp(meant.Y + _handOff.Y, MinY, MaxY));
    }

    private float Gauss()
    {
        double u = 1 - _chance.NextDouble(), v = _chance.NextDouble();
        return (float)(Math.Sqrt(-2 * GameMath.Log(u)) * GameMath.Cos(2 * Math.PI * v));
    }

    private static Vector2 Toward(Vector2 from, Vector2 to, float most)
    {
        var d = to - from;
        float len = d.Length();
        return len <= most || len == 0 ? to : from + d * (most / len);
    }

    private void Release(InputState input)
    {
        if (!_pressed) return;
        input.SetPointerCanvas(input.PointerCanvas, false);
        _pressed = false;
    }

    // ---- what is on the field ---------------------------------------------------------------

    private void Survey(GameObject ship)
    {
        _shots.Clear();
        _bodies.Clear();
        _beams.Clear();
        _lanes.Clear();
        _targets.Clear();
        _pickups.Clear();
        _seenNow.Clear();
        double now = _engine.Time;
        float since = _seenTime < 0 ? 0 : (float)(now - _seenTime);

        if (ship.GetComponent<ContactArea>() is { } own)
        {
            own.GetBounds(out var min, out var max);
            _shipHalf = (max - min) / 2;
        }
        if (ship.GetComponent<PlayerShip>() is { } pilot && pilot.Speed > 0) _shipSpeed = pilot.Speed;
        var shipPos = new Vector2(ship.Position.X, ship.Position.Y);

        foreach (var tag in s_shotTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            float weight = tag == Tags.Enemybullet1 ? 1f : 1.5f;
            foreach (var b in _scratch)
            {
                if (b.IsDestroyed || b.GetComponent<ContactArea>() is not { Enabled: true } area) continue;
                // A person sees the shots near the ship, not the whole field.
                if (_hand is not null && Vector2.Distance(new Vector2(b.Position.X, b.Position.Y), shipPos) > _hand.AttentionRadius) continue;
                var m = Track(b, area, since, weight);
                // A shot seen for the first time: assume it comes at the ship.
                if (m.Vel == Vector2.Zero && !_seen.ContainsKey(b.Id))
                    m.Vel = Vector2.Normalize(shipPos - m.Pos + new Vector2(0, -0.01f)) * 6f;
                _shots.Add(m);
            }
        }
        foreach (var tag in s_beamTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            float weight = tag == Tags.BossLaser ? 3f : 1.2f;
            foreach (var l in _scratch)
            {
                if (l.IsDestroyed || l.GetComponent<ContactArea>() is not { } area) continue;
                // A beam still showing its warning line counts: it is about to burn there. A person
                // takes whatever beam shows, warning or not, as the beam.
                bool warning = l.Parent?.GetComponent<BeamWarning>() is { Warning: true };
                if (_hand is null ? !area.Enabled && !warning : !l.ActiveInHierarchy) continue;
                area.GetBounds(out var min, out var max);
                _beams.Add(((min + max) / 2, (max - min) / 2, weight));
                if (_hand is not null && Look(Shooter(l)) is { Length: > 0 } look) _beamers.Add(look);
            }
        }
        _engine.FindAllWithTag(Tags.Enemy, _scratch);
        foreach (var e in _scratch)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy || e.GetComponent<ContactArea>() is not { Enabled: true } area) continue;
            var m = Track(e, area, since, 2f);
            _bodies.Add(m);
            var gunship = e.GetComponent<Enemy>();
            var g2 = e.GetComponent<Giant2>();
            var g3 = e.GetComponent<Giant3>();
            bool reports = gunship is not null || e.GetComponent<BossEntry>() is not null || e.GetComponent<FormationEnemy>() is not null;
            if (m.Pos.Y < 9.6f && MathF.Abs(m.Pos.X) < 5.6f)
                _targets.Add(new Target { Pos = m.Pos, Vel = m.Vel, HalfWidth = m.Half.X, Reports = reports });
            if (_hand is null) AddLanes(m, gunship, g2, g3);
            else if (_beamers.Count > 0 && Look(e) is { } look && _beamers.Contains(look)) AddLane([], 0, m, 0.6f);
        }
        foreach (var tag in s_pickupTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            foreach (var k in _scratch)
                if (!k.IsDestroyed) _pickups.Add(new Vector2(k.Position.X, k.Position.Y));
        }
        (_seen, _seenNow) = (_seenNow, _seen);
        _seenTime = now;
    }

    /// <summary>The enemy a beam hangs from (it rides with its shooter).</summary>
    private static GameObject? Shooter(GameObject beam)
    {
        for (var o = beam.Parent; o is not null; o = o.Parent)
            if (o.Tag == Tags.Enemy) return o;
        return null;
    }

    /// <summary>What an enemy looks like: the picture a player tells it by.</summary>
    private static string? Look(GameObject? enemy) =>
        enemy is null ? null : (enemy.GetComponent<SpriteRenderer>() ?? enemy.GetComponentInChildren<SpriteRenderer>())?.Sprite;

    private Mover Track(GameObject o, ContactArea area, float since, float weight)
    {
        area.GetBounds(out var min, out var max);
        var pos = (min + max) / 2;
        _seenNow[o.Id] = pos;
        var vel = since > 0 && _seen.TryGetValue(o.Id, out var was) ? (pos - was) / since : Vector2.Zero;
        return new Mover { Pos = pos, Vel = vel, Half = (max - min) / 2, Weight = weight };
    }

    /// <summary>Where a beam may drop: under laser gunships and the laser points of bosses.</summary>
    private void AddLanes(in Mover m, Enemy? gunship, Giant2? g2, Giant3? g3)
    {
        if (gunship is { Laser: not null })
            AddLane(gunship.targets, 0, m, 0.6f);
        else if (g2 is { Laser: not null })
            AddLane(g2.targets, 0, m, 1.6f);
        else if (g3 is { Laser: not null })
        {
            AddLane(g3.targets, 0, m, 1.6f);
            if (g3.secundary_lazer) AddLane(g3.targets, g3.pos_secundary_lazer, m, 1.6f);
        }
    }

    private void AddLane(GameObject?[] points, int index, in Mover m, float weight)
    {
        if (m.Pos.Y > 7.5f) return; // nothing fires from up there
        float x = index >= 0 && index < points.Length && points[index] is { } p ? p.Position.X : m.Pos.X;
        _lanes.Add((x, m.Pos.Y, weight));
    }

    // ---- choosing where to fly --------------------------------------------------------------

    private Vector2 _best;
    private float _bestScore;

    // Score attack: how the pilot plays it (null in the other modes), how close a shot passes for a
    // graze as the pilot reckons it, and how high a pilot that plays for score goes.
    private AttackStyle? _style;
    private const float GrazeLead = 0.15f, GrazeNear = 0.85f, GrazeFar = 1.05f;
    private const float CloseMaxY = 6f;
    // The height the pilot likes now, and the top of the places it weighs.
    private float _homeY = HomeY, _maxY = MaxY;

    private Vector2 ChooseSpot(Vector2 p)
    {
        var aimX = AimX(p, out bool hasTarget, out float targetY);
        _homeY = HomeY;
        _maxY = MaxY;
        if (_style is { Close: > 0 } style && hasTarget)
        {
            // Playing for score: close under the target, to shoot it down from near by.
            _maxY = CloseMaxY;
            _homeY = Math.Clamp(targetY - style.Close, HomeY, CloseMaxY);
        }
        _best = p;
        _bestScore = float.MaxValue;
        foreach (var dx in s_dx)
            foreach (var dy in s_dy)
                Weigh(p, new Vector2(p.X + dx, p.Y + dy), aimX, hasTarget);
        // The place under the target, and the place chosen last time (so the pilot does not dither).
        Weigh(p, new Vector2(aimX, p.Y), aimX, hasTarget);
        Weigh(p, new Vector2(aimX, HomeY), aimX, hasTarget);
        if (_homeY != HomeY) Weigh(p, new Vector2(aimX, _homeY), aimX, hasTarget);
        Weigh(p, _chosen, aimX, hasTarget);
        foreach (var k in _pickups)
            if (k.Y < 2f && k.Y > MinY) Weigh(p, new Vector2(k.X, Math.Min(k.Y - 0.8f, p.Y)), aimX, hasTarget);
        return _best;
    }

    /// <summary>Under the target at the usual height, whatever comes down.</summary>
    private Vector2 LineUp(Vector2 p) => new(AimX(p, out _, out _), HomeY);

    private void Weigh(Vector2 p, Vector2 c, float aimX, bool hasTarget)
    {
        c = new Vector2(Math.Clamp(c.X, MinX, MaxX), Math.Clamp(c.Y, MinY, _maxY));
        float s = Danger(p, c) + Preference(c, p, aimX, hasTarget);
        if (s < _bestScore)
        {
            _bestScore = s;
            _best = c;
        }
    }

    /// <summary>How much harm lies on the way from <paramref name="from"/> to <paramref name="to"/> over the look-ahead.</summary>
    private float Danger(Vector2 from, Vector2 to)
    {
        float d = 0;
        float keep = GameMath.Exp(-_shipSpeed * StepSeconds);
        var q = from;
        for (int k = 1; k <= Steps; k++)
        {
            q = to + (q - to) * keep;
            float t = k * StepSeconds;
            // Nearer moments are surer: weigh them more.
            float w = 1.3f - 0.07f * k;
            foreach (var s in _shots)
                d += w * s.Weight * Touch(q, s.Pos + s.Vel * t, s.Half, 0.45f);
            foreach (var b in _bodies)
                d += w * b.Weight * Touch(q, b.Pos + b.Vel * t, b.Half, 0.6f);
            foreach (var (at, half, weight) in _beams)
                d += w * weight * Touch(q, at, half, 0.35f);
        }
        // A beam may come down where the ship ends up.
        foreach (var (x, top, weight) in _lanes)
            if (top > to.Y && MathF.Abs(to.X - x) < _shipHalf.X + 0.45f) d += weight;
        return 12f * d;
    }

    /// <summary>1 or more when the ship at <paramref name="q"/> touches the thing, falling to 0 at <paramref name="margin"/> apart.</summary>
    private float Touch(Vector2 q, Vector2 at, Vector2 half, float margin)
    {
        float gx = MathF.Abs(q.X - at.X) - (_shipHalf.X + half.X);
        float gy = MathF.Abs(q.Y - at.Y) - (_shipHalf.Y + half.Y);
        float gap = MathF.Max(gx, gy);
        if (gap >= margin) return 0;
        if (gap <= 0) return 1.5f - gap;
        float f = 1 - gap / margin;
        return f * f;
    }

    /// <summary>Where to line up: under the nearest gunship or boss, led by how it moves.</summary>
    private float AimX(Vector2 p, out bool found, out float y)
    {
        float bestKey = float.MaxValue, bestX = 0;
        y = 0;
        foreach (var e in _targets)
        {
            if (e.Pos.Y < p.Y + 1.2f) continue;
            float key = (e.Pos.Y - p.Y) * 0.35f + MathF.Abs(e.Pos.X - p.X) + (e.Reports ? 0 : 2.5f);
            if (key >= bestKey) continue;
            bestKey = key;
            float flight = (e.Pos.Y - p.Y) / BulletSpeed;
            bestX = e.Pos.X + e.Vel.X * flight;
            y = e.Pos.Y;
        }
        found = bestKey < float.MaxValue;
        return found ? Math.Clamp(bestX, MinX, MaxX) : p.X * 0.7f;
    }

    private float Preference(Vector2 c, Vector2 now, float aimX, bool hasTarget)
    {
        float s = (hasTarget ? 0.6f : 0.2f) * MathF.Min(MathF.Abs(c.X - aimX), 3f)
            + 0.12f * MathF.Abs(c.Y - _homeY)
            + 0.04f * Vector2.Distance(c, now);
        // In a score attack a shot passing close by raises the chain: the pilot seeks the edge of danger.
        if (_style is { GrazeWish: > 0 } style)
            foreach (var m in _shots)
            {
                float d = Vector2.Distance(c, m.Pos + m.Vel * GrazeLead);
                if (d > GrazeNear && d < GrazeFar) s -= style.GrazeWish;
            }
        foreach (var k in _pickups)
        {
            if (k.Y < MinY - 0.5f) continue;
            // A pickup falls onto the ship that waits under it.
            float dx = MathF.Abs(c.X - k.X);
            float below = k.Y - c.Y;
            if (below > -0.5f) s -= 2.2f / (1 + dx * 1.5f + MathF.Max(0, below) * 0.15f);
        }
        return s;
    }

    // ---- the end menus ------------------------------------------------------------------------

    private static readonly string[] s_winOps = ["Nextlevelbutton", "Againbutton"];
    private static readonly string[] s_reviveOps = ["RevivirGemas"];
    private static readonly string[] s_declineOps = ["LoseForce"];
    private static readonly string[] s_lostOps = ["Againbutton"];

    private bool AnswerMenus()
    {
        var win = _engine.Find("Winmenu(Clone)");
        var revive = _engine.Find(Manage.LoseMenuAdCloneName);
        var lost = _engine.Find("Losemenu(Clone)");
        if (win is null && revive is null && lost is null)
        {
            _menuWait = 0;
            return false;
        }
        // Read the menu a moment, as a player would.
        if (++_menuWait < 45) return true;
        _menuWait = 0;
        if (win is not null) Tap(win, s_winOps);
        else if (revive is not null)
        {
            var gems = _engine.Find("Manage")?.GetComponent<Manage>()?.Gem ?? 0;
            if (gems < 10 || !Tap(revive, s_reviveOps)) Tap(revive, s_declineOps);
        }
        else if (lost is not null) Tap(lost, s_lostOps);
        return true;
    }

    private bool Tap(GameObject menu, string[] operations)
    {
        foreach (var op in operations)
        {
            var b = FindButton(menu, op);
            if (b is not null && b.Interactable && b.gameObject.ActiveInHierarchy)
            {
                // A tap: the finger goes down on the button now and comes up next frame.
                _engine.Input.SetPointerCanvas(b.CanvasPosition, true);
                _tapping = b;
                return true;
            }
        }
        return false;
    }

    private static UiButton? FindButton(GameObject o, string operation)
    {
        var b = o.GetComponent<UiButton>();
        if (b is not null && b.Operation == operation) return b;
        foreach (var c in o.Children)
        {
            var found = FindButton(c, operation);
            if (found is not null) return found;
        }
        return null;
    }
}
