namespace Starlance.Platform;

/// <summary>
/// The templates of the game by name: scene-object hierarchies kept outside the scene, cloned into it.
/// Scene data registers them at start-up; a missing name is a clear error naming what was asked for.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> _later = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _templates.Keys.Concat(_later.Keys);

    /// <summary>The templates made so far (those named for later and not asked for yet are not).</summary>
    public IEnumerable<GameObject> Made => _templates.Values;

    public int Count => _templates.Count + _later.Count;

    public GameObject Add(GameObject template)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is a scene object, not a template.");
        if (_later.ContainsKey(template.Name) || !_templates.TryAdd(template.Name, template)) throw new SceneDataException($"two templates are named '{template.Name}'");
        return template;
    }

    /// <summary>
    /// Names a template that is made the first time it is asked for (a level's, say: a run plays one or
    /// a few of a hundred). Its data must have been checked already: a fault here shows only then.
    /// </summary>
    public void AddLater(string name, Func<GameObject> make)
    {
        if (_templates.ContainsKey(name) || !_later.TryAdd(name, make)) throw new SceneDataException($"two templates are named '{name}'");
    }

    public bool Contains(string name) => _templates.ContainsKey(name) || _later.ContainsKey(name);

    public GameObject Get(string name) =>
        TryGet(name) ?? throw new SceneDataException($"no template named '{name}'");

    public GameObject? TryGet(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        if (!_later.Remove(name, out var make)) return null;
        t = make();
        if (t.Name != name) throw new InvalidOperationException($"the template made for '{name}' is named '{t.Name}'");
        return Add(t);
    }
}
