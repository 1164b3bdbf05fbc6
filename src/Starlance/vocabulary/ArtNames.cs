namespace Starlance.Vocabulary;

/// <summary>
/// Every image, particle kind and sound clip that scene data may name. The window's art and sound are
/// made by code for exactly these names; add a name here before using it in scene data.
/// </summary>
public static class ArtNames
{
    // Ships: level flight and banked, one pair per ship 1 to 6.
    public static string Ship(int k) => $"ship{k}";
    public static string ShipBank(int k) => $"ship{k}_bank";

    // The player's projectiles.
    public static string PlayerBullet(int k) => $"pbullet_{k}";
    public const string PlayerBulletSide = "pbullet_side";
    public const string StarShot = "star_shot";
    public const string StarBurstBullet = "pbullet_star";
    public const string PlayerRocket = "rocket_player";
    public const string PlayerLaser = "laser_player";

    // Enemy projectiles: high contrast against every background.
    public const string EnemyBulletRound = "ebullet_round";
    public const string EnemyBulletHeavy = "ebullet_heavy";
    public const string EnemyBulletAimed = "ebullet_aimed";
    public const string EnemyRocket = "rocket_enemy";
    public const string EnemyLaser = "laser_enemy";
    public const string BossLaser = "laser_boss";
    public const string LaserWarning = "laser_warning";
    public const string EnemyBulletSplit = "ebullet_split";

    // Enemies and bosses.
    public static string Gunship(int k) => $"gunship_{k}";     // 1 to 13, one for each kind of fire
    public static string LightEnemy(int k) => $"light_{k}";   // 1 to 3
    public static string Flyer(int k) => $"flyer_{k}";        // 1 to 2
    public static string Boss(int k) => $"boss{k}";           // 1 to 5
    /// <summary>A phased boss's glowing core, painted white so its tint gives the phase's colour.</summary>
    public const string BossCore = "boss_core";
    public const string BossGun = "boss_gun";
    public const string Spiraler = "spiraler";
    public const string Mine = "mine";
    public const string Sweeper = "sweeper";
    public const string ArmouredShut = "armoured_shut";
    public const string ArmouredOpen = "armoured_open";
    public const string Waller = "waller";

    // Pickups.
    public const string PickupStar = "pickup_star";
    public const string PickupLife = "pickup_life";
    public const string PickupGun = "pickup_gun";
    public const string PickupRocket = "pickup_rocket";
    public const string PickupLazer = "pickup_lazer";

    // Backgrounds.
    public const string Background = "bg_space";
    public const string BossBackground = "bg_boss";
    /// <summary>The sky of decade 1 (levels 1-10) to 10; the first is the original sky.</summary>
    public static string Sky(int decade) => decade <= 1 ? Background : $"bg_sky{decade}";
    public const string SkyEndless = "bg_sky_endless";
    /// <summary>Boss sky variant 1 (the original) to 3.</summary>
    public static string BossSky(int variant) => variant <= 1 ? BossBackground : $"bg_boss{variant}";
    /// <summary>Every sky a level can show, the boss skies among them.</summary>
    public static readonly string[] Skies =
    [
        Background, "bg_sky2", "bg_sky3", "bg_sky4", "bg_sky5", "bg_sky6", "bg_sky7", "bg_sky8", "bg_sky9", "bg_sky10",
        SkyEndless, BossBackground, "bg_boss2", "bg_boss3",
    ];
    public const string StartScreen = "bg_start";

    // User interface.
    public const string UiPanel = "ui_panel";
    public const string UiButton = "ui_button";
    public const string UiLock = "ui_lock";
    public const string UiGem = "ui_gem";
    public const string UiStarOn = "ui_star_on";
    public const string UiStarOff = "ui_star_off";
    public const string UiSoundOn = "ui_sound_on";
    public const string UiSoundOff = "ui_sound_off";
    public const string UiPause = "ui_pause";
    public const string UiSelect = "ui_select";
    public const string UiBarFill = "ui_bar_fill";
    public const string UiLogo = "ui_logo";

    // Particle kinds.
    public const string FxExplosion = "explosion";
    public const string FxExplosionBig = "explosion_big";
    public const string FxSpark = "spark";
    public const string FxMuzzle = "muzzle";
    public const string FxThrust = "thrust";
    public const string FxPickup = "pickup";
    public const string FxFire = "fire";
    public const string FxShipDeath = "ship_death";
    public const string FxPlayerThrust = "thrust_player";

    // Sound clips.
    public const string SndShotPlayer = "shot_player";
    public const string SndShotEnemy = "shot_enemy";
    public const string SndLaser = "laser";
    public const string SndImpact = "impact";
    public const string SndRocketLaunch = "rocket_launch";
    public const string SndRocketBoost = "rocket_boost";
    public const string SndExplosion = "explosion";
    public const string SndExplosionBig = "explosion_big";
    public const string SndPickup = "pickup";
    public const string SndClick = "click";
    public const string MusicMenu = "music_menu";
    public const string MusicOdd = "music_odd";
    public const string MusicEven = "music_even";
    public const string MusicDrift = "music_drift";
    public const string MusicPulse = "music_pulse";
    public const string MusicEmber = "music_ember";
    public const string MusicVoid = "music_void";
    public const string MusicBoss = "music_boss";
    public const string MusicBossLate = "music_boss_late";
}
