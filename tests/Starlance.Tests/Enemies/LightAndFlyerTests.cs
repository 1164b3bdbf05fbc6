/*
 * Checks when the light enemy and the formation flyer fire, which places the flyer holds, and when
 * either is removed. ShotTimes steps the world and turns rises in the shot count into times, which
 * the firing tests compare with the wait plus a small allowance for the random draw. The movement
 * tests look just before and just after a change, so they depend on their runs adding up in the
 * order written.
 */
using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;

namespace Starlance.Tests.Enemies;

/// <summary>The light enemy's fire and the formation flyer's places, exit and fire.</summary>
public class LightAndFlyerTests
{
    private readonly EnemyWorld w = new();

    private List<float> ShotTimes(float seconds)
    {
        var times = new List<float>();
        // Rounded, because a float division that lands just under a whole number would lose a
        // frame in a plain cast.
        int frames = (int)MathF.Round(seconds / EnemyWorld.Frame);
        for (int f = 1; f <= frames; f++)
        {
            int before = w.Count(w.Shot);
            w.Step();
            // Times count from the call, and several shots in one frame give a single entry.
            if (w.Count(w.Shot) > before) times.Add(f * EnemyWorld.Frame);
        }
        return times;
    }

    [Fact]
    public void The_light_enemy_fires_soon_after_each_shottime_on_screen()
    {
        var e = w.Light(new Vector3(0, 3, 0), e => e.Shottime = 2);
        var times = ShotTimes(60f);
        Assert.True(times[0] >= 2f);
        // After the count is up, each frame draws until one fires: rarely more than a few frames late.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 2f, 2.4f);
        // 60 s divided by the longest and shortest gaps, 2.4 s and 2 s, gives 25 and 30.
        Assert.InRange(times.Count, 25, 30);
        Assert.Equal(e.target!.Position.X, w.Clones(w.Shot)[0].Position.X, 4);
    }

    [Fact]
    public void With_no_shottime_the_light_enemy_tries_every_frame()
    {
        w.Light(new Vector3(0, 3, 0), e => e.Shottime = 0);
        // 1000 frames give about 505 shots on average; the bounds lie some four standard
        // deviations away, since the draw is random.
        w.Step(1000);
        // 51 chances in 101 per frame.
        Assert.InRange(w.Count(w.Shot), 440, 570);
    }

    [Fact]
    public void Above_the_firing_height_the_light_enemy_waits_without_counting()
    {
        var e = w.Light(new Vector3(0, 7.6f, 0), e => e.Shottime = 1);
        w.Run(5f);
        Assert.Equal(0, w.Count(w.Shot));
        e.gameObject.Position = new Vector3(0, 7.5f, 0);
        // With Shottime 1, silence for 0.9 s shows that the 5 s spent above the limit were not
        // counted; otherwise a shot would have been due at once.
        w.Run(0.9f);
        Assert.Equal(0, w.Count(w.Shot));
    }

    [Fact]
    public void The_light_enemy_is_removed_below_the_screen_without_score_or_report()
    {
        var e = w.Light(new Vector3(0, -11.5f, 0));
        w.Step();
        Assert.False(e.Exists());
        Assert.Equal(0, w.Manage.Score);
        Assert.Equal(0, w.Box.Reports);
    }

    // ---- the formation flyer ------------------------------------------------------------------

