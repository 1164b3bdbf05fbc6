/*
 * Checks how the menus and the ship are worked from the keyboard, at two depths. MenuFocusTests
 * and MenuBackTests call a MenuFocus directly on a MenuFixture's engine, so moves, confirms and
 * Back are tested without any key state. KeyControlsTests sets keys, steering and pointer on a
 * GameHost's input and reads the result from host.Keys, the ship and the time scale, which covers
 * the way from input to effect. In both, a change counts only once a frame has run, so the helpers
 * pair each input with a frame.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;
using Move = Starlance.Ui.MenuFocus.Move;

namespace Starlance.Tests.Ui;

/// <summary>The keyboard's highlight over the real main menu and its options panel.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the scene and the highlight start
    /// afresh every time.
    /// </summary>
    private readonly MenuFixture _f = new();
    private readonly MenuFocus _focus = new();

    public MenuFocusTests()
    {
        _f.Engine.LoadScene(Scenes.Menu);
        _f.Engine.Step(MenuFixture.Frame);
        _f.Engine.Step(MenuFixture.Frame);
    }

    /// <summary>
    /// Gives one move or confirm, then runs a frame so that its effect is in place before the
    /// highlighted button's name is read. Null means that nothing is highlighted.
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
        // The highlight is kept twice, as the focus's current button and as a flag on the button
        // itself, and the two must agree.
        Assert.True(_focus.Focused!.Focused);
        Assert.Equal("Endless-button", Key(Move.Down));
        Assert.Equal("Select-player-button", Key(Move.Left));
        Assert.Equal("Levels-button", Key(Move.Right));
        Assert.Equal(MenuScreen.OptionsButton, Key(Move.Down));
        Assert.Equal("Exit-button", Key(Move.Right));
        Assert.Equal("Exit-button", Key(Move.Right)); // nothing further that way
        Assert.Equal(MenuScreen.OptionsButton, Key(Move.Left));
        // Moving on must also clear the flag of the button that was left, or two buttons would
        // look highlighted.
        Assert.False(_f.Find("Exit-button")!.Require<UiButton>().Focused);
    }

    [Fact]
    public void Tab_goes_round_the_shown_buttons_in_reading_order_and_shift_tab_goes_back()
    {
        // The first press only shows the highlight on Play. The seven that follow visit the six
        // other buttons and come round to Play again.
        Key(Move.Next);
        var seen = new List<string?>();
        for (int i = 0; i < 7; i++) seen.Add(Key(Move.Next));
        Assert.Equal(["Endless-button", "Select-player-button", "Levels-button", "Sound-button", MenuScreen.OptionsButton, "Exit-button", "Playbutton"], seen);
        // Going back from Play, the first in the order, wraps to the last button.
        Assert.Equal("Exit-button", Key(Move.Previous));
    }

    [Fact]
    public void Enter_presses_the_highlighted_button_and_an_open_panel_keeps_the_highlight_to_itself()
    {
        Key(Move.Next);
        // Tabs on until the options button is reached; since Tab goes round, it does not matter
        // where the highlight starts.
        while (Key(Move.Next) != MenuScreen.OptionsButton) { }
        Key(Move.None, confirm: true);
        Assert.True(_f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        // The highlight went into the panel, and Tab stays there.
        var inPanel = new HashSet<string?>();
        // Sixteen presses are more than the panel's 13 buttons, so the highlight goes all the way
        // round, and the set drops the repeats.
        for (int i = 0; i < 16; i++) inPanel.Add(Key(Move.Next));
        Assert.All(inPanel, n => Assert.StartsWith("Options-", n));
        Assert.Equal(13, inPanel.Count); // four volume steps, four toggles, the difficulty, keys, more, the guide, close

        while (Key(Move.Next) != "Options-close-button") { }
        Key(Move.None, confirm: true);
        Assert.False(_f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        // Closing the panel brings the highlight back to Play without another direction key.
        Assert.Equal("Playbutton", Key(Move.None));
    }

    [Fact]
    public void The_highlight_leaves_with_its_scene_and_the_mouse_takes_it_away()
    {
        Key(Move.Next);
        Key(Move.None, confirm: true); // play
        // Confirming Play asks for the level scene; this extra frame lets its objects appear.
        _f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(Scenes.Play, _f.Engine.ActiveSceneName);
        // The highlighted button went away with the menu scene, so the focus must have let go of
        // it.
        Assert.Null(Key(Move.None));
        // In a level the highlight never rests on the pause button: Enter and Space do not pause.
        Assert.Null(Key(Move.Next));
        Assert.Null(Key(Move.None, confirm: true));
        Assert.Equal(1f, _f.Engine.TimeScale);
        Assert.False(_f.Find(UiNames.PauseButton)!.Require<UiButton>().Focused);
        _f.Tap(UiNames.PauseButton);
        _f.Engine.Step(MenuFixture.Frame);
        // The pause menu opens without a highlight, and the first key puts it on resume.
        Assert.Equal(UiNames.ResumeButton, Key(Move.Next));
        // Clear is called directly here, with no pointer input; it has to reset the button's flag
        // as well as forget the button.
        _focus.Clear();
        Assert.Null(_focus.Focused);
        Assert.False(_f.Find(UiNames.ResumeButton)!.Require<UiButton>().Focused);
    }

    [Fact]
    public void In_the_pause_menu_the_first_key_highlights_resume_and_enter_resumes()
    {
        _f.StartLevel(3);
        _f.Tap(UiNames.PauseButton);
        _f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(0, _f.Engine.TimeScale);
        Assert.Equal(UiNames.ResumeButton, Key(Move.Down));
        Key(Move.None, confirm: true);
        Assert.False(_f.Exists(MenuFixture.PauseMenu));
        // The menu is already gone, but the time scale stays at 0 until the countdown is over; the
        // extra 0.1 seconds carry the run past its end.
        _f.Run(Manage.ResumeCountdownSeconds + 0.1f);
        Assert.True(_f.Engine.TimeScale > 0);
    }
}

/// <summary>
/// Back does the work of Esc: it returns something when it closed a panel, and null when it left
/// everything as it was.
/// </summary>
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
        // On the bare menu there is nothing to close, so the result must be null before any panel
        // is opened.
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
        // The prompt is switched on by hand, so the test needs none of the conditions that would
        // bring it up in play.
        f.Find("Review-panel")!.SetActive(true);
        f.Engine.Step(MenuFixture.Frame);
        // Null here means that Back found no panel it may close, although one is open.
        Assert.Null(new MenuFocus().Back(f.Engine));
        Assert.True(f.Find("Review-panel")!.ActiveSelf);
    }
}

/// <summary>The same menus and ship driven through the game's own input model, as the window feeds it.</summary>
public class KeyControlsTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Makes a headless game with its own settings and log. Without a level it goes to the main
    /// menu; component errors are thrown so that they fail the test.
    /// </summary>
    private static GameHost Host(int? level = null)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = level }, SettingsStore.InMemory(), new GameLog());
        host.Engine.ThrowComponentErrors = true;
        return host;
    }

    private static void Run(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Frame(Frame);
    }

    // A tap: down for one frame, up the next, as the window's latch delivers it.
    private static void Tap(GameHost host, Key key, bool shift = false)
    {
        var input = host.Engine.Input;
        // Shift is set before the key so that both are down in the same frame, and it is released
        // with the key so that the next tap starts without it.
        input.SetKey(Key.Shift, shift);
        input.SetKey(key, true);
        host.Frame(Frame);
        input.SetKey(key, false);
        input.SetKey(Key.Shift, false);
        host.Frame(Frame);
    }

    private static string? Highlighted(GameHost host) => host.Keys.Focus.Focused?.gameObject.Name;

    [Fact]
    public void Tab_enter_and_esc_open_and_close_a_panel_of_the_real_main_menu()
    {
        var host = Host();
        // 240 frames are four seconds, enough for the start-up to reach the main menu, as the next
        // line confirms.
        Run(host, 240);
        Assert.Equal(Scenes.Menu, host.Engine.ActiveSceneName);
        Tap(host, Key.Tab);
        Assert.Equal("Playbutton", Highlighted(host));
        // Shift and Tab must leave Play and a plain Tab must return to it, which shows that the
        // modifier reaches the focus.
        Tap(host, Key.Tab, shift: true);
        Assert.NotEqual("Playbutton", Highlighted(host));
        Tap(host, Key.Tab);
        Assert.Equal("Playbutton", Highlighted(host));
        // The way from Play is Endless, ship selection, levels, then options, the same moves as in
        // the test of the arrows above.
        foreach (var key in new[] { Key.Down, Key.Left, Key.Right, Key.Down }) Tap(host, key);
        Assert.Equal(MenuScreen.OptionsButton, Highlighted(host));
        Tap(host, Key.Enter);
        var panel = host.Engine.Find(MenuScreen.OptionsPanelName)!;
        Assert.True(panel.ActiveSelf);
        Tap(host, Key.Escape);
        Assert.False(panel.ActiveSelf);
        // Esc closes the panel and no more: the game stays in the main menu.
        Assert.Equal(Scenes.Menu, host.Engine.ActiveSceneName);
    }

    [Fact]
    public void A_held_direction_drags_the_ship_and_tab_finds_nothing_to_press_in_the_level()
    {
        var host = Host(level: 1);
        // Five seconds let the level bring in its ship, so that the starting position taken below
        // is a settled one.
        Run(host, 300);
        var ship = host.Engine.Find(Startgame.ShipName)!;
        float x0 = ship.Position.X;
        // The steering stays set until it is changed, so one call lasts for all 20 frames, and a
        // zero vector is needed to let go.
        host.Engine.Input.SetSteer(new Vector2(1, 0));
        Run(host, 20);
        Assert.True(host.Keys.Steering);
        // A third of a second of steering must carry the ship more than one unit to the right.
        Assert.True(ship.Position.X > x0 + 1f, $"the ship stayed at {ship.Position.X} (from {x0})");
        Tap(host, Key.Tab);
        Assert.Null(Highlighted(host));
        host.Engine.Input.SetSteer(Vector2.Zero);
        host.Frame(Frame);
        Assert.False(host.Keys.Steering);
        // Enter does not pause (Esc and P do).
        Tap(host, Key.Enter);
        Assert.Equal(1, host.Engine.TimeScale);
    }

    [Fact]
    public void Steering_without_holding_the_ship_follows_the_pointer_and_lets_go_over_the_pause_button()
    {
        var prefs = Preferences.InMemory();
        prefs.SteerWithoutHolding = true;
        var host = new GameHost(new GameOptions { Headless = true, Level = 1 }, SettingsStore.InMemory(), new GameLog(), prefs);
        host.Engine.ThrowComponentErrors = true;
        Run(host, 300);
        var ship = host.Engine.Find(Startgame.ShipName)!;
        var input = host.Engine.Input;
        // The pointer is given in canvas coordinates, so the world point that the ship should
        // reach is converted first.
        var target = Camera.WorldToCanvas(new Vector2(3f, -4f));
        for (int i = 0; i < 90; i++)
        {
            input.SetPointerCanvas(target, false); // the window's mouse, no button down
            host.Frame(Frame);
        }
        Assert.True(host.Keys.Following);
        // Manage's Move must be on although no button is pressed, because following works the ship
        // as a drag does.
        Assert.True(host.Manage!.Move, "the handle is not dragged");
        // After 90 frames, or 1.5 seconds, the ship must be within half a unit of the target's x
        // of 3.
        Assert.InRange(ship.Position.X, 2.5f, 3.5f);
        // Over the pause button it lets go, so a click there presses it.
        var pause = host.Engine.Find(UiNames.PauseButton)!.Require<UiButton>().CanvasPosition;
        // One frame of hovering comes first, so that following has already stopped when the button
        // goes down.
        input.SetPointerCanvas(pause, false);
        host.Frame(Frame);
        Assert.False(host.Keys.Following);
        input.SetPointerCanvas(pause, true);
        host.Frame(Frame);
        input.SetPointerCanvas(pause, false);
        host.Frame(Frame);
        // The stopped time scale proves that the click reached the pause button and was not taken
        // as steering.
        Assert.Equal(0f, host.Engine.TimeScale);
        // Paused, nothing follows.
        input.SetPointerCanvas(target, false);
        host.Frame(Frame);
        Assert.False(host.Keys.Following);
    }
}
