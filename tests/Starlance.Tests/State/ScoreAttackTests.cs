using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;
using Starlance.Tests.Ui;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.State;

/// <summary>The score-attack tables: ten runs a level, best first, each with the name of its replay file.</summary>
public class ScoreTableTests
{
    [Theory]
    // Scores offered one after another, and the rank each gets (0: not in the table).
    [InlineData(new[] { 500, 900, 700 }, new[] { 1, 1, 2 }, new[] { 900, 700, 500 })]
    [InlineData(new[] { 500, 500 }, new[] { 1, 2 }, new[] { 500, 500 })]          // a tie goes under the older run
    [InlineData(new[] { 0, 300 }, new[] { 0, 1 }, new[] { 300 })]                 // nothing scored, nothing kept
    [InlineData(new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 5, 55 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 6 },
        new[] { 100, 90, 80, 70, 60, 55, 50, 40, 30, 20 })]
    public void Runs_go_in_by_score_and_the_table_keeps_the_ten_best(int[] scores, int[] ranks, int[] table)
    {
        var t = ScoreTable.InMemory();
        var got = scores.Select(s => t.Offer(7, s, won: true, 60, 10, 5, 1)).ToArray();
        Assert.Equal(ranks, got);
        Assert.Equal(table, t.Runs(7).Select(r => r.Score));
        Assert.Empty(t.Runs(8));
        Assert.Equal(table[0], t.Best(7));
        // Every run has a replay file of its own; the one pushed out of a full table is given up.
        var names = t.Runs(7).Select(r => r.Replay).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.True(ScoreTable.IsReplayName(n), n));
        if (scores.Length > ScoreTable.Size) Assert.Single(t.Dropped);
        Assert.DoesNotContain(t.Dropped, names.Contains);
    }

    [Fact]
    public void A_ranked_run_waits_for_its_replay_once_and_a_hand_edited_replay_path_leads_nowhere()
    {
        var t = ScoreTable.InMemory();
        t.Offer(3, 100, won: false, 12.34, 40, 2, 4);
        var name = t.TakeAwaitedReplay();
        Assert.Equal(t.Runs(3)[0].Replay, name);
        Assert.Null(t.TakeAwaitedReplay());
        t.Offer(3, 50, won: true, 1, 1, 1, 1);
        t.Offer(3, 10, won: true, 1, 1, 1, 1);
        Assert.NotNull(t.AwaitedReplay);

        var run = t.Runs(3)[0];
        Assert.Equal((false, 12.3, 4, "0:12"), (run.Won, run.Seconds, run.Ship, run.Time));
        t.Store.SetString("Attack3.1.Replay", "../progress.json");
        Assert.Equal("", t.Runs(3)[0].Replay);
        Assert.False(ScoreTable.IsReplayName("attack-1/../../x.replay"));
    }
}

/// <summary>What a score attack counts, what it leaves alone, and how it ends.</summary>
public class ScoreAttackFlowTests
{
    private static (MenuFixture f, ScoreAttackRun a, ScoreTable t) Attack(int level = 4, int locked = 9)
    {
        var f = new MenuFixture();
        var t = ScoreTable.InMemory();
        f.Engine.Services.Add(t);
        f.Engine.Services.Add(Records.InMemory());
        f.Manage.Lock = locked;
        f.Manage.Gem = 40;
        f.StartLevel(level, attack: true);
        Assert.True(f.Manage.ScoreAttack);
        return (f, f.Find(ScoreAttackRun.ObjectName)!.Require<ScoreAttackRun>(), t);
    }

