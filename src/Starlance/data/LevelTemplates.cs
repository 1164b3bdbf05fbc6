using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The wave-director templates of the levels, made from the level table.</summary>
public static class LevelTemplates
{
    public static string NameOf(int level) => $"Level-{level}";
    public const string EndlessName = "Level-Endless";

    /// <summary>Registers a box template per box design and a director template per level; a missing table is an error.</summary>
    public static void Build(Content content) => Install(content, LevelTable.LoadBuiltIn());

    public static void Install(Content content, LevelTable table)
    {
        var templates = content.Templates;
        table.Check(templates);
        var boxes = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var design in table.Boxes.Values)
            boxes[design.Name] = templates.Add(LevelTable.MakeBox(design, templates));
        for (int n = 1; n <= LevelTable.LevelCount; n++)
            templates.Add(LevelTable.MakeLevel(table.Level(n), boxes, templates, NameOf(n)));
        templates.Add(LevelTable.MakeLevel(table.Endless, boxes, templates, EndlessName));
    }

    /// <summary>The level templates indexed by level number (slot 0 is never used).</summary>
    public static GameObject?[] Numbered(Content content)
    {
        var slots = new GameObject?[LevelTable.LevelCount + 1];
        for (int n = 1; n <= LevelTable.LevelCount; n++) slots[n] = content.TryTemplate(NameOf(n));
        return slots;
    }

    public static GameObject? Endless(Content content) => content.TryTemplate(EndlessName);
}
