using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The wave-director templates of the levels, made from the level table.</summary>
public static class LevelTemplates
{
    public static string NameOf(int level) => $"Level-{level}";
    public const string EndlessName = "Level-Endless";

    /// <summary>
    /// Registers a box template per box design and a director template per level; a missing table is an
    /// error. The table is checked whole at once, so bad data is reported at start-up; each template is
    /// made when first asked for, so a run makes those of the levels it plays.
    /// </summary>
    public static void Build(Content content) => Install(content, LevelTable.LoadBuiltIn());

    public static void Install(Content content, LevelTable table)
    {
        var templates = content.Templates;
        table.Check(templates);
        foreach (var design in table.Boxes.Values)
            templates.AddLater(BoxName(design.Name), () => LevelTable.MakeBox(design, templates));
        for (int n = 1; n <= LevelTable.LevelCount; n++)
        {
            var (design, name) = (table.Level(n), NameOf(n));
            templates.AddLater(name, () => MakeLevel(design, templates, name));
        }
        templates.AddLater(EndlessName, () =>
        {
            var endless = MakeLevel(table.Endless, templates, EndlessName);
            // Every cycle deals its boxes in a new order.
            endless.AddComponent(new State.EndlessMix());
            return endless;
        });
    }

    /// <summary>The name of a box design's template, and of the box itself.</summary>
    public static string BoxName(string design) => "Box-" + design;

    // A level's director with the box templates its waves name, each made once for all the levels.
    private static GameObject MakeLevel(LevelDesign design, TemplateLibrary templates, string name)
    {
        var boxes = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var w in design.Waves)
            if (w.Box is { } box && !boxes.ContainsKey(box)) boxes[box] = templates.Get(BoxName(box));
        return LevelTable.MakeLevel(design, boxes, templates, name);
    }

    /// <summary>
    /// The level templates indexed by level number (slot 0 is never used); with <paramref name="only"/>,
    /// only that level's slot is filled, so only its template is made.
    /// </summary>
    public static GameObject?[] Numbered(Content content, int? only = null)
    {
        var slots = new GameObject?[LevelTable.LevelCount + 1];
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            if (only is null || only == n) slots[n] = content.TryTemplate(NameOf(n));
        return slots;
    }

    public static GameObject? Endless(Content content) => content.TryTemplate(EndlessName);
}
