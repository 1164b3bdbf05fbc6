using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// Straight shots as records in flat arrays: place, heading, speed, creation numbers and contact slot,
/// with no scene object behind each. A record takes its object number, its components' numbers and its
/// area's number from the engine's counters at the moment a clone would, flies in the frame calls' own
/// order (the engine walks the records beside its list of frame calls, by number), and its area sits
/// in the contact world's slots like any other, so the game plays as with one object a shot.
///
/// Whoever meets a record sees its view: a copy of the template made once for each handle and in no
/// list of the engine, which the clone that making a shot returns, a contact's partner and a search
/// by tag are given. Its place is the record's, its creation call's values (speed, heading) are read
/// from its component; it is a removed clone once its record is gone, and names the next record of
/// its template that takes its handle, as a reused clone would.
/// </summary>
internal sealed partial class ShotStore(Engine engine)
{
    private const byte Live = 1, Queued = 2, Started = 4, Destroyed = 8, Removed = 16;

    // The records, in creation order; a removed one leaves a hole until they close up.
    private Vector3[] _pos = new Vector3[64];
    private float[] _heading = new float[64];
    private Vector2[] _dir = new Vector2[64];
    private float[] _speed = new float[64];
    private long[] _order = new long[64]; // the flight's place among the frame calls: its component's number
    private long[] _id = new long[64];
    private long[] _destroyedStep = new long[64];
    private int[] _kindOf = new int[64];
    private int[] _slot = new int[64];
    private int[] _handleOf = new int[64];
    private byte[] _state = new byte[64];
    private int _count, _holes;

    // Handles stay while records move: handle to record, and each handle's view and its shot component.
    private int[] _where = new int[64];
    private GameObject[] _viewOf = new GameObject[64];
    private IStraightShot[] _logicOf = new IStraightShot[64];
    private int _handleCount;

    private readonly List<Kind> _kinds = new();
    private ShotField[] _fields = new ShotField[8]; // each kind's, for the flight
    private readonly List<int> _destroyed = new();
    private readonly List<int> _waiting = new();

    /// <summary>Records not yet removed (destroyed ones stay until the end of the frame, as objects do).</summary>
    public int Count => _count - _holes - _waiting.Count;

    /// <summary>Handles kept free for new records, over every kind.</summary>
    public int KeptReady
    {
        get
        {
            int n = 0;
            foreach (var k in _kinds) n += k.FreeCount;
            return n;
        }
    }

    /// <summary>Records made on a handle (and view) a removed record left, as a clone is reused.</summary>
    public long Reused { get; private set; }

    /// <summary>Record slots in use, holes included: the bound of the frame calls' walk.</summary>
    public int Slots => _count;

    // ---- kinds ----------------------------------------------------------------------------

    /// <summary>A template flown as records, with what its records share.</summary>
    private sealed class Kind
    {
        public required GameObject Template;
        public required int Shape;
        public required string Tag;
        public required int Components;
        public required int LogicIndex;
        public required ContactWorld.ShotShape Area;
        public required ShotField Field;
        public required float Speed, Rotate;
        public required SpriteRenderer? Look;
        public bool Effect; // a short effect: no area, no flight, its one creation call its own
        public int ParticleIndex;
        public int Index;
        // Handles of removed records, for the next records of the kind (their views are the kind's).
        public int[] Free = new int[16];
        public int FreeCount;
    }

    // A template cloned into more than one engine (tests) keeps its kind for the first; the others' are here.
    private readonly Dictionary<GameObject, Kind?> _otherKinds = new(ReferenceEqualityComparer.Instance);

    /// <summary>The kind of a template flown as records, or -1 when its clones are objects.</summary>
    public int KindOf(GameObject template)
    {
        Kind? k;
        if (template._shotKind is ShotKindMark mark && mark.Owner == this && mark.Shape == template._shape) k = mark.Kind;
        else if (template._shotKind is ShotKindMark { Owner: not null } other && other.Owner != this)
        {
            if (!_otherKinds.TryGetValue(template, out k) || (k is not null && k.Shape != template._shape))
                _otherKinds[template] = k = MakeKind(template);
        }
        else
        {
            k = MakeKind(template);
            template._shotKind = new ShotKindMark(this, template._shape, k);
        }
        return k?.Index ?? -1;
    }

