/*
 * Checks that an area marked Continuous is tested along its path between two positions, so a fast
 * bullet cannot skip a thin target, and that a sudden change of place is not taken for such a
 * path. Begins flies one bullet past an enemy and returns the contacts counted by Counter; the
 * tests vary game speed, sideways offset and the Continuous flag.
 */
using System.Numerics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class SweptContactTests
{
    private sealed class Mover : Component
    {
        public Vector2 Velocity;
        /// <summary>
        /// Moves by scaled frame time, so a higher game speed makes longer jumps per frame.
        /// </summary>
        protected internal override void Update() => gameObject.Position += new Vector3(Velocity * DeltaTime, 0);
    }

    private sealed class Counter : Component
    {
        public int Begins;
        protected internal override void OnContactBegin(GameObject other) => Begins++;
    }

    /// <summary>A thin enemy, and a small bullet flying up at it fast from below at <paramref name="x"/>: the contacts the enemy saw in a second.</summary>
    private static int Begins(float gameSpeed, float x, bool continuous)
    {
        var e = new Engine { ThrowComponentErrors = true, TimeScale = gameSpeed };
        var enemy = e.CreateObject("Enemy");
        enemy.AddComponent(new BoxArea { Size = new Vector2(1f, 0.3f) });
        var seen = enemy.AddComponent(new Counter());
        var bullet = e.CreateObject("Bullet");
        // At speed 3 a frame moves the bullet 40 * 3 / 60 = 2 units, from y = -0.97 to 1.03.
        // Touching needs a distance under 0.15 + 0.08 = 0.23, so no frame position overlaps the
        // enemy. At speed 1 the nearest positions are about -0.30 and 0.36, which miss as well.
        bullet.Position = new Vector3(x, -6.97f, 0);
        bullet.AddComponent(new CircleArea { Radius = 0.08f, Continuous = continuous });
        bullet.AddComponent(new Mover { Velocity = new Vector2(0, 40) });
        for (int i = 0; i < 60; i++) e.Step(1 / 60f);
        return seen.Begins;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_fast_bullet_does_not_pass_through_a_thin_enemy(float gameSpeed) =>
        Assert.Equal(1, Begins(gameSpeed, 0.2f, continuous: true));

    [Fact]
    public void Without_continuous_contacts_the_same_bullet_passes_through() =>
        Assert.Equal(0, Begins(3, 0.2f, continuous: false));

    /// <summary>
    /// The enemy reaches to x = 0.5 and the bullet's radius adds 0.08, so a path at 0.8 stays
    /// clear.
    /// </summary>
    [Fact]
    public void A_fast_bullet_beside_an_enemy_does_not_touch_it() =>
        Assert.Equal(0, Begins(3, 0.8f, continuous: true));

    [Fact]
    public void An_object_placed_far_away_is_not_swept_across_the_field()
    {
        var e = new Engine { ThrowComponentErrors = true };
        var enemy = e.CreateObject("Enemy");
        enemy.AddComponent(new BoxArea { Size = new Vector2(1f, 1f) });
        var seen = enemy.AddComponent(new Counter());
        var thing = e.CreateObject("Thing");
        thing.Position = new Vector3(0, -8, 0);
        thing.AddComponent(new CircleArea { Radius = 0.2f, Continuous = true });
        e.Step(1 / 60f);
        thing.Position = new Vector3(0, 8, 0); // a jump, not a flight
        // A frame of 1/60 s is shorter than the 0.02 s physics step and may contain none, so two
        // frames are run to be sure that contacts are looked at after the jump.
        e.Step(1 / 60f);
        e.Step(1 / 60f);
        Assert.Equal(0, seen.Begins);
    }
}
