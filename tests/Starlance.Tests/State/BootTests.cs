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
        for (int i = 0; i < 200; i++) host.Frame(1 / 60f);
        Assert.Equal("Boot", host.Engine.ActiveSceneName);
        for (int i = 0; i < 20; i++) host.Frame(1 / 60f);
        Assert.Equal("Menu", host.Engine.ActiveSceneName);
        Assert.NotNull(host.Engine.Find("Manage"));
        Assert.Equal("done", store.GetString("FirstScore"));
        Assert.Equal(0, store.GetInt("TotalScore", -1));
    }
}
