using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Platform;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Desktop;

/// <summary>
/// The starlance program: reads the command line, then runs the game headless or in a window.
/// The command line is checked before anything is opened, so a bad one writes nothing.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Systems.WindowsConsole.Attach(); // the Windows build has no console of its own
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            ConsoleLines.Out(CommandLine.Usage + "\n");
            return 0;
        }
        if (parsed.ShowVersion)
        {
            ConsoleLines.Out($"starlance {CommandLine.Version}\n");
            return 0;
        }
        if (parsed.Error is not null)
        {
            ConsoleLines.Error(parsed.Error);
            return 2;
        }
        var options = parsed.Options;
        Run.Replay? replay = null;
        if (options.Replay is { } path)
        {
            // Read whole before anything opens: a file that is no replay stops here, nothing written.
            try { replay = Run.ReplayKeeper.Load(path, followLinks: true); }
            catch (Exception e) when (e is Run.ReplayFormatException || Platform.SettingsStore.IsFileError(e))
            {
                ConsoleLines.Error($"--replay {path}: {e.Message}");
                return 2;
            }
            if (Run.ReplayPlayback.VersionProblem(replay) is { } other)
            {
                ConsoleLines.Error($"--replay {path}: {other}");
                return 2;
            }
        }
        var (pathError, pathCode, readOnlyFolder) = PathChecks.CheckAll(options);
        if (pathError is not null)
        {
            ConsoleLines.Error(pathError);
            return pathCode;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            // Opening a window without a display crashes inside the native library: say so instead.
            ConsoleLines.Error(noDisplay);
            return 1;
        }

        StopSignal.Install();
        GameSession opened;
        try { opened = replay is null ? GameSession.Open(options, readOnlyFolder) : GameSession.OpenReplay(options, replay, readOnlyFolder); }
        catch (Data.LevelTableException e)
        {
            // The game's own data is broken: one line that says where (in the log as well), and in the
            // window for a player who sees no standard error.
            ConsoleLines.Error(e.Message);
            return options.Headless ? StartFault.ExitCode : StartFault.ShowInWindow(e.Message, options.Font, options.Screenshot);
        }
        using var session = opened;
        try { return session.ExitCode(options.Headless ? HeadlessRun.Run(session) : RunWindow(session)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game's own: one line, the details in the log, what was saved kept.
            ConsoleLines.Error($"the game stopped on an error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(options.DataDir!, GameSession.LogFileName)})");
            session.Log.Write($"error: the game stopped: {e}");
            return 1;
        }
    }

    private static int RunWindow(GameSession session)
    {
        IGame game = session.Host; // all the window knows of the game: the seam
        // Watching a replay: the one the command line gave, or a kept one a "watch" button asked for.
        ReplayWatch? watch = null;
        bool watchingOnly = game.Playback is not null;
        bool backFromWatching = false;
        var options = session.Options;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The font's glyphs are drawn while the window opens.
        var preparedFont = Fonts.Prepare(options.Font);

        //--------------------------------------------------------------------------------------
        // Initialization
        //--------------------------------------------------------------------------------------
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vertical sync and no frame limit of the library's: the pacer below waits for the next
        // frame itself, looking at the input all the while, so no click falls between two frames.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(WindowSizing.BaseWidth, WindowSizing.BaseHeight, "Starlance");
        if (!Raylib.IsWindowReady())
        {
            // Nothing else may touch the window now (that crashes); its library said why above.
            ConsoleLines.Error("the window could not be opened (no usable display or graphics); run it in a desktop session, or use --headless");
            return 1;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var (startW, startH) = WindowSizing.StartSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (startW != WindowSizing.BaseWidth || startH != WindowSizing.BaseHeight)
        {
            Raylib.SetWindowSize(startW, startH);
            var mp = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)mp.X + (Raylib.GetMonitorWidth(monitor) - startW) / 2, (int)mp.Y + (Raylib.GetMonitorHeight(monitor) - startH) / 2);
        }
        Raylib.SetWindowMinSize(WindowSizing.MinWidth, WindowSizing.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game, it does not close the window
        GamepadMappings.Install(options.DataDir, session.Log); // without these a pad reads nothing on Linux
        int refresh = Raylib.GetMonitorRefreshRate(monitor);
        double frameTarget = 1.0 / (refresh is >= 30 and <= 360 ? refresh : 60);
        var pacer = new FramePacer(() => clock.Elapsed.TotalSeconds, s => Thread.Sleep(TimeSpan.FromSeconds(s)));

        // Where the time before the first frame goes, for the log: the window, the font and icon, the
        // painted art, the drawers, the synthesized sounds and music.
        var startUp = new StartUpClock(clock);
        startUp.Mark("window");
        var font = Fonts.Finish(preparedFont.GetAwaiter().GetResult(), session.Log, out var fontRefused);
        startUp.Mark("font");
        var atlas = Atlas.Build(font, session.Log);
        startUp.Mark("art");
        var world = new WorldDrawer(atlas, session.Log);
        var ui = new UiDrawer(atlas, font);
        var sky = new Starfield(atlas);
        var feel = new ScreenFeel();
        using var luminance = options.Luminance is { } lumPath ? new LuminanceLog(lumPath) : null;
        var input = new DesktopInput(game);
        if (watchingOnly) watch = new ReplayWatch(game, input, session.Again(session.Host));
        startUp.Mark("drawers");
        var sound = new SoundPlayer(session.Log);
        startUp.Mark("sound");
        var stepper = new FixedRateStepper(updatesPerSecond: Platform.Seam.FramesPerSecond);
        input.Map = session.Keys;
        bool borderless = false; // what the window is; the options say what it should be
        bool wasFocused = Raylib.IsWindowFocused(); // only a change of focus pauses, not a window that starts behind others
        bool stop = false;
        long framesDrawn = 0;
        int fontExit = 0;
        if (fontRefused is not null)
        {
            // The font passed its check but the native loader still could not take it.
            ConsoleLines.Error("--font: " + fontRefused);
            stop = true;
            fontExit = 2;
        }

        //--------------------------------------------------------------------------------------
        // Main game loop
        //--------------------------------------------------------------------------------------
        int exitCode = 0;
        try
        {
            while (!stop)
            {
                //----------------------------------------------------------------------------------
                // Update
                //----------------------------------------------------------------------------------
                // Closed by the window manager: draw one last frame (for the screenshot) and stop.
                if (Raylib.WindowShouldClose() || StopSignal.Requested) stop = true;
                input.Observe();
                if (watch is not null)
                {
                    watch.ReadKeys();
                    // Esc ends the watching: the program of --replay, or back to the menu it came from.
                    if (watch.Closed && watchingOnly) stop = true;
                    else if (watch.Closed)
                    {
                        watch = null;
                        backFromWatching = true;
                    }
                }
                var shown = watch?.Host ?? game;
                if (input.TakeFullscreenTap()) session.ToggleFullscreen();
                if (session.WindowOptions.Fullscreen != borderless)
                {
                    Raylib.ToggleBorderlessWindowed();
                    borderless = !borderless;
                }
                ApplyOptions(session.WindowOptions, sound, world, ui, feel);
                if (WindowSizing.Clamp(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is { } min)
                    Raylib.SetWindowSize(min.Width, min.Height);
                game.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                shown.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                bool focused = Raylib.IsWindowFocused();
                if (wasFocused && !focused && watch is null) game.FocusLost(); // a level pauses when the player looks away
                wasFocused = focused;

                float frameSeconds = Raylib.GetFrameTime();
                int updates = stepper.Advance(frameSeconds);
                double realNow = clock.Elapsed.TotalSeconds;
                feel.Observe(shown.View, realNow, frameSeconds);
                // A heavy hit holds the game still for a moment: the updates of that moment are skipped.
                if (feel.Holding(realNow) && watch is null) updates = 0;
                if (watch is not null)
                {
                    // The recording is the input: the window feeds the game nothing. The menu behind keeps
                    // up with the keys (so an Esc of the watcher is not the menu's once it is back).
                    if (!watchingOnly) input.Apply(game.Input);
                    int n = watch.Updates(updates);
                    for (int i = 0; i < n && !stop; i++)
                    {
                        world.BeforeUpdate(shown);
                        watch.Host.Frame((float)stepper.Step);
                        sound.PlayQueued(shown);
                    }
                    // A screenshot run of --replay ends with the replay; a watcher reads the tag and presses Esc.
                    if (watchingOnly && watch.Over && options.Screenshot is not null) stop = true;
                }
                else if (backFromWatching)
                {
                    // The Esc that ended the watching is no Esc of the menu's: it counts as held already.
                    backFromWatching = false;
                    input.Apply(game.Input);
                    var held = game.Input;
                    held.SetPrevious(held.PointerCanvas, held.PointerHeld, held.KeyBits | 1u << (int)Platform.Key.Escape);
                }
                else
                {
                    for (int i = 0; i < updates && !stop; i++)
                    {
                        input.Apply(game.Input);
                        world.BeforeUpdate(game);
                        game.Frame((float)stepper.Step);
                        ApplyOptions(session.WindowOptions, sound, world, ui, feel); // a new effects volume is heard on its own click
                        sound.PlayQueued(game);
                        stop = game.Finished || game.QuitRequested;
                    }
                    if (game.TakeWatchRequest() is { } level) watch = StartWatching(session, level, input);
                    else if (game.TakeAttackWatchRequest() is { } run && session.AttackReplay(run) is { } attack)
                        watch = new ReplayWatch(session.PlayAgain(attack), input, () => session.PlayAgain(attack));
                }
                var frame = shown.View; // what this display frame draws and sounds
                sound.Update(frame);

                //----------------------------------------------------------------------------------
                // Draw
                //----------------------------------------------------------------------------------
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(3, 4, 10, 255));
                var cam = frame.Camera;
                sky.DrawSurround(cam, frame.Time);
                Raylib.BeginScissorMode((int)cam.ViewX, (int)cam.ViewY, (int)MathF.Ceiling(cam.ViewWidth), (int)MathF.Ceiling(cam.ViewHeight));
                // The field shakes; the gauges over it stay still to be read.
                var shake = feel.Offset(realNow, cam.Scale);
                Rlgl.PushMatrix();
                Rlgl.Translatef(shake.X, shake.Y, 0);
                sky.Draw(cam, frame.Time, frameSeconds, frame.Sky);
                world.Between = (float)(stepper.Accumulated / stepper.Step);
                world.Draw(frame, slowMove: shown.Input.GetKey(Platform.Key.Slow));
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
                ui.Draw(frame, shown.Input);
                Blend.Reset();
                watch?.DrawTag(cam, font);
                Raylib.EndScissorMode();
                luminance?.Frame(framesDrawn, frame.Time, cam);
                if (stop && options.Screenshot is not null && !SaveScreenshot(options.Screenshot, session)) exitCode = 1;
                Raylib.EndDrawing();
                if (framesDrawn++ == 0)
                {
                    session.Log.Write(startUp.FirstFrame());
                    // The title bar's icon is painted once the window shows something.
                    AppIcon.ShowOnWindow(font);
                }
                if (!stop)
                {
                    pacer.Wait(frameTarget, () =>
                    {
                        input.Observe(); // what the last look found, before the next one replaces it
                        Raylib.PollInputEvents();
                        input.Polled();
                    });
                }
            }
        }
        catch (Exception e)
        {
            // Whatever broke, the window and the sound device are still closed properly below.
            ConsoleLines.Error($"the window stopped on an error: {e.GetType().Name}: {e.Message}");
            session.Log.Write($"error: the window stopped: {e}");
            exitCode = 1;
        }
        // After a jump back the replay of --replay is played by a new game: its figures are the ones checked.
        if (watchingOnly && watch is not null) session.Adopt(watch.Host);
        double wall = clock.Elapsed.TotalSeconds;
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            session.Log.Write($"window: {framesDrawn} frames drawn in {wall:0.0} s ({framesDrawn / Math.Max(wall, 1e-3):0} a second); memory {Environment.WorkingSet / 1048576.0:0} MB, peak {self.PeakWorkingSet64 / 1048576.0:0} MB");

        //--------------------------------------------------------------------------------------
        // De-Initialization
        //--------------------------------------------------------------------------------------
        sound.Dispose();
        world.Dispose();
        atlas.Dispose();
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        Raylib.CloseWindow(); // exactly once: a second call crashes
        bool reported = session.WriteReport(clock.Elapsed.TotalSeconds);
        bool recorded = session.WriteRecording();
        bool matched = session.CheckReplay(toTheEnd: false);
        return exitCode != 0 ? exitCode : fontExit != 0 ? fontExit : reported && recorded && matched ? 0 : 1;
    }

    // A "watch" button: the level's kept replay plays in a game of its own; the menu waits behind it.
    private static ReplayWatch? StartWatching(GameSession session, int level, DesktopInput input) =>
        session.WatchKept(level) is { } host ? new ReplayWatch(host, input, session.Again(host)) : null;

    private static void ApplyOptions(WindowOptions options, SoundPlayer sound, WorldDrawer world, UiDrawer ui, ScreenFeel feel)
    {
        sound.MusicGain = options.MusicGain;
        sound.EffectsGain = options.EffectsGain;
        world.ReducedFlashing = options.ReducedFlashing;
        world.HitMarker = options.HitMarker;
        world.SafeFlashing = options.SafeFlashing;
        world.SmoothMotion = options.SmoothMotion;
        ui.TextScale = options.LargeText ? UiDrawer.LargeTextScale : 1f;
        feel.Strength = options.ScreenShake;
    }

    private static bool SaveScreenshot(string path, GameSession session)
    {
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Encoded here and written as the report is: never through or in place of a device or a pipe.
            Platform.OutputFile.Write(full, AppIcon.Png(image));
            session.Log.Write($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException || Platform.SettingsStore.IsFileError(e))
        {
            ConsoleLines.Error($"cannot save the screenshot to {full}: {e.Message}");
            session.Log.Write($"cannot save the screenshot to {full}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>The start-up's phases up to the first frame drawn, timed for the log.</summary>
internal sealed class StartUpClock(System.Diagnostics.Stopwatch clock)
{
    private readonly List<(string Name, double Seconds, long Bytes)> _marks = new();
    private double _last;

    public void Mark(string name)
    {
        double now = clock.Elapsed.TotalSeconds;
        _marks.Add((name, now - _last, Environment.WorkingSet));
        _last = now;
    }

    /// <summary>"first frame: 0.62 s after the process started, 0.41 s after the game was made (window 0.10 s, ...)".</summary>
    public string FirstFrame()
    {
        double window = clock.Elapsed.TotalSeconds;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double process = (DateTime.Now - self.StartTime).TotalSeconds;
        var parts = string.Join(", ", _marks.Select(m => $"{m.Name} {m.Seconds:0.000} s ({m.Bytes / 1048576.0:0} MB)"));
        return $"first frame: {process:0.000} s after the process started, {window:0.000} s after the game was made ({parts}, first frame {window - _last:0.000} s); memory {Environment.WorkingSet / 1048576.0:0} MB, of it the managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB";
    }
}
