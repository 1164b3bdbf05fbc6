using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Platform;

namespace Starlance.Desktop;

/// <summary>The window's drawers, as the start-up made them.</summary>
internal sealed record WindowDrawers(WorldDrawer World, UiDrawer Ui, Starfield Sky, ScreenFeel Feel, Font Font, LuminanceLog? Luminance);

/// <summary>
/// The window's frame in two calls: <see cref="Update"/> runs the game's updates through the mode the
/// window is in (playing, watching a replay, coming back from it), <see cref="Draw"/> draws what that
/// mode shows. The options, full screen and focus are <see cref="WindowSettings"/>'.
/// </summary>
internal sealed class WindowLoop
{
    private readonly GameSession _session;
    private readonly IGame _game;
    private readonly DesktopInput _input;
    private readonly SoundPlayer _sound;
    private readonly WindowDrawers _d;
    private readonly WindowSettings _settings;
    private readonly FixedRateStepper _stepper;
    private readonly System.Diagnostics.Stopwatch _clock;
    private IWindowMode _mode;
    private IGame _shown;
    private float _frameSeconds;
    private double _realNow;

    public WindowLoop(GameSession session, DesktopInput input, SoundPlayer sound, WindowDrawers drawers,
        WindowSettings settings, FixedRateStepper stepper, System.Diagnostics.Stopwatch clock)
    {
        _session = session;
        _game = session.Host;
        _input = input;
        _sound = sound;
        _d = drawers;
        _settings = settings;
        _stepper = stepper;
        _clock = clock;
        var parts = new ModeParts(input, drawers.World, sound, settings, (float)stepper.Step);
        var play = new PlayMode(session, parts);
        // Watching the replay of the command line, or playing.
        _mode = session.Host.Playback is not null
            ? new WatchMode(new ReplayWatch(session.Host, input, session.Again(session.Host)), behind: null, parts, screenshotAtEnd: session.Options.Screenshot is not null)
            : play;
        _shown = _game;
    }

    /// <summary>The window closes after the frame being drawn.</summary>
    public bool Stop;

    /// <summary>Set when the screenshot of the last frame could not be saved.</summary>
    public bool ScreenshotFailed { get; private set; }

    public long FramesDrawn { get; private set; }

    /// <summary>Called with the log's line once the first frame is drawn.</summary>
    public Action? FirstFrameDrawn;

    /// <summary>The replay of --replay, when the window watched only it (a new game after a jump back).</summary>
    public IGame? WatchedOnly => _mode is WatchMode { Only: true } w ? w.Watch.Host : null;

    public void Update()
    {
        // Closed by the window manager: draw one last frame (for the screenshot) and stop.
        if (Raylib.WindowShouldClose() || StopSignal.Requested) Stop = true;
        _input.Observe();
        _mode = _mode.Next(ref Stop);
        _shown = _mode.Shown;
        _settings.Frame(_input, _game, _shown, _mode.Playing);

        _frameSeconds = Raylib.GetFrameTime();
        int updates = _stepper.Advance(_frameSeconds);
        _realNow = _clock.Elapsed.TotalSeconds;
        _d.Feel.Observe(_shown.View, _realNow, _frameSeconds);
        // A heavy hit holds the game still for a moment: the updates of that moment are skipped.
        if (_d.Feel.Holding(_realNow) && _mode.Playing) updates = 0;
        _mode = _mode.Run(updates, ref Stop);
        _sound.Update(_shown.View); // what this display frame sounds
    }

    public void Draw()
    {
        var shown = _shown;
        var frame = shown.View; // what this display frame draws
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(3, 4, 10, 255));
        var cam = frame.Camera;
        _d.Sky.DrawSurround(cam, frame.Time);
        Raylib.BeginScissorMode((int)cam.ViewX, (int)cam.ViewY, (int)MathF.Ceiling(cam.ViewWidth), (int)MathF.Ceiling(cam.ViewHeight));
        // The field shakes; the gauges over it stay still to be read.
        var shake = _d.Feel.Offset(_realNow, cam.Scale);
        Rlgl.PushMatrix();
        Rlgl.Translatef(shake.X, shake.Y, 0);
        _d.Sky.Draw(cam, frame.Time, _frameSeconds, frame.Sky);
        _d.World.Between = (float)(_stepper.Accumulated / _stepper.Step);
        _d.World.Draw(frame, slowMove: shown.Input.GetKey(Key.Slow));
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        _d.Ui.Draw(frame, shown.Input);
        Blend.Reset();
        _mode.DrawOver(cam, _d.Font);
        Raylib.EndScissorMode();
        _d.Luminance?.Frame(FramesDrawn, frame.Time, cam);
        if (Stop && _session.Options.Screenshot is { } shot && !SaveScreenshot(shot)) ScreenshotFailed = true;
        Raylib.EndDrawing();
        if (FramesDrawn++ == 0) FirstFrameDrawn?.Invoke();
    }

    private bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Encoded here and written as the report is: never through or in place of a device or a pipe.
            OutputFile.Write(full, AppIcon.Png(image));
            _session.Log.Write($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException || SettingsStore.IsFileError(e))
        {
            ConsoleLines.Error($"cannot save the screenshot to {full}: {e.Message}");
            _session.Log.Write($"cannot save the screenshot to {full}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
