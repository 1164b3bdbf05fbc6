/*
 * Checks the parts of the desktop loop that run without a window: update stepping, frame waiting,
 * window size, pointer and key input, sprite order and gamepad mapping lines. Each class feeds one
 * small object or static helper with made-up times, looks or directions and compares the results.
 * The stepper, pacer, press ledger, key steering and pointer latch remember earlier calls, so the
 * order of calls within their tests matters. The sprite tests build a real Engine and sort the
 * records it hands out.
 */
using System.Numerics;
using Starlance.Desktop;
using Starlance.Desktop.Input;
using Starlance.Run;

namespace Starlance.Tests.Desktop;

public class FixedRateStepperTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 60)]
    [InlineData(30, 60)]
    [InlineData(75, 60)]
    public void One_second_of_display_frames_gives_sixty_updates_at_any_display_rate(int hz, int expected)
    {
        var s = new FixedRateStepper();
        int total = 0;
        for (int i = 0; i < hz; i++) total += s.Advance(1.0 / hz);
        // 1.0 / hz is not exact in binary, so the last update may fall just past the end of the
        // second. 59 and 60 pass, 61 does not.
        Assert.InRange(total, expected - 1, expected);
    }

    [Fact]
    public void A_long_stall_runs_a_few_updates_instead_of_catching_up()
    {
        var s = new FixedRateStepper();
        Assert.Equal(s.MaxUpdatesPerFrame, s.Advance(30.0)); // back from a minimised window
        // One ordinary frame gives a single update, which shows that the rest of the 30 seconds
        // was dropped and not saved for later.
        Assert.Equal(1, s.Advance(1.0 / 60));
        // A time that is not a number, or runs backwards, counts as no time at all.
        Assert.Equal(0, s.Advance(double.NaN));
        Assert.Equal(0, s.Advance(-1));
    }
}

public class FramePacerTests
{
    // A fake clock that moves only when the pacer sleeps; every look at the input is noted.
    private static (FramePacer Pacer, List<double> Looks, Func<double> Now, Action<double> Spend) Fixture()
    {
        // The pacer's clock and its sleep share this one variable with the test's Spend, so time
        // passes only by sleeping or spending and no real waiting happens.
        double now = 0;
        var looks = new List<double>();
        var pacer = new FramePacer(() => now, s => now += s);
        return (pacer, looks, () => now, s => now += s);
    }

    [Theory]
    [InlineData(1.0 / 60, 0.004)] // a quick frame: the rest of it is waited out, looking all the while
    [InlineData(1.0 / 144, 0.0)]
    [InlineData(1.0 / 30, 0.020)]
    public void The_input_is_looked_at_every_millisecond_while_a_frame_waits(double frame, double drawing)
    {
        var (pacer, looks, now, spend) = Fixture();
        pacer.Wait(frame, () => { }); // the first frame times the ones after it
        double start = now();
        for (int f = 0; f < 10; f++)
        {
            spend(drawing);
            pacer.Wait(frame, () => looks.Add(now()));
        }
        // Ten frames take ten frame times, and no millisecond of them passes without a look.
        Assert.InRange(now() - start, 10 * frame - 1e-9, 10 * frame + 1e-9);
        // Looks at the same instant give a gap of 0 and are left out. Drawing happens between two
        // waits with no look, so a gap may be one poll plus the drawing time.
        var gaps = looks.Zip(looks.Skip(1), (a, b) => b - a).Where(g => g > 0);
        Assert.All(gaps, g => Assert.True(g <= FramePacer.PollSeconds + drawing + 1e-9, $"{g * 1000:0.###} ms without a look"));
        // Only the waiting part of a frame is filled with looks. At 1/60 s with 4 ms of drawing
        // that is 12.67 ms, so ten frames need at least 127 looks at one per millisecond.
        Assert.True(looks.Count >= 10 * ((frame - drawing) / FramePacer.PollSeconds), $"only {looks.Count} looks");
    }

    [Fact]
    public void A_late_frame_still_looks_once_and_the_next_ones_do_not_rush_to_catch_up()
    {
        var (pacer, looks, now, spend) = Fixture();
        pacer.Wait(1.0 / 60, () => { });
        pacer.Wait(1.0 / 60, () => { });
        spend(0.5); // a stall: the window was dragged
        looks.Clear();
        pacer.Wait(1.0 / 60, () => looks.Add(now()));
        // The frame is already overdue, so Wait has nothing to wait for, yet it must still look at
        // the input once.
        Assert.Single(looks);
        double start = now();
        pacer.Wait(1.0 / 60, () => { });
        // The stall was worth 30 frames. The next wait still takes a full frame, so the schedule
        // starts again from the late frame and the lost ones are not made up.
        Assert.InRange(now() - start, 1.0 / 60 - 1e-9, 1.0 / 60 + 1e-9);
    }
}

