using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The player's records that the progress file has no key for: the best win stars of each level.
/// Kept in records.json beside the options, written through the store's safe write (a new copy,
/// synced, renamed over the old), so the progress file keeps only its own keys.
/// </summary>
public sealed class Records
{
    public const string FileName = "records.json";

    private readonly SettingsStore _store;

    public Records(SettingsStore store) => _store = store;

    /// <summary>Records that live only in memory (tests, headless runs without a data folder).</summary>
    public static Records InMemory() => new(SettingsStore.InMemory());

    /// <summary>Opens records.json in <paramref name="folder"/>; problems go to <paramref name="report"/>.</summary>
    public static Records Open(string folder, Action<string>? report = null, bool readOnly = false) =>
        new(readOnly ? SettingsStore.OpenReadOnly(folder, report, FileName) : SettingsStore.Open(folder, report, FileName));

    public SettingsStore Store => _store;

    private static string StarsKey(int level) => "Stars" + level;

    /// <summary>The best stars won in a numbered level: 0 (never won) to 3. A hand-edited value is kept in range.</summary>
    public int BestStars(int level) => Math.Clamp(_store.GetInt(StarsKey(level)), 0, 3);

    private static string SpeedKey(int level) => "Speed" + level;

    /// <summary>
    /// Keeps <paramref name="stars"/> for the level when they beat its best, and saves at once; a run
    /// at less than full game speed (<paramref name="speedPercent"/>) is marked beside them. True when kept.
    /// </summary>
    public bool Keep(int level, int stars, int speedPercent = 100)
    {
        stars = Math.Clamp(stars, 0, 3);
        if (stars <= BestStars(level)) return false;
        _store.SetInt(StarsKey(level), stars);
        if (speedPercent < 100) _store.SetInt(SpeedKey(level), speedPercent);
        else if (_store.HasKey(SpeedKey(level))) _store.DeleteKey(SpeedKey(level));
        _store.Flush();
        return true;
    }

    /// <summary>The game speed (percent) of the run that holds the level's best stars: 100 unless it was slower.</summary>
    public int SpeedOfBest(int level) => Math.Clamp(_store.GetInt(SpeedKey(level), 100), 50, 100);

    /// <summary>
    /// The stars of a won level: three for a run with no revival and at most 30 damage, two for a run
    /// with no revival, one otherwise.
    /// </summary>
    public static int StarsFor(int revivals, float damage) => revivals > 0 ? 1 : damage <= MaxDamageForThree ? 3 : 2;

    public const float MaxDamageForThree = 30f;
}
