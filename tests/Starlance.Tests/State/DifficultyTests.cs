/*
 * Checks the three difficulties at both places where they act, a bullet hitting the ship and a
 * gunship's firing timer, and then plays a full level to show that the rewards stay the same. The
 * small worlds take the difficulty from a RunSettings service, registered before the ship or enemy
 * is created, while the full game takes it from GameOptions.
 */
using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Tests.Enemies;
using Starlance.Tests.Player;

namespace Starlance.Tests.State;

/// <summary>A difficulty scales what the ship suffers and how often enemies open fire, and nothing else.</summary>
public class DifficultyTests
{
    [Theory]
    [InlineData(Difficulty.Relaxed, 5f)]
    [InlineData(Difficulty.Normal, 10f)]
    [InlineData(Difficulty.Hard, 14f)]
    public void A_bullet_costs_the_ship_its_damage_times_the_mode_s_factor(Difficulty difficulty, float lost)
    {
        var w = new PlayerWorld();
        w.Engine.Services.Add(new RunSettings { Difficulty = difficulty });
        var ship = w.Ship();
        ship.Shottime = 100;
        var t = w.Touch("Enemybullet1", ship.gameObject.Position);
        w.Step(0.02f);
        w.Engine.Destroy(t);
        // Life starts at 100 and the bullet's base damage is 10, so Relaxed at half leaves 95 and
        // Hard at 1.4 times leaves 86. The statistics record the scaled loss, not the base damage.
        Assert.Equal(100 - lost, w.Manage.Life, 4);
        Assert.Equal(lost, w.Stats.DamageTaken, 4);
    }

    [Theory]
    [InlineData(Difficulty.Relaxed, 72)]   // 1 s at 0.7 times the pace: 71.4 frames of 0.02 s
    [InlineData(Difficulty.Normal, 50)]
    [InlineData(Difficulty.Hard, 40)]
    public void A_gunship_opens_fire_more_or_less_often(Difficulty difficulty, int frames)
    {
        var w = new EnemyWorld();
        w.Engine.Services.Add(new RunSettings { Difficulty = difficulty });
        var e = w.Gunship(new Vector3(0, 3, 0), g =>
        {
            g.Randomfire = true;
            g.probabilidad_disparo = 100;
            g.shotTime_Range1 = g.shotTime_Range2 = 1f;
            g.Bullet = w.Shot;
        });
        int f = 0;
        // The timer climbs until the shot and then drops back, so a value below the previous one
        // marks the frame of firing. The limit of 1000 frames ends the loop if no shot comes.
        for (float before = e.Timer; f < 1000; before = e.Timer)
        {
            w.Step();
            f++;
            if (e.Timer < before) break;
        }
        // One frame either way absorbs rounding in the summed frame times. Hard's 40 frames of
        // 0.02 s are 0.8 s, against 1 s on Normal.
        Assert.InRange(f, frames - 1, frames + 1);
        Assert.Equal(1, w.Count(w.Shot));
    }

    [Theory]
    [InlineData("relaxed")]
    [InlineData("hard")]
    public void A_won_level_pays_the_same_gems_and_progress_in_every_mode(string mode)
    {
        Assert.True(Difficulties.TryParse(mode, out var difficulty));
        var store = SettingsStore.InMemory();
        var host = new GameHost(new GameOptions { Headless = true, Level = 1, Autoplay = true, Invulnerable = true, Seed = 1, Seconds = 200, Difficulty = difficulty },
            store, new GameLog());
        while (!host.Finished)
        {
            host.Frame(1f / 60f);
            host.Engine.Audio.Clear();
        }
        Assert.Equal("won", host.Outcome);
        Assert.Equal(25, host.Manage!.Gem_temp);
        // Winning level 1 stores 2 under the lock key, whatever the mode.
        Assert.Equal(2, store.GetInt(host.Manage.LockKey));
        Assert.Contains($"\"difficulty\": \"{mode}\"", host.ReportJson(0));
    }
}
