/*
 * Puts the two phased bosses into a simulated enemy world, steps it frame by frame and judges them
 * by the shots they make. Warden and Seraph each build a boss on the body from Hull, filled with
 * templates the test can count. WearTo then brings the boss down to a share of its life, and New
 * steps the world on while gathering the shots that appear. The order matters: the boss must be
 * worn down, and its pause run out, before a later pattern can be counted. Two tests skip the
 * world and check the phase arithmetic and the bar's title directly.
 */
using System.Numerics;
using Starlance.Bosses;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Player;
using Starlance.Tests.Enemies;

namespace Starlance.Tests.Bosses;

/// <summary>The bosses that change as they are worn down: phases by life, the pause between, their patterns.</summary>
public class PhasedBossTests
{
    private readonly EnemyWorld w = new();
    private readonly GameObject _orb, _heavy;
    private static readonly Vector3 Low = new(0, 5, 0);

    public PhasedBossTests()
    {
        _orb = StraightShot("Orb");
        _heavy = StraightShot("HeavyOrb");
    }

    private static GameObject StraightShot(string name)
    {
        var o = new GameObject(name) { Tag = "Enemybullet1" };
        o.AddComponent(new Movebullets { Enemybullet = true, Speed = 3f, Rotate = 270f });
        return o;
    }

    /// <summary>
    /// The body starts at Low, whose height equals RestY, so the boss is already where its entry
    /// would bring it. The first five children serve as targets, and the seventh carries the core
    /// and is the boss's Myparents.
    /// </summary>
    private (GameObject body, BossEntry entry, SpriteRenderer core) Hull(string name)
    {
        var o = w.BossBody(name, Low);
        var entry = o.AddComponent(new BossEntry { RestY = 5f, Title = name });
        var core = w.Engine.CreateObject("core", o.Children[6]).AddComponent(new SpriteRenderer());
        return (o, entry, core);
    }

    private Giant4 Warden(Action<Giant4>? setup = null)
    {
        var (o, _, core) = Hull("Warden");
        var g = new Giant4
        {
            Life = 100, Score = 5000, Fire = w.Boom, Fire2 = w.Explosion2, Mymanage = w.BoxObject, Myparents = o.Children[6],
            targets = o.Children.Take(5).ToArray<GameObject?>(), Orb = _orb, Heavy = _heavy, Core = core,
        };
        // Setup runs before the component is added and the starts are flushed, so a changed field
        // is already in place when the boss starts.
        setup?.Invoke(g);
        o.AddComponent(g);
        w.Engine.FlushStarts();
        return g;
    }

    private Giant5 Seraph(Action<Giant5>? setup = null)
    {
        var (o, _, core) = Hull("Seraph");
        var g = new Giant5
        {
            Life = 100, Score = 5000, Fire = w.Boom, Fire2 = w.Explosion2, Mymanage = w.BoxObject, Myparents = o.Children[6],
            targets = o.Children.Take(5).ToArray<GameObject?>(), Curtain = _orb, Aimed = w.Shot, Rocket = w.Shot2, Core = core,
        };
        setup?.Invoke(g);
        o.AddComponent(g);
        w.Engine.FlushStarts();
        return g;
    }

    /// <summary>Wears the boss down to the share of life given, by player bullets.</summary>
    private void WearTo(GameObject boss, float healthLeft, int life = 100)
    {
        float have = boss.GetComponent<Giant4>()?.Damage ?? boss.GetComponent<Giant5>()!.Damage;
        // Counts one point of damage for each hit and takes off what the boss already has. With a
        // life of 100, wearing to 0.6 gives 40 hits, and then to 0.1 gives 90 - 40 = 50 more. The
        // life argument has to match the boss's own Life.
        int hits = (int)MathF.Round((1 - healthLeft) * life - have);
        if (hits > 0) w.HitOnce(boss, "Playerbullet1", hits);
    }