    [Fact]
    public void Kills_count_times_the_chain_grazes_raise_it_a_hit_breaks_it_and_it_wears_away_when_left_alone()
    {
        var (f, a, _) = Attack();
        var m = f.Manage;
        m.Score += 100;
        f.Run(MenuFixture.Frame);
        m.Score += 100;
        f.Run(MenuFixture.Frame);
        // The first kill at x1.0, the second at x1.1.
        Assert.Equal((210, 2), (a.Points, a.Chain));
        Assert.Equal("SCORE : 210", f.TextOf("Score"));
        Assert.StartsWith("CHAIN 2", f.TextOf(LevelHud.ChainLabel));

        // A shot passing close by grazes once, however long it stays close; back again, it grazes again.
        var shot = f.Engine.CreateObject("Shot");
        shot.Tag = Tags.Enemybullet1;
        shot.Position = new Vector3(0.8f, 0.3f, 0);
        f.Run(5 * MenuFixture.Frame);
        Assert.Equal((1, 3), (a.Grazes, a.Chain));
        shot.Position = new Vector3(4, 4, 0);
        f.Run(MenuFixture.Frame);
        shot.Position = new Vector3(-0.5f, -0.5f, 0);
        f.Run(MenuFixture.Frame);
        Assert.Equal((2, 4), (a.Grazes, a.Chain));
        f.Engine.Destroy(shot);

        // Left alone, the chain wears away, half at a time.
        f.Run(a.ChainWindow + 0.05f);
        Assert.Equal(2, a.Chain);
        f.Run(a.ChainDecay);
        Assert.Equal(1, a.Chain);
        // A hit takes all of it; the best chain stays.
        m.LevelDamage += 4;
        f.Run(MenuFixture.Frame);
        Assert.Equal((0, 4), (a.Chain, a.BestChain));
        Assert.Equal("CHAIN -", f.TextOf(LevelHud.ChainLabel));
    }

    [Theory]
    [InlineData(0f, 3.4f, true)]     // straight above, just in range
    [InlineData(2f, -2.5f, true)]    // beside and below, 3.2 apart
    [InlineData(0f, 3.6f, false)]    // just out of range
    [InlineData(-3f, -3f, false)]
    public void A_kill_close_to_the_ship_is_worth_double_and_the_hud_says_so(float dx, float dy, bool close)
    {
        var (f, a, _) = Attack();
        // The ship away from the middle: the distance is to the ship, wherever it is.
        f.Ship!.Position = new Vector3(0.5f, -3, 0);
        var enemy = f.Engine.CreateObject("Gunship");
        enemy.Tag = Tags.Enemy;
        enemy.Position = new Vector3(0.5f + dx, -3 + dy, 0);
        // In the field long enough that its kill is no quick one.
        f.Run(a.FastKillSeconds + 0.1f);
        f.Engine.Destroy(enemy);
        f.Manage.Score += 100;
        f.Run(MenuFixture.Frame);

        Assert.Equal((close ? 200 : 100, close ? 1 : 0), (a.Points, a.CloseKills));
        var note = f.Find(LevelHud.CloseKillLabel)!;
        Assert.Equal("CLOSE KILL x2", f.TextOf(LevelHud.CloseKillLabel));
        Assert.Equal(close, note.ActiveInHierarchy);
        f.Run(a.CloseNoteSeconds + 0.05f);
        Assert.False(note.ActiveInHierarchy);
    }

    [Fact]
    public void A_won_attack_pays_no_gems_stores_no_progress_and_goes_into_the_table()
    {
        var (f, a, t) = Attack();
        f.Manage.Score += 300;
        f.Run(MenuFixture.Frame);
        var keysBefore = f.Store.Keys.OrderBy(k => k).ToList();
        f.Manage.Endgame();
        f.Run(3.1f);

        Assert.True(f.Exists(MenuFixture.WinMenu));
        Assert.Equal((40, 9), (f.Manage.Gem, f.Manage.Lock));
        Assert.Equal(keysBefore, f.Store.Keys.OrderBy(k => k));
        Assert.Null(f.Engine.Services.Get<Records>()!.Fastest(4));
        Assert.True(a.Finished);
        Assert.Equal(1, a.Rank);
        Assert.Equal(300, t.Best(4));
        Assert.True(t.Runs(4)[0].Won);
        // The menu says the run's place; no stars, no gems, and no next level (it may not be cleared).
        Assert.Equal("Score: 300", f.TextOf("Win-score"));
        Assert.Equal("Rank 1: the level's best!", f.TextOf("Win-gems"));
        Assert.False(f.Find("Win-gem-icon")!.ActiveInHierarchy);
        Assert.False(f.Find("Win-star2")!.ActiveInHierarchy);
        Assert.Null(f.Find("Win-next-button"));

        // Again plays the level as a score attack again.
        f.Tap("Win-again-button");
        f.Run(2 * MenuFixture.Frame);
        Assert.Equal(Scenes.PlayAttack, f.Engine.ActiveSceneName);
        Assert.True(f.Manage.ScoreAttack);
    }

