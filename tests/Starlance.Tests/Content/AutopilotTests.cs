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

/// <summary>The slower pilots decide as the expert does, but act on what they saw a reaction time ago.</summary>
public class PilotTests
{
    [Theory]
    [InlineData(Pilot.Expert, 0)]
    [InlineData(Pilot.Skilled, 9)]   // 0.15 s at 60 frames a second
    [InlineData(Pilot.Casual, 18)]   // 0.30 s
    public void Each_move_is_the_decision_made_a_reaction_time_earlier(Pilot pilot, int framesLate)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = 7, Autoplay = true, Pilot = pilot, Seed = 2, Seconds = 40 },
            SettingsStore.InMemory(), new GameLog());
        var decided = new List<System.Numerics.Vector2>();
        var steered = new List<System.Numerics.Vector2>();
        int moved = 0;
        while (!host.Finished)
        {
            host.Frame(1f / 60f);
            host.Engine.Audio.Clear();
            decided.Add(host.Autopilot!.Decided);
            steered.Add(host.Autopilot.Steering);
        }
        // Decisions are made every other frame: compare on the frames where one was made.
        for (int i = 200; i < decided.Count - 1; i++)
        {
            if (decided[i] == decided[i - 1]) continue;
            int landed = i + framesLate;
            if (landed >= steered.Count) break;
            Assert.Equal(decided[i], steered[landed]);
            if (framesLate > 0 && steered[landed - 1] != decided[i]) moved++;
        }
        if (framesLate > 0) Assert.True(moved > 50, $"only {moved} decisions were seen to land late");
    }

    [Fact]
    public void The_novice_flies_into_what_the_expert_dodges_and_the_report_names_the_pilot()
    {
        double Damage(Pilot pilot, out string report)
        {
            var host = new GameHost(new GameOptions { Headless = true, Level = 12, Autoplay = true, Invulnerable = true, Pilot = pilot, Seed = 4, Seconds = 60 },
                SettingsStore.InMemory(), new GameLog());
            while (!host.Finished)
            {
                host.Frame(1f / 60f);
                host.Engine.Audio.Clear();
            }
            report = host.ReportJson(0);
            return host.Stats.DamageTaken;
        }
        double expert = Damage(Pilot.Expert, out var expertReport);
        double novice = Damage(Pilot.Novice, out var noviceReport);
        Assert.True(novice > 3 * expert + 20, $"novice {novice:0}, expert {expert:0}");
        Assert.Contains("\"pilot\": \"expert\"", expertReport);
        Assert.Contains("\"pilot\": \"novice\"", noviceReport);
    }

    [Theory]
    [InlineData(Pilot.Expert, true)]
    [InlineData(Pilot.Casual, true)]
    [InlineData(Pilot.Expert, false)]
    public void In_a_score_attack_the_expert_flies_close_under_its_targets_and_the_casual_pilot_keeps_its_distance(Pilot pilot, bool attack)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = 1, ScoreAttack = attack, Autoplay = true, Invulnerable = true, Pilot = pilot, Seed = 6, Seconds = 40 },
            SettingsStore.InMemory(), new GameLog());
        float highest = float.MinValue;
        while (!host.Finished)
        {
            host.Frame(1f / 60f);
            host.Engine.Audio.Clear();
            if (host.Manage!.Myplayer is { } ship) highest = MathF.Max(highest, ship.Position.Y);
        }
        bool close = pilot == Pilot.Expert && attack;
        // The pilots' usual height is -6.2 and their top -1.8: only the expert in a score attack goes above that.
        Assert.True(close ? highest > 2 : highest <= -1.8f, $"the ship flew up to {highest:0.00}");
        if (!attack) return;
        int closeKills = host.Manage!.Attack()!.CloseKills;
        Assert.True(close ? closeKills >= 8 : closeKills == 0, $"{closeKills} close kills");
    }
}
