using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// A contact area of a scene object, in world units, scaled with the object (rotation is ignored:
/// areas stay axis-aligned). Two enabled areas that overlap report begin / last / end to both objects.
/// </summary>
public abstract class ContactArea : Component
{
    private Vector3 _offset;
    private bool _continuous;

    public Vector3 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Changed();
        }
    }

    /// <summary>For fast projectiles: contacts are tested along the way moved since the last step, not only where it is now.</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            Changed();
        }
    }

    // In the contact world, which keeps what the step reads of it in a slot that its object names.
    [NonCloned] internal bool _inWorld;

    // The contact world keeps a copy of the values it reads: a change is passed on at once.
    private protected void Changed()
    {
        if (_inWorld) gameObject.Engine!.Contacts.Reread(this);
    }

    internal void EnabledChanged()
    {
        if (_inWorld) gameObject.Engine!.Contacts.EnabledChanged(this);
    }

    /// <summary>Switched off, the area reports no contacts (running ones end) and takes no pointer.</summary>
    public bool AreaEnabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>World-space bounds (min, max) of the area now.</summary>
    public abstract void GetBounds(out Vector2 min, out Vector2 max);

    public bool ContainsPoint(Vector2 p)
    {
        GetBounds(out var min, out var max);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && ContainsExact(p);
    }

    protected virtual bool ContainsExact(Vector2 p) => true;

    internal abstract bool Overlaps(ContactArea other);

    protected Vector2 Center
    {
        get
        {
            var p = gameObject.Position;
            if (Offset == Vector3.Zero) return new Vector2(p.X, p.Y);
            var s = gameObject.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    internal Vector2 CenterNow => Center;
}

public sealed class BoxArea : ContactArea
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = Center;
        var s = gameObject.LossyScale;
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        min = c - half;
        max = c + half;
    }

    internal override bool Overlaps(ContactArea other) => other switch
    {
        CircleArea c => CircleArea.CircleBox(c, this),
        _ => true, // box against box: the bounds already overlap
    };
}

public sealed class CircleArea : ContactArea
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = gameObject.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = Center;
        var r = WorldRadius;
        min = new Vector2(c.X - r, c.Y - r);
        max = new Vector2(c.X + r, c.Y + r);
    }

    protected override bool ContainsExact(Vector2 p)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(p, Center) <= r * r;
    }

    internal override bool Overlaps(ContactArea other)
    {
        if (other is CircleArea c)
        {
            var r = WorldRadius + c.WorldRadius;
            return Vector2.DistanceSquared(Center, c.Center) <= r * r;
        }
        return CircleBox(this, (BoxArea)other);
    }

    internal static bool CircleBox(CircleArea c, BoxArea b)
    {
        b.GetBounds(out var min, out var max);
        return CircleRect(c, min, max);
    }

    internal static bool CircleRect(CircleArea c, Vector2 min, Vector2 max) => CircleRect(c.Center, c.WorldRadius, min, max);

    /// <summary>A circle of centre <paramref name="p"/> and world radius <paramref name="r"/> against a box.</summary>
    internal static bool CircleRect(Vector2 p, float r, Vector2 min, Vector2 max)
    {
        var q = Vector2.Clamp(p, min, max);
        return Vector2.DistanceSquared(p, q) <= r * r;
    }
}

/// <summary>
/// Which tag groups can touch, the way engines use collision layers. Pairs that no rule reacts to
/// (enemy bullet with enemy bullet, for example) are never even tested.
/// </summary>
public sealed class ContactFilter
{
    public const int MaxGroups = 16;
    private readonly Dictionary<string, int> _groupOfTag = new();
    private readonly bool[,] _collides = new bool[MaxGroups, MaxGroups];

    /// <summary>Group 0 holds every tag that has not been given a group; it touches every group unless told otherwise.</summary>
    public ContactFilter()
    {
        for (int i = 0; i < MaxGroups; i++) { _collides[0, i] = true; _collides[i, 0] = true; }
    }

    public void SetGroup(string tag, int group)
    {
        if (group is < 0 or >= MaxGroups) throw new ArgumentOutOfRangeException(nameof(group));
        _groupOfTag[tag] = group;
        Array.Clear(_recentTags);
        Version++;
    }

    /// <summary>Changes with every new group; areas take their groups again at the next step.</summary>
    internal int Version { get; private set; }

    public int GroupOf(string tag)
    {
        // Every new shot's area asks with its template's very tag text: the last few answers hash nothing.
        var tags = _recentTags;
        for (int k = 0; k < tags.Length; k++)
            if (ReferenceEquals(tags[k], tag)) return _recentGroups[k];
        int g = _groupOfTag.TryGetValue(tag, out var found) ? found : 0;
        int slot = _nextRecent;
        _nextRecent = (slot + 1) % tags.Length;
        tags[slot] = tag;
        _recentGroups[slot] = g;
        return g;
    }

    private readonly string?[] _recentTags = new string?[4];
    private readonly int[] _recentGroups = new int[4];
    private int _nextRecent;

    public void SetCollides(int a, int b, bool collides)
    {
        if (a is < 0 or >= MaxGroups || b is < 0 or >= MaxGroups) throw new ArgumentOutOfRangeException(nameof(a), $"contact groups are 0 to {MaxGroups - 1}");
        _collides[a, b] = collides;
        _collides[b, a] = collides;
    }

    public bool Collides(int a, int b) => _collides[a, b];
}
