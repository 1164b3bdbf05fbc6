/*
 * Pins which sky and music LevelLooks gives to levels 1 to 100 and to the endless mode, then
 * checks those names against what the art catalogue and the synthesizer offer. The theory fixes
 * single levels by hand; the fact sweeps the whole range for what no single row can show, such as
 * a sky that two decades share. Both tests only read static members, so they can run in any order.
 */
using Starlance.Data;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Vocabulary;

namespace Starlance.Tests.ContentTests;

/// <summary>Which sky and music each level gets, and that the window has every one of them.</summary>
public class LevelLooksTests
{
    [Theory]
    [InlineData(1, "bg_space", "music_odd", "music_even")]
    [InlineData(14, "bg_sky2", "music_odd", "music_even")]
    [InlineData(20, "bg_boss", "music_boss", "music_boss")]
    [InlineData(33, "bg_sky4", "music_drift", "music_drift")]
    [InlineData(35, "bg_boss2", "music_boss", "music_boss")]
    [InlineData(50, "bg_boss2", "music_boss_late", "music_boss_late")]
    [InlineData(66, "bg_sky7", "music_ember", "music_ember")]
    [InlineData(70, "bg_boss3", "music_boss_late", "music_boss_late")]
    [InlineData(99, "bg_sky10", "music_void", "music_void")]
    public void A_level_has_its_decades_sky_or_a_boss_sky_and_its_music(int level, string sky, string odd, string even)
    {
        bool boss = LevelLooks.IsBossLevel(level, endless: false);
        Assert.Equal(sky, boss ? LevelLooks.BossSky(level) : LevelLooks.Sky(level, endless: false));
        Assert.Equal((odd, even), LevelLooks.Music(level, endless: false));
    }

    [Fact]
    public void Every_decade_looks_different_and_the_window_has_every_sky_and_track()
    {
        var skies = Enumerable.Range(1, 100).Where(l => !LevelLooks.IsBossLevel(l, false)).Select(l => LevelLooks.Sky(l, false)).Distinct().ToList();
        Assert.Equal(LevelLooks.Decades, skies.Count);
        // The factor 5 asks for levels 5, 10 and so on up to 100; those twenty levels must share
        // three skies.
        var bossSkies = Enumerable.Range(1, 20).Select(k => LevelLooks.BossSky(5 * k)).Distinct().ToList();
        Assert.Equal(3, bossSkies.Count);
        Assert.All(bossSkies, s => Assert.True(LevelLooks.IsBossSky(s)));
        Assert.DoesNotContain(skies.Append(LevelLooks.Sky(1000, true)), LevelLooks.IsBossSky);

        var art = ArtCatalog.Entries.Select(e => e.Name).ToHashSet();
        Assert.All(ArtNames.Skies, s => Assert.Contains(s, art));
        // Every sky the art knows is one a level shows.
        Assert.Equal(ArtNames.Skies.Except([LevelLooks.Sky(1000, true)]).Order(), skies.Concat(bossSkies).Order());

        // Level 1000 stands for the endless mode, so it alone is asked with the flag set. Both
        // names of each pair go into one list, because a level may alternate between two tracks.
        var tracks = Enumerable.Range(1, 100).Concat([1000]).SelectMany(l => { var (a, b) = LevelLooks.Music(l, l == 1000); return new[] { a, b }; }).Distinct().ToList();
        Assert.True(tracks.Count >= 6, string.Join(", ", tracks));
        Assert.All(tracks, t => Assert.Contains(t, Synth.MusicNames));
    }
}
