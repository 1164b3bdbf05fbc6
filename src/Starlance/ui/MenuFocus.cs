using System.Numerics;
using Starlance.Platform;

namespace Starlance.Ui;

/// <summary>
/// Keyboard and gamepad use of the menus: Tab (Shift+Tab back) and the arrows move a highlight over
/// the buttons that can be tapped now, Enter or Space (gamepad A) taps the highlighted one. Only
/// buttons not covered by a panel take the highlight, so an open panel keeps it to itself. The
/// highlight appears with the first key and goes when the mouse is used.
/// </summary>
public sealed class MenuFocus
{
    public enum Move { None, Next, Previous, Up, Down, Left, Right }

    private readonly List<UiButton> _candidates = new();
    private static readonly Comparison<UiButton> s_readingOrder = ReadingOrder;
    private UiButton? _focused;

    public UiButton? Focused => _focused;

    /// <summary>Drops the highlight (the player took the mouse).</summary>
    public void Clear() => SetFocus(null);

    /// <summary>
    /// One game update: applies <paramref name="move"/>, then taps the highlighted button when
    /// <paramref name="confirm"/>. A key with nothing highlighted first highlights the button nearest the
    /// middle of the screen (a little above it, where menus put their first choice). Returns the button tapped, if any.
    /// </summary>
    public UiButton? Update(Engine engine, Move move, bool confirm)
    {
        // A highlighted button hidden or covered (its panel closed, a panel came over it) hands the
        // highlight on, so keyboard players keep their place; one that is gone (a new scene) takes it along.
        bool lost = _focused is not null && !CanTake(engine, _focused);
        if (lost && !_focused!.gameObject.Exists()) SetFocus(null);
        if (_focused is null && move == Move.None && !confirm) return null;
        Collect(engine);
        if (_candidates.Count == 0)
        {
            SetFocus(null);
            return null;
        }
        if (_focused is null || lost)
        {
            SetFocus(NearestMiddle());
            return null; // the first key only shows where the highlight is
        }
        if (move != Move.None) SetFocus(Step(_focused, move));
        if (!confirm) return null;
        var tapped = _focused;
        engine.Input.Tap(tapped);
        return tapped;
    }

    // The buttons that close a menu panel: Esc taps the one on screen, as the back button would. (The
    // review prompt is left alone: of its two closing buttons, one asks for a review.)
    private static bool IsBack(UiButton b) => b.Target switch
    {
        OptionsMenu => b.Operation is nameof(OptionsMenu.Close) or nameof(OptionsMenu.CloseKeys) or nameof(OptionsMenu.CloseMore),
        ConfirmBox => b.Operation == nameof(ConfirmBox.Cancel),
        GuideCard => b.Operation == nameof(GuideCard.Close),
        Buttons => b.Operation == nameof(Buttons.Exitplayersmenu),
        Levelsbutton => b.Operation == nameof(Levelsbutton.Exitlevelsmenu),
        _ => false,
    };

    /// <summary>Esc in the main menu: taps the back (or close) button of the open panel, if one can be tapped.</summary>
    public UiButton? Back(Engine engine)
    {
        Collect(engine);
        // A level's score-attack board closes before the level panel under it.
        foreach (var b in _candidates)
            if (b.Target is Scoreboard && b.Operation == nameof(Scoreboard.CloseBoard))
            {
                engine.Input.Tap(b);
                return b;
            }
        foreach (var b in _candidates)
        {
            if (!IsBack(b)) continue;
            engine.Input.Tap(b);
            return b;
        }
        return null;
    }

    private void SetFocus(UiButton? b)
    {
        if (ReferenceEquals(_focused, b)) return;
        if (_focused is not null) _focused.Focused = false;
        _focused = b;
        if (b is not null) b.Focused = true;
    }

    // Locked level buttons are skipped: a tap on them does nothing.
    private static bool CanTake(Engine engine, UiButton b) =>
        b.gameObject.Exists() && b.gameObject.ActiveInHierarchy && b.Enabled && b.Interactable && b.Focusable
        && b.gameObject.GetComponent<Levelsbutton>() is not { Locked: true }
        && ReferenceEquals(UiHit.TopAt(engine, b.CanvasPosition), b);

    private void Collect(Engine engine)
    {
        _candidates.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var b = o.GetComponent<UiButton>();
            if (b is not null && CanTake(engine, b)) _candidates.Add(b);
        }
        _candidates.Sort(s_readingOrder);
    }

    // Menus put their first choice (play, resume, next level) at or a little above the middle.
    private static readonly Vector2 FirstChoice = new(0, 100);

    // The ring is always there to see: a button it starts on is one the player can use.
    private UiButton NearestMiddle()
    {
        UiButton best = _candidates[0];
        float bestD = float.MaxValue;
        foreach (var b in _candidates)
        {
            float d = Vector2.DistanceSquared(b.CanvasPosition, FirstChoice);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private UiButton Step(UiButton from, Move move)
    {
        int at = _candidates.IndexOf(from);
        if (move == Move.Next) return _candidates[(at + 1) % _candidates.Count];
        if (move == Move.Previous) return _candidates[(at - 1 + _candidates.Count) % _candidates.Count];

        var dir = move switch
        {
            Move.Up => new Vector2(0, 1),
            Move.Down => new Vector2(0, -1),
            Move.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        // The nearest button that way: first those that overlap this one across the move (in the
        // same column going up or down, the same row going left or right), by the gap between their
        // edges, then by how far their middles are apart across; others only when none overlaps.
        var origin = from.CanvasPosition;
        var half = from.CanvasSize / 2;
        UiButton? best = null;
        bool bestOverlaps = false;
        float bestGap = float.MaxValue, bestAcross = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = b.CanvasPosition - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue; // not that way
            var other = b.CanvasSize / 2;
            var axis = new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var side = Vector2.One - axis;
            float gap = MathF.Max(0, along - Vector2.Dot(half + other, axis));
            float across = MathF.Abs(Vector2.Dot(d, side));
            bool overlaps = across < Vector2.Dot(half + other, side);
            if (!overlaps) gap += (across - Vector2.Dot(half + other, side)) * 2f;
            bool better = overlaps != bestOverlaps ? overlaps
                : MathF.Abs(gap - bestGap) > 0.5f ? gap < bestGap
                : across < bestAcross - 0.5f;
            if (best is null || better)
            {
                best = b;
                bestOverlaps = overlaps;
                bestGap = gap;
                bestAcross = across;
            }
        }
        return best ?? from;
    }

    // Top to bottom, then left to right; buttons within a few units of height share a row.
    private static int ReadingOrder(UiButton a, UiButton b)
    {
        var pa = a.CanvasPosition;
        var pb = b.CanvasPosition;
        float ra = MathF.Round(pa.Y / 16f), rb = MathF.Round(pb.Y / 16f);
        if (ra != rb) return rb.CompareTo(ra);
        if (pa.X != pb.X) return pa.X.CompareTo(pb.X);
        return a.gameObject.Id.CompareTo(b.gameObject.Id);
    }
}