public class PressLedgerTests
{
    // Each step: what the window library showed at a look, the presses the server reported, whether
    // the pointer is on the window, and whether the library took in its events after the look.
    [Theory]
    // both saw the press: nothing is made up
    [InlineData("L S p, - - p, - - p, - - p", "")]
    // the library folded a quick press away: it counts two looks later
    [InlineData("- S p, - - p, - - p, - - p", "2")]
    // the server's word came first, the library's at its next look: still one click, not two
    [InlineData("- S p, L - p, - - p, - - p", "")]
    // a press on another window is dropped, and does not come back later
    [InlineData("- S!p, - -!p, - -!p, - - p, - - p", "")]
    // two lost presses at once make one click; a later one its own
    [InlineData("- SSp, - - p, - - p, - S p, - - p, - - p", "2 5")]
    public void A_press_the_library_lost_is_made_up_for_once(string steps, string clicksAt)
    {
        var ledger = new PressLedger();
        var clicks = new List<int>();
        var list = steps.Split(", ");
        for (int i = 0; i < list.Length; i++)
        {
            // A step has 'L' first if the library showed the press, one 'S' for each press the
            // server reported, '!' when the pointer is off the window, and a final 'p' when the
            // library polls after the look.
            var step = list[i];
            bool library = step[0] == 'L';
            int server = step.Count(c => c == 'S');
            bool off = step.Contains('!');
            // In the second row the server reports a press at look 0 and the library never shows
            // it, so looks 0 and 1 give nothing and look 2 gives the click.
            if (ledger.Look(library, server, onWindow: !off)) clicks.Add(i);
            // Polled comes after Look because it stands for the library taking in its events
            // between this look and the next.
            if (step.EndsWith('p')) ledger.Polled();
        }
        Assert.Equal(clicksAt, string.Join(' ', clicks));
    }
}

public class WindowSizingTests
{
    /// <summary>
    /// The sizes keep a 9 : 16 shape. A height of 1440 gives 0.9 * 1440 = 1296 and a width of 1296
    /// * 9 / 16 = 729. For 1024 the height is 921.6, rounded to 922, and the width 518.4, rounded
    /// to 518. The tiny screen still gets 270 x 480, and an unknown size of 0 x 0 gets 540 x 960.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(3840, 2160, 1080, 1920)]
    [InlineData(1280, 1024, 518, 922)]
    [InlineData(800, 600, 304, 540)]
    [InlineData(300, 400, 270, 480)]
    [InlineData(0, 0, 540, 960)]
    public void The_window_starts_portrait_and_fits_the_screen(int sw, int sh, int w, int h) =>
        Assert.Equal((w, h), WindowSizing.StartSize(sw, sh));

    [Theory]
    [InlineData(540, 960, false, 0, 0)]
    [InlineData(100, 960, true, 270, 960)]
    [InlineData(600, 50, true, 600, 480)]
    public void Too_small_a_window_is_pushed_back_to_the_minimum(int w, int h, bool clamped, int cw, int ch)
    {
        var r = WindowSizing.Clamp(w, h);
        // Null means the size may stay as it is. Otherwise each side is raised on its own: 100 x
        // 960 becomes 270 x 960, with the height untouched.
        Assert.Equal(clamped, r is not null);
        if (r is { } v) Assert.Equal((cw, ch), v);
    }
}

public class KeySteeringTests
{
    private static readonly Vector2 Rest = Vector2.Zero;
    private static readonly Vector2 Ship = new(2, -5);
    private const float Dt = 1f / 60;
    /// <summary>
    /// xunit makes a new instance for each test case, so the steering starts idle every time.
    /// </summary>
    private readonly KeySteering _k = new();

    /// <summary>
    /// Fills in the usual case: a ship, a handle that can be pressed anywhere and no mouse in use.
    /// A null ship is replaced by Ship here, so the test without a ship has to call Update
    /// directly.
    /// </summary>
    private bool Step(Vector2 dir, Vector2? ship = null, Func<Vector2, bool>? canPress = null, bool busy = false) =>
        _k.Update(dir, Dt, ship ?? Ship, Rest, canPress ?? (_ => true), busy);

    [Fact]
    public void Holding_a_direction_drags_from_under_the_ship_at_a_fixed_speed_and_letting_go_lifts()
    {
        Assert.True(Step(new Vector2(1, 0)));
        var start = Ship - KeySteering.HandleOffset;
        Assert.Equal(start, _k.Position);
        // The first step only presses, and movement starts with the second. The distance below is
        // therefore that of 12 steps, 0.2 seconds, not 13.
        for (int i = 0; i < 12; i++) Assert.True(Step(new Vector2(1, 0)));
        Assert.Equal(start.X + KeySteering.Speed * Dt * 12, _k.Position.X, 3);
        Assert.Equal(start.Y, _k.Position.Y, 3);
        Assert.False(Step(Vector2.Zero));
        Assert.False(_k.Active);
    }

