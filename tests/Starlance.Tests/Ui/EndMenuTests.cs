using Starlance.Data;
using Starlance.Platform;

namespace Starlance.Tests.Ui;

/// <summary>The buttons of the end menus: next, again, home, with the endless best score.</summary>
public class EndMenuTests
{
    [Theory]
    [InlineData(12, "Level 12 complete", true)]
    [InlineData(100, "Level 100 complete", false)]
    public void The_win_menu_names_level_score_and_gems_and_the_last_level_offers_no_next(int level, string title, bool hasNext)
    {
        // Both levels are replays: the gems of a replay are 5.
        var f = new MenuFixture(m => m.Lock = 101);
        f.StartLevel(level);
        f.Manage.Gem = 33;
        f.Manage.Score = 4711;
        f.Manage.Endgame();
        f.Run(3.1f);
        Assert.Equal(title, f.TextOf("Win-title"));
        Assert.Equal("Score: 4711", f.TextOf("Win-score"));
        Assert.Equal("Gem: +5 (38)", f.TextOf("Win-gems"));
        Assert.Equal(hasNext, f.Exists("Win-next-button"));
        var again = f.Find("Win-again-button")!;
        var nextPlace = f.Content.Template(MenuTemplates.Winmenu).GetComponentInChildren<Starlance.Ui.Menu>()!.Nextlevelbutton!;
        var expectedY = hasNext ? -140f : nextPlace.LocalPosition.Y;
        Assert.Equal(expectedY, again.LocalPosition.Y, 3);
        Assert.Equal(again.Position.Y - 85, f.Find("Win-home-button")!.Position.Y, 3);
    }

    [Fact]
    public void The_final_lose_menu_keeps_its_score_line_up_with_kills_made_after_it_appeared()
    {
        var f = new MenuFixture(m => m.Lock = 9);
        f.StartLevel(4);
        f.Manage.Score = 900;
        f.Manage.LosegameAgain();
        f.Run(0.1f);
        Assert.Equal("Score: 900", f.TextOf("Lose-score"));
        f.Manage.Score += 150; // the ship's laser was still burning
        f.Run(0.05f);
        Assert.Equal("Score: 1050", f.TextOf("Lose-score"));
    }

    [Fact]
    public void Next_raises_the_level_resets_the_attempts_and_reloads_the_scene_at_speed_one()
    {
        var f = new MenuFixture(m => m.Lock = 9);
        f.StartLevel(4);
        f.Manage.retry_counts = 2;
        f.Manage.Endgame();
        f.Run(3.1f);
        f.Tap("Win-next-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(5, f.Manage.Level);
        Assert.Equal(0, f.Manage.retry_counts);
        Assert.Equal(1f, f.Engine.TimeScale);
        Assert.False(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(Scenes.Play, f.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData(-1, 80, 80)]
    [InlineData(120, 80, 120)]
    [InlineData(120, 150, 150)]
    public void Leaving_an_endless_run_keeps_the_better_best_score(int stored, int score, int expected)
    {
        foreach (var button in new[] { "Lose-again-button", "Lose-home-button" })
        {
            var store = SettingsStore.InMemory();
            if (stored >= 0) store.SetInt("BestScore", stored);
            var f = new MenuFixture(store: store);
            f.StartLevel(0, infinite: true);
            f.Manage.Score = score;
            f.Manage.LosegameAgain();
            f.Engine.Step(MenuFixture.Frame);
            int flushes = store.FlushCount;
            f.Tap(button);
            Assert.Equal(expected, store.GetInt("BestScore"));
            Assert.Equal(flushes + 1, store.FlushCount);
        }
    }

    [Fact]
    public void A_numbered_level_left_home_writes_no_best_score()
    {
        var f = new MenuFixture();
        f.StartLevel(2);
        f.Manage.Score = 500;
        f.Manage.retry_counts = 1;
        f.Manage.LosegameAgain();
        f.Engine.Step(MenuFixture.Frame);
        f.Tap("Lose-home-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Store.HasKey("BestScore"));
        Assert.Equal(0, f.Manage.retry_counts);
        Assert.Equal(Scenes.Menu, f.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_music_holds_still_while_paused()
    {
        var f = new MenuFixture();
        f.StartLevel(2);
        var music = f.Find("Levelaudio")!;
        music.AddComponent(new Starlance.Ui.Audiopitch());
        var audio = music.Require<AudioSource>();
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.TimeScale = 0;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(0f, audio.Pitch);
        f.Engine.TimeScale = 1.5f;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(0f, audio.Pitch);
        f.Engine.TimeScale = 1;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(1f, audio.Pitch);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.7f, true)]
    public void Game_over_s_try_again_ignores_a_click_in_its_first_moment(float after, bool restarts)
    {
        var f = new MenuFixture();
        f.StartLevel(2);
        f.Manage.retry_counts = 2;
        f.Manage.LosegameAgain();
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        if (after > 0) f.Run(after);
        var again = f.Find("Lose-again-button")!.Require<UiButton>().CanvasPosition;
        var input = f.Engine.Input;
        input.SetPointerCanvas(again, true);
        f.Engine.Step(MenuFixture.Frame);
        input.SetPointerCanvas(again, false);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(!restarts, f.Exists(MenuFixture.FinalMenu));
    }
}
