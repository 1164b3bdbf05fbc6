/*
 * Checks what falls or hangs on in the player's world: dropped items and pickups that sink, reward
 * or expire, and the laser that follows the ship. Each test builds its objects in a PlayerWorld,
 * steps it and reads position, life and effect counts; speeds and lifetimes come from the
 * templates' components, so tuning them need not break a test.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;

namespace Starlance.Tests.Player;

public class FallingItemTests
{
    private const float Step = 0.02f;
    private readonly PlayerWorld _w = new();

    /// <summary>A ship that holds its fire, at life 40, and a life pickup <paramref name="above"/> it.</summary>
    private (Starlance.Player.Player ship, GameObject item) LifePickupAbove(float above)
    {
        var ship = _w.Ship();
        // Puts the next shot far beyond the length of these tests, so no bullets get in the way.
        ship.Shottime = 100;
        _w.Manage.Life = 40;
        return (ship, _w.Clone(PlayerTemplates.PickupLife, ship.gameObject.Position + new Vector3(0, above, 0)));
    }

    [Fact]
    public void A_dropped_item_leaves_its_parent_where_it_is_and_sinks_on_its_own()
    {
        var carrier = _w.World.Add("carrier", new Vector3(2, 6, 0));
        var item = _w.Engine.Instantiate(_w.Content.Template(PlayerTemplates.PickupStar), new Vector3(0.5f, 0, 0));
        // With keepWorld off, the item's position counts as an offset from the carrier, so it
        // stands at (2.5, 6, 0) once it lets go in its creation call.
        item.SetParent(carrier, keepWorld: false);
        _w.Engine.FlushStarts();
        Assert.Null(item.Parent);
        Assert.Equal(new Vector3(2.5f, 6, 0), item.Position);
        float speed = item.GetComponent<Movedown>()!.Speed;
        // The carrier moves away after the release; an item still attached would be dragged along
        // and fail the check on X.
        carrier.Position = new Vector3(-3, 0, 0);
        _w.Step(0.5f);
        Assert.Equal(2.5f, item.Position.X, 4);
        Assert.Equal(6 - speed * 0.5f, item.Position.Y, 4);
    }

    [Fact]
    public void A_pickup_that_touches_the_ship_vanishes_with_its_effect_and_gives_its_reward_once()
    {
        var (_, item) = LifePickupAbove(0.5f);
        _w.Frames(2, Step);
        Assert.False(item.Exists());
        // The starting life of 40 plus a reward of 25. The second frame would show a reward given
        // twice.
        Assert.Equal(65f, _w.Manage.Life);
        Assert.Equal(1, _w.Count(EffectTemplates.Pickup));
    }

    [Fact]
    public void An_item_that_is_not_collectable_sinks_through_the_ship_which_reacts_once()
    {
        var (ship, item) = LifePickupAbove(1.2f);
        // Score decides whether the touch removes the item and leaves an effect. The ship's own
        // reaction does not depend on it, so life still rises by 25, once, although the contact
        // lasts many frames.
        item.GetComponent<Movedown>()!.Score = false;
        _w.World.Run(1.5f, Step);
        Assert.True(item.Exists());
        Assert.True(item.Position.Y < ship.gameObject.Position.Y - 1.5f, "it sank right through");
        Assert.Equal(65f, _w.Manage.Life);
        Assert.Equal(0, _w.Count(EffectTemplates.Pickup));
    }

    [Fact]
    public void A_missed_pickup_removes_itself_after_it_has_fallen_off_the_screen()
    {
        var item = _w.Clone(PlayerTemplates.PickupGun, new Vector3(0, 11.5f, 0));
        float speed = item.GetComponent<Movedown>()!.Speed;
        float life = item.GetComponent<Starlance.State.Destroygameabjects>()!.Destroythis;
        // Guards the template's values: speed times lifetime must exceed 22.5 units, or the item
        // would vanish in view.
        Assert.True(11.5f - speed * life < -11f, "gone only below the screen");
        _w.World.Run(life + 0.1f, 0.05f);
        Assert.False(item.Exists());
    }

    [Fact]
    public void A_spinning_item_turns_at_its_rate()
    {
        var item = _w.Clone(PlayerTemplates.PickupStar, new Vector3(0, 5, 0));
        float rate = item.GetComponent<Rotation>()!.Speed;
        _w.Step(0.5f);
        Assert.Equal(rate * 0.5f, item.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void The_laser_stays_on_the_middle_muzzle_in_fly_off_and_on_the_wreck()
    {
        var ship = _w.Ship();
        ship.Shottime = 100;
        var laser = _w.Clone(PlayerTemplates.Laser, Vector3.Zero, new Vector3(180, 0, 0));
        _w.Step(Step);
        Assert.Equal(ship.Targets[1]!.Position, laser.Position);

        // Fly-off moves the ship by other means than play does, so the laser's position is checked
        // again after half a second of it.
        ship.Moveup = true;
        _w.World.Run(0.5f, Step);
        Assert.Equal(ship.Targets[1]!.Position, laser.Position);

        ship.Moveup = false;
        // With a life of 1 the touch below takes it to zero or less, which makes the ship a wreck
        // that still exists as an object.
        _w.Manage.Life = 1;
        var bullet = _w.Touch(Tags.Enemybullet1, ship.gameObject.Position);
        _w.Step(Step);
        _w.Engine.Destroy(bullet);
        Assert.True(_w.Manage.Life <= 0);
        // The wreck is moved by hand, to show that the laser still follows the muzzle and did not
        // merely stay where it was.
        ship.gameObject.Position += new Vector3(1, 0, 0);
        _w.Step(Step);
        Assert.Equal(ship.Targets[1]!.Position, laser.Position);

        // With the ship gone the laser stays where it is.
        var at = laser.Position;
        _w.Engine.Destroy(ship.gameObject);
        _w.Frames(3, Step);
        Assert.Equal(at, laser.Position);
    }
}
