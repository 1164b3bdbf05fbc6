/*
 * Plays lost levels through MenuFixture frame by frame and checks which menu stands afterwards and
 * what was paid for it. Three of the tests begin with LostLevel, which loses a level through
 * Losegame; the last one instantiates the menu from its template instead, with End and the attempt
 * count set by hand. After a tap the tests step the engine once before they look, so that the tap
 * has taken effect.
 */
using Starlance.Ui;

namespace Starlance.Tests.Ui;

/// <summary>The revival menu: the countdown of the rewarded revive, the gem revive, the decline.</summary>
public class RevivalTests
{
    /// <summary>
    /// Runs 1.5 seconds and one more frame after the loss, to give the menu time to appear. The
    /// assertion makes a missing menu fail here, not later as a puzzling text or tap error.
    /// </summary>
    private static MenuFixture LostLevel(int gems = 0, bool infinite = false, int retries = 0)
    {
        var f = new MenuFixture(m => m.Gem = gems);
        f.StartLevel(3, infinite);
        f.Manage.retry_counts = retries;
        f.Manage.Losegame();
        f.Run(1.5f);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Exists(MenuFixture.RevivalMenu));
        return f;
    }

    [Fact]
    public void The_countdown_shows_four_to_zero_a_second_each_then_the_level_is_lost()
    {
        var f = LostLevel();
        var seen = new List<string> { f.TextOf("Revive-countdown") };
        // That is 297 steps, three short of five numbers at 60 frames each: 0 still shows and the
        // final menu must not exist yet. The 0.1 seconds run further down carry it over the end.
        for (int i = 0; i < 5 * 60 - 3; i++)
        {
            f.Engine.Step(MenuFixture.Frame);
            var t = f.TextOf("Revive-countdown");
            if (t != seen[^1]) seen.Add(t);
        }
        Assert.Equal(["4", "3", "2", "1", "0"], seen);
        Assert.False(f.Exists(MenuFixture.FinalMenu));
        f.Run(0.1f);
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
        Assert.True(f.Exists(MenuFixture.FinalMenu));
    }

    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    public void Ten_gems_revive_and_fewer_change_nothing(int gems, bool revived, int gemsAfter)
    {
        var f = LostLevel(gems);
        Assert.Equal("Gem: " + gems, f.TextOf("Revive-gems"));
        f.Tap("Revive-gems-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(gemsAfter, f.Manage.Gem);
        Assert.Equal(revived, !f.Manage.End);
        Assert.Equal(revived, !f.Exists(MenuFixture.RevivalMenu));
        // The default of -1 tells a stored 0 from a value that was never saved.
        if (revived) Assert.Equal(0, f.Store.GetInt("Gem", -1));
        // Gems are no advertisement attempt.
        Assert.Equal(0, f.Manage.retry_counts);
        // Outlasts the five-second countdown: without a revive the level is lost by now, and after
        // one no leftover countdown may lose it.
        f.Run(5.5f);
        Assert.Equal(!revived, f.Exists(MenuFixture.FinalMenu));
    }

    [Fact]
    public void Declining_loses_the_level_at_once()
    {
        var f = LostLevel();
        f.Tap("Revive-decline-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
    }

    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 7, true)]
    public void The_rewarded_button_is_offered_only_while_attempts_remain(bool infinite, int retries, bool offered)
    {
        var f = new MenuFixture();
        f.StartLevel(3, infinite);
        f.Manage.retry_counts = retries;
        f.Manage.End = true;
        f.Engine.Instantiate(f.Manage.LosemenuAd!, MenuFixture.Origin);
        f.Engine.Step(MenuFixture.Frame);
        var button = f.Find("Revive-ad-button")!;
        // A finite level still offers the button at one attempt and no longer at two; with
        // infinite set, even seven leave it on offer.
        Assert.Equal(offered, button.ActiveSelf);
        Assert.Equal(offered, button.GetComponent<Buttons>()!.CountingDown);
    }
}
