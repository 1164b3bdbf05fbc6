using Starlance.Platform;

namespace Starlance.State;

/// <summary>What a won level's run beat of the level's records.</summary>
[Flags]
public enum RecordsBeaten { None = 0, Fastest = 1, LeastDamage = 2, NoRevival = 4 }

/// <summary>
/// The player's records that the progress file has no key for: the best win stars of each level,
/// and of its wins the fastest clear, the least damage and whether one came without a revival.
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
    /// The stars of a won level: three for a run with no revival and at most <paramref name="line"/>
    /// damage (the level's own line, from its measured difficulty), two for a run with no revival,
    /// one otherwise.
    /// </summary>
    public static int StarsFor(int revivals, float damage, float line = MaxDamageForThree) => revivals > 0 ? 1 : damage <= line ? 3 : 2;

    /// <summary>The three-star line of a level that has no line of its own.</summary>
    public const float MaxDamageForThree = 30f;

    /// <summary>What the win menu says three stars take.</summary>
    public static string StarsRule(float line) => $"3 stars: no revival, at most {line:0} damage. 2: no revival.";

    private static string FastestKey(int level) => "Fastest" + level;
    private static string LeastDamageKey(int level) => "Leastdamage" + level;
    private static string NoRevivalKey(int level) => "Norevival" + level;

    /// <summary>The level's fastest clear in game seconds (to the tenth), or null before its first win.</summary>
    public double? Fastest(int level) => _store.HasKey(FastestKey(level)) ? Math.Max(0, _store.GetInt(FastestKey(level))) / 10.0 : null;

    /// <summary>The least damage a win of the level took, or null before its first win.</summary>
    public int? LeastDamage(int level) => _store.HasKey(LeastDamageKey(level)) ? Math.Max(0, _store.GetInt(LeastDamageKey(level))) : null;

    /// <summary>The level was won at least once without a revival.</summary>
    public bool WonWithoutRevival(int level) => _store.GetInt(NoRevivalKey(level)) == 1;

    /// <summary>
    /// A win of the level: keeps what it beat of the level's records (the time from the level's start
    /// to its last box, the life lost, whether a revival was used) and saves at once when anything did.
    /// </summary>
    public RecordsBeaten KeepWin(int level, double seconds, float damage, int revivals)
    {
        var beaten = RecordsBeaten.None;
        int tenths = (int)Math.Clamp(Math.Round(seconds * 10), 0, int.MaxValue);
        if (Fastest(level) is not { } fastest || tenths < Math.Round(fastest * 10))
        {
            _store.SetInt(FastestKey(level), tenths);
            beaten |= RecordsBeaten.Fastest;
        }
        int lost = (int)Math.Clamp(MathF.Round(damage), 0, int.MaxValue);
        if (LeastDamage(level) is not { } least || lost < least)
        {
            _store.SetInt(LeastDamageKey(level), lost);
            beaten |= RecordsBeaten.LeastDamage;
        }
        if (revivals == 0 && !WonWithoutRevival(level))
        {
            _store.SetInt(NoRevivalKey(level), 1);
            beaten |= RecordsBeaten.NoRevival;
        }
        if (beaten != RecordsBeaten.None) _store.Flush();
        return beaten;
    }
}
