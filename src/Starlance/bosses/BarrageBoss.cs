namespace Starlance.Bosses;

/// <summary>
/// A boss that chooses its next attack on a clock, and whose attacks include the barrage: the attack
/// clock, the draw of the last choice, the phase clock and the barrage's volleys.
/// </summary>
public abstract class BarrageBoss(int attackPoints) : GiantBoss(attackPoints)
{
    /// <summary>Seconds between attack choices.</summary>
    public float Shottime;
    private float timer;
    private float Randomshot;
    /// <summary>A barrage is running.</summary>
    protected bool barrage;
    /// <summary>The running phase's clock.</summary>
    protected float Timer2;
    /// <summary>The volley clock of the barrage (and of the rocket phase).</summary>
    protected float barragetime;

    public float LastDraw => Randomshot;
    public float Timer => timer;
    public bool Barrage => barrage;

    /// <summary>True when an attack choice is due: <paramref name="r"/> is its draw of 0 to 100.</summary>
    protected bool ChooseAttack(float dt, out int r)
    {
        if (!Boss.AttackDue(this, ref timer, ref Timer2, Shottime, dt, out r)) return false;
        Randomshot = r;
        return true;
    }

    /// <summary>A frame of the barrage: a volley when one is due, and its end after the phase's length.</summary>
    protected void BarrageFrame(float dt)
    {
        if (Boss.VolleyDue(ref Timer2, ref barragetime, dt)) Volley();
        if (Timer2 >= Boss.PhaseLength) barrage = false;
    }

    /// <summary>One volley of the barrage.</summary>
    protected abstract void Volley();
}
