/*
 * Checks the curving shots, the beams' warning and the later enemies: spiral core, mine, sweeper,
 * armoured carrier and wall layer. ShotTemplate builds a shot to instantiate or to hand to an
 * enemy, Formation builds a started enemy wired to the box, and Heading makes shot directions
 * comparable. The enemy tests set round times and counts, run the world to just before or after an
 * event and count the clones of the shot template. Many of those shots crawl at speed 0.01, so
 * they stay near where they were fired and can be counted later.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Tests.Enemies;

/// <summary>The later threats: their shots, their beams' warning, and how each one fights and dies.</summary>
public class ThreatTests
{
    private readonly EnemyWorld w = new();

    private GameObject ShotTemplate(string name, Action<CurveShot>? setup = null)
    {
        // Made with new and used as a source for Instantiate, so it is the clones that fly and get
        // counted, not this object.
        var t = new GameObject(name) { Tag = "Enemybullet1" };
        t.AddComponent(new CircleArea { Radius = 0.1f });
        var c = new CurveShot();
        setup?.Invoke(c);
        t.AddComponent(c);
        return t;
    }

    private static float Heading(GameObject shot)
    {
        // The remainder keeps the sign in C#, so -40 stays -40 and becomes 320, while 635 becomes
        // 275.
        float h = shot.GetComponent<CurveShot>()!.CurrentHeading % 360f;
        return h < 0 ? h + 360f : h;
    }

    private T Formation<T>(Vector3 at, Action<T> setup, int life = 3) where T : FormationEnemy, new()
    {
        // setup comes after the common values, so a test can override them, and before
        // AddComponent, so the start sees the result.
        var o = w.Body(typeof(T).Name, at, points: 1);
        var e = new T { Life = life, Score = 300, Fire = w.Boom, Mymanage = w.BoxObject };
        setup(e);
        o.AddComponent(e);
        w.Engine.FlushStarts();
        return e;
    }

    // ---- shots ----

    [Theory]
    // heading, turn, accel, seconds -> heading, speed after that long
    [InlineData(270f, 0f, 0f, 1f, 270f, 4f)]       // straight down, steady
    [InlineData(270f, 0f, 1.5f, 2f, 270f, 7f)]     // speeds up
    [InlineData(270f, 0f, -3f, 2f, 270f, 0.5f)]    // slows to its floor, never stops
    [InlineData(235f, 40f, 0f, 1f, 275f, 4f)]      // curves counter-clockwise
    [InlineData(300f, -40f, 0f, 3f, 240f, 4f)]     // clockwise, and stops turning after 1.5 s
    public void A_shot_keeps_its_course_speeds_up_slows_and_curves_for_a_while(float heading, float turn, float accel, float seconds, float endHeading, float endSpeed)
    {
        // Turning ends after TurnFor: 300 - 40 x 1.5 = 240 although 3 s pass, while 235 + 40 x 1 =
        // 275 is still within it. Speed is 4 + accel x seconds: 1.5 over 2 s gives 7, and -3 would
        // give -2 but is held at 0.5.
        var t = ShotTemplate("S", c =>
        {
            c.Heading = heading;
            c.Turn = turn;
            c.TurnFor = 1.5f;
            c.Accel = accel;
            c.Speed = 4f;
        });
        var shot = w.Engine.Instantiate(t, new Vector3(0, 5, 0));
        w.Run(seconds);
        // At 40 degrees per second a frame turns the shot by 0.8 degrees, so the tolerance is just
        // under two frames.
        Assert.InRange(Heading(shot), endHeading - 1.5f, endHeading + 1.5f);
        Assert.InRange(shot.GetComponent<CurveShot>()!.CurrentSpeed, endSpeed - 0.1f, endSpeed + 0.1f);
        Assert.True(shot.Position.Y < 5f, "it moved down the field");
    }

    [Fact]
    public void A_splitting_shot_is_aimed_then_breaks_into_a_fan_round_its_heading()
    {
        w.Ship(new Vector3(3, -5, 0));
        var piece = ShotTemplate("Piece", c => c.Speed = 3f);
        var split = ShotTemplate("Split", c =>
        {
            c.Aim = true;
            c.Split = piece;
            c.SplitTime = 1f;
            c.Pieces = 5;
            c.Spread = 20f;
        });
        var s = w.Engine.Instantiate(split, new Vector3(0, 5, 0));
        w.Step();
        // Read before the split, as the shot is gone afterwards. The ship is 3 right and 10 down,
        // which is -73.3 degrees, or 286.7.
        float aimed = Heading(s);
        Assert.InRange(aimed, 286f, 287.5f); // atan2(-10, 3)
        w.Run(1f);
        Assert.False(s.Exists());
        // The fan spans about 247 to 327 degrees and does not cross 0, so sorting gives the pieces
        // in their order across it.
        var headings = w.Clones(piece).Select(Heading).OrderBy(h => h).ToList();
        Assert.Equal(5, headings.Count);
        // Piece i lies at aimed + (i - 2) x 20, so the middle one keeps the old heading.
        for (int i = 0; i < 5; i++) Assert.InRange(headings[i], aimed - 40 + i * 20 - 1, aimed - 40 + i * 20 + 1);
    }

    [Fact]
    public void A_shot_ends_on_the_ship_and_past_the_edges()
    {
        var t = ShotTemplate("S", c => c.Speed = 6f);
        var ship = w.Ship(new Vector3(0, 0, 0));
        ship.Tag = "Player";
        // The box reaches up to y = 0.5 and the shot's radius is 0.1, so the shot from 1.2 touches
        // after falling 0.6, about 0.1 s at speed 6.
        ship.AddComponent(new BoxArea { Size = new Vector2(1, 1) });
        var hit = w.Engine.Instantiate(t, new Vector3(0, 1.2f, 0));
        var miss = w.Engine.Instantiate(t, new Vector3(3, 1.2f, 0));
        w.Run(0.5f);
        Assert.False(hit.Exists());
        Assert.True(miss.Exists());
        // 3.5 s in all would take the other shot 21 units down, far past the lower edge.
        w.Run(3f);
        Assert.False(miss.Exists());
    }

    // ---- beams ----

    public static TheoryData<string> Beams() => new() { EnemyTemplates.LaserName, EnemyTemplates.BossLaserName, "EnemyLaser-Sweep" };

    [Theory]
    [MemberData(nameof(Beams))]
    public void Every_beam_shows_its_warning_line_for_half_a_second_or_more_before_it_can_hurt(string name)
    {
        var content = GameContent.Install(w.Engine, new Starlance.Run.GameOptions());
        var beam = w.Engine.Instantiate(content.Template(name), new Vector3(0, 5, 0));
        w.Step();
        // The first child carries both the area that hurts and the picture; the warning component
        // sits on the beam's root.
        var area = beam.Children[0].GetComponent<ContactArea>()!;
        var sprite = beam.Children[0].GetComponent<SpriteRenderer>()!;
        var warning = beam.GetComponent<BeamWarning>()!;
        Assert.True(warning.WarnTime >= 0.5f);
        w.Run(0.49f);
        Assert.False(area.Enabled);
        Assert.Equal(ArtNames.LaserWarning, sprite.Sprite);
        // Ends shortly after WarnTime whatever its length, so beams with longer warnings pass
        // through the same check.
        w.Run(warning.WarnTime - 0.49f + 0.05f);
        Assert.True(area.Enabled);
        Assert.NotEqual(ArtNames.LaserWarning, sprite.Sprite);
        Assert.Equal(warning.BeamSize, sprite.Size);
    }

    // ---- the enemies ----

    [Fact]
    public void The_spiral_core_throws_even_rings_and_winds_a_spiral_between_them()
    {
        var s = Formation<Spiraler>(new Vector3(0, 3, 0), e =>
        {
            e.Bullet = ShotTemplate("Ring", c => c.Speed = 0.01f);
            e.Ring = 8;
            e.RingTime = 2f;
            e.SpiralRate = 2f;
            e.Spin = 90f;
        });
        var ring = s.Bullet!;
        w.Run(1.9f);
        // Spiral shots only, each turned further than the one before.
        var spiral = w.Clones(ring).Select(Heading).ToList();
        // At 2 shots a second, 1.9 s holds those at 0.5, 1 and 1.5 s; the ring is due only at 2 s.
        Assert.Equal(3, spiral.Count);
        Assert.True(spiral[0] != spiral[1] && spiral[1] != spiral[2]);
        // The ring comes out in one frame.
        List<GameObject> before = w.Clones(ring), made = [];
        // 20 frames reach from 1.9 to 2.3 s, across the ring's time. Renewing the baseline after a
        // frame with fewer than eight new shots keeps a spiral shot from being counted into the
        // ring.
        for (int f = 0; f < 20 && made.Count < 8; f++)
        {
            w.Step();
            made = w.Clones(ring).Except(before).ToList();
            if (made.Count < 8) before = w.Clones(ring);
        }
        var all = made.Select(Heading).OrderBy(h => h).ToList();
        Assert.Equal(8, all.Count);
        // Eight shots round a full circle lie 360 / 8 = 45 degrees apart.
        for (int i = 1; i < 8; i++) Assert.InRange(all[i] - all[i - 1], 44f, 46f);
    }

    [Fact]
    public void Above_the_field_a_later_threat_holds_its_fire_and_below_it_it_reports_to_its_box_without_score()
    {
        var shot = ShotTemplate("Ring");
        var s = Formation<Spiraler>(new Vector3(0, 9, 0), e =>
        {
            e.Bullet = shot;
            e.RingTime = 0.5f;
        });
        // 2 s would hold four rings at this RingTime, so only the height can explain the silence.
        w.Run(2f);
        Assert.Equal(0, w.Count(shot));
        int before = w.Box.Reports;
        s.gameObject.Position = new Vector3(0, -12, 0);
        w.Step(2);
        Assert.False(s.gameObject.Exists());
        // The box hears of the exit although nothing was killed, unlike with the light enemy,
        // which leaves without a report.
        Assert.Equal(before + 1, w.Box.Reports);
        Assert.Equal(0, w.Manage.Score);
    }

    [Fact]
    public void A_mine_bursts_once_into_its_ring_when_shot_and_by_itself_when_it_sinks_low()
    {
        var shard = ShotTemplate("Shard", c => c.Speed = 0.01f);
        // A mine bursts by itself on sinking to the Fuse height, so one with sink 0 at y = 2 can
        // only be set off by a hit.
        Mine MakeMine(Vector3 at, float sink)
        {
            var o = w.Body("Mine", at, points: 0);
            var m = new Mine { Life = 2, Score = 90, Fire = w.Boom, Shard = shard, Shards = 6, Sink = sink, Fuse = -7f };
            o.AddComponent(m);
            w.Engine.FlushStarts();
            return m;
        }
        var shot = MakeMine(new Vector3(0, 2, 0), 0);
        // Two bullets in one step kill it: still one ring, one kill's score per contact like the light enemies.
        w.HitOnce(shot.gameObject, "Playerbullet1", together: 2);
        Assert.False(shot.gameObject.Exists());
        // Both bullets touch in the killing step, yet there are 6 shards and not 12.
        Assert.Equal(6, w.Count(shard));
        Assert.True(w.Manage.Score >= 90);

        int score = w.Manage.Score;
        // Sinking at 1 from -6.5 reaches the fuse at -7 after 0.5 s. Its ring takes the count from
        // 6 to 12, and the score stays because nobody shot it.
        var low = MakeMine(new Vector3(2, -6.5f, 0), 1f);
        w.Run(1f);
        Assert.False(low.gameObject.Exists());
        Assert.Equal(12, w.Count(shard));
        Assert.Equal(score, w.Manage.Score);
    }

    [Theory]
    [InlineData(3f, -1f)]  // ship to the right: the sweep starts on the left and slides right
    [InlineData(-3f, 1f)]
    public void The_sweeper_holds_its_beam_still_through_the_warning_then_slides_it_towards_the_ship(float shipX, float startSide)
    {
        w.Ship(new Vector3(shipX, -6, 0));
        var beamTemplate = new GameObject("Sweep");
        var child = new GameObject("Beam");
        child.SetParent(beamTemplate, keepWorld: false);
        child.AddComponent(new SpriteRenderer());
        child.AddComponent(new BoxArea { Size = new Vector2(0.3f, 20) });
        beamTemplate.AddComponent(new BeamWarning { WarnTime = 0.8f, WarningSprite = "warn", BeamSprite = "beam", BeamSize = new Vector2(0.3f, 20) });
        var s = Formation<Sweeper>(new Vector3(0, 4, 0), e =>
        {
            e.Laser = beamTemplate;
            e.SweepTime = 1f;
            e.Reach = 3f;
            e.Slide = 2f;
        });
        w.Run(0.6f); // the clock starts half way
        var beam = s.Beam!;
        Assert.NotNull(beam);
        Assert.Equal(startSide * 3f, beam.LocalPosition.X, 3);
        // The beam was about 0.1 s old at the first look and is 0.7 s old after this run, still
        // inside the 0.8 s warning; the next run takes it to 1.7 s, well into the slide.
        w.Run(0.6f);
        Assert.Equal(startSide * 3f, beam.LocalPosition.X, 3);
        w.Run(1f);
        float moved = beam.LocalPosition.X - startSide * 3f;
        // The sign must be opposite to the starting side, which means towards the ship.
        Assert.True(MathF.Sign(moved) == -startSide && MathF.Abs(moved) > 1f, $"moved {moved}");
    }

    [Fact]
    public void The_armoured_carrier_turns_shots_while_shut_and_is_hurt_and_fires_its_fan_while_open()
    {
        var fan = ShotTemplate("Fan", c => c.Speed = 0.01f);
        var a = Formation<Armoured>(new Vector3(0, 3, 0), e =>
        {
            e.Bullet = fan;
            e.Fan = 5;
            e.ShutTime = 1f;
            e.OpenTime = 1f;
        }, life: 20);
        // Five hits while shut must add nothing; life 20 also keeps the later hits from killing
        // the carrier.
        for (int i = 0; i < 5; i++) w.HitOnce(a.gameObject, "Playerbullet1");
        Assert.Equal(0f, a.Damage);
        Assert.False(a.Open);
        // The five hits have already used part of ShutTime, so 0.9 s more takes the carrier past 1
        // s and into its open phase.
        w.Run(0.9f);
        Assert.True(a.Open);
        Assert.Equal(5, w.Count(fan));
        w.HitOnce(a.gameObject, "Playerbullet1");
        w.HitOnce(a.gameObject, "Playerrocket");
        // One bullet at 1 and one rocket at 3.
        Assert.Equal(4f, a.Damage);
        w.Run(1f);
        Assert.False(a.Open);
        w.HitOnce(a.gameObject, "Playerbullet1");
        Assert.Equal(4f, a.Damage);
    }

    [Fact]
    public void The_wall_layer_lays_a_row_across_the_field_with_one_gap_that_moves()
    {
        var brick = ShotTemplate("Brick", c => c.Speed = 0.01f);
        var wl = Formation<Waller>(new Vector3(0, 4, 0), e =>
        {
            e.Bullet = brick;
            e.WallTime = 1f;
            e.Gap = 2f;
            e.Spacing = 0.5f;
            e.Width = 5f;
        });
        var gaps = new List<float>();
        for (int k = 0; k < 4; k++)
        {
            // Clearing the last row leaves only the new one to count, as each run lasts one
            // WallTime.
            foreach (var b in w.Clones(brick)) w.Engine.Destroy(b);
            w.Run(1f);
            var xs = w.Clones(brick).Select(b => b.Position.X).OrderBy(x => x).ToList();
            // From -5 to 5 in steps of 0.5 there are 21 slots; a gap of 2 takes out three to five
            // of them, depending on where it falls.
            Assert.InRange(xs.Count, 16, 18);
            // Bricks at both ends show that the row spans the field and the gap lies inside it.
            Assert.True(xs[0] <= -4.9f && xs[^1] >= 4.9f);
            // Zip pairs each brick with its right neighbour; the largest distance is the gap, at
            // most about one spacing wider than asked.
            float widest = xs.Zip(xs.Skip(1), (p, q) => q - p).Max();
            Assert.InRange(widest, 2f, 2.6f);
            gaps.Add(wl.LastGap);
        }
        // Two different places among four rows are enough, so a repeat does not fail the test.
        Assert.True(gaps.Distinct().Count() > 1);
    }
}
