/*
 * Builds the menu scene in a MenuFixture with a ReplayShelf that says which levels have a kept
 * replay, then looks at the watch buttons and taps them. A tap only leaves a request in
 * Engine.Requests, which TakeWatch hands over once; the scene stays the menu. The shelf is added
 * before the scene is loaded, so that it is there when the menu asks for it. A further test
 * measures the badges in canvas units against a small window, their own box and the labels near
 * them.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Tests.Ui;

namespace Starlance.Tests.Replays;

/// <summary>The level select's "watch" button: there on the levels with a kept replay, and it asks the window to play it.</summary>
public class WatchButtonTests
{
    [Fact]
    public void Levels_with_a_kept_replay_show_watch_and_its_tap_asks_for_that_replay()
    {
        // Lock is set to 12, above the highest level looked at here, so that locking plays no part
        // in what is shown.
        var f = new MenuFixture(m => m.Lock = 12);
        f.Engine.Services.Add(new ReplayShelf(level => level is 3 or 10));
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);

        Assert.True(f.Find("Level3-watch")!.ActiveInHierarchy);
        Assert.True(f.Find("Level10-watch")!.ActiveInHierarchy);
        // The button exists for level 4 too, but its own flag is off. ActiveSelf tells this apart
        // from a button hidden only because its parent is.
        Assert.False(f.Find("Level4-watch")!.ActiveSelf);
        Assert.Null(f.Engine.Requests.WatchRequested);

        f.Tap("Level10-watch");
        // Taking the request also clears it, so the second call gives null and one tap cannot
        // start the replay twice.
        Assert.Equal(10, f.Engine.Requests.TakeWatch());
        Assert.Null(f.Engine.Requests.TakeWatch());
        Assert.Equal("Menu", f.Engine.ActiveSceneName); // the level itself is not started
        // The scene is checked again after a step, in case a scene change had only been queued by
        // the tap.
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal("Menu", f.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_kept_endless_run_is_watched_from_the_endless_button()
    {
        var f = new MenuFixture();
        f.Engine.Services.Add(new ReplayShelf(level => level == Replay.EndlessLevel));
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        // No tap on the levels button comes first: this badge already shows on the menu's opening
        // screen.
        Assert.True(f.Find("Endless-watch")!.ActiveInHierarchy);
        f.Tap("Endless-watch");
        Assert.Equal(Replay.EndlessLevel, f.Engine.Requests.TakeWatch());
        Assert.Equal("Menu", f.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData("Endless-watch", "Endless-button")]
    [InlineData("Level3-watch", "Level3-button")]
    [InlineData("Level10-watch", "Level10-button")]   // a boss level, with its BOSS line
    public void A_watch_badge_is_readable_at_1280_by_800_and_its_text_inside_it(string badge, string owner)
    {
        var f = new MenuFixture(m => m.Lock = 12);
        f.Engine.Services.Add(new ReplayShelf(_ => true));
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);
        var b = f.Find(badge)!.Require<UiButton>();
        var text = f.Find(badge + "-label")!.Require<UiText>();
        // The canvas of 540 by 960 is fitted into the window by the tighter side: 1280 / 540 is
        // 2.37 and 800 / 960 is 0.83, so 0.83 counts. Twelve pixels then need a font size of at
        // least 14.4.
        float scale = MathF.Min(1280f / 540f, 800f / 960f);
        Assert.True(text.FontSize * scale >= 12, $"{text.FontSize * scale:0.0} px");
        // A generous width for the text (0.65 of its size a letter, wider than the game's fonts draw it).
        Assert.True(text.Text.Length * 0.65f * text.FontSize <= b.CanvasSize.X, $"'{text.Text}' is wider than its {b.CanvasSize.X}");
        // A line is taken as 1.2 times the font size high; the 0.01 allows for rounding in the
        // floats.
        Assert.True(text.FontSize * 1.2f <= b.CanvasSize.Y + 0.01f);
        // On its level button's top edge: clear of the level's labels (the number, BOSS).
        var o = f.Find(owner)!.Require<UiButton>();
        // Level10-button gives Level10-number and Level10-boss. A label that does not exist or is
        // not showing is passed over.
        foreach (var label in new[] { owner.Replace("-button", "-number"), owner.Replace("-button", "-boss") })
            if (f.Find(label)?.GetComponent<UiText>() is { } l && l.gameObject.ActiveInHierarchy)
            {
                // Y grows upwards on the canvas, so a label's top is its centre plus half its size
                // and the badge's bottom is its centre minus half its height.
                float labelTop = l.CanvasPosition.Y + l.FontSize / 2, badgeBottom = b.CanvasPosition.Y - b.CanvasSize.Y / 2;
                Assert.True(labelTop <= badgeBottom + 0.01f, $"{label} reaches {labelTop}, the badge starts at {badgeBottom}");
            }
        // The distance between the centres plus half the badge's width is how far the badge
        // reaches sideways. It may stick out past the button by 6 units at most.
        Assert.True(MathF.Abs(b.CanvasPosition.X - o.CanvasPosition.X) + b.CanvasSize.X / 2 <= o.CanvasSize.X / 2 + 6);
    }

    [Fact]
    public void Without_kept_replays_no_watch_button_shows()
    {
        // No shelf is added at all, so the menu also has to manage without that service.
        var f = new MenuFixture(m => m.Lock = 5);
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.DoesNotContain(f.Engine.Objects, o => o.Name.EndsWith("-watch", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }
}
