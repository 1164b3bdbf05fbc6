using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Data;

/// <summary>An enemy of a formation box: a template and its place in the box.</summary>
public sealed record BoxEnemy(string Template, float X, float Y);

/// <summary>A formation box: its enemies, its sway and its descent.</summary>
public sealed record BoxDesign(string Name, float PositionX, float Speed, float Speeddown, IReadOnlyList<BoxEnemy> Enemies);

/// <summary>One slot of a level: the box and the side streams that start with it (null for none).</summary>
public sealed record Wave(string? Box, string? Left, string? Right, string? Up);

/// <summary>A level: its waves in order, its bonus drops, and the slot it starts in.</summary>
public sealed record LevelDesign(string Id, int Start, int Chance, bool AutoBonus, float AutoBonusTimer, IReadOnlyList<string> Bonus, IReadOnlyList<Wave> Waves);

/// <summary>Broken level data: says which level, slot and field are at fault.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>
/// The level table: every numbered level 1 to 100 and the endless mode, and the formation boxes they use.
/// It is read from a JSON data file, checked, and turned into templates: one box template per box design
/// (holding copies of its enemies) and one wave-director template per level.
/// </summary>
public sealed class LevelTable
{
    public const int LevelCount = 100;
    public const string EndlessId = "endless";

    public required IReadOnlyDictionary<string, BoxDesign> Boxes { get; init; }
    public required IReadOnlyDictionary<string, LevelDesign> Levels { get; init; }
    public required string Source { get; init; }

    public LevelDesign Level(int n) => Levels[n.ToString(System.Globalization.CultureInfo.InvariantCulture)];
    public LevelDesign Endless => Levels[EndlessId];

    // ---- reading ------------------------------------------------------------------------------

