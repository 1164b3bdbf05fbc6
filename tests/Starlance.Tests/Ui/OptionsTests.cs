using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Ui;

namespace Starlance.Tests.Ui;

/// <summary>The options panel of the main menu, through its buttons.</summary>
public class OptionsTests
{
    private static (MenuFixture F, Preferences P) AtMenu(Preferences? preferences = null)
    {
        var f = new MenuFixture();
        var p = preferences ?? Preferences.InMemory();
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
        for (int i = 0; i < 15; i++) f.Tap("Options-Music-up");
        for (int i = 0; i < 3; i++) f.Tap("Options-Effects-down");
        Assert.Equal((10, Preferences.DefaultEffectsVolume - 3), (p.MusicVolume, p.EffectsVolume));
        Assert.Equal("10", f.TextOf("Options-Music-value"));
        Assert.Equal(1f, f.Find("Options-Music-slider")!.Require<UiSlider>().Value);
        for (int i = 0; i < 15; i++) f.Tap("Options-Music-down");
        Assert.Equal(0, p.MusicVolume);
        Assert.Equal("0", f.TextOf("Options-Music-value"));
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
        bool Value() => toggle switch
        {
            "Options-Fullscreen-toggle" => p.Fullscreen,
            "Options-Flashing-toggle" => p.ReducedFlashing,
            _ => p.HitMarker,
        };
        string Label() => f.Find(toggle)!.GetComponentInChildren<UiText>()!.Text;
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
        f.Engine.Step(MenuFixture.Frame);
        Assert.Equal("ON", f.Find("Options-Fullscreen-toggle")!.GetComponentInChildren<UiText>()!.Text);
    }
}

public class DifficultyOptionTests
{
    [Fact]
    public void The_difficulty_row_goes_round_relaxed_normal_hard_saves_by_name_and_sets_the_running_game()
    {
        var store = SettingsStore.InMemory();
        var f = new MenuFixture();
        var p = new Preferences(store);
        var run = new Starlance.Run.GameOptions();
        f.Engine.Services.Add(p);
        f.Engine.Services.Add(run);
        f.Engine.LoadScene(Scenes.Menu);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Step(MenuFixture.Frame);
        f.Tap(MenuScreen.OptionsButton);
        f.Engine.Step(MenuFixture.Frame);
        string Label() => f.Find("Options-Difficulty-toggle")!.GetComponentInChildren<UiText>()!.Text;
        Assert.Equal("NORMAL", Label());
        foreach (var (label, difficulty) in new[] { ("HARD", Difficulty.Hard), ("RELAXED", Difficulty.Relaxed), ("NORMAL", Difficulty.Normal), ("HARD", Difficulty.Hard) })
        {
            f.Tap("Options-Difficulty-toggle");
            Assert.Equal((label, difficulty, (Difficulty?)difficulty), (Label(), p.Difficulty, run.Difficulty));
        }
        Assert.Equal("hard", store.GetString("Difficulty"));
        Assert.Equal(Difficulty.Hard, new Preferences(store).Difficulty);
    }
}
