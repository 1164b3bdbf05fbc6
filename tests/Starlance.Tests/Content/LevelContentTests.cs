/*
 * Checks the built-in level table against the templates it names, without playing a level. One
 * installed game is shared through s_game, and the small helpers turn a level into the enemies in
 * its boxes, its streams or its bosses. The tests walk the levels by number, or by id where the
 * endless mode is included. They hold the table to its rules on bosses, the pace of new enemies
 * and formations, stream movement, bonus drops and level length.
 */
using Starlance.Bosses;
using Starlance.Data;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.Run;

namespace Starlance.Tests.ContentTests; // not ".Content": that would hide the Content type from the other tests

/// <summary>The shipped level table: it loads, passes its checks, and makes the game it promises.</summary>
public class LevelContentTests
{
    /// <summary>
    /// Static and lazy: the game is installed once, when a test first reads Table or Templates, and
    /// the tests of this class share the result.
    /// </summary>
    private static readonly Lazy<(LevelTable Table, Starlance.Data.Content Content)> s_game = new(() =>
    {
        var engine = new Engine(SettingsStore.InMemory(), seed: 1);
        var content = GameContent.Install(engine, new GameOptions());
        return (LevelTable.LoadBuiltIn(), content);
    });

    private static LevelTable Table => s_game.Value.Table;
    private static TemplateLibrary Templates => s_game.Value.Content.Templates;

    private static IEnumerable<string> Ids() => Enumerable.Range(1, LevelTable.LevelCount).Select(n => n.ToString()).Append(LevelTable.EndlessId);

    /// <summary>
    /// Gives the object itself first and then its descendants, depth first.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject o) => new[] { o }.Concat(o.Children.SelectMany(Tree));

    /// <summary>
    /// Searches the children too, so a component on a nested part counts; GetComponent alone is
    /// asked of one object.
    /// </summary>
    private static bool Has<T>(GameObject template) where T : Component => Tree(template).Any(o => o.GetComponent<T>() is not null);

    /// <summary>
    /// Repeats are kept: a box used by two waves gives its enemies twice. Waves without a box are
    /// passed over.
    /// </summary>
    private static IEnumerable<string> BoxEnemies(LevelDesign level) =>
        level.Waves.Where(w => w.Box is not null).SelectMany(w => Table.Boxes[w.Box!].Enemies).Select(e => e.Template);

    /// <summary>
    /// OfType drops the empty sides, so each filled side of a wave counts as one stream, even when
    /// the same enemy comes again.
    /// </summary>
    private static IEnumerable<string> Streams(LevelDesign level) =>
        level.Waves.SelectMany(w => new[] { w.Left, w.Right, w.Up }).OfType<string>();

    /// <summary>
    /// Null means either that the wave has no box or that its box holds no boss.
    /// </summary>
    private static string? BossIn(Wave w) =>
        w.Box is null ? null : Table.Boxes[w.Box].Enemies.Select(e => e.Template).FirstOrDefault(t => IsBoss(Templates.Get(t)));

    private static bool IsBoss(GameObject t) => Has<BossEntry>(t);

    [Fact]
    public void The_built_in_table_installs_every_level_and_the_endless_mode_through_its_checks()
    {
        // Install has already checked the table; check it again here so a failure names its place.
        Table.Check(Templates);
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            Assert.NotNull(Templates.TryGet(LevelTemplates.NameOf(n))?.GetComponent<Starlance.State.Managelevel>());
        Assert.NotNull(Templates.TryGet(LevelTemplates.EndlessName)?.GetComponent<Starlance.State.Managelevel>());
        Assert.All(Table.Boxes.Keys, name => Assert.NotNull(Templates.TryGet("Box-" + name)));
    }