    [Fact]
    public void A_lost_attack_offers_no_revival_and_its_score_still_counts()
    {
        var (f, a, t) = Attack();
        f.Manage.Score += 120;
        f.Run(MenuFixture.Frame);
        f.Manage.Life = 0;
        f.Manage.Losegame();
        f.Run(1.6f);

        Assert.False(f.Exists(MenuFixture.RevivalMenu));
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        Assert.Equal(40, f.Manage.Gem);
        Assert.Equal((true, 1), (a.Finished, a.Rank));
        Assert.False(t.Runs(4)[0].Won);
        Assert.Equal("Score: 120", f.TextOf("Lose-score"));
        Assert.True(f.Find("Lose-newbest")!.ActiveInHierarchy);

        // The numbered mode afterwards is the numbered mode: its revival menu comes back.
        f.StartLevel(4);
        Assert.False(f.Manage.ScoreAttack);
        f.Manage.Losegame();
        f.Run(1.6f);
        Assert.True(f.Exists(MenuFixture.RevivalMenu));
    }
}

/// <summary>A real level played as a score attack: the level plays as it does numbered, and its recording plays back to the same score.</summary>
public class ScoreAttackRunTests
{
    private static GameHost Run(bool attack, bool pilot, double seconds, out string report)
    {
        var host = new GameHost(new GameOptions { Headless = true, Level = 5, ScoreAttack = attack, Autoplay = pilot, Seed = 11, Invulnerable = true, Seconds = seconds },
            SettingsStore.InMemory(), new GameLog());
        host.RunHeadless(afterFrame: () => host.Engine.Audio.Clear());
        report = host.ReportJson(0);
        return host;
    }

    [Fact]
    public void With_the_same_input_the_level_plays_the_same_in_both_modes()
    {
        var numbered = Run(attack: false, pilot: false, 50, out var numberedReport);
        var attack = Run(attack: true, pilot: false, 50, out var attackReport);
        Assert.True(numbered.Manage!.Score > 0);
        Assert.Equal((numbered.Manage.Score, numbered.Stats.DamageTaken), (attack.Manage!.Score, attack.Stats.DamageTaken));
        Assert.Contains("\"mode\": \"numbered\"", numberedReport);
        Assert.Contains("\"mode\": \"score-attack\"", attackReport);
    }

    [Fact]
    public void The_boss_and_clean_boxes_pay_and_the_replay_comes_to_the_same_score()
    {
        var attack = Run(attack: true, pilot: true, 300, out _);
        Assert.Equal("won", attack.Outcome);

        var a = attack.Manage!.Attack()!;
        Assert.True(a.CleanBoxes > 0, "no box was cleared without a hit");
        Assert.True(a.BossBonusWon > 0, "the boss paid no time bonus");
        Assert.True(a.Points > 2 * attack.Manage.Score, $"attack {a.Points}, kills {attack.Manage.Score}");
        Assert.Equal(a.Points, attack.Score);
        Assert.Single(attack.ScoreTable.Runs(5));

        var recorded = attack.RecordedRun()!;
        Assert.True(recorded.Header.ScoreAttack);
        Assert.True(ReplayFile.Read(ReplayFile.Write(recorded)).Header.ScoreAttack);
        Assert.Equal(a.Points, recorded.Trailer.Score);
        Assert.Null(LevelSweep.PlayBack(recorded));
    }
}

/// <summary>The level select's score-attack switch, the level buttons it turns over, and a level's board.</summary>
public class ScoreboardTests
{
    private static MenuFixture Menu(ScoreTable table, Records? records = null)
    {
        var store = SettingsStore.InMemory();
        store.SetString("FirstScore", "done");
        store.SetInt("Level3", 4200);
        var f = new MenuFixture(store: store);
        f.Engine.Services.Add(table);
        f.Engine.Services.Add(records ?? Records.InMemory());
        f.Engine.Services.Add(new AttackReplayShelf(name => name.EndsWith("000001.replay", StringComparison.Ordinal)));
        f.Manage.Lock = 4;
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        f.Tap("Levels-button");
        f.Run(MenuFixture.Frame);
        return f;
    }

