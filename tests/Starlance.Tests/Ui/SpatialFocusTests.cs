/*
 * Feeds key presses to a MenuFocus over the real menu scene and checks the name of the button that
 * holds the ring after each. AtMenu builds the scene, with the advertisement banner showing if
 * asked, and hands out a focus that has not ringed anything yet. Key sends one move or confirm and
 * steps the engine. Because the first key only brings the ring up, the key sequences spend one
 * press before the highlight starts to move.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Move = Starlance.Ui.MenuFocus.Move;

namespace Starlance.Tests.Ui;

/// <summary>The arrows move the highlight to the nearest usable button that way, where the ring can be seen.</summary>
public class SpatialFocusTests
{
    /// <summary>
    /// The banner needs a request and a second of running before it shows. The assertion guards the
    /// banner cases: without it they could pass with no banner on the screen.
    /// </summary>
    private static (MenuFixture F, MenuFocus Focus) AtMenu(bool banner, int unlocked = 1)
    {
        var f = new MenuFixture(m => m.Lock = unlocked, ads: true);
        f.Manage.Lock = unlocked;
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        if (banner)
        {
            f.Controller!.RequestBanner();
            f.Run(1f);
            Assert.True(f.Find("Ad-banner")!.ActiveInHierarchy);
        }
        return (f, new MenuFocus());
    }

    /// <summary>
    /// The engine steps after the update so that whatever the key set off has happened before the
    /// name is read. Null means that nothing is focused.
    /// </summary>
    private static string? Key(MenuFixture f, MenuFocus focus, Move move, bool confirm = false)
    {
        focus.Update(f.Engine, move, confirm);
        f.Engine.Step(MenuFixture.Frame);
        return focus.Focused?.gameObject.Name;
    }

    [Theory]
    // (the first key only shows the ring on PLAY)
    // down from ENDLESS is the row of SHIPS and LEVELS, not OPTIONS beyond it
    [InlineData(false, "Down Down Down", "Select-player-button")]
    [InlineData(false, "Down Down Down Right Down", MenuScreen.OptionsButton)]
    [InlineData(false, "Down Down Down Down Left", "Sound-button")]
    // up from PLAY: nothing there keeps the ring on PLAY, with the advertisement banner above or not
    [InlineData(false, "Down Up", "Playbutton")]
    [InlineData(true, "Down Up", "Playbutton")]
    [InlineData(true, "Down Up Up Down", "Endless-button")]
    public void The_arrows_go_to_the_nearest_button_that_way(bool banner, string keys, string expected)
    {
        var (f, focus) = AtMenu(banner);
        string? at = null;
        // For "Down Up Up Down" the first Down rings PLAY, the two Ups find nothing above and
        // stay, and the last Down reaches ENDLESS.
        foreach (var k in keys.Split(' ')) at = Key(f, focus, Enum.Parse<Move>(k));
        Assert.Equal(expected, at);
        Assert.True(focus.Focused!.Focused && focus.Focused.Interactable && focus.Focused.gameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Up Up Up Up Up Up")]
    [InlineData("Right Right Right Right Right Right")]
    [InlineData("Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next Next")]
    public void The_highlight_never_lands_on_the_advertisement_banner(string keys)
    {
        // With all 100 levels unlocked the levels panel has the most buttons to walk over while
        // the banner is up.
        var (f, focus) = AtMenu(banner: true, unlocked: 100);
        f.Tap("Levels-button");
        f.Run(MenuFixture.Frame);
        // The added Down is the press that brings up the ring, so the listed keys all count as
        // moves.
        foreach (var k in ("Down " + keys).Split(' '))
        {
            var at = Key(f, focus, Enum.Parse<Move>(k));
            Assert.DoesNotContain("Ad-", at!);
        }
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("None")]
    public void On_the_first_run_card_the_first_key_rings_got_it_and_enter_closes_the_card(string first)
    {
        var f = new MenuFixture(ads: true);
        // The in-memory preferences must be registered before the menu scene loads; the guide card
        // is then expected to be open.
        f.Engine.Services.Add(new Preferences(SettingsStore.InMemory()));
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        f.Controller!.RequestBanner();
        f.Run(1f);
        Assert.True(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);
        var focus = new MenuFocus();
        // For "None" the first key is the confirm itself: it may only ring the button, and the
        // second confirm is what closes the card.
        Assert.Equal("Guide-ok-button", Key(f, focus, Enum.Parse<Move>(first), confirm: first == "None"));
        Key(f, focus, Move.None, confirm: true);
        Assert.False(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);
        // Once the card is gone the ring starts afresh, so Up shows it on PLAY instead of moving.
        Assert.Equal("Playbutton", Key(f, focus, Move.Up));
    }

    [Fact]
    public void The_levels_panel_starts_on_a_playable_level_and_the_arrows_pass_locked_ones_by()
    {
        var (f, focus) = AtMenu(banner: false, unlocked: 6);
        f.Tap("Levels-button");
        f.Run(MenuFixture.Frame);
        var seen = new List<string?> { Key(f, focus, Move.Down) };
        foreach (var m in new[] { Move.Right, Move.Right, Move.Right, Move.Down, Move.Left, Move.Down, Move.Up, Move.Up, Move.Left })
            seen.Add(Key(f, focus, m));
        foreach (var name in seen)
        {
            // The walk may also pass buttons that are not levels; they carry no Levelsbutton and
            // are not checked. The limit of 6 is the unlocked count given to AtMenu.
            var level = f.Find(name!)!.GetComponent<Levelsbutton>();
            if (level is not null) Assert.True(level.Buttonnumber <= 6, $"{name} is locked");
        }
        Assert.Contains("Level6-button", seen);
        // Down from level 2: level 6 below it; down from there, no playable level below: the pager.
        focus.Clear();
        // Brings the ring up again after the clear; the loop then steps with Next until it stands
        // on level 2, wherever it started.
        Key(f, focus, Move.Down);
        while (focus.Focused!.gameObject.Name != "Level2-button") Key(f, focus, Move.Next);
        Assert.Equal("Level6-button", Key(f, focus, Move.Down));
        Assert.DoesNotContain("Level1", Key(f, focus, Move.Down)!);
    }
}
