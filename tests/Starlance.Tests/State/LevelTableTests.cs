/*
 * Checks how a JSON level table becomes game templates, and how a broken table is refused. The
 * tests build a complete table as text, usually with one part swapped, and pass it to
 * LevelTable.Parse; most then call Check with a small template library, which has to hold the
 * templates the table names. Good tables go on to MakeBox and MakeLevel, or to
 * LevelTemplates.Install, and the made objects are inspected. Bad ones must throw a
 * LevelTableException whose message leads to the faulty place, so the line layout of the generated
 * text is part of what is tested.
 */
using System.Text;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Tests.State;

public class LevelTableTests
{
    /// <summary>
    /// Builds a fresh library on each call, so a test can add templates without changing another
    /// test's. The tags decide what may go where: the two Enemy templates fit boxes and side
    /// streams, the Life one counts as a pickup for bonus drops.
    /// </summary>
    private static TemplateLibrary Library()
    {
        var lib = new TemplateLibrary();
        var gunship = new GameObject("Gunship") { Tag = Tags.Enemy };
        // The probe makes Gunship an enemy that reports to its box. Without it, no template here
        // would count towards a box, and the pair box would be refused as holding no reporting
        // enemy.
        gunship.AddComponent(new ReportingProbe());
        lib.Add(gunship);
        lib.Add(new GameObject("Weaver") { Tag = Tags.Enemy }); // a stream enemy: reports to no box
        lib.Add(new GameObject("Pickup") { Tag = Tags.Life });
        return lib;
    }

    /// <summary>
    /// Three enemies for the three places of "trio". Two are Gunships, which report, and one is a
    /// Weaver, which does not, so a box made from this has three children but counts 2.
    /// </summary>
    private const string Pair = """{ "formation": "trio", "enemies": ["Gunship", "Gunship", "Weaver"], "positionX": 3, "speed": 2, "speedDown": 2 }""";