    [Fact]
    public void Every_fifth_level_closes_with_a_boss_and_no_other_level_has_one()
    {
        var kinds = new List<string>();
        for (int n = 1; n <= LevelTable.LevelCount; n++)
        {
            var waves = Table.Level(n).Waves;
            // One entry for each wave, null where there is no boss, so the last entry tells how
            // the level closes.
            var bosses = waves.Select(BossIn).ToList();
            if (n % 5 == 0)
            {
                Assert.True(bosses[^1] is not null, $"level {n} must close with a boss");
                var boss = Templates.Get(bosses[^1]!);
                // Adds one name for each boss level, "none" included, which keeps the list in step
                // with the levels: index i stands for level 5 * (i + 1).
                kinds.Add(Has<Giant1>(boss) ? "Giant1" : Has<Giant2>(boss) ? "Giant2" : Has<Giant3>(boss) ? "Giant3"
                    : Has<Giant4>(boss) ? "Giant4" : Has<Giant5>(boss) ? "Giant5" : "none");
            }
            else Assert.True(bosses.All(b => b is null), $"level {n} is no boss level but holds {bosses.FirstOrDefault(b => b is not null)}");
        }
        // Levels 5, 10 and 15 bring the three kinds in turn, and each kind keeps coming back.
        Assert.Equal(["Giant1", "Giant2", "Giant3"], kinds.Take(3));
        Assert.All(new[] { "Giant1", "Giant2", "Giant3" }, k => Assert.True(kinds.Count(x => x == k) >= 4, $"{k} closes too few levels"));
        // The two bosses with phases come in the second half, each more than once.
        Assert.All(new[] { "Giant4", "Giant5" }, k =>
        {
            Assert.True(kinds.Count(x => x == k) >= 2, $"{k} closes too few levels");
            // Index 9 is level 50. A kind that is missing altogether gives -1 and fails here as
            // well.
            Assert.True(kinds.IndexOf(k) >= 9, $"{k} comes before level 50");
        });
    }

    [Fact]
    public void A_player_meets_every_enemy_and_boss_within_the_first_twenty_levels()
    {
        var met = new HashSet<string>();
        for (int n = 1; n <= 20; n++)
        {
            met.UnionWith(BoxEnemies(Table.Level(n)));
            met.UnionWith(Streams(Table.Level(n)));
        }
        var missing = EnemyTemplates.Gunships.Concat(EnemyTemplates.Lights).Concat(EnemyTemplates.Flyers).Where(t => !met.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "not met in levels 1 to 20: " + string.Join(", ", missing));
        var metTemplates = met.Select(t => Templates.Get(t)).ToList();
        Assert.Contains(metTemplates, Has<Giant1>);
        Assert.Contains(metTemplates, Has<Giant2>);
        Assert.Contains(metTemplates, Has<Giant3>);
        // And the endless mode mixes all three bosses.
        var endless = BoxEnemies(Table.Endless).Select(t => Templates.Get(t)).ToList();
        Assert.Contains(endless, Has<Giant1>);
        Assert.Contains(endless, Has<Giant2>);
        Assert.Contains(endless, Has<Giant3>);
    }

