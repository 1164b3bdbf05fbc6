namespace Starlance.Platform;

/// <summary>
/// Names a button by its place in the scene: the names from its root down, joined by '/', each with
/// "#k" when it is the k-th (from 0) of several siblings of that name. A replay names its taps so,
/// whatever the window's size or the button's place on the screen.
/// </summary>
public static class ButtonPath
{
    public static string Of(UiButton button)
    {
        var parts = new List<string>();
        for (var o = button.gameObject; o is not null; o = o.Parent)
        {
            int k = SameNamedBefore(button.Engine, o);
            parts.Add(k == 0 && !HasLaterTwin(button.Engine, o) ? o.Name : $"{o.Name}#{k}");
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    public static UiButton? Find(Engine engine, string path)
    {
        GameObject? at = null;
        foreach (var part in path.Split('/'))
        {
            int hash = part.LastIndexOf('#');
            string name = part;
            int k = 0;
            if (hash >= 0 && int.TryParse(part.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                name = part[..hash];
                k = n;
            }
            at = Nth(Siblings(engine, at), name, k);
            if (at is null) return null;
        }
        return at?.GetComponent<UiButton>();
    }

    private static IEnumerable<GameObject> Siblings(Engine engine, GameObject? parent)
    {
        if (parent is not null) return parent.ChildList;
        return Roots(engine);
    }

    private static IEnumerable<GameObject> Roots(Engine engine)
    {
        foreach (var o in engine.ObjectList)
            if (o.Parent is null && !o.IsDestroyed) yield return o;
    }

    private static GameObject? Nth(IEnumerable<GameObject> siblings, string name, int k)
    {
        foreach (var o in siblings)
        {
            if (o.IsDestroyed || o.Name != name) continue;
            if (k-- == 0) return o;
        }
        return null;
    }

    private static int SameNamedBefore(Engine engine, GameObject o)
    {
        int k = 0;
        foreach (var s in o.Parent is null ? Roots(engine) : o.Parent.ChildList)
        {
            if (ReferenceEquals(s, o)) return k;
            if (!s.IsDestroyed && s.Name == o.Name) k++;
        }
        return k;
    }

    private static bool HasLaterTwin(Engine engine, GameObject o)
    {
        bool after = false;
        foreach (var s in o.Parent is null ? Roots(engine) : o.Parent.ChildList)
        {
            if (ReferenceEquals(s, o)) { after = true; continue; }
            if (after && !s.IsDestroyed && s.Name == o.Name) return true;
        }
        return false;
    }
}
