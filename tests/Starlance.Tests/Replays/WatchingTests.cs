/*
 * Plays one won recording back with headless off, as a watcher sees it. The first test steps the
 * host itself and looks at the hidden pause button and at the win menu; the second hands the host
 * to a ReplayWatch and jumps about with Seek. A jump back may replace the host, so after a Seek
 * the current one is read from watch.Host.
 */
using Starlance.Desktop;
using Starlance.Desktop.Input;
using Starlance.Platform;
using Starlance.Run;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.Replays;

/// <summary>What a watcher sees: a pause button that is not there to be pressed, an end menu that says it is the recording's, and jumps.</summary>
public class WatchingTests
{
    /// <summary>
    /// Recorded on first use and then shared, as playing a whole level is slow. Each test makes its
    /// own host from it and leaves the recording unchanged.
    /// </summary>
    private static readonly Lazy<Replay> s_won = new(() =>
        DeterminismTests.Record(new GameOptions { Headless = true, Level = 1, Seed = 8, Autoplay = true, Invulnerable = true, Seconds = 300 }));

    private static void Frames(GameHost host, long n)
    {
        for (long i = 0; i < n && !host.Finished; i++)
        {
            host.Frame(GameHost.FrameSeconds);
            host.Engine.Audio.Clear();
        }
    }

    [Fact]
    public void The_recordings_pause_button_is_not_drawn_and_its_win_menu_is_shown_as_not_usable()
    {
        // The win menu checked below exists only if the recorded run was won, so this is settled
        // first.
        Assert.Equal("won", s_won.Value.Trailer.Outcome);
        var host = GameHost.ForReplay(s_won.Value, new GameLog(), headless: false);
        Frames(host, 600);
        Assert.NotNull(host.Filler.Undrawn);
        Assert.Equal(UiNames.PauseButton, host.Filler.Undrawn!.Name);

        Frames(host, 1_000_000);
        Assert.Null(host.Playback!.Mismatch);
        // Single also fails when two menus are open at once, not only when there is none.
        var menu = host.Engine.Objects.Select(o => o.GetComponent<Menu>()).Single(m => m is not null && m.gameObject.ActiveInHierarchy)!;
        Assert.StartsWith("Recorded run: +", menu.Gemscore!.Text);
        var buttons = new List<UiButton>();
        void Walk(GameObject o)
        {
            // Walks the whole tree under the menu, including objects that are not showing, so a
            // hidden button that could be pressed would be found too.
            if (o.GetComponent<UiButton>() is { } b) buttons.Add(b);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(menu.gameObject);
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.Interactable, b.gameObject.Name));
    }

    [Fact]
    public void Jumps_forward_and_back_land_on_the_frame_asked_for_and_still_match()
    {
        var replay = s_won.Value;
        var host = GameHost.ForReplay(replay, new GameLog(), headless: false);
        // The function makes a fresh host at frame 0, which a jump back needs because the game can
        // only be played forwards.
        var watch = new ReplayWatch(host, new DesktopInput(host), () => GameHost.ForReplay(replay, new GameLog(), headless: false));
        Frames(host, 100);
        long at = host.Playback!.FramesPlayed;
        watch.Seek(30);
        // Seconds turn into frames at 60 a second. From frame 100, 30 seconds on is frame 1900,
        // and 10 seconds back from there is 1300, which is 1200 past the start.
        Assert.Equal(at + 1800, watch.Host.Playback!.Value.FramesPlayed);
        watch.Seek(-10);
        Assert.NotSame(host, watch.Host);
        Assert.Equal(at + 1200, watch.Host.Playback!.Value.FramesPlayed);
        watch.Seek(-600);
        // A jump to before the beginning stops at frame 0.
        Assert.Equal(0, watch.Host.Playback!.Value.FramesPlayed);
        watch.Seek(600); // past the end: the replay comes to its end, to its figures
        Assert.True(watch.Over);
        var played = Assert.IsType<GameHost>(watch.Host).Playback!;
        Assert.Null(played.Mismatch);
        // Jumping must not skip the game's work: the figures reached at the end have to equal the
        // recorded trailer.
        Assert.Equal(replay.Trailer, played.Result);
        Assert.Equal((replay.Trailer.Outcome, replay.Trailer.Score), (watch.Host.Playback!.Value.Outcome, watch.Host.Playback.Value.Score));
    }
}