    /// <summary>
    /// A valid table of 100 one-box levels and an endless mode, with one level replaced; one line per
    /// level, so level 7 is on line 10 (after the formations, the boxes and the "levels" line).
    /// </summary>
    private static string Table(string? level7 = null, string? endless = null, string? boxes = null)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"formations\": { \"trio\": [[-1, 0], [1, 0], [0, 1]], \"one\": [[0, 0]] },\n");
        sb.Append("  \"boxes\": ").Append(boxes ?? $$"""{ "pair": {{Pair}} }""").Append(",\n");
        sb.Append("  \"levels\": {\n");
        for (int n = 1; n <= 100; n++)
        {
            // Only level 7 can be replaced. The default body has two waves and a chance of 30 with
            // one pickup, which a level with drops needs in order to pass the check.
            var body = n == 7 && level7 is not null ? level7 : """{ "chance": 30, "bonus": ["Pickup"], "waves": [{ "box": "pair", "right": "Weaver" }, { "box": "pair" }] }""";
            // The comma after each level, the hundredth too, is valid because "endless" always
            // follows as the last entry of the same object.
            sb.Append($"\"{n}\": {body},\n");
        }
        sb.Append("\"endless\": ").Append(endless ?? """{ "waves": [{ "box": "pair" }, { "box": "pair" }] }""");
        sb.Append("} }");
        return sb.ToString();
    }

    /// <summary>
    /// Follows one box from table to template to clone. The count is taken when the template is
    /// made, while the link from enemy to box has to be right in each clone.
    /// </summary>
    [Fact]
    public void A_valid_table_makes_boxes_that_count_their_reporting_enemies_and_point_them_at_the_clone()
    {
        var lib = Library();
        var table = LevelTable.Parse(Table(), "test.json");
        table.Check(lib);
        var box = LevelTable.MakeBox(table.Boxes["pair"], lib);
        Assert.Equal(2, box.GetComponent<Enemybox>()!.numberofenemies);

        var f = new StateFixture();
        // Instantiating copies the template with its children. The enemies of the copy must report
        // to the copy; if they still pointed at the template, their losses would be counted on the
        // wrong box.
        var clone = f.Engine.Instantiate(box, new System.Numerics.Vector3(0, 11, 0));
        // A child without a probe gives null, which OfType drops. The Weaver falls out that way
        // and leaves the two Gunships.
        var probes = clone.Children.Select(c => c.GetComponent<ReportingProbe>()).OfType<ReportingProbe>().ToList();
        Assert.Equal(2, probes.Count);
        Assert.All(probes, p => Assert.Same(clone, p.Mymanage));
    }

    /// <summary>
    /// Install registers the level names straight away, and the library hands out the same object
    /// on every later request. Levels 7 and 8 both use "pair", so their first slots must hold one
    /// shared box template, which is also the one found under its own box name.
    /// </summary>
    [Fact]
    public void Installed_levels_are_made_when_first_asked_for_sharing_their_boxes_and_a_bad_table_still_fails_at_once()
    {
        // Gives each Install call its own content, since Install adds names to the library and a
        // name can be taken only once.
        static Content Made()
        {
            var c = new Content(new Starlance.Run.GameOptions());
            // The new objects take over just the name and the tag, so the probe has to be put on
            // Gunship again in the next step for its boxes to count anything.
            foreach (var t in Library().Made.ToList()) c.Templates.Add(new GameObject(t.Name) { Tag = t.Tag });
            c.Templates.Get("Gunship").AddComponent(new ReportingProbe());
            return c;
        }
        var content = Made();
        var lib = content.Templates;
        LevelTemplates.Install(content, LevelTable.Parse(Table(), "test.json"));
        Assert.True(lib.Contains(LevelTemplates.NameOf(7)));
        Assert.Contains(LevelTemplates.EndlessName, lib.Names);
        var seven = lib.Get(LevelTemplates.NameOf(7));
        Assert.Same(seven, lib.Get(LevelTemplates.NameOf(7)));
        Assert.Same(seven.GetComponent<Managelevel>()!.Enemybox[0], lib.Get(LevelTemplates.NameOf(8)).GetComponent<Managelevel>()!.Enemybox[0]);
        Assert.Same(lib.Get(LevelTemplates.BoxName("pair")), seven.GetComponent<Managelevel>()!.Enemybox[0]);
        // A name that is already taken is refused for later making too, even though the factory
        // passed here is never needed.
        Assert.Throws<SceneDataException>(() => lib.AddLater(LevelTemplates.NameOf(7), () => new GameObject("x")));

        // Nobody asks for level 7 here, yet the unknown box "nope" must throw during Install.
        // Making levels on demand must not delay the finding of errors until a player reaches the
        // level.
        var e = Assert.Throws<LevelTableException>(() => LevelTemplates.Install(Made(), LevelTable.Parse(Table(level7: """{ "waves": [{ "box": "nope" }] }"""), "test.json")));
        Assert.Contains("level 7", e.Message);
    }

    /// <summary>
    /// Level 1 has two waves, so its arrays have three slots and the last one is null. The side
    /// arrays run in step with the boxes: wave 1 has a Weaver on the right in slot 0, and wave 2
    /// has none, which leaves slot 1 null as well.
    /// </summary>
    [Fact]
    public void A_level_template_ends_its_arrays_with_the_empty_slot()
    {
        var lib = Library();
        var table = LevelTable.Parse(Table(), "test.json");
        // MakeLevel does not build boxes itself. It looks them up by name in this dictionary,
        // which is how several levels can share one box.
        var boxes = new Dictionary<string, GameObject> { ["pair"] = LevelTable.MakeBox(table.Boxes["pair"], lib) };
        var level = LevelTable.MakeLevel(table.Level(1), boxes, lib, "Level-1").GetComponent<Managelevel>()!;
        Assert.Equal(3, level.Enemybox.Length);
        Assert.Null(level.Enemybox[2]);
        Assert.Equal(3, level.Rightenemies.Length);
        Assert.Equal("Weaver", level.Rightenemies[0]!.Name);
        Assert.Null(level.Rightenemies[1]);
        Assert.Equal(30, level.chance);
    }

    /// <summary>
    /// Each row breaks level 7 in one way and gives the start of the message it must cause. Waves
    /// and list entries are counted from 1 in messages, so the empty wave between two good ones is
    /// wave 2. Field names are case-sensitive: "Left" and "AutoBonus" are unknown fields, not other
    /// spellings of known ones. Bonus lists may be plain names or names with weights, and both
    /// forms must reject a template that is no pickup.
    /// </summary>
    [Theory]
    [InlineData("""{ "waves": [] }""", "level 7, field \"waves\": the level has no formation box")]
    [InlineData("""{ "start": 1, "waves": [{ "box": "pair" }] }""", "level 7, field \"start\"")]
    [InlineData("""{ "waves": [{ "box": "pair" }, {}, { "box": "pair" }] }""", "level 7, wave 2, field \"box\": a wave without a box")]
    [InlineData("""{ "waves": [{ "box": "nothing" }] }""", "level 7, wave 1, field \"box\": no box named 'nothing'")]
    [InlineData("""{ "waves": [{ "box": 3 }] }""", "level 7, wave 1, field \"box\": must be the name of a box")]
    [InlineData("""{ "waves": [{ "box": "pair", "left": "Ghost" }] }""", "level 7, wave 1, field \"left\": no template named 'Ghost'")]
    [InlineData("""{ "waves": [{ "box": "pair", "Left": "Weaver" }] }""", "level 7, wave 1, field \"Left\": unknown field")]
    [InlineData("""{ "chance": 10, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\"")]
    [InlineData("""{ "autoBonus": true, "autoBonusTimer": 0, "bonus": ["Pickup"], "waves": [{ "box": "pair" }] }""", "level 7, field \"autoBonusTimer\"")]
    [InlineData("""{ "AutoBonus": true, "waves": [{ "box": "pair" }] }""", "level 7, field \"AutoBonus\": unknown field")]
    [InlineData("""{ "chance": 10, "bonus": ["Nope"], "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": entry 1: no template named 'Nope'")]
    [InlineData("""{ "chance": "often", "waves": [{ "box": "pair" }] }""", "level 7, field \"chance\": must be a whole number")]
    [InlineData("""{ "waves": [{ "box": { "formation": "trio", "enemies": ["Gunship"], "positionX": 1, "speed": 1, "speedDown": 1 } }] }""",
        "level 7, wave 1, its box, field \"enemies\": names 1 enemies for the 3 places of formation 'trio'")]
    [InlineData("""{ "waves": [{ "box": { "formation": "square", "enemies": "Gunship", "positionX": 1, "speed": 1, "speedDown": 1 } }] }""",
        "level 7, wave 1, its box, field \"formation\": no formation named 'square'")]
    [InlineData("""{ "waves": [{ "box": { "formation": "one", "enemies": "Weaver", "positionX": 1, "speed": 1, "speedDown": 1 } }] }""",
        "level 7, wave 1, its box, field \"enemies\": holds no enemy that reports to its box")]
    // what goes where: enemies in the boxes and the side streams, pickups in the drops
    [InlineData("""{ "waves": [{ "box": "pair", "up": "Pickup" }] }""", "level 7, wave 1, field \"up\": 'Pickup' is a pickup, not an enemy")]
    [InlineData("""{ "waves": [{ "box": { "formation": "trio", "enemies": ["Gunship", "Pickup", "Gunship"], "positionX": 1, "speed": 1, "speedDown": 1 } }] }""",
        "level 7, wave 1, its box, field \"enemies\": enemy 2: 'Pickup' is a pickup, not an enemy")]
    [InlineData("""{ "chance": 10, "bonus": ["Pickup", "Weaver"], "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": entry 2: 'Weaver' is no pickup")]
    [InlineData("""{ "chance": 10, "bonus": { "Pickup": 2, "Weaver": 1 }, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": entry 2: 'Weaver' is no pickup")]
    [InlineData("""{ "chance": 10, "bonus": { "Pickup": 0 }, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": 'Pickup' must have a whole number from 1 to 1000")]
    [InlineData("""{ "chance": 10, "bonus": { "Pickup": 1.5 }, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": 'Pickup' must have a whole number")]
    [InlineData("""{ "chance": 10, "bonus": { "Pickup": "two" }, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": 'Pickup' must have a whole number")]
    [InlineData("""{ "chance": 10, "bonus": {}, "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": bonus drops can happen (chance 10) but the list is empty")]
    [InlineData("""{ "chance": 10, "bonus": "Pickup", "waves": [{ "box": "pair" }] }""", "level 7, field \"bonus\": must be the pickups with their weights")]
    [InlineData("""{ "waves": [{ "box": { "formation": "one", "enemies": "Gunship", "positionX": 1, "speed": -1, "speedDown": 1 } }] }""",
        "level 7, wave 1, its box, field \"speed\": must be 0 or above")]
    public void A_broken_level_names_the_file_line_level_wave_and_field(string level7, string expected)
    {
        // Parse and Check sit in one lambda because some faults show in the text alone and others
        // need the library, such as a template name that does not exist. The test accepts the
        // exception from either step.
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(level7), "test.json").Check(Library()));
        Assert.Contains("test.json:10: " + expected, e.Message);
    }

    /// <summary>
    /// Weights are spread out into repeated entries: "Gun" 2 and "Pickup" 3 give five entries, so
    /// an even pick among them would give Gun 2 chances in 5. The order written in the table is
    /// kept, and Drops keeps the compact form with the weights beside it.
    /// </summary>
    [Fact]
    public void Pickup_weights_give_each_pickup_that_many_chances_in_the_order_written()
    {
        var lib = Library();
        // The basic library has a single pickup, and a second one is needed to see both the order
        // and the weights.
        lib.Add(new GameObject("Gun") { Tag = Tags.Gun });
        var table = LevelTable.Parse(Table("""{ "chance": 10, "bonus": { "Gun": 2, "Pickup": 3 }, "waves": [{ "box": "pair" }] }"""), "test.json");
        table.Check(lib);
        Assert.Equal(["Gun", "Gun", "Pickup", "Pickup", "Pickup"], table.Level(7).Bonus);
        Assert.Equal([new BonusDrop("Gun", 2), new BonusDrop("Pickup", 3)], table.Level(7).Drops);
        var boxes = new Dictionary<string, GameObject> { ["pair"] = LevelTable.MakeBox(table.Boxes["pair"], lib) };
        var director = LevelTable.MakeLevel(table.Level(7), boxes, lib, "Level-7").GetComponent<Managelevel>()!;
        // The made level must carry the repeats too, not just the parsed data, as the director's
        // Bonus array holds template objects rather than names.
        Assert.Equal(["Gun", "Gun", "Pickup", "Pickup", "Pickup"], director.Bonus.Select(b => b!.Name));
    }

    /// <summary>
    /// A box may be written inside its wave instead of being named. It then gets an entry in the
    /// table's Boxes like a shared one, and the wave refers to it by that key, so later steps need
    /// no second path.
    /// </summary>
    [Fact]
    public void A_one_off_box_written_in_its_wave_is_made_like_a_shared_one()
    {
        var lib = Library();
        var table = LevelTable.Parse(Table("""{ "waves": [{ "box": "pair" }, { "box": { "formation": "trio", "enemies": "Gunship", "positionX": 1, "speed": 1.5, "speedDown": 2.5 }, "up": "Weaver" }] }"""), "test.json");
        table.Check(lib);
        // Waves is counted from 0 here, so this is the second wave, the one with the inline box.
        var wave = table.Level(7).Waves[1];
        Assert.Equal("Weaver", wave.Up);
        var design = table.Boxes[wave.Box!];
        // A single enemy name fills every place of the formation, so the three places of "trio"
        // each get a Gunship, at the offsets and in the order the formation lists them.
        Assert.Equal([("Gunship", -1f, 0f), ("Gunship", 1f, 0f), ("Gunship", 0f, 1f)], design.Enemies.Select(e => (e.Template, e.X, e.Y)));
        Assert.Equal((1f, 1.5f, 2.5f), (design.PositionX, design.Speed, design.Speeddown));
        Assert.Equal(3, LevelTable.MakeBox(design, lib).GetComponent<Enemybox>()!.numberofenemies);
    }

    /// <summary>
    /// The endless mode returns to its second wave on each new cycle, so one wave is too few. The
    /// null row keeps the default of two waves and must pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "waves": [{ "box": "pair" }] }""", "level endless, field \"waves\": the endless mode starts every new cycle with its second wave")]
    [InlineData(null, null)]
    public void The_endless_mode_needs_a_box_in_slot_one(string? endless, string? expected)
    {
        // Parse stays outside the throw assertion: a table with a one-wave endless mode still
        // parses, and it is Check that refuses it.
        var table = LevelTable.Parse(Table(endless: endless), "test.json");
        // Without an expected message the test passes if Check returns without throwing.
        if (expected is null) { table.Check(Library()); return; }
        var e = Assert.Throws<LevelTableException>(() => table.Check(Library()));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "pair": { "formation": "trio", "enemies": "Gunship", "positionX": 3, "speed": 2 } }""", "test.json:2: box \"pair\", field \"speedDown\": is missing")]
    [InlineData("""{ "pair": { "formation": "trio", "enemies": "Gunship", "positionX": 3, "speed": 2, "speedDown": 0 } }""", "test.json:2: box \"pair\", field \"speedDown\": must be above 0")]
    [InlineData("""{ "pair": { "formation": "trio", "enemies": ["Gunship", "Gunsip", "Weaver"], "positionX": 3, "speed": 2, "speedDown": 2 } }""", "test.json:2: box \"pair\", field \"enemies\": enemy 2: no template named 'Gunsip'")]
    [InlineData("""{ "pair": { "formation": "trio", "enemies": [1, 2, 3], "positionX": 3, "speed": 2, "speedDown": 2 } }""", "test.json:2: box \"pair\", field \"enemies\": must be a template name, or a list")]
    [InlineData("""{ "pair": { "enemies": "Gunship", "positionX": 3, "speed": 2, "speedDown": 2 } }""", "test.json:2: box \"pair\", field \"formation\": must name one of the formations")]
    [InlineData("{ \"pair\": {\n \"formation\": \"trio\", \"enemies\": \"Gunship\", \"PositionX\": 3, \"speed\": 2, \"speedDown\": 2 } }", "test.json:3: box \"pair\", field \"PositionX\": unknown field")]
    public void A_broken_box_names_the_line_the_box_and_what_is_wrong(string boxes, string expected)
    {
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Table(boxes: boxes), "test.json").Check(Library()));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These tables fail in Parse alone, before any library is involved. A field given twice counts
    /// as invalid JSON, reported at the second one, instead of the later value quietly winning.
    /// </summary>
    [Theory]
    [InlineData("""{ "formations": { "trio": [[0, 0], [1]] }, "boxes": {}, "levels": {} }""", "t.json:1: formation \"trio\": place 2 must be written [x, y]")]
    [InlineData("""{ "formations": {}, "boxes": {}, "levels": {}, "level": {} }""", "t.json:1: the table, field \"level\": unknown field")]
    [InlineData("""{ "boxes": {}, "levels": {} }""", "t.json:1: the table, field \"formations\": is missing")]
    [InlineData("{ \"formations\": {},\n \"formations\": {} }", "t.json:2: not valid JSON")]
    public void A_broken_table_names_its_line(string json, string expected) =>
        Assert.Contains(expected, Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "t.json")).Message);

    [Fact]
    public void A_missing_level_and_broken_json_are_named()
    {
        // Renaming 42 to 421 takes a level out without upsetting the JSON or the line count. The
        // message must name the gap even though 421 is no valid level either.
        var noLevel = Table().Replace("\"42\":", "\"421\":");
        Assert.Contains("level 42 is missing", Assert.Throws<LevelTableException>(() => LevelTable.Parse(noLevel, "t.json").Check(Library())).Message);
        // A level past the last is no level a player could reach: refused, not left unplayed.
        foreach (var extra in new[] { "101", "007", "0" })
        {
            // The extra level goes in just before "endless" and takes over its line, 104.
            var more = Table().Replace("\"endless\":", $"\"{extra}\": {{ \"waves\": [{{ \"box\": \"pair\" }}] }},\n\"endless\":");
            Assert.Contains($"t.json:104: level {extra}: there is no such level", Assert.Throws<LevelTableException>(() => LevelTable.Parse(more, "t.json").Check(Library())).Message);
        }
        Assert.Contains("t.json:1: not valid JSON", Assert.Throws<LevelTableException>(() => LevelTable.Parse("{ \"boxes\": ", "t.json")).Message);
        // A table left out of the build stops the game with its name instead of leaving it without levels.
        Assert.Contains("Starlance.data.nolevels.json is missing", Assert.Throws<LevelTableException>(() => LevelTable.LoadResource("Starlance.data.nolevels.json")).Message);
    }
}
