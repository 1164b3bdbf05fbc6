/*
 * Drives the game by writing pointer positions into the engine's input once per frame. BeforeFrame
 * first finishes a tap begun the frame before, then lets AnswerMenus deal with an open end menu,
 * and only then steers. Steering presses the handle once, holds it, and moves the pointer to the
 * spot ChooseSpot picks. That choice rests on Survey, which refills the shared lists that Danger,
 * TargetX and Preference read, so it has to run before them. State carried between frames decides
 * whether the pointer goes down, moves or lifts.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance;

/// <summary>
/// The built-in pilot of `--autoplay`. It plays through the same input a player uses: it presses the
/// pointer on the steering handle and drags it, and it taps the buttons of the end menus. Each frame it
/// weighs a few places near the ship: away from bullets (where they will be shortly), lasers and enemy
/// bodies, under a target, towards pickups.
/// </summary>
public sealed class Autopilot
{
    private static readonly string[] s_bulletTags = ["Enemybullet1", "Enemybullet2", "Enemyrocket"];
    private static readonly string[] s_beamTags = ["Enemylaser", "bossLaser"];
    private static readonly string[] s_pickupTags = ["Life", "Gun", "Star", "Rocket", "Lazer"];
    /// <summary>
    /// Offsets from the ship, finer near zero for small corrections. Both tables contain 0, so
    /// staying put is one of the 45 candidates.
    /// </summary>
    private static readonly float[] s_dx = [-2.4f, -1.4f, -0.7f, -0.3f, 0, 0.3f, 0.7f, 1.4f, 2.4f];
    private static readonly float[] s_dy = [-1.2f, -0.5f, 0, 0.5f, 1.2f];

    private readonly Engine _engine;
    /// <summary>
    /// Shared buffer for tag queries; a loop over it must finish before the next query refills it.
    /// </summary>
    private readonly List<GameObject> _scratch = new();
    private readonly List<(Vector2 pos, Vector2 vel)> _bullets = new();
    private readonly List<(Vector2 min, Vector2 max)> _walls = new();
    private readonly List<Vector2> _enemies = new();
    private readonly List<Vector2> _pickups = new();
    /// <summary>
    /// Bullet positions by object id from the previous survey, from which the next one derives
    /// velocities.
    /// </summary>
    private readonly Dictionary<long, Vector2> _lastSeen = new();
    private readonly Dictionary<long, Vector2> _seenNow = new();
    /// <summary>
    /// True while the pointer is held down for steering; a menu tap is tracked by _tapping instead.
    /// </summary>
    private bool _pressed;
    private UiButton? _tapping;
    private int _menuWait;
    private Vector2 _aim;

    public Autopilot(Engine engine) => _engine = engine;

    /// <summary>Sets this frame's input. Runs before the engine's frame.</summary>
    public void BeforeFrame()
    {
        var input = _engine.Input;
        if (_tapping is not null)
        {
            // Second half of a tap: lift the finger over the button.
            input.SetPointer(_engine.Camera.CanvasToScreen(_tapping.CanvasPosition), false);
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
        var cam = _engine.Camera;
        if (!_pressed)
        {
            // Put the finger down on the handle where it rests.
            var at = handle!.Position;
            input.SetPointer(cam.WorldToScreen(new Vector2(at.X, at.Y)), true);
            _pressed = true;
            _aim = new Vector2(ship!.Position.X, ship.Position.Y);
            return;
        }
        // The three-frame interval is tied to the factor 3 in Survey's velocity; change both
        // together. Between choices the last aim is held.
        if (_engine.FrameCount % 3 == 0) _aim = ChooseSpot(ship!);
        // The ship flies towards a point one unit above the handle.
        input.SetPointer(cam.WorldToScreen(new Vector2(_aim.X, _aim.Y - 1f)), true);
    }

    private void Release(InputState input)
    {
        // Only a steering press is lifted here. BeforeFrame also calls this right after a menu
        // tap, and without the guard the tap's press would be overwritten in the same frame. The
        // menu wait ensures the handle was let go well before that.
        if (!_pressed) return;
        input.SetPointer(input.PointerPosition, false);
        _pressed = false;
    }

    // ---- steering ---------------------------------------------------------------------------

    private Vector2 ChooseSpot(GameObject ship)
    {
        Survey();
        var p = new Vector2(ship.Position.X, ship.Position.Y);
        var target = TargetX(p);
        var best = p;
        float bestScore = float.MaxValue;
        foreach (var dx in s_dx)
            foreach (var dy in s_dy)
            {
                // Clamping keeps the aim inside x -5 to 5 and y -8.6 to -2.5, so near an edge
                // several offsets collapse onto the same spot. Lower scores win, and on a tie the
                // earlier candidate stays.
                var c = new Vector2(Math.Clamp(p.X + dx, -5f, 5f), Math.Clamp(p.Y + dy, -8.6f, -2.5f));
                float s = Danger(c) + Preference(c, p, target);
                if (s < bestScore)
                {
                    bestScore = s;
                    best = c;
                }
            }
        return best;
    }

    private void Survey()
    {
        _bullets.Clear();
        _walls.Clear();
        _enemies.Clear();
        _pickups.Clear();
        _seenNow.Clear();
        foreach (var tag in s_bulletTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            foreach (var b in _scratch)
            {
                var pos = new Vector2(b.Position.X, b.Position.Y);
                _seenNow[b.Id] = pos;
                // Velocity from where it was last seen (three frames ago), in game units per second.
                var vel = _lastSeen.TryGetValue(b.Id, out var was) ? (pos - was) / MathF.Max(3 * _engine.DeltaTime, 1e-4f) : new Vector2(0, -8);
                // A bullet with no earlier position is taken to move straight down at 8 units per
                // second. For a known one, 0.4 units down over three frames of 1/60 s also gives
                // 8. The 1e-4 floor avoids dividing by a zero frame time.
                _bullets.Add((pos, vel));
            }
        }
        // Replaced only after every bullet tag has been read, so vanished bullets drop out and the
        // ids don't pile up.
        _lastSeen.Clear();
        foreach (var kv in _seenNow) _lastSeen[kv.Key] = kv.Value;
        foreach (var tag in s_beamTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            foreach (var l in _scratch) AddBounds(l, 0.5f);
        }
        _engine.FindAllWithTag("Enemy", _scratch);
        foreach (var e in _scratch)
        {
            AddBounds(e, 0.7f);
            _enemies.Add(new Vector2(e.Position.X, e.Position.Y));
        }
        foreach (var tag in s_pickupTags)
        {
            _engine.FindAllWithTag(tag, _scratch);
            foreach (var k in _scratch) _pickups.Add(new Vector2(k.Position.X, k.Position.Y));
        }
    }

    /// <summary>
    /// Stores the contact box widened by the margin on all sides, because Danger tests a candidate
    /// as a bare point. An object without an enabled area adds no wall, though an enemy still
    /// counts as a target.
    /// </summary>
    private void AddBounds(GameObject o, float margin)
    {
        var area = o.GetComponent<ContactArea>();
        if (area is null || !area.Enabled) return;
        area.GetBounds(out var min, out var max);
        _walls.Add((min - new Vector2(margin), max + new Vector2(margin)));
    }

    private float Danger(Vector2 c)
    {
        float d = 0;
        foreach (var (pos, vel) in _bullets)
        {
            // Samples the bullet at 0, 0.12, 0.24, 0.36 and 0.48 seconds ahead, with nearer
            // moments weighing more. A miss by 0.6 adds 0.25 * 8 = 2 now, but 0.25 * 4 = 1 at the
            // last sample. One bullet adds at most about 36, less than the 60 for standing in a
            // wall.
            for (int k = 0; k <= 4; k++)
            {
                var q = pos + vel * (k * 0.12f);
                float dist = Vector2.Distance(c, q);
                if (dist < 1.1f) d += (1.1f - dist) * (1.1f - dist) * (8 - k);
            }
        }
        foreach (var (min, max) in _walls)
            if (c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y) d += 60;
        return d;
    }

    private float TargetX(Vector2 p)
    {
        // The lowest enemy above the ship, and nearest to it in x among those.
        float bestX = 0, bestKey = float.MaxValue;
        foreach (var e in _enemies)
        {
            if (e.Y < p.Y + 1 || e.Y > 8) continue;
            // Height and sideways distance are traded, 2.5 units of height costing as much as one
            // sideways. An enemy at y 6 and 0.5 aside scores 2.9 and beats one at y 2 and 3 aside,
            // which scores 3.8.
            float key = e.Y * 0.4f + MathF.Abs(e.X - p.X);
            if (key < bestKey)
            {
                bestKey = key;
                bestX = e.X;
            }
        }
        // With no eligible enemy the target is half the ship's x, which draws it back towards the
        // centre.
        return bestKey == float.MaxValue ? p.X * 0.5f : bestX;
    }

    private float Preference(Vector2 c, Vector2 now, float targetX)
    {
        // Lower is better: line up with the target, stay near y -6.5, move little. Each pickup
        // then subtracts up to 1.2, fading with distance.
        float s = 0.35f * MathF.Abs(c.X - targetX) + 0.15f * MathF.Abs(c.Y + 6.5f) + 0.05f * Vector2.Distance(c, now);
        foreach (var k in _pickups)
        {
            if (k.Y < -9) continue;
            s -= 1.2f / (1 + Vector2.Distance(c, k));
        }
        return s;
    }

    // ---- the end menus ------------------------------------------------------------------------

    private static readonly string[] s_winOps = ["Nextlevelbutton", "Againbutton"];
    private static readonly string[] s_reviveOps = ["RevivirGemas"];
    private static readonly string[] s_declineOps = ["LoseForce"];
    private static readonly string[] s_lostOps = ["Againbutton"];

    /// <summary>
    /// True as long as an end menu exists, even while waiting, which keeps steering off. The tap
    /// comes on the 45th call, and the count restarts so a menu that stays open is tried again.
    /// </summary>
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
            // With fewer than 10 gems the revive button is not tried; with enough, declining is
            // still the fallback when that button cannot be tapped.
            if (gems < 10 || !Tap(revive, s_reviveOps)) Tap(revive, s_declineOps);
        }
        else if (lost is not null) Tap(lost, s_lostOps);
        return true;
    }

    /// <summary>
    /// The operations are in order of preference: the first whose button is interactable and active
    /// is pressed. False means nothing was pressed.
    /// </summary>
    private bool Tap(GameObject menu, string[] operations)
    {
        foreach (var op in operations)
        {
            var b = FindButton(menu, op);
            if (b is not null && b.Interactable && b.gameObject.ActiveInHierarchy)
            {
                // A tap: the finger goes down on the button now and comes up next frame.
                _engine.Input.SetPointer(_engine.Camera.CanvasToScreen(b.CanvasPosition), true);
                _tapping = b;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Depth-first search that returns the first match even if it is disabled; Tap then moves on to
    /// the next operation, not to another button of the same one.
    /// </summary>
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
