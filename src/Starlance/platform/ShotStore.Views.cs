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

    /// <summary>A search by tag begins: the kinds that bear it.</summary>
    public void BeginSearch(string tag)
    {
        if (_searched.Length < _kinds.Count) _searched = new bool[Math.Max(_kinds.Count, _searched.Length * 2)];
        foreach (var k in _kinds) _searched[k.Index] = k.Tag == tag;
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
            results.Add(_viewOf[_handleOf[k]]);
        }
    }

    /// <summary>The newest live record of the searched tag, or null.</summary>
    public GameObject? LastFound()
    {
        for (int k = _count - 1; k >= 0; k--)
            if ((_state[k] & (Live | Destroyed | Removed)) == Live && _searched[_kindOf[k]]) return _viewOf[_handleOf[k]];
        return null;
    }

    /// <summary>Destroying a view destroys its record, once.</summary>
    public void DestroyViewed(GameObject view)
    {
        int h = view._shot - 1;
        if ((uint)h >= (uint)_handleCount) return;
        if ((_state[_where[h]] & Live) != 0) Destroy(h);
    }

    /// <summary>The first record from slot <paramref name="k"/> on that is not removed yet; -1 when none is.</summary>
    public int NextInScene(int k)
    {
        for (; k < _count; k++)
            if ((_state[k] & (Live | Removed)) == Live) return k;
        return -1;
    }

    public long IdAt(int k) => _id[k];

    public GameObject ViewAt(int k) => _viewOf[_handleOf[k]];

    /// <summary>What the window draws of record slot <paramref name="k"/>; false for a hole or a destroyed record.</summary>
    public bool Look(int k, out ShotLook look)
    {
        if ((uint)k >= (uint)_count || (_state[k] & (Live | Destroyed | Removed)) != Live || _kinds[_kindOf[k]].Look is not { } sprite)
        {
            look = default;
            return false;
        }
        look = new ShotLook(sprite, _pos[k], _heading[k], _kinds[_kindOf[k]].Template.LocalScale, _id[k]);
        return true;
    }
}

/// <summary>A shot flown as a record, as the window draws it: its template's sprite at its place and heading.</summary>
public readonly record struct ShotLook(SpriteRenderer Sprite, Vector3 Position, float Heading, Vector3 Scale, long Id);

/// <summary>The shots and their effects flown as records, which have no sprite or effect objects of their own: the window draws them beside those.</summary>
public readonly struct ShotLooks
{
    private readonly ShotStore _store;

    internal ShotLooks(ShotStore store) => _store = store;

    /// <summary>Record slots, holes included: the bound of <see cref="TryGet"/>.</summary>
    public int Slots => _store.Slots;

    /// <summary>The look of slot <paramref name="i"/>; false for a hole or a destroyed shot.</summary>
    public bool TryGet(int i, out ShotLook look) => _store.Look(i, out look);

    /// <summary>The effect of slot <paramref name="i"/> when it is a shot's live effect, at its place, with its object number.</summary>
    public bool TryGetEffect(int i, out ParticleEffect effect, out Vector3 position, out long id) =>
        _store.EffectLook(i, out effect, out position, out id);
}
