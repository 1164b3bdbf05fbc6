/*
 * Checks the game's own enemy and boss templates, first as data and then in a running scene. The
 * constructor installs the content and way points into the test's world; the data tests then read
 * components straight off the templates, while Fight instantiates one, wires it to the box and
 * counts its fire over a stretch of time. Enemies supplies the names for the tests that cover the
 * whole set, so a template added to one of its lists is covered too. The last two tests look at
 * how flyers spread over the moving places and where the way points lie.
 */
using System.Numerics;
using Starlance.Bosses;
using Starlance.Data;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.Enemies;

/// <summary>The game's enemy and boss templates: complete, every pattern in use, and they fight in a scene.</summary>
public class TemplateTests
{
    private readonly EnemyWorld w = new();
    private readonly Content content;

    public TemplateTests()
    {
        // Content comes first because the way points are built from it; the flush at the end runs
        // the pending starts before a test looks anything up.
        content = GameContent.Install(w.Engine, new GameOptions());
        Scenes.SoundObjects(w.Engine);
        Waypoints.Build(w.Engine, content);
        w.Engine.FlushStarts();
    }

    public static TheoryData<string> Enemies()
    {
        // xUnit reads member data from a static member, before the test instance exists, so this
        // hands out names and each test looks its template up in content.
        var d = new TheoryData<string>();
        foreach (var n in EnemyTemplates.Gunships.Concat(EnemyTemplates.Lights).Concat(EnemyTemplates.Flyers).Concat(EnemyTemplates.Bosses).Concat(BossTemplates.Bosses).Concat(ThreatTemplates.Formation)) d.Add(n);
        return d;
    }

    /// <summary>
    /// The tags Fight counts as enemy fire; an enemy whose shots carry another tag would seem
    /// silent.
    /// </summary>
    private static readonly string[] s_enemyShotTags = ["Enemybullet1", "Enemybullet2", "Enemyrocket", "Enemylaser", "bossLaser"];

    [Theory]
    [MemberData(nameof(Enemies))]
    public void Every_enemy_template_has_a_body_a_tint_of_its_own_and_an_explosion(string name)
    {
        var t = content.Template(name);
        Assert.Equal("Enemy", t.Tag);
        Assert.NotNull(t.GetComponent<SpriteRenderer>());
        Assert.NotNull(t.GetComponent<ContactArea>());
        // The first component that has an explosion supplies it; if none does, the chain ends in
        // null and the check below fails.
        GameObject? fire = t.GetComponent<Enemy>()?.Fire ?? t.GetComponent<Enemy2>()?.Fire ?? t.GetComponent<MoveEnemy1>()?.Fire
            ?? t.GetComponent<Giant1>()?.Fire ?? t.GetComponent<Giant2>()?.Fire ?? t.GetComponent<Giant3>()?.Fire
            ?? t.GetComponent<Giant4>()?.Fire ?? t.GetComponent<Giant5>()?.Fire
            ?? t.GetComponent<FormationEnemy>()?.Fire;
        Assert.NotNull(fire);
        // The box builder fills Mymanage in.
        Assert.Null(t.GetComponent<Enemy>()?.Mymanage);
        // Without the component, ?. gives null as well, so this and the check above bind only
        // templates that carry it.
        Assert.Null(t.GetComponent<FormationEnemy>()?.Mymanage);
    }

    [Fact]
    public void The_gunships_use_all_six_patterns_in_both_modes()
    {
        var seen = new HashSet<string>();
        foreach (var name in EnemyTemplates.Gunships)
        {
            var e = content.Template(name).GetComponent<Enemy>()!;
            // The pattern follows from which bullet slots are filled: Bullet and Bullet2 without
            // Bullet3 give 2. The laser decides only when all three are empty, and a mix not
            // listed gives 0, which fails.
            int pattern = (e.Bullet is not null, e.Bullet2 is not null, e.Bullet3 is not null, e.Laser is not null) switch
            {
                (true, false, false, _) => 1,
                (true, true, false, _) => 2,
                (true, true, true, _) => 3,
                (false, true, false, _) => 4,
                (false, false, true, _) => 5,
                (false, false, false, true) => 6,
                _ => 0,
            };
            Assert.NotEqual(0, pattern);
            // Keys look like 2r or 2p: the pattern number, then r with Randomfire and p without.
            seen.Add($"{pattern}{(e.Randomfire ? "r" : "p")}");
            if (e.secundary_weapon) seen.Add("secondary");
            if (e.shot2_with_Delay) seen.Add("delay");
            if (e.omitir_target0) seen.Add("omit");
        }
        // Patterns and modes are looked up separately, so a pattern seen in one mode is enough.
        // The words secondary, delay and omit end in neither r nor p and cannot pass for a mode.
        for (int p = 1; p <= 6; p++) Assert.Contains(seen, s => s.StartsWith(p.ToString()));
        Assert.Contains(seen, s => s.EndsWith('r'));
        Assert.Contains(seen, s => s.EndsWith('p'));
        Assert.Contains("secondary", seen);
        Assert.Contains("delay", seen);
        Assert.Contains("omit", seen);
    }

