using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// A scene object: name, tag, placement, parent and children, active flag and components.
/// An object made with <c>new GameObject(name)</c> belongs to no engine: that is a template,
/// kept outside the scene and cloned into it by <see cref="Engine.Instantiate(GameObject, Vector3, Vector3)"/>.
/// </summary>
public sealed class GameObject
{
    private static readonly Quaternion s_identity = Quaternion.Identity;

    private string _name;
    private string _tag = "Untagged";
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name)
    {
        _name = name;
    }

    /// <summary>Creation order number in the engine (0 for templates). Lower is older.</summary>
    public long Id { get; internal set; }

    public bool IsTemplate => Engine is null;

    /// <summary>Marked by <see cref="Engine.Destroy"/>; removed at the end of the frame.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            ContactsSync();
        }
    }
    private bool _destroyed;

    // The first of this object's areas' slots in the contact world, which keep its placement (-1: none).
    internal int _contactSlot = -1;

    // The contact world keeps a copy of what its step reads of the object: a change is passed on at once.
    private void ContactsSync()
    {
        if (_contactSlot >= 0) Engine?.Contacts.Synced(this);
    }

    internal long DestroyedStep = -1;

    /// <summary>Counts the lives of a reused clone's object: each refill starts a new one (see <see cref="ObjectHandle"/>).</summary>
    internal int Life;

    /// <summary>Taken out of the engine at the end of the frame of its destruction.</summary>
    internal bool Removed;

    /// <summary>Survives scene changes (set through <see cref="Engine.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>
    /// For templates cloned all the time (bullets, effects): a removed clone is kept and refilled by the
    /// next clone of the template instead of a new one being made. A refilled clone is like a new one in
    /// every way, except that an old reference to a removed clone may come to name the new one: set it
    /// only where nothing keeps a reference to a clone after it is gone.
    /// </summary>
    public bool ReuseClones { get; set; }

    // A template's removed clones waiting to be refilled, and what they share.
    internal ClonePool.Shelf? _shelf;
    internal ClonePool.Plan? _plan;

    // The engine's lists of this object's name and tag (for a removed one, those it was in last).
    internal Engine.IndexList? _nameList, _tagList;

    // Its slots in the engine's object list and in its name and tag lists.
    internal int _objectSlot, _nameSlot, _tagSlot;

    // The record of a clone's tree, kept on the clone's root for reuse; null for objects not kept.
    internal ClonePool.Tree? _reuse;

    // A template's kind in the shot store (its clones flown as records), once looked at.
    internal object? _shotKind;

    // A shot record's view: its handle, one up (0: an object of its own). Its place is the record's.
    internal int _shot;

    // The template's clone name, made once: "Name(Clone)".
    private string? _cloneName;

    private GameObject? _parent;

    /// <summary>The engine that runs this object; null for a template.</summary>
    public Engine? Engine { get; internal set; }

    internal string CloneName
    {
        get
        {
            var n = _cloneName;
            if (n is null || n.Length != _name.Length + 7 || !n.StartsWith(_name, StringComparison.Ordinal))
                _cloneName = n = _name + "(Clone)";
            return n;
        }
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            Engine?.OnRenamed(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Engine?.OnRetagged(this, old);
        }
    }

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's loops: a foreach over the read-only views would box.
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    // ---- activity -------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active. Hidden objects get no calls and no contacts.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        _activeSelf = active;
        ContactsSync();
    }

    // ---- placement ------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _shot == 0 ? _localPosition : Engine!.Shots.PositionOf(_shot - 1);
        set
        {
            _localPosition = value;
            if (_contactSlot >= 0) Engine!.Contacts.Moved(this);
            else if (_shot != 0) Engine!.Shots.MoveTo(_shot - 1, value);
        }
    }

    /// <summary>Local rotation angles in degrees (x, y, z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set => _localEuler = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            ContactsSync();
        }
    }

    public Quaternion LocalRotation => Rotations.FromEuler(_localEuler);

    /// <summary>World position. Setting it keeps the parent and changes the local position.</summary>
    public Vector3 Position
    {
        // The root case is the shots' every frame: small enough to be inlined, the rest apart.
        get => _parent is null ? (_shot == 0 ? _localPosition : Engine!.Shots.PositionOf(_shot - 1)) : ChildPosition();
        set
        {
            if (_parent is null)
            {
                _localPosition = value;
                if (_contactSlot >= 0) Engine!.Contacts.Moved(this);
                else if (_shot != 0) Engine!.Shots.MoveTo(_shot - 1, value);
            }
            else SetChildPosition(value);
        }
    }

    private Vector3 ChildPosition() => Vector3.Transform(_localPosition, _parent!.WorldMatrix);

    private void SetChildPosition(Vector3 value)
    {
        Matrix4x4.Invert(_parent!.WorldMatrix, out var inv);
        _localPosition = Vector3.Transform(value, inv);
    }

    /// <summary>Placement for the contact pass: the world position and scale of a root object without any work.</summary>
    internal bool IsRoot => _parent is null;

    internal Vector3 RootPosition => _localPosition;

    internal Vector3 RootScale => _localScale;

    public Quaternion Rotation
    {
        get
        {
            var q = LocalRotation;
            for (var p = _parent; p is not null; p = p._parent)
                q = Quaternion.Concatenate(q, p.LocalRotation);
            return q;
        }
        set
        {
            var parentRot = _parent?.Rotation ?? s_identity;
            var local = Quaternion.Concatenate(value, Quaternion.Inverse(parentRot));
            _localEuler = Rotations.ToEuler(local);
        }
    }

    /// <summary>World rotation angles in degrees. For flat (z only) hierarchies this is the sum of the z angles.</summary>
    public Vector3 EulerAngles
    {
        get => _parent is null ? _localEuler : Rotations.ToEuler(Rotation);
        set
        {
            if (_parent is null) { _localEuler = value; return; }
            Rotation = Rotations.FromEuler(value);
        }
    }

    /// <summary>World scale, assuming no shear (the product of the local scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>The z angle of the world rotation in degrees: the heading of 2D objects.</summary>
    public float Heading => EulerAngles.Z;

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldDelta) => Position = Position + worldDelta;

    /// <summary>
    /// Attaches to a new parent (null detaches). With <paramref name="keepWorld"/> the world placement
    /// stays as it was; otherwise the local placement is kept.
    /// </summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own child '{parent!.Name}'.");
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        _parent?.ShapeChanged();
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        ShapeChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        ContactsSync();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>The direct child with this name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c._name == name) return c;
        return null;
    }

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject is not null) throw new InvalidOperationException($"Component {typeof(T).Name} already belongs to '{component.gameObject.Name}'.");
        component.gameObject = this;
        _components.Add(component);
        ShapeChanged();
        Engine?.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.gameObject = this;
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, with a clear error when the scene data forgot it.</summary>
    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new SceneDataException($"scene object '{Name}' has no {typeof(T).Name} component");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void ClearForRemoval()
    {
        _parent?.ShapeChanged();
        _parent?._children.Remove(this);
        _parent = null;
        ContactsSync();
    }

    // Counts changes to the tree below (children, components), up to the root: a kept clone of a
    // template is refilled only while the template's count is the one it was copied at.
    internal int _shape;

    private void ShapeChanged()
    {
        for (var o = this; o is not null; o = o._parent) o._shape++;
    }

    /// <summary>Room for <paramref name="count"/> children, so that taking them on in play grows nothing.</summary>
    internal void ReserveChildren(int count) => _children.EnsureCapacity(count);

    internal void AttachChildRaw(GameObject child)
    {
        child._parent = this;
        _children.Add(child);
        child.ContactsSync();
    }

    /// <summary>
    /// Makes a removed clone's object new again, as <paramref name="src"/>'s copy under <paramref name="parent"/>,
    /// holding <paramref name="components"/> (its own, in the template's order).
    /// </summary>
    internal void ResetForReuse(GameObject src, GameObject? parent, ReadOnlySpan<Component> components, bool intact = false)
    {
        _name = src._name;
        CopyPlacementFrom(src);
        Engine = null;
        Id = 0;
        IsDestroyed = false;
        DestroyedStep = -1;
        Removed = false;
        Life++;
        Persistent = false;
        ReuseClones = false;
        _cloneName = null;
        // Its tree as the last refill left it: parent, children and components are where they belong.
        if (intact) return;
        _parent = null;
        _children.Clear();
        // Most of the time the list holds these very components already, in this order.
        var list = _components;
        bool same = list.Count == components.Length;
        for (int k = 0; same && k < components.Length; k++) same = ReferenceEquals(list[k], components[k]);
        if (!same)
        {
            list.Clear();
            foreach (var c in components) list.Add(c);
        }
        parent?.AttachChildRaw(this);
    }

    internal void CopyPlacementFrom(GameObject src)
    {
        _tag = src._tag;
        _localPosition = src._localPosition;
        _localEuler = src._localEuler;
        _localScale = src._localScale;
        _activeSelf = src._activeSelf;
        ContactsSync();
    }

    public override string ToString() => _name;
}

