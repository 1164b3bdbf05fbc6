using System.Numerics;
using Starlance.Enemies;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Bosses;

/// <summary>What the three bosses share: the activity guard, the timings of their phases, aiming.</summary>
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

    public static Enemybox BoxOf(Component boss, GameObject? mymanage)
    {
        if (mymanage is null) throw new SceneDataException($"{boss.GetType().Name} on '{boss.gameObject.Name}' has no formation box in Mymanage");
        return mymanage.Require<Enemybox>();
    }

    /// <summary>Turns the guns towards the target, measured from the boss's own position (not the gun's).</summary>
    public static void AimGuns(GameObject boss, GameObject target, GameObject? gun, GameObject? gun2)
    {
        var d = target.Position - boss.Position;
        if (d != Vector3.Zero) d = Vector3.Normalize(d);
        float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        var rot = new Vector3(0, 0, angle);
        if (gun is not null) gun.EulerAngles = rot;
        if (gun2 is not null) gun2.EulerAngles = rot;
    }

    /// <summary>A laser clone at an attack point that rides with the boss.</summary>
    public static GameObject AttachLaser(Component boss, GameObject laser, GameObject point)
    {
        var clone = boss.Engine.Instantiate(laser, Hits.At(point, boss.gameObject));
        clone.SetParent(boss.gameObject, keepWorld: true);
        return clone;
    }
}
