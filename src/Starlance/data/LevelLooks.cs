using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The look and sound of each level: every decade has its own sky, the boss levels one of three boss
/// skies (darker and hotter the further in), and the music changes every twenty levels, with a boss
/// track of its own for the boss levels. Scene data: the level scene reads it when it is built.
/// </summary>
public static class LevelLooks
{
    public const int Decades = 10;

    /// <summary>The sky of a level without a boss: its decade's (the endless mode has its own).</summary>
    public static string Sky(int level, bool endless) =>
        endless ? ArtNames.SkyEndless : ArtNames.Sky(Decade(level));

    /// <summary>The boss levels' sky: the first variant to level 30, the second to 65, the third after.</summary>
    public static string BossSky(int level) => level <= 30 ? ArtNames.BossBackground : level <= 65 ? ArtNames.BossSky(2) : ArtNames.BossSky(3);

    /// <summary>One of the boss skies (asked every frame the window draws: it makes no new text).</summary>
    public static bool IsBossSky(string sky) =>
        sky == ArtNames.BossBackground || sky == s_bossSky2 || sky == s_bossSky3;

    private static readonly string s_bossSky2 = ArtNames.BossSky(2), s_bossSky3 = ArtNames.BossSky(3);

    /// <summary>A boss level: every fifth numbered level.</summary>
    public static bool IsBossLevel(int level, bool endless) => !endless && level > 0 && level % 5 == 0;

    /// <summary>
    /// The music of the two level sources (the level start plays the first on odd levels, the second
    /// on even ones). Levels 1-20 keep the two first tracks by turns; later pairs of decades have a
    /// track each; boss levels play the boss track of their half of the game.
    /// </summary>
    public static (string Odd, string Even) Music(int level, bool endless)
    {
        if (endless) return (ArtNames.MusicPulse, ArtNames.MusicPulse);
        if (IsBossLevel(level, endless))
        {
            var boss = level < 50 ? ArtNames.MusicBoss : ArtNames.MusicBossLate;
            return (boss, boss);
        }
        string track = Decade(level) switch
        {
            <= 2 => "",
            <= 4 => ArtNames.MusicDrift,
            <= 6 => ArtNames.MusicPulse,
            <= 8 => ArtNames.MusicEmber,
            _ => ArtNames.MusicVoid,
        };
        return track == "" ? (ArtNames.MusicOdd, ArtNames.MusicEven) : (track, track);
    }

    /// <summary>1 for levels 1-10, up to 10 for 91-100 (out-of-range levels are held to the ends).</summary>
    public static int Decade(int level) => Math.Clamp((level - 1) / 10 + 1, 1, Decades);
}
