/*
 * Checks how a win is graded in stars, how the best grade survives in a records file, and where
 * the menus show it. The win and menu tests share a pattern: seed a store or a records object,
 * drive the menu fixture through a level or scene, then read sprites and labels. Records must be
 * added to the engine's services before the level or menu is started. The endless test needs only
 * the settings store.
 */
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Tests.Ui;
using Starlance.Vocabulary;

namespace Starlance.Tests.State;

/// <summary>Win stars, the records file that keeps the best of them, and what the menus show of records.</summary>
public class StarsAndRecordsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never touched the disk has no folder; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static MenuFixture WithRecords(Records records, SettingsStore? store = null)
    {
        var f = new MenuFixture(store: store);
        f.Engine.Services.Add(records);
        return f;
    }

    /// <summary>
    /// Win-star1 to Win-star3 must exist whatever the grade; only the sprite tells a lit star from
    /// an unlit one.
    /// </summary>
    private static int LitStars(MenuFixture f) =>
        Enumerable.Range(1, 3).Count(i => f.Find($"Win-star{i}")!.Require<UiImage>().Sprite == ArtNames.UiStarOn);

    /// <summary>
    /// Without a revival, damage up to 30 keeps three stars and 30.5 drops to two, where even 95
    /// stays. One revival means a single star, even with no damage at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3)]
    [InlineData(0, 30f, 3)]
    [InlineData(0, 30.5f, 2)]
    [InlineData(0, 95f, 2)]
    [InlineData(1, 0f, 1)]
    [InlineData(2, 60f, 1)]
    public void A_win_lights_stars_by_revivals_and_damage_and_the_records_keep_the_best(int revivals, float damage, int stars)
    {
        var records = Records.Open(_dir);
        var f = WithRecords(records);
        f.StartLevel(4);
        f.Manage.LevelDamage = damage;
        for (int i = 0; i < revivals; i++) f.Manage.ReviveReward();
        f.Manage.Endgame();
        f.Run(3.1f);

        Assert.True(f.Exists(MenuFixture.WinMenu));
        Assert.Equal(stars, LitStars(f));
        // Written at once, to a file of its own; the progress keeps its own keys only.
        Assert.Equal(stars, Records.Open(_dir).BestStars(4));
        Assert.DoesNotContain(f.Store.Keys, k => k.StartsWith("Stars", StringComparison.Ordinal));

        // A worse win later never lowers the best; a level started afresh counts from nothing.
        f.StartLevel(4);
        // Both counters must be back at zero here, or the first win's revivals and damage would
        // spoil the grade of the second.
        Assert.Equal((0, 0f), (f.Manage.LevelRevivals, f.Manage.LevelDamage));
        f.Manage.ReviveReward();
        f.Manage.Endgame();
        f.Run(3.1f);
        Assert.Equal(1, LitStars(f));
        // After a three-star first win the file must still say 3, although the menu has just lit
        // one star.
        Assert.Equal(stars, Records.Open(_dir).BestStars(4));
    }

    [Fact]
    public void Level_buttons_show_the_best_score_and_the_best_stars_once_won()
    {
        var records = Records.Open(_dir);
        records.Keep(3, 2);
        var store = SettingsStore.InMemory();
        store.SetString("FirstScore", "done");
        store.SetInt("Level3", 4200);
        var f = WithRecords(records, store);
        // Level 4 is open but has no score or stars stored, which makes it the never-won case
        // below.
        f.Manage.Lock = 4;
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        f.Tap("Levels-button");
        f.Run(MenuFixture.Frame);

        Assert.Equal("4200", f.TextOf("Level3-best"));
        Assert.Equal([ArtNames.UiStarOn, ArtNames.UiStarOn, ArtNames.UiStarOff],
            Enumerable.Range(1, 3).Select(i => f.Find($"Level3-star{i}")!.Require<UiImage>().Sprite));
        // A level never won shows no record.
        Assert.Equal("", f.TextOf("Level4-best"));
        Assert.False(f.Find("Level4-star1")!.ActiveInHierarchy);
    }

    /// <summary>
    /// A stored value of -1 means no key is written. The best must be strictly beaten: 900 against
    /// 900 is not new, and neither is a score of 0 on a first run.
    /// </summary>
    [Theory]
    [InlineData(-1, 900, true)]
    [InlineData(500, 900, true)]
    [InlineData(900, 900, false)]
    [InlineData(1200, 900, false)]
    [InlineData(-1, 0, false)]
    public void The_endless_final_menu_says_new_best_only_when_the_run_beat_the_stored_best(int stored, int score, bool shown)
    {
        var store = SettingsStore.InMemory();
        if (stored >= 0) store.SetInt("BestScore", stored);
        var f = new MenuFixture(store: store);
        f.StartLevel(0, infinite: true);
        f.Manage.Score = score;
        f.Manage.Losegame();
        f.Run(1.6f);
        // Losegame alone does not bring the final menu in this mode; this second call, made after
        // the wait, leads on to it.
        f.Manage.LosegameAgain();
        f.Run(2 * MenuFixture.Frame);
        Assert.True(f.Exists(MenuFixture.FinalMenu));
        Assert.Equal(shown, f.Find("Lose-newbest")!.ActiveInHierarchy);
    }
}
