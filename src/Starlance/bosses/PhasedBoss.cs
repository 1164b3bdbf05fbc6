using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>
/// A boss that changes as it is worn down: its life left picks the phase; each step up sets off a
/// blast over attack point 0, holds fire for a pause while its core flashes, and starts the new
/// phase's patterns afresh. The side drift and the core's colour follow the phase. The boss adds
/// what each phase fires.
/// </summary>
public abstract class PhasedBoss(int attackPoints) : GiantBoss(attackPoints)
{
    /// <summary>The glowing core, tinted by phase.</summary>
    public SpriteRenderer? Core;

    /// <summary>Shares of life left at which the next phase starts (the last opens the desperate one).</summary>
    public float[] Phase_at = [];
    /// <summary>The hold-fire pause at each step, in seconds.</summary>
    public float Phase_pause = 1.4f;
    public Vector4[] Phase_colors = [];
    /// <summary>Half-width and pace (radians a second) of the side drift in each phase.</summary>
    public float[] Phase_drift = [];
    public float[] Phase_drift_rate = [];

    private BossEntry? _entry;
    private BossPhases _phases;

    public int Phase => _phases.Phase;
    public bool Pausing => _phases.Pause > 0;
    public int LastPhase => Phase_at.Length;

    /// <summary>Seconds the running phase has fired (its pause not counted).</summary>
    protected float PhaseClock => _phases.Clock;

    protected internal override void Start()
    {
        base.Start();
        _entry = gameObject.GetComponent<BossEntry>();
        if (_entry is not null) _entry.PhaseCount = Phase_at.Length + 1;
    }

    protected internal override void Update()
    {
        if (!Boss.Active(gameObject, Manage, Collision, Life)) return;
        float dt = DeltaTime;
        if (_phases.Follow(BossPhases.HealthLeft(Collision, Life), Phase_at, Phase_pause))
        {
            // The cue: a blast over the core, and the patterns start afresh.
            Instantiate(Hits.Required(Fire2, nameof(Fire2), this), Point(0));
            PhaseBegins();
            if (_entry is not null) _entry.Phase = _phases.Phase;
        }
        int phase = _phases.Phase;
        BossPhases.EaseDrift(_entry, BossPhases.Pick(Phase_drift, phase), BossPhases.Pick(Phase_drift_rate, phase), dt);
        if (Core is not null) Core.Color = _phases.CoreColor(Phase_colors, LastPhase, Engine.Time);
        // Two clocks meet here: the drift and the core run on game time (dt), while the pause and the
        // patterns run on the fire clock (fdt), game time scaled by the difficulty's fire rate.
        float fdt = Difficulties.FireClock(Engine, dt);
        if (!_phases.Firing(fdt)) return;
        Attack(phase, fdt);
    }

    /// <summary>A new phase begins: the patterns' clocks start again.</summary>
    protected abstract void PhaseBegins();

    /// <summary>A frame of phase <paramref name="phase"/>'s patterns; <paramref name="fdt"/> is the fire clock's step.</summary>
    protected abstract void Attack(int phase, float fdt);
}