    [Fact]
    public void Every_decade_from_41_brings_an_enemy_not_met_before_and_the_last_comes_at_91_or_later()
    {
        // TryAdd keeps the value already there, and the levels are walked upwards, so each enemy
        // keeps the lowest level it appears in.
        var firstMet = new Dictionary<string, int>();
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            foreach (var t in BoxEnemies(Table.Level(n)).Concat(Streams(Table.Level(n))))
                firstMet.TryAdd(t, n);
        // The starts are 41, 51 and so on to 91, each covering ten levels, such as 41 to 50. An
        // enemy counts only for the decade of its first meeting.
        for (int first = 41; first <= 91; first += 10)
            Assert.True(firstMet.Values.Any(n => n >= first && n <= first + 9), $"levels {first}-{first + 9} bring no new enemy");
        Assert.True(firstMet.Values.Max() >= 91, $"the last new enemy comes at level {firstMet.Values.Max()}");
        var missing = ThreatTemplates.All.Where(t => !firstMet.ContainsKey(t)).ToList();
        Assert.True(missing.Count == 0, "never met: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_first_levels_teach_with_plain_slow_gunships_and_few_enemies()
    {
        for (int n = 1; n <= 3; n++)
        {
            var level = Table.Level(n);
            foreach (var name in BoxEnemies(level))
            {
                var gunship = Templates.Get(name).GetComponent<Enemy>();
                // Boxes may also hold enemies without an Enemy component on their root; the
                // gunship rules do not apply to those.
                if (gunship is null) continue;
                Assert.False(gunship.Randomfire, $"level {n}: {name} fires at random");
                Assert.Null(gunship.Laser);
                Assert.True(gunship.Shottime >= 2f, $"level {n}: {name} fires too fast");
            }
            // Each wave of these levels is expected to have a box, as its name is looked up
            // without a check for null.
            Assert.All(level.Waves, w => Assert.True(Table.Boxes[w.Box!].Enemies.Count <= 7, $"level {n}: box {w.Box} is crowded"));
            Assert.True(Streams(level).Count() <= 2, $"level {n} has too many side streams");
        }
        Assert.Empty(Streams(Table.Level(1)));
    }

    [Theory]
    [MemberData(nameof(AllIds))]
    public void Stream_enemies_move_on_by_themselves_from_where_they_are_made(string id)
    {
        var level = Table.Levels[id];
        for (int i = 0; i < level.Waves.Count; i++)
        {
            var w = level.Waves[i];
            // The flag marks the stream from the top, which has other rules than the two sides. A
            // side enemy needs a mover that brings it into the field; one from the top needs a
            // mover that works from the middle, or has to be a mine that sinks.
            foreach (var (name, up) in new[] { (w.Left, false), (w.Right, false), (w.Up, true) })
            {
                if (name is null) continue;
                var t = Templates.Get(name);
                var where = $"level {id}, slot {i}: stream enemy {name}";
                // Gunships and bosses need a box to report to; a stream gives them none.
                Assert.False(Has<Enemy>(t) || Has<FormationEnemy>(t) || IsBoss(t), where + " reports to a box");
                // Side streams start just outside the field at y = -2: something must bring them in.
                if (!up) Assert.True(Has<MoveEnemy1>(t) || Has<MoveEnemy2>(t) || Has<Moveenemy3>(t), where + " would stay outside the field");
                // The up stream starts at x = 0: a formation flyer made there never picks its side.
                else Assert.True(!Has<MoveEnemy1>(t) && (Has<MoveEnemy2>(t) || Has<Moveenemy3>(t) || Has<Moveleftandright>(t) || t.GetComponent<Mine>() is { Sink: > 0 }),
                    where + " cannot fly from the top middle");
            }
        }
    }

    /// <summary>
    /// The cases come from the level numbers and the endless id, not from Table, so listing them
    /// does not need the installed game.
    /// </summary>
    public static TheoryData<string> AllIds()
    {
        var d = new TheoryData<string>();
        foreach (var id in Ids()) d.Add(id);
        return d;
    }

    [Fact]
    public void Bonus_drops_are_on_in_every_level_and_life_comes_more_often_as_the_levels_grow_longer()
    {
        foreach (var id in Ids())
        {
            var level = Table.Levels[id];
            Assert.True(level.AutoBonus, $"level {id} has no timed drops");
            Assert.Contains(PlayerTemplates.PickupLife, level.Bonus);
        }
        // Timed life drops a minute: the long late levels have to be survivable.
        double LifePerMinute(LevelDesign l) => 60.0 / l.AutoBonusTimer * l.Bonus.Count(b => b == PlayerTemplates.PickupLife) / l.Bonus.Count;
        // The rate is drops a minute times the share of life among the bonus entries, where
        // repeats add weight. A drop every 20 seconds with life as one entry in four would give 3
        // * 1/4 = 0.75. It must rise from level 1 to 50 and may stay level after that.
        Assert.True(LifePerMinute(Table.Level(1)) < LifePerMinute(Table.Level(50)));
        Assert.True(LifePerMinute(Table.Level(50)) <= LifePerMinute(Table.Level(100)));
    }

    [Fact]
    public void Levels_grow_from_six_boxes_to_ten_and_every_decade_from_41_brings_a_formation_not_met_before()
    {
        int Boxes(int n) => Table.Level(n).Waves.Count(w => w.Box is not null);
        // Boss levels have fewer boxes before their boss; the others grow.
        var counts = Enumerable.Range(1, LevelTable.LevelCount).Where(n => n % 5 != 0).Select(Boxes).ToList();
        Assert.All(counts, c => Assert.InRange(c, 5, 10));
        Assert.Equal(6, counts[0]);
        Assert.Equal(10, counts[^1]);
        // Boss levels are left out of the list, so level 6 is compared with level 4. Equal counts
        // are allowed; only a drop fails.
        for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] >= counts[i - 1], $"a level has fewer boxes than the one before it ({counts[i]} after {counts[i - 1]})");
        Assert.All(Enumerable.Range(1, 20).Select(k => Boxes(5 * k)), c => Assert.InRange(c, 4, 10));

        // Both ends are included: 41 to 50 takes 50 - 41 + 1 = 10 levels.
        IEnumerable<string> Formations(int from, int to) => Enumerable.Range(from, to - from + 1)
            .SelectMany(n => Table.Level(n).Waves).Where(w => w.Box is not null).Select(w => Table.Boxes[w.Box!].Formation!);
        for (int first = 41; first <= 91; first += 10)
        {
            // Gathered afresh from level 1 for each decade, so a formation that was new in the
            // forties no longer counts as new in the fifties.
            var met = Formations(1, first - 1).ToHashSet();
            Assert.True(Formations(first, first + 9).Any(f => !met.Contains(f)), $"levels {first}-{first + 9} bring no new formation");
        }
    }
}
