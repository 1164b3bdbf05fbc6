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
    public List<GameObject> Objects => _order;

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

    /// <summary>The record of the last copy, for reuse once it is removed; null when a part cannot be made new again.</summary>
    public ClonePool.Tree? Record(GameObject template)
    {
        var plan = template._plan;
        if (plan is null || plan.Shape != template._shape) template._plan = plan = MakePlan(template);
        if (plan.Copiers.Length != plan.TemplateComponents.Length) return null; // a part cannot be made new again
        var all = new Component[plan.TemplateComponents.Length];
        int k = 0;
        foreach (var o in _order)
            foreach (var c in o.ComponentList) all[k++] = c;
        var objects = _order.ToArray();
        return new ClonePool.Tree { Plan = plan, Objects = objects, Components = all, Shapes = ShapesOf(objects) };
    }

    // The shared part of the records of a template's clones, from the last copy of it.
    private ClonePool.Plan MakePlan(GameObject template)
    {
        var templateObjects = new List<GameObject>();
        var templateComponents = new List<Component>();
        TemplateOrder(template, templateObjects, templateComponents);
        int n = _order.Count;
        var parent = new int[n];
        var first = new int[n + 1];
        int comps = 0;
        bool resettable = true;
        for (int i = 0; i < n; i++)
        {
            var o = _order[i];
            parent[i] = o.Parent is null ? -1 : _order.IndexOf(o.Parent, 0, i);
            first[i] = comps;
            foreach (var c in o.ComponentList) resettable &= Cloner.CanReset(c.GetType());
            comps += o.Components.Count;
        }
        first[n] = comps;
        var copiers = new Action<Component, Component, CloneMap>[resettable ? comps : 0];
        var resetters = new Cloner.Resetter[resettable ? comps : 0];
        int k = 0;
        if (resettable)
            foreach (var o in _order)
                foreach (var c in o.ComponentList)
                {
                    copiers[k] = Cloner.CopierOf(c.GetType());
                    resetters[k++] = Cloner.ResetterOf(c.GetType());
                }
        return new ClonePool.Plan
        {
            Template = template, TemplateObjects = templateObjects.ToArray(), TemplateComponents = templateComponents.ToArray(),
            Parent = parent, FirstComponent = first, Copiers = copiers, Resetters = resetters, Shape = template._shape,
        };
    }

    /// <summary>
    /// Makes a removed clone of <paramref name="original"/> new again: every object's name, tag, placement
    /// and flags, and every component's fields, copied from the template again. False when the template's
    /// shape has changed since (the caller makes a new copy).
    /// </summary>
    public bool Refill(GameObject original, ClonePool.Tree tree)
    {
        var plan = tree.Plan;
        var objs = tree.Objects;
        var comps = tree.Components;
        // Nothing has changed the clone's tree since it was last made: its lists need no look.
        bool intact = ShapesOf(objs) == tree.Shapes;
        _map.Clear();
        ReadOnlySpan<GameObject> src;
        bool planned = original._shape == plan.Shape;
        if (planned)
        {
            // The template is as it was when copied: its objects, in the copy's order, and its parts map
            // to the clone's index for index.
            src = plan.TemplateObjects;
            _map.UsePlan(plan.TemplateObjects, objs, plan.TemplateComponents, comps);
        }
        else
        {
            _order.Clear();
            int index = 0;
            bool matches = Matches(original, tree, ref index) && index == objs.Length;
            if (!matches)
            {
                _map.Clear();
                _order.Clear();
                return false;
            }
            _map.Clear();
            src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_order);
        }
        // Objects and components are mapped before any field is copied, as in a new copy.
        var parents = plan.Parent;
        var firsts = plan.FirstComponent;
        for (int i = 0; i < objs.Length; i++)
        {
            var o = objs[i];
            int first = firsts[i];
            o.ResetForReuse(src[i], parents[i] < 0 ? null : objs[parents[i]], comps.AsSpan(first, firsts[i + 1] - first), intact);
            if (planned) continue;
            _map.Add(src[i], o);
            var from = src[i].ComponentList;
            for (int j = 0; j < from.Count; j++) _map.Add(from[j], comps[first + j]);
        }
        var resetters = plan.Resetters;
        var copiers = plan.Copiers;
        for (int i = 0; i < objs.Length; i++)
        {
            var from = src[i].ComponentList;
            int first = firsts[i];
            for (int j = 0; j < from.Count; j++)
            {
                var to = comps[first + j];
                Cloner.Reset(to, resetters[first + j]);
                copiers[first + j](from[j], to, _map);
            }
        }
        tree.Shapes = ShapesOf(objs);
        _order.Clear();
        _map.Clear();
        return true;
    }

    private static int ShapesOf(GameObject[] objects)
    {
        int sum = 0;
        foreach (var o in objects) sum += o._shape;
        return sum;
    }

    private static void TemplateOrder(GameObject src, List<GameObject> objects, List<Component> components)
    {
        objects.Add(src);
        components.AddRange(src.ComponentList);
        foreach (var c in src.ChildList) TemplateOrder(c, objects, components);
    }

    // Walks the template as the copy did, checking that each object has the recorded components.
    private bool Matches(GameObject src, ClonePool.Tree tree, ref int index)
    {
        int i = index++;
        if (i >= tree.Objects.Length) return false;
        var comps = src.Components;
        var firsts = tree.Plan.FirstComponent;
        int first = firsts[i];
        if (firsts[i + 1] - first != comps.Count) return false;
        for (int j = 0; j < comps.Count; j++)
            if (tree.Components[first + j].GetType() != comps[j].GetType()) return false;
        _map.Add(src, tree.Objects[i]);
        _order.Add(src);
        foreach (var c in src.ChildList)
        {
            if (index >= tree.Objects.Length || tree.Plan.Parent[index] != i) return false;
            if (!Matches(c, tree, ref index)) return false;
        }
        return true;
    }

    private GameObject CopyTree(GameObject src, GameObject? parent)
    {
        var o = new GameObject(src.Name);
        o.CopyPlacementFrom(src);
        parent?.AttachChildRaw(o);
        _map.Add(src, o);
        _order.Add(o);
        foreach (var c in src.ChildList) CopyTree(c, o);
        return o;
    }

    private void MapComponents(GameObject src)
    {
        var dst = _map.Object(src)!;
        foreach (var c in src.ComponentList)
        {
            var copy = Cloner.New(c);
            _map.Add(c, copy);
            _copies.Add((c, copy, dst));
        }
        foreach (var child in src.ChildList) MapComponents(child);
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
