/*
 * Drives the main menu by tapping widgets by name, then checks three places: the widgets, the
 * Manage state and the settings store. Each test builds its own MenuFixture, so nothing carries
 * over between tests. AtMenu loads the menu scene, and AtLevelPanel and AtShipPanel go on from
 * there to an open panel. Starting values go to the fixture before the scene loads. Tests that
 * expect a change of scene run one more frame after the tap before they read the result.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.Ui;

/// <summary>The main menu, its two panels, the win menu's texts and the sound toggle.</summary>
public class MenuScreenTests
{
    /// <summary>
    /// Configure and store have to go in before LoadScene, because the menu already acts on stored
    /// values while it comes up: a launch counter stored as 4 reads 5 once this method has
    /// returned.
    /// </summary>
    private static MenuFixture AtMenu(Action<Starlance.State.Manage>? configure = null, Starlance.Platform.SettingsStore? store = null)
    {
        var f = new MenuFixture(configure, store);
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        return f;
    }

    /// <summary>The menu with levels up to <paramref name="unlocked"/> open, its level panel shown.</summary>
    private static MenuFixture AtLevelPanel(int unlocked)
    {
        var f = AtMenu(m => m.Lock = unlocked);
        // Set again on the live Manage, so the tap below meets this value whatever loading the
        // scene did to the one given through configure.
        f.Manage.Lock = unlocked;
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);
        return f;
    }

    /// <summary>
    /// The started level is Lock held within 1 to 100: 0 is raised to 1, 57 passes unchanged and
    /// 150 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(57, 57)]
    [InlineData(150, 100)]
    public void Play_starts_the_highest_unlocked_level_within_one_to_a_hundred(int lockLevel, int level)
    {
        var f = AtMenu(m => m.Lock = lockLevel);
        f.Manage.Lock = lockLevel;
        f.Tap("Playbutton");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.Play, f.Engine.ActiveSceneName);
        Assert.Equal(level, f.Manage.Level);
        Assert.False(f.Manage.infinite);
    }

    /// <summary>
    /// Endless play differs from a numbered level in three ways that must change together: its own
    /// scene, level 1000, which lies above the 100 numbered levels, and the infinite flag, which
    /// the play button leaves false.
    /// </summary>
    [Fact]
    public void Endless_starts_level_one_thousand()
    {
        var f = AtMenu();
        f.Tap("Endless-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.PlayInfinite, f.Engine.ActiveSceneName);
        Assert.Equal(1000, f.Manage.Level);
        Assert.True(f.Manage.infinite);
    }

    /// <summary>
    /// Both panels must hide and restore these widgets. A new menu widget is covered only once its
    /// name is added here. The checks read ActiveSelf of hidden widgets, so Find has to return
    /// inactive objects too.
    /// </summary>
    private static readonly string[] Widgets = ["Sound-button", "Exit-button", "Select-player-button", "Levels-button", "Playbutton", "TitleStart"];

    [Theory]
    [InlineData("Select-player-button", "Ships-panel", "Ships-back-button")]
    [InlineData("Levels-button", "Levels-panel", "Levels-back-button")]
    public void A_panel_hides_the_menu_widgets_and_its_back_button_brings_them_back(string opener, string panel, string back)
    {
        var f = AtMenu();
        f.Tap(opener);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find(panel)!.ActiveSelf);
        Assert.All(Widgets, w => Assert.False(f.Find(w)!.ActiveSelf));
        // No frame runs between this tap and the checks, so the back button has to switch the
        // panel and the widgets at once.
        f.Tap(back);
        Assert.False(f.Find(panel)!.ActiveSelf);
        Assert.All(Widgets, w => Assert.True(f.Find(w)!.ActiveSelf));
    }

    /// <summary>
    /// Gems are given through Manage and the chosen ship through the store's Player key, both ahead
    /// of loading the menu.
    /// </summary>
    private static MenuFixture AtShipPanel(int gems, int player = 1)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Player", player);
        var f = AtMenu(m => m.Gem = gems, store);
        f.Tap("Select-player-button");
        f.Engine.Step(MenuFixture.Frame);
        return f;
    }

    [Fact]
    public void Buying_a_ship_with_enough_gems_unlocks_and_selects_it_for_this_run_only()
    {
        // 50 gems are exactly the price of ship 2, the smallest balance that may buy it, and 50 -
        // 50 leaves 0.
        var f = AtShipPanel(gems: 50);
        Assert.Equal(50, MenuScreen.ShipPrices[2]);
        Assert.True(f.Find("Ship1-select")!.ActiveSelf);
        // The first tap asks, with the price and what would be left; the second buys.
        f.Tap("Ship2-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(50, f.Manage.Gem);
        Assert.True(f.Exists("Ship2-lock"));
        Assert.Equal("Buy Vesper for 50 gems? 0 left. Tap again.", f.TextOf(MenuScreen.ShipMessage));
        f.Tap("Ship2-button");
        f.Engine.Step(MenuFixture.Frame);

        Assert.Equal(0, f.Manage.Gem);
        // With -1 as the default, a missing key fails the check: the 0 has to be written.
        Assert.Equal(0, f.Store.GetInt("Gem", -1));
        Assert.Equal(1, f.Manage.UnlockPlayer2);
        Assert.Equal(1, f.Store.GetInt("UnlockPlayer2"));
        // The flags of the ships not bought must be stored as 0 as well; an absent flag would read
        // -1 here.
        Assert.All(new[] { 3, 4, 5, 6 }, k => Assert.Equal(0, f.Store.GetInt("UnlockPlayer" + k, -1)));
        Assert.False(f.Exists("Ship2-lock"));
        Assert.False(f.Exists("Ship2-price"));
        Assert.True(f.Exists("Ship3-lock"));
        Assert.Equal(2, f.Manage.Player);
        Assert.True(f.Find("Ship2-select")!.ActiveSelf);
        Assert.False(f.Find("Ship1-select")!.ActiveSelf);
        Assert.Equal("Gem: 0", f.TextOf("Menu-gems"));
        // The bought ship is kept as the chosen one: the next start flies it.
        Assert.Equal(2, f.Store.GetInt("Player"));

        // Tapping it again, now unlocked, stores the choice; no gems move.
        f.Tap("Ship1-button");
        // Going by ship 1 first gives this tap something to change. Without that detour, the 2
        // stored by the purchase would already satisfy the check below.
        f.Tap("Ship2-button");
        Assert.Equal(2, f.Store.GetInt("Player"));
        Assert.Equal(0, f.Manage.Gem);
    }

    [Fact]
    public void A_second_tap_on_another_ship_asks_again_and_every_card_names_its_ship_and_trait()
    {
        var f = AtShipPanel(gems: 500);
        f.Tap("Ship2-button");
        f.Tap("Ship3-button");
        Assert.Equal("Buy Warden for 120 gems? 380 left. Tap again.", f.TextOf(MenuScreen.ShipMessage));
        // Ship 2 was asked about before, but the question for ship 3 has replaced that one, so
        // this tap asks again. If each ship kept its own open question, this tap would buy and
        // leave 450 gems.
        f.Tap("Ship2-button");
        Assert.Equal(500, f.Manage.Gem);
        // Ship numbers start at 1 and index the tables directly, so row 0 belongs to no card.
        for (int k = 1; k <= Fleet.Count; k++)
        {
            Assert.Equal(MenuScreen.ShipNames[k], f.TextOf($"Ship{k}-name"));
            Assert.Equal(PlayerTemplates.ShipTraits[k], f.TextOf($"Ship{k}-trait"));
            Assert.True(f.Find($"Ship{k}-trait")!.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// A revive costs 10 gems: with 4 the button is off and 6 are missing, while exactly 10 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(4, false, "need 6 more gems")]
    [InlineData(10, true, "")]
    public void The_revive_button_looks_disabled_and_says_what_is_missing_when_the_gems_fall_short(int gems, bool usable, string need)
    {
        var f = new MenuFixture(m => m.Gem = gems);
        f.Manage.Gem = gems;
        f.StartLevel(3);
        f.Manage.Losegame();
        f.Run(1.6f);
        Assert.Equal(usable, f.Find("Revive-gems-button")!.Require<UiButton>().Interactable);
        Assert.Equal(!usable, f.Find("Revive-need")!.ActiveInHierarchy);
        // The label is inactive when the gems suffice, so its text matters only in the other case.
        if (!usable) Assert.Equal(need, f.TextOf("Revive-need"));
    }

    // A ship added to the count needs a row in every table of ships, or its card and its template fail.
    [Fact]
    public void Every_table_of_ships_has_a_row_for_each_ship() =>
        Assert.All(new[] { MenuScreen.ShipNames.Length, MenuScreen.ShipPrices.Length, PlayerTemplates.ShipTraits.Length, PlayerTemplates.ShipSprites.Length },
            n => Assert.Equal(Fleet.Slots, n));

    [Fact]
    public void Too_few_gems_buy_nothing()
    {
        // One gem below the price of 50, the largest balance that must still be refused.
        var f = AtShipPanel(gems: 49);
        f.Tap("Ship2-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal("Vesper: need 1 more gems", f.TextOf(MenuScreen.ShipMessage));
        // The second tap shows that a refused first tap leaves no open question which this one
        // could confirm.
        f.Tap("Ship2-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(49, f.Manage.Gem);
        Assert.Equal(0, f.Manage.UnlockPlayer2);
        Assert.True(f.Exists("Ship2-lock"));
        Assert.True(f.Exists("Ship2-price"));
        Assert.Equal(1, f.Manage.Player);
        // A refused purchase writes no flag, not even a zero, which a plain read could not tell
        // from a missing key.
        Assert.False(f.Store.HasKey("UnlockPlayer2"));
    }

    [Fact]
    public void Bought_ships_open_without_lock_or_price_and_a_ship_number_out_of_range_moves_no_mark()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("UnlockPlayer4", 1);
        var f = AtMenu(store: store);
        f.Manage.UnlockPlayer4 = 1;
        // No ship has the number 9, so when the panel opens no card matches and every selection
        // mark must be off.
        f.Manage.Player = 9;
        f.Tap("Select-player-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Exists("Ship4-lock"));
        Assert.False(f.Exists("Ship4-price"));
        Assert.True(f.Exists("Ship5-lock"));
        Assert.All(Enumerable.Range(1, Fleet.Count), k => Assert.False(f.Find($"Ship{k}-select")!.ActiveSelf));
    }

    [Fact]
    public void Level_buttons_open_up_to_the_unlocked_level()
    {
        var f = AtLevelPanel(unlocked: 7);
        Assert.All(Enumerable.Range(1, 7), n => Assert.False(f.Exists($"Level{n}-lock")));
        Assert.True(f.Exists("Level8-lock"));
        // Counts over all objects in the engine, so buttons on pages not shown are included.
        Assert.Equal(100, f.Engine.Objects.Count(o => o.GetComponent<Levelsbutton>() is { Buttonnumber: > 0 }));

        f.Tap("Level8-button");
        // The frame gives a wrongly requested scene change time to happen before the scene is
        // checked.
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.Menu, f.Engine.ActiveSceneName);

        f.Tap("Level5-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.Play, f.Engine.ActiveSceneName);
        Assert.Equal(5, f.Manage.Level);
        Assert.False(f.Manage.infinite);
    }

    [Fact]
    public void The_level_panel_opens_on_the_page_of_the_newest_level_and_pages_stop_at_the_ends()
    {
        // With 100 levels spread evenly over 5 pages, level 47 falls on the third, which holds 41
        // to 60.
        var f = AtLevelPanel(unlocked: 47);
        Assert.True(f.Find("Level47-button")!.ActiveInHierarchy);
        Assert.False(f.Find("Level1-button")!.ActiveInHierarchy);
        Assert.Equal("3 / 5", f.TextOf("Levels-page-label"));
        // Two clicks lead from page 3 to page 5; the other two must change nothing.
        for (int i = 0; i < 4; i++) f.Engine.Click(f.Find("Levels-next")!.Require<UiButton>());
        Assert.Equal("5 / 5", f.TextOf("Levels-page-label"));
        Assert.False(f.Find("Levels-next")!.Require<UiButton>().Interactable);
        Assert.True(f.Find("Level100-button")!.ActiveInHierarchy);
        Assert.True(f.Exists("Level100-lock"));
    }

    [Fact]
    public void The_sound_button_always_clicks_and_toggles_the_menu_music_while_other_buttons_click_only_with_sound_on()
    {
        // Sound is 1 when the sound is off and 0 when it is on, hence the silent music and the
        // uncounted clicks that follow.
        var f = AtMenu(m => m.Sound = 1);
        var click = f.Find("Bulletaudio")!.Require<AudioSource>();
        var music = f.Find("Menuaudio")!.Require<AudioSource>();
        Assert.False(music.IsPlaying);
        f.Tap("Levels-button");
        f.Engine.Step(MenuFixture.Frame);
        f.Tap("Levels-back-button");
        Assert.Equal(0, click.PlayCount);

        // This button clicks in both directions, so the count rises on switching the sound off as
        // well as on.
        f.Tap("Sound-button");
        Assert.Equal(1, click.PlayCount);
        Assert.Equal(0, f.Manage.Sound);
        Assert.True(music.IsPlaying);
        Assert.Equal(ArtNames.UiSoundOn, f.Find("Sound-icon")!.Require<UiImage>().Sprite);

        f.Tap("Sound-button");
        Assert.Equal(2, click.PlayCount);
        Assert.Equal(1, f.Manage.Sound);
        Assert.False(music.IsPlaying);
        Assert.Equal(ArtNames.UiSoundOff, f.Find("Sound-icon")!.Require<UiImage>().Sprite);
    }

    [Fact]
    public void The_menu_shows_gems_and_total_score_and_counts_launches()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("gameOpenCounter", 4);
        var f = AtMenu(m =>
        {
            m.Gem = 42;
            m.ScoreTotal = 0;
        }, store);
        Assert.Equal("Gem: 42", f.TextOf("Menu-gems"));
        // Compared with what Manage holds after loading, not with the 0 set above.
        Assert.Equal("Score: " + f.Manage.ScoreTotal, f.TextOf("Menu-total"));
        Assert.Equal(5, store.GetInt("gameOpenCounter"));
        // The prompt has to report the same raised count that the store holds.
        Assert.Equal(5, f.Find("GameManager")!.Require<RateGamePrompt>().LaunchCount);
    }

    [Fact]
    public void Exit_asks_the_host_to_quit()
    {
        var f = AtMenu();
        f.Tap("Exit-button");
        // The button only raises a request on the engine, so the test can read it and carry on.
        Assert.True(f.Engine.Requests.QuitRequested);
    }
}
