namespace Starlance.Platform;

/// <summary>
/// A kept reference to a scene object that can never come to name another one. A removed clone of a
/// template marked <see cref="GameObject.ReuseClones"/> is refilled as a new clone later; a handle taken
/// in its earlier life then names nothing, where a plain reference would name the new clone. Until
/// then it reads as the plain reference would: the object, destroyed or not.
/// </summary>
public readonly struct ObjectHandle
{
    private readonly GameObject? _object;
    private readonly int _life;

    public ObjectHandle(GameObject? o)
    {
        _object = o;
        _life = o?.Life ?? 0;
    }

    /// <summary>The object of this handle, or null when there is none or it has been refilled as another.</summary>
    public GameObject? Object => _object is { } o && o.Life == _life ? o : null;

    /// <summary>Names a live object.</summary>
    public bool Exists => Object.Exists();

    public static implicit operator ObjectHandle(GameObject? o) => new(o);
}