    /// <summary>Headings of the new clones of a template over the next seconds, with their positions.</summary>
    private List<(float heading, Vector3 at)> New(GameObject template, float seconds)
    {
        // Clones already flying are marked as seen first, so shots left over from an earlier phase
        // do not count as new.
        var seen = new HashSet<GameObject>(w.Clones(template));
        var found = new List<(float, Vector3)>();
        for (int f = 0; f < (int)MathF.Round(seconds / EnemyWorld.Frame); f++)
        {
            w.Step();
            // A clone is recorded once, in the frame it is first seen, with its position after
            // that step. A template without Movebullets has no heading and gives NaN.
            foreach (var c in w.Clones(template))
                if (seen.Add(c)) found.Add((c.GetComponent<Movebullets>()?.Rotate ?? float.NaN, c.Position));
        }
        return found;
    }

    /// <summary>
    /// The phase is the number of thresholds that the share has reached, and a share equal to a
    /// threshold counts as reached: 0.73 is still phase 0, while 0.72 is phase 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.73f, 0)]
    [InlineData(0.72f, 1)]
    [InlineData(0.46f, 1)]
    [InlineData(0.45f, 2)]
    [InlineData(0.18f, 3)]
    [InlineData(0f, 3)]
    public void The_phase_follows_the_share_of_life_left(float left, int phase) =>
        Assert.Equal(phase, BossPhases.For(left, [0.72f, 0.45f, 0.18f]));

    [Fact]
    public void Phases_only_rise_and_a_deep_blow_skips_to_the_later_phase_with_one_pause()
    {
        var p = new BossPhases();
        float[] at = [0.7f, 0.4f, 0.15f];
        Assert.False(p.Follow(0.9f, at, 1f));
        Assert.True(p.Follow(0.3f, at, 1f));
        Assert.Equal(2, p.Phase);
        // Healing back (it cannot, but a wrong share must not undo a phase).
        Assert.False(p.Follow(0.9f, at, 1f));
        Assert.Equal(2, p.Phase);
        // The argument is the time passed. After 0.5 the one-second pause is half over; 0.6 more
        // overruns it by 0.1, and that remainder is left on the clock.
        Assert.False(p.Firing(0.5f));
        Assert.True(p.Firing(0.6f));
        Assert.Equal(0.1f, p.Clock, 3);
    }

    [Fact]
    public void The_star_emitter_throws_rings_then_pauses_at_each_step_and_ends_in_its_desperate_flower()
    {
        var ship = w.Ship(new Vector3(0, -5, 0));
        var g = Warden(b => { b.Ring_count = 10; b.Flower_count = 16; b.Ring_time = 1.5f; });
        var entry = g.gameObject.GetComponent<BossEntry>()!;
        Assert.Equal(4, entry.PhaseCount);

        // First phase: whole rings of ten from the emitter, each a full turn in even steps.
        var first = New(_orb, 3.2f);
        // With 1.5 seconds between rings, 3.2 seconds hold two rings of ten.
        Assert.Equal(20, first.Count);
        // Made at the emitter (the boss drifts, and a shot has flown a frame when it is seen).
        var emitter = g.targets[0]!.Position;
        Assert.All(first, s => Assert.InRange(Vector2.Distance(new(s.at.X, s.at.Y), new(emitter.X, emitter.Y)), 0f, 0.6f));
        // The remainder of a negative number is negative in C#, so a turn is added and the
        // remainder taken again: -30 becomes 330. Once sorted, ten even headings lie 36 degrees
        // apart.
        var ring = first.Take(10).Select(s => (s.heading % 360 + 360) % 360).Order().ToList();
        for (int i = 1; i < ring.Count; i++) Assert.Equal(36f, ring[i] - ring[i - 1], 2);

        // Worn past the first threshold: a pause with no fire, the core blinking, then the spiral.
        var calm = g.Core!.Color;
        WearTo(g.gameObject, 0.6f);
        Assert.Equal(1, g.Phase);
        Assert.Equal(1, entry.Phase);
        Assert.True(g.Pausing);
        Assert.Equal(1, w.Count(w.Explosion2)); // the cue
        Assert.Empty(New(_orb, 1.2f));
        Assert.NotEqual(calm, g.Core.Color);
        var spiral = New(_orb, 1f);
        Assert.True(spiral.Count >= 12, $"{spiral.Count} spiral shots");

        // A blow that leaves a tenth skips the third phase: the desperate flower, rings of sixteen.
        WearTo(g.gameObject, 0.1f);
        Assert.Equal(3, g.Phase);
        // The pause is run out first, so the 2.2 seconds that follow hold firing time only and
        // must bring at least three rings of sixteen.
        w.Run(g.Phase_pause);
        var flower = New(_orb, 2.2f);
        Assert.True(flower.Count >= 16 * 3, $"{flower.Count} flower shots");
        Assert.Equal(ship, w.Manage.Myplayer);
    }

