using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The player's options: music and effects volume, full screen, softer hit flashes, the ship's hit
/// marker, the difficulty, the keys, and the comfort and accessibility options (safe flashing, screen
/// shake, game speed, larger text, steering without holding, smooth motion, advertising). Kept in a store of their own (options.json beside the progress), so the progress file holds
/// only the game's own keys. The options panel changes them and saves; the window applies them.
/// Values read from the file are brought back into range; a missing key keeps its default.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "options.json";
    public const int MaxVolume = 10;
    public const int DefaultMusicVolume = 8;
    public const int DefaultEffectsVolume = 8;

    private const string MusicKey = "MusicVolume";
    private const string EffectsKey = "EffectsVolume";
    private const string FullscreenKey = "Fullscreen";
    private const string ReducedFlashingKey = "ReducedFlashing";
    private const string HitMarkerKey = "HitMarker";
    private const string DifficultyKey = "Difficulty";
    private const string GuideKey = "GuideSeen";
    private const string SafeFlashingKey = "SafeFlashing";
    private const string ShakeKey = "ScreenShake";
    private const string SpeedKey = "GameSpeed";
    private const string LargeTextKey = "LargeText";
    private const string FollowKey = "SteerWithoutHolding";
    private const string SmoothKey = "SmoothMotion";
    private const string AdsKey = "Advertising";

    public const int MaxShake = WindowOptions.MaxShake;
    public const int DefaultShake = WindowOptions.DefaultShake;
    public const int MinGameSpeed = 50;
    public const int MaxGameSpeed = 100;
    public const int GameSpeedStep = 10;
    private static readonly string[] s_keyNames = ["KeyUp", "KeyDown", "KeyLeft", "KeyRight", "KeyPause", "KeySlow"];

    private readonly SettingsStore _store;
    private int _music = DefaultMusicVolume;
    private int _effects = DefaultEffectsVolume;
    private bool _fullscreen, _reducedFlashing, _hitMarker;
    private Difficulty _difficulty = Difficulty.Normal;

    /// <summary>The options in <paramref name="store"/>; a value the game cannot use is said through <paramref name="report"/>.</summary>
    public Preferences(SettingsStore store, Action<string>? report = null)
    {
        _store = store;
        _music = Math.Clamp(store.GetInt(MusicKey, DefaultMusicVolume), 0, MaxVolume);
        _effects = Math.Clamp(store.GetInt(EffectsKey, DefaultEffectsVolume), 0, MaxVolume);
        _fullscreen = store.GetInt(FullscreenKey) != 0;
        _reducedFlashing = store.GetInt(ReducedFlashingKey) != 0;
        _hitMarker = store.GetInt(HitMarkerKey) != 0;
        _guideSeen = store.GetInt(GuideKey) != 0;
        _safeFlashing = store.GetInt(SafeFlashingKey, 1) != 0;
        _shake = Math.Clamp(store.GetInt(ShakeKey, DefaultShake), 0, MaxShake);
        _gameSpeed = ClampSpeed(store.GetInt(SpeedKey, MaxGameSpeed));
        _largeText = store.GetInt(LargeTextKey) != 0;
        _follow = store.GetInt(FollowKey) != 0;
        _smooth = store.GetInt(SmoothKey, 1) != 0;
        _ads = store.GetInt(AdsKey, 1) != 0;
        Keys.Load(a => store.HasKey(s_keyNames[(int)a]) ? store.GetInt(s_keyNames[(int)a]) : null);
        // Kept by name, so the file reads plainly ("hard", or "HARD" as the panel shows it); a name the
        // game does not know means Normal, and is said.
        var named = store.IsText(DifficultyKey) ? store.GetString(DifficultyKey) : store.HasKey(DifficultyKey) ? store.GetInt(DifficultyKey).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        if (named is not null && !Difficulties.TryParse(named.ToLowerInvariant(), out _difficulty))
        {
            _difficulty = Difficulty.Normal;
            report?.Invoke($"options file {store.FilePath ?? FileName}: \"{DifficultyKey}\" is \"{named}\", which is none of {string.Join(", ", Difficulties.All.Select(x => x.Name()))}; the game plays Normal");
        }
    }

    /// <summary>Options that live only in memory (tests, headless runs).</summary>
    public static Preferences InMemory() => new(SettingsStore.InMemory());

    /// <summary>Opens options.json in <paramref name="folder"/>; problems go to <paramref name="report"/>.</summary>
    public static Preferences Open(string folder, Action<string>? report = null, bool readOnly = false) =>
        new(readOnly ? SettingsStore.OpenReadOnly(folder, report, FileName) : SettingsStore.Open(folder, report, FileName), report);

    public SettingsStore Store => _store;

    /// <summary>The same options in memory only: what a watched replay may change without touching the player's.</summary>
    public Preferences CopyInMemory()
    {
        var copy = SettingsStore.InMemory();
        foreach (var k in _store.Keys.ToList())
        {
            if (_store.IsText(k)) copy.SetString(k, _store.GetString(k));
            else copy.SetInt(k, _store.GetInt(k));
        }
        return new Preferences(copy);
    }

    /// <summary>Raised by every change, so the window can apply it at once.</summary>
    public int Version { get; private set; }

    /// <summary>0 (silent) to <see cref="MaxVolume"/>.</summary>
    public int MusicVolume
    {
        get => _music;
        set => Set(ref _music, Math.Clamp(value, 0, MaxVolume));
    }

    public int EffectsVolume
    {
        get => _effects;
        set => Set(ref _effects, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Borderless full screen.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set => Set(ref _fullscreen, value);
    }

    /// <summary>A softer hit flash on enemies and bosses.</summary>
    public bool ReducedFlashing
    {
        get => _reducedFlashing;
        set => Set(ref _reducedFlashing, value);
    }

    /// <summary>Shows the ship's contact area (smaller than its picture) as a small marker.</summary>
    public bool HitMarker
    {
        get => _hitMarker;
        set => Set(ref _hitMarker, value);
    }

    /// <summary>How hard the game plays (what the ship suffers, how often enemies fire).</summary>
    public Difficulty Difficulty
    {
        get => _difficulty;
        set => Set(ref _difficulty, value);
    }

    private bool _safeFlashing = true, _largeText, _follow, _smooth = true, _ads = true;
    private int _shake = DefaultShake, _gameSpeed = MaxGameSpeed;

    /// <summary>
    /// Flashing kept safe (on unless the player turns it off): no more than three bright flashes a
    /// second over a large part of the field, from explosions, hit flashes, boss deaths or the warning.
    /// </summary>
    public bool SafeFlashing
    {
        get => _safeFlashing;
        set => Set(ref _safeFlashing, value);
    }

    /// <summary>How hard the screen shakes at hits and explosions: 0 (off) to <see cref="MaxShake"/>.</summary>
    public int ScreenShake
    {
        get => _shake;
        set => Set(ref _shake, Math.Clamp(value, 0, MaxShake));
    }

    /// <summary>
    /// The speed the game runs at, in percent (50 to 100, in steps of 10), for players who need more
    /// time; it goes through the game's own clock, so replays stay exact. Taken at each level's start.
    /// </summary>
    public int GameSpeed
    {
        get => _gameSpeed;
        set => Set(ref _gameSpeed, ClampSpeed(value));
    }

    public static int ClampSpeed(int percent) =>
        Math.Clamp((int)Math.Round(percent / (double)GameSpeedStep) * GameSpeedStep, MinGameSpeed, MaxGameSpeed);

    /// <summary>Larger text throughout the interface.</summary>
    public bool LargeText
    {
        get => _largeText;
        set => Set(ref _largeText, value);
    }

    /// <summary>The ship follows the pointer in a level with no button held.</summary>
    public bool SteerWithoutHolding
    {
        get => _follow;
        set => Set(ref _follow, value);
    }

    /// <summary>The window draws between the game's fixed updates, so fast displays show even motion.</summary>
    public bool SmoothMotion
    {
        get => _smooth;
        set => Set(ref _smooth, value);
    }

    /// <summary>
    /// The simulated advertising (banner, full-screen and rewarded). Off: none shows, and a lost ship
    /// is revived by gems only.
    /// </summary>
    public bool Advertising
    {
        get => _ads;
        set => Set(ref _ads, value);
    }

    /// <summary>A volume step as a loudness factor 0 to 1 (squared, so the steps sound even).</summary>
    public static float Gain(int volume)
    {
        float v = Math.Clamp(volume, 0, MaxVolume) / (float)MaxVolume;
        return v * v;
    }

    /// <summary>The keys for steering, pause and the slow move; change them through <see cref="BindKey"/>.</summary>
    public KeyMap Keys { get; } = new();

    /// <summary>What the window applies of these options, as they are now.</summary>
    public WindowOptions Window => new(Gain(MusicVolume), Gain(EffectsVolume), Fullscreen, ReducedFlashing, SafeFlashing,
        HitMarker, SmoothMotion, LargeText, ScreenShake);

    /// <summary>Gives an action a key (the one that had it takes the old key). False for a key that cannot be used.</summary>
    public bool BindKey(KeyMap.Action action, int code)
    {
        int before = Keys[action];
        if (!Keys.Bind(action, code)) return false;
        if (Keys[action] != before) Version++;
        return true;
    }

    public void ResetKeys()
    {
        Keys.Reset();
        Version++;
    }

    private bool _guideSeen;

    /// <summary>The first-run guide has been shown (it shows by itself only once).</summary>
    public bool GuideSeen
    {
        get => _guideSeen;
        set => Set(ref _guideSeen, value);
    }

    /// <summary>Writes every value and flushes the file. False when it could not be written (the store said why).</summary>
    public bool Save()
    {
        for (int i = 0; i < KeyMap.Count; i++) _store.SetInt(s_keyNames[i], Keys[(KeyMap.Action)i]);
        _store.SetInt(GuideKey, _guideSeen ? 1 : 0);
        _store.SetInt(MusicKey, _music);
        _store.SetInt(EffectsKey, _effects);
        _store.SetInt(FullscreenKey, _fullscreen ? 1 : 0);
        _store.SetInt(ReducedFlashingKey, _reducedFlashing ? 1 : 0);
        _store.SetInt(HitMarkerKey, _hitMarker ? 1 : 0);
        _store.SetString(DifficultyKey, _difficulty.Name());
        _store.SetInt(SafeFlashingKey, _safeFlashing ? 1 : 0);
        _store.SetInt(ShakeKey, _shake);
        _store.SetInt(SpeedKey, _gameSpeed);
        _store.SetInt(LargeTextKey, _largeText ? 1 : 0);
        _store.SetInt(FollowKey, _follow ? 1 : 0);
        _store.SetInt(SmoothKey, _smooth ? 1 : 0);
        _store.SetInt(AdsKey, _ads ? 1 : 0);
        return _store.Flush();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
