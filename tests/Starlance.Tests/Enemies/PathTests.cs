/*
 * Checks three movement components: a roamer that glides between numbered points, a swerver that
 * falls and turns once towards the middle, and a weaver that sinks while swinging from side to
 * side. Mover puts the component on a new object, configured and started, and the tests run the
 * world and compare positions with distances worked out by hand. The roamer tests call WayPoints
 * before Mover, as a roamer may pick its first point as soon as it starts.
 */
using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Tests.Enemies;

/// <summary>The roamer, the swerver and the weaver.</summary>
public class PathTests
{
    private readonly EnemyWorld w = new();

    private T Mover<T>(Vector3 at, Action<T> setup, GameObject? parent = null) where T : Component, new()
    {
        // setup runs before the component is attached and the starts are flushed, so the start
        // already sees the configured fields. The position is relative to the parent where there
        // is one.
        var o = w.Engine.CreateObject("Mover", parent);
        o.LocalPosition = at;
        var c = new T();
        setup(c);
        o.AddComponent(c);
        w.Engine.FlushStarts();
        return c;
    }

    [Fact]
    public void A_roamer_glides_between_random_way_points_and_leaves_for_an_exit_on_time()
    {
        w.WayPoints();
        var carrier = w.Engine.CreateObject("Carrier");
        var r = Mover<MoveEnemy2>(new Vector3(0, 9, 0), m => { m.Timetomoveout = 10; m.Resettimer = 2; }, carrier);
        Assert.Null(r.gameObject.Parent);
        Assert.True(r.Moving);
        var picks = new List<int> { r.direction };
        // Each run lasts one Resettimer, giving five picks with the first; three distinct ones
        // suffice, since random draws may repeat.
        for (int i = 0; i < 4; i++)
        {
            w.Run(2f);
            picks.Add(r.direction);
        }
        Assert.All(picks, d => Assert.InRange(d, 1, 20));
        Assert.True(picks.Distinct().Count() >= 3, string.Join(",", picks));
        // 8 s have passed: this run ends at 9.9 s, just short of Timetomoveout, and the next
        // crosses it.
        w.Run(1.9f);
        Assert.False(r.Leaving);
        w.Run(0.2f);
        Assert.True(r.Leaving);
        Assert.InRange(r.direction, 21, 24);
        int exit = r.direction;
        // Three more Resettimer periods without a new direction show that leaving stops the
        // drawing.
        w.Run(6f);
        Assert.Equal(exit, r.direction);
        Assert.True(Vector3.Distance(r.gameObject.Position, r.Targetposition[exit]!.Position) < 0.1f);
        Assert.True(r.Exists()); // the roamer removes nothing
    }

    [Fact]
    public void A_roamer_with_a_wait_moves_with_its_parent_first()
    {
        w.WayPoints();
        var carrier = w.Engine.CreateObject("Carrier");
        var r = Mover<MoveEnemy2>(new Vector3(1, 9, 0), m => { m.Timetomove = 3; m.Timetomoveout = 30; m.Resettimer = 2; }, carrier);
        // The roamer is still a child, so the carrier's drop of 2 takes it from 9 to 7.
        carrier.Position = new Vector3(0, -2, 0);
        w.Run(2.9f);
        Assert.Same(carrier, r.gameObject.Parent);
        Assert.Equal(7f, r.gameObject.Position.Y, 4);
        w.Run(0.2f);
        Assert.True(r.Moving);
        Assert.Null(r.gameObject.Parent);
        Assert.InRange(r.direction, 1, 20);
    }

    [Fact]
    public void A_roamer_told_to_leave_before_it_moves_glides_to_a_roaming_point_and_stays()
    {
        w.WayPoints();
        var r = Mover<MoveEnemy2>(new Vector3(1, 9, 0), m => { m.Timetomove = 3; m.Timetomoveout = 1; m.Resettimer = 0.5f; });
        // Timetomoveout passes at 1 s but Timetomove only at 3 s, so Leaving is set before the
        // first glide. That glide still picks from 1 to 20, and the pick then holds for sixteen
        // Resettimer periods.
        w.Run(3.1f);
        Assert.True(r.Leaving);
        Assert.InRange(r.direction, 1, 20);
        int d = r.direction;
        w.Run(8f);
        Assert.Equal(d, r.direction);
        Assert.True(Vector3.Distance(r.gameObject.Position, r.Targetposition[d]!.Position) < 0.01f);
    }

    [Theory]
    [InlineData(2f, -1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0f, 0f)]
    public void The_swerver_swerves_at_45_degrees_towards_the_middle_once_below_2_point_2(float x, float side)
    {
        var s = Mover<Moveenemy3>(new Vector3(x, 4.2f, 0), m => { m.Speed = 2; m.Timer = 1; });
        w.Run(1f); // falls 2 units: reaches 2.2
        Assert.Equal(x, s.gameObject.Position.X, 3);
        // One more frame takes it below 2.2, so the measurement starts inside the swerve.
        w.Step();
        var at = s.gameObject.Position;
        w.Run(0.5f);
        var moved = s.gameObject.Position - at;
        // The fall goes on at speed 2 and the side speed matches it: 0.5 s gives 1 down and 1
        // sideways.
        Assert.Equal(-1f, moved.Y, 2);
        Assert.Equal(side, moved.X, 2);
        // This run carries the swerver past Timer, so the next half second must be a straight fall
        // again.
        w.Run(1f);
        at = s.gameObject.Position;
        w.Run(0.5f);
        moved = s.gameObject.Position - at;
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(-1f, moved.Y, 2);
    }

    [Fact]
    public void The_weaver_sinks_and_turns_smoothly_beyond_its_turning_points()
    {
        var m = Mover<Moveleftandright>(new Vector3(1, 8, 0), m => { m.Speed = 4; m.SpeedDown = 1; m.Return = 2; m.Right = true; });
        float maxX = float.MinValue, minX = float.MaxValue;
        float lastV = 0;
        for (int f = 0; f < 50 * 20; f++)
        {
            w.Step();
            maxX = MathF.Max(maxX, m.gameObject.Position.X);
            minX = MathF.Min(minX, m.gameObject.Position.X);
            // Side speed changes by at most (Speed + 5.5) x dt per frame: no sudden turns.
            Assert.True(MathF.Abs(m.SideVelocity - lastV) <= 9.5f * EnemyWorld.Frame + 1e-4f);
            lastV = m.SideVelocity;
        }
        // The turning points are the start x plus and minus Return, 3 and -1. The weaver turns
        // only beyond them, so it overshoots, here by at most 2.
        Assert.InRange(maxX, 3.01f, 5f);
        Assert.InRange(minX, -3f, -1.01f);
        Assert.Equal(8f - 20f, m.gameObject.Position.Y, 2);
        Assert.True(m.Exists()); // sinking far below the screen, and never removed by the weaver
    }

    [Fact]
    public void A_weaver_with_no_direction_sinks_straight()
    {
        var m = Mover<Moveleftandright>(new Vector3(1, 8, 0), m => { m.Speed = 4; m.SpeedDown = 2; m.Return = 2; });
        // Right is not set, so x stays put and only the sinking counts: 8 - 2 x 2 = 4.
        w.Run(2f);
        Assert.Equal(1f, m.gameObject.Position.X, 4);
        Assert.Equal(4f, m.gameObject.Position.Y, 2);
    }
}
