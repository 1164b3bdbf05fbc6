using System.Numerics;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// The options panel of the main menu: music and effects volume in steps, full screen, softer hit
/// flashes, the ship's hit marker and the difficulty; under MORE, the comfort and accessibility options. Every change is saved at once to the options file; the window
/// reads the options and applies them. The panel lies over the menu and keeps taps from reaching it.
/// </summary>
public sealed class OptionsMenu : Component
{
    public GameObject? Panel;
    public UiText? MusicValue;
    public UiText? EffectsValue;
    public UiSlider? MusicSlider;
    public UiSlider? EffectsSlider;
    public UiButton? FullscreenButton;
    public UiButton? SofterFlashButton;
    public UiButton? HitMarkerButton;
    public UiButton? DifficultyButton;
    public UiButton? Soundbutton;
    public GameObject? KeysPanel;
    /// <summary>One button per remappable action, in <see cref="KeyMap.Action"/> order.</summary>
    public UiButton?[] KeyButtons = new UiButton?[KeyMap.Count];
    public UiText? KeysMessage;
    public GameObject? MorePanel;
    public UiText? GameSpeedValue;
    public UiText? ScreenShakeValue;
    public UiButton? SafeFlashingButton;
    public UiButton? LargeTextButton;
    public UiButton? SteerWithoutHoldingButton;
    public UiButton? SmoothMotionButton;
    public UiButton? AdvertisingButton;
    public GameObject? Guide;

    public Vector4 OnColor = new(0.13f, 0.62f, 0.4f, 1);
    public Vector4 OffColor = new(0.3f, 0.32f, 0.42f, 1);

    [NonCloned] private Preferences _preferences = null!;
    [NonCloned] private Manage? _manage;
    [NonCloned] private AudioSource? _clickaudio;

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
        _listening = -1;
        Input.KeysCapturedInFrame = -1;
        KeysPanel?.SetActive(false);
        MorePanel?.SetActive(false);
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
        if (Engine.Services.Get<RunSettings>() is { } run) run.Difficulty = _preferences.Difficulty;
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

    // ---- comfort and accessibility -----------------------------------------------------------

    public void OpenMore()
    {
        Click();
        MorePanel?.SetActive(true);
        Show();
    }

    public void CloseMore()
    {
        Click();
        MorePanel?.SetActive(false);
    }

    public void SpeedDown() => Change(() => _preferences.GameSpeed -= Preferences.GameSpeedStep);
    public void SpeedUp() => Change(() => _preferences.GameSpeed += Preferences.GameSpeedStep);
    public void ShakeDown() => Change(() => _preferences.ScreenShake--);
    public void ShakeUp() => Change(() => _preferences.ScreenShake++);
    public void ToggleSafeFlashing() => Change(() => _preferences.SafeFlashing = !_preferences.SafeFlashing);
    public void ToggleLargeText() => Change(() => _preferences.LargeText = !_preferences.LargeText);
    public void ToggleFollow() => Change(() => _preferences.SteerWithoutHolding = !_preferences.SteerWithoutHolding);
    public void ToggleSmooth() => Change(() => _preferences.SmoothMotion = !_preferences.SmoothMotion);
    public void ToggleAds() => Change(() => _preferences.Advertising = !_preferences.Advertising);

    // ---- the sound, kept for this run only --------------------------------------------------

    /// <summary>
    /// Sound on or off, as the menu's sound button does it (its own click sounds in both states); the
    /// setting lasts for the run and is not stored.
    /// </summary>
    public void ToggleSound()
    {
        if (_manage is null) return;
        var menuButton = Find("Sound-button")?.GetComponent<Buttons>();
        if (menuButton is not null) menuButton.Soundbutton();
        else
        {
            _clickaudio?.Play();
            _manage.Sound = _manage.Sound >= 1 ? 0 : 1;
            // In a level the music follows at once.
            foreach (var name in s_music)
            {
                var music = Find(name)?.GetComponent<AudioSource>();
                if (music is null) continue;
                if (_manage.Sound != 0 && music.IsPlaying) { music.Stop(); _silenced.Add(music); }
                else if (_manage.Sound == 0 && _silenced.Remove(music)) music.Play();
            }
        }
        Show();
    }

    private static readonly string[] s_music = ["Levelaudio", "Levelaudio2", "Menuaudio"];
    [NonCloned] private readonly List<AudioSource> _silenced = new();

    // ---- the volume bars: a click or a drag sets them ---------------------------------------

    [NonCloned] private UiSlider? _dragging;

    private void DragVolume()
    {
        var input = Input;
        if (input.PointerPressed)
        {
            _dragging = null;
            foreach (var s in new[] { MusicSlider, EffectsSlider })
                if (s is not null && s.gameObject.ActiveInHierarchy && s.Contains(input.PointerCanvas)) _dragging = s;
        }
        if (_dragging is null) return;
        if (!input.PointerHeld)
        {
            _dragging = null;
            Click();
            return;
        }
        var c = _dragging.CanvasPosition;
        float w = _dragging.CanvasSize.X;
        int volume = (int)MathF.Round(Math.Clamp((input.PointerCanvas.X - (c.X - w / 2)) / w, 0, 1) * Preferences.MaxVolume);
        int before = _preferences.Version;
        if (ReferenceEquals(_dragging, MusicSlider)) _preferences.MusicVolume = volume;
        else _preferences.EffectsVolume = volume;
        if (_preferences.Version != before) _preferences.Save();
    }

