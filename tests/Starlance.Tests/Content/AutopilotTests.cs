using Starlance.Platform;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Tests.ContentTests;

/// <summary>The autopilot answers the end menus as a player would: on to the next level, a revival while gems last, then again.</summary>
public class AutopilotTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A run that goes on through the menus (as in the window): the host does not stop at an outcome.</summary>
    private static GameHost Host(int level, bool invulnerable) =>
        new(new GameOptions { Level = level, Autoplay = true, Invulnerable = invulnerable, Seed = 5 }, SettingsStore.InMemory(), new GameLog());

    private static bool RunUntil(GameHost host, Func<bool> done, double seconds)
    {
        double end = host.Engine.Time + seconds;
        while (host.Engine.Time < end)
        {
            host.Frame(Frame);
            host.Engine.Audio.Clear();
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void After_a_win_it_taps_on_to_the_next_level()
    {
        var host = Host(1, invulnerable: true);
        Assert.True(RunUntil(host, () => host.Outcome == "won", 240), "level 1 was not won");
        Assert.True(RunUntil(host, () => host.Manage!.Level == 2 && host.Engine.Find("Managelevel") is not null, 20),
            "the autopilot did not go on to level 2");
        Assert.True(host.Manage!.Gem >= 25);
    }

    [Fact]
    public void A_lost_ship_is_revived_with_gems_while_they_last_then_the_pilot_declines_and_plays_again()
    {
        var host = Host(4, invulnerable: false);
        Assert.True(RunUntil(host, () => host.Manage?.Myplayer.Exists() == true && host.Engine.Time > 5, 30));
        var m = host.Manage!;
        m.Gem = 10;

        // The ship is shot down: the revival menu comes, and the pilot pays its ten gems.
        m.Life = 0;
        m.Losegame();
        Assert.True(RunUntil(host, () => host.Engine.Find(Manage.LoseMenuAdCloneName) is not null, 5));
        Assert.True(RunUntil(host, () => m.Gem == 0 && m.Life > 0 && !m.End, 5), "the pilot did not revive with gems");

        // Shot down again without gems: it declines, the final menu comes, and it plays the level again.
        m.Life = 0;
        m.Losegame();
        Assert.True(RunUntil(host, () => host.Engine.Find("Losemenu(Clone)") is not null, 10), "the pilot did not decline the revival");
        Assert.Equal("lost", host.Outcome);
        Assert.True(RunUntil(host, () => host.Engine.Find("Losemenu(Clone)") is null && host.Engine.Find("Managelevel") is not null, 20),
            "the pilot did not play again");
        Assert.Equal(4, host.Manage!.Level);
        Assert.Equal(0, host.Manage.Gem);
    }
}
