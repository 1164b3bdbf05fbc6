/*
 * Checks the player's star shot, aimed bullets and rockets: their heading at creation, their
 * flight, and the effects and sounds they leave. Tests put a shot into a PlayerWorld, run its
 * creation calls with FlushStarts, step it in chosen frame lengths and count marked effects by
 * name. Values set on a component have to be written between Instantiate and FlushStarts, as
 * Launch does for rockets. Angles compares headings without regard to full turns.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;

namespace Starlance.Tests.Player;

public class StarBurstTests
{
    /// <summary>
    /// An eighth is exact in binary, so two frames add up to 0.25 without rounding and the burst
    /// falls in the second one.
    /// </summary>
    private const float Eighth = 0.125f;
    private readonly PlayerWorld _w = new();

    /// <summary>
    /// Finds the bullets by the start of their name, leaving out destroyed ones that may still be
    /// in the list.
    /// </summary>
    private List<GameObject> Burst() =>
        _w.Engine.Objects.Where(o => !o.IsDestroyed && o.Name.StartsWith("PlayerStarBullet")).ToList();

    [Fact]
    public void A_star_that_meets_nothing_bursts_at_a_quarter_second_into_a_fan_of_five()
    {
        var star = _w.Clone(PlayerTemplates.StarShot, new Vector3(1, -6, -5));
        var speed = star.GetComponent<Starbullet>()!.Speed;
        _w.Step(Eighth);
        Assert.True(star.Exists());
        Assert.Empty(Burst());
        _w.Step(Eighth);
        Assert.False(star.Exists());
        var burst = Burst();
        Assert.Equal(5, burst.Count);
        // They start where the star was after a quarter second of flight, so the burst happens
        // after the last move and not before it.
        Assert.All(burst, b => Assert.Equal(new Vector3(1, -6 + speed * 0.25f, -5), b.Position));
        Assert.Equal(1, _w.Count(EffectTemplates.Impact));
        // Five headings, spread evenly about straight up.
        var headings = burst.Select(b => b.Heading).OrderBy(h => h).ToArray();
        Assert.Equal(5, headings.Distinct().Count());
        Assert.Equal(90f, headings[2], 3);
        // With the middle one at 90, a sum of 180 for the outer two means they lie equally far to
        // each side, as 70 and 110 would.
        Assert.Equal(180f, headings[0] + headings[4], 3);
        Assert.All(burst, b => Assert.Equal(Tags.Playerbullet1, b.Tag));
    }

    [Fact]
    public void A_star_bursts_on_the_first_enemy_it_touches_and_not_again_later()
    {
        // Instantiated directly because Fire must be replaced by the marked effect before the
        // creation calls run.
        var star = _w.Engine.Instantiate(_w.Content.Template(PlayerTemplates.StarShot), new Vector3(0, -6, -5));
        star.GetComponent<Starbullet>()!.Fire = PlayerWorld.Marked("Burst");
        _w.Engine.FlushStarts();
        _w.Touch(Tags.Player, new Vector3(0, -6, 0)); // its own ship does not set it off
        _w.Touch(Tags.Enemy, new Vector3(0, -4.8f, 0));
        _w.Frames(5, 0.02f);
        Assert.True(star.Exists());
        // Nine frames are 0.18 s, still short of the quarter second, so this burst comes from the
        // touch and not from the timer.
        _w.Frames(4, 0.02f);
        Assert.False(star.Exists());
        Assert.Equal(1, _w.MadeCount("Burst"));
        Assert.InRange(_w.Engine.Find("Burst(Clone)")!.Position.Y, -5.3f, -4.9f);
        // Runs well past the quarter second at which the timer would have set off a second burst.
        _w.World.Run(0.5f, 0.02f);
        Assert.Equal(1, _w.MadeCount("Burst"));
    }

    [Fact]
    public void With_sound_off_the_star_is_silent_and_still_bursts()
    {
        // Here 1 means that sound is off.
        _w.Manage.Sound = 1;
        var star = _w.Clone(PlayerTemplates.StarShot, new Vector3(0, -6, -5));
        Assert.Equal(0, star.GetComponent<AudioSource>()!.PlayCount);
        _w.Frames(2, Eighth);
        Assert.Equal(5, Burst().Count);
    }
}

public class AimedBulletTests
{
    private readonly PlayerWorld _w = new();

    /// <summary>
    /// The sparks tell the two moments apart: Spark is left at creation, Hit when the bullet
    /// strikes something.
    /// </summary>
    private static GameObject Aimed(bool enemy, bool player = false, float speed = 10)
    {
        var t = new GameObject("Aimed");
        t.AddComponent(new BoxArea { Size = new Vector2(0.2f, 0.2f) });
        return t.With<Guidedbullet>(g =>
        {
            g.enemybullet = enemy;
            g.playerbullet = player;
            g.Speed = speed;
            g.firstfire = PlayerWorld.Marked("Spark");
            g.Lastfire = PlayerWorld.Marked("Hit");
        }).gameObject;
    }

    private GameObject Fire(GameObject template, Vector3 at, Vector3 euler = default)
    {
        var o = _w.Engine.Instantiate(template, at, euler);
        _w.Engine.FlushStarts();
        return o;
    }

    /// <summary>
    /// The expected heading is the angle of (dx, dy) in degrees. For (-2, -2) that is -135, the
    /// same as 225; for (0, 0) Atan2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f)]     // the ship level with it, to the right
    [InlineData(0f, -5f, 270f)]  // straight below: heading -90
    [InlineData(-2f, -2f, 225f)]
    [InlineData(0f, 0f, 0f)]     // on top of it: no direction, heading 0
    public void An_enemy_aimed_bullet_is_aimed_once_at_the_ship_at_its_creation(float dx, float dy, float heading)
    {
        var ship = _w.World.Add("Player", new Vector3(dx, 2 + dy, 0));
        var bullet = Fire(Aimed(enemy: true), new Vector3(0, 2, 0));
        Angles.Same(heading, bullet.Heading);
        Assert.Equal(1, _w.MadeCount("Spark"));
        ship.Position = new Vector3(-4, 5, 0); // it does not follow
        // At speed 10 a tenth of a second covers one unit, so the cosine and sine of the heading
        // are the offsets themselves.
        _w.Step(0.1f);
        float rad = heading * MathF.PI / 180;
        Assert.Equal(MathF.Cos(rad), bullet.Position.X, 3);
        Assert.Equal(2 + MathF.Sin(rad), bullet.Position.Y, 3);
    }

    [Fact]
    public void Without_a_ship_an_enemy_aimed_bullet_flies_straight_down_and_a_player_one_keeps_its_rotation()
    {
        // Fired before the ship is added, since the aim is taken only at creation.
        var down = Fire(Aimed(enemy: true), new Vector3(0, 2, 0));
        Angles.Same(270f, down.Heading);
        _w.World.Add("Player", new Vector3(3, 2, 0));
        // The ship now lies to the right, at neither 45 degrees nor below, so an aimed bullet
        // would show another heading.
        var mine = Fire(Aimed(enemy: false, player: true), new Vector3(0, 0, 0), new Vector3(0, 0, 45));
        Angles.Same(45f, mine.Heading);
    }

    /// <summary>
    /// Both edges belong to the outside: exactly 12 and exactly -11 end the bullet. Speed is 0 in
    /// this test, so the given height is the one judged.
    /// </summary>
    [Theory]
    [InlineData(11.9f, false)]
    [InlineData(12f, true)]
    [InlineData(-11f, true)]
    [InlineData(-10.9f, false)]
    public void An_aimed_bullet_leaves_at_the_edge_of_its_taller_play_area_without_an_effect(float y, bool gone)
    {
        var bullet = Fire(Aimed(enemy: false, player: true, speed: 0), new Vector3(0, y, 0));
        _w.Step(0.02f);
        Assert.Equal(gone, !bullet.Exists());
        Assert.Equal(0, _w.MadeCount("Hit"));
    }

    [Fact]
    public void An_enemy_aimed_bullet_ends_on_the_ship_with_its_hit_effect_and_passes_enemies()
    {
        _w.World.AddBox("Player", new Vector3(0, -5, 0), new Vector2(1, 1), Tags.Player);
        var bullet = Fire(Aimed(enemy: true, speed: 0), new Vector3(0, -5, 0));
        // The enemy lies on the same spot as the ship. A bullet that reacted to both would leave
        // two hit effects.
        _w.Touch(Tags.Enemy, new Vector3(0, -5, 0));
        _w.Frames(2, 0.02f);
        Assert.False(bullet.Exists());
        Assert.Equal(1, _w.MadeCount("Hit"));
    }
}

public class RocketTests
{
    private const float Tenth = 0.1f;
    private readonly PlayerWorld _w = new();

    /// <summary>
    /// A null blasttime keeps the template's own. The marked effects and the time are written
    /// before FlushStarts, because the creation calls leave the thrust effect and start the timing.
    /// </summary>
    private Rocket Launch(Vector3 at, float? blasttime = null)
    {
        var o = _w.Engine.Instantiate(_w.Content.Template(PlayerTemplates.Rocket), at);
        var r = o.GetComponent<Rocket>()!;
        if (blasttime is { } b) r.Blasttime = b;
        r.firstfire = PlayerWorld.Marked("Thrust");
        r.LastFire = PlayerWorld.Marked("Blast");
        _w.Engine.FlushStarts();
        return o.GetComponent<Rocket>()!;
    }

    private static GameObject EnemyRocketTemplate() =>
        new GameObject("EnemyRocket") { Tag = Tags.Enemyrocket }.With<Rocket>(r =>
        {
            r.Speed = 4;
            r.enemyrocket = true;
            r.Blasttime = 5;
            r.firstfire = PlayerWorld.Marked("Thrust");
            r.LastFire = PlayerWorld.Marked("Blast");
        }).gameObject;

    private int Thrusts => _w.MadeCount("Thrust");
    private int Blasts => _w.MadeCount("Blast");
    /// <summary>
    /// The speed-up sound belongs to a separate object, found by name, so its plays are counted
    /// apart from the launch sound on the rocket itself.
    /// </summary>
    private AudioSource Boost => _w.Engine.Find("Rocketaudio")!.GetComponent<AudioSource>()!;

    [Fact]
    public void A_player_rocket_without_enemies_flies_straight_up_speeds_up_at_0_6_s_and_blows_up_by_itself()
    {
        var rocket = Launch(new Vector3(0, -6, 0));
        var o = rocket.gameObject;
        Angles.Same(90f, o.Heading);
        Assert.Equal(1, Thrusts);
        Assert.Equal(1, o.GetComponent<AudioSource>()!.PlayCount);
        float speed = rocket.Speed;
        // Five frames are 0.5 s; the sixth brings the rocket to 0.6 s and its speed-up.
        _w.Frames(5, Tenth);
        Assert.False(rocket.Boosted);
        Assert.Equal(speed, rocket.Speed);
        _w.Step(Tenth);
        Assert.True(rocket.Boosted);
        Assert.Equal(speed + 10, rocket.Speed);
        Assert.Equal(2, Thrusts);
        Assert.Equal(1, Boost.PlayCount);
        Assert.Equal(0f, o.Position.X, 4);

        // Rounded, because the division may come out just below a whole number and the cast would
        // cut it down. Six frames have passed, so frames - 7 more stop one short of the blast: for
        // 2 s that is 6 + 13 = 19 of 20.
        int frames = (int)MathF.Round(rocket.Blasttime / Tenth);
        _w.Frames(frames - 7, Tenth);
        Assert.True(o.Exists());
        _w.Step(Tenth);
        Assert.False(o.Exists());
        Assert.Equal(1, Blasts);
    }

    [Fact]
    public void A_player_rocket_homes_on_the_newest_enemy_and_flies_on_straight_once_it_is_gone()
    {
        _w.World.AddBox("older", new Vector3(-4, 5, 0), new Vector2(0.5f, 0.5f), Tags.Enemy);
        var target = _w.World.AddBox("newer", new Vector3(4, -6, 0), new Vector2(0.5f, 0.5f), Tags.Enemy);
        var rocket = Launch(new Vector3(0, -6, 0));
        // The newer enemy is level with the rocket on its right, which is heading 0. The older
        // one, up on the left, would give more than 90.
        Angles.Same(0f, rocket.gameObject.Heading);
        target.Position = new Vector3(0, 0, 0); // it keeps turning after its enemy
        _w.Step(Tenth);
        Angles.Same(Angles.Towards(rocket.gameObject, target), rocket.gameObject.Heading);
        // The rocket first moved a little to the right, so the enemy above now lies slightly to
        // its left, a bit past 90. This also shows that the angle compared above is a new one, not
        // the old 0.
        Assert.InRange(Angles.Towards(rocket.gameObject, target), 91f, 100f);

        _w.Engine.Destroy(target);
        _w.Step(Tenth);
        var heading = rocket.gameObject.Heading;
        _w.Frames(3, Tenth);
        Angles.Same(heading, rocket.gameObject.Heading);
    }

    [Fact]
    public void A_rocket_whose_enemy_is_gone_does_not_chase_the_new_enemy_its_clone_was_refilled_as()
    {
        // ReuseClones lets the engine hand a destroyed enemy's object out again, so holding a
        // reference is not enough to know that it is still the same enemy.
        var template = new GameObject("Foe") { Tag = Tags.Enemy, ReuseClones = true };
        Make.Box(template, 0.5f, 0.5f);
        var target = _w.Engine.Instantiate(template, new Vector3(3, -6, 0));
        _w.Engine.FlushStarts();
        var rocket = Launch(new Vector3(0, -6, 0));
        Assert.InRange(rocket.gameObject.Heading, -1f, 1f); // turned at its enemy, on its right
        _w.Engine.Destroy(target);
        // Gives the destroyed enemy time to be taken back, so the next Instantiate can refill it.
        _w.Frames(2, Tenth);
        // The next enemy of the same kind takes the gone one's objects, on the rocket's left.
        var next = _w.Engine.Instantiate(template, new Vector3(-3, -5, 0));
        // Without this the test would prove nothing: the new enemy must really be the object the
        // rocket had as its target.
        Assert.Same(target, next);
        var heading = rocket.gameObject.Heading;
        _w.Frames(3, Tenth);
        Angles.Same(heading, rocket.gameObject.Heading);
    }

    [Fact]
    public void A_rocket_that_hits_before_its_speed_up_leaves_one_blast_and_no_second_thrust()
    {
        _w.World.AddBox("enemy", new Vector3(0, -5.5f, 0), new Vector2(0.6f, 0.6f), Tags.Enemy);
        var rocket = Launch(new Vector3(0, -6, 0));
        // Runs past 0.6 s, so a speed-up still waiting after the blast would show as a second
        // thrust or a boost sound.
        _w.World.Run(1.5f, 0.02f);
        Assert.False(rocket.gameObject.Exists());
        Assert.Equal(1, Blasts);
        Assert.Equal(1, Thrusts);
        Assert.Equal(0, Boost.PlayCount);
    }

    [Fact]
    public void A_blast_time_below_0_6_s_blows_the_rocket_up_before_any_speed_up()
    {
        var rocket = Launch(new Vector3(0, -6, 0), blasttime: 0.5f);
        _w.Frames(4, Tenth);
        Assert.True(rocket.gameObject.Exists());
        _w.Step(Tenth);
        Assert.False(rocket.gameObject.Exists());
        // Goes on to 1 s, beyond the time of the speed-up, which must not come for a rocket that
        // is already gone.
        _w.Frames(5, Tenth);
        Assert.False(rocket.Boosted);
        Assert.Equal(1, Blasts);
        Assert.Equal(1, Thrusts);
    }

    [Fact]
    public void An_enemy_rocket_turns_towards_the_ship_until_its_speed_up_and_then_flies_straight()
    {
        var ship = _w.World.Add("Player", new Vector3(0, -6, 0));
        var o = _w.Engine.Instantiate(EnemyRocketTemplate(), new Vector3(0, 4, 0));
        _w.Engine.FlushStarts();
        var rocket = o.GetComponent<Rocket>()!;
        Angles.Same(270f, o.Heading);
        // Moved level with the rocket on its right, a quarter turn away from straight down, so one
        // frame is enough to show the turning.
        ship.Position = new Vector3(8, o.Position.Y, 0);
        _w.Step(Tenth);
        Angles.Same(Angles.Towards(o, ship), o.Heading);
        Assert.InRange(Angles.Towards(o, ship), 0f, 5f);
        _w.Frames(5, Tenth);
        Assert.True(rocket.Boosted);
        // The template's 4 plus the 10 gained at the speed-up, which comes in the sixth frame.
        Assert.Equal(14f, rocket.Speed);
        // The ship goes to the other side after the speed-up; a rocket that still steered would
        // turn at once.
        ship.Position = new Vector3(-8, -9, 0);
        var heading = o.Heading;
        _w.Frames(3, Tenth);
        Angles.Same(heading, o.Heading);
    }

    [Fact]
    public void With_sound_off_rockets_are_silent_but_leave_every_effect()
    {
        _w.Manage.Sound = 1;
        var rocket = Launch(new Vector3(0, -6, 0));
        _w.Frames(6, Tenth);
        Assert.Equal(0, rocket.gameObject.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(0, Boost.PlayCount);
        // The launch and the speed-up both leave their thrust, so silence does not skip the steps
        // that go with the sounds.
        Assert.Equal(2, Thrusts);
    }
}

internal static class Angles
{
    /// <summary>
    /// Brings an angle into 0 to 360. The remainder in C# keeps the sign, so -90 stays -90, becomes
    /// 270 by the addition, and the second remainder brings 360 and more back down.
    /// </summary>
    public static float Norm(float a) => ((a % 360f) + 360f) % 360f;

    public static void Same(float expected, float actual)
    {
        // Takes the shorter way round, so 359.995 and 0.001 count as 0.006 apart and not as almost
        // a full turn.
        float d = MathF.Abs(Norm(expected) - Norm(actual));
        Assert.True(MathF.Min(d, 360 - d) < 0.01f, $"expected heading {expected}, got {actual}");
    }

    /// <summary>
    /// Heading from one object to another in degrees, counted from the right and upwards; Atan2
    /// gives negative angles below the horizontal, which Norm turns positive.
    /// </summary>
    public static float Towards(GameObject from, GameObject to)
    {
        var d = to.Position - from.Position;
        return Norm(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }
}