    [Theory]
    [InlineData(-2f, "Targetposition11", "Targetposition2", "Targetposition10")]
    [InlineData(3f, "Targetposition15", "Targetposition4", "Targetposition6")]
    public void A_flyer_holds_the_three_places_of_its_side_then_leaves_for_an_exit(float x, string first, string second, string third)
    {
        var f = w.Flyer(new Vector3(x, 6, 0));
        // The runs bracket each change: the first place is left between 4.42 and 4.62 s, the
        // second between 8.62 and 8.82 s, and the exit begins between 15.62 and 15.82 s.
        w.Step();
        Assert.Equal(first, f.gameObject.Parent!.Name);
        w.Run(4.4f);
        Assert.Equal(first, f.gameObject.Parent!.Name);
        w.Run(0.2f);
        Assert.Equal(second, f.gameObject.Parent!.Name);
        w.Run(4.0f); // 8.6 s
        Assert.Equal(second, f.gameObject.Parent!.Name);
        w.Run(0.2f);
        Assert.Equal(third, f.gameObject.Parent!.Name);
        w.Run(6.8f); // 15.6 s
        Assert.False(f.Leaving);
        w.Run(0.2f);
        Assert.True(f.Leaving);
        Assert.Null(f.gameObject.Parent);
        Assert.InRange(f.direction, 6, 9);
        // direction is also the index into Targetposition, where 6 to 9 are the exits.
        var exit = f.Targetposition[f.direction]!.Position;
        float d0 = Vector3.Distance(f.gameObject.Position, exit);
        w.Run(1f);
        Assert.True(Vector3.Distance(f.gameObject.Position, exit) < d0);
    }

    [Fact]
    public void A_flyer_takes_its_place_where_it_is_and_moves_with_it()
    {
        var f = w.Flyer(new Vector3(-2, 6, 0));
        w.Step();
        var place = w.Find("Targetposition11");
        Assert.Equal(new Vector3(-2, 6, 0), f.gameObject.Position);
        place.Position += new Vector3(0.5f, -1, 0);
        w.Step();
        // The flyer is a child of its place, so the shift carries over: -2 + 0.5 = -1.5 and 6 - 1
        // = 5.
        Assert.Equal(-1.5f, f.gameObject.Position.X, 4);
        Assert.Equal(5f, f.gameObject.Position.Y, 4);
    }

    [Fact]
    public void A_flyer_made_on_the_middle_line_keeps_its_template_place_for_good()
    {
        var f = w.Flyer(new Vector3(0, 6, 0), f => f.direction = 4);
        // x = 0 belongs to neither side, so the preset direction 4 stands; 20 s is well past the
        // time at which a flyer with a side has left.
        w.Run(20f);
        Assert.Equal("Targetposition4", f.gameObject.Parent!.Name);
        Assert.False(f.Leaving);
    }

    [Fact]
    public void A_leaving_flyer_is_removed_only_once_it_is_below_the_screen()
    {
        var f = w.Flyer(new Vector3(-2, 6, 0));
        w.Run(16f);
        Assert.True(f.Leaving);
        // Our exits lie at y = -14: the glide slows as it nears them but passes -11.5.
        w.Run(10f);
        Assert.False(f.Exists());
        Assert.Equal(0, w.Manage.Score);

        var high = w.Flyer(new Vector3(-2, 6, 0));
        // These are the exits. At y = -10 they lie above the removal height, so the flyer comes to
        // rest there and lives on.
        for (int k = 21; k <= 24; k++) w.Find("Targetposition" + k).Position = new Vector3(0, -10, 0);
        w.Run(40f);
        Assert.True(high.Exists());
        Assert.InRange(high.gameObject.Position.Y, -10.01f, -9.5f);
    }

    [Fact]
    public void The_flyer_fires_soon_after_every_two_and_a_half_seconds_on_screen()
    {
        w.Flyer(new Vector3(-2, 6, 0));
        // 14 s ends before the flyer leaves its places at about 15.7 s.
        var times = ShotTimes(14f);
        Assert.True(times[0] >= 2.5f);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 2.5f, 2.9f);
    }

    [Fact]
    public void A_flyer_above_the_firing_height_does_not_count()
    {
        var f = w.Flyer(new Vector3(-2, 8, 0));
        // 5 s is twice the flyer's wait, so a running count would have led to a shot.
        w.Run(5f);
        Assert.Equal(0, w.Count(w.Shot));
    }
}
