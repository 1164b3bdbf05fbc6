using System.Numerics;
using Starlance.Desktop.Drawing;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Desktop;

/// <summary>What the window adds to how a run feels: shake and hit-stop, smooth motion between updates.</summary>
public class FeelTests
{
    [Theory]
    [InlineData(5, 20.0, true, true)]
    [InlineData(0, 20.0, false, true)]    // shake off at 0; the hold still comes
    [InlineData(10, 2.0, true, false)]    // a laser's small burn rumbles, it does not hold
    public void A_hit_shakes_the_field_by_the_strength_and_a_heavy_one_holds_for_a_moment(int strength, double damage, bool shakes, bool holds)
    {
        var host = new GameHost(new GameOptions { Headless = true }, SettingsStore.InMemory(), new GameLog());
        var feel = new ScreenFeel { Strength = strength };
        feel.Observe(host.View, 0, 1 / 60f);
        Assert.Equal(Vector2.Zero, feel.Offset(0.5, 1));
        host.Stats.DamageTaken += damage;
        host.Frame(GameHost.FrameSeconds);
        feel.Observe(host.View, 1.0, 1 / 60f);
        Assert.Equal(shakes, feel.Offset(1.01, 1).Length() > 0.01f);
        Assert.Equal(holds, feel.Holding(1.0 + ScreenFeel.HitStopSeconds / 2));
        Assert.False(feel.Holding(1.0 + ScreenFeel.HitStopSeconds * 1.5));
        // The shake fades by itself within a second.
        for (int i = 1; i <= 60; i++) feel.Observe(host.View, 1.0 + i / 60.0, 1 / 60f);
        Assert.Equal(0f, feel.Trauma);
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]  // a quarter of the way since the last update
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 3f, 0.5f, 3f)]      // placed anew far away: drawn where it is
    public void Smooth_motion_draws_a_sprite_between_its_last_two_places(float fromX, float toX, float between, float drawnX)
    {
        var blend = new MotionBlend();
        blend.Remember(7, new Vector2(fromX, 0));
        var now = new Vector2(toX, 0);
        Assert.Equal(drawnX, blend.Place(7, now, between).X, 3);
        // A sprite it does not know (new this update) is drawn where it is.
        Assert.Equal(now, blend.Place(8, now, between));
    }
}
