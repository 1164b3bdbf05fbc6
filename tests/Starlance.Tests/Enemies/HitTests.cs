/*
 * Checks what contacts do to the three enemy kinds and three bosses: damage by the other party's
 * tag, the flash, death, score and the report to the box. A test gets its target from Make or
 * straight from EnemyWorld, brings tagged probes into contact with Touch or HitOnce, advances
 * frames with Step or Run, then reads the damage and the world's counters. A contact takes effect
 * only when the world steps, so a step has to come between a touch and its assertion. The tests
 * share no state, since xUnit builds a new instance, and so a new world, for each one.
 */
using System.Numerics;
using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Tests.Enemies;

/// <summary>How each of the six enemy and boss kinds takes damage, flashes, dies and is credited.</summary>
public class HitTests
{
    private readonly EnemyWorld w = new();

    /// <summary>A live enemy of the kind, high enough that it does not fire, with the ship present for the bosses.</summary>
    private GameObject Make(string kind, int life)
    {
        w.Ship(new Vector3(0, -8, 0));
        var at = new Vector3(0, 9, 0);
        // The life goes in through the setup callback of each kind, and a name outside the six
        // throws instead of testing the wrong thing.
        Component c = kind switch
        {
            "Enemy" => w.Gunship(at, e => e.Life = life),
            "Enemy2" => w.Light(at, e => e.Life = life),
            "MoveEnemy1" => w.Flyer(at, e => e.Life = life),
            "Giant1" => w.Boss<Giant1>(at, g => g.Life = life),
            "Giant2" => w.Boss<Giant2>(at, g => g.Life = life),
            "Giant3" => w.Boss<Giant3>(at, g => g.Life = life),
            _ => throw new ArgumentException(kind),
        };
        return c.gameObject;
    }

    /// <summary>
    /// Each kind keeps its damage in its own component, so the switch ignores its input and lets
    /// the guards decide: the first component found supplies the value, and an object with none of
    /// them throws.
    /// </summary>
    private static float Damage(GameObject o) => o.Components switch
    {
        _ when o.GetComponent<Enemy>() is { } e => e.Damage,
        _ when o.GetComponent<Enemy2>() is { } e => e.Damage,
        _ when o.GetComponent<MoveEnemy1>() is { } e => e.Damage,
        _ when o.GetComponent<Giant1>() is { } g => g.Damage,
        _ when o.GetComponent<Giant2>() is { } g => g.Damage,
        _ when o.GetComponent<Giant3>() is { } g => g.Damage,
        _ => throw new InvalidOperationException(),
    };

    private static bool IsBoss(string kind) => kind.StartsWith("Giant");

    [Theory]
    [InlineData("Enemy", "Player", 4f)]
    [InlineData("Enemy", "Playerbullet1", 1f)]
    [InlineData("Enemy", "Playerrocket", 3f)]
    [InlineData("Enemy2", "Player", 4f)]
    [InlineData("Enemy2", "Playerrocket", 3f)]
    [InlineData("MoveEnemy1", "Player", 4f)]
    [InlineData("MoveEnemy1", "Playerbullet1", 1f)]
    [InlineData("Giant1", "Player", 1f)]
    [InlineData("Giant2", "Player", 1f)]
    [InlineData("Giant3", "Playerbullet1", 1f)]
    [InlineData("Giant3", "Playerrocket", 3f)]
    [InlineData("Enemy", "Playerlaser", 0f)]
    [InlineData("Giant1", "Playerlaser", 0f)]
    [InlineData("Enemy", "Enemybullet1", 0f)]
    [InlineData("Enemy2", "Star", 0f)]
    public void A_beginning_contact_deals_the_damage_of_the_other_partys_tag(string kind, string tag, float damage)
    {
        // Life 100 is far above the largest damage in the table, 4, so the target survives and can
        // still be read at the end.
        var o = Make(kind, 100);
        var probe = w.Touch(o, tag);
        w.Step();
        Assert.Equal(damage, Damage(o), 4);
        Assert.Equal(damage > 0, o.Require<SpriteRenderer>().IsFlashing);
        // Removing the probe ends the contact; 0.2 s then outlasts the 0.15 s flash, and the
        // unchanged damage shows that one contact counted once.
        w.Engine.Destroy(probe);
        w.Run(0.2f);
        Assert.False(o.Require<SpriteRenderer>().IsFlashing);
        Assert.Equal(damage, Damage(o), 4);
    }

    [Fact]
    public void A_gunship_dies_at_the_hit_that_reaches_its_life_and_is_credited_once()
    {
        var o = Make("Enemy", 3);
        // Two bullets at 1 damage each bring the total to 2 of 3, so nothing has exploded yet; the
        // third reaches 3 and kills.
        for (int i = 0; i < 2; i++) w.HitOnce(o, "Playerbullet1");
        Assert.True(o.Exists());
        Assert.Equal(0, w.Count(w.Boom));
        w.HitOnce(o, "Playerbullet1");
        Assert.False(o.Exists());
        Assert.Equal(1, w.Count(w.Boom));
        Assert.Equal(100, w.Manage.Score);
        Assert.Equal(1, w.Box.Reports);
        Assert.Equal("SCORE : 100", w.ScoreText.Text);
    }

