// Clones kept ready made before a level asks for them: when the game opens, not in a level's first frame.
namespace Starlance.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Keeps <paramref name="count"/> clones ready of <paramref name="templates"/> and of every template
    /// they lead to, as a level's start does for its scene, but before any scene needs them. Shots that
    /// can fly as records are left to the level: their records are numbered in the order a level meets
    /// them.
    /// </summary>
    public void KeepClonesReadyAhead(IEnumerable<GameObject> templates, int count)
    {
        var reach = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var template in templates)
            if (template.IsTemplate) reach.UnionWith(TemplatesFrom(template));
        foreach (var t in reach)
            if (!MayFlyAsRecord(t)) KeepClonesReady(t, count);
    }

    // Only a template of one object with a straight shot's logic can fly as a record.
    private static bool MayFlyAsRecord(GameObject t)
    {
        if (t.ChildList.Count != 0) return false;
        foreach (var c in t.ComponentList)
            if (c is IStraightShot) return true;
        return false;
    }
}
