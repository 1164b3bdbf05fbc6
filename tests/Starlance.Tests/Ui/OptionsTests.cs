/*
 * Exercises the options panel, opened from the main menu or the pause menu, and the reading of
 * options from a file. Each panel test registers a Preferences object with the engine's services
 * before loading the menu scene, so that the panel and the test work on the same instance. A
 * change is then followed from the tap to the Preferences property, the label and, where it is
 * saved, the settings store. The tests of hand-written files skip the engine: they write a file
 * into a temporary folder, open it and delete the folder.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.Ui;

/// <summary>The options panel of the main menu, through its buttons.</summary>
public class OptionsTests
{
    private static (MenuFixture F, Preferences P) AtMenu(Preferences? preferences = null)
    {
        var f = new MenuFixture();
        var p = preferences ?? Preferences.InMemory();
        p.GuideSeen = true; // a returning player: the first-run guide stays closed
        // Has to come before LoadScene, as does GuideSeen above: a menu loaded with the guide
        // unseen opens the guide on top of itself.
        f.Engine.Services.Add(p);
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        return (f, p);
    }

    [Fact]
    public void The_panel_opens_over_the_menu_keeps_taps_from_it_and_closes()
    {
        var (f, _) = AtMenu();
        Assert.False(f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find(MenuScreen.OptionsPanelName)!.ActiveInHierarchy);
        // The play button lies under the panel's shade: a tap there reaches the shade, not the button.
        var play = f.Find("Playbutton")!.Require<UiButton>();
        // The point tested is the button's own position. The same lookup after closing must return
        // the button, which proves that the shade, and not a wrong point, is why it is missed
        // here.
        Assert.NotSame(play, UiHit.TopAt(f.Engine, play.CanvasPosition));
        f.Tap("Options-close-button");
        Assert.False(f.Find(MenuScreen.OptionsPanelName)!.ActiveSelf);
        Assert.Same(play, UiHit.TopAt(f.Engine, play.CanvasPosition));
    }

    [Fact]
    public void Volume_steps_stop_at_the_ends_and_every_change_is_saved_and_shown()
    {
        var store = SettingsStore.InMemory();
        var (f, p) = AtMenu(new Preferences(store));
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        // The scale ends at 10, so 15 taps reach the top from any starting volume and go on
        // tapping there.
        for (int i = 0; i < 15; i++) f.Tap("Options-Music-up");
        for (int i = 0; i < 3; i++) f.Tap("Options-Effects-down");
        Assert.Equal((10, Preferences.DefaultEffectsVolume - 3), (p.MusicVolume, p.EffectsVolume));
        Assert.Equal("10", f.TextOf("Options-Music-value"));
        // The slider holds a fraction of the scale, so volume 10 is 1.
        Assert.Equal(1f, f.Find("Options-Music-slider")!.Require<UiSlider>().Value);
        for (int i = 0; i < 15; i++) f.Tap("Options-Music-down");
        Assert.Equal(0, p.MusicVolume);
        Assert.Equal("0", f.TextOf("Options-Music-value"));
        // The stored 0 must be told from a missing key, which would read -1.
        Assert.Equal(0, store.GetInt("MusicVolume", -1));
        Assert.Equal(Preferences.DefaultEffectsVolume - 3, store.GetInt("EffectsVolume", -1));
        // A flush per change that changed something; taps at an end change nothing and write nothing.
        Assert.Equal(2 + 3 + 10, store.FlushCount);
    }

    [Theory]
    [InlineData("Options-Fullscreen-toggle")]
    [InlineData("Options-Flashing-toggle")]
    [InlineData("Options-Marker-toggle")]
    public void A_toggle_switches_its_option_and_shows_on_or_off(string toggle)
    {
        var (f, p) = AtMenu();
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        // Reads the property anew at each call, so the same comparison serves before and after
        // each tap. The last arm is the marker toggle; a row added to the theory needs an arm of
        // its own or it would be checked against HitMarker.
        bool Value() => toggle switch
        {
            "Options-Fullscreen-toggle" => p.Fullscreen,
            "Options-Flashing-toggle" => p.ReducedFlashing,
            _ => p.HitMarker,
        };
        string Label() => f.Find(toggle)!.GetComponentInChildren<UiText>()!.Text;
        // All three options start switched off in new preferences.
        Assert.Equal((false, "OFF"), (Value(), Label()));
        f.Tap(toggle);
        Assert.Equal((true, "ON"), (Value(), Label()));
        f.Tap(toggle);
        Assert.Equal((false, "OFF"), (Value(), Label()));
    }

    [Fact]
    public void A_change_made_outside_the_panel_shows_on_it_at_the_next_frame()
    {
        var (f, p) = AtMenu();
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        p.Fullscreen = true; // F11 in the window
        // No button was tapped, so no tap handler could renew the label; the panel has to pick up
        // the new value while the frame runs.
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal("ON", f.Find("Options-Fullscreen-toggle")!.GetComponentInChildren<UiText>()!.Text);
    }
}

/// <summary>
/// Follows the difficulty option both ways: from the row on the panel to the store and the current
/// run, and from a hand-written file back into the preferences.
/// </summary>
public class DifficultyOptionTests
{
    [Fact]
    public void The_difficulty_row_goes_round_relaxed_normal_hard_saves_by_name_and_sets_the_running_game()
    {
        var store = SettingsStore.InMemory();
        var f = new MenuFixture();
        var p = new Preferences(store);
        var run = new RunSettings();
        f.Engine.Services.Add(p);
        // The row has two targets, the saved preferences and the settings of the current run, so
        // both are registered before the menu loads.
        f.Engine.Services.Add(run);
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        string Label() => f.Find("Options-Difficulty-toggle")!.GetComponentInChildren<UiText>()!.Text;
        Assert.Equal("NORMAL", Label());
        // From Normal, three taps make the full round and the fourth goes on to Hard. Ending there
        // matters: a stored value that failed to load would give Normal and be noticed below.
        foreach (var (label, difficulty) in new[] { ("HARD", Difficulty.Hard), ("RELAXED", Difficulty.Relaxed), ("NORMAL", Difficulty.Normal), ("HARD", Difficulty.Hard) })
        {
            f.Tap("Options-Difficulty-toggle");
            // The cast makes both tuples the same type, since the run's difficulty is nullable.
            Assert.Equal((label, difficulty, (Difficulty?)difficulty), (Label(), p.Difficulty, run.Difficulty));
        }
        Assert.Equal("hard", store.GetString("Difficulty"));
        Assert.Equal(Difficulty.Hard, new Preferences(store).Difficulty);
    }

    /// <summary>
    /// Each text is a piece of JSON with its own quotes, so the last row writes a bare number.
    /// Names match in any case; an unknown name and a number both give Normal and one message.
    /// </summary>
    [Theory]
    [InlineData("\"HARD\"", Difficulty.Hard, false)]
    [InlineData("\"Relaxed\"", Difficulty.Relaxed, false)]
    [InlineData("\"extreme\"", Difficulty.Normal, true)]
    [InlineData("2", Difficulty.Normal, true)]
    public void A_hand_written_difficulty_is_read_in_any_case_and_one_the_game_does_not_know_is_said(string written, Difficulty expected, bool said)
    {
        // The new GUID gives each case its own folder, so cases running side by side cannot read
        // each other's file.
        var dir = Path.Combine(Path.GetTempPath(), "starlance-difficulty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Doubled braces stand for single ones in an interpolated string, so the first row
            // writes {"Difficulty": "HARD"}.
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), $"{{\"Difficulty\": {written}}}");
            var messages = new List<string>();
            Assert.Equal(expected, Preferences.Open(dir, messages.Add).Difficulty);
            // Assert.Single also proves that just one message came. The JSON quotes are trimmed
            // because the message puts its own around the value.
            if (said) Assert.Contains($"\"Difficulty\" is \"{written.Trim('"')}\", which is none of relaxed, normal, hard; the game plays Normal", Assert.Single(messages));
            else Assert.Empty(messages);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>The options' key map, the volume bars by pointer, the sound row, the pause menu's options and the guide.</summary>
public class OptionsPanelTests
{
    /// <summary>
    /// Stops at the menu with the options still closed; each test opens them itself. The returned
    /// store backs the preferences and is separate from the fixture's own f.Store. Passing false
    /// for guideSeen lets the guide open.
    /// </summary>
    private static (MenuFixture F, Preferences P, SettingsStore Store) AtOptions(bool guideSeen = true)
    {
        var f = new MenuFixture();
        var store = SettingsStore.InMemory();
        var p = new Preferences(store) { GuideSeen = guideSeen };
        f.Engine.Services.Add(p);
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        return (f, p, store);
    }

    /// <summary>
    /// A key code is noticed only by a frame that runs while it is set. Clearing it to 0 afterwards
    /// keeps later frames from taking the same press again.
    /// </summary>
    private static void Press(MenuFixture f, int code)
    {
        f.Engine.Input.SetKeyCodePressed(code);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Input.SetKeyCodePressed(0);
    }

    [Fact]
    public void A_key_is_remapped_on_the_panel_swaps_with_the_one_that_had_it_and_is_kept_in_the_options_file()
    {
        var (f, p, store) = AtOptions();
        f.Tap(MenuScreen.OptionsButton);
        f.Tap("Options-keys-button");
        f.Run(MenuFixture.Frame);
        Assert.Equal("W", f.TextOf("Options-key-Up-label"));

        f.Tap("Options-key-Up");
        Assert.Equal("...", f.TextOf("Options-key-Up-label"));
        Press(f, 'I');
        Assert.Equal('I', p.Keys[KeyMap.Action.Up]);
        Assert.Equal("I", f.TextOf("Options-key-Up-label"));
        // New preferences over the same store see only what was saved, so this proves the change
        // was written.
        Assert.Equal('I', new Preferences(store).Keys[KeyMap.Action.Up]);

        // P is the pause key: given to the slow move, pause takes the slow move's Shift.
        f.Tap("Options-key-Slow");
        Press(f, 'P');
        // A swap keeps the rule that no two actions share a key: neither action is left without
        // one.
        Assert.Equal(('P', KeyMap.KeyLeftShift), (p.Keys[KeyMap.Action.Slow], p.Keys[KeyMap.Action.Pause]));

        // Esc keeps the old key; an arrow (reserved) is refused.
        f.Tap("Options-key-Down");
        Press(f, KeyMap.KeyEscape);
        f.Tap("Options-key-Down");
        Press(f, KeyMap.KeyUpArrow);
        Assert.Equal('S', p.Keys[KeyMap.Action.Down]);

        f.Tap("Options-keys-reset");
        Assert.Equal(KeyMap.Defaults, Enumerable.Range(0, KeyMap.Count).Select(i => p.Keys[(KeyMap.Action)i]));
    }

    /// <summary>
    /// Each row gives the action, the pressed key, the key bound afterwards and whether the panel
    /// still waits. For a refused key the third value is the action's default, as with W for Up.
    /// Numpad and F key codes run on from their first: KeyPad0 + 8 is numpad 8 and KeyF1 + 4 is F5.
    /// </summary>
    [Theory]
    // Space presses menu buttons: no steering key; pause and the slow move may have it
    [InlineData(KeyMap.Action.Up, KeyMap.KeySpace, 'W', true)]
    [InlineData(KeyMap.Action.Pause, KeyMap.KeySpace, KeyMap.KeySpace, false)]
    [InlineData(KeyMap.Action.Up, KeyMap.KeyEnter, 'W', true)]
    [InlineData(KeyMap.Action.Up, KeyMap.KeyPadEnter, 'W', true)]
    [InlineData(KeyMap.Action.Left, KeyMap.KeyF11, 'A', true)]
    // the numpad, Insert/Delete/Home/End and the F keys
    [InlineData(KeyMap.Action.Up, KeyMap.KeyPad0 + 8, KeyMap.KeyPad0 + 8, false)]
    [InlineData(KeyMap.Action.Left, KeyMap.KeyInsert, KeyMap.KeyInsert, false)]
    [InlineData(KeyMap.Action.Right, KeyMap.KeyEnd, KeyMap.KeyEnd, false)]
    [InlineData(KeyMap.Action.Slow, KeyMap.KeyF1 + 4, KeyMap.KeyF1 + 4, false)]
    [InlineData(KeyMap.Action.Down, KeyMap.KeyPadAdd, KeyMap.KeyPadAdd, false)]
    public void A_refused_key_leaves_the_panel_listening_and_the_special_keys_can_be_bound(KeyMap.Action action, int code, int expected, bool stillListening)
    {
        var (f, p, _) = AtOptions();
        f.Tap(MenuScreen.OptionsButton);
        f.Tap("Options-keys-button");
        f.Tap($"Options-key-{action}");
        Press(f, code);
        Assert.Equal(expected, p.Keys[action]);
        Assert.Equal(stillListening ? "..." : KeyMap.Name(expected), f.TextOf($"Options-key-{action}-label"));
        // KeysCaptured has to match the waiting state exactly: set while a row listens, released
        // as soon as a key is taken.
        Assert.Equal(stillListening, f.Engine.KeysCaptured);
        if (!stillListening) return;
        // Still waiting: the next usable key is taken.
        Press(f, 'J');
        Assert.Equal('J', p.Keys[action]);
        Assert.False(f.Engine.KeysCaptured);
    }

    [Fact]
    public void Esc_while_listening_keeps_the_old_key_and_leaves_the_keys_panel_open()
    {
        var (f, p, _) = AtOptions();
        // The test runs the key controls by hand and must call BeforeFrame ahead of each Step in
        // which they should see a key.
        var keys = new Starlance.Run.KeyControls(f.Engine);
        f.Tap(MenuScreen.OptionsButton);
        f.Tap("Options-keys-button");
        f.Tap("Options-key-Up");
        f.Run(MenuFixture.Frame);
        // Esc is given in both forms, as a held key and as a pressed key code. Only the listening
        // row may answer it; if the key controls acted as well, the panel would close.
        f.Engine.Input.SetKey(Key.Escape, true);
        f.Engine.Input.SetKeyCodePressed(KeyMap.KeyEscape);
        keys.BeforeFrame(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find(OptionsScreen.KeysPanelName)!.ActiveInHierarchy);
        Assert.Equal("W", f.TextOf("Options-key-Up-label"));
        Assert.Equal('W', p.Keys[KeyMap.Action.Up]);
        // Not listening any more: the next Esc is the panel's back button again.
        f.Engine.Input.SetKey(Key.Escape, false);
        f.Engine.Input.SetKeyCodePressed(0);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Input.SetKey(Key.Escape, true);
        keys.BeforeFrame(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Find(OptionsScreen.KeysPanelName)!.ActiveInHierarchy);
    }

    [Fact]
    public void A_panel_gone_while_it_waits_for_a_key_leaves_the_keys_free()
    {
        var (f, _, _) = AtOptions();
        f.StartLevel(2);
        f.Tap(UiNames.PauseButton);
        f.Run(MenuFixture.Frame);
        f.Tap("Pause-options-button");
        f.Tap("Options-keys-button");
        f.Tap("Options-key-Up");
        f.Run(MenuFixture.Frame);
        Assert.True(f.Engine.KeysCaptured);
        // Takes away the menu with the key row inside it while the row is waiting, so no key press
        // or button on the panel can end the wait any more.
        f.Engine.Destroy(f.Find(MenuFixture.PauseMenu)!);
        f.Run(2 * MenuFixture.Frame);
        Assert.False(f.Engine.KeysCaptured);
    }

    /// <summary>
    /// The letters are stored as their ASCII codes: 73 is I, 75 is K, 83 is S and 68 is D. In the
    /// second row 265 is refused, so Up keeps W; Left takes D, the default of Right, and Right gets
    /// the A that Left has given up.
    /// </summary>
    [Theory]
    [InlineData("{\"KeyUp\": 73, \"KeyDown\": 75}", 'I', 'K', 'A', 'D')]
    // a stored key that cannot be used, and two actions on one key: the defaults stand in
    [InlineData("{\"KeyUp\": 265, \"KeyLeft\": 68}", 'W', 'S', 'D', 'A')]
    [InlineData("{\"KeyUp\": -4}", 'W', 'S', 'A', 'D')]
    // every action on one key: the first keeps it, the others their defaults
    [InlineData("{\"KeyUp\": 75, \"KeyDown\": 75, \"KeyLeft\": 75, \"KeyRight\": 75, \"KeyPause\": 75, \"KeySlow\": 75}", 'K', 'S', 'A', 'D')]
    // a stored key that is another's default: that one takes the default left free
    [InlineData("{\"KeyUp\": 83}", 'S', 'W', 'A', 'D')]
    public void The_key_map_steers_and_a_damaged_one_falls_back_to_the_defaults(string json, int up, int down, int left, int right)
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), json);
            var keys = Preferences.Open(dir).Keys;
            Assert.Equal((up, down, left, right), (keys[KeyMap.Action.Up], keys[KeyMap.Action.Down], keys[KeyMap.Action.Left], keys[KeyMap.Action.Right]));
            var distinct = Enumerable.Range(0, KeyMap.Count).Select(i => keys[(KeyMap.Action)i]).Distinct().Count();
            // Whatever the file holds, the finished map gives each action a key of its own.
            Assert.Equal(KeyMap.Count, distinct);
            // The mapped keys and the arrows steer; the pause and slow keys answer.
            Assert.Equal(new System.Numerics.Vector2(0, 1), keys.Steer(c => c == up));
            Assert.Equal(new System.Numerics.Vector2(-1, 0), keys.Steer(c => c == KeyMap.KeyLeftArrow));
            Assert.True(keys.Pause(c => c == keys[KeyMap.Action.Pause]));
            // The right Shift works for the slow move in every row, also where the file tried to
            // give that action another key.
            Assert.True(keys.Slow(c => c == KeyMap.KeyRightShift));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The x values are offsets from the bar's middle, and the bar is 250 units wide. At 62.5 the
    /// fraction is (62.5 + 125) / 250 = 0.75, which makes 7.5 and is rounded to 8; 400 lies past
    /// the end and is held at 10.
    /// </summary>
    [Theory]
    [InlineData(-125f, 0)]   // the left end
    [InlineData(0f, 5)]      // the middle
    [InlineData(62.5f, 8)]   // three quarters
    [InlineData(400f, 10)]   // dragged past the right end
    public void A_click_or_a_drag_on_a_volume_bar_sets_it(float x, int volume)
    {
        var (f, p, store) = AtOptions();
        f.Tap(MenuScreen.OptionsButton);
        f.Run(MenuFixture.Frame);
        var bar = f.Find("Options-Music-slider")!.Require<UiSlider>().CanvasPosition;
        var input = f.Engine.Input;
        // The press begins on the bar, at (-100 + 125) / 250 = 0.1 of its width, hence volume 1.
        input.SetPointerCanvas(bar + new System.Numerics.Vector2(-100, 0), true);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(1, p.MusicVolume);
        // The pointer moves with the button held, so the bar must go on following it even where x
        // = 400 has left the bar.
        input.SetPointerCanvas(bar with { X = bar.X + x }, true);
        f.Engine.Step(MenuFixture.Frame);
        // Letting go must keep the dragged volume, and the store is checked only after that.
        input.SetPointerCanvas(bar with { X = bar.X + x }, false);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal(volume, p.MusicVolume);
        Assert.Equal(volume, store.GetInt("MusicVolume", -1));
        Assert.Equal(volume.ToString(), f.TextOf("Options-Music-value"));
    }

    [Fact]
    public void The_sound_row_shows_the_run_s_sound_and_toggles_it_unstored()
    {
        var (f, _, store) = AtOptions();
        f.Tap(MenuScreen.OptionsButton);
        f.Run(MenuFixture.Frame);
        Assert.Equal("ON", f.TextOf("Options-Sound-toggle-label"));
        f.Tap("Options-Sound-toggle");
        f.Run(MenuFixture.Frame);
        Assert.Equal(1, f.Manage.Sound);
        Assert.Equal("OFF", f.TextOf("Options-Sound-toggle-label"));
        // Both stores are searched, the one behind the preferences and the fixture's own, since
        // the switch must leave no trace in either.
        Assert.DoesNotContain(store.Keys, k => k.Contains("Sound", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Store.Keys, k => k.Contains("Sound", StringComparison.Ordinal));
        // The menu's own sound button changes it too: the row follows.
        f.Find(MenuScreen.OptionsPanelName)!.SetActive(false);
        // The panel was switched off first because its shade would take this tap. It stays hidden
        // while the label is read, so the row has to follow the sound even when not shown.
        f.Tap("Sound-button");
        f.Run(MenuFixture.Frame);
        Assert.Equal("ON", f.TextOf("Options-Sound-toggle-label"));
    }

    [Fact]
    public void The_pause_menu_opens_the_same_options()
    {
        var (f, p, _) = AtOptions();
        f.StartLevel(2);
        f.Tap(UiNames.PauseButton);
        f.Run(MenuFixture.Frame);
        f.Tap("Pause-options-button");
        f.Run(MenuFixture.Frame);
        Assert.True(f.Find(MenuScreen.OptionsPanelName)!.ActiveInHierarchy);
        f.Tap("Options-Marker-toggle");
        // The panel in the level works on the same Preferences instance that was registered before
        // the menu loaded.
        Assert.True(p.HitMarker);
        f.Tap("Options-close-button");
        f.Run(MenuFixture.Frame);
        Assert.False(f.Find(MenuScreen.OptionsPanelName)!.ActiveInHierarchy);
        Assert.Equal(0, f.Engine.TimeScale); // still paused
    }

    [Fact]
    public void The_guide_shows_by_itself_on_the_first_launch_only_and_the_options_show_it_again()
    {
        var (f, p, _) = AtOptions(guideSeen: false);
        Assert.True(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);
        // Showing the guide is enough to mark it as seen; the OK button has not been tapped yet.
        Assert.True(p.GuideSeen);
        f.Tap("Guide-ok-button");
        Assert.False(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);

        // Loading the menu again with the same preferences stands for the next launch.
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        Assert.False(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);
        f.Tap(MenuScreen.OptionsButton);
        f.Tap("Options-guide-button");
        // GuideSeen is already true here, so the options button has to open the guide regardless
        // of it.
        Assert.True(f.Find(OptionsScreen.GuideName)!.ActiveInHierarchy);
    }
}
