using Raylib_cs;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Platform;

namespace Starlance.Desktop;

/// <summary>
/// The window's side of the player's options and of the desktop: the volumes and drawing options as
/// the options panel sets them, full screen (F11 or the panel), the window's size, and the focus.
/// </summary>
internal sealed class WindowSettings(GameSession session, SoundPlayer sound, WorldDrawer world, UiDrawer ui, ScreenFeel feel)
{
    private bool _borderless; // what the window is; the options say what it should be
    private bool _wasFocused = Raylib.IsWindowFocused(); // only a change of focus pauses, not a window that starts behind others

    /// <summary>Every display frame, before the game's updates.</summary>
    public void Frame(DesktopInput input, IGame game, IGame shown, bool playing)
    {
        if (input.TakeFullscreenTap()) session.ToggleFullscreen();
        if (session.WindowOptions.Fullscreen != _borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = !_borderless;
        }
        Apply();
        if (WindowSizing.Clamp(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is { } min)
            Raylib.SetWindowSize(min.Width, min.Height);
        game.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        shown.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && playing) game.FocusLost(); // a level pauses when the player looks away
        _wasFocused = focused;
    }

    /// <summary>The options as they are now: volumes, flashing, the hit marker, smooth motion, large text, screen shake.</summary>
    public void Apply()
    {
        var options = session.WindowOptions;
        sound.MusicGain = options.MusicGain;
        sound.EffectsGain = options.EffectsGain;
        world.ReducedFlashing = options.ReducedFlashing;
        world.HitMarker = options.HitMarker;
        world.SafeFlashing = options.SafeFlashing;
        world.SmoothMotion = options.SmoothMotion;
        ui.TextScale = options.LargeText ? UiDrawer.LargeTextScale : 1f;
        feel.Strength = options.ScreenShake;
    }
}