    // ---- the keys ---------------------------------------------------------------------------

    [NonCloned] private int _listening = -1;

    public bool Listening => _listening >= 0;

    public void OpenKeys()
    {
        Click();
        _listening = -1;
        KeysPanel?.SetActive(true);
        KeysMessage?.SetText("Tap an action, then press its new key.");
        Show();
    }

    public void CloseKeys()
    {
        Click();
        _listening = -1;
        KeysPanel?.SetActive(false);
    }

    /// <summary>Waits for the next key for action <paramref name="action"/> (a <see cref="KeyMap.Action"/>).</summary>
    public void RebindKey(int action)
    {
        Click();
        _listening = action is >= 0 and < KeyMap.Count ? action : -1;
        Show();
        if (_listening >= 0) KeysMessage?.SetText("Press a key (Esc: keep the old one)");
    }

    public void ResetKeys()
    {
        _listening = -1;
        _preferences.ResetKeys();
        _preferences.Save();
        KeysMessage?.SetText("Keys back to W A S D, P and Shift.");
        Show();
        Click();
    }

    private void ListenForKey()
    {
        if (_listening < 0) return;
        int code = Input.KeyCodePressed;
        if (code == 0) return;
        var action = (KeyMap.Action)_listening;
        if (code == KeyMap.KeyEscape)
        {
            // Esc ends the waiting only; the panel stays open.
            _listening = -1;
            KeysMessage?.SetText("Kept as it was.");
        }
        else if (_preferences.BindKey(action, code))
        {
            _listening = -1;
            _preferences.Save();
            KeysMessage?.SetText($"{ActionName(action)}: {KeyMap.Name(code)}");
        }
        // A key that cannot be used: the panel goes on waiting for one that can.
        else KeysMessage?.SetText($"{KeyMap.Name(code) ?? "That key"} cannot be used for {ActionName(action)}; press another.");
        Show();
    }

    public static string ActionName(KeyMap.Action a) => a switch
    {
        KeyMap.Action.Up => "STEER UP",
        KeyMap.Action.Down => "STEER DOWN",
        KeyMap.Action.Left => "STEER LEFT",
        KeyMap.Action.Right => "STEER RIGHT",
        KeyMap.Action.Pause => "PAUSE",
        _ => "SLOW MOVE",
    };

    // ---- the guide --------------------------------------------------------------------------

    public void ShowGuide()
    {
        Click();
        Guide?.SetActive(true);
    }

    /// <summary>Brings the panel's values and toggles up to date (the F11 key changes full screen too).</summary>
    public void Show()
    {
        var p = _preferences;
        MusicValue?.SetText(p.MusicVolume.ToString());
        EffectsValue?.SetText(p.EffectsVolume.ToString());
        if (MusicSlider is not null) MusicSlider.Value = p.MusicVolume / (float)Preferences.MaxVolume;
        if (EffectsSlider is not null) EffectsSlider.Value = p.EffectsVolume / (float)Preferences.MaxVolume;
        ShowToggle(FullscreenButton, p.Fullscreen);
        ShowToggle(SofterFlashButton, p.ReducedFlashing);
        ShowToggle(HitMarkerButton, p.HitMarker);
        DifficultyButton?.gameObject.GetComponentInChildren<UiText>()?.SetText(p.Difficulty.Title());
        ShowToggle(Soundbutton, _manage is null || _manage.Sound == 0);
        GameSpeedValue?.SetText(p.GameSpeed + " %");
        ScreenShakeValue?.SetText(p.ScreenShake == 0 ? "OFF" : p.ScreenShake.ToString());
        ShowToggle(SafeFlashingButton, p.SafeFlashing);
        ShowToggle(LargeTextButton, p.LargeText);
        ShowToggle(SteerWithoutHoldingButton, p.SteerWithoutHolding);
        ShowToggle(SmoothMotionButton, p.SmoothMotion);
        ShowToggle(AdvertisingButton, p.Advertising);
        for (int i = 0; i < KeyButtons.Length; i++)
            KeyButtons[i]?.gameObject.GetComponentInChildren<UiText>()?.SetText(i == _listening ? "..." : KeyMap.Name(p.Keys[(KeyMap.Action)i]) ?? "?");
    }

    private int _shownVersion = -1;

    [NonCloned] private int _shownSound = -1;

    protected internal override void Update()
    {
        if (Panel is null || Panel.ActiveInHierarchy)
        {
            DragVolume();
            ListenForKey();
        }
        else _listening = -1;
        // Said again every frame it waits: the host reads it for the next frame's keys.
        if (_listening >= 0) Input.KeysCapturedInFrame = Engine.FrameCount;
        // Options may change outside the panel (F11, the menu's sound button): keep what it shows true.
        int sound = _manage?.Sound ?? 0;
        if (_preferences.Version == _shownVersion && sound == _shownSound) return;
        _shownVersion = _preferences.Version;
        _shownSound = sound;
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
