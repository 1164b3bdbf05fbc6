using System.Numerics;

namespace Starlance.Platform;

// The short effects that shots leave (the muzzle flash, the impact) as records too: a reusable
// template of one object with a particle effect, one-shot sounds and one component whose only call is
// its creation call (the one that times its removal). Only the shots' own effects are made here, and
// no one is handed them: their clones were never held. An effect takes its numbers as a clone would,
// its creation call runs in a clone's place, the routine it starts is the scheduler's own, and its
// view is in the scene's objects by number, so the game and its replays see what they saw before.
internal sealed partial class ShotStore
{
    // What an effect's view holds that the store reads: its creation call, its look, its sounds.
    private EffectParts[] _effectOf = new EffectParts[64];

    private readonly struct EffectParts
    {
        public readonly Component Start;
        public readonly ParticleEffect Particle;
        public readonly GameObject View;

        public EffectParts(GameObject view, Kind kind)
        {
            View = view;
            Start = view.ComponentList[kind.LogicIndex];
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
                default:
                    var hooks = HookTable.Of(c.GetType());
                    if (start >= 0 || hooks.HasUpdate || hooks.HasContact || !hooks.HasCalls) return null;
                    start = i;
                    break;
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

    // Its creation call, where a clone's would run.
    private void StartEffect(int handle)
    {
        var c = _effectOf[handle].Start;
        c._started = true;
        try { c.Start(); }
        catch (Exception ex) when (!engine.ThrowComponentErrors) { engine.ReportShot(c, "creation", ex); }
    }

    // Removed: its sounds stop, as a removed object's do.
    private void EffectRemoved(int handle)
    {
        foreach (var c in _effectOf[handle].View.ComponentList)
        {
            c._life++;
            if (c is AudioSource a) a.StopInternal();
        }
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