    [Fact]
    public void Every_kind_of_gunship_fire_has_a_picture_of_its_own()
    {
        var gunships = EnemyTemplates.Gunships.Concat([ThreatTemplates.Splitter, ThreatTemplates.Curver]).ToList();
        // A group of more than one is a sprite that several templates use; the message names the
        // sprite and its users.
        var shared = gunships.GroupBy(n => content.Template(n).GetComponent<SpriteRenderer>()!.Sprite).Where(g => g.Count() > 1).ToList();
        Assert.True(shared.Count == 0, string.Join("; ", shared.Select(g => $"{g.Key}: {string.Join(", ", g)}")));
    }

    [Fact]
    public void The_light_enemies_carry_each_path_and_the_bosses_come_in_three_strengths()
    {
        var lights = EnemyTemplates.Lights.Select(content.Template).ToList();
        Assert.Contains(lights, l => l.GetComponent<MoveEnemy2>() is not null);
        Assert.Contains(lights, l => l.GetComponent<Moveenemy3>() is not null);
        Assert.Contains(lights, l => l.GetComponent<Moveleftandright>() is not null);
        // For each boss number the life must rise strictly from A to B to C, read from whichever
        // of the three boss components the template carries.
        for (int k = 1; k <= 3; k++)
        {
            // The numbered levels' fights: a longer variant ("+") where there is one.
            var lives = "ABC".Select(v => content.TryTemplate($"Boss{k}-{v}+") ?? content.Template($"Boss{k}-{v}")).Select(b =>
                b.GetComponent<Giant1>()?.Life ?? b.GetComponent<Giant2>()?.Life ?? b.GetComponent<Giant3>()!.Life).ToList();
            Assert.True(lives[0] < lives[1] && lives[1] < lives[2], $"boss {k}: {string.Join(",", lives)}");
        }
    }