/// <summary>Tests that read like the game's own: a destroyed or missing object does not exist.</summary>
public static class ExistsExtensions
{
    public static bool Exists(this GameObject? o) => o is not null && !o.IsDestroyed;

    public static bool Exists(this Component? c) => c is not null && c.gameObject is not null && !c.gameObject.IsDestroyed;
}

/// <summary>Scene data that breaks what a component expects: a missing object, template or field.</summary>
public sealed class SceneDataException(string message) : Exception(message);

internal static class Rotations
{
    private const float Deg = MathF.PI / 180f;

    // Angles are applied z first, then x, then y, the order the scene data is written in.
    public static Quaternion FromEuler(Vector3 e)
    {
        if (e.X == 0 && e.Y == 0)
        {
            if (e.Z == 0) return Quaternion.Identity;
            var (s, c) = GameMath.SinCos(e.Z * Deg * 0.5f);
            return new Quaternion(0, 0, s, c);
        }
        return FromYawPitchRoll(e.Y * Deg, e.X * Deg, e.Z * Deg);
    }

    // As the platform's Quaternion.CreateFromYawPitchRoll, with the game's own sine and cosine.
    private static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = GameMath.SinCos(roll * 0.5f);
        var (sp, cp) = GameMath.SinCos(pitch * 0.5f);
        var (sy, cy) = GameMath.SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (yaw y, pitch x, roll z), angles in degrees in [0, 360).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = GameMath.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            x = GameMath.Asin(sinX);
            y = GameMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = GameMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Norm(x / Deg), Norm(y / Deg), Norm(z / Deg));
    }

    private static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return MathF.Abs(a) < 0.0005f ? 0 : a;
    }
}
