using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>What the bosses share: the activity guard, the timings of their phases, aiming, the start of the death sequence.</summary>
internal static class Boss
{
    /// <summary>A barrage or a laser or rocket phase lasts this long.</summary>
    public const float PhaseLength = 1.5f;

    public const float VolleyInterval = 0.15f;

    /// <summary>Gun bursts start this long after an attack choice (when the next one is further off).</summary>
    public const float GunBurstFrom = 2.5f;

    /// <summary>Far enough down, with a ship to fight and life left. A y that is not a number fails.</summary>
    public static bool Active(GameObject boss, Manage manage, float collision, int life) =>
        boss.Position.Y <= Hits.FireY && manage.Myplayer.Exists() && collision < life;

    /// <summary>The boss flies on its own, not with its box; it still reports to the box when it is gone.</summary>
    public static Enemybox LeaveBox(Component boss, GameObject? mymanage)
    {
        boss.gameObject.SetParent(null, keepWorld: true);
        if (mymanage is null) throw new SceneDataException($"{boss.GetType().Name} on '{boss.gameObject.Name}' has no formation box in Mymanage");
        return mymanage.Require<Enemybox>();
    }

    /// <summary>Turns the guns towards the target, measured from the boss's own position (not the gun's).</summary>
    public static void AimGuns(GameObject boss, GameObject target, GameObject? gun, GameObject? gun2)
    {
        var d = target.Position - boss.Position;
        if (d != Vector3.Zero) d = Vector3.Normalize(d);
        float angle = GameMath.Atan2(d.Y, d.X) * 57.29578f;
        var rot = new Vector3(0, 0, angle);
        if (gun is not null) gun.EulerAngles = rot;
        if (gun2 is not null) gun2.EulerAngles = rot;
    }


    /// <summary>
    /// A frame of a barrage (or of the rocket phase, at its own interval): both clocks run, and a volley
    /// is due once the volley clock has reached the interval; the volley clock then starts again.
    /// </summary>
    public static bool VolleyDue(ref float timer2, ref float barragetime, float dt, float interval = VolleyInterval, bool ready = true)
    {
        timer2 += dt;
        barragetime += dt;
        if (barragetime < interval || !ready) return false;
        barragetime = 0;
        return true;
    }

    /// <summary>A barrage bullet's place: the attack point, its x jittered by up to 0.3 either way.</summary>
    public static Vector3 Jittered(Component boss, Vector3 point) =>
        point with { X = point.X + boss.Engine.Random.Float(-0.3f, 0.3f) };

    /// <summary>
    /// The destruction begins: the sprite and Myparents hide, the first explosion goes off where the
    /// boss is, and the death sequence starts.
    /// </summary>
    public static void BeginDeath(Component boss, SpriteRenderer spr, GameObject? myparents, GameObject? fire, Action blast)
    {
        spr.Visible = false;
        myparents?.SetActive(false);
        Hits.Explode(boss, fire);
        boss.Engine.Routines.After(boss, BlastWaits[0], blast);
        // The explosion's creation call runs now, as it always has.
        if (!boss.gameObject.IsDestroyed) boss.Engine.FlushStarts();
    }

    // The death sequence's explosions: the wait before each and the attack point it goes off at.
    public static ReadOnlySpan<float> BlastWaits => [0.1f, 0.15f, 0.15f, 0.2f];
    public static ReadOnlySpan<int> BlastPoints => [1, 3, 2, 4];

    /// <summary>
    /// The attack clock runs; once it reaches Shottime it draws 0 to 100 for the next attack and starts
    /// again, and so does the phase clock (the volley and burst clocks run on).
    /// </summary>
    public static bool AttackDue(Component boss, ref float timer, ref float timer2, float shottime, float dt, out int r)
    {
        timer += Difficulties.FireClock(boss.Engine, dt);
        r = 0;
        if (timer < shottime) return false;
        r = boss.Engine.Random.Int(0, 100);
        timer = 0;
        timer2 = 0;
        return true;
    }

    /// <summary>
    /// A frame of a gun burst: true when a shot is due (its clock then starts again). The burst's own clock
    /// is never reset, so after the first 1.5 s of bursts the flag lasts one frame at a time.
    /// </summary>
    public static bool BurstDue(ref bool shotgun, ref float shotguntimer, ref float timer3, float dt, float interval)
    {
        shotguntimer += dt;
        timer3 += dt;
        if (timer3 >= PhaseLength) shotgun = false;
        if (shotguntimer < interval) return false;
        shotguntimer = 0;
        return true;
    }
}
