using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>Where a value of the level table was written: the file, the line, and what it belongs to.</summary>
public sealed record TableSpot(string Source, int Line, string What)
{
    /// <summary>"levels.json:12: level 3, wave 2, field "box": ..." — the form every table error takes.</summary>
    public string Say(string message, string? field = null) =>
        $"{Source}:{Line}: {What}{(field is null ? "" : $", field \"{field}\"")}: {message}";

    public LevelTableException Fault(string message, string? field = null) => new(Say(message, field));
}

/// <summary>An enemy of a formation box: a template and its place in the box.</summary>
public sealed record BoxEnemy(string Template, float X, float Y);

/// <summary>A formation box: its enemies, its sway and its descent.</summary>
public sealed record BoxDesign(string Name, float PositionX, float Speed, float Speeddown, IReadOnlyList<BoxEnemy> Enemies)
{
    /// <summary>The name of the formation the box fills.</summary>
    public string? Formation { get; init; }

    public TableSpot? Spot { get; init; }
}

/// <summary>One slot of a level: the box and the side streams that start with it (null for none).</summary>
public sealed record Wave(string? Box, string? Left, string? Right, string? Up)
{
    public TableSpot? Spot { get; init; }
}

/// <summary>A pickup a level drops, and its weight: how many chances it has of being drawn.</summary>
public sealed record BonusDrop(string Pickup, int Weight);

/// <summary>
/// A level: its waves in order, its bonus drops, and the slot it starts in. <see cref="Bonus"/> is what
/// the director draws from, each pickup once per chance; <see cref="Drops"/> is how the table wrote it.
/// </summary>
public sealed record LevelDesign(string Id, int Start, int Chance, bool AutoBonus, float AutoBonusTimer, IReadOnlyList<string> Bonus, IReadOnlyList<Wave> Waves)
{
    public TableSpot? Spot { get; init; }

    public IReadOnlyList<BonusDrop> Drops { get; init; } = Bonus.Select(b => new BonusDrop(b, 1)).ToList();
}

/// <summary>Broken level data: says which file, line, level, wave and field are at fault.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>
/// The level table: every numbered level 1 to 100 and the endless mode, the formation boxes they use
/// and the formations (layouts of places) those boxes fill. It is read from a JSON data file, checked,
/// and turned into templates: one box template per box (holding copies of its enemies) and one
/// wave-director template per level.
///
/// The file has three parts, every key in the same camelCase style:
/// "formations" names layouts, each a list of [x, y] places; "boxes" names the boxes used by several
/// waves, each a formation and the enemy template at each of its places (or one template for all),
/// with its sway and descent; "levels" holds each level's bonus drops (each pickup with its weight)
/// and its waves, where a wave's "box" is either the name of a shared box or a one-off box written in
/// place.
/// </summary>
public sealed class LevelTable
{
    public const int LevelCount = 100;
    public const string EndlessId = "endless";

    public required IReadOnlyDictionary<string, IReadOnlyList<Vector2>> Formations { get; init; }
    public required IReadOnlyDictionary<string, BoxDesign> Boxes { get; init; }
    public required IReadOnlyDictionary<string, LevelDesign> Levels { get; init; }
    public required string Source { get; init; }

    public LevelDesign Level(int n) => Levels[n.ToString(CultureInfo.InvariantCulture)];
    public LevelDesign Endless => Levels[EndlessId];

    private static readonly string[] s_rootKeys = ["formations", "boxes", "levels"];
    private static readonly string[] s_boxKeys = ["formation", "enemies", "positionX", "speed", "speedDown"];
    private static readonly string[] s_levelKeys = ["start", "chance", "autoBonus", "autoBonusTimer", "bonus", "waves"];
    private static readonly string[] s_waveKeys = ["box", "left", "right", "up"];

    // ---- reading ------------------------------------------------------------------------------

