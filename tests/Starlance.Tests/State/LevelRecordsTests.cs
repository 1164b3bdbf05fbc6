/*
 * Covers the records kept for a level's wins and the damage line that decides its third star.
 * Records are saved in a folder and reopened from it to prove that they were written, while
 * StarLines turns JSON into one line per level and can also compute and write such lines. The menu
 * test joins the two: both are registered as services before the level starts, and the end of the
 * game uses them for the stars and texts.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Tests.Ui;

namespace Starlance.Tests.State;

/// <summary>The records of each level's wins (fastest, least damage, without a revival) and the three-star line each level has.</summary>
public class LevelRecordsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the random name gives every
    /// case a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-levelrecords-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises a kind of IOException too, so cases that never save anything
        // also pass through here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_record_keeps_its_best_on_its_own_and_is_saved_at_once()
    {
        var r = Records.Open(_dir);
        Assert.Equal(RecordsBeaten.Fastest | RecordsBeaten.LeastDamage, r.KeepWin(6, 95.24, 40.4f, revivals: 1));
        Assert.False(r.WonWithoutRevival(6));
        // Slower but cleaner, without a revival.
        Assert.Equal(RecordsBeaten.LeastDamage | RecordsBeaten.NoRevival, r.KeepWin(6, 120, 12, revivals: 0));
        Assert.Equal(RecordsBeaten.Fastest, r.KeepWin(6, 80, 50, revivals: 0));
        // Equal values beat nothing: 80 s and 12 damage tie the stored bests, so no flag is
        // returned.
        Assert.Equal(RecordsBeaten.None, r.KeepWin(6, 80, 12, revivals: 2));

        var back = Records.Open(_dir);
        // Reading through a second instance shows what reached the disk. The bests come from
        // different wins: 80 s from the third, 12 damage from the second.
        Assert.Equal((80.0, 12, true), (back.Fastest(6), back.LeastDamage(6), back.WonWithoutRevival(6)));
        Assert.Null(back.Fastest(7));
        Assert.Null(back.LeastDamage(7));
    }

    [Fact]
    public void A_numbered_win_keeps_its_records_and_the_win_menu_says_what_three_stars_take_on_that_level()
    {
        var records = Records.Open(_dir);
        var f = new MenuFixture();
        f.Engine.Services.Add(records);
        f.Engine.Services.Add(StarLines.Parse("""{ "lines": { "4": 55 } }""", "stars.json"));
        f.StartLevel(4);
        f.Manage.LevelDamage = 50;
        // These two seconds are the playing time that appears below as "0:02".
        f.Run(2f);
        f.Manage.Endgame();
        f.Run(3.1f);

        // 50 damage is within level 4's line of 55: three stars, where the flat line would give two.
        Assert.Equal(3, f.Manage.LastStars);
        Assert.Equal("3 stars: no revival, at most 55 damage. 2: no revival.", f.TextOf("Win-starline"));
        Assert.Equal(RecordsBeaten.Fastest | RecordsBeaten.LeastDamage | RecordsBeaten.NoRevival, f.Manage.LastRecords);
        Assert.StartsWith("Fastest 0:02 (new!) · least damage 50 (new!)", f.TextOf("Win-records"));
        Assert.Equal(50, records.LeastDamage(4));
        // The progress keeps its own keys only.
        Assert.DoesNotContain(f.Store.Keys, k => k.StartsWith("Fastest", StringComparison.Ordinal) || k.StartsWith("Leastdamage", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null error marks a file that must be accepted; otherwise the text is the beginning of the
    /// expected message. The case with a line break inside its JSON shows that the reported line is
    /// the one holding the bad value, here 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "lines": { "3": 40, "90": 72.5 } }""", null)]
    [InlineData("""{ "lines": { "0": 40 } }""", "stars.json:1: \"0\" is not a level number from 1 to 100")]
    [InlineData("{ \"lines\": {\n \"7\": 1400 } }", "stars.json:2: level 7: the line must be a number of damage from 1 to 1000, not 1400")]
    [InlineData("""{ "lines": { "7": "lots" } }""", "stars.json:1: level 7: the line must be")]
    [InlineData("""{ "about": "x" }""", "stars.json:1: the file needs an object \"lines\"")]
    [InlineData("""{ "lines": { "7": 40, "7": 41 } }""", "stars.json:1: cannot be read")]
    public void The_star_lines_file_is_read_or_refused_with_where_it_is_wrong(string json, string? error)
    {
        if (error is null)
        {
            var lines = StarLines.Parse(json, "stars.json");
            // Levels that the file leaves out get the flat default, and so does a number beyond
            // the last level, such as 1000.
            Assert.Equal((40f, 72.5f, Records.MaxDamageForThree, Records.MaxDamageForThree), (lines.Line(3), lines.Line(90), lines.Line(4), lines.Line(1000)));
            return;
        }
        Assert.StartsWith(error, Assert.Throws<StarLinesException>(() => StarLines.Parse(json, "stars.json")).Message);
    }

    [Theory]
    // Damage of the wins, runs in all, share wanted: the line.
    [InlineData(new[] { 10.0, 20, 30, 40, 50, 60, 70, 80 }, 8, 0.375, 30)]
    [InlineData(new[] { 10.0, 20, 30, 40 }, 8, 0.375, 30)]     // half the runs lost: the wins still share out
    [InlineData(new[] { 10.0 }, 8, 0.375, 10)]                 // fewer wins than the share: every win earns three
    [InlineData(new[] { 0.0, 0, 1, 2 }, 4, 0.375, 10)]         // never a flawless run only
    [InlineData(new[] { 150.0, 160, 170 }, 3, 0.5, 160)]       // life picked up on the way: more than 100
    [InlineData(new[] { 300.0, 310 }, 2, 0.5, 250)]
    [InlineData(new double[0], 4, 0.375, 250)]
    public void The_sweep_sets_each_line_so_that_the_share_of_runs_earns_three_stars(double[] wins, int runs, double share, float line)
    {
        // The share is taken of all runs and then counted off among the wins from the least damage
        // up: 8 * 0.375 = 3, so the third win, 30, sets the line. A half rounds up, so 3 * 0.5 =
        // 1.5 picks the second win, 160. Results are held between 10 and 250, which turns 0 into
        // 10 and 300 into 250, and no wins at all give 250.
        Assert.Equal(line, StarLines.LineFrom(wins, runs, share));
    }

    [Fact]
    public void The_lines_written_are_read_back_and_the_game_ships_a_line_for_every_level()
    {
        // The levels are given out of order, and the note must survive the round trip along with
        // the lines.
        var written = StarLines.Write(new Dictionary<int, float> { [2] = 31, [1] = 12.5f }, "measured");
        var back = StarLines.Parse(written, "stars.json");
        Assert.Equal((12.5f, 31f, "measured"), (back.Line(1), back.Line(2), back.About));
        Assert.All(Enumerable.Range(1, 100), n => Assert.InRange(StarLines.BuiltIn.Line(n), StarLines.MinLine, StarLines.MaxLine));
    }
}
