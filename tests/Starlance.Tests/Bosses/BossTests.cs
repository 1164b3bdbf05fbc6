/*
 * Runs the three boss components in a small simulated world and checks when, from where and what
 * they fire. Each test places a ship and a boss, steps the world frame by frame, and counts the
 * clones made from the shot and beam templates. Watch gives the clones with their times, and
 * PointOf traces a clone back to the firing point it came from. xUnit builds a new instance for
 * each case, so the world is never shared between them.
 */
using System.Numerics;
using Starlance.Bosses;
using Starlance.Platform;
using Starlance.Tests.Enemies;

namespace Starlance.Tests.Bosses;

/// <summary>The bosses' guard, aim, attack choice, phases and gun bursts.</summary>
public class BossTests
{
    private readonly EnemyWorld w = new();

    /// <summary>
    /// Low enough for a boss to fire; at y 7.6 it holds its fire.
    /// </summary>
    private static readonly Vector3 Low = new(0, 5, 0);

    /// <summary>Frames at which something was cloned from the template, with the time since the start.</summary>
    private List<(float t, GameObject clone)> Watch(GameObject template, float seconds)
    {
        // Clones that exist before the watch starts are put in the set first, so only new ones are
        // reported.
        var seen = new HashSet<GameObject>(w.Clones(template));
        var found = new List<(float, GameObject)>();
        // Rounding keeps a float quotient just under a whole number from losing a frame.
        int frames = (int)MathF.Round(seconds / EnemyWorld.Frame);
        // Counts from 1 because the world steps before the clones are looked at: a clone made in
        // the first step gets the time of one frame, not 0.
        for (int f = 1; f <= frames; f++)
        {
            w.Step();
            foreach (var c in w.Clones(template))
                if (seen.Add(c)) found.Add((f * EnemyWorld.Frame, c));
        }
        return found;
    }

    /// <summary>
    /// Gives the index of the first firing point that matches the clone, or -1. It compares present
    /// positions, with y to within 0.0001, so it only works while neither boss nor clone has moved
    /// since the shot. Every entry of the points array must be set.
    /// </summary>
    private static int PointOf(GameObject?[] points, GameObject clone)
    {
        for (int k = 0; k < points.Length; k++)
        {
            var p = points[k]!.Position;
            // Barrage bullets are jittered in x by up to 0.3; points are 1 apart.
            if (MathF.Abs(p.Y - clone.Position.Y) < 1e-4f && MathF.Abs(p.X - clone.Position.X) <= 0.3001f) return k;
        }
        return -1;
    }

    /// <summary>
    /// Checks two idle cases in turn: five seconds too high with a ship present, then five seconds
    /// at a firing height with the ship destroyed. A Shottime of 0.5 would leave room for many
    /// attacks in each. The unturned gun and the timer at 0 show that aiming and the attack clock
    /// stand still too.
    /// </summary>
    [Theory]
    [InlineData("Giant1")]
    [InlineData("Giant2")]
    [InlineData("Giant3")]
    public void A_boss_above_the_firing_height_or_without_a_ship_does_nothing(string kind)
    {
        Component boss = kind switch
        {
            "Giant1" => w.Boss<Giant1>(new Vector3(0, 7.6f, 0), g => g.Shottime = 0.5f),
            "Giant2" => w.Boss<Giant2>(new Vector3(0, 7.6f, 0), g => g.Shottime = 0.5f),
            _ => w.Boss<Giant3>(new Vector3(0, 7.6f, 0), g => g.Shottime = 0.5f),
        };
        var gun = boss.gameObject.FindChild("gun")!;
        var ship = w.Ship(new Vector3(3, -5, 0));
        w.Run(5f);
        boss.gameObject.Position = new Vector3(0, 5, 0);
        w.Engine.Destroy(ship);
        w.Run(5f);
        Assert.Equal(0, w.Count(w.Shot) + w.Count(w.Shot2) + w.Count(w.Shot3) + w.Count(w.Beam));
        Assert.Equal(0f, gun.EulerAngles.Z);
        float timer = boss switch { Giant1 g => g.Timer, Giant2 g => g.Timer, Giant3 g => g.Timer, _ => -1 };
        Assert.Equal(0f, timer);
    }

    /// <summary>
    /// The boss is created as a child of the box, yet ends with no parent and keeps its world x of
    /// 1.
    /// </summary>
    [Fact]
    public void A_boss_leaves_its_box_at_creation()
    {
        var g = w.Boss<Giant2>(new Vector3(1, 2, 0), parent: w.BoxObject);
        Assert.Null(g.gameObject.Parent);
        Assert.Equal(1f, g.gameObject.Position.X, 4);
    }

