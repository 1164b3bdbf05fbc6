using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// The options panel of the main menu: music and effects volume in steps, full screen, softer hit
/// flashes, the ship's hit marker and the difficulty. Every change is saved at once to the options file; the window
/// reads the options and applies them. The panel lies over the menu and keeps taps from reaching it.
/// </summary>
public sealed class Optionsmenu : Component
{
    public GameObject? Panel;
    public UiText? Musicvalue;
    public UiText? Effectsvalue;
    public UiSlider? Musicslider;
    public UiSlider? Effectsslider;
    public UiButton? Fullscreenbutton;
    public UiButton? Flashingbutton;
    public UiButton? Markerbutton;
    public UiButton? Difficultybutton;

    public Vector4 OnColor = new(0.13f, 0.62f, 0.4f, 1);
    public Vector4 OffColor = new(0.3f, 0.32f, 0.42f, 1);

    private Preferences _preferences = null!;
    private Manage? _manage;
    private AudioSource? _clickaudio;

    public Preferences Preferences => _preferences;

    protected internal override void Start()
    {
        // A game without an options file (tests) still gets a working panel, kept in memory.
        _preferences = Engine.Services.Get<Preferences>() ?? Preferences.InMemory();
        _manage = Find("Manage")?.GetComponent<Manage>();
        _clickaudio = Find("Bulletaudio")?.GetComponent<AudioSource>();
        Show();
    }

    public void Open()
    {
        Click();
        Panel?.SetActive(true);
        Show();
    }

    public void Close()
    {
        Click();
        Panel?.SetActive(false);
    }

    public void MusicDown() => Change(() => _preferences.MusicVolume--);
    public void MusicUp() => Change(() => _preferences.MusicVolume++);
    public void EffectsDown() => Change(() => _preferences.EffectsVolume--);
    public void EffectsUp() => Change(() => _preferences.EffectsVolume++);
    public void ToggleFullscreen() => Change(() => _preferences.Fullscreen = !_preferences.Fullscreen);
    public void ToggleFlashing() => Change(() => _preferences.ReducedFlashing = !_preferences.ReducedFlashing);
    public void ToggleHitMarker() => Change(() => _preferences.HitMarker = !_preferences.HitMarker);

    /// <summary>Relaxed, Normal, Hard and round again; the next level plays at the new difficulty.</summary>
    public void NextDifficulty() => Change(() =>
    {
        _preferences.Difficulty = (Difficulty)(((int)_preferences.Difficulty + 1) % Difficulties.All.Length);
        if (Engine.Services.Get<Run.GameOptions>() is { } run) run.Difficulty = _preferences.Difficulty;
    });

    private void Change(Action change)
    {
        int before = _preferences.Version;
        change();
        if (_preferences.Version != before) _preferences.Save();
        Show();
        // After the change, so a new effects volume is heard on its own click.
        Click();
    }

    /// <summary>Brings the panel's values and toggles up to date (the F11 key changes full screen too).</summary>
    public void Show()
    {
        var p = _preferences;
        Musicvalue?.SetText(p.MusicVolume.ToString());
        Effectsvalue?.SetText(p.EffectsVolume.ToString());
        if (Musicslider is not null) Musicslider.Value = p.MusicVolume / (float)Preferences.MaxVolume;
        if (Effectsslider is not null) Effectsslider.Value = p.EffectsVolume / (float)Preferences.MaxVolume;
        ShowToggle(Fullscreenbutton, p.Fullscreen);
        ShowToggle(Flashingbutton, p.ReducedFlashing);
        ShowToggle(Markerbutton, p.HitMarker);
        Difficultybutton?.gameObject.GetComponentInChildren<UiText>()?.SetText(p.Difficulty.Title());
    }

    private int _shownVersion = -1;

    protected internal override void Update()
    {
        // Options may change outside the panel (F11): keep what it shows true.
        if (_preferences.Version == _shownVersion) return;
        _shownVersion = _preferences.Version;
        Show();
    }

    private void ShowToggle(UiButton? button, bool on)
    {
        if (button is null) return;
        button.Color = on ? OnColor : OffColor;
        button.gameObject.GetComponentInChildren<UiText>()?.SetText(on ? "ON" : "OFF");
    }

    private void Click()
    {
        if (_manage is null || _manage.Sound == 0) _clickaudio?.Play();
    }
}
