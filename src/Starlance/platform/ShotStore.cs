using System.Numerics;

namespace Starlance.Platform;

/// <summary>
/// Straight shots as records in flat arrays: place, heading, speed, creation numbers and contact slot,
/// with no scene object behind each. A record takes its object number, its components' numbers and its
/// area's number from the engine's counters at the moment a clone would, flies in the frame calls' own
/// order (the engine walks the records beside its list of frame calls, by number), and its area sits
/// in the contact world's slots like any other, so the game plays as with one object a shot.
///
/// Whoever meets a record sees a view: a scene object copied from the template once, bound to the
/// record while it is seen (the clone that making one returns, the partner of a contact, a search by
/// tag). A view names its record only until it is bound again: the clone returned by making a shot
/// until the next shot of that template, a contact's partner for the call, a search's results until
/// the next search.
/// </summary>
internal sealed partial class ShotStore(Engine engine)
{
    private const byte Live = 1, Queued = 2, Started = 4, Destroyed = 8, Removed = 16;

    // The records, in creation order; a removed one leaves a hole until they close up.
    private Vector3[] _pos = new Vector3[64];
    private Vector3[] _euler = new Vector3[64];
    private Vector2[] _dir = new Vector2[64];
    private float[] _speed = new float[64];
    private float[] _rotate = new float[64];
    private long[] _order = new long[64]; // the flight's place among the frame calls: its component's number
    private long[] _id = new long[64];
    private long[] _destroyedStep = new long[64];
    private int[] _kindOf = new int[64];
    private int[] _slot = new int[64];
    private int[] _handleOf = new int[64];
    private byte[] _state = new byte[64];
    private int _count, _holes;

    // Handles stay while records move: handle to record.
    private int[] _where = new int[64];
    private int[] _freeHandles = new int[64];
    private int _freeCount, _handleCount;

    private readonly List<Kind> _kinds = new();
    private readonly List<int> _destroyed = new();
    private readonly List<int> _waiting = new();