    [Fact]
    public void The_switch_turns_the_level_buttons_to_score_attack_and_a_cleared_level_opens_its_board()
    {
        var table = ScoreTable.InMemory();
        table.Offer(3, 9000, won: true, 75, 12, 33, 1);
        table.Offer(3, 5000, won: false, 40, 100, 12, 2);
        var records = Records.InMemory();
        records.KeepWin(3, 83.2, 14, revivals: 0);
        var f = Menu(table, records);
        Assert.Equal("4200", f.TextOf("Level3-best"));
        Assert.False(f.Find(Scoreboard.ObjectName + "-card")!.ActiveInHierarchy);

        f.Tap("Levels-attack-button");
        Assert.Equal("SCORE ATTACK: ON", f.TextOf("Levels-attack-label"));
        Assert.Equal("9000", f.TextOf("Level3-best"));
        Assert.Equal("no run yet", f.TextOf("Level2-best"));
        Assert.Equal("", f.TextOf("Level4-best"));          // unlocked, not yet cleared
        Assert.False(f.Find("Level3-star1")!.ActiveInHierarchy);

        // Level 4 is not cleared: no board. Level 3 is.
        f.Tap("Level4-button");
        Assert.False(f.Find(Scoreboard.ObjectName + "-card")!.ActiveInHierarchy);
        f.Tap("Level3-button");
        f.Run(MenuFixture.Frame);
        Assert.Equal(Scenes.Menu, f.Engine.ActiveSceneName);
        Assert.True(f.Find(Scoreboard.ObjectName + "-card")!.ActiveInHierarchy);
        Assert.Equal("LEVEL 3: SCORE ATTACK", f.TextOf("Board-title"));
        Assert.Contains("9000", f.TextOf("Board-row1"));
        Assert.Contains("chain  33", f.TextOf("Board-row1"));
        Assert.EndsWith("lost", f.TextOf("Board-row2"));
        Assert.Equal(" 3.  -", f.TextOf("Board-row3"));
        Assert.Equal("Records: fastest 1:23 · least damage 14 · won without a revival", f.TextOf("Board-records"));
        // Only a run whose replay is kept can be watched.
        Assert.True(f.Find("Board-watch1")!.ActiveInHierarchy);
        Assert.False(f.Find("Board-watch2")!.ActiveInHierarchy);
        f.Tap("Board-watch1");
        Assert.Equal(table.Runs(3)[0].Replay, f.Engine.Requests.TakeWatchAttack());

        // Esc closes the board first, then the panel; the board opens again as it was.
        var focus = new MenuFocus();
        focus.Back(f.Engine);
        f.Run(MenuFixture.Frame);
        Assert.False(f.Find(Scoreboard.ObjectName + "-card")!.ActiveInHierarchy);
        Assert.True(f.Find("Levels-panel")!.ActiveSelf);
        f.Tap("Level3-button");

        // Start plays level 3 as a score attack; nothing of the level mode changes.
        f.Tap("Board-start-button");
        f.Run(2 * MenuFixture.Frame);
        Assert.Equal(Scenes.PlayAttack, f.Engine.ActiveSceneName);
        Assert.Equal((3, true, false), (f.Manage.Level, f.Manage.ScoreAttack, f.Manage.infinite));
    }

    [Fact]
    public void Switched_back_the_buttons_play_the_level_mode_again()
    {
        var f = Menu(ScoreTable.InMemory());
        f.Tap("Levels-attack-button");
        f.Tap("Levels-attack-button");
        Assert.Equal("4200", f.TextOf("Level3-best"));
        f.Tap("Level3-button");
        f.Run(2 * MenuFixture.Frame);
        Assert.Equal(Scenes.Play, f.Engine.ActiveSceneName);
        Assert.False(f.Manage.ScoreAttack);
    }
}
