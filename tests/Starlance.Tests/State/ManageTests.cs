/*
 * Checks what the game state makes of its saved settings when it starts. Each test fills an
 * in-memory store, builds a StateFixture on it, which runs the startup, and then compares the
 * Manage values, the store and the log. The "FirstScore" mark decides the path: without it the
 * total score is seeded from the unlocked level, with it the saved values are read as they stand.
 */
using Starlance.Platform;

namespace Starlance.Tests.State;

public class ManageStartupTests
{
    [Fact]
    public void First_launch_seeds_an_empty_store_and_flushes_it()
    {
        var store = SettingsStore.InMemory();
        var f = new StateFixture(store);
        Assert.Equal("done", store.GetString("FirstScore"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt("TotalScore", -1));
        Assert.Equal(0, f.Manage.ScoreTotal);
        Assert.True(store.FlushCount >= 1);
        Assert.True(f.Manage.gameObject.Persistent);
    }

    /// <summary>
    /// With level 8 unlocked, 7 levels count as cleared. The total is a multiple of 7 between 7 ×
    /// 1505 = 10535 and 7 × 1999 = 13993. An old total of 123456 lies outside that range, so the
    /// row that stores one proves it is replaced.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_unlocked_level_without_the_first_run_mark_reseeds_the_total(bool hadTotal)
    {
        // The seeded total depends on the random seed, so several seeds are tried against the same
        // limits.
        for (int seed = 1; seed <= 20; seed++)
        {
            var store = SettingsStore.InMemory();
            store.SetInt("Lock_debug", 8);
            if (hadTotal) store.SetInt("TotalScore", 123456);
            var f = new StateFixture(store, seed);
            int total = store.GetInt("TotalScore");
            Assert.InRange(total, 10535, 13993);
            Assert.Equal(0, total % 7);
            Assert.Equal(total, f.Manage.ScoreTotal);
            Assert.Equal(8, f.Manage.Lock);
        }
    }

    [Fact]
    public void A_store_with_the_first_run_mark_is_read_as_it_is()
    {
        var store = SettingsStore.InMemory();
        store.SetString("FirstScore", "done");
        store.SetInt("TotalScore", 4321);
        store.SetInt("Gem", 77);
        store.SetInt("Player", 4);
        store.SetInt("UnlockPlayer4", 1);
        var f = new StateFixture(store);
        Assert.Equal(4321, f.Manage.ScoreTotal);
        Assert.Equal(77, f.Manage.Gem);
        Assert.Equal(4, f.Manage.Player);
        Assert.Equal(1, f.Manage.UnlockPlayer4);
        Assert.Equal(0, f.Manage.UnlockPlayer3);
    }

    [Fact]
    public void A_scene_value_of_zero_for_the_ship_becomes_ship_one()
    {
        var f = new StateFixture(configure: m => m.Player = 0);
        Assert.Equal(1, f.Manage.Player);
    }

    [Fact]
    public void The_sound_setting_is_never_stored()
    {
        var store = SettingsStore.InMemory();
        var f = new StateFixture(store);
        f.Manage.Sound = 1;
        f.Manage.Saveplayer();
        f.Manage.Savegem();
        store.Flush();
        // Searching all keys without regard to case catches the setting under any name that
        // contains the word.
        Assert.DoesNotContain(store.Keys, k => k.Contains("Sound", StringComparison.OrdinalIgnoreCase));
        // A second fixture on the same store stands for the next launch, where the sound setting
        // is back at 0.
        Assert.Equal(0, new StateFixture(store).Manage.Sound);
    }
}

public class StoredValuesOutOfRangeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_stored_ship_outside_the_fleet_becomes_ship_one_and_is_noted(int stored)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Player", stored);
        var f = new StateFixture(store);
        Assert.Equal(1, f.Manage.Player);
        Assert.Contains(f.Engine.Log.Recent, l => l.Contains($"stored ship {stored}"));
    }

    // The first start gives a total score for the levels already open: a hand-edited level count
    // makes it the largest a saved number holds, not a wrapped negative one.
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, true)]
    [InlineData(-5, 0, false)]
    [InlineData(1, 0, false)]
    public void The_first_total_score_stops_at_the_largest_saved_number(int unlocked, int total, bool logged)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Lock_debug", unlocked);
        var f = new StateFixture(store);
        Assert.Equal(total, store.GetInt("TotalScore", -1));
        Assert.Equal(total, f.Manage.ScoreTotal);
        Assert.Equal(logged, f.Engine.Log.Recent.Any(l => l.Contains("TotalScore stays at 2147483647")));
    }

    [Theory]
    [InlineData("Lock_debug", -5, "unlocked level -5")]
    [InlineData("Lock_debug", 1_000_000, "unlocked level 1000000")]
    [InlineData("Gem", -40, "gem balance -40")]
    public void Other_values_out_of_range_start_safely_and_are_noted(string key, int value, string logged)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(key, value);
        var f = new StateFixture(store);
        f.Run(0.1f);
        Assert.Contains(f.Engine.Log.Recent, l => l.Contains(logged));
        // The bad value is noted but left in the store, so starting the game does not overwrite
        // what was saved.
        Assert.Equal(value, store.GetInt(key));
    }
}
