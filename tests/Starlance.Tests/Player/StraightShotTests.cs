/*
 * Flies straight shots through a small game world and checks what ends them, which way they go,
 * and what they leave behind. Apart from the last test, which clones the ship's own bullet, the
 * tests build a template with Shot and clone it with Fire, then step the world. The count of
 * "Flash" objects is the common measure: one once the shot has started, two once it has also
 * ended. xUnit makes a new instance for each case, so the world and its counts start fresh.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;

namespace Starlance.Tests.Player;

public class StraightShotTests
{
    private const float Step = 0.02f;
    private readonly PlayerWorld _w = new();

    /// <summary>A straight shot whose effect is a marker named "Flash"; untagged, so it meets the ship and enemies.</summary>
    private static GameObject Shot(bool player, bool enemy, float speed = 0, float rotate = 90, bool sound = true)
    {
        var t = new GameObject("Shot");
        t.AddComponent(new BoxArea { Size = new Vector2(0.2f, 0.2f) });
        if (sound) t.AddComponent(new AudioSource { Clip = ArtNames.SndShotEnemy });
        t.AddComponent(new Movebullets { Playerbullet = player, Enemybullet = enemy, Speed = speed, Rotate = rotate, Fire = PlayerWorld.Marked("Flash") });
        return t;
    }

    /// <summary>
    /// Starts are flushed here, before a frame has run, so a test can read the muzzle flash, the
    /// heading and the shot's sound straight after the call.
    /// </summary>
    private GameObject Fire(GameObject template, Vector3 at, Vector3 euler = default)
    {
        var o = _w.Engine.Instantiate(template, at, euler);
        _w.Engine.FlushStarts();
        return o;
    }

    /// <summary>
    /// The speed is 0, so the shot is tested exactly where it was placed. The edges themselves
    /// count as outside: y = 7.5 ends the shot and 7.49 does not, and likewise -11 below and 5.5 to
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(0f, 7.5f, true)]
    [InlineData(0f, 7.49f, false)]
    [InlineData(0f, -11f, true)]
    [InlineData(0f, -10.99f, false)]
    [InlineData(5.5f, 0f, true)]
    [InlineData(5.49f, 0f, false)]
    [InlineData(-5.5f, 0f, true)]
    [InlineData(-5.49f, 0f, false)]
    public void A_shot_on_an_edge_of_the_play_area_goes_and_leaves_its_effect(float x, float y, bool gone)
    {
        var shot = Fire(Shot(player: true, enemy: false), new Vector3(x, y, 0));
        Assert.Equal(1, _w.MadeCount("Flash")); // the muzzle flash
        _w.Step(Step);
        Assert.Equal(gone, !shot.Exists());
        Assert.Equal(gone ? 2 : 1, _w.MadeCount("Flash"));
    }

    [Theory]
    [InlineData(true, false, "Enemy", true)]
    [InlineData(true, false, "Player", false)]
    [InlineData(false, true, "Player", true)]
    [InlineData(false, true, "Enemy", false)]
    [InlineData(true, true, "Enemy", true)]
    [InlineData(true, true, "Player", true)]
    [InlineData(false, false, "Enemy", false)]
    [InlineData(false, false, "Player", false)]
    public void A_shot_ends_only_on_a_party_of_its_role(bool player, bool enemy, string tag, bool ends)
    {
        var impact = _w.Engine.Find("Collisionaudio")!.GetComponent<AudioSource>()!;
        var shot = Fire(Shot(player, enemy), new Vector3(0, 0, 0));
        _w.Touch(tag, new Vector3(0, 0, 0));
        // The shot and the party lie on the same point and neither is moved by the test. Three
        // frames also show that a shot which should survive is not ended late.
        _w.Frames(3, Step);
        Assert.Equal(!ends, shot.Exists());
        Assert.Equal(ends ? 2 : 1, _w.MadeCount("Flash"));
        Assert.Equal(ends ? 1 : 0, impact.PlayCount);
    }

    [Fact]
    public void A_shot_of_both_roles_touching_both_at_once_ends_once_with_one_effect()
    {
        // Both roles match here, so ending once per touched party would leave three flashes
        // instead of two.
        var shot = Fire(Shot(true, true), Vector3.Zero);
        _w.Touch(Tags.Enemy, Vector3.Zero);
        _w.Touch(Tags.Player, Vector3.Zero);
        _w.Frames(2, Step);
        Assert.False(shot.Exists());
        Assert.Equal(2, _w.MadeCount("Flash"));
    }

    [Fact]
    public void With_sound_off_shots_are_silent_and_still_leave_their_effects()
    {
        // The setting is inverted: 1 is silent and 0 is audible, as the second half of the test
        // shows.
        _w.Manage.Sound = 1;
        var impact = _w.Engine.Find("Collisionaudio")!.GetComponent<AudioSource>()!;
        var shot = Fire(Shot(true, false), Vector3.Zero);
        _w.Touch(Tags.Enemy, Vector3.Zero);
        _w.Frames(2, Step);
        Assert.False(shot.Exists());
        Assert.Equal(0, shot.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(0, impact.PlayCount);
        Assert.Equal(2, _w.MadeCount("Flash"));

        // Set before the clone is made, because the shot plays its own sound as it starts; no
        // frame is stepped before the count is read.
        _w.Manage.Sound = 0;
        var loud = Fire(Shot(true, false), new Vector3(3, 0, 0));
        Assert.Equal(1, loud.GetComponent<AudioSource>()!.PlayCount);
    }

    /// <summary>
    /// Headings are degrees counterclockwise from +x. At speed 10 a step of 0.1 covers 1 unit, so
    /// 90 ends at (0, 1), 270 at (0, -1) and 0 at (1, 0), while the cloned 45 and 200 change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(270f, 45f, 0f, -1f)]
    [InlineData(0f, 200f, 1f, 0f)]
    public void A_shot_flies_along_its_own_heading_whatever_rotation_it_was_cloned_with(float rotate, float clonedZ, float dx, float dy)
    {
        var shot = Fire(Shot(true, false, speed: 10, rotate: rotate), Vector3.Zero, new Vector3(0, 0, clonedZ));
        Assert.Equal(rotate, shot.Heading, 3);
        _w.Step(0.1f);
        Assert.Equal(dx, shot.Position.X, 3);
        Assert.Equal(dy, shot.Position.Y, 3);
    }

    [Fact]
    public void The_ships_bullets_fly_straight_up_and_pass_through_pickups_and_their_ship()
    {
        var ship = _w.Ship(1, new Vector3(0, -6, -5));
        ship.Shottime = 100;
        var bullet = _w.Clone(PlayerTemplates.BulletName(1), new Vector3(0, -6, -5));
        Assert.Equal(Tags.Playerbullet1, bullet.Tag);
        // Ship, bullet and pickup share one x and y, so the bullet overlaps both in its first
        // frame; the unchanged Life shows that it did not hurt its own ship.
        _w.Touch(Tags.Star, bullet.Position);
        _w.Step(Step);
        Assert.True(bullet.Exists());
        Assert.Equal(0f, bullet.Position.X, 4);
        Assert.True(bullet.Position.Y > -6f);
        Assert.Equal(100f, _w.Manage.Life);
    }
}
