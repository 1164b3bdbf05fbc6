using System.Numerics;

namespace Starlance.Platform;

// The short effects that shots leave (the muzzle flash, the impact) as records too: a reusable
// template of one object with a particle effect, one-shot sounds and an ILastingEffect for its only
// logic. Only the shots' own effects are made here, and no one is handed them: their clones were
// never held. An effect takes its numbers as a clone would, its creation call runs in a clone's
// place, its removal comes in the routine phase of the frame its routine would have, and its view
// is in the scene's objects by number, so the game and its replays see what they saw before.
internal sealed partial class ShotStore
{
    // What an effect's view holds that the store reads: its logic and its look.
    private EffectParts[] _effectOf = new EffectParts[64];

    private readonly struct EffectParts
    {
        public readonly ILastingEffect Start;
        public readonly ParticleEffect Particle;
        public readonly GameObject View;

        public EffectParts(GameObject view, Kind kind)
        {
            View = view;
            Start = (ILastingEffect)view.ComponentList[kind.LogicIndex];
            Particle = (ParticleEffect)view.ComponentList[kind.ParticleIndex];
        }
    }

    // Templates looked at as effects: their kind, or null for one whose clones stay objects.
    private readonly Dictionary<GameObject, Kind?> _effectKinds = new(ReferenceEqualityComparer.Instance);

    /// <summary>The kind of an effect template made as records, or -1 when its clones are objects.</summary>
    public int EffectKindOf(GameObject template)
    {
        if (!template.ReuseClones || !template.IsTemplate || !engine.ReuseEnabled) return -1;
        if (!_effectKinds.TryGetValue(template, out var k) || (k is not null && k.Shape != template._shape))
            _effectKinds[template] = k = MakeEffectKind(template);
        return k?.Index ?? -1;
    }

    private Kind? MakeEffectKind(GameObject t)
    {
        if (t.ChildList.Count != 0) return null;
        int start = -1, particle = -1;
        var comps = t.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case ParticleEffect when particle < 0: particle = i; break;
                case AudioSource { Loop: false }: break;
                case ContactArea or SpriteRenderer or ParticleEffect or AudioSource: return null;
                case ILastingEffect when start < 0:
                    var hooks = HookTable.Of(c.GetType());
                    if (hooks.HasUpdate || hooks.HasContact) return null;
                    start = i;
                    break;
                default: return null;
            }
        }
        if (start < 0 || particle < 0) return null;
        var kind = new Kind
        {
            Template = t,
            Shape = t._shape,
            Tag = t.Tag,
            Components = comps.Count,
            LogicIndex = start,
            ParticleIndex = particle,
            Area = default,
            Field = default,
            Speed = 0,
            Rotate = 0,
            Look = null,
            Effect = true,
            Index = _kinds.Count,
        };
        _kinds.Add(kind);
        if (_fields.Length < _kinds.Count) Array.Resize(ref _fields, _fields.Length * 2);
        return kind;
    }

    /// <summary>A shot's effect at a place, as a clone of it made now would be.</summary>
    private void MakeEffect(GameObject template, Vector3 position)
    {
        if (EffectKindOf(template) is var kind and >= 0) Make(kind, position, default);
        else engine.Instantiate(template, position);
    }

    // An effect's view begins a new life: it plays from now.
    private void NewEffectLife(int handle)
    {
        _effectOf[handle].Particle.StartTime = engine.Time;
    }

    // Its creation call, where a clone's would run: its own part, then its removal timed.
    private void StartEffect(int handle, long id)
    {
        var c = _effectOf[handle].Start;
        float lasts;
        try
        {
            c.Begun();
            lasts = c.Lasts;
        }
        catch (Exception ex) when (!engine.ThrowComponentErrors)
        {
            engine.ReportShot((Component)c, "creation", ex);
            return;
        }
        _timing.Add(new Timed { Handle = handle, Id = id, Wait = lasts, Frame = engine.FrameCount });
    }

    // ---- the removal on the routines' clock ------------------------------------------------

    // An effect's removal, timed as its routine would be: counted from the routine phase after the
    // frame of its creation call, due once the clock is within a sliver of its end.
    private struct Timed
    {
        public int Handle;
        public long Id;
        public double Wait, At;
        public long Frame;
    }

    // Effects of one length end in the order they began: a ring each (a kind's effects last alike).
    private sealed class Ring
    {
        public double Wait;
        public Timed[] Items = new Timed[64];
        public int Head, Count;

        public void Add(in Timed t)
        {
            if (Count == Items.Length)
            {
                var items = new Timed[Items.Length * 2];
                for (int i = 0; i < Count; i++) items[i] = Items[(Head + i) & (Items.Length - 1)];
                Items = items;
                Head = 0;
            }
            Items[(Head + Count++) & (Items.Length - 1)] = t;
        }
    }

    private readonly List<Timed> _timing = new();
    private readonly List<Ring> _rings = new();

    /// <summary>
    /// The routine phase of a frame, its clock gone from <paramref name="from"/> to <paramref name="clock"/>:
    /// effects begun before this frame start to count, and those due are destroyed.
    /// </summary>
    public void RoutinePhase(double from, double clock, long frame, double epsilon)
    {
        int stay = 0;
        var timing = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_timing);
        for (int i = 0; i < timing.Length; i++)
        {
            ref var t = ref timing[i];
            if (t.Frame >= frame) { timing[stay++] = t; continue; }
            t.At = from + t.Wait;
            RingOf(t.Wait).Add(t);
        }
        _timing.RemoveRange(stay, _timing.Count - stay);
        foreach (var ring in _rings)
        {
            while (ring.Count > 0 && ring.Items[ring.Head].At - clock <= epsilon)
            {
                var t = ring.Items[ring.Head];
                ring.Head = (ring.Head + 1) & (ring.Items.Length - 1);
                ring.Count--;
                int k = _where[t.Handle];
                if (_id[k] == t.Id && (_state[k] & (Live | Destroyed | Removed)) == Live) Destroy(t.Handle);
            }
        }
    }

    private Ring RingOf(double wait)
    {
        foreach (var r in _rings)
            if (r.Wait == wait) return r;
        var ring = new Ring { Wait = wait };
        _rings.Add(ring);
        return ring;
    }

    /// <summary>What the window draws of record slot <paramref name="k"/> when it is a live effect.</summary>
    public bool EffectLook(int k, out ParticleEffect effect, out Vector3 position, out long id)
    {
        if ((uint)k >= (uint)_count || (_state[k] & (Live | Destroyed | Removed)) != Live || !_kinds[_kindOf[k]].Effect)
        {
            effect = null!;
            position = default;
            id = 0;
            return false;
        }
        effect = _effectOf[_handleOf[k]].Particle;
        position = _pos[k];
        id = _id[k];
        return true;
    }
}
