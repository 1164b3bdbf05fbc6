/*
 * Runs a whole headless GameHost frame by frame from the start screen to the menu, once by waiting
 * and once by input. Component errors are rethrown, so a failure inside a component fails the test
 * instead of only the scene check.
 */
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Tests.State;

public class BootTests
{
    [Fact]
    public void Start_screen_moves_on_to_the_menu_after_three_and_a_half_seconds_and_seeds_the_store()
    {
        var store = SettingsStore.InMemory();
        var host = new GameHost(new GameOptions { Headless = true }, store, new GameLog());
        host.Engine.ThrowComponentErrors = true;
        // 200 frames are 3.33 s, just short of the 3.5 s wait; the 20 after them reach 3.67 s,
        // just past it.
        for (int i = 0; i < 200; i++) host.Frame(1 / 60f);
        Assert.Equal("Boot", host.Engine.ActiveSceneName);
        for (int i = 0; i < 20; i++) host.Frame(1 / 60f);
        Assert.Equal("Menu", host.Engine.ActiveSceneName);
        Assert.NotNull(host.Engine.Find("Manage"));
        Assert.Equal("done", store.GetString("FirstScore"));
        // The default of -1 shows that 0 was really stored.
        Assert.Equal(0, store.GetInt("TotalScore", -1));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_click_or_a_key_skips_the_start_screen(string how)
    {
        var host = new GameHost(new GameOptions { Headless = true }, SettingsStore.InMemory(), new GameLog());
        host.Engine.ThrowComponentErrors = true;
        for (int i = 0; i < 30; i++) host.Frame(1 / 60f);
        Assert.Equal("Boot", host.Engine.ActiveSceneName);
        int menus = 0;
        // Subscribed before the input, so that the load caused by the skip is counted too.
        host.Engine.SceneLoaded += name => { if (name == "Menu") menus++; };
        var input = host.Engine.Input;
        if (how == "click") input.SetPointerCanvas(System.Numerics.Vector2.Zero, true);
        else input.SetKeyCodePressed('K');
        host.Frame(1 / 60f);
        input.SetPointerCanvas(System.Numerics.Vector2.Zero, false);
        input.SetKeyCodePressed(0);
        host.Frame(1 / 60f);
        Assert.Equal("Menu", host.Engine.ActiveSceneName);
        // The menu is not loaded a second time when the start screen's time runs out.
        for (int i = 0; i < 240; i++) host.Frame(1 / 60f);
        Assert.Equal(1, menus);
    }
}