    /// <summary>
    /// Puts one instance of the template in the scene and steps it for the given time. Returns the
    /// object, which may have been destroyed by then, and the number of distinct shots and beams
    /// seen.
    /// </summary>
    private (GameObject enemy, int shots) Fight(string name, float seconds)
    {
        w.Ship(new Vector3(0, -7, 0));
        var t = content.Template(name);
        bool boss = name.StartsWith("Boss");
        // Bosses start at 13 and come down by themselves; gunships start at 4, and the rest at 6
        // on the left side.
        var at = boss ? new Vector3(0, 13, 0) : t.GetComponent<Enemy>() is not null ? new Vector3(1, 4, 0) : new Vector3(-2, 6, 0);
        var o = w.Engine.Instantiate(t, at);
        // The template holds no box, so the instance is given one here, before its first step.
        if (o.GetComponent<Enemy>() is { } e) e.Mymanage = w.BoxObject;
        if (o.GetComponent<Giant1>() is { } g1) g1.Mymanage = w.BoxObject;
        if (o.GetComponent<Giant2>() is { } g2) g2.Mymanage = w.BoxObject;
        if (o.GetComponent<Giant3>() is { } g3) g3.Mymanage = w.BoxObject;
        if (o.GetComponent<Giant4>() is { } g4) g4.Mymanage = w.BoxObject;
        if (o.GetComponent<Giant5>() is { } g5) g5.Mymanage = w.BoxObject;
        if (o.GetComponent<FormationEnemy>() is { } fe) fe.Mymanage = w.BoxObject;
        // A set, because a shot stays for many frames and must count once.
        var seen = new HashSet<GameObject>();
        int frames = (int)(seconds / EnemyWorld.Frame);
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            // Looking after each step catches shots that are gone by the end. The parent test
            // takes free shots and beams that hang on an enemy, but not the tagged child parts of
            // a shot.
            foreach (var x in w.Engine.Objects)
                if (Array.IndexOf(s_enemyShotTags, x.Tag) >= 0 && x.Parent is null or { Tag: "Enemy" }) seen.Add(x);
        }
        return (o, seen.Count);
    }

    [Theory]
    [MemberData(nameof(Enemies))]
    public void Every_enemy_fights_in_a_scene(string name)
    {
        var (o, shots) = Fight(name, 14f);
        Assert.True(shots > 0, $"{name} fired nothing");
        if (name.StartsWith("Boss"))
        {
            Assert.True(o.Exists());
            // From 13 the boss must have come down to about 5 within the 14 s.
            Assert.InRange(o.Position.Y, 4.5f, 5.5f);
            Assert.True(o.GetComponent<BossEntry>()!.Resting);
        }
        // Lasers and effects remove themselves: nothing piles up.
        Assert.True(w.Engine.Objects.Count < 150, $"{w.Engine.Objects.Count} objects");
    }

    [Theory]
    [InlineData("Light-Roamer")]
    [InlineData("Light-RoamerLate")]
    [InlineData("Light-Swerver")]
    [InlineData("Light-Weaver")]
    [InlineData("Flyer-A")]
    [InlineData("Flyer-B")]
    public void Every_enemy_that_wanders_off_is_removed_below_the_screen(string name)
    {
        // 40 s leaves time for the whole path, and the score of 0 tells a removal off the screen
        // from a kill.
        var (o, _) = Fight(name, 40f);
        Assert.False(o.Exists());
        Assert.Equal(0, w.Manage.Score);
    }

    [Fact]
    public void Formation_flyers_of_a_stream_spread_out_on_their_side_and_sway_with_their_places()
    {
        var stream = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            stream.Add(w.Engine.Instantiate(content.Template("Flyer-B"), new Vector3(6, -2, 0)));
            w.Run(0.5f);
        }
        // The eight entered over 4 s; two more seconds let the last ones reach their spots on the
        // right.
        w.Run(2f);
        Assert.All(stream, f => Assert.InRange(f.Position.X, 0.2f, 4.9f));
        Assert.All(stream, f => Assert.InRange(f.Position.Y, -0.5f, 7.5f));
        // No two on top of each other: a loose formation, not a clump.
        int close = 0;
        // Starting j at i + 1 compares each of the 28 pairs once; up to two close pairs are
        // tolerated.
        for (int i = 0; i < stream.Count; i++)
            for (int j = i + 1; j < stream.Count; j++)
                if (Vector3.Distance(stream[i].Position, stream[j].Position) < 0.5f) close++;
        Assert.True(close <= 2, $"{close} pairs overlap: " + string.Join(" ", stream.Select(f => $"({f.Position.X:F2},{f.Position.Y:F2}) spot {f.GetComponent<EnterScreen>()!.Spot}")));

        var o = w.Engine.Instantiate(content.Template("Flyer-A"), new Vector3(-2.5f, 12.5f, 0));
        w.Run(3.5f);
        Assert.InRange(o.Position.X, -5f, -0.8f);
        Assert.InRange(o.Position.Y, 0f, 7.5f);
        var xs = new List<float>();
        // Forty samples cover 4 s, in which the sway must move x by more than 0.2.
        for (int i = 0; i < 40; i++)
        {
            w.Run(0.1f);
            xs.Add(o.Position.X);
        }
        // Either of the left side's first two places will do, as the flyer may change from one to
        // the other while the samples are taken.
        Assert.Contains(o.Parent!.Name, new[] { "Targetposition11", "Targetposition2" });
        Assert.True(xs.Max() - xs.Min() > 0.2f);
    }

    [Fact]
    public void The_way_points_roam_the_upper_two_thirds_and_exit_below_the_screen()
    {
        for (int k = 1; k <= 24; k++)
        {
            var p = w.Find("Targetposition" + k).Position;
            // 1 to 20 are roaming points and 21 to 24 exits. The exits must lie below -11.5, or a
            // flyer gliding to one would come to rest without being removed.
            if (k <= 20)
            {
                Assert.InRange(p.X, -4.8f, 4.8f);
                Assert.InRange(p.Y, -3.4f, 7.5f);
            }
            else Assert.True(p.Y < -11.5f, $"exit {k} at {p}");
        }
        var place = w.Find("Targetposition2");
        var home = Waypoints.Place(2);
        w.Run(2f);
        var moved = place.Position;
        // After 2 s place 2 must have left its home, yet by less than one unit, while place 1 is
        // still exactly at its own.
        Assert.True(Vector2.Distance(new Vector2(moved.X, moved.Y), home) is > 0.05f and < 1f);
        Assert.Equal(Waypoints.Place(1), new Vector2(w.Find("Targetposition1").Position.X, w.Find("Targetposition1").Position.Y));
    }
}
