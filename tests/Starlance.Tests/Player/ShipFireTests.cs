using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Vocabulary;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Tests.Player;

public class ShipFireTests
{
    // Eighths of a second add up exactly, so "Timer equal to Shottime" really happens.
    private const float Eighth = 0.125f;

    private static (PlayerWorld w, PlayerShip ship) Ready(int gun, float shottime = 0.25f)
    {
        var w = new PlayerWorld();
        var ship = w.Ship();
        ship.Shottime = shottime;
        w.Manage.Gun = gun;
        return (w, ship);
    }

    /// <summary>Player bullets made since <paramref name="mark"/> (an object count), in creation order.</summary>
    private static List<GameObject> BulletsSince(PlayerWorld w, long mark) =>
        w.Engine.Objects.Where(o => o.Id > mark && !o.IsDestroyed && o.Name.StartsWith("PlayerBullet")).ToList();

    private static long Mark(PlayerWorld w) => w.Engine.Objects.Max(o => o.Id);

    [Theory]
    [InlineData(1, "PlayerBullet1@1")]
    [InlineData(2, "PlayerBullet1@0 PlayerBullet1@2")]
    [InlineData(3, "PlayerBullet1-Left@0 PlayerBullet1@1 PlayerBullet1-Right@2")]
    [InlineData(0, "")]
    [InlineData(4, "")]
    public void A_volley_leaves_when_the_timer_reaches_Shottime_with_the_guns_of_the_weapon_level(int gun, string expected)
    {
        var (w, ship) = Ready(gun);
        var mark = Mark(w);
        w.Step(Eighth);
        Assert.Empty(BulletsSince(w, mark));
        w.Step(Eighth); // the timer is now exactly Shottime

        var shots = BulletsSince(w, mark);
        var muzzles = ship.Targets.Select(t => t!.Position.X).ToArray();
        var described = shots.Select(b =>
        {
            int at = Array.FindIndex(muzzles, x => MathF.Abs(x - b.Position.X) < 1e-4f);
            return b.Name.Replace("(Clone)", "") + "@" + at;
        });
        Assert.Equal(expected, string.Join(" ", described));
        Assert.All(shots, b => Assert.Equal(ship.gameObject.Position.Z, b.Position.Z));

        // Any level resets the timer: a level that fires nothing does not leave a shot pending.
        w.Manage.Gun = 1;
        mark = Mark(w);
        w.Step(Eighth);
        Assert.Empty(BulletsSince(w, mark));
        w.Step(Eighth);
        Assert.Single(BulletsSince(w, mark));
    }

    [Fact]
    public void Side_bullets_of_level_three_turn_slightly_outwards_and_the_main_one_flies_straight_up()
    {
        var (w, ship) = Ready(3);
        var mark = Mark(w);
        w.Frames(2, Eighth);
        var shots = BulletsSince(w, mark);
        Assert.Equal(3, shots.Count);
        Assert.InRange(shots[0].Heading, 91f, 100f);
        Assert.Equal(90f, shots[1].Heading, 3);
        Assert.InRange(shots[2].Heading, 80f, 89f);
    }

    [Fact]
    public void The_barrage_fires_every_tenth_of_a_second_for_ten_seconds_and_then_the_normal_fire_returns()
    {
        var (w, ship) = Ready(1, shottime: 0.6f);
        var start = ship.gameObject.Position;
        var toucher = w.Touch(Tags.Gun, start);
        long mark = Mark(w);
        w.Step(Eighth); // the pickup and the first barrage frame
        w.Engine.Destroy(toucher);
        Assert.Equal("barrage", ship.SpecialWeapon);
        Assert.Equal(2, w.Manage.Gun);
        Assert.True(w.PowerBarShown);
        Assert.Equal((10f - Eighth) / 10f, w.PowerBarFill, 5);

        // Paused, nothing moves on: no shots, the bar keeps its fill.
        w.Engine.TimeScale = 0;
        int before = BulletsSince(w, mark).Count;
        w.Frames(20, Eighth);
        Assert.Equal(before, BulletsSince(w, mark).Count);
        Assert.Equal((10f - Eighth) / 10f, w.PowerBarFill, 5);
        w.Engine.TimeScale = 1;

        // 80 frames of an eighth make the ten seconds; each of them shoots, the last one too. Shots are
        // read in the frame that made them: a removed shot's object is reused for a later one.
        var shots = new List<(string Name, float X)>();
        void Take(long since) => shots.AddRange(BulletsSince(w, since).Select(b => (b.Name, b.Position.X)));
        Take(mark);
        for (int i = 1; i < 80; i++)
        {
            long m = Mark(w);
            w.Step(Eighth);
            Take(m);
        }
        Assert.Equal(80, shots.Count);
        Assert.All(shots, b => Assert.Equal("PlayerBullet1(Clone)", b.Name));
        Assert.All(shots, b => Assert.InRange(b.X, -0.5f - 1e-4f, 0.5f + 1e-4f));
        Assert.True(shots.Select(b => b.X).Distinct().Count() > 40, "each barrage shot is shifted anew");
        Assert.Equal("", ship.SpecialWeapon);
        Assert.False(w.PowerBarShown);
        Assert.Equal(0f, w.PowerBarFill, 5);

        // Back to level 2: the timer went on from the last barrage shot.
        mark = Mark(w);
        w.Frames(4, Eighth);
        Assert.Empty(BulletsSince(w, mark));
        w.Step(Eighth);
        Assert.Equal(2, BulletsSince(w, mark).Count);
    }