    [Fact]
    public void A_handle_that_does_not_reach_the_ship_is_taken_at_rest_then_slides_under_the_ship()
    {
        Func<Vector2, bool> onlyRest = p => p == Rest;
        Assert.True(Step(new Vector2(0, 1), canPress: onlyRest));
        Assert.Equal(Rest, _k.Position);
        // The second step jumps from the rest place to under the ship and adds one step of
        // movement. It goes through although canPress still accepts only Rest.
        Assert.True(Step(new Vector2(0, 1), canPress: onlyRest));
        var under = Ship - KeySteering.HandleOffset;
        Assert.Equal(under.Y + KeySteering.Speed * Dt, _k.Position.Y, 3);
    }

    [Fact]
    public void Nothing_is_pressed_without_a_ship_a_handle_or_while_the_mouse_is_down()
    {
        Assert.False(_k.Update(new Vector2(1, 0), Dt, null, Rest, _ => true, false));
        Assert.False(Step(new Vector2(1, 0), canPress: _ => false));
        Assert.False(Step(new Vector2(1, 0), busy: true));
        Assert.False(_k.Active);
    }

    [Theory]
    [InlineData(1f, 0f)]     // a key
    [InlineData(0f, -0.6f)]  // a stick half down
    public void The_slow_move_halves_the_speed_while_it_is_held(float x, float y)
    {
        var dir = new Vector2(x, y);
        // This step only presses. The speed can be measured from the next one on.
        Step(dir);
        var p0 = _k.Position;
        Step(dir);
        // Measured, not computed, so the comparison holds whatever speed a partly pushed stick
        // gives.
        float full = (_k.Position - p0).Length();
        _k.Slow = true;
        var p1 = _k.Position;
        Step(dir);
        Assert.Equal(full * KeySteering.SlowFactor, (_k.Position - p1).Length(), 4);
        Assert.Equal(0.5f, KeySteering.SlowFactor);
        _k.Slow = false;
        var p2 = _k.Position;
        Step(dir);
        Assert.Equal(full, (_k.Position - p2).Length(), 4);
    }

    [Fact]
    public void A_stick_inside_the_dead_zone_does_nothing_and_a_diagonal_is_no_faster()
    {
        // The vector's length is about 0.14, which must count as no direction.
        Assert.False(Step(new Vector2(0.1f, 0.1f)));
        Step(new Vector2(1, 1));
        var p0 = _k.Position;
        Step(new Vector2(1, 1));
        // (1, 1) has length 1.41, so it has to be cut back to length 1 for the step to be Speed *
        // Dt.
        Assert.Equal(KeySteering.Speed * Dt, (_k.Position - p0).Length(), 3);
    }

    [Fact]
    public void The_finger_stays_inside_the_play_field()
    {
        Step(new Vector2(-1, 0));
        // Ten seconds of pushing towards one corner, so both axes are tried against their limits
        // in one run.
        for (int i = 0; i < 600; i++) Step(new Vector2(-1, 1));
        Assert.InRange(_k.Position.X, -5.625f, 5.625f);
        // The X limit applies to the finger itself, the Y limit to the finger plus HandleOffset,
        // which is where the ship is steered to.
        Assert.InRange(_k.Position.Y + KeySteering.HandleOffset.Y, -10f, 10f);
    }
}

public class PointerLatchTests
{
    [Fact]
    public void A_click_between_two_updates_is_held_for_one_update_then_released()
    {
        var l = new PointerLatch();
        l.Observe(pressedThisFrame: true); // down and up within one display frame
        // The latched press counts as held although the button is already up, and this call uses
        // it up. The next call gives false, and the third simply passes on the live state.
        Assert.True(l.HeldForUpdate(heldNow: false));
        Assert.False(l.HeldForUpdate(heldNow: false));
        Assert.True(l.HeldForUpdate(heldNow: true));
    }
}

public class DrawOrderTests
{
    // The records the game gives the window for these sprites, named by their images.
    private static Starlance.Platform.SpriteRecord[] Records(Starlance.Platform.Engine engine)
    {
        // The sprites were only just made, so their pending starts are run before the filler
        // collects the records. ToArray gives the test an array that it can sort in place.
        engine.FlushStarts();
        return new Starlance.Platform.FrameFiller(engine).View.Sprites.ToArray();
    }

