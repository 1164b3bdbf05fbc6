/*
 * Exercises Managelevel, which works through an array of enemy boxes, and Enemybox, which moves
 * one formation and goes away once its members have reported. StateFixture builds the templates,
 * starts the director and clears the box in play; the director then brings in the next slot, with
 * its side streams and perhaps a bonus. Clones are counted by their "(Clone)" names, so template
 * names must differ within a test. Clearing a box is followed by a short run, which gives the
 * director frames in which to react.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Tests.State;

public class DirectorTests
{
    private static GameObject?[] Slots(params GameObject?[] s) => s;

    /// <summary>
    /// Builds a level of boxes with 2, 1 and 3 members, closed by an empty slot that marks the end.
    /// The stream arrays have the same length as the box array because they are read by the same
    /// slot index, and a chance of -1 keeps bonus drops out of the counts.
    /// </summary>
    private static Managelevel ThreeBoxes(StateFixture f, out GameObject[] boxes)
    {
        boxes = [StateFixture.Box("B0", 2), StateFixture.Box("B1", 1), StateFixture.Box("B2", 3)];
        return new Managelevel
        {
            Enemybox = Slots(boxes[0], boxes[1], boxes[2], null),
            Leftenemies = new GameObject?[4],
            Rightenemies = new GameObject?[4],
            Upenemies = new GameObject?[4],
            chance = -1,
        };
    }

    [Fact]
    public void A_numbered_level_ends_once_after_its_last_box()
    {
        var f = new StateFixture();
        int wins = 0;
        var ship = f.Engine.CreateObject("Player");
        f.Manage.Myplayer = ship;
        var director = f.StartDirector(ThreeBoxes(f, out _));
        Assert.Equal(1, f.CountNamed("B0(Clone)"));
        f.ClearCurrentBox();
        f.Run(0.1f);
        Assert.Equal(0, f.CountNamed("B0(Clone)"));
        Assert.Equal(1, f.CountNamed("B1(Clone)"));
        f.ClearCurrentBox();
        f.Run(0.1f);
        // The routine count is compared right around the clearing, before any frame runs, so the
        // difference is what the last box itself started. It must be exactly 1, and the run that
        // follows must not bring in another box.
        var routinesBefore = f.Engine.Routines.Count;
        f.ClearCurrentBox();
        wins += f.Engine.Routines.Count - routinesBefore;
        f.Run(0.1f);
        Assert.Equal(1, wins); // the win routine, started once
        Assert.False(director.Exists());
        Assert.Equal(0, f.CountNamed("B2(Clone)"));
        Assert.DoesNotContain(f.Engine.Objects, o => o.Name.StartsWith('B') && !o.IsDestroyed);
    }

    [Fact]
    public void The_endless_mode_starts_each_new_cycle_with_the_second_box_and_speeds_up()
    {
        var f = new StateFixture(configure: m => m.infinite = true);
        f.StartDirector(ThreeBoxes(f, out _));
        f.ClearCurrentBox();
        f.Run(0.05f);
        // An ordinary clearing adds 0.02 to the time scale: 1.02, then 1.04. Clearing the last box
        // adds 0.04 and gives 1.08.
        Assert.Equal(1.02f, f.Engine.TimeScale, 4);
        f.ClearCurrentBox();
        f.Run(0.05f);
        Assert.Equal(1.04f, f.Engine.TimeScale, 4);
        f.ClearCurrentBox(); // the last box: the cycle restarts with slot 1
        f.Run(0.05f);
        Assert.Equal(1.08f, f.Engine.TimeScale, 4);
        // The new cycle begins at slot 1, so the opening box B0 is not repeated.
        Assert.Equal(1, f.CountNamed("B1(Clone)"));
        Assert.Equal(0, f.CountNamed("B0(Clone)"));
    }

    [Fact]
    public void A_stream_makes_eight_clones_half_a_second_apart_at_its_side()
    {
        var f = new StateFixture();
        var right = StateFixture.Marker("R");
        var left = StateFixture.Marker("L");
        var up = StateFixture.Marker("U");
        f.StartDirector(new Managelevel
        {
            Enemybox = Slots(StateFixture.Box("B0", 1), null),
            Rightenemies = Slots(right, null),
            Leftenemies = Slots(left, null),
            Upenemies = Slots(up, null),
            chance = -1,
        });
        // The first clone is due at 0.5 s: none at 0.45 s, one at 0.55 s.
        f.Run(0.45f);
        Assert.Equal(0, f.CountNamed("R(Clone)"));
        f.Run(0.1f);
        Assert.Equal(1, f.CountNamed("R(Clone)"));
        // Eight clones half a second apart need 4 s, so the 6 s here would show a ninth if the
        // stream did not stop.
        f.Run(6f);
        Assert.Equal(8, f.CountNamed("R(Clone)"));
        Assert.Equal(8, f.CountNamed("L(Clone)"));
        Assert.Equal(8, f.CountNamed("U(Clone)"));
        // The sides are mirrored against the x axis: the right stream appears at x = -6 and the
        // left one at x = 6.
        Assert.All(f.Engine.Objects.Where(o => o.Name == "R(Clone)"), o => Assert.Equal(new Vector3(-6, -2, 0), o.Position));
        Assert.All(f.Engine.Objects.Where(o => o.Name == "L(Clone)"), o => Assert.Equal(new Vector3(6, -2, 0), o.Position));
        Assert.All(f.Engine.Objects.Where(o => o.Name == "U(Clone)"), o => Assert.Equal(new Vector3(0, 11, 0), o.Position));
    }

    [Fact]
    public void A_running_stream_goes_on_into_the_next_box_and_keeps_its_template_where_the_new_slot_is_empty()
    {
        var f = new StateFixture();
        var first = StateFixture.Marker("First");
        var second = StateFixture.Marker("Second");
        f.StartDirector(new Managelevel
        {
            Enemybox = Slots(StateFixture.Box("B0", 1), StateFixture.Box("B1", 1), StateFixture.Box("B2", 1), null),
            Rightenemies = Slots(first, second, null, null),
            Leftenemies = new GameObject?[4],
            Upenemies = new GameObject?[4],
            chance = -1,
        });
        f.Run(1.05f); // two clones of the first box's stream
        f.ClearCurrentBox();
        f.Run(1.05f); // two more, from the second box's slot
        f.ClearCurrentBox();
        f.Run(5f); // the rest: the third slot is empty, so the stream keeps its first template
        // The clones add up to the stream's eight: two First, two Second, then four more. Those
        // last four come from First and not from Second, because an empty slot falls back to the
        // template the stream began with, so First ends at 2 + 4 = 6.
        Assert.Equal(2, f.CountNamed("Second(Clone)"));
        Assert.Equal(6, f.CountNamed("First(Clone)"));
    }

    /// <summary>
    /// A chance of 100 gives a drop with every box and -1 gives none, which keeps randomness out of
    /// the result.
    /// </summary>
    [Theory]
    [InlineData(100, 1)]
    [InlineData(-1, 0)]
    public void A_box_brings_a_bonus_drop_by_its_chance(int chance, int drops)
    {
        var f = new StateFixture();
        var bonus = StateFixture.Marker("Bonus");
        f.StartDirector(new Managelevel
        {
            Enemybox = Slots(StateFixture.Box("B0", 1), StateFixture.Box("B1", 1), null),
            Leftenemies = new GameObject?[3], Rightenemies = new GameObject?[3], Upenemies = new GameObject?[3],
            Bonus = Slots(bonus),
            chance = chance,
        });
        // Counted before any further run, so the first box's drop belongs to starting the
        // director. The second box adds its own, which makes 2 * drops.
        Assert.Equal(drops, f.CountNamed("Bonus(Clone)"));
        f.ClearCurrentBox();
        f.Run(0.05f);
        Assert.Equal(2 * drops, f.CountNamed("Bonus(Clone)"));
        Assert.All(f.Engine.Objects.Where(o => o.Name == "Bonus(Clone)"), o =>
        {
            Assert.InRange(o.Position.X, -4f, 4f);
            Assert.Equal(11.5f, o.Position.Y);
        });
    }

    [Fact]
    public void Timed_bonus_drops_come_every_interval_whatever_the_chance()
    {
        var f = new StateFixture();
        var bonus = StateFixture.Marker("Bonus");
        f.StartDirector(new Managelevel
        {
            Enemybox = Slots(StateFixture.Box("B0", 1), null),
            Leftenemies = new GameObject?[2], Rightenemies = new GameObject?[2], Upenemies = new GameObject?[2],
            Bonus = Slots(bonus),
            chance = -1,
            AutoBonus = true,
            AutoBonusTimer = 10,
        });
        // With an interval of 10 s there is nothing at 9.9 s, one drop at 10.1 s and a second at
        // 20.1 s. The chance of -1 rules out drops that come with a box.
        f.Run(9.9f);
        Assert.Equal(0, f.CountNamed("Bonus(Clone)"));
        f.Run(0.2f);
        Assert.Equal(1, f.CountNamed("Bonus(Clone)"));
        f.Run(10f);
        Assert.Equal(2, f.CountNamed("Bonus(Clone)"));
    }
}

public class FormationBoxTests
{
    /// <summary>
    /// Starts a director with a single three-member box and returns the clone in play, not the
    /// template. The defaults are the movement values that the timings and sway limits below rely
    /// on.
    /// </summary>
    private static (StateFixture f, GameObject box) Box(float speeddown = 2, float positionX = 3, float speed = 2)
    {
        var f = new StateFixture();
        var director = f.StartDirector(new Managelevel
        {
            Enemybox = [StateFixture.Box("B0", 3, speeddown, positionX, speed), null],
            Leftenemies = new GameObject?[2], Rightenemies = new GameObject?[2], Upenemies = new GameObject?[2],
            chance = -1,
        });
        _ = director;
        return (f, f.Engine.Find("B0(Clone)")!);
    }

    [Fact]
    public void A_box_descends_about_seven_seconds_then_sways_left_first()
    {
        var (f, box) = Box();
        // The two runs bracket the end of the descent, at 6.9 s and 7.1 s.
        f.Run(6.9f);
        Assert.True(box.GetComponent<Enemybox>()!.Descending);
        f.Run(0.2f);
        var eb = box.GetComponent<Enemybox>()!;
        Assert.False(eb.Descending);
        Assert.True(eb.SwayVelocity < 0);
        float y = box.Position.Y;
        f.Run(5f);
        // Exact equality is meant: once the box sways, its height must not change at all.
        Assert.Equal(y, box.Position.Y);
    }

    [Fact]
    public void The_sway_turns_smoothly_past_its_turning_points()
    {
        var (f, box) = Box();
        f.Run(7.1f);
        var eb = box.GetComponent<Enemybox>()!;
        // The previous velocity starts from the current one, so the first step does not count as a
        // jump.
        float minX = float.MaxValue, maxX = float.MinValue, prev = eb.SwayVelocity, maxJump = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Engine.Step(StateFixture.Frame);
            minX = MathF.Min(minX, box.Position.X);
            maxX = MathF.Max(maxX, box.Position.X);
            maxJump = MathF.Max(maxJump, MathF.Abs(eb.SwayVelocity - prev));
            prev = eb.SwayVelocity;
        }
        Assert.True(minX < -3f && maxX > 3f, $"sway from {minX} to {maxX}");
        Assert.True(maxX < 6f && minX > -6f);
        // An instant reversal from -v to v would jump by 2v in one step. A limit of 0.2 therefore
        // demands that the box slows down and turns over several steps.
        Assert.True(maxJump < 0.2f, $"velocity jumped by {maxJump}");
    }

    [Fact]
    public void The_last_report_clears_the_box_with_what_it_still_holds()
    {
        var (f, box) = Box();
        // The probes are copied into a list first, so they stay in reach while the reports take
        // the box apart. Two of three reports leave it standing; the third destroys it and its
        // children within the same call.
        var probes = box.Children.Select(c => c.GetComponent<ReportingProbe>()!).ToList();
        probes[0].Report();
        probes[1].Report();
        Assert.True(box.Exists());
        probes[2].Report();
        Assert.False(box.Exists());
        Assert.All(box.Children, c => Assert.False(c.Exists()));
        f.Run(0.05f);
        Assert.Null(f.Engine.Find("B0(Clone)"));
    }
}