    [Fact]
    public void A_curtain_leaves_its_gap_and_the_desperate_rows_slant_with_the_gap_where_the_ship_is()
    {
        w.Ship(new Vector3(2f, -5, 0));
        var g = Seraph(b => { b.Curtain_time = 1f; b.Gap = 2.4f; b.Spacing = 0.75f; });
        // Just over one Curtain_time, so the window catches a single row and the distances below
        // are between shots of the same row.
        var row = New(_orb, 1.05f);
        Assert.NotEmpty(row);
        Assert.All(row, s => Assert.Equal(270f, s.heading));
        var xs = row.Select(s => s.at.X).Order().ToList();
        // One gap wider than the spacing, nowhere else.
        var gaps = xs.Zip(xs.Skip(1), (a, b) => b - a).Where(d => d > 0.8f).ToList();
        // Neighbours stand 0.75 apart and fall under the 0.8 limit, so only the hole gets through
        // the filter.
        Assert.Single(gaps);
        Assert.True(gaps[0] >= 2.39f);

        WearTo(g.gameObject, 0.1f);
        Assert.Equal(3, g.Phase);
        w.Run(g.Phase_pause);
        var rain = New(_orb, 1.2f).Where(s => MathF.Abs(s.at.Y - (g.gameObject.Position.Y - 1.3f)) < 0.3f && s.heading is 262f or 278f).ToList();
        Assert.NotEmpty(rain);
        // The ship is at x = 2 and 1.2 is half the gap of 2.4, so the hole has to be centred on
        // the ship.
        Assert.DoesNotContain(rain, s => MathF.Abs(s.at.X - 2f) < 1.2f);
    }

    [Theory]
    [InlineData("Warden")]
    [InlineData("Seraph")]
    public void Nothing_fires_above_the_firing_height_and_the_kill_is_credited_once_after_the_blasts(string kind)
    {
        w.Ship(new Vector3(0, -5, 0));
        Destructible boss = kind == "Warden" ? Warden() : Seraph();
        boss.gameObject.GetComponent<BossEntry>()!.Speed = 0; // held up there
        boss.gameObject.Position = new Vector3(0, 7.6f, 0);
        w.Run(4f);
        // Seraph is given all three of these templates and Warden only the orb, so one sum serves
        // both bosses.
        Assert.Equal(0, w.Count(_orb) + w.Count(w.Shot) + w.Count(w.Shot2));
        boss.gameObject.Position = Low;
        int score = w.Manage.Score;
        w.HitOnce(boss.gameObject, "Playerbullet1", 100);
        // The score must be unchanged half a second after the killing hit and hold exactly one
        // reward by 0.8 seconds; a second credit would show as 10000.
        w.Run(0.5f);
        Assert.Equal(score, w.Manage.Score);
        w.Run(0.3f);
        Assert.Equal(score + 5000, w.Manage.Score);
        Assert.True(boss.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Phases count from zero but are shown from one. A boss with a single phase shows its bare
    /// title, and the last phase, count - 1, is named instead of numbered.
    /// </summary>
    [Theory]
    [InlineData("IRON MAW", 0, 1, "IRON MAW")]
    [InlineData("STAR WARDEN", 0, 4, "STAR WARDEN - PHASE 1")]
    [InlineData("STAR WARDEN", 2, 4, "STAR WARDEN - PHASE 3")]
    [InlineData("STAR WARDEN", 3, 4, "STAR WARDEN - LAST STAND")]
    public void The_bar_names_the_phase_and_the_last_stand(string title, int phase, int count, string shown) =>
        Assert.Equal(shown, BossBar.PhaseTitle(title, phase, count));
}
