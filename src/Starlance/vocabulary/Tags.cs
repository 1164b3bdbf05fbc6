/*
 * Sorts the game's tags into six collision groups and tells a ContactFilter which groups can
 * touch. Install gives each tag its group, clears the whole table of pairs, then switches on the
 * few pairs the game needs. A new tag needs a constant and a place in one of Install's groups.
 */
using Starlance.Platform;

namespace Starlance.Vocabulary;

/// <summary>The tags of the game and which of them can touch.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Playerbullet1 = "Playerbullet1";
    public const string Playerrocket = "Playerrocket";
    public const string Playerlaser = "Playerlaser";
    public const string Enemybullet1 = "Enemybullet1";
    public const string Enemybullet2 = "Enemybullet2";
    public const string Enemyrocket = "Enemyrocket";
    public const string Enemylaser = "Enemylaser";
    public const string BossLaser = "bossLaser";
    public const string Star = "Star";
    public const string Life = "Life";
    public const string Gun = "Gun";
    public const string Rocket = "Rocket";
    public const string Lazer = "Lazer";
    /// <summary>The steering handle: its area only takes the pointer.</summary>
    public const string Handle = "Handle";

    /// <summary>
    /// Group numbers index the filter's table. 0 is left for untagged objects, and the clearing
    /// loop only reaches numbers below ContactFilter.MaxGroups.
    /// </summary>
    private const int GPlayer = 1, GEnemy = 2, GPlayerShot = 3, GEnemyShot = 4, GPickup = 5, GHandle = 6;

    public static void Install(ContactFilter f)
    {
        f.SetGroup(Player, GPlayer);
        f.SetGroup(Enemy, GEnemy);
        foreach (var t in new[] { Playerbullet1, Playerrocket, Playerlaser }) f.SetGroup(t, GPlayerShot);
        foreach (var t in new[] { Enemybullet1, Enemybullet2, Enemyrocket, Enemylaser, BossLaser }) f.SetGroup(t, GEnemyShot);
        foreach (var t in new[] { Star, Life, Gun, Rocket, Lazer }) f.SetGroup(t, GPickup);
        f.SetGroup(Handle, GHandle);
        // Must run before the pairs below are switched on, or it would wipe them. Handle's group
        // gets no pair afterwards, so it touches nothing.
        for (int a = 0; a < ContactFilter.MaxGroups; a++)
            for (int b = 0; b < ContactFilter.MaxGroups; b++)
                f.SetCollides(a, b, false);
        // Untagged objects (the star shot, say) meet enemies and the ship.
        f.SetCollides(0, GEnemy, true);
        f.SetCollides(0, GPlayer, true);
        f.SetCollides(GPlayer, GEnemy, true);
        f.SetCollides(GPlayer, GEnemyShot, true);
        f.SetCollides(GPlayer, GPickup, true);
        // Player shots are paired with enemies only, so they pass through the ship, pickups and
        // enemy shots.
        f.SetCollides(GEnemy, GPlayerShot, true);
    }
}