    /// <summary>Records not yet removed (destroyed ones stay until the end of the frame, as objects do).</summary>
    public int Count => _count - _holes - _waiting.Count;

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
        public required GameObject? Fire;
        public required float Speed, Rotate;
        public required GameObject LaunchView;
        public required IStraightShot Logic;
        public required SpriteRenderer? Look;
        public required GameObject[] ContactViews;
        public readonly List<GameObject> SearchViews = new();
        public int SearchUsed;
        public int Index;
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
        var launch = MakeView(t);
        var kind = new Kind
        {
            Template = t,
            Shape = t._shape,
            Tag = t.Tag,
            Components = comps.Count,
            LogicIndex = logic,
            Area = ContactWorld.ShapeOf((ContactArea)comps[area], t.LocalScale),
            Field = shot.Field,
            Fire = shot.Fire,
            Speed = shot.Speed,
            Rotate = shot.Rotate,
            LaunchView = launch,
            Logic = (IStraightShot)launch.ComponentList[logic],
            Look = sprite < 0 ? null : (SpriteRenderer)launch.ComponentList[sprite],
            ContactViews = [MakeView(t), MakeView(t), MakeView(t)], // the two sides of a pair, and walks over the scene
            Index = _kinds.Count,
        };
        _kinds.Add(kind);
        return kind;
    }

    // A copy of the template that is in no list of the engine: it only shows a record.
    private GameObject MakeView(GameObject template)
    {
        var v = engine.CopyApart(template);
        v.Name = template.CloneName;
        v.Engine = engine;
        return v;
    }

    public string TagOf(int handle) => _kinds[_kindOf[_where[handle]]].Tag;

    // ---- making and starting ------------------------------------------------------------

    /// <summary>A new record of the kind at a place and rotation, as a clone made now; returns its view.</summary>
    public GameObject Make(int kindIndex, Vector3 position, Vector3 euler)
    {
        var kind = _kinds[kindIndex];
        CommitLaunch(kind);
        if (_count == _pos.Length) Grow();
        int handle = _freeCount > 0 ? _freeHandles[--_freeCount] : NewHandle();
        int k = _count++;
        _where[handle] = k;
        _handleOf[k] = handle;
        _pos[k] = position;
        _euler[k] = euler;
        _dir[k] = default;
        _speed[k] = kind.Speed;
        _rotate[k] = kind.Rotate;
        _kindOf[k] = kindIndex;
        _destroyedStep[k] = -1;
        _state[k] = Live | Queued;
        // The numbers a clone takes: its object's, then its components' in order.
        _id[k] = engine.TakeId();
        long first = engine.TakeSeqs(kind.Components);
        _order[k] = first + kind.LogicIndex;
        _slot[k] = engine.Contacts.RegisterShot(handle, kind.Tag, kind.Area, new Vector2(position.X, position.Y));
        engine.QueueShotStart(handle, _id[k]);
        var view = kind.LaunchView;
        Bind(view, handle);
        kind.Logic.Speed = kind.Speed;
        kind.Logic.Rotate = kind.Rotate;
        return view;
    }

    private int NewHandle()
    {
        if (_handleCount == _where.Length)
        {
            Array.Resize(ref _where, _handleCount * 2);
            Array.Resize(ref _freeHandles, _handleCount * 2);
        }
        return _handleCount++;
    }

    // What the maker of the last record of the kind wrote into its view before its creation call.
    private void CommitLaunch(Kind kind)
    {
        var view = kind.LaunchView;
        int h = view._shot - 1;
        if (h < 0) return;
        int k = _where[h];
        if ((_state[k] & Queued) == 0 || _id[k] != view.Id) return;
        _speed[k] = kind.Logic.Speed;
        _rotate[k] = kind.Logic.Rotate;
        var p = view.LocalPosition;
        if (p != _pos[k])
        {
            _pos[k] = p;
            engine.Contacts.MoveShot(_slot[k], new Vector2(p.X, p.Y));
        }
        _euler[k] = view.LocalEulerAngles;
    }

    /// <summary>The record's creation call, in the place a clone's would run; false when it has gone meanwhile.</summary>
    public void Start(int handle, long id)
    {
        int k = _where[handle];
        if ((_state[k] & Queued) == 0 || _id[k] != id) return;
        var kind = _kinds[_kindOf[k]];
        if (kind.LaunchView._shot == handle + 1) CommitLaunch(kind);
        _state[k] &= unchecked((byte)~Queued);
        if ((_state[k] & Destroyed) != 0) return;
        _state[k] |= Started;
        try
        {
            kind.Logic.Launched();
            if (kind.Fire is not null) engine.Instantiate(kind.Fire, _pos[k]);
            k = _where[handle];
            float rotate = _rotate[k];
            var e = _euler[k];
            _euler[k] = new Vector3(e.X, e.Y, rotate);
            float rad = rotate * (MathF.PI / 180f);
            _dir[k] = new Vector2(GameMath.Cos(rad), GameMath.Sin(rad));
        }
        catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)kind.Logic, "creation", ex); }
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
            var kinds = _kinds;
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
                if (kinds[kindOf[k]].Field.Outside(p)) { ended = k++; break; }
            }
            if (ended >= 0) EndAtEdge(_handleOf[ended]);
        }
        return k;
    }

    // Past the edge: its effect, and gone.
    private void EndAtEdge(int handle)
    {
        int k = _where[handle];
        var kind = _kinds[_kindOf[k]];
        try
        {
            if (kind.Fire is not null) engine.Instantiate(kind.Fire, _pos[k]);
            Destroy(handle);
        }
        catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)kind.Logic, "frame", ex); }
        engine.FlushStarts();
    }

    // ---- contacts -------------------------------------------------------------------------

    /// <summary>The record hears of a contact: one that begins with a party it ends on ends it.</summary>
    public void Contact(int handle, GameObject other, int kind)
    {
        int k = _where[handle];
        if ((_state[k] & Started) == 0) return;
        var shot = _kinds[_kindOf[k]];
        if (kind == 0)
        {
            try
            {
                // A second contact in the step that ended it leaves no second effect.
                if ((_state[k] & Destroyed) == 0 && shot.Logic.EndsOn(other))
                {
                    if (shot.Fire is not null) engine.Instantiate(shot.Fire, _pos[k]);
                    shot.Logic.Ended();
                    Destroy(handle);
                }
            }
            catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot((Component)shot.Logic, "contact begin", ex); }
        }
        engine.FlushStarts();
    }

    /// <summary>A party hears of contacts in the step it was destroyed in, as an object does.</summary>
    public bool Receives(int handle)
    {
        int k = _where[handle];
        return (_state[k] & Destroyed) == 0 || (engine.InPhysics && _destroyedStep[k] == engine.PhysicsStep);
    }

    /// <summary>The view a contact's partner sees of the record (one for each side of a pair).</summary>
    public GameObject ContactView(int handle, int side)
    {
        var v = _kinds[_kindOf[_where[handle]]].ContactViews[side];
        Bind(v, handle);
        return v;
    }

    // ---- removal --------------------------------------------------------------------------

    /// <summary>Marks the record; it is removed at the end of the frame.</summary>
    public void Destroy(int handle)
    {
        int k = _where[handle];
        if ((_state[k] & Destroyed) != 0) return;
        _state[k] |= Destroyed;
        _destroyedStep[k] = engine.InPhysics ? engine.PhysicsStep : -1;
        engine.Contacts.ShotDestroyed(_slot[k]);
        _destroyed.Add(handle);
        // The views that name it now read it as destroyed.
        var kind = _kinds[_kindOf[k]];
        if (kind.LaunchView._shot == handle + 1) Bind(kind.LaunchView, handle);
        foreach (var v in kind.ContactViews)
            if (v._shot == handle + 1) Bind(v, handle);
    }

    /// <summary>Destroys every record (the scene changes).</summary>
    public void DestroyAll()
    {
        for (int k = 0; k < _count; k++)
            if ((_state[k] & (Live | Destroyed | Removed)) == Live) Destroy(_handleOf[k]);
    }

    /// <summary>The records destroyed in the frame leave the contact world; they wait a step for their contacts' ends.</summary>
    public void RemoveDestroyed(Action<GameObject>? removing)
    {
        if (_destroyed.Count == 0) return;
        var contacts = engine.Contacts;
        foreach (int h in _destroyed)
        {
            int k = _where[h];
            contacts.UnregisterShot(_slot[k]);
            _slot[k] = -1;
            _state[k] = (byte)((_state[k] | Removed) & ~Queued);
            _waiting.Add(h);
            if (removing is not null)
            {
                var v = _kinds[_kindOf[k]].ContactViews[0];
                Bind(v, h);
                removing(v);
            }
        }
        _destroyed.Clear();
    }

    /// <summary>A physics step has finished: the records removed before it are gone, their handles free.</summary>
    public void StepFinished()
    {
        if (_waiting.Count == 0) return;
        foreach (int h in _waiting)
        {
            _state[_where[h]] = 0;
            _holes++;
            if (_freeCount == _freeHandles.Length) Array.Resize(ref _freeHandles, _freeCount * 2);
            _freeHandles[_freeCount++] = h;
        }
        _waiting.Clear();
        if (_holes * 2 >= _count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_state[r] == 0) continue;
            if (w != r)
            {
                _pos[w] = _pos[r];
                _euler[w] = _euler[r];
                _dir[w] = _dir[r];
                _speed[w] = _speed[r];
                _rotate[w] = _rotate[r];
                _order[w] = _order[r];
                _id[w] = _id[r];
                _destroyedStep[w] = _destroyedStep[r];
                _kindOf[w] = _kindOf[r];
                _slot[w] = _slot[r];
                _handleOf[w] = _handleOf[r];
                _state[w] = _state[r];
                _where[_handleOf[w]] = w;
            }
            w++;
        }
        Array.Clear(_state, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>The contact world moved the record's slot.</summary>
    public void SlotMoved(int handle, int slot) => _slot[_where[handle]] = slot;

    /// <summary>Room for <paramref name="count"/> records at once.</summary>
    public void Reserve(int count)
    {
        while (_pos.Length < count) Grow();
    }

    private void Grow()
    {
        int n = _pos.Length * 2;
        Array.Resize(ref _pos, n);
        Array.Resize(ref _euler, n);
        Array.Resize(ref _dir, n);
        Array.Resize(ref _speed, n);
        Array.Resize(ref _rotate, n);
        Array.Resize(ref _order, n);
        Array.Resize(ref _id, n);
        Array.Resize(ref _destroyedStep, n);
        Array.Resize(ref _kindOf, n);
        Array.Resize(ref _slot, n);
        Array.Resize(ref _handleOf, n);
        Array.Resize(ref _state, n);
    }

    // ---- views ----------------------------------------------------------------------------

    // The view shows the record as it is now.
    private void Bind(GameObject v, int handle)
    {
        int k = _where[handle];
        v._shot = handle + 1;
        v.Id = _id[k];
        v.LocalPosition = _pos[k];
        v.LocalEulerAngles = _euler[k];
        bool destroyed = (_state[k] & Destroyed) != 0;
        if (v.IsDestroyed != destroyed) v.IsDestroyed = destroyed;
        v.DestroyedStep = _destroyedStep[k];
        v.Removed = (_state[k] & Removed) != 0;
    }
}
