/*
 * Runs the real game without a window and checks what its view reports: sky, ship marker,
 * blinking, laser contact points, canvases, pause and keyboard focus. Tests that need a level
 * start from Level, which builds a host with in-memory settings and plays it forward before
 * handing it over. They then change the game directly, usually run a frame so the change takes
 * effect, and read the view again.
 */
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>What the window reads through the host's view, on the real game.</summary>
public class HostViewTests
{
    private static GameHost Level(int level)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = level }, SettingsStore.InMemory(), new GameLog());
        host.Engine.ThrowComponentErrors = true;
        // Plays 240 frames first, so the tests find the ship and the level's scenery in place.
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FrameSeconds);
        return host;
    }

    /// <summary>
    /// The rows pair boss levels 5, 60 and 100 with ordinary ones. Level 47 belongs to the fifth
    /// group of ten and expects bg_sky5, level 88 to the ninth and expects bg_sky9.
    /// </summary>
    [Theory]
    [InlineData(4, false, "bg_space")]
    [InlineData(5, true, "bg_boss")]
    [InlineData(47, false, "bg_sky5")]
    [InlineData(60, true, "bg_boss2")]
    [InlineData(88, false, "bg_sky9")]
    [InlineData(100, true, "bg_boss3")]
    public void Each_decade_has_its_sky_boss_levels_a_boss_sky_and_the_marker_sits_on_the_ship(int level, bool boss, string sky)
    {
        var view = Level(level).View;
        Assert.Equal(boss, view.BossSky);
        Assert.Equal(sky, view.Sky);
        Assert.True(view.ShipMarker(out var min, out var max));
        var ship = view.Sprites.First(s => s.gameObject.Name == Startgame.ShipName).gameObject.Position;
        Assert.InRange(ship.X, min.X, max.X);
        Assert.InRange(ship.Y, min.Y, max.Y);
    }

    [Fact]
    public void The_marker_goes_with_a_destroyed_ship_and_a_revived_ship_blinks_while_invulnerable()
    {
        var host = Level(3);
        var view = host.View;
        var manage = host.Manage!;
        var ship = host.Engine.Find(Startgame.ShipName)!;
        Assert.Null(view.ShipBlinkedOff());

        // With one life left, a single bullet contact destroys the ship. The contact method is
        // called directly, so no bullet has to fly there.
        manage.Life = 1;
        ship.Require<Starlance.Player.Player>().OnContactBegin(Bullet(host));
        host.Frame(GameHost.FrameSeconds);
        Assert.False(view.ShipMarker(out _, out _));

        manage.ReviveReward();
        host.Frame(GameHost.FrameSeconds);
        Assert.True(view.ShipMarker(out _, out _));
        // Counts the frames in which the view reports the ship as blinked off. The wide range
        // accepts different blink phases but rejects a ship that stays on or off throughout.
        int off = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Frame(GameHost.FrameSeconds);
            if (view.ShipBlinkedOff() is not null) off++;
        }
        Assert.InRange(off, 15, 45); // on and off, about half the time
        // Together with the 60 counted frames this makes 180, after which the blinking must have
        // ended.
        for (int i = 0; i < 120; i++) host.Frame(GameHost.FrameSeconds);
        Assert.Null(view.ShipBlinkedOff());
    }

    [Fact]
    public void A_laser_held_on_an_enemy_gives_a_contact_point_at_the_enemy_s_lower_edge()
    {
        var host = Level(3);
        var points = new List<System.Numerics.Vector2>();
        host.View.LaserContacts(points);
        Assert.Empty(points);

        var enemy = host.Engine.CreateObject("Target");
        enemy.Tag = Tags.Enemy;
        // The enemy covers x 0 to 2 and y 3.5 to 4.5. The beam below covers x 1 to 1.4 and y -5 to
        // 5, so they overlap and the expected point is the beam's centre x, 1.2, at the enemy's
        // lower edge, 3.5.
        enemy.Position = new System.Numerics.Vector3(1, 4, 0);
        enemy.AddComponent(new BoxArea { Size = new System.Numerics.Vector2(2, 1) });
        var beam = host.Engine.CreateObject("Beam");
        beam.Tag = Tags.Playerlaser;
        beam.Position = new System.Numerics.Vector3(1.2f, 0, 0);
        beam.AddComponent(new BoxArea { Size = new System.Numerics.Vector2(0.4f, 10) });
        // Starts the new components without running a frame, so both objects are still where they
        // were put when the contacts are read.
        host.Engine.FlushStarts();
        host.View.LaserContacts(points);
        var p = Assert.Single(points);
        Assert.Equal(1.2f, p.X, 3);
        Assert.Equal(3.5f, p.Y, 3);
    }

    /// <summary>
    /// Needs no area or motion, because the test hands it straight to the ship's contact method.
    /// </summary>
    private static GameObject Bullet(GameHost host)
    {
        var b = host.Engine.CreateObject("Bullet");
        b.Tag = Tags.Enemybullet1;
        return b;
    }

    [Fact]
    public void Canvases_come_in_drawing_order_and_focus_loss_pauses_the_level_into_its_menu()
    {
        var host = Level(3);
        var view = host.View;
        var orders = view.Canvases().Select(c => c.SortOrder).ToList();
        // An empty list would equal its own sorted copy, so the order check needs at least one
        // canvas.
        Assert.NotEmpty(orders);
        Assert.Equal(orders.Order(), orders);

        view.FocusLost();
        host.Frame(GameHost.FrameSeconds);
        Assert.Equal(0, host.Engine.TimeScale);
        Assert.True(host.Engine.Find(UiNames.ResumeButton)!.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_ship_there_is_no_marker_and_the_mouse_takes_the_highlight_away()
    {
        // No level is given here, and the assertions below expect neither ship nor sky.
        var host = new GameHost(new GameOptions { Headless = true }, SettingsStore.InMemory(), new GameLog());
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FrameSeconds);
        var view = host.View;
        Assert.False(view.ShipMarker(out _, out _));
        Assert.False(view.BossSky);
        Assert.Null(view.Sky);
        view.Input.SetKey(Key.Tab, true);
        host.Frame(GameHost.FrameSeconds);
        Assert.NotNull(host.Keys.Focus.Focused);
        // Takes effect at once; no frame is run before the focus is checked.
        view.PointerUsed();
        Assert.Null(host.Keys.Focus.Focused);
    }
}
