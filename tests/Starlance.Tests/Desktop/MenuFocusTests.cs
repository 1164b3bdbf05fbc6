/*
 * Drives MenuFocus over a real engine and checks which button holds the highlight after each key,
 * and what Back closes. In the first class a fixture and a MenuFocus are shared by the
 * constructor, the helper and the test body; xUnit builds a new instance per test, so no highlight
 * carries over. The second class builds its own fixture in each test because it exercises Back
 * alone. Both load the menu scene and step two frames before sending any input.
 */
using Starlance.Data;
using Starlance.Desktop.Input;
using Starlance.Platform;
using Starlance.Tests.Ui;
using Move = Starlance.Desktop.Input.MenuFocus.Move;

namespace Starlance.Tests.Desktop;

/// <summary>The keyboard's highlight over the real main menu and its options panel.</summary>
public class MenuFocusTests
{
    private readonly MenuFixture _f = new();
    private readonly MenuFocus _focus = new();

    public MenuFocusTests()
    {
        _f.Engine.LoadScene(Scenes.Menu);
        _f.Engine.Step(MenuFixture.Frame);
        _f.Engine.Step(MenuFixture.Frame);
    }

    /// <summary>
    /// Update runs before the frame step, so a confirmed press has had one frame to act when the
    /// name is read. Returns null while nothing is highlighted.
    /// </summary>
    private string? Key(Move move, bool confirm = false)
    {
        _focus.Update(_f.Engine, move, confirm);
        _f.Engine.Step(MenuFixture.Frame);
        return _focus.Focused?.gameObject.Name;
    }

    [Fact]
    public void The_first_key_shows_the_highlight_on_play_and_the_arrows_move_it_by_place()
    {
        Assert.Null(Key(Move.None));
        Assert.Equal("Playbutton", Key(Move.Down)); // shown, not yet moved
        Assert.True(_focus.Focused!.Focused);
        Assert.Equal("Endless-button", Key(Move.Down));
        Assert.Equal("Select-player-button", Key(Move.Left));
        Assert.Equal("Levels-button", Key(Move.Right));
        Assert.Equal(MenuScreen.OptionsButton, Key(Move.Down));
        Assert.Equal("Exit-button", Key(Move.Right));
        Assert.Equal("Exit-button", Key(Move.Right)); // nothing further that way
        Assert.Equal(MenuScreen.OptionsButton, Key(Move.Left));
        // Moving on must also clear the flag on the button left behind, not just change what
        // Focused returns.
        Assert.False(_f.Find("Exit-button")!.Require<UiButton>().Focused);
    }

    [Fact]
    public void Tab_goes_round_the_shown_buttons_in_reading_order_and_shift_tab_goes_back()
    {
        Key(Move.Next);
        var seen = new List<string?>();
        // The first Next only showed the highlight on Playbutton, so seven more visit the six
        // other buttons and wrap round to it. Previous then wraps backwards to Exit-button.
        for (int i = 0; i < 7; i++) seen.Add(Key(Move.Next));
        Assert.Equal(["Endless-button", "Select-player-button", "Levels-button", "Sound-button", MenuScreen.OptionsButton, "Exit-button", "Playbutton"], seen);
        Assert.Equal("Exit-button", Key(Move.Previous));
    }

    [Fact]
    public void Enter_presses_the_highlighted_button_and_an_open_panel_keeps_the_highlight_to_itself()
    {
        Key(Move.Next);
        // Ends because Tab goes round the buttons and so reaches the options button.
        while (Key(Move.Next) != MenuScreen.OptionsButton) { }
        Key(Move.None, confirm: true);
        Assert.True(_f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        // The highlight went into the panel, and Tab stays there.
        var inPanel = new HashSet<string?>();
        // Twelve moves over nine controls go past the wrap, so a highlight that slipped out to the
        // menu behind would add a name without the prefix.
        for (int i = 0; i < 12; i++) inPanel.Add(Key(Move.Next));
        Assert.All(inPanel, n => Assert.StartsWith("Options-", n));
        Assert.Equal(9, inPanel.Count); // four volume steps, three toggles, the difficulty, close

        while (Key(Move.Next) != "Options-close-button") { }
        Key(Move.None, confirm: true);
        Assert.False(_f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        // With the panel closed the highlight is back on Playbutton without a move key, not on the
        // button that opened the panel.
        Assert.Equal("Playbutton", Key(Move.None));
    }

    [Fact]
    public void The_highlight_leaves_with_its_scene_and_the_mouse_takes_it_away()
    {
        Key(Move.Next);
        Key(Move.None, confirm: true); // play
        _f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.Play, _f.Engine.ActiveSceneName);
        // The highlight went with the menu's button, and the next key starts afresh in the new
        // scene.
        Assert.Null(Key(Move.None));
        Assert.Equal(UiNames.PauseButton, Key(Move.Next));
        _focus.Clear();
        Assert.Null(_focus.Focused);
        Assert.False(_f.Find(UiNames.PauseButton)!.Require<UiButton>().Focused);
    }

    [Fact]
    public void In_the_pause_menu_the_first_key_highlights_resume_and_enter_resumes()
    {
        _f.StartLevel(3);
        _f.Tap(UiNames.PauseButton);
        _f.Engine.Step(MenuFixture.Frame);
        // Time stands still here, yet the keys below must still work.
        Assert.Equal(0, _f.Engine.TimeScale);
        Assert.Equal(UiNames.ResumeButton, Key(Move.Down));
        Key(Move.None, confirm: true);
        Assert.True(_f.Engine.TimeScale > 0);
    }
}

public class MenuBackTests
{
    [Theory]
    [InlineData(MenuScreen.OptionsButton, MenuScreen.OptionsPanelName)]
    [InlineData("Select-player-button", "Ships-panel")]
    [InlineData("Levels-button", "Levels-panel")]
    public void Esc_closes_the_open_panel_and_does_nothing_on_the_bare_menu(string opener, string panel)
    {
        var f = new MenuFixture();
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        var focus = new MenuFocus();
        // Null means Back closed nothing; a closed panel gives a non-null result.
        Assert.Null(focus.Back(f.Engine));
        f.Tap(opener);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find(panel)!.ActiveSelf);
        Assert.NotNull(focus.Back(f.Engine));
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Find(panel)!.ActiveSelf);
        Assert.True(f.Find("Playbutton")!.ActiveInHierarchy);
    }

    [Fact]
    public void Esc_leaves_the_review_prompt_to_its_own_buttons()
    {
        var f = new MenuFixture();
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        // Shown directly, without a button press. Null from Back here means the open panel was
        // left alone, not that none was open.
        f.Find("Review-panel")!.SetActive(true);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Null(new MenuFocus().Back(f.Engine));
        Assert.True(f.Find("Review-panel")!.ActiveSelf);
    }
}
