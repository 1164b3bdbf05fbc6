namespace Starlance.Platform;

/// <summary>
/// The templates of the game by name: scene-object hierarchies kept outside the scene, cloned into it.
/// Scene data registers them at start-up; a missing name is a clear error naming what was asked for.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _templates.Keys;

    public int Count => _templates.Count;

    public GameObject Add(GameObject template)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is a scene object, not a template.");
        if (!_templates.TryAdd(template.Name, template)) throw new SceneDataException($"two templates are named '{template.Name}'");
        return template;
    }

    public bool Contains(string name) => _templates.ContainsKey(name);

    public GameObject Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new SceneDataException($"no template named '{name}'");

    public GameObject? TryGet(string name) => _templates.TryGetValue(name, out var t) ? t : null;
}
