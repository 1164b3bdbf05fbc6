/*
 * Plays levels to their end through a MenuFixture and checks the menus, the saved values and the
 * game speed. Endgame starts a win whose menu and saving come about 3 seconds later, and Losegame
 * starts a loss whose menu comes after about 1.5 seconds. ReviveReward and LosegameAgain then lead
 * out of the loss. Since the results are delayed, the tests step the engine to just before and
 * just after those moments, and also try events that arrive in between.
 */
using Starlance.Platform;
using Starlance.State;
using Starlance.Tests.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.State;

/// <summary>How a level ends: the win and what it saves, the loss and its revival offers, the pause.</summary>
public class OutcomeTests
{
    /// <summary>
    /// Writes the first-run mark so that startup keeps the given total; without it the total would
    /// be seeded anew and the sums below would not hold.
    /// </summary>
    private static SettingsStore SeededStore(int lockLevel, int gems, int total, params (string Key, int Value)[] more)
    {
        var store = SettingsStore.InMemory();
        store.SetString("FirstScore", "done");
        store.SetInt("Lock_debug", lockLevel);
        store.SetInt("Gem", gems);
        store.SetInt("TotalScore", total);
        foreach (var (k, v) in more) store.SetInt(k, v);
        return store;
    }

    /// <summary>
    /// All rows start with 40 gems and a total of 5000, and -1 means no best is stored. The total
    /// grows only by what the best score gains: 5000 + 1200 for a first clear, nothing for 1400
    /// against 1500, and 1800 - 1500 = 300 for a better replay.
    /// </summary>
    [Theory]
    // first clear of the newest level: +25 gems, the next level unlocks, the best is new
    [InlineData(7, 7, 1200, -1, 8, 65, 25, 1200, 6200)]
    // replay below the stored best: +5 gems, nothing else moves
    [InlineData(8, 3, 1400, 1500, 8, 45, 5, 1500, 5000)]
    // replay above the stored best: the total rises by the difference only
    [InlineData(8, 3, 1800, 1500, 8, 45, 5, 1800, 5300)]
    public void A_won_level_saves_unlock_gems_best_and_total(int lockBefore, int level, int score, int storedBest,
        int lockAfter, int gemsAfter, int gemTemp, int bestAfter, int totalAfter)
    {
        var store = storedBest < 0 ? SeededStore(lockBefore, 40, 5000) : SeededStore(lockBefore, 40, 5000, ("Level" + level, storedBest));
        var f = new MenuFixture(store: store);
        f.StartLevel(level);
        f.Manage.Score = score;
        int flushes = store.FlushCount;

        f.Manage.Endgame();
        // Together with the next run this brackets the delay: no menu at 2.9 seconds, the menu at
        // 3.1.
        f.Run(2.9f);
        Assert.False(f.Exists(MenuFixture.WinMenu));
        f.Run(0.2f);

        Assert.True(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(lockAfter, f.Manage.Lock);
        Assert.Equal(gemsAfter, f.Manage.Gem);
        Assert.Equal(gemTemp, f.Manage.Gem_temp);
        Assert.Equal(totalAfter, f.Manage.ScoreTotal);
        Assert.Equal(lockAfter, store.GetInt("Lock_debug"));
        Assert.Equal(gemsAfter, store.GetInt("Gem"));
        Assert.Equal(bestAfter, store.GetInt("Level" + level));
        Assert.Equal(totalAfter, store.GetInt("TotalScore"));
        // The whole win is written out with a single flush, not one for each value.
        Assert.Equal(flushes + 1, store.FlushCount);
    }

    /// <summary>
    /// In the first row 25 gems are added to a balance only 7 below the limit. In the last, 2400
    /// minus the smallest int is 2147486048, already past the limit before the old total is added,
    /// so the sum has to be worked out in a wider type or checked at each step.
    /// </summary>
    [Theory]
    // gems near the top: a first clear stops them there
    [InlineData(int.MaxValue - 7, 5000, -1, 2400, int.MaxValue, 7400, "Gem stays at 2147483647")]
    // a total near the top
    [InlineData(40, int.MaxValue - 100, -1, 2400, 65, int.MaxValue, "TotalScore stays at 2147483647")]
    // a best stored far below zero: the difference alone is beyond a saved number
    [InlineData(40, 5000, int.MinValue, 2400, 45, int.MaxValue, "TotalScore stays at 2147483647")]
    public void Gems_and_the_total_stop_at_the_largest_saved_number_instead_of_wrapping(int gems, int total, int storedBest,
        int score, int gemsAfter, int totalAfter, string logged)
    {
        // With no stored best, level 3 is the newest level and pays 25 gems. With one, level 5 is
        // open, so level 3 is a replay and pays 5.
        var store = storedBest == -1 ? SeededStore(3, gems, total) : SeededStore(5, gems, total, ("Level3", storedBest));
        var f = new MenuFixture(store: store);
        f.StartLevel(3);
        f.Manage.Score = score;
        f.Manage.SaveLock();
        Assert.Equal((gemsAfter, totalAfter), (f.Manage.Gem, f.Manage.ScoreTotal));
        Assert.Equal((gemsAfter, totalAfter), (store.GetInt("Gem"), store.GetInt("TotalScore")));
        Assert.Single(f.Engine.Log.Recent, l => l.StartsWith(logged));
        // A better score in the same run: still at the top, and the log says it once.
        f.Manage.Score = score + 1;
        f.Manage.SaveLock();
        Assert.True(f.Manage.Gem > 0 && f.Manage.ScoreTotal > 0);
        Assert.Single(f.Engine.Log.Recent, l => l.StartsWith(logged));
    }

    /// <summary>
    /// An endless run keeps its own best under "BestScore", and only a higher score replaces it: 80
    /// leaves 120, 150 replaces it. It must not touch the total score or create a level key.
    /// </summary>
    [Theory]
    [InlineData(-1, 700, 700)]
    [InlineData(120, 80, 120)]
    [InlineData(120, 150, 150)]
    public void The_endless_result_keeps_the_better_best_score_and_leaves_level_bests_alone(int stored, int score, int expected)
    {
        var store = stored < 0 ? SeededStore(4, 0, 900) : SeededStore(4, 0, 900, ("BestScore", stored));
        var f = new MenuFixture(store: store);
        f.StartLevel(0, infinite: true);
        f.Manage.Score = score;
        f.Manage.SaveLock();
        Assert.Equal(expected, store.GetInt("BestScore"));
        Assert.False(store.HasKey("Level1000"));
        Assert.Equal(900, store.GetInt("TotalScore"));
        // No write may be left waiting, so the result survives if the game is closed right after.
        Assert.False(store.FlushPending);
    }

    [Fact]
    public void A_ship_lost_in_the_last_three_seconds_does_not_undo_the_win()
    {
        var f = new MenuFixture(m => m.Lock = 4);
        f.StartLevel(4);
        f.Manage.Endgame();
        f.Run(1f);
        // The ship is lost 1 second into the win delay. The win still has to arrive at 3 seconds,
        // and the 6 further seconds below are ample for a loss menu to show up if the loss had
        // been started.
        f.Manage.Losegame();
        f.Run(2.2f);
        Assert.True(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(5, f.Manage.Lock);
        f.Run(6f);
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
        Assert.False(f.Exists(MenuFixture.FinalMenu));
        Assert.Equal(1, f.Count(MenuFixture.WinMenu));
    }

    [Fact]
    public void A_level_left_during_the_fly_off_shows_no_win_in_the_next_one()
    {
        var f = new MenuFixture(m => m.Lock = 4);
        f.StartLevel(4);
        f.Manage.Endgame();
        // The level is restarted through the pause menu while the win is still pending. The 5
        // seconds run afterwards pass the moment the old win would have come, so a delayed win
        // that outlived its level would show its menu and unlock level 5.
        f.Run(1f);
        f.Tap("Pause-button");
        f.Tap("Pause-again-button");
        f.Engine.Step(MenuFixture.Frame);
        f.Tap(UiNames.ConfirmRestartButton);
        f.Engine.Step(MenuFixture.Frame);
        f.Run(5f);
        Assert.False(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(4, f.Manage.Lock);
    }

    [Fact]
    public void A_level_lost_for_good_cannot_be_won_by_a_last_enemy_falling_afterwards()
    {
        var f = new MenuFixture(m => m.Lock = 4);
        f.StartLevel(4);
        // Two revivals used up means the next loss is final, which leads straight to the final
        // menu.
        f.Manage.retry_counts = 2;
        f.Manage.Losegame();
        f.Run(1.6f);
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        f.Manage.Endgame();
        f.Run(4f);
        Assert.False(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(4, f.Manage.Lock);
    }

    /// <summary>
    /// A normal level offers a revival for the first two losses and the final menu for the third.
    /// The endless mode still offers one after 5, so the limit does not apply there.
    /// </summary>
    [Theory]
    [InlineData(false, 0, MenuFixture.RevivalMenu)]
    [InlineData(false, 1, MenuFixture.RevivalMenu)]
    [InlineData(false, 2, MenuFixture.FinalMenu)]
    [InlineData(true, 5, MenuFixture.RevivalMenu)]
    public void A_loss_offers_a_revival_by_the_attempts_used(bool infinite, int retries, string menu)
    {
        var f = new MenuFixture();
        f.StartLevel(3, infinite);
        f.Manage.retry_counts = retries;
        f.Manage.Losegame();
        Assert.True(f.Manage.End);
        // The menu is absent at 1.45 seconds and present at 1.55. The count at the end makes sure
        // that the other loss menu did not open as well.
        f.Run(1.45f);
        Assert.False(f.Exists(menu));
        f.Run(0.1f);
        Assert.True(f.Exists(menu));
        Assert.Equal(1, f.Count(MenuFixture.RevivalMenu) + f.Count(MenuFixture.FinalMenu));
    }

    [Fact]
    public void A_sped_up_loss_runs_at_speed_one_and_a_revival_gives_the_speed_back()
    {
        var f = new MenuFixture();
        f.StartLevel(0, infinite: true);
        f.Engine.TimeScale = 1.6f;
        f.Manage.Losegame();
        // The loss sets the speed to 1 at once, so the delay before the menu does not run faster
        // in a sped-up game. The old speed has to be remembered for a revival.
        Assert.Equal(1f, f.Engine.TimeScale);
        f.Run(1.6f);
        f.Manage.ReviveReward();
        Assert.Equal(1.6f, f.Engine.TimeScale);
        Assert.False(f.Manage.End);
        // The menu is looked for one frame after the revival, not in the same call.
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
    }

    [Fact]
    public void Losing_again_replaces_the_revival_menu_and_forgets_the_sped_up_speed()
    {
        var f = new MenuFixture();
        f.StartLevel(0, infinite: true);
        f.Engine.TimeScale = 1.6f;
        f.Manage.Score = 9100;
        f.Manage.Gem = 4;
        f.Manage.Losegame();
        f.Run(1.6f);
        int flushes = f.Store.FlushCount;
        f.Manage.LosegameAgain();
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        Assert.Equal(1f, f.Engine.TimeScale);
        // The remembered speed is reset too, so 1.6 cannot carry over into a later run.
        Assert.Equal(1f, f.Manage.time_scale_preview);
        // The endless run pays Score / 3000 when it ends, and its best score is saved at once, so a
        // game closed on GAME OVER keeps it.
        Assert.Equal(7, f.Manage.Gem);
        Assert.Equal(3, f.Manage.Gem_temp);
        Assert.Equal(7, f.Store.GetInt("Gem"));
        // Gems and best score go out in one flush.
        Assert.Equal(flushes + 1, f.Store.FlushCount);
        Assert.Equal(9100, f.Store.GetInt("BestScore"));
        Assert.True(f.Manage.NewBest);
        Assert.Equal("Gem: +3 (7)", f.TextOf("Lose-gems"));
    }

    /// <summary>
    /// LosegameAgain is called here with no loss before it, so it has to cope with there being no
    /// revival menu to remove.
    /// </summary>
    [Fact]
    public void Losing_again_without_a_revival_menu_still_shows_the_final_menu()
    {
        var f = new MenuFixture();
        f.StartLevel(2);
        f.Manage.LosegameAgain();
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Exists(MenuFixture.FinalMenu));
    }

    [Fact]
    public void Pause_and_resume_keep_a_sped_up_game_speed_and_do_nothing_once_the_level_has_ended()
    {
        var f = new MenuFixture();
        f.StartLevel(0, infinite: true);
        f.Engine.TimeScale = 1.3f;
        f.Tap("Pause-button");
        // Pausing works by setting the time scale to 0, so the speed of 1.3 must be kept elsewhere
        // until the game resumes.
        Assert.Equal(0f, f.Engine.TimeScale);
        Assert.False(f.Find("Pause-button")!.ActiveSelf);
        Assert.True(f.Exists(MenuFixture.PauseMenu));
        f.Run(2f);
        f.Tap("Resume-button");
        // The game goes on after its resume countdown.
        f.Run(Manage.ResumeCountdownSeconds + 0.1f);
        Assert.Equal(1.3f, f.Engine.TimeScale);
        Assert.True(f.Find("Pause-button")!.ActiveSelf);
        Assert.False(f.Exists(MenuFixture.PauseMenu));

        // After the loss the button must neither open the menu nor change the speed, which the
        // loss has already put at 1.
        f.Manage.Losegame();
        f.Tap("Pause-button");
        Assert.False(f.Exists(MenuFixture.PauseMenu));
        Assert.Equal(1f, f.Engine.TimeScale);
    }

    [Fact]
    public void The_pause_button_does_nothing_behind_the_win_menu()
    {
        var f = new MenuFixture();
        f.StartLevel(2);
        f.Manage.Endgame();
        // Just past the 3 second delay, so the win menu is up when the button is tapped.
        f.Run(3.1f);
        f.Tap("Pause-button");
        Assert.False(f.Exists(MenuFixture.PauseMenu));
        Assert.Equal(1f, f.Engine.TimeScale);
    }
}