    /// <summary>What a template says of its records, kept on it so that making a shot looks nothing up.</summary>
    private sealed record ShotKindMark(ShotStore Owner, int Shape, Kind? Kind);

    // A reusable template of one object whose only logic is a straight shot, with one box or circle
    // area, at most one sprite and one-shot sounds; null for any other.
    private Kind? MakeKind(GameObject t)
    {
        if (!t.ReuseClones || t.ChildList.Count != 0) return null;
        int logic = -1, area = -1, sprite = -1;
        var comps = t.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case IStraightShot when logic < 0: logic = i; break;
                case BoxArea or CircleArea when area < 0: area = i; break;
                case SpriteRenderer when sprite < 0: sprite = i; break;
                case AudioSource { Loop: false }: break;
                default: return null;
            }
        }
        if (logic < 0 || area < 0) return null;
        var shot = (IStraightShot)comps[logic];
        var kind = new Kind
        {
            Template = t,
            Shape = t._shape,
            Tag = t.Tag,
            Components = comps.Count,
            LogicIndex = logic,
            Area = ContactWorld.ShapeOf((ContactArea)comps[area], t.LocalScale),
            Field = shot.Field,
            Speed = shot.Speed,
            Rotate = shot.Rotate,
            Look = sprite < 0 ? null : (SpriteRenderer)comps[sprite],
            Index = _kinds.Count,
        };
        _kinds.Add(kind);
        if (_fields.Length < _kinds.Count) Array.Resize(ref _fields, _fields.Length * 2);
        _fields[kind.Index] = kind.Field;
        return kind;
    }

    // ---- making and starting ------------------------------------------------------------

    /// <summary>A new record of the kind at a place and rotation, as a clone made now; returns its view.</summary>
    public GameObject Make(int kindIndex, Vector3 position, Vector3 euler)
    {
        var kind = _kinds[kindIndex];
        if (_count == _pos.Length) Grow();
        int handle;
        if (kind.FreeCount > 0)
        {
            handle = kind.Free[--kind.FreeCount];
            Reused++;
        }
        else handle = NewHandle(kind);
        int k = _count++;
        _where[handle] = k;
        _handleOf[k] = handle;
        _pos[k] = position;
        _heading[k] = euler.Z;
        _dir[k] = default;
        _speed[k] = 0;
        _kindOf[k] = kindIndex;
        _destroyedStep[k] = -1;
        _state[k] = Live | Queued;
        // The numbers a clone takes: its object's, then its components' in order.
        long id = engine.TakeId();
        _id[k] = id;
        long first = engine.TakeSeqs(kind.Components);
        _order[k] = first + kind.LogicIndex;
        var view = _viewOf[handle];
        _slot[k] = kind.Effect ? -1 : engine.Contacts.RegisterShot(handle, view, kind.Tag, kind.Area, new Vector2(position.X, position.Y));
        engine.QueueShotStart(handle, id);
        // A new life for the view, as a refilled clone's; its shot's values are the template's again.
        view.Id = id;
        if (view.IsDestroyed) view.IsDestroyed = false;
        view.DestroyedStep = -1;
        view.Removed = false;
        view.Life++;
        view.LocalEulerAngles = euler;
        if (kind.Effect)
        {
            NewEffectLife(handle);
            return view;
        }
        var logic = _logicOf[handle];
        logic.Speed = kind.Speed;
        logic.Rotate = kind.Rotate;
        return view;
    }

    private int NewHandle(Kind kind)
    {
        if (_handleCount == _where.Length)
        {
            Array.Resize(ref _where, _handleCount * 2);
            Array.Resize(ref _viewOf, _handleCount * 2);
            Array.Resize(ref _logicOf, _handleCount * 2);
            Array.Resize(ref _effectOf, _handleCount * 2);
        }
        int h = _handleCount++;
        var view = engine.CopyApart(kind.Template);
        view.Name = kind.Template.CloneName;
        view.Engine = engine;
        view._shot = h + 1;
        _viewOf[h] = view;
        if (kind.Effect) _effectOf[h] = new EffectParts(view, kind);
        else _logicOf[h] = (IStraightShot)view.ComponentList[kind.LogicIndex];
        return h;
    }

    /// <summary>Where the record of a view is (a view's place is its record's).</summary>
    public Vector3 PositionOf(int handle) => _pos[_where[handle]];

    /// <summary>A view was placed: its record moves there.</summary>
    public void MoveTo(int handle, Vector3 position)
    {
        int k = _where[handle];
        if ((_state[k] & Live) == 0 || (_state[k] & Removed) != 0) return;
        _pos[k] = position;
        if (_slot[k] >= 0) engine.Contacts.MoveShot(_slot[k], new Vector2(position.X, position.Y));
    }

    /// <summary>The record's creation call, in the place a clone's would run; nothing when it has gone meanwhile.</summary>
    public void Start(int handle, long id)
    {
        int k = _where[handle];
        if ((_state[k] & Queued) == 0 || _id[k] != id) return;
        _state[k] &= unchecked((byte)~Queued);
        if ((_state[k] & Destroyed) != 0) return;
        if (_kinds[_kindOf[k]].Effect)
        {
            StartEffect(handle, id);
            return;
        }
        _state[k] |= Started;
        var logic = _logicOf[handle];
        var view = _viewOf[handle];
        try
        {
            logic.Launched();
            if (logic.Fire is { } fire) MakeEffect(fire, _pos[k]);
            k = _where[handle];
            float rotate = logic.Rotate;
            var e = view.LocalEulerAngles;
            view.LocalEulerAngles = new Vector3(e.X, e.Y, rotate);
            _heading[k] = rotate;
            float rad = rotate * (MathF.PI / 180f);
            _dir[k] = new Vector2(GameMath.Cos(rad), GameMath.Sin(rad));
            _speed[k] = logic.Speed;
        }
        catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)logic, "creation", ex); }
    }

    // ---- flight ---------------------------------------------------------------------------

    /// <summary>
    /// The frame calls of records <paramref name="from"/> up to <paramref name="to"/> whose place comes
    /// before <paramref name="before"/>; returns where it stopped.
    /// </summary>
    public int Fly(int from, int to, long before, float dt)
    {
        var contacts = engine.Contacts;
        int k = from;
        while (k < to)
        {
            var order = _order;
            var state = _state;
            var pos = _pos;
            var dir = _dir;
            var speed = _speed;
            var slot = _slot;
            var kindOf = _kindOf;
            var fields = _fields;
            int ended = -1;
            for (; k < to; k++)
            {
                if (order[k] >= before) return k;
                if ((state[k] & (Started | Destroyed)) != Started) continue;
                var p = pos[k];
                var d = dir[k];
                float step = speed[k] * dt;
                p.X += d.X * step;
                p.Y += d.Y * step;
                pos[k] = p;
                contacts.MoveShot(slot[k], new Vector2(p.X, p.Y));
                if (fields[kindOf[k]].Outside(p)) { ended = k++; break; }
            }
            if (ended >= 0) EndAtEdge(_handleOf[ended]);
        }
        return k;
    }

    // Past the edge: its effect, and gone.
    private void EndAtEdge(int handle)
    {
        var logic = _logicOf[handle];
        try
        {
            if (logic.Fire is { } fire) MakeEffect(fire, _pos[_where[handle]]);
            Destroy(handle);
        }
        catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)logic, "frame", ex); }
        engine.FlushStarts();
    }

    // ---- contacts -------------------------------------------------------------------------

    /// <summary>The record hears of a contact: one that begins with a party it ends on ends it.</summary>
    public void Contact(int handle, GameObject other, int kind)
    {
        int k = _where[handle];
        if ((_state[k] & Started) == 0) return;
        var logic = _logicOf[handle];
        if (kind == 0)
        {
            try
            {
                // A second contact in the step that ended it leaves no second effect.
                if ((_state[k] & Destroyed) == 0 && logic.EndsOn(other))
                {
                    if (logic.Fire is { } fire) MakeEffect(fire, _pos[k]);
                    logic.Ended();
                    Destroy(handle);
                }
            }
            catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)logic, "contact begin", ex); }
        }
        engine.FlushStarts();
    }
}
