using Starlance.Data;
using Starlance.Run;
using Starlance.Tests.Ui;

namespace Starlance.Tests.Replays;

/// <summary>The level select's "watch" button: there on the levels with a kept replay, and it asks the window to play it.</summary>
public class WatchButtonTests
{
    [Fact]
    public void Levels_with_a_kept_replay_show_watch_and_its_tap_asks_for_that_replay()
    {
        var f = new MenuFixture(m => m.Lock = 12);
        f.Engine.Services.Add(new ReplayShelf(level => level is 3 or 10));
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);

        Assert.True(f.Find("Level3-watch")!.ActiveInHierarchy);
        Assert.True(f.Find("Level10-watch")!.ActiveInHierarchy);
        Assert.False(f.Find("Level4-watch")!.ActiveSelf);
        Assert.Null(f.Engine.Requests.WatchRequested);

        f.Tap("Level10-watch");
        Assert.Equal(10, f.Engine.Requests.TakeWatch());
        Assert.Null(f.Engine.Requests.TakeWatch());
        Assert.Equal("Menu", f.Engine.ActiveSceneName); // the level itself is not started
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal("Menu", f.Engine.ActiveSceneName);
    }

    [Fact]
    public void Without_kept_replays_no_watch_button_shows()
    {
        var f = new MenuFixture(m => m.Lock = 5);
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(0.1f);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.DoesNotContain(f.Engine.Objects, o => o.Name.EndsWith("-watch", StringComparison.Ordinal) && o.ActiveInHierarchy);
    }
}
