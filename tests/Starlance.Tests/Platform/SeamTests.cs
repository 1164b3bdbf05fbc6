/*
 * Checks the records that a view hands to the window: sprites, ship marker, sky, laser contacts
 * and interface elements. Most tests run a headless GameHost for 240 frames, change something in
 * its engine or send it input, and read host.View again; the interface test fills records from a
 * bare Engine with its own FrameFiller. Objects made between frames need FlushStarts before they
 * are read, and records already filled stay as they are until an update, a new window size or a
 * call that makes them stale.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.Platform;

/// <summary>What the window reads through the seam's records, on the real game and on small scenes.</summary>
public class SeamTests
{
    /// <summary>
    /// Runs the level for 240 frames so that the ship and its records are there. Component errors
    /// are set to be thrown before the first frame, so a failing component fails the test.
    /// </summary>
    private static GameHost Level(int level)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = level }, SettingsStore.InMemory(), new GameLog());
        host.Engine.ThrowComponentErrors = true;
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FrameSeconds);
        return host;
    }

    /// <summary>
    /// Looks the ship up by name at each call and matches its record by Id. It throws when there is
    /// none, so a missing record cannot pass for an empty one.
    /// </summary>
    private static SpriteRecord ShipRecord(GameHost host)
    {
        long id = host.Engine.Find(Startgame.ShipName)!.Id;
        foreach (var r in host.View.Sprites)
            if (r.Id == id) return r;
        throw new InvalidOperationException("the ship has no sprite record");
    }

    /// <summary>
    /// Level 47 lies in the fifth decade, 41 to 50, and shows bg_sky5; level 88 lies in the ninth
    /// and shows bg_sky9. The boss levels among the rows, 5, 60 and 100, show a boss sky instead of
    /// their decade's.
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
        var host = Level(level);
        var view = host.View;
        Assert.Equal(boss, view.BossSky);
        Assert.Equal(sky, view.Sky);
        Assert.True(view.HasShipMarker);
        var ship = ShipRecord(host).Centre;
        Assert.InRange(ship.X, view.MarkerMin.X, view.MarkerMax.X);
        Assert.InRange(ship.Y, view.MarkerMin.Y, view.MarkerMax.Y);
        // The background goes under everything, the enemies' shots over the blasts.
        var sprites = view.Sprites.ToArray();
        Assert.Contains(sprites, r => r.Layer == SpriteLayer.Back && r.Sprite == sky);
        // A record's layer follows from its order alone: below 0 is Back, from EnemyShotOrder up
        // is OverBlasts, and what lies between is Middle.
        Assert.All(sprites, r => Assert.Equal(r.Order < 0 ? SpriteLayer.Back : r.Order >= EnemyTemplates.EnemyShotOrder ? SpriteLayer.OverBlasts : SpriteLayer.Middle, r.Layer));
    }

    [Fact]
    public void The_marker_goes_with_a_destroyed_ship_and_a_revived_ship_blinks_while_invulnerable()
    {
        var host = Level(3);
        var manage = host.Manage!;
        var ship = host.Engine.Find(Startgame.ShipName)!;
        float alpha = ship.Require<SpriteRenderer>().Color.W;
        Assert.Equal(alpha, ShipRecord(host).Tint.W);

        // With one life left a single hit destroys the ship. The contact is called directly, so
        // the bullet needs no area and no place near the ship.
        manage.Life = 1;
        ship.Require<Starlance.Player.Player>().OnContactBegin(Bullet(host));
        host.Frame(GameHost.FrameSeconds);
        Assert.False(host.View.HasShipMarker);

        manage.ReviveReward();
        host.Frame(GameHost.FrameSeconds);
        Assert.True(host.View.HasShipMarker);
        int off = 0;
        for (int i = 0; i < 60; i++)
        {
            // A frame counts as off when the tint's alpha is below the one read before the hit.
            // The 120 frames after this loop outlast the blinking, and the alpha must then be back
            // at that value.
            host.Frame(GameHost.FrameSeconds);
            if (ShipRecord(host).Tint.W < alpha) off++;
        }
        Assert.InRange(off, 15, 45); // on and off, about half the time
        for (int i = 0; i < 120; i++) host.Frame(GameHost.FrameSeconds);
        Assert.Equal(alpha, ShipRecord(host).Tint.W);
    }

    /// <summary>
    /// The enemy's box is 1 high around y 4, so its lower edge is at 4 - 0.5 = 3.5. The beam
    /// reaches from y -5 to 5 and from x 1.0 to 1.4, within the enemy's 0 to 2, and the contact
    /// takes the beam's middle, x 1.2.
    /// </summary>
    [Fact]
    public void A_laser_held_on_an_enemy_gives_a_contact_point_at_the_enemy_s_lower_edge()
    {
        var host = Level(3);
        Assert.Equal(0, host.View.LaserContacts.Length);

        var enemy = host.Engine.CreateObject("Target");
        enemy.Tag = Tags.Enemy;
        enemy.Position = new Vector3(1, 4, 0);
        enemy.AddComponent(new BoxArea { Size = new Vector2(2, 1) });
        var beam = host.Engine.CreateObject("Beam");
        beam.Tag = Tags.Playerlaser;
        beam.Position = new Vector3(1.2f, 0, 0);
        beam.AddComponent(new BoxArea { Size = new Vector2(0.4f, 10) });
        host.Engine.FlushStarts();
        // The view was already read without contacts and no frame runs after the two objects are
        // made, so the records must be made stale by hand.
        host.Filler.Invalidate();
        var p = Assert.Single(host.View.LaserContacts.ToArray());
        Assert.Equal(1.2f, p.X, 3);
        Assert.Equal(3.5f, p.Y, 3);
    }

    private static GameObject Bullet(GameHost host)
    {
        var b = host.Engine.CreateObject("Bullet");
        b.Tag = Tags.Enemybullet1;
        return b;
    }

    [Fact]
    public void The_interface_comes_canvas_by_sort_order_parent_before_children_without_what_is_off_or_undrawn()
    {
        var engine = new Engine();
        GameObject Canvas(string name, int order)
        {
            var o = engine.CreateObject(name);
            o.AddComponent(new UiCanvas { SortOrder = order });
            return o;
        }
        GameObject Element(string name, GameObject parent, UiElement e)
        {
            var o = engine.CreateObject(name, parent);
            o.AddComponent(e);
            return o;
        }
        // The canvas with the higher order is made first, so the order of the records cannot come
        // from the order of creation.
        var top = Canvas("top", 5);
        var under = Canvas("under", 1);
        var panel = Element("panel", top, new UiImage { Sprite = "panel" });
        Element("label", panel, new UiText { Text = "HELLO", FontSize = 20 });
        Element("empty", panel, new UiText { Text = "" });
        Element("off", top, new UiImage { Sprite = "off" }).SetActive(false);
        Element("disabled", top, new UiSlider()).GetComponent<UiSlider>()!.Enabled = false;
        var undrawn = Element("pause", top, new UiButton { Sprite = "pause" });
        Element("under-pause", undrawn, new UiImage { Sprite = "under-pause" });
        // A button that cannot be pressed is still drawn, so it keeps its record, unlike the
        // inactive, disabled, undrawn and empty elements above.
        Element("button", under, new UiButton { Sprite = "go", Interactable = false });
        // Doubles the panel and what is under it: the label's font size goes from 20 to 40.
        panel.LocalScale = new Vector3(2, 2, 1);
        engine.FlushStarts();
        var filler = new FrameFiller(engine) { Undrawn = undrawn };

        var records = filler.View.Interface.ToArray();
        Assert.Equal(new[] { "go", "panel", "" }, records.Select(r => r.Sprite));
        Assert.Equal(new[] { UiKind.Button, UiKind.Image, UiKind.Text }, records.Select(r => r.Kind));
        Assert.False(records[0].Interactable);
        Assert.Equal("HELLO", records[2].Text);
        Assert.Equal(40, records[2].FontSize); // the parent's scale is in it
        Assert.Equal(new Vector2(200, 80), records[1].Size);
    }

    [Fact]
    public void The_records_are_filled_once_after_an_update_and_again_when_the_window_changes_size()
    {
        var host = Level(3);
        long fills = host.View.Fills;
        _ = host.View.Sprites.Length;
        // Neither reading the records nor setting the same size may fill them again; the counter
        // then rises by one for the frame and by one for the new size.
        host.SetWindowSize(host.Engine.Camera.WindowWidth, host.Engine.Camera.WindowHeight); // the same size
        Assert.Equal(fills, host.View.Fills);
        host.Frame(GameHost.FrameSeconds);
        Assert.Equal(fills + 1, host.View.Fills);
        Assert.Equal(host.Engine.Time, host.View.Time);
        host.SetWindowSize(1280, 720);
        Assert.Equal(fills + 2, host.View.Fills);
        Assert.Equal(1280, host.View.Camera.WindowWidth);
    }

    [Fact]
    public void Focus_loss_pauses_the_level_into_its_menu()
    {
        var host = Level(3);
        host.FocusLost();
        host.Frame(GameHost.FrameSeconds);
        Assert.Equal(0, host.Engine.TimeScale);
        Assert.True(host.Engine.Find(UiNames.ResumeButton)!.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_ship_there_is_no_marker_and_the_mouse_takes_the_highlight_away_at_once()
    {
        var host = new GameHost(new GameOptions { Headless = true }, SettingsStore.InMemory(), new GameLog());
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FrameSeconds);
        IGame game = host;
        Assert.False(game.View.HasShipMarker);
        Assert.False(game.View.BossSky);
        Assert.Null(game.View.Sky);
        game.Input.SetKey(Key.Tab, true);
        game.Frame(GameHost.FrameSeconds);
        Assert.NotNull(host.Keys.Focus.Focused);
        Assert.Contains(game.View.Interface.ToArray(), r => r.Kind == UiKind.Button && r.Focused);
        // The highlight goes in the frame the mouse moved, before the next update.
        game.PointerUsed();
        Assert.Null(host.Keys.Focus.Focused);
        Assert.DoesNotContain(game.View.Interface.ToArray(), r => r.Focused);
    }
}
