/*
 * Checks what contact with tagged objects does to the ship: damage, the white flash, destruction,
 * revival, pickups, and hits taken at half speed, in fly-off or in an invulnerable run. Each test
 * gets its own world from Ready, lays a tagged box over the ship and steps the world. It then
 * reads the life from Manage, the sprite's colour, the damage total or the recorded clone events.
 * A contact counts only once the world has stepped, so the order is place, step, destroy, assert.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Vocabulary;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Tests.Player;

public class ShipDamageTests
{
    private const float Step = 0.02f; // one physics step per frame

    private static readonly Vector4 Flash = new(1, 1, 1, 10);
    private static readonly Vector4 Normal = new(1, 1, 1, 1);

    private static (PlayerWorld w, PlayerShip ship) Ready()
    {
        var w = new PlayerWorld();
        var ship = w.Ship();
        // The marked template records an event as each clone starts, so MadeCount can tell one
        // destruction from two even if a clone is gone by then.
        ship.Fire = PlayerWorld.Marked("Wreck");
        ship.Shottime = 100; // keep the sky clear of bullets
        return (w, ship);
    }

    private static SpriteRenderer Sprite(PlayerShip ship) => ship.gameObject.GetComponent<SpriteRenderer>()!;

    /// <summary>Something with the tag touches the ship for one step, then goes.</summary>
    private static void Touch(PlayerWorld w, PlayerShip ship, string tag)
    {
        // The box sits exactly on the ship, so the next physics step finds the overlap wherever
        // the ship has moved.
        var t = w.Touch(tag, ship.gameObject.Position);
        w.Step(Step);
        // Removing the box after a single step keeps a lasting contact from reaching into the
        // checks that follow.
        w.Engine.Destroy(t);
    }

    [Theory]
    [InlineData("Enemy", 15f)]         // Damage1 + 5
    [InlineData("Enemybullet1", 10f)]  // Damage1
    [InlineData("Enemybullet2", 15f)]  // Damage2
    [InlineData("Enemyrocket", 15f)]
    [InlineData("Playerbullet1", 0f)]
    [InlineData("Untagged", 0f)]
    public void A_hit_costs_the_damage_of_its_tag_and_flashes_for_a_tenth_of_a_second(string tag, float damage)
    {
        var (w, ship) = Ready();
        Assert.Equal((10f, 15f), (ship.Damage1, ship.Damage2));
        Touch(w, ship, tag);
        Assert.Equal(100 - damage, w.Manage.Life, 4);
        Assert.Equal(w.Manage.Life / 100f, w.Engine.Find("Barlife")!.GetComponent<UiSlider>()!.Value, 4);
        // Rows without damage have no flash to time, so they end after the life and bar checks.
        if (damage == 0) return;
        Assert.Equal(Flash, Sprite(ship).Color);
        // The flash is timed from both sides: four frames after the hit (0.08 s) it still shows,
        // two more (0.12 s) and it is over.
        w.Frames(4, Step);
        Assert.Equal(Flash, Sprite(ship).Color);
        w.Frames(2, Step);
        Assert.Equal(Normal, Sprite(ship).Color);
    }

    [Fact]
    public void A_hit_larger_than_the_life_left_destroys_the_ship_once_and_later_contacts_change_nothing()
    {
        var (w, ship) = Ready();
        w.Manage.Life = 5;
        // Two bullets in the same step: the first destroys, the second finds a wreck.
        var a = w.Touch(Tags.Enemybullet2, ship.gameObject.Position);
        var b = w.Touch(Tags.Enemybullet1, ship.gameObject.Position);
        w.Step(Step);
        w.Engine.Destroy(a);
        w.Engine.Destroy(b);
        // Life is not clamped at zero: 5 - 15 = -10. Had the second bullet counted too, it would
        // be -20; had it struck first, -5.
        Assert.Equal(-10f, w.Manage.Life, 4);
        Assert.True(w.Manage.End);
        Assert.False(Sprite(ship).Visible);
        Assert.Equal(1, w.MadeCount("Wreck"));

        Touch(w, ship, Tags.Enemy);
        // A life pickup would raise the life by 25, so the unchanged -10 shows that a wreck
        // collects nothing either.
        Touch(w, ship, Tags.Life);
        Assert.Equal(-10f, w.Manage.Life, 4);
        w.World.Run(2f, Step);
        Assert.Equal(1, w.MadeCount("Wreck"));
        Assert.Equal(1, w.MadeCount("Lose-menuAd"));

        // A wreck neither fires nor steers.
        var at = ship.gameObject.Position;
        // Ready's long Shottime would hide any shot. With 0 and Move on, only the wreck state is
        // left to hold back fire and steering.
        ship.Shottime = 0;
        w.Manage.Move = true;
        w.World.Run(0.5f, Step);
        Assert.Equal(at, ship.gameObject.Position);
        Assert.Equal(0, w.Count("PlayerBullet1"));
    }

    [Theory]
    [InlineData("Enemylaser", 5f)]
    [InlineData("bossLaser", 15f)]
    public void A_lasting_laser_drains_its_rate_per_second_and_flashes_until_it_leaves(string tag, float rate)
    {
        var (w, ship) = Ready();
        var beam = w.Touch(tag, ship.gameObject.Position);
        w.Frames(51, Step); // the contact begins at the first step and lasts for fifty more
        // Fifty steps of 0.02 s make one second, so the loss equals the rate: 95 is left for a
        // rate of 5, 85 for 15.
        Assert.Equal(100 - rate, w.Manage.Life, 3);
        Assert.Equal(Flash, Sprite(ship).Color);
        // Ten frames are 0.2 s, twice as long as a bullet's flash lasts.
        w.Frames(10, Step);
        Assert.Equal(Flash, Sprite(ship).Color); // no timed end for a laser's flash
        w.Engine.Destroy(beam);
        w.Frames(2, Step);
        Assert.Equal(Normal, Sprite(ship).Color);
    }

    [Fact]
    public void A_laser_destroys_once_and_after_a_revival_destroys_again_with_a_new_lose_call()
    {
        var (w, ship) = Ready();
        // At 15 per second the boss laser takes 0.3 per step, so 0.15 is used up by the first step
        // that drains.
        w.Manage.Life = 0.15f;
        var beam = w.Touch(Tags.BossLaser, ship.gameObject.Position);
        w.World.Run(2f, Step); // the laser stays on the wreck the whole time
        Assert.Equal(1, w.MadeCount("Wreck"));
        Assert.Equal(1, w.MadeCount("Lose-menuAd"));
        Assert.False(Sprite(ship).Visible);

        w.Manage.ReviveReward();
        Assert.Equal(100f, w.Manage.Life);
        Assert.True(Sprite(ship).Visible);
        // 1.9 s and then 0.2 s more bracket the two seconds of protection; the beam never left, so
        // draining resumes without a new contact.
        w.World.Run(1.9f, Step);
        Assert.Equal(100f, w.Manage.Life); // invulnerable under the same laser
        w.World.Run(0.2f, Step);
        Assert.True(w.Manage.Life < 100f);

        w.Manage.Life = 0.1f;
        w.World.Run(2f, Step);
        // Counts of two show that a revival makes both the wreck and the lose menu possible again,
        // once per destruction.
        Assert.Equal(2, w.MadeCount("Wreck"));
        Assert.Equal(2, w.MadeCount("Lose-menuAd"));

        // The beam leaves the wreck: its flash goes with it, so the revived ship is not left white.
        w.Engine.Destroy(beam);
        w.Frames(2, Step);
        w.Manage.ReviveReward();
        Assert.Equal(Normal, Sprite(ship).Color);
    }

    [Fact]
    public void For_two_seconds_after_a_revival_bullets_lasers_and_pickups_have_no_effect()
    {
        var (w, ship) = Ready();
        w.Manage.Life = 1;
        Touch(w, ship, Tags.Enemybullet1);
        w.World.Run(1.6f, Step);
        w.Manage.ReviveReward();
        Assert.True(ship.Invulnerable);
        Assert.False(w.Manage.End);

        Touch(w, ship, Tags.Enemybullet2);
        Touch(w, ship, Tags.Enemy);
        Assert.Equal(100f, w.Manage.Life);
        Assert.Equal(Normal, Sprite(ship).Color);
        // A pickup touched now is lost: it goes, the ship gets nothing.
        w.Manage.Gun = 1;
        // A real pickup clone is used instead of a plain box because the test checks that the
        // pickup itself disappears on contact.
        var pickup = w.Clone(PlayerTemplates.PickupGun, ship.gameObject.Position);
        w.Step(Step);
        Assert.False(pickup.Exists());
        Assert.Equal(1, w.Manage.Gun);
        Assert.Equal("", ship.SpecialWeapon);

        // The three steps since the revival took 0.06 s; 1.95 s more gives 2.01 s, just past the
        // protection.
        w.World.Run(1.95f, Step);
        Assert.False(ship.Invulnerable);
        Touch(w, ship, Tags.Enemybullet1);
        Assert.Equal(90f, w.Manage.Life, 4);
    }

    /// <summary>
    /// The gain is capped: 90 + 25 would be 115 but gives 100, while 50 gives the full 75.
    /// </summary>
    [Theory]
    [InlineData(90f, 100f)]
    [InlineData(100f, 100f)]
    [InlineData(50f, 75f)]
    public void A_life_pickup_gives_25_up_to_100(float life, float expected)
    {
        var (w, ship) = Ready();
        w.Manage.Life = life;
        Touch(w, ship, Tags.Life);
        Assert.Equal(expected, w.Manage.Life);
        Assert.Equal(expected / 100f, w.Engine.Find("Barlife")!.GetComponent<UiSlider>()!.Value, 4);
    }

    /// <summary>
    /// The row starting at 3 shows that the barrage does not depend on the level going up.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void A_gun_pickup_raises_the_weapon_level_to_at_most_3_and_always_starts_the_barrage(int gun, int expected)
    {
        var (w, ship) = Ready();
        w.Manage.Gun = gun;
        Touch(w, ship, Tags.Gun);
        Assert.Equal(expected, w.Manage.Gun);
        Assert.Equal("barrage", ship.SpecialWeapon);
    }

    [Fact]
    public void Below_full_game_speed_the_ship_stands_still_but_still_takes_hits()
    {
        var (w, ship) = Ready();
        // With so short a wait, a ship that could fire would shoot many times within the second.
        ship.Shottime = 0.05f;
        w.Engine.TimeScale = 0.5f;
        var toucher = w.Touch(Tags.Star, ship.gameObject.Position);
        w.World.Run(1f, Step);
        w.Engine.Destroy(toucher);
        Assert.Equal("star", ship.SpecialWeapon);
        // The star is picked up, but its time does not run while the game is slowed.
        Assert.Equal(0f, ship.SpecialTimer);
        Assert.Equal(0, w.Count("PlayerBullet1") + w.Count(PlayerTemplates.StarShot));
        // At half speed a physics step comes every second frame.
        var bullet = w.Touch(Tags.Enemybullet1, ship.gameObject.Position);
        w.Frames(2, Step);
        w.Engine.Destroy(bullet);
        Assert.Equal(90f, w.Manage.Life, 4);
    }

    [Fact]
    public void In_fly_off_the_ship_rises_with_the_level_image_neither_fires_nor_steers_and_still_takes_hits()
    {
        var (w, ship) = Ready();
        ship.Shottime = 0.05f;
        var sprite = Sprite(ship);
        // The second image and the mirrored scale are set beforehand so that the test can tell
        // what fly-off resets (the image) from what it leaves alone (the mirror).
        sprite.Sprite = ship.Playersprite[1];
        ship.gameObject.LocalScale = new Vector3(-1, 1, 1);
        w.Manage.Move = true;
        ship.Moveup = true;
        var start = ship.gameObject.Position;
        w.World.Run(1f, Step);
        Assert.Equal(start.Y + 2.5f, ship.gameObject.Position.Y, 3);
        Assert.Equal(start.X, ship.gameObject.Position.X);
        Assert.Equal(ship.Playersprite[0], sprite.Sprite);
        Assert.Equal(-1, ship.gameObject.LocalScale.X); // the mirror stays as it was
        Assert.Equal(0, w.Count("PlayerBullet1"));
        Touch(w, ship, Tags.Enemybullet2);
        Assert.Equal(85f, w.Manage.Life, 4);
    }

    [Fact]
    public void An_invulnerable_run_keeps_the_life_but_counts_every_hit_and_the_laser()
    {
        var (w, ship) = Ready();
        w.Stats.Invulnerable = true;
        Touch(w, ship, Tags.Enemybullet1);
        Touch(w, ship, Tags.Enemy);
        var beam = w.Touch(Tags.Enemylaser, ship.gameObject.Position);
        // As in the laser test, 51 frames drain for one second, which adds 5 to the 10 of the
        // bullet and the 15 of the enemy.
        w.Frames(51, Step);
        w.Engine.Destroy(beam);
        Assert.Equal(100f, w.Manage.Life);
        Assert.Equal(10 + 15 + 5, w.Stats.DamageTaken, 3);
        Assert.False(w.Manage.End);

        w.Stats.Invulnerable = false;
        Touch(w, ship, Tags.Enemybullet1);
        Assert.Equal(90f, w.Manage.Life, 4);
        // The total goes on from 30 to 40: damage is counted with the option on or off, and only
        // the loss of life depends on it.
        Assert.Equal(40, w.Stats.DamageTaken, 3);
    }
}