    [Fact]
    public void Sprites_draw_by_order_then_farther_first_then_oldest_first()
    {
        var engine = new Starlance.Platform.Engine();
        void Make(string name, int order, float z, Starlance.Platform.GameObject? parent = null)
        {
            var o = engine.CreateObject(name, parent);
            o.LocalPosition = new Vector3(0, 0, z);
            var s = o.AddComponent<Starlance.Platform.SpriteRenderer>();
            s.Order = order;
            s.Sprite = name;
        }
        var holder = engine.CreateObject("holder");
        holder.LocalPosition = new Vector3(0, 0, 5);
        Make("front", 1, 0);
        Make("near", 0, -1);
        Make("far", 0, 3);
        Make("child-far", 0, -1, holder); // z 4 in the world through its parent
        Make("old-same", 0, 0);
        Make("new-same", 0, 0);
        Make("background", -10, 0);
        var records = Records(engine);
        new Starlance.Desktop.Drawing.DrawOrder().Sort(records);
        // Order decides first, so -10 leads and 1 comes last. Within order 0 the world z values
        // run 4, 3, 0, 0, -1, and the two at 0 keep the order in which they were made.
        Assert.Equal(new[] { "background", "child-far", "far", "old-same", "new-same", "near", "front" }, records.Select(s => s.Sprite));
    }

    [Theory]
    [InlineData(300, false)]
    [InlineData(300, true)]
    [InlineData(2, true)]
    public void The_packed_sort_gives_the_same_order_as_comparing_order_z_and_age(int count, bool shuffled)
    {
        var engine = new Starlance.Platform.Engine();
        var random = new Random(5);
        // 0 and -0 compare as equal but differ in their bits, so sprites with either must be told
        // apart by age, not by z.
        float[] zs = [0f, -0f, 1.5f, -2f, 0.25f, -0.001f, 1e6f];
        for (int i = 0; i < count; i++)
        {
            var o = engine.CreateObject($"s{i}");
            o.LocalPosition = new Vector3(0, 0, zs[random.Next(zs.Length)]);
            var s = o.AddComponent<Starlance.Platform.SpriteRenderer>();
            // Such orders go beyond the range of a short. The expected list clamps them the same
            // way, so sprites pushed to the same limit fall back on z and then age.
            s.Order = random.Next(-3, 4) * (i % 50 == 0 ? 100000 : 1); // a few far outside the packed range
            s.Sprite = $"s{i}";
        }
        var list = Records(engine);
        // After shuffling, the array position says nothing about age, so the sort has to take it
        // from the record's Id.
        if (shuffled) list = list.OrderBy(_ => random.Next()).ToArray();
        // The plain LINQ ordering serves as the reference. ToList fixes it now, because Sort
        // rearranges the same array in place.
        var expected = list.OrderBy(s => Math.Clamp(s.Order, short.MinValue, short.MaxValue))
            .ThenByDescending(s => s.Z).ThenBy(s => s.Id).Select(s => s.Sprite).ToList();
        new Starlance.Desktop.Drawing.DrawOrder().Sort(list);
        Assert.Equal(expected, list.Select(s => s.Sprite));
    }
}

public class GamepadMappingTests
{
    private static readonly HashSet<string> SdlFields =
    [
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger", "platform",
    ];

    [Fact]
    public void The_built_in_lines_name_the_pad_by_bus_vendor_and_product_and_use_only_known_fields()
    {
        Assert.All(GamepadMappings.BuiltIn, line =>
        {
            // A line is a GUID, a name and then field:value pairs. The closing comma is trimmed
            // because it would leave an empty part without a colon.
            var parts = line.TrimEnd(',').Split(',');
            var guid = parts[0];
            Assert.Matches("^[0-9a-f]{32}$", guid);
            // Little-endian 16-bit words: bus 0003 (USB), vendor 045e, product 028e.
            Assert.Equal(("0300", "5e04", "8e02"), (guid[..4], guid[8..12], guid[16..20]));
            var fields = parts.Skip(2).Select(p => p.Split(':')).ToList();
            Assert.All(fields, f => Assert.Contains(f[0], SdlFields));
            // No field may appear twice in one line.
            Assert.Equal(fields.Count, fields.Select(f => f[0]).Distinct().Count());
            Assert.Contains(fields, f => f[0] == "platform" && f[1] == "Linux");
        });
    }

    [Fact]
    public void Lines_from_the_environment_and_the_data_folder_follow_the_built_in_ones_without_blanks_or_comments()
    {
        // The environment's text comes before the file's, and the file's Windows line ends must
        // not stay attached to its lines.
        var lines = GamepadMappings.Collect("envpad,Env,a:b0\n", "# my pads\r\n\r\nfilepad,File,a:b1\r\n");
        Assert.Equal([.. GamepadMappings.BuiltIn, "envpad,Env,a:b0", "filepad,File,a:b1"], lines);
        // Null stands for a source that is not there, which leaves the built-in lines alone.
        Assert.Equal(GamepadMappings.BuiltIn, GamepadMappings.Collect(null, null));
    }
}