    [Theory]
    [InlineData("Enemy", "Player", 4)]
    [InlineData("Enemy", "Playerrocket", 3)]
    [InlineData("Enemy2", "Player", 4)]
    [InlineData("MoveEnemy1", "Playerrocket", 3)]
    public void One_contact_that_reaches_the_life_kills_at_once(string kind, string tag, int life)
    {
        // The life equals the tag's damage in each row, for example 3 against a rocket's 3, so
        // reaching the life must be enough without exceeding it.
        var o = Make(kind, life);
        w.HitOnce(o, tag);
        Assert.False(o.Exists());
        Assert.Equal(1, w.Count(w.Boom));
    }

    // The gunship guards its credit with Once; the light enemy and the flyer credit every killing contact.
    [Theory]
    [InlineData("Enemy", 100, 1)]
    [InlineData("Enemy2", 100, 0)]
    [InlineData("MoveEnemy1", 140, 0)]
    public void Two_bullets_in_one_physics_step(string kind, int score, int reports)
    {
        // With life 1 either bullet kills alone, so both contacts are killing ones and each makes
        // an explosion. The light enemy then scores 2 x 50 = 100 and the flyer 2 x 70 = 140, while
        // the gunship gets its 100 once.
        var o = Make(kind, 1);
        w.HitOnce(o, "Playerbullet1", together: 2);
        Assert.False(o.Exists());
        Assert.Equal(2, w.Count(w.Boom));
        Assert.Equal(score, w.Manage.Score);
        Assert.Equal(reports, w.Box.Reports);
        Assert.Equal("SCORE : " + score, w.ScoreText.Text);
    }

    [Theory]
    [InlineData("Enemy", 6)]
    [InlineData("Enemy2", 7)]
    [InlineData("MoveEnemy1", 6)]
    [InlineData("Giant1", 7)]
    [InlineData("Giant2", 7)]
    [InlineData("Giant3", 7)]
    public void Held_lasers_deal_their_rate_per_second_of_lasting_contact_and_credit_the_kill_once(string kind, int life)
    {
        // Each life equals one beam's damage per second for that kind: two beams at 6 per second
        // need 0.5 s to reach 6, and at 7 per second 0.5 s to reach 7.
        var o = Make(kind, life);
        int score0 = w.Manage.Score;
        w.Touch(o, "Playerlaser");
        w.Touch(o, "Playerlaser"); // two beams at once still credit once
        w.Step();
        Assert.Equal(0f, Damage(o)); // the beginning contact itself does nothing
        int steps = 0;
        // The cap of 200 frames, 4 s, ends the loop if the lasers do not kill; the range check
        // below then fails.
        while (o.Exists() && steps < 200) { w.Step(); steps++; }
        // Two beams: half a second of lasting contact.
        Assert.InRange(steps * EnemyWorld.Frame, 0.48f, 0.53f);
        Assert.True(w.Count(w.Boom) >= 1);
        Assert.Equal(0, w.Count(w.Explosion2)); // no death sequence
        // A second credit would double these values, so the exact difference proves a single one.
        Assert.Equal(IsBoss(kind) ? 1000 : kind == "Enemy2" ? 50 : kind == "Enemy" ? 100 : 70, w.Manage.Score - score0);
        Assert.Equal(kind is "Enemy2" or "MoveEnemy1" ? 0 : 1, w.Box.Reports);
    }

    [Fact]
    public void A_laser_kill_of_a_boss_removes_its_laser_clone_with_it()
    {
        w.Ship(new Vector3(0, -8, 0));
        var g = w.Boss<Giant2>(new Vector3(0, 5, 0), g => { g.Life = 7; g.Shottime = 2f; });
        // Draws until a laser phase begins.
        int guard = 0;
        while (g.LastLaser is null && guard++ < 1000) w.Step();
        // guard gets to 1000 only when 20 s of steps went by without a laser; the message then
        // shows where the boss was and what it had fired.
        Assert.True(guard < 1000, $"no laser: {g.gameObject.Position} {w.Count(w.Shot)} {w.Count(w.Beam)}");
        var beam = g.LastLaser!;
        // The beam hangs under the boss as a child, which is why destroying the boss takes the
        // beam away too.
        Assert.Same(g.gameObject, beam.Parent);
        // One beam at 7 per second needs about a second, some 50 frames, to reach life 7, well
        // inside the cap of 200.
        w.Touch(g.gameObject, "Playerlaser");
        int steps = 0;
        while (g.Exists() && steps++ < 200) w.Step();
        Assert.False(beam.Exists());
        Assert.Equal(1, w.Box.Reports);
    }