    /// <summary>
    /// Headings are in degrees, counter-clockwise from the right. With the boss at (0, 5), a ship
    /// at (-3, 2) lies at offset (-3, -3), which is 225. The second gun hangs at (1.5, -1) from the
    /// boss and must still show the same heading, so the angle is not taken from the gun's own
    /// place.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f, 270f)]
    [InlineData(4f, 5f, 0f)]
    [InlineData(-3f, 2f, 225f)]
    public void Guns_turn_towards_the_ship_from_the_bosss_own_position(float x, float y, float heading)
    {
        w.Ship(new Vector3(x, y, 0));
        var g = w.Boss<Giant3>(Low);
        var gun2 = w.Engine.CreateObject("gun2", g.gameObject);
        gun2.LocalPosition = new Vector3(1.5f, -1, 0);
        g.Gun2 = gun2;
        w.Step();
        Assert.Equal(heading, g.Gun!.EulerAngles.Z, 2);
        Assert.Equal(heading, gun2.EulerAngles.Z, 2);
    }

    /// <summary>
    /// A draw up to p1 gives a barrage, and one above both thresholds gives rockets. With 30 and
    /// 70, a draw of 50 gives neither; with 50 and 50 there is no such gap.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(30f, 70f)]
    public void Giant1_chooses_a_barrage_up_to_the_first_threshold_and_rockets_above_the_second(float p1, float p2)
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant1>(Low, g => { g.probabilidad_shoot1 = p1; g.probabilidad_shoot2 = p2; g.Shottime = 2; });
        int choices = 0, none = 0;
        for (int f = 0; f < 200 * 50 && choices < 80; f++)
        {
            float before = g.Timer;
            w.Step();
            // The timer only falls when a choice resets it, so any other frame is skipped.
            if (g.Timer >= before) continue;
            choices++;
            float r = g.LastDraw;
            Assert.Equal(r <= p1, g.Barrage);
            Assert.Equal(r > p1 && r > p2, g.RocketPhase);
            if (!g.Barrage && !g.RocketPhase) none++;
        }
        Assert.Equal(80, choices);
        // The gap from 30 to 70 takes about 40 percent of even draws over 0 to 100, or 32 of 80;
        // the range leaves room for chance.
        if (p1 == p2) Assert.Equal(0, none);
        else Assert.InRange(none, 20, 45);
    }

    /// <summary>
    /// The boss stands at y 5. A ship below it draws fire from point 1, and a ship level with it or
    /// higher from point 3; four_rockets adds point 4 or point 2.
    /// </summary>
    [Theory]
    [InlineData(-5f, true, new[] { 1, 4 })]
    [InlineData(-5f, false, new[] { 1 })]
    [InlineData(5f, true, new[] { 3, 2 })]
    [InlineData(8f, false, new[] { 3 })]
    public void Giant1_fires_its_rockets_from_the_side_that_faces_the_ship(float shipY, bool four, int[] points)
    {
        w.Ship(new Vector3(0, shipY, 0));
        // Draws are never below 0, so every choice is a rocket phase.
        var g = w.Boss<Giant1>(Low, g => { g.probabilidad_shoot1 = -1; g.probabilidad_shoot2 = -1; g.four_rockets = four; g.Shottime = 2; });
        // The choice falls at 2 s and the next at 4 s, so 3.9 s holds exactly one rocket phase.
        var rockets = Watch(w.Shot2, 3.9f);
        Assert.All(rockets, r => Assert.InRange(r.t, 2f, 3.6f));
        // 0.3 s apart over 1.5 s: five volleys.
        Assert.InRange(rockets.Count, 5 * points.Length - points.Length, 5 * points.Length);
        var used = rockets.Select(r => PointOf(g.targets, r.clone)).Distinct().OrderBy(k => k);
        Assert.Equal(points.OrderBy(k => k), used);
    }

    /// <summary>
    /// With the threshold at 100 every choice is a barrage. The ship is destroyed just after the
    /// barrage begins, yet the rest of its ten or so shots must come, and Barrage must then clear
    /// by itself.
    /// </summary>
    [Fact]
    public void Giant1_finishes_a_running_phase_after_the_ship_is_lost()
    {
        var ship = w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant1>(Low, g => { g.probabilidad_shoot1 = 100; g.Shottime = 2; });
        while (!g.Barrage) w.Step();
        w.Engine.Destroy(ship);
        var shots = Watch(w.Shot, 3f);
        Assert.InRange(shots.Count, 8, 10);
        Assert.False(g.Barrage);
    }

    /// <summary>
    /// Unlike Giant1, this boss breaks off its barrage. One step is allowed for it to notice the
    /// loss before the shots are counted.
    /// </summary>
    [Fact]
    public void Giant2_stops_all_fire_at_once_when_the_ship_is_lost()
    {
        var ship = w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant2>(Low, g => g.Shottime = 2);
        while (!g.Barrage) w.Step();
        w.Engine.Destroy(ship);
        w.Step();
        int before = w.Count(w.Shot);
        w.Run(2f);
        Assert.Equal(before, w.Count(w.Shot));
    }

    /// <summary>
    /// The points are the indices each boss fires from, and perVolley is how many shots leave
    /// together. The lone Giant3 has no left bullet, which leaves only point 1.
    /// </summary>
    [Theory]
    [InlineData("Giant1", new[] { 0 }, 1)]
    [InlineData("Giant2", new[] { 1, 2 }, 2)]
    [InlineData("Giant3", new[] { 1, 2 }, 2)]
    [InlineData("Giant3-lone", new[] { 1 }, 1)]
    public void A_barrage_is_a_volley_every_fifteen_hundredths_for_a_second_and_a_half(string kind, int[] points, int perVolley)
    {
        w.Ship(new Vector3(0, -5, 0));
        GameObject?[] targets;
        switch (kind)
        {
            case "Giant1": targets = w.Boss<Giant1>(Low, g => { g.probabilidad_shoot1 = 100; g.Shottime = 2; }).targets; break;
            case "Giant2": targets = w.Boss<Giant2>(Low, g => g.Shottime = 2).targets; break;
            default:
                targets = w.Boss<Giant3>(Low, g => { g.Shottime = 2; if (kind.EndsWith("lone")) g.Bulletleft = null; }).targets;
                break;
        }
        // The barrage templates: Shot, and Shot3 as Giant3's left bullet.
        var shots = Watch(w.Shot, 12f);
        // These clones get a time of 0 because only their number and positions are used below.
        shots.AddRange(w.Clones(w.Shot3).Select(c => (0f, c)));
        Assert.NotEmpty(shots);
        Assert.Equal(points.OrderBy(k => k), shots.Select(s => PointOf(targets, s.clone)).Distinct().OrderBy(k => k));
        Assert.All(shots, s => Assert.Equal(Low.Z, s.clone.Position.Z));
        // Every barrage makes about ten volleys: the total is a whole number of volleys of ten or so.
        int volleys = shots.Count / perVolley;
        // A remainder would mean that one side of a volley had fired without the other.
        Assert.Equal(0, shots.Count % perVolley);
        Assert.True(volleys >= 9, $"{volleys} volleys");
    }

    [Fact]
    public void One_barrage_fires_about_ten_volleys_from_the_choice()
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant1>(Low, g => { g.probabilidad_shoot1 = 100; g.Shottime = 2; });
        var shots = Watch(w.Shot, 3.9f);
        // 1.5 s at 0.15 s apart makes ten volleys; rounding waits to whole frames may cost one.
        Assert.InRange(shots.Count, 9, 10);
        Assert.All(shots, s => Assert.InRange(s.t, 2f, 3.6f));
    }

    [Fact]
    public void Giant3_without_its_barrage_always_chooses_the_laser()
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant3>(Low, g => { g.barrage_activo = false; g.Shottime = 2; });
        int lasers = 0;
        // At fifty frames a second this is 41 s, which holds twenty choices 2 s apart.
        for (int f = 0; f < 50 * 41; f++)
        {
            w.Step();
            Assert.False(g.Barrage);
            // The timer is 0 only in the step that makes the choice, so each laser phase is
            // counted once.
            if (g.LaserPhase && g.Timer == 0) lasers++;
        }
        Assert.Equal(20, lasers);
        Assert.Equal(0, w.Count(w.Shot) + w.Count(w.Shot3));
        Assert.Equal(20, w.Count(w.Beam));
    }

    /// <summary>
    /// The choice comes at 2 s, so both beams are there at 2.1 s: the main one from point 0, then
    /// the secondary one from point 4, which is kept as LastLaser. The count is still two at 3.6 s,
    /// before the next choice, so a phase does not clone again on later frames.
    /// </summary>
    [Fact]
    public void A_laser_phase_clones_its_beams_once_and_they_ride_with_the_boss()
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant3>(Low, g => { g.barrage_activo = false; g.Shottime = 2; g.secundary_lazer = true; g.pos_secundary_lazer = 4; });
        w.Run(2.1f);
        var beams = w.Clones(w.Beam);
        Assert.Equal(2, beams.Count);
        Assert.All(beams, b => Assert.Same(g.gameObject, b.Parent));
        Assert.Same(beams[1], g.LastLaser);
        Assert.Equal(g.targets[4]!.Position.X, beams[1].Position.X, 4);
        Assert.Equal(g.targets[0]!.Position.X, beams[0].Position.X, 4);
        w.Run(1.5f);
        Assert.Equal(2, w.Count(w.Beam));
    }

    [Fact]
    public void Gun_bursts_spill_past_the_choice_until_the_never_reset_burst_time_runs_out()
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant2>(Low, g => g.Shottime = 3);
        var shots = Watch(w.Shot2, 9.5f).Select(s => s.t).ToList();
        // First cycle: from 2.5 s on, and on past the choice at 3 s until 1.5 s of bursts have run (4 s).
        Assert.Contains(shots, t => t is > 2.5f and < 2.7f);
        Assert.Contains(shots, t => t is > 3.5f and < 4.05f);
        Assert.DoesNotContain(shots, t => t < 2.5f || t is > 4.05f and < 5.5f);
        // Later cycles: only between 2.5 s after a choice and the next choice, every 0.1 s.
        Assert.Contains(shots, t => t is > 5.5f and < 6.05f);
        Assert.DoesNotContain(shots, t => t is > 6.05f and < 8.5f);
        // Half a second at 0.1 s apart gives five shots, with one to spare either way.
        Assert.InRange(shots.Count(t => t is > 5.5f and < 6.05f), 4, 6);
        // The remainder is the time since the last choice: a shot at 5.6 s gives 2.6 and passes,
        // while one at 4.5 s gives 1.5 and fails.
        Assert.All(shots, t => Assert.True(t < 4.05f || (t % 3f) >= 2.5f - 0.001f || (t % 3f) < 0.05f, $"burst at {t}"));
    }

    /// <summary>
    /// With Shottime 4 the burst has 1.5 s before the choice, so at most 15 shots and at least 15 *
    /// 3 / 4 = 11. With Shottime 2 the timer goes back before it reaches 2.5 s, so no burst starts.
    /// </summary>
    [Theory]
    [InlineData(4f, 15)]
    [InlineData(2f, 0)]
    public void Giant2_bursts_every_tenth_between_two_and_a_half_seconds_and_the_choice(float shottime, int shots)
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant2>(Low, g => g.Shottime = shottime);
        var burst = Watch(w.Shot2, 4.3f);
        // Each 0.1 s wait is rounded up to whole frames.
        Assert.InRange(burst.Count, shots * 3 / 4, shots);
        Assert.All(burst, b => Assert.Equal(3, PointOf(g.targets, b.clone)));
    }

    [Theory]
    [InlineData(true, "ShotB", "ShotB")]
    [InlineData(false, "Shot", "ShotC")]
    public void Giant3_bursts_rockets_or_its_bullets_from_both_guns(bool gunRocket, string first, string second)
    {
        w.Ship(new Vector3(0, -5, 0));
        var g = w.Boss<Giant3>(Low, g => { g.Shottime = 4; g.gun_rocket = gunRocket; g.barrage_activo = false; });
        g.Gun2 = w.Engine.CreateObject("gun2", g.gameObject);
        // Stops just short of 2.5 s, when bursts begin, so nothing may have been fired yet.
        w.Run(2.45f);
        Assert.Equal(0, w.Count(w.Shot) + w.Count(w.Shot2) + w.Count(w.Shot3));
        // Takes in all objects, not one template's clones, because which template is used is what
        // the test must find out by name.
        var seen = new HashSet<GameObject>(w.Engine.Objects);
        w.Run(1.5f);
        var fired = w.Engine.Objects.Where(o => !seen.Contains(o) && o.Name.StartsWith("Shot")).ToList();
        // Every 0.3 s over 1.5 s: five pairs, one from point 3 and one from point 5.
        Assert.InRange(fired.Count, 8, 10);
        Assert.All(fired.Where(f => PointOf(g.targets, f) == 3), f => Assert.Equal(first + "(Clone)", f.Name));
        Assert.All(fired.Where(f => PointOf(g.targets, f) == 5), f => Assert.Equal(second + "(Clone)", f.Name));
        // Half of the shots must come from point 5. The check by name above would pass even if
        // that gun had never fired.
        Assert.Equal(fired.Count / 2, fired.Count(f => PointOf(g.targets, f) == 5));
    }
}