    public static LevelTable Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelTableException($"{source}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelTableException($"{source}: the table must be a JSON object with \"boxes\" and \"levels\"");
            var boxes = new Dictionary<string, BoxDesign>(StringComparer.Ordinal);
            foreach (var p in Member(root, "boxes", source, JsonValueKind.Object).EnumerateObject())
                boxes[p.Name] = ReadBox(p.Name, p.Value, $"{source}: box \"{p.Name}\"");
            var levels = new Dictionary<string, LevelDesign>(StringComparer.Ordinal);
            foreach (var p in Member(root, "levels", source, JsonValueKind.Object).EnumerateObject())
                levels[p.Name] = ReadLevel(p.Name, p.Value, $"{source}: level {p.Name}");
            return new LevelTable { Boxes = boxes, Levels = levels, Source = source };
        }
    }

    /// <summary>The table that ships with the game.</summary>
    public static LevelTable LoadBuiltIn() => LoadResource("Starlance.data.levels.json");

    internal static LevelTable LoadResource(string name)
    {
        using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream(name)
            ?? throw new LevelTableException($"the level table {name} is missing from the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), name.Replace("Starlance.data.", "", StringComparison.Ordinal));
    }

    private static JsonElement Member(JsonElement obj, string name, string where, JsonValueKind kind)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new LevelTableException($"{where}: field \"{name}\" is missing");
        if (v.ValueKind != kind) throw new LevelTableException($"{where}: field \"{name}\" must be {Describe(kind)}");
        return v;
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => k.ToString().ToLowerInvariant(),
    };

    private static float Number(JsonElement obj, string name, string where, float? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var v))
            return fallback ?? throw new LevelTableException($"{where}: field \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new LevelTableException($"{where}: field \"{name}\" must be a number");
        return f;
    }

    private static int Integer(JsonElement obj, string name, string where, int fallback)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new LevelTableException($"{where}: field \"{name}\" must be a whole number");
        return i;
    }

    private static string? Text(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) throw new LevelTableException($"{where}: field \"{name}\" must be a template name");
        return s;
    }

    private static BoxDesign ReadBox(string name, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelTableException($"{where}: must be an object");
        var enemies = new List<BoxEnemy>();
        int i = 0;
        foreach (var item in Member(e, "enemies", where, JsonValueKind.Array).EnumerateArray())
        {
            var at = $"{where}, enemy {i}";
            // Each enemy is written ["Template", x, y].
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3
                || item[0].ValueKind != JsonValueKind.String || item[1].ValueKind != JsonValueKind.Number || item[2].ValueKind != JsonValueKind.Number)
                throw new LevelTableException($"{at}: must be written [\"Template\", x, y]");
            enemies.Add(new BoxEnemy(item[0].GetString()!, item[1].GetSingle(), item[2].GetSingle()));
            i++;
        }
        return new BoxDesign(name, Number(e, "PositionX", where), Number(e, "Speed", where), Number(e, "Speeddown", where), enemies);
    }

    private static LevelDesign ReadLevel(string id, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelTableException($"{where}: must be an object");
        var bonus = new List<string>();
        if (e.TryGetProperty("bonus", out var b))
        {
            if (b.ValueKind != JsonValueKind.Array) throw new LevelTableException($"{where}: field \"bonus\" must be a list of template names");
            foreach (var x in b.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) throw new LevelTableException($"{where}: field \"bonus\" must be a list of template names");
                bonus.Add(x.GetString()!);
            }
        }
        var waves = new List<Wave>();
        int slot = 0;
        foreach (var w in Member(e, "waves", where, JsonValueKind.Array).EnumerateArray())
        {
            var at = $"{where}, slot {slot}";
            if (w.ValueKind != JsonValueKind.Object) throw new LevelTableException($"{at}: must be an object");
            waves.Add(new Wave(Text(w, "box", at), Text(w, "left", at), Text(w, "right", at), Text(w, "up", at)));
            slot++;
        }
        bool auto = e.TryGetProperty("AutoBonus", out var ab) && ab.ValueKind == JsonValueKind.True;
        if (e.TryGetProperty("AutoBonus", out ab) && ab.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new LevelTableException($"{where}: field \"AutoBonus\" must be true or false");
        return new LevelDesign(id, Integer(e, "start", where, 0), Integer(e, "chance", where, -1), auto,
            Number(e, "AutoBonusTimer", where, 0), bonus, waves);
    }

    // ---- checking -----------------------------------------------------------------------------

    /// <summary>Checks the whole table against the templates; the first fault found is thrown with its place.</summary>
    public void Check(TemplateLibrary templates)
    {
        foreach (var box in Boxes.Values)
        {
            var where = $"{Source}: box \"{box.Name}\"";
            if (box.Speeddown <= 0) throw new LevelTableException($"{where}, field \"Speeddown\": must be above 0, or the box never comes down");
            int reporting = 0;
            for (int i = 0; i < box.Enemies.Count; i++)
            {
                var t = templates.TryGet(box.Enemies[i].Template)
                    ?? throw new LevelTableException($"{where}, enemy {i}: no template named '{box.Enemies[i].Template}'");
                reporting += CountReporting(t);
            }
            if (reporting == 0) throw new LevelTableException($"{where}, field \"enemies\": holds no enemy that reports to its box, so the box would never be cleared");
        }
        for (int n = 1; n <= LevelCount; n++)
        {
            if (!Levels.TryGetValue(n.ToString(System.Globalization.CultureInfo.InvariantCulture), out var level))
                throw new LevelTableException($"{Source}: level {n} is missing");
            CheckLevel(level, templates, endless: false);
        }
        if (!Levels.TryGetValue(EndlessId, out var endless)) throw new LevelTableException($"{Source}: level \"{EndlessId}\" is missing");
        CheckLevel(endless, templates, endless: true);
    }

    private void CheckLevel(LevelDesign level, TemplateLibrary templates, bool endless)
    {
        var where = $"{Source}: level {level.Id}";
        var waves = level.Waves;
        if (waves.Count == 0) throw new LevelTableException($"{where}, field \"waves\": the level has no formation box");
        if (level.Start < 0 || level.Start >= waves.Count || waves[level.Start].Box is null)
            throw new LevelTableException($"{where}, slot {level.Start}, field \"box\": the start slot must hold a formation box");
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            if (w.Box is null && i > level.Start)
                throw new LevelTableException($"{where}, slot {i}, field \"box\": an empty box slot would end the level here; the slot after the last box is added by itself");
            if (w.Box is not null && !Boxes.ContainsKey(w.Box)) throw new LevelTableException($"{where}, slot {i}, field \"box\": no box named '{w.Box}'");
            CheckTemplate(templates, w.Left, $"{where}, slot {i}, field \"left\"");
            CheckTemplate(templates, w.Right, $"{where}, slot {i}, field \"right\"");
            CheckTemplate(templates, w.Up, $"{where}, slot {i}, field \"up\"");
        }
        if (endless && (waves.Count < 2 || waves[1].Box is null))
            throw new LevelTableException($"{where}, slot 1, field \"box\": the endless mode starts every new cycle with slot 1, so it must hold a box");
        bool drops = level.Chance >= 0 || level.AutoBonus;
        if (drops && level.Bonus.Count == 0)
            throw new LevelTableException($"{where}, field \"bonus\": bonus drops can happen (chance {level.Chance}{(level.AutoBonus ? ", AutoBonus" : "")}) but the list is empty");
        if (level.AutoBonus && level.AutoBonusTimer <= 0)
            throw new LevelTableException($"{where}, field \"AutoBonusTimer\": must be above 0 when AutoBonus is on");
        for (int i = 0; i < level.Bonus.Count; i++)
            CheckTemplate(templates, level.Bonus[i], $"{where}, field \"bonus\", entry {i}");
    }

    private static void CheckTemplate(TemplateLibrary templates, string? name, string where)
    {
        if (name is not null && !templates.Contains(name)) throw new LevelTableException($"{where}: no template named '{name}'");
    }

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>Enemies that report to their box carry a public field "Mymanage" naming it.</summary>
    private static FieldInfo? BoxField(Component c) =>
        c.GetType().GetField("Mymanage", BindingFlags.Instance | BindingFlags.Public) is { } f && f.FieldType == typeof(GameObject) ? f : null;

    private static int CountReporting(GameObject t)
    {
        int n = 0;
        foreach (var c in t.Components)
            if (BoxField(c) is not null) n++;
        foreach (var child in t.Children) n += CountReporting(child);
        return n;
    }

    private static void PointAtBox(GameObject t, GameObject box)
    {
        foreach (var c in t.Components) BoxField(c)?.SetValue(c, box);
        foreach (var child in t.Children) PointAtBox(child, box);
    }

    /// <summary>Makes the box template: copies of its enemies in place, each reporter pointed at the box.</summary>
    public static GameObject MakeBox(BoxDesign design, TemplateLibrary templates)
    {
        var box = new GameObject("Box-" + design.Name);
        int reporting = 0;
        foreach (var e in design.Enemies)
        {
            var enemy = Templates.Copy(templates.Get(e.Template));
            enemy.SetParent(box, keepWorld: false);
            enemy.LocalPosition = new Vector3(e.X, e.Y, enemy.LocalPosition.Z);
            PointAtBox(enemy, box);
            reporting += CountReporting(enemy);
        }
        box.AddComponent(new Enemybox
        {
            PositionX = design.PositionX,
            Speed = design.Speed,
            Speeddown = design.Speeddown,
            numberofenemies = reporting,
        });
        return box;
    }

    /// <summary>Makes a level's wave-director template; the arrays end with their empty slot.</summary>
    public static GameObject MakeLevel(LevelDesign design, IReadOnlyDictionary<string, GameObject> boxes, TemplateLibrary templates, string name)
    {
        int n = design.Waves.Count + 1;
        var director = new Managelevel
        {
            Level = design.Start,
            chance = design.Chance,
            AutoBonus = design.AutoBonus,
            AutoBonusTimer = design.AutoBonusTimer,
            Enemybox = new GameObject?[n],
            Leftenemies = new GameObject?[n],
            Rightenemies = new GameObject?[n],
            Upenemies = new GameObject?[n],
            Bonus = design.Bonus.Select(b => (GameObject?)templates.Get(b)).ToArray(),
        };
        for (int i = 0; i < design.Waves.Count; i++)
        {
            var w = design.Waves[i];
            director.Enemybox[i] = w.Box is null ? null : boxes[w.Box];
            director.Leftenemies[i] = w.Left is null ? null : templates.Get(w.Left);
            director.Rightenemies[i] = w.Right is null ? null : templates.Get(w.Right);
            director.Upenemies[i] = w.Up is null ? null : templates.Get(w.Up);
        }
        var o = new GameObject(name);
        o.AddComponent(director);
        return o;
    }
}
