/*
 * Drives the win, lose and pause menus, and the music's pitch, through a MenuFixture. The menu
 * cases start a level, set values on Manage, bring up a menu with Endgame, LosegameAgain or the
 * pause button, and step frames until its clone is there. They then tap its buttons and check what
 * is left behind: labels, Manage's counters, the active scene, the time scale or the settings
 * store. A scene change takes effect in a frame, so a step has to follow the tap before the new
 * scene can be checked.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.Ui;

/// <summary>The buttons of the end menus: next, again, home, with the endless best score.</summary>
public class EndMenuTests
{
    /// <summary>
    /// Level 100 is the last one, so its menu comes without a next button even though Lock is 101.
    /// </summary>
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
        // The reward is added to the 33 gems set above: 33 + 5 = 38, with the new total in
        // brackets.
        Assert.Equal("Gem: +5 (38)", f.TextOf("Win-gems"));
        // How it was played, and what the stars take.
        Assert.Equal("Played on NORMAL", f.TextOf("Win-run"));
        // The pattern leaves the damage limit open, so only the wording and the presence of a
        // number are fixed here.
        Assert.Matches(@"^3 stars: no revival, at most \d+ damage\. 2: no revival\.$", f.TextOf("Win-starline"));
        Assert.Equal(hasNext, f.Exists("Win-next-button"));
        var again = f.Find("Win-again-button")!;
        // The next button's place is read from the template, because the menu on screen has no
        // such button after the last level. There the again button must stand in that place
        // instead of at -150.
        var nextPlace = f.Content.Template(MenuTemplates.Winmenu).GetComponentInChildren<Starlance.Ui.Menu>()!.Nextlevelbutton!;
        var expectedY = hasNext ? -150f : nextPlace.LocalPosition.Y;
        Assert.Equal(expectedY, again.LocalPosition.Y, 3);
        // Home is measured from the again button, 85 below it in both rows, so the two must move
        // together.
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
        // Three frames are enough for the open menu to pick up the new score, 900 + 150 = 1050.
        f.Run(0.05f);
        Assert.Equal("Score: 1050", f.TextOf("Lose-score"));
    }

    [Fact]
    public void Next_raises_the_level_resets_the_attempts_and_reloads_the_scene_at_speed_one()
    {
        var f = new MenuFixture(m => m.Lock = 9);
        f.StartLevel(4);
        // A count other than zero is needed here, or the reset checked below would prove nothing.
        f.Manage.retry_counts = 2;
        f.Manage.Endgame();
        // The win menu appears after three seconds, so its button cannot be tapped before this.
        f.Run(3.1f);
        f.Tap("Win-next-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(5, f.Manage.Level);
        Assert.Equal(0, f.Manage.retry_counts);
        Assert.Equal(1f, f.Engine.TimeScale);
        Assert.False(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(Scenes.Play, f.Engine.ActiveSceneName);
    }

    /// <summary>
    /// A stored value of -1 means that no best score is written beforehand. With 120 stored, a
    /// score of 80 leaves it alone and 150 replaces it.
    /// </summary>
    [Theory]
    [InlineData(-1, 80, 80)]
    [InlineData(120, 80, 120)]
    [InlineData(120, 150, 150)]
    public void Leaving_an_endless_run_keeps_the_better_best_score(int stored, int score, int expected)
    {
        // Each button gets its own store and fixture, so a score saved by the first cannot make
        // the second pass.
        foreach (var button in new[] { "Lose-again-button", "Lose-home-button" })
        {
            var store = SettingsStore.InMemory();
            if (stored >= 0) store.SetInt("BestScore", stored);
            var f = new MenuFixture(store: store);
            f.StartLevel(0, infinite: true);
            f.Manage.Score = score;
            f.Manage.LosegameAgain();
            f.Engine.Step(MenuFixture.Frame);
            // Counted once the menu is up, so the one extra flush belongs to the tap. It is
            // expected even when the old best score stays.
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
        // HasKey tells a missing entry from a stored zero, which reading the number might not.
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
        // The pitch component is added by hand to the level's sound object, and the step below
        // gives it a frame before the time scale changes.
        music.AddComponent(new Starlance.Ui.Audiopitch());
        var audio = music.Require<AudioSource>();
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.TimeScale = 0;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(0f, audio.Pitch);
        // Going from 0 to 1.5 leaves the pitch at 0; it is back at 1 once the time scale is 1.
        f.Engine.TimeScale = 1.5f;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(0f, audio.Pitch);
        f.Engine.TimeScale = 1;
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(1f, audio.Pitch);
    }

    /// <summary>
    /// The wait is counted from the frame in which the menu appeared: a click at once or after 0.3
    /// seconds does nothing, one after 0.7 seconds restarts.
    /// </summary>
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
        // The click is made with the pointer, down for one frame and up in the next, where the
        // fixture's Tap would call Engine.Click on the button directly.
        input.SetPointerCanvas(again, true);
        f.Engine.Step(MenuFixture.Frame);
        input.SetPointerCanvas(again, false);
        f.Engine.Step(MenuFixture.Frame);
        // One more frame lets the restart replace the scene, which takes the menu away.
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(!restarts, f.Exists(MenuFixture.FinalMenu));
    }
}

/// <summary>The pause menu: the countdown before the game goes on, and the question before HOME or RESTART.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Resuming gives back the 1.6 that the run had before the pause, while leaving by the exit
    /// operation sets the speed to 1.
    /// </summary>
    [Theory]
    [InlineData(UiNames.ResumeButton, 1.6f)]
    [InlineData("Pause-exit", 1f)]
    public void The_game_goes_on_after_a_three_two_one_at_the_speed_it_had(string how, float expected)
    {
        var f = new MenuFixture();
        f.StartLevel(0, infinite: true);
        f.Engine.TimeScale = 1.6f;
        f.Tap(UiNames.PauseButton);
        f.Engine.Step(MenuFixture.Frame);
        var resume = f.Find(UiNames.ResumeButton)!.Require<Buttons>();
        if (how == UiNames.ResumeButton) resume.Resumegame();
        else resume.Exitpausemenu();
        f.Engine.Step(MenuFixture.Frame);
        var seen = new List<string>();
        // 170 frames are about 2.8 seconds, just short of the whole countdown, so the game must
        // stand still in each of them.
        for (int i = 0; i < 170; i++)
        {
            Assert.Equal(0f, f.Engine.TimeScale);
            var label = f.Find(Manage.ResumeLabelName)!;
            // A text is noted only when it differs from the last one, which reduces the many
            // frames of each digit to one entry.
            if (label.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != label.Require<UiText>().Text)) seen.Add(label.Require<UiText>().Text);
            f.Engine.Step(MenuFixture.Frame);
        }
        // Twelve more frames make 183 since the resume, about 3.05 seconds, which is past the end
        // of the countdown.
        f.Run(0.2f);
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Equal(expected, f.Engine.TimeScale);
        Assert.False(f.Find(Manage.ResumeLabelName)!.ActiveInHierarchy);
    }

    [Fact]
    public void Pausing_again_during_the_countdown_keeps_the_speed_to_come_back_to()
    {
        var f = new MenuFixture();
        f.StartLevel(0, infinite: true);
        f.Engine.TimeScale = 1.6f;
        f.Tap(UiNames.PauseButton);
        f.Tap(UiNames.ResumeButton);
        f.Run(1f);
        // The time scale is still 0 at this moment, so the second pause must keep the remembered
        // 1.6 and not take the current value.
        f.Tap(UiNames.PauseButton);
        // Four seconds are longer than a countdown, so the one that was interrupted would have
        // ended here if it were still running.
        f.Run(4f);
        Assert.Equal(0f, f.Engine.TimeScale);
        Assert.False(f.Find(Manage.ResumeLabelName)!.ActiveInHierarchy);
        f.Tap(UiNames.ResumeButton);
        f.Run(3.2f);
        Assert.Equal(1.6f, f.Engine.TimeScale);
    }

    [Theory]
    [InlineData("Pause-home-button", UiNames.ConfirmHomeButton, Scenes.Menu)]
    [InlineData("Pause-again-button", UiNames.ConfirmRestartButton, Scenes.Play)]
    public void Home_and_restart_ask_first_and_no_keeps_the_level(string button, string yes, string scene)
    {
        var f = new MenuFixture();
        f.StartLevel(3);
        f.Manage.Score = 700;
        f.Tap(UiNames.PauseButton);
        f.Tap(button);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find(yes)!.ActiveInHierarchy);
        // Both questions share one panel, so the yes button of the other question must be hidden.
        Assert.False(f.Find(yes == UiNames.ConfirmHomeButton ? UiNames.ConfirmRestartButton : UiNames.ConfirmHomeButton)!.ActiveInHierarchy);
        f.Tap(UiNames.ConfirmNoButton);
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Find("Pause-confirm")!.ActiveInHierarchy);
        Assert.Equal((Scenes.Play, 700), (f.Engine.ActiveSceneName, f.Manage.Score));
        // The pause menu is still open after the no, so the same button can ask again.
        f.Tap(button);
        f.Engine.Step(MenuFixture.Frame);
        f.Tap(yes);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(scene, f.Engine.ActiveSceneName);
        // For a restart the scene name is the same before and after, so the missing pause menu is
        // what shows that the level was loaded anew.
        Assert.False(f.Exists(MenuFixture.PauseMenu));
    }
}
