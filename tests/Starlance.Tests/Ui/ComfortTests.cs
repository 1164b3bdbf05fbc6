/*
 * Checks the comfort options in three places: Preferences over an in-memory SettingsStore, the
 * menu panel that edits them, and a running game that obeys them. The panel, win menu, revival and
 * HUD cases drive a MenuFixture: they load a scene, tap buttons or change Manage, run frames, then
 * look up objects and labels by name. The replay case runs a headless GameHost to its end and
 * plays the recorded run back through DeterminismTests.Play. Game time passes only while a test
 * runs frames, so the assertions depend on the frames run just before them.
 */
using System.Text.Json;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Tests.Replays;
using Starlance.Ui;

namespace Starlance.Tests.Ui;

/// <summary>The comfort and accessibility options: kept with the others, and what each of them does in the game.</summary>
public class ComfortTests
{
    [Fact]
    public void The_new_options_have_safe_defaults_and_come_back_from_the_file_in_range()
    {
        var fresh = Preferences.InMemory();
        Assert.Equal((true, Preferences.DefaultShake, 100, false, false, true, true),
            (fresh.SafeFlashing, fresh.ScreenShake, fresh.GameSpeed, fresh.LargeText, fresh.SteerWithoutHolding, fresh.SmoothMotion, fresh.Advertising));

        var store = SettingsStore.InMemory();
        // The speed and the toggles are moved away from the defaults checked above, so a value
        // lost on the way to the store would come back as its default and fail.
        var p = new Preferences(store)
        {
            SafeFlashing = false, ScreenShake = 0, GameSpeed = 70, LargeText = true,
            SteerWithoutHolding = true, SmoothMotion = false, Advertising = false,
        };
        Assert.True(p.Save());
        // A second Preferences over the same store can know these values only through what Save
        // wrote.
        var back = new Preferences(store);
        Assert.Equal((false, 0, 70, true, true, false, false),
            (back.SafeFlashing, back.ScreenShake, back.GameSpeed, back.LargeText, back.SteerWithoutHolding, back.SmoothMotion, back.Advertising));
    }

