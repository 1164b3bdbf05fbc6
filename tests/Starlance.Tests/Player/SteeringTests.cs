using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Vocabulary;
using PlayerShip = Starlance.Player.Player;

namespace Starlance.Tests.Player;

public class SteeringTests
{
    private readonly PlayerWorld _w = new();
    private readonly GameObject _handle;
    private readonly BoxArea _area;

    public SteeringTests()
    {
        Steering.Build(_w.Engine, _w.Content);
        _w.Engine.FlushStarts();
        _handle = _w.Manage.Targetposition!;
        _area = _handle.GetComponent<BoxArea>()!;
    }

    private Vector2 Screen(float x, float y) => _w.Engine.Camera.WorldToScreen(new Vector2(x, y));

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private void Pointer(float x, float y, bool held) => _w.Engine.Input.SetPointer(Screen(x, y), held);

    [Fact]
    public void The_handle_follows_a_drag_that_began_on_its_area_and_rests_again_at_the_release()
    {
        Assert.Equal(Move.RestingPosition, _handle.Position);
        Assert.Equal(Tags.Handle, _handle.Tag);
        Pointer(1, -7, held: true);
        _w.Step();
        Assert.True(_w.Manage.Move);
        Near(new Vector3(1, -7, -6), _handle.Position);
        Assert.False(_area.AreaEnabled);

        // The area is off, and still every frame of the drag moves the handle, wherever the pointer goes.
        Pointer(-3, 8, held: true);
        _w.Step();
        Assert.Equal(-3f, _handle.Position.X, 3);
        Assert.Equal(8f, _handle.Position.Y, 3);

        Pointer(-3, 8, held: false);
        _w.Step();
        Assert.False(_w.Manage.Move);
        Assert.Equal(Move.RestingPosition, _handle.Position);
        Assert.True(_area.AreaEnabled);
    }

    [Fact]
    public void A_drag_that_begins_above_the_area_moves_nothing_even_when_it_comes_down_over_it()
    {
        Pointer(0, 8, held: true);
        _w.Step();
        Pointer(0, -6, held: true);
        _w.Frames(3);
        Assert.False(_w.Manage.Move);
        Assert.Equal(Move.RestingPosition, _handle.Position);
    }

    [Fact]
    public void The_ship_closes_a_share_of_the_way_to_a_point_above_the_finger_and_banks_while_far_to_the_side()
    {
        var ship = _w.Ship(1, new Vector3(0, -6, -5));
        ship.Shottime = 100;
        var sprite = ship.gameObject.GetComponent<SpriteRenderer>()!;
        _w.Step(); // the ship takes the handle over: nothing more in that frame
        Assert.Equal(new Vector3(0, -6, -5), ship.gameObject.Position);

        Pointer(4, -8, held: true);
        _w.Step(0.05f);
        // f = Speed x frame time = 6 x 0.05 = 0.3 of the way to (4, -7, -5).
        var p = ship.gameObject.Position;
        Assert.Equal(1.2f, p.X, 3);
        Assert.Equal(-6.3f, p.Y, 3);
        Assert.Equal(ship.Playersprite[1], sprite.Sprite);
        Assert.Equal(new Vector3(-1, 1, 1), ship.gameObject.LocalScale); // moving right: mirrored

        _w.Frames(4, 0.05f);
        Assert.True(ship.gameObject.Position.X > 3f);
        Assert.Equal(ship.Playersprite[0], sprite.Sprite); // within a unit: level flight
        Assert.Equal(Vector3.One, ship.gameObject.LocalScale);

        Pointer(-4, -8, held: true);
        _w.Step(0.05f);
        Assert.Equal(ship.Playersprite[1], sprite.Sprite);
        Assert.Equal(Vector3.One, ship.gameObject.LocalScale); // moving left: as drawn

        // A long frame never overshoots the point above the finger.
        _w.Step(1f);
        Near(new Vector3(-4, -7, -5), ship.gameObject.Position);

        // Released: the ship stays, with the level image; the handle goes back without it.
        ship.gameObject.Position = new Vector3(-2, -6, -4);
        sprite.Sprite = ship.Playersprite[1];
        Pointer(-4, -8, held: false);
        _w.Step(0.05f);
        Assert.Equal(new Vector3(-2, -6, -5), ship.gameObject.Position);
        Assert.Equal(ship.Playersprite[0], sprite.Sprite);
        _w.Frames(10, 0.05f);
        Assert.Equal(new Vector3(-2, -6, -5), ship.gameObject.Position);
    }
}