    public static LevelTable Parse(string json, string source)
    {
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json));
            root = JToken.ReadFrom(reader, new JsonLoadSettings
            {
                CommentHandling = CommentHandling.Ignore,
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
            });
            // Nothing may follow the table.
            if (reader.Read()) throw new JsonReaderException($"more after the end of the table, line {reader.LineNumber}");
        }
        catch (JsonReaderException e)
        {
            throw new LevelTableException($"{source}:{e.LineNumber}: not valid JSON: {e.Message}");
        }
        var reading = new Reading(source);
        var top = reading.Object(root, new TableSpot(source, Line(root), "the table"), s_rootKeys);
        var formations = new Dictionary<string, IReadOnlyList<Vector2>>(StringComparer.Ordinal);
        foreach (var p in reading.Object(reading.Required(top, "formations", reading.Spot(root, "the table")), reading.Spot(top, "field \"formations\"")).Properties())
            formations[p.Name] = reading.Formation(p.Value, reading.Spot(p, $"formation \"{p.Name}\""));
        reading.Formations = formations;

        var boxes = new Dictionary<string, BoxDesign>(StringComparer.Ordinal);
        if (top["boxes"] is { } shared)
            foreach (var p in reading.Object(shared, reading.Spot(shared, "field \"boxes\"")).Properties())
                boxes[p.Name] = reading.Box(p.Name, p.Value, reading.Spot(p, $"box \"{p.Name}\""));
        reading.Boxes = boxes;

        var levels = new Dictionary<string, LevelDesign>(StringComparer.Ordinal);
        foreach (var p in reading.Object(reading.Required(top, "levels", reading.Spot(root, "the table")), reading.Spot(top, "field \"levels\"")).Properties())
            levels[p.Name] = reading.Level(p.Name, p.Value, reading.Spot(p, $"level {p.Name}"));
        return new LevelTable { Formations = formations, Boxes = boxes, Levels = levels, Source = source };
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

    private static int Line(JToken t) => ((IJsonLineInfo)t).HasLineInfo() ? ((IJsonLineInfo)t).LineNumber : 0;

    /// <summary>The reading of one file: its name, and the formations and shared boxes read so far.</summary>
    private sealed class Reading(string source)
    {
        public IReadOnlyDictionary<string, IReadOnlyList<Vector2>> Formations { get; set; } = new Dictionary<string, IReadOnlyList<Vector2>>();
        public Dictionary<string, BoxDesign> Boxes { get; set; } = new();
        private readonly List<BoxDesign> _oneOff = new();

        public TableSpot Spot(JToken t, string what) => new(source, Line(t), what);

        public JObject Object(JToken t, TableSpot at, string[]? keys = null)
        {
            if (t is not JObject o) throw at.Fault("must be an object { ... }");
            if (keys is not null)
                foreach (var p in o.Properties())
                    if (Array.IndexOf(keys, p.Name) < 0)
                        throw (at with { Line = Line(p) }).Fault($"unknown field (the fields are {string.Join(", ", keys.Select(k => $"\"{k}\""))})", p.Name);
            return o;
        }

        public JToken Required(JObject o, string name, TableSpot at) =>
            o[name] ?? throw at.Fault("is missing", name);

        private static TableSpot At(JToken t, TableSpot owner) => owner with { Line = Line(t) };

        public float Number(JObject o, string name, TableSpot at, float? fallback = null)
        {
            var v = o[name];
            if (v is null) return fallback ?? throw at.Fault("is missing", name);
            if (v.Type is not (JTokenType.Float or JTokenType.Integer) || !float.IsFinite(v.Value<float>()))
                throw At(v, at).Fault("must be a number", name);
            return v.Value<float>();
        }

        public int Integer(JObject o, string name, TableSpot at, int fallback)
        {
            var v = o[name];
            if (v is null) return fallback;
            if (v.Type != JTokenType.Integer || v.Value<long>() is < int.MinValue or > int.MaxValue) throw At(v, at).Fault("must be a whole number", name);
            return v.Value<int>();
        }

        public bool Flag(JObject o, string name, TableSpot at)
        {
            var v = o[name];
            if (v is null) return false;
            if (v.Type != JTokenType.Boolean) throw At(v, at).Fault("must be true or false", name);
            return v.Value<bool>();
        }

        public string? Text(JObject o, string name, TableSpot at)
        {
            var v = o[name];
            if (v is null || v.Type == JTokenType.Null) return null;
            if (v.Type != JTokenType.String || v.Value<string>() is not { Length: > 0 } s) throw At(v, at).Fault("must be a template name", name);
            return s;
        }

        public IReadOnlyList<Vector2> Formation(JToken t, TableSpot at)
        {
            if (t is not JArray a || a.Count == 0) throw at.Fault("must be a list of places [x, y]");
            var places = new List<Vector2>();
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i] is not JArray p || p.Count != 2 || p.Any(c => c.Type is not (JTokenType.Float or JTokenType.Integer)))
                    throw At(a[i], at).Fault($"place {i + 1} must be written [x, y]");
                places.Add(new Vector2(p[0].Value<float>(), p[1].Value<float>()));
            }
            return places;
        }

        public BoxDesign Box(string name, JToken t, TableSpot at)
        {
            var o = Object(t, at, s_boxKeys);
            var enemies = new List<BoxEnemy>();
            var formationName = o["formation"];
            if (formationName is null || formationName.Type != JTokenType.String)
                throw At(formationName ?? t, at).Fault("must name one of the formations", "formation");
            string f = formationName.Value<string>()!;
            if (!Formations.TryGetValue(f, out var places)) throw At(formationName, at).Fault($"no formation named '{f}'", "formation");
            var who = Required(o, "enemies", at);
            if (who.Type == JTokenType.String)
            {
                // One template for every place.
                foreach (var p in places) enemies.Add(new BoxEnemy(who.Value<string>()!, p.X, p.Y));
            }
            else
            {
                if (who is not JArray list || list.Any(e => e.Type != JTokenType.String))
                    throw At(who, at).Fault("must be a template name, or a list of one template name per place of the formation", "enemies");
                if (list.Count != places.Count)
                    throw At(who, at).Fault($"names {list.Count} enemies for the {places.Count} places of formation '{f}'", "enemies");
                for (int i = 0; i < places.Count; i++) enemies.Add(new BoxEnemy(list[i].Value<string>()!, places[i].X, places[i].Y));
            }
            return new BoxDesign(name, Number(o, "positionX", at), Number(o, "speed", at), Number(o, "speedDown", at), enemies) { Formation = f, Spot = at };
        }

        public LevelDesign Level(string id, JToken t, TableSpot at)
        {
            var o = Object(t, at, s_levelKeys);
            var drops = new List<BonusDrop>();
            if (o["bonus"] is JObject weighed)
            {
                // { "Pickup-Gun": 3, "Pickup-Life": 7 }: each pickup with its chances of being drawn.
                foreach (var p in weighed.Properties())
                {
                    if (p.Value.Type != JTokenType.Integer || p.Value.Value<long>() is < 1 or > 1000)
                        throw At(p.Value, at).Fault($"'{p.Name}' must have a whole number from 1 to 1000 (its chances of being drawn)", "bonus");
                    drops.Add(new BonusDrop(p.Name, p.Value.Value<int>()));
                }
            }
            else if (o["bonus"] is { } b)
            {
                if (b is not JArray list || list.Any(x => x.Type != JTokenType.String))
                    throw At(b, at).Fault("must be the pickups with their weights { \"Pickup-Gun\": 3, ... }, or a list of template names", "bonus");
                drops.AddRange(list.Select(x => new BonusDrop(x.Value<string>()!, 1)));
            }
            var bonus = drops.SelectMany(d => Enumerable.Repeat(d.Pickup, d.Weight)).ToList();
            var waves = new List<Wave>();
            var ws = Required(o, "waves", at);
            if (ws is not JArray wl) throw At(ws, at).Fault("must be a list of waves", "waves");
            for (int i = 0; i < wl.Count; i++)
            {
                var spot = Spot(wl[i], $"{at.What}, wave {i + 1}");
                var w = Object(wl[i], spot, s_waveKeys);
                string? box = null;
                if (w["box"] is JObject inline)
                {
                    // A one-off box, written where it is used; it is named after its place.
                    box = $"{id}.{i + 1}";
                    Boxes[box] = Box(box, inline, Spot(inline, $"{spot.What}, its box"));
                }
                else if (w["box"] is { } named && named.Type is not (JTokenType.String or JTokenType.Null))
                    throw (spot with { Line = Line(named) }).Fault("must be the name of a box, or a box { \"formation\": ..., \"enemies\": ... }", "box");
                else box = Text(w, "box", spot);
                waves.Add(new Wave(box, Text(w, "left", spot), Text(w, "right", spot), Text(w, "up", spot)) { Spot = spot });
            }
            return new LevelDesign(id, Integer(o, "start", at, 0), Integer(o, "chance", at, -1), Flag(o, "autoBonus", at),
                Number(o, "autoBonusTimer", at, 0), bonus, waves)
            { Spot = at, Drops = drops };
        }
    }

    // ---- checking -----------------------------------------------------------------------------

    /// <summary>Checks the whole table against the templates; the first fault found is thrown with its place.</summary>
    public void Check(TemplateLibrary templates)
    {
        foreach (var box in Boxes.Values)
        {
            var at = box.Spot ?? new TableSpot(Source, 0, $"box \"{box.Name}\"");
            if (box.Speeddown <= 0) throw at.Fault("must be above 0, or the box never comes down", "speedDown");
            if (box.Speed < 0) throw at.Fault("must be 0 or above (how fast the box sways)", "speed");
            int reporting = 0;
            for (int i = 0; i < box.Enemies.Count; i++)
            {
                var t = templates.TryGet(box.Enemies[i].Template)
                    ?? throw at.Fault($"enemy {i + 1}: no template named '{box.Enemies[i].Template}'", "enemies");
                if (NotAnEnemy(t) is { } what) throw at.Fault($"enemy {i + 1}: '{t.Name}' is {what}, not an enemy", "enemies");
                reporting += CountReporting(t);
            }
            if (reporting == 0) throw at.Fault("holds no enemy that reports to its box, so the box would never be cleared", "enemies");
        }
        for (int n = 1; n <= LevelCount; n++)
        {
            if (!Levels.TryGetValue(n.ToString(CultureInfo.InvariantCulture), out var level))
                throw new LevelTableException($"{Source}: level {n} is missing");
            CheckLevel(level, templates, endless: false);
        }
        if (!Levels.TryGetValue(EndlessId, out var endless)) throw new LevelTableException($"{Source}: level \"{EndlessId}\" is missing");
        CheckLevel(endless, templates, endless: true);
        // A level no menu can reach ("101", "007") is a slip of the pen, not a level.
        foreach (var (id, level) in Levels)
        {
            bool numbered = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= LevelCount
                && n.ToString(CultureInfo.InvariantCulture) == id;
            if (!numbered && id != EndlessId)
                throw (level.Spot ?? new TableSpot(Source, 0, $"level {id}")).Fault($"there is no such level: the levels are \"1\" to \"{LevelCount}\" and \"{EndlessId}\"");
        }
    }

    private static readonly string[] s_pickupTags = [Tags.Life, Tags.Gun, Tags.Rocket, Tags.Lazer, Tags.Star];

    private static bool IsPickup(GameObject t) => Array.IndexOf(s_pickupTags, t.Tag) >= 0;

    // "a pickup", "tagged 'Enemybullet1'", or null for an enemy.
    private static string? NotAnEnemy(GameObject t) =>
        t.Tag == Tags.Enemy ? null : IsPickup(t) ? "a pickup" : $"tagged '{t.Tag}'";

    private void CheckLevel(LevelDesign level, TemplateLibrary templates, bool endless)
    {
        var at = level.Spot ?? new TableSpot(Source, 0, $"level {level.Id}");
        var waves = level.Waves;
        TableSpot WaveAt(int i) => waves[i].Spot ?? at with { What = $"{at.What}, wave {i + 1}" };
        if (waves.Count == 0) throw at.Fault("the level has no formation box", "waves");
        if (level.Start < 0 || level.Start >= waves.Count || waves[level.Start].Box is null)
            throw at.Fault($"wave {level.Start + 1} (slot {level.Start}) must hold a formation box to start with", "start");
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            if (w.Box is null && i > level.Start)
                throw WaveAt(i).Fault("a wave without a box would end the level here; the end of the list ends it by itself", "box");
            if (w.Box is not null && !Boxes.ContainsKey(w.Box)) throw WaveAt(i).Fault($"no box named '{w.Box}'", "box");
            CheckEnemy(templates, w.Left, WaveAt(i), "left");
            CheckEnemy(templates, w.Right, WaveAt(i), "right");
            CheckEnemy(templates, w.Up, WaveAt(i), "up");
        }
        if (endless && (waves.Count < 2 || waves[1].Box is null))
            throw (waves.Count > 1 ? WaveAt(1) : at).Fault("the endless mode starts every new cycle with its second wave, so that wave must hold a box", waves.Count > 1 ? "box" : "waves");
        bool drops = level.Chance >= 0 || level.AutoBonus;
        if (drops && level.Bonus.Count == 0)
            throw at.Fault($"bonus drops can happen (chance {level.Chance}{(level.AutoBonus ? ", autoBonus" : "")}) but the list is empty", "bonus");
        if (level.AutoBonus && level.AutoBonusTimer <= 0)
            throw at.Fault("must be above 0 when autoBonus is on", "autoBonusTimer");
        for (int i = 0; i < level.Drops.Count; i++)
        {
            var t = templates.TryGet(level.Drops[i].Pickup) ?? throw at.Fault($"entry {i + 1}: no template named '{level.Drops[i].Pickup}'", "bonus");
            if (!IsPickup(t)) throw at.Fault($"entry {i + 1}: '{t.Name}' is no pickup", "bonus");
        }
    }

    // A side stream sends enemies: a pickup or a shot there would come down as one.
    private static void CheckEnemy(TemplateLibrary templates, string? name, TableSpot at, string field)
    {
        if (name is null) return;
        var t = templates.TryGet(name) ?? throw at.Fault($"no template named '{name}'", field);
        if (NotAnEnemy(t) is { } what) throw at.Fault($"'{name}' is {what}, not an enemy", field);
    }

    // ---- templates ----------------------------------------------------------------------------

    private static int CountReporting(GameObject t)
    {
        int n = 0;
        foreach (var c in t.Components)
            if (c is IReportsToBox) n++;
        foreach (var child in t.Children) n += CountReporting(child);
        return n;
    }

    private static void PointAtBox(GameObject t, GameObject box)
    {
        foreach (var c in t.Components)
            if (c is IReportsToBox r) r.ReportTo(box);
        foreach (var child in t.Children) PointAtBox(child, box);
    }

    /// <summary>Makes the box template: copies of its enemies in place, each reporter pointed at the box.</summary>
    public static GameObject MakeBox(BoxDesign design, TemplateLibrary templates)
    {
        // Its enemies report to it and it goes when they have: nothing keeps it after that.
        var box = new GameObject(LevelTemplates.BoxName(design.Name)) { ReuseClones = true };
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
