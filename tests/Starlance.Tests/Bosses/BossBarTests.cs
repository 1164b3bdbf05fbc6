/*
 * Plays level 5 headless on autopilot, with an invulnerable ship and a fixed seed, until the host
 * finishes or reports an outcome. After each frame it samples the boss warning and the health bar
 * into a few locals, which the assertions check once the run is over.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Bosses;

/// <summary>A boss announces itself: the warning as it comes in, its named health bar while it fights.</summary>
public class BossBarTests
{
    [Fact]
    public void The_warning_comes_first_the_bar_empties_with_the_damage_and_goes_with_the_death()
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = 5, Autoplay = true, Invulnerable = true, Seed = 1, Seconds = 200 },
            SettingsStore.InMemory(), new GameLog());
        host.Engine.ThrowComponentErrors = true;
        bool warned = false, barBeforeWarning = false, sawBar = false;
        float lowest = 1f;
        string title = "";
        while (!host.Finished && host.Outcome is null)
        {
            host.Frame(GameHost.FrameSeconds);
            var warning = host.Engine.Find(LevelHud.BossWarningName);
            var bar = host.Engine.Find("Bossbar-panel");
            // A frame in which either object cannot be found is skipped.
            if (warning is null || bar is null) continue;
            if (warning.ActiveInHierarchy) warned = true;
            if (!bar.ActiveInHierarchy) continue;
            // The warning is looked at first, so a warning and a bar that appear in the same frame
            // count as the right order.
            if (!warned) barBeforeWarning = true;
            sawBar = true;
            // Keeps the minimum over all visible frames, because the bar is hidden by the end.
            lowest = Math.Min(lowest, host.Engine.Find("Bossbar-fill")!.Require<UiImage>().FillAmount);
            title = host.Engine.Find("Bossbar-name")!.Require<UiText>().Text;
        }
        Assert.Equal("won", host.Outcome);
        Assert.True(warned && sawBar && !barBeforeWarning);
        Assert.Equal("IRON MAW", title);
        Assert.InRange(lowest, 0f, 0.2f);
        Assert.False(host.Engine.Find("Bossbar-panel")!.ActiveInHierarchy);
    }
}