    [Theory]
    [InlineData("Star", "star", "PlayerStar", 0.15f)]
    [InlineData("Rocket", "rocket", "PlayerRocket", 0.3f)]
    public void Star_and_rocket_fire_wait_longer_than_the_normal_fire(string tag, string weapon, string template, float extra)
    {
        var (w, ship) = Ready(3, shottime: 0.25f);
        var toucher = w.Touch(tag, ship.gameObject.Position);
        w.Step(Eighth);
        w.Engine.Destroy(toucher);
        Assert.Equal(weapon, ship.SpecialWeapon);
        // The timer runs on from the pickup frame; the shot leaves at the first frame past Shottime + extra.
        var made = new List<GameObject>();
        float t = Eighth;
        while (made.Count == 0 && t < 2)
        {
            long m = Mark(w);
            w.Step(Eighth);
            t += Eighth;
            made.AddRange(w.Engine.Objects.Where(o => o.Id > m && o.Name == template + "(Clone)"));
            Assert.Empty(BulletsSince(w, m));
        }
        Assert.Single(made);
        Assert.Equal(MathF.Ceiling((0.25f + extra) / Eighth) * Eighth, t, 4);
    }

    [Fact]
    public void The_laser_is_made_once_per_laser_period_and_rides_on_the_middle_muzzle()
    {
        // Shottime + 0.3 is reached every fourth frame, the last one being the frame the period ends.
        var (w, ship) = Ready(1, shottime: 0.1875f);
        ship.gameObject.Position = new Vector3(2, -6, -5);
        var toucher = w.Touch(Tags.Lazer, ship.gameObject.Position);
        w.Step(Eighth);
        w.Engine.Destroy(toucher);
        w.Frames(39, Eighth);
        Assert.Equal(1, w.Count(PlayerTemplates.Laser));
        var laser = w.Clones(PlayerTemplates.Laser)[0];
        Assert.Equal(ship.Targets[1]!.Position, laser.Position);
        var beam = laser.Children[0];
        Assert.True(beam.Position.Y > laser.Position.Y, "the beam reaches up from the muzzle");
        Assert.True(beam.Position.Y + PlayerTemplates.LaserLength / 2 > 10, "and past the top of the field");

        w.Frames(39, Eighth);
        Assert.Equal("laser", ship.SpecialWeapon);
        w.Step(Eighth); // ten seconds: the weapon ends, and no beam is made for a period that is over
        Assert.Equal("", ship.SpecialWeapon);
        w.Frames(10, Eighth);
        Assert.Equal(0, w.Count(PlayerTemplates.Laser));

        // A second laser pickup while the laser is on lets a further beam be made.
        for (int i = 0; i < 2; i++)
        {
            toucher = w.Touch(Tags.Lazer, ship.gameObject.Position);
            w.Step(Eighth);
            w.Engine.Destroy(toucher);
            w.Frames(4, Eighth);
            Assert.Equal(i + 1, w.Count(PlayerTemplates.Laser));
        }
    }

    [Fact]
    public void A_pickup_of_another_weapon_replaces_the_running_one_and_restarts_the_ten_seconds()
    {
        var (w, ship) = Ready(1);
        var toucher = w.Touch(Tags.Star, ship.gameObject.Position);
        w.Step(Eighth);
        w.Engine.Destroy(toucher);
        w.Frames(40, Eighth);
        Assert.Equal(41 * Eighth, ship.SpecialTimer, 4);
        toucher = w.Touch(Tags.Rocket, ship.gameObject.Position);
        w.Step(Eighth);
        w.Engine.Destroy(toucher);
        Assert.Equal("rocket", ship.SpecialWeapon);
        Assert.Equal(Eighth, ship.SpecialTimer, 4);
        Assert.Equal(1f - Eighth / 10f, w.PowerBarFill, 4);
    }
}