    [Fact]
    public void Hit_flashes_run_side_by_side_and_the_earliest_one_ends_the_flash()
    {
        var o = Make("Enemy", 100);
        var spr = o.Require<SpriteRenderer>();
        var first = w.Touch(o, "Playerbullet1");
        w.Step();
        w.Engine.Destroy(first);
        w.Step(4); // 0.1 s after the first hit
        var second = w.Touch(o, "Playerbullet1");
        w.Step();
        Assert.True(spr.IsFlashing);
        Assert.Equal(10f, spr.Color.W);
        w.Engine.Destroy(second);
        // 0.15 s after the first hit its routine clears the flash, although the second hit was later.
        w.Step(3);
        // The first hit is now 8 frames (0.16 s) old and the second only 3 frames (0.06 s), so the
        // flash can only have been ended by the first.
        Assert.False(spr.IsFlashing);
    }

    [Fact]
    public void Each_enemy_flashes_on_its_own()
    {
        var a = w.Gunship(new Vector3(-3, 9, 0), e => e.Life = 100);
        var b = w.Gunship(new Vector3(3, 9, 0), e => e.Life = 100);
        w.Touch(a.gameObject, "Playerbullet1");
        w.Step();
        // Only a was touched; b would light up as well if the two shared their flash state.
        Assert.True(a.gameObject.Require<SpriteRenderer>().IsFlashing);
        Assert.False(b.gameObject.Require<SpriteRenderer>().IsFlashing);
    }

    [Theory]
    [InlineData("Giant1")]
    [InlineData("Giant2")]
    [InlineData("Giant3")]
    public void A_boss_killed_by_contacts_runs_its_death_sequence_once(string kind)
    {
        var o = Make(kind, 3);
        // Fetched before the kill, so that the same child can be checked once the death sequence
        // has switched it off.
        var parts = o.Children[6];
        for (int i = 0; i < 3; i++) w.HitOnce(o, "Player");
        // The third contact (1 damage each from the ship) begins the destruction.
        Assert.True(o.Exists());
        // A dying boss stays in the scene unseen, because its death sequence still has to run; the
        // object goes when that ends.
        Assert.False(o.Require<SpriteRenderer>().Visible);
        Assert.False(parts.ActiveSelf);
        Assert.Equal(1, w.Count(w.Boom));
        // Later hits and a held laser still land but start nothing new and credit nothing.
        w.HitOnce(o, "Playerrocket");
        w.Touch(o, "Playerlaser");
        // One second outlasts the 0.6 s sequence, so a second start would show up as extra
        // explosions or credit.
        w.Run(1f);
        Assert.False(o.Exists());
        Assert.Equal(1, w.Count(w.Boom));
        Assert.Equal(4, w.Count(w.Explosion2));
        Assert.Equal(1000, w.Manage.Score);
        Assert.Equal(1, w.Box.Reports);
        Assert.Equal("SCORE : 1000", w.ScoreText.Text);
    }

    [Fact]
    public void The_death_sequence_explodes_at_four_points_over_six_tenths_of_a_second()
    {
        var g = w.Boss<Giant3>(new Vector3(0, 9, 0), g => g.Life = 1);
        // Kept in a local because the boss is gone by the time the places are compared.
        var points = g.targets;
        w.Touch(g.gameObject, "Playerbullet1");
        w.Step();
        var times = new List<float>();
        var places = new List<Vector3>();
        // 40 frames make 0.8 s, past the last mark with its tolerance. A rise in the count during
        // a step dates an explosion to that frame, counted from the step of the killing contact.
        for (int i = 1; i <= 40; i++)
        {
            int before = w.Count(w.Explosion2);
            w.Step();
            if (w.Count(w.Explosion2) > before)
            {
                times.Add(i * EnemyWorld.Frame);
                places.Add(w.Clones(w.Explosion2).Last().Position);
            }
            if (!g.Exists()) break;
        }
        Assert.Equal(4, times.Count);
        // Each wait of the chain begins in the frame after the last one ended: within a frame of the mark.
        float[] marks = [0.1f, 0.25f, 0.4f, 0.6f];
        // The lower bound allows only for rounding; the upper adds three frames for lateness that
        // builds up along the chain, so the last explosion may come between 0.599 and 0.661 s.
        for (int i = 0; i < 4; i++) Assert.InRange(times[i], marks[i] - 0.001f, marks[i] + 3 * EnemyWorld.Frame + 0.001f);
        // Indices into targets in the order the explosions appear; index 0 takes no part.
        int[] order = [1, 3, 2, 4];
        for (int i = 0; i < 4; i++) Assert.Equal(points[order[i]]!.Position.X, places[i].X, 3);
        Assert.False(g.Exists());
        Assert.Equal(1, w.Box.Reports);
    }
}
