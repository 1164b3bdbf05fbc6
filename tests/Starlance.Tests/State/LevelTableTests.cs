using System.Text;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Tests.State;

public class LevelTableTests
{
    private static TemplateLibrary Library()
    {
        var lib = new TemplateLibrary();
        var gunship = new GameObject("Gunship");
        gunship.AddComponent(new ReportingProbe());
        lib.Add(gunship);
        lib.Add(new GameObject("Weaver")); // a stream enemy: reports to no box
        lib.Add(new GameObject("Pickup"));
        return lib;
    }

    /// <summary>A valid table of 100 one-box levels and an endless mode, with one level replaced.</summary>
    private static string Table(string? level7 = null, string? endless = null, string? boxes = null)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"boxes\": ").Append(boxes ?? """{ "pair": { "PositionX": 3, "Speed": 2, "Speeddown": 2, "enemies": [["Gunship", -1, 0], ["Gunship", 1, 0], ["Weaver", 0, 1]] } }""");
        sb.Append(", \"levels\": {");
        for (int n = 1; n <= 100; n++)
        {
            var body = n == 7 && level7 is not null ? level7 : """{ "chance": 30, "bonus": ["Pickup"], "waves": [{ "box": "pair", "right": "Weaver" }, { "box": "pair" }] }""";
            sb.Append($"\"{n}\": {body},");
        }
        sb.Append("\"endless\": ").Append(endless ?? """{ "waves": [{ "box": "pair" }, { "box": "pair" }] }""");
        sb.Append("} }");
        return sb.ToString();
    }

    [Fact]
    public void A_valid_table_makes_boxes_that_count_their_reporting_enemies_and_point_them_at_the_clone()
    {
        var lib = Library();
        var table = LevelTable.Parse(Table(), "test.json");
        table.Check(lib);
        var box = LevelTable.MakeBox(table.Boxes["pair"], lib);
        Assert.Equal(2, box.GetComponent<Enemybox>()!.numberofenemies);

        var f = new StateFixture();
        var clone = f.Engine.Instantiate(box, new System.Numerics.Vector3(0, 11, 0));
        var probes = clone.Children.Select(c => c.GetComponent<ReportingProbe>()).OfType<ReportingProbe>().ToList();
        Assert.Equal(2, probes.Count);
        Assert.All(probes, p => Assert.Same(clone, p.Mymanage));
    }

    [Fact]
    public void A_level_template_ends_its_arrays_with_the_empty_slot()
    {
        var lib = Library();
        var table = LevelTable.Parse(Table(), "test.json");
        var boxes = new Dictionary<string, GameObject> { ["pair"] = LevelTable.MakeBox(table.Boxes["pair"], lib) };
        var level = LevelTable.MakeLevel(table.Level(1), boxes, lib, "Level-1").GetComponent<Managelevel>()!;
        Assert.Equal(3, level.Enemybox.Length);
        Assert.Null(level.Enemybox[2]);
        Assert.Equal(3, level.Rightenemies.Length);
        Assert.Equal("Weaver", level.Rightenemies[0]!.Name);
        Assert.Null(level.Rightenemies[1]);
        Assert.Equal(30, level.chance);
    }

    [Theory]
    [InlineData("""{ "waves": [] }""", "level 7, field \"waves\"")]
    [InlineData("""{ "start": 1, "waves": [{ "box": "pair" }] }""", "level 7, slot 1, field \"box\"")]
    [InlineData("""{ "waves": [{ "box": "pair" }, {}, { "box": "pair" }] }""", "level 7, slot 1, field \"box\": an empty box slot")]
    [InlineData("""{ "waves": [{ "box": "nothing" }] }""", "level 7, slot 0, field \"box\": no box named 'nothing'")]
    [InlineData("""{ "waves": [{ "box": "pair", "left": "Ghost" }] }""", "level 7, slot 0, field \"left\": no template named 'Ghost'")]
    [InlineData("""{ "chance": 10, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\"")]
    [InlineData("""{ "AutoBonus": true, "AutoBonusTimer": 0, "bonus": ["Pickup"], "waves": [{ "box": "pair" }] }""", "level 7, field \"AutoBonusTimer\"")]
    [InlineData("""{ "chance": 10, "bonus": ["Nope"], "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\", entry 0: no template named 'Nope'")]
    [InlineData("""{ "chance": "often", "waves": [{ "box": "pair" }] }""", "level 7: field \"chance\" must be a whole number")]
    public void A_broken_level_names_its_level_slot_and_field(string level7, string expected)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(level7), "test.json").Check(Library()));
        Assert.Contains("test.json: " + expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "waves": [{ "box": "pair" }] }""", "level endless, slot 1, field \"box\"")]
    [InlineData(null, null)]
    public void The_endless_mode_needs_a_box_in_slot_one(string? endless, string? expected)
    {
        var table = LevelTable.Parse(Table(endless: endless), "test.json");
        if (expected is null) { table.Check(Library()); return; }
        var e = Assert.Throws<LevelTableException>(() => table.Check(Library()));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "lonely": { "PositionX": 3, "Speed": 2, "Speeddown": 2, "enemies": [["Weaver", 0, 0]] }, "pair": { "PositionX": 3, "Speed": 2, "Speeddown": 2, "enemies": [["Gunship", 0, 0]] } }""", "box \"lonely\", field \"enemies\"")]
    [InlineData("""{ "pair": { "PositionX": 3, "Speed": 2, "Speeddown": 2, "enemies": [["Gunship", 0]] } }""", "box \"pair\", enemy 0: must be written")]
    [InlineData("""{ "pair": { "PositionX": 3, "Speed": 2, "enemies": [] } }""", "box \"pair\": field \"Speeddown\" is missing")]
    [InlineData("""{ "pair": { "PositionX": 3, "Speed": 2, "Speeddown": 2, "enemies": [["Gunsip", 0, 0]] } }""", "box \"pair\", enemy 0: no template named 'Gunsip'")]
    public void A_broken_box_names_the_box_and_what_is_wrong(string boxes, string expected)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(boxes: boxes), "test.json").Check(Library()));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_level_and_broken_json_are_named()
    {
        var noLevel = Table().Replace("\"42\":", "\"421\":");
        Assert.Contains("level 42 is missing", Assert.Throws<LevelTableException>(() => LevelTable.Parse(noLevel, "t.json").Check(Library())).Message);
        Assert.Contains("t.json: not valid JSON", Assert.Throws<LevelTableException>(() => LevelTable.Parse("{ \"boxes\": ", "t.json")).Message);
        // A table left out of the build stops the game with its name instead of leaving it without levels.
        Assert.Contains("Starlance.data.nolevels.json is missing", Assert.Throws<LevelTableException>(() => LevelTable.LoadResource("Starlance.data.nolevels.json")).Message);
    }
}
