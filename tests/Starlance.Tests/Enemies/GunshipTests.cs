/*
 * Tests of when a gunship fires, which templates it clones and from which muzzle, and of how it
 * leaves the level. Each test builds a gunship in an EnemyWorld, steps the world in 0.02 s frames,
 * and reads the result from the live clones of the templates and from the gunship's Timer. Certain
 * removes chance from random-fire mode, UntilDecision stops on the frame of a decision, and
 * MuzzleOf maps a clone back to its muzzle by position. Many waits are chosen to end just before
 * or just after an expected event, so they depend on the frame length and on the timers set in the
 * test.
 */
using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Tests.Enemies;

/// <summary>The gunship's fire: patterns by the templates present, both modes, barrage, laser, height guards.</summary>
public class GunshipTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so clones, score and reports
    /// start from nothing each time.
    /// </summary>
    private readonly EnemyWorld w = new();

    /// <summary>Random-fire mode that fires at every decision, one second apart.</summary>
    private Enemy Certain(string templates, Action<Enemy>? more = null, float shottime = 1f) =>
        w.Gunship(new Vector3(0, 3, 0), e =>
        {
            // A chance of 100 covers the whole range of draws, and equal bounds leave only one
            // possible Shottime. The values are set before the component starts, which is when
            // Shottime is drawn.
            e.Randomfire = true;
            e.probabilidad_disparo = 100;
            e.shotTime_Range1 = e.shotTime_Range2 = shottime;
            foreach (var t in templates.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (t == "B") e.Bullet = w.Shot;
                if (t == "B2") e.Bullet2 = w.Shot2;
                if (t == "B3") e.Bullet3 = w.Shot3;
                if (t == "L") e.Laser = w.Beam;
            }
            // Runs last, so a test can override anything set above.
            more?.Invoke(e);
        });

    /// <summary>Steps to the frame of the next fire decision (its timer starts over); returns the frames run.</summary>
    private int UntilDecision(Enemy e)
    {
        // The limit is 200 s of game time; a gunship that never decides, such as one above the
        // firing height, ends in the exception and not in an endless loop.
        for (int f = 1; f < 10000; f++)
        {
            float before = e.Timer;
            w.Step();
            // The timer grows until a decision resets it, so a fall marks the decision frame.
            if (e.Timer < before) return f;
        }
        throw new InvalidOperationException("no fire decision");
    }

    /// <summary>
    /// Index of the muzzle at the clone's position, or -1. It is only meaningful while neither has
    /// moved since the shot. For a gunship at (0, 3) the muzzles are at (-1, 2.5), (0, 2.4) and (1,
    /// 2.3).
    /// </summary>
    private static int MuzzleOf(Enemy e, GameObject clone)
    {
        for (int k = 0; k < 3; k++)
        {
            var m = e.targets[k]!.Position;
            if (MathF.Abs(m.X - clone.Position.X) < 1e-4f && MathF.Abs(m.Y - clone.Position.Y) < 1e-4f) return k;
        }
        return -1;
    }

    /// <summary>What one fire decision cloned: "Shot@0 ShotB@1", muzzle indices after the @.</summary>
    private string FiredAtFirstDecision(Enemy e)
    {
        w.Run(1.3f); // the decision at 1 s and the follow-up shot 0.2 s later, before the next decision
        var parts = new List<string>();
        // The order of this list fixes the order in the result, so the string does not show which
        // template fired first.
        foreach (var t in new[] { w.Shot, w.Shot2, w.Shot3, w.Beam })
            foreach (var c in w.Clones(t))
                parts.Add($"{t.Name}@{MuzzleOf(e, c)}");
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Alone, B2 fires twice from muzzle 0, and the laser fires only when no bullet template is
    /// set. The omit option moves the first shot of a pair from muzzle 0 to 2. B3 with only one
    /// other bullet fires nothing; B3 alone is the barrage, tested below.
    /// </summary>
    [Theory]
    [InlineData("B", "", "Shot@0")]
    [InlineData("B B2", "", "Shot@0 ShotB@1")]
    [InlineData("B B2", "omit", "Shot@2 ShotB@1")]
    [InlineData("B B2 B3", "", "Shot@0 ShotB@1 ShotC@2")]
    [InlineData("B2", "", "ShotB@0 ShotB@0")]
    [InlineData("L", "", "Beam@0")]
    [InlineData("B L", "", "Shot@0")]
    [InlineData("B B3", "", "")]
    [InlineData("B2 B3", "", "")]
    [InlineData("B2 B3 L", "", "")]
    [InlineData("", "", "")]
    public void The_templates_present_choose_the_pattern(string templates, string option, string fired)
    {
        var e = Certain(templates, e => e.omitir_target0 = option == "omit");
        Assert.Equal(fired, FiredAtFirstDecision(e));
    }

    [Fact]
    public void Plain_mode_fires_both_shots_of_a_pair_at_once_from_muzzles_0_and_1()
    {
        // Plain mode ignores the random-fire options.
        var e = w.Gunship(new Vector3(0, 3, 0), e => { e.Bullet = w.Shot; e.Bullet2 = w.Shot2; e.Shottime = 0; e.omitir_target0 = true; e.shot2_with_Delay = true; e.delay_time = 5; });
        // Plain mode may hold fire at a decision, so this steps until the first shot. Stopping on
        // that very frame is what shows that the second shot came with it, despite the 5 s delay.
        int guard = 0;
        while (w.Count(w.Shot) == 0 && guard++ < 100) w.Step();
        Assert.Equal(0, MuzzleOf(e, w.Clones(w.Shot)[0]));
        Assert.Single(w.Clones(w.Shot2));
        Assert.Equal(1, MuzzleOf(e, w.Clones(w.Shot2)[0]));
    }

    [Fact]
    public void Plain_mode_decides_every_shottime_and_fires_about_half_the_time()
    {
        var e = w.Gunship(new Vector3(0, 3, 0), e => { e.Bullet = w.Shot; e.Shottime = 2; });
        int fired = 0;
        for (int d = 0; d < 100; d++)
        {
            int before = w.Count(w.Shot);
            // The range admits 100 or 101 frames, 2.00 s or 2.02 s.
            int frames = UntilDecision(e);
            // The timer restarts after every decision, fired or not: 2 s between decisions.
            Assert.InRange(frames * EnemyWorld.Frame, 1.99f, 2.03f);
            // The clones stay in the world, so only the growth since this decision counts.
            fired += w.Count(w.Shot) - before;
        }
        // Each decision is a draw of 0 to 100 that fires at 50 or less.
        Assert.InRange(fired, 35, 65);
    }

    /// <summary>
    /// With chance 0 a draw of exactly 0 still fires, hence a few shots are allowed; with 100 every
    /// decision must fire.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 6)]
    [InlineData(100f, 100, 100)]
    public void Random_fire_chance_is_the_highest_draw_that_fires(float chance, int min, int max)
    {
        var e = w.Gunship(new Vector3(0, 3, 0), e => { e.Bullet = w.Shot; e.Randomfire = true; e.probabilidad_disparo = chance; e.shotTime_Range1 = e.shotTime_Range2 = 1; });
        for (int d = 0; d < 100; d++) UntilDecision(e);
        Assert.InRange(w.Count(w.Shot), min, max);
    }

    [Fact]
    public void Random_fire_draws_its_shottime_once_between_the_bounds()
    {
        var times = new List<float>();
        // Height 9 is above the firing height. Gunship flushes the starts before it returns, so
        // Shottime is already drawn here.
        for (int i = 0; i < 20; i++) times.Add(w.Gunship(new Vector3(0, 9, 0), e => e.Randomfire = true).Shottime);
        Assert.All(times, t => Assert.InRange(t, 2.5f, 4f));
        Assert.True(times.Distinct().Count() > 10);
        var plain = w.Gunship(new Vector3(0, 9, 0), e => e.Shottime = 1.25f);
        Assert.Equal(1.25f, plain.Shottime);
    }

    [Fact]
    public void A_delayed_second_shot_leaves_later_from_where_its_muzzle_was()
    {
        var e = Certain("B B2", e => { e.shot2_with_Delay = true; e.delay_time = 0.5f; });
        UntilDecision(e);
        Assert.Single(w.Clones(w.Shot));
        Assert.Empty(w.Clones(w.Shot2));
        var muzzle1 = e.targets[1]!.Position;
        // Moving the ship between the shots separates the two possible origins: the old muzzle is
        // at (0, 2.4), the moved one at (2, 1.4).
        e.gameObject.Position += new Vector3(2, -1, 0);
        // 23 frames, just short of the 0.5 s delay; the next 3 bring it to 0.52 s.
        w.Run(0.46f);
        Assert.Empty(w.Clones(w.Shot2));
        w.Run(0.06f);
        var late = Assert.Single(w.Clones(w.Shot2));
        Assert.Equal(muzzle1.X, late.Position.X, 4);
        Assert.Equal(muzzle1.Y, late.Position.Y, 4);
    }

    [Fact]
    public void The_follow_up_of_a_lone_second_bullet_leaves_from_where_the_muzzle_is_then()
    {
        var e = Certain("B2");
        UntilDecision(e);
        Assert.Single(w.Clones(w.Shot2));
        // Muzzle 0 goes from x = -1 to 0, and the follow-up 0.2 s after the first shot must start
        // at the new place, unlike the delayed shot of a pair.
        e.gameObject.Position += new Vector3(1, 0, 0);
        w.Run(0.24f);
        var shots = w.Clones(w.Shot2);
        Assert.Equal(2, shots.Count);
        Assert.Equal(e.targets[0]!.Position.X, shots[1].Position.X, 4);
    }

    [Fact]
    public void A_barrage_fires_every_fifth_of_a_second_around_muzzle_0_until_a_second_before_the_next_decision()
    {
        var e = Certain("B3", shottime: 3);
        var m0 = e.targets[0]!.Position;
        UntilDecision(e);
        Assert.True(e.Barrage);
        // With 3 s between decisions the barrage lasts 2 s. This stops at 1.98 s and the next wait
        // at 2.04 s, either side of its end; one shot per 0.2 s makes about 10.
        w.Run(1.98f);
        Assert.True(e.Barrage);
        w.Run(0.06f);
        Assert.False(e.Barrage);
        var shots = w.Clones(w.Shot3);
        Assert.InRange(shots.Count, 9, 10);
        Assert.All(shots, s =>
        {
            Assert.InRange(s.Position.X - m0.X, -0.3001f, 0.3001f);
            Assert.InRange(s.Position.Y - m0.Y, -0.0501f, 0.2001f);
        });
        // Quiet until the next decision, 3 s after the first.
        w.Run(0.9f);
        Assert.Equal(shots.Count, w.Count(w.Shot3));
    }

    [Fact]
    public void A_running_barrage_goes_on_above_the_firing_height()
    {
        var e = Certain("B3", shottime: 3);
        // The first decision comes at about 3 s, so the barrage has only just begun when the ship
        // is lifted.
        w.Run(3.1f);
        e.gameObject.Position = new Vector3(0, 9, 0);
        int before = w.Count(w.Shot3);
        w.Run(1f);
        // One second at 0.2 s a shot gives about 5; 4 leaves room for frame rounding.
        Assert.True(w.Count(w.Shot3) >= before + 4);
    }

    [Fact]
    public void A_laser_shot_rides_with_the_gunship()
    {
        var e = Certain("L");
        w.Run(1.05f);
        var beam = Assert.Single(w.Clones(w.Beam));
        Assert.Same(e.gameObject, beam.Parent);
        Assert.Same(beam, e.LastLaser);
        e.gameObject.Position += new Vector3(1, 0, 0);
        // No frame runs after the move, so the beam can only have followed as a child of the
        // gunship.
        Assert.Equal(e.targets[0]!.Position.X, beam.Position.X, 4);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_secondary_laser_fires_on_its_own_timer_in_random_fire_mode_only(bool randomfire, int beams)
    {
        // With a bullet present the main weapon leaves the laser alone, so any beam comes from the
        // secondary timer: none by 4.9 s, and two by 10.1 s, from 5 s and 10 s.
        w.Gunship(new Vector3(0, 3, 0), e =>
        {
            e.Randomfire = randomfire;
            e.Bullet = w.Shot;
            e.Laser = w.Beam;
            e.secundary_weapon = true;
            e.Shottime_secundary = 5;
        });
        w.Run(4.9f);
        Assert.Empty(w.Clones(w.Beam));
        w.Run(5.2f);
        Assert.Equal(beams, w.Count(w.Beam));
    }

    [Fact]
    public void Above_the_firing_height_the_gunship_neither_counts_nor_fires()
    {
        // Shottime 0 would allow a decision at once, so only the height holds fire here. The limit
        // itself, 7.5, already counts as low enough.
        var e = w.Gunship(new Vector3(0, 7.6f, 0), e => { e.Bullet = w.Shot; e.Shottime = 0; });
        w.Run(3f);
        Assert.Equal(0f, e.Timer);
        Assert.Equal(0, w.Count(w.Shot));
        e.gameObject.Position = new Vector3(0, 7.5f, 0);
        w.Run(1f);
        Assert.True(w.Count(w.Shot) > 0);
    }

    [Fact]
    public void A_gunship_that_sinks_off_the_bottom_reports_once_without_score()
    {
        var e = w.Gunship(new Vector3(0, -11.4f, 0), e => e.Bullet = w.Shot);
        w.Step(3);
        Assert.True(e.Exists());
        e.gameObject.Position = new Vector3(0, -11.5f, 0);
        // Several frames at the limit show that the report is not repeated. The gunship is worth
        // 100 points, so a score of 0 shows it was not counted as a kill.
        w.Step(3);
        Assert.False(e.Exists());
        Assert.Equal(1, w.Box.Reports);
        Assert.Equal(0, w.Manage.Score);
    }

    [Fact]
    public void A_gunship_rides_in_its_box_and_reports_to_it()
    {
        var box = w.BoxObject;
        var e = w.Gunship(new Vector3(0, 3, 0), e => e.Life = 1);
        // Parented after it has started, keeping its world position, so the probe still meets it
        // at (0, 3). With Life 1 a single hit is enough to bring the report.
        e.gameObject.SetParent(box, keepWorld: true);
        w.HitOnce(e.gameObject, "Playerbullet1");
        Assert.Equal(1, w.Box.Reports);
    }
}
