namespace Starlance.Platform;

/// <summary>
/// Copies an object hierarchy with its components. References that point inside the copied tree are
/// redirected into the copy; references to anything else are kept.
/// </summary>
internal sealed class TreeCopier
{
    private readonly CloneMap _map = new();
    private readonly List<GameObject> _order = new();
    private readonly List<(Component from, Component to, GameObject owner)> _copies = new();

    /// <summary>The objects of the last copy, parents before children.</summary>
    public IReadOnlyList<GameObject> Objects => _order;

    public GameObject Copy(GameObject original)
    {
        _map.Clear();
        _order.Clear();
        _copies.Clear();
        var root = CopyTree(original, null);
        // Every object and component of the copy exists before any field is copied, so
        // references can point anywhere in the tree.
        MapComponents(original);
        foreach (var (from, to, owner) in _copies)
        {
            Cloner.CopyInto(from, to, _map);
            owner.AddClonedComponent(to);
        }
        _copies.Clear();
        _map.Clear();
        return root;
    }

    private GameObject CopyTree(GameObject src, GameObject? parent)
    {
        var o = new GameObject(src.Name);
        o.CopyPlacementFrom(src);
        parent?.AttachChildRaw(o);
        _map.Add(src, o);
        _order.Add(o);
        foreach (var c in src.Children) CopyTree(c, o);
        return o;
    }

    private void MapComponents(GameObject src)
    {
        var dst = _map.Object(src)!;
        foreach (var c in src.Components)
        {
            var copy = Cloner.New(c);
            _map.Add(c, copy);
            _copies.Add((c, copy, dst));
        }
        foreach (var child in src.Children) MapComponents(child);
    }
}

/// <summary>Building templates out of other templates (a formation box holding copies of enemies).</summary>
public static class Templates
{
    /// <summary>A new template: an independent copy of <paramref name="original"/>'s whole hierarchy.</summary>
    public static GameObject Copy(GameObject original, string? name = null)
    {
        if (!original.IsTemplate) throw new InvalidOperationException($"'{original.Name}' is a scene object; only templates are copied into templates");
        var copy = new TreeCopier().Copy(original);
        if (name is not null) copy.Name = name;
        return copy;
    }
}