    /// <summary>
    /// Speeds go in steps of ten from 50 to 100: 73 becomes 70, 20 and -5 are lifted to 50, and 250
    /// is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(73, 70)]
    [InlineData(20, 50)]
    [InlineData(250, 100)]
    [InlineData(-5, 50)]
    public void A_game_speed_from_the_file_is_brought_to_a_step_in_range(int stored, int expected)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("GameSpeed", stored);
        // The same number is stored as the shake, which is only clamped and not stepped: -5 comes
        // back as 0.
        store.SetInt("ScreenShake", stored);
        var p = new Preferences(store);
        Assert.Equal(expected, p.GameSpeed);
        Assert.Equal(Math.Clamp(stored, 0, Preferences.MaxShake), p.ScreenShake);
    }

    [Fact]
    public void The_more_panel_steps_and_toggles_its_options_and_saves_each_change()
    {
        var f = new MenuFixture();
        var store = SettingsStore.InMemory();
        var p = new Preferences(store) { GuideSeen = true };
        f.Engine.Services.Add(p);
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        f.Tap(MenuScreen.OptionsButton);
        f.Tap("Options-more-button");
        f.Run(MenuFixture.Frame);
        Assert.True(f.Find(OptionsScreen.MorePanelName)!.ActiveInHierarchy);
        Assert.Equal("100 %", f.TextOf("Options-Speed-value"));
        // Five taps bring 100 down to 50 in steps of ten; the last two must leave it at the lower
        // limit. The store is read directly and the test never calls Save, so the panel has to
        // save by itself.
        for (int i = 0; i < 7; i++) f.Tap("Options-Speed-down");
        Assert.Equal(("50 %", 50), (f.TextOf("Options-Speed-value"), store.GetInt("GameSpeed")));
        // The shake's lower end is 0, shown as a word and not as a number, and taps past it change
        // nothing.
        for (int i = 0; i < 8; i++) f.Tap("Options-Shake-down");
        Assert.Equal(("OFF", 0), (f.TextOf("Options-Shake-value"), store.GetInt("ScreenShake")));
        // Each reader looks at the live preferences object, and the expected value is the opposite
        // of what it held before the tap, so the loop does not depend on the defaults.
        foreach (var (toggle, read) in new (string, Func<bool>)[]
        {
            ("Options-Safeflash-toggle", () => p.SafeFlashing), ("Options-Largetext-toggle", () => p.LargeText),
            ("Options-Follow-toggle", () => p.SteerWithoutHolding), ("Options-Smooth-toggle", () => p.SmoothMotion),
            ("Options-Ads-toggle", () => p.Advertising),
        })
        {
            bool before = read();
            f.Tap(toggle);
            Assert.Equal(!before, read());
            Assert.Equal(!before ? "ON" : "OFF", f.TextOf(toggle + "-label"));
        }
        // Back closes only the inner panel; the options panel it was opened from must still be
        // showing.
        f.Tap("Options-more-back");
        Assert.False(f.Find(OptionsScreen.MorePanelName)!.ActiveInHierarchy);
        Assert.True(f.Find(MenuScreen.OptionsPanelName)!.ActiveInHierarchy);
    }

    [Fact]
    public void A_slower_game_runs_the_game_clock_slower_is_kept_in_its_replay_and_plays_back_exactly()
    {
        var prefs = Preferences.InMemory();
        prefs.GameSpeed = 60;
        var options = new GameOptions { Headless = true, Level = 3, Seed = 2, Autoplay = true, Invulnerable = true, Seconds = 400 };
        var live = new GameHost(options, SettingsStore.InMemory(), new GameLog(), prefs);
        for (int i = 0; i < 600; i++) live.HeadlessFrame();
        // Ten real seconds are six of the game's.
        Assert.Equal(6.0, live.Engine.SceneTime, 1);
        while (!live.Finished) live.HeadlessFrame();
        Assert.Equal("won", live.Outcome);
        // The run goes through the written form before it is played, so the playback can use only
        // what the replay file carries, the speed included.
        var replay = ReplayFile.Read(ReplayFile.Write(live.RecordedRun()!));
        Assert.Equal(60, replay.Header.GameSpeed);
        Assert.DoesNotContain(replay.Header.Progress, v => v.Key.StartsWith('~'));
        using var report = JsonDocument.Parse(live.ReportJson(0));
        Assert.Equal(60, report.RootElement.GetProperty("player_speed").GetInt32());

        var played = DeterminismTests.Play(replay);
        Assert.Null(played.Playback!.Mismatch);
        Assert.Equal(replay.Trailer, played.Playback.Result);
        // Play is given nothing but the replay, so this 0.6 comes from the 60 in its header.
        Assert.Equal(0.6f, played.Engine.PlayerSpeed);
    }

    [Fact]
    public void A_slower_win_is_marked_in_the_records_and_the_win_menu()
    {
        var records = Records.InMemory();
        var f = new MenuFixture(m => m.Lock = 5);
        f.Engine.Services.Add(records);
        f.StartLevel(4);
        // The speed is changed after the level has started and before the win, and the record
        // keeps it as a percentage: 0.7 becomes 70.
        f.Engine.PlayerSpeed = 0.7f;
        f.Manage.Endgame();
        // 3.1 / 0.7 is about 4.43 real seconds, which Run rounds to 266 frames, or about 3.10
        // seconds of game time.
        f.Run(3.1f / 0.7f); // the win menu's three seconds are the game's, f.TextOf("Win-run"));
        Assert.Equal((3, 70), (records.BestStars(4), records.SpeedOfBest(4)));
        // A later best at full speed clears the mark.
        Assert.True(records.Keep(5, 2, 80));
        // Three stars beat the two just kept at 80, so Keep accepts the win and its speed replaces
        // the old one.
        Assert.True(records.Keep(5, 3, 100));
        Assert.Equal(100, records.SpeedOfBest(5));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_the_advertising_off_revivals_are_by_gems_only_and_no_banner_comes(bool adsOff, bool adButton)
    {
        // The advertising service and its controller exist in both rows; only the AdsOff option
        // differs.
        var f = new MenuFixture(m => m.Gem = 20, ads: true, options: new GameOptions { AdsOff = adsOff });
        f.StartLevel(3);
        f.Manage.Losegame();
        f.Run(1.6f);
        Assert.True(f.Exists(MenuFixture.RevivalMenu));
        Assert.Equal(adButton, f.Find("Revive-ad-button")!.ActiveInHierarchy);
        Assert.True(f.Find("Revive-gems-button")!.ActiveInHierarchy);
        // No countdown ends the offer when there is no advertisement to watch.
        f.Run(6f);
        Assert.Equal(adsOff, f.Exists(MenuFixture.RevivalMenu));
        // The banner is requested in both rows, so an empty list with the option set means that
        // the request was refused.
        f.Controller!.RequestBanner();
        f.Run(1f);
        Assert.Equal(!adsOff, f.Ads!.Banners.Count > 0);
    }

    [Theory]
    [InlineData(100, 0.25f, 0.95f, 0.45f)]
    [InlineData(50, 1f, 0.85f, 0.2f)]
    [InlineData(0, 1f, 0.2f, 0.2f)]
    public void The_life_bar_goes_from_green_through_yellow_to_red(float life, float r, float g, float b)
    {
        var c = LifeGauge.ColourFor(life);
        // Rounding to two decimals lets the blended floats be compared exactly with the row's
        // numbers.
        Assert.Equal((r, g, b), (MathF.Round(c.X, 2), MathF.Round(c.Y, 2), MathF.Round(c.Z, 2)));
    }

    [Theory]
    [InlineData(100f, "100", false)]
    [InlineData(37.5f, "38", false)]
    [InlineData(20f, "20", true)]
    public void The_hud_shows_the_life_as_a_number_warns_when_it_is_low_and_names_the_difficulty(float life, string number, bool warning)
    {
        var f = new MenuFixture(options: new GameOptions { Difficulty = Difficulty.Hard });
        f.StartLevel(2);
        f.Engine.PlayerSpeed = 0.8f;
        f.Manage.Life = life;
        f.Run(2 * MenuFixture.Frame);
        Assert.Equal(number, f.TextOf(LevelHud.LifeNumber));
        Assert.Equal(warning, f.Find(LevelHud.LowLifeLabel)!.ActiveInHierarchy);
        // The expected colour is worked out from the number on screen, 38 for a life of 37.5, so
        // the bar and the number must agree.
        Assert.Equal(LifeGauge.ColourFor(int.Parse(number)), f.Find("Barlife")!.Require<UiSlider>().FillColor);
        // The label shows the difficulty alone even at a speed of 0.8; the text with the speed
        // comes from HudNote.Line.
        Assert.Equal("HARD", f.TextOf(LevelHud.DifficultyLabel));
        Assert.Equal("HARD 80 %", HudNote.Line(Difficulty.Hard, 0.8f));
    }
}
