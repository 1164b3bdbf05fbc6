using System.Numerics;

namespace Starlance.Platform;

// What searches and the window see of the records.
internal sealed partial class ShotStore
{
    private bool[] _searched = new bool[8];

    /// <summary>Some kind of record bears the tag (its records belong in a search for it).</summary>
    public bool HasTag(string tag)
    {
        foreach (var k in _kinds)
            if (k.Tag == tag) return true;
        return false;
    }

    /// <summary>A search by tag begins: its kinds' views are bound afresh, from the first.</summary>
    public void BeginSearch(string tag)
    {
        if (_searched.Length < _kinds.Count) _searched = new bool[Math.Max(_kinds.Count, _searched.Length * 2)];
        foreach (var k in _kinds)
        {
            bool match = k.Tag == tag;
            _searched[k.Index] = match;
            if (match) k.SearchUsed = 0;
        }
    }

    /// <summary>
    /// Adds the views of the searched tag's live records from <paramref name="k"/> on, up to the object
    /// number <paramref name="below"/>, to <paramref name="results"/>; <paramref name="k"/> moves on.
    /// </summary>
    public void AddFound(ref int k, long below, List<GameObject> results)
    {
        var searched = _searched;
        for (; k < _count && _id[k] < below; k++)
        {
            if ((_state[k] & (Live | Destroyed | Removed)) != Live || !searched[_kindOf[k]]) continue;
            results.Add(SearchView(_kinds[_kindOf[k]], _handleOf[k]));
        }
    }

    /// <summary>The newest live record of the searched tag, or null.</summary>
    public GameObject? LastFound(out long id)
    {
        for (int k = _count - 1; k >= 0; k--)
        {
            if ((_state[k] & (Live | Destroyed | Removed)) != Live || !_searched[_kindOf[k]]) continue;
            id = _id[k];
            return SearchView(_kinds[_kindOf[k]], _handleOf[k]);
        }
        id = 0;
        return null;
    }

    private GameObject SearchView(Kind kind, int handle)
    {
        var views = kind.SearchViews;
        if (kind.SearchUsed == views.Count) views.Add(MakeView(kind.Template));
        var v = views[kind.SearchUsed++];
        Bind(v, handle);
        return v;
    }

    /// <summary>Destroying through a view destroys its record, while the view still names it.</summary>
    public void DestroyViewed(GameObject view)
    {
        int h = view._shot - 1;
        if (h < 0 || h >= _handleCount) return;
        int k = _where[h];
        if ((_state[k] & Live) == 0 || _id[k] != view.Id) return;
        Destroy(h);
        if (view._shot == h + 1) Bind(view, h);
    }

    /// <summary>The first record from slot <paramref name="k"/> on that is not removed yet; -1 when none is.</summary>
    public int NextInScene(int k)
    {
        for (; k < _count; k++)
            if ((_state[k] & (Live | Removed)) == Live) return k;
        return -1;
    }

    public long IdAt(int k) => _id[k];

    /// <summary>A view of record slot <paramref name="k"/> for a walk over the scene, bound until the walk moves on.</summary>
    public GameObject WalkView(int k)
    {
        var v = _kinds[_kindOf[k]].ContactViews[2];
        Bind(v, _handleOf[k]);
        return v;
    }

    /// <summary>What the window draws of record slot <paramref name="k"/>; false for a hole or a destroyed record.</summary>
    public bool Look(int k, out ShotLook look)
    {
        if ((uint)k >= (uint)_count || (_state[k] & (Live | Destroyed | Removed)) != Live || _kinds[_kindOf[k]].Look is not { } sprite)
        {
            look = default;
            return false;
        }
        var kind = _kinds[_kindOf[k]];
        look = new ShotLook(sprite, _pos[k], _euler[k].Z, kind.Template.LocalScale, _id[k]);
        return true;
    }
}

/// <summary>A shot flown as a record, as the window draws it: its template's sprite at its place and heading.</summary>
public readonly record struct ShotLook(SpriteRenderer Sprite, Vector3 Position, float Heading, Vector3 Scale, long Id);

/// <summary>The shots flown as records, which have no sprite objects of their own: the window draws them beside the sprites.</summary>
public readonly struct ShotLooks
{
    private readonly ShotStore _store;

    internal ShotLooks(ShotStore store) => _store = store;

    /// <summary>Record slots, holes included: the bound of <see cref="TryGet"/>.</summary>
    public int Slots => _store.Slots;

    /// <summary>The look of slot <paramref name="i"/>; false for a hole or a destroyed shot.</summary>
    public bool TryGet(int i, out ShotLook look) => _store.Look(i, out look);
}
