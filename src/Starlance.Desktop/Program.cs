using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Desktop.Input;
using Starlance.Platform;
using Starlance.Run;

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
        // The component copiers a level's first frame would compile are compiled while the game starts;
        // a window that opens on the menu leaves the cores to the window until its first frame is up.
        if (!WindowOpening.OpensOnMenu(options)) _ = Platform.Seam.WarmUp();
        GameSession Open() => replay is null ? GameSession.Open(options, readOnlyFolder) : GameSession.OpenReplay(options, replay, readOnlyFolder);
        // In a window the game is opened on a worker while the window opens.
        var window = options.Headless ? null : WindowOpening.Begin(options, Open);
        GameSession opened;
        try { opened = window is null ? Open() : window.Session(); }
        catch (Data.LevelTableException e)
        {
            // The game's own data is broken: one line that says where (in the log as well), and in the
            // window for a player who sees no standard error.
            ConsoleLines.Error(e.Message);
            return options.Headless ? StartFault.ExitCode : StartFault.ShowInWindow(e.Message, options.Font, options.Screenshot, windowOpen: window!.Ready);
        }
        using var session = opened;
        try { return session.ExitCode(options.Headless ? HeadlessRun.Run(session) : RunWindow(session, window!)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game's own: one line, the details in the log, what was saved kept.
            ConsoleLines.Error($"the game stopped on an error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(options.DataDir!, GameSession.LogFileName)})");
            session.Log.Write($"error: the game stopped: {e}");
            return 1;
        }
    }

    private static int RunWindow(GameSession session, WindowOpening opening)
    {
        IGame game = session.Host; // all the window knows of the game: the seam
        var options = session.Options;
        var clock = opening.Clock;
        // The font's glyphs, the sound device and the art an earlier start painted: made, opened or read while the window opened.
        var preparedFont = opening.Font;
        var artCache = opening.Art;

        //--------------------------------------------------------------------------------------
        // Initialization
        //--------------------------------------------------------------------------------------
        if (!opening.Ready)
        {
            // Nothing else may touch the window now (that crashes); its library said why above.
            ConsoleLines.Error("the window could not be opened (no usable display or graphics); run it in a desktop session, or use --headless");
            opening.Sound.GetAwaiter().GetResult().Dispose();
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

        // Where the time before the first frame goes, for the log: the window, the wait for the game, the
        // font, the painted art, the drawers, the wait for the sound device (opened once the window was).
        var startUp = opening.StartUp;
        var font = Fonts.Finish(preparedFont.GetAwaiter().GetResult(), session.Log, out var fontRefused);
        startUp.Mark("font");
        var atlas = Atlas.Build(font, session.Log, artCache, Atlas.HalvedFor(Raylib.GetMonitorHeight(monitor)));
        startUp.Mark("art");
        var world = new WorldDrawer(atlas, session.Log);
        var ui = new UiDrawer(atlas, font);
        var sky = new Starfield(atlas);
        var feel = new ScreenFeel();
        using var luminance = options.Luminance is { } lumPath ? new LuminanceLog(lumPath) : null;
        var input = new DesktopInput(game);
        startUp.Mark("drawers");
        var sound = opening.Sound.GetAwaiter().GetResult();
        sound.Tell(session.Log);
        startUp.Mark("sound");
        var stepper = new FixedRateStepper(updatesPerSecond: Platform.Seam.FramesPerSecond);
        input.Map = session.Keys;
        var settings = new WindowSettings(session, sound, world, ui, feel);
        var loop = new WindowLoop(session, input, sound, new WindowDrawers(world, ui, sky, feel, font, luminance), settings, stepper, clock);
        loop.FirstFrameDrawn = () =>
        {
            session.Log.Write(startUp.FirstFrame());
            // The title bar's icon is painted once the window shows something.
            AppIcon.ShowOnWindow(font);
            // What the start-up's images, the driver and the collected heap left free, once the music
            // too is made or found kept: not at some later moment of play. On a worker: the next frame
            // does not wait for it.
            Task.Run(Systems.NativeHeap.GiveBack);
            if (WindowOpening.OpensOnMenu(options)) _ = Platform.Seam.WarmUp();
            sound.MusicWork.ContinueWith(_ => Systems.NativeHeap.Settle(), TaskScheduler.Default);
        };
        int fontExit = 0;
        if (fontRefused is not null)
        {
            // The font passed its check but the native loader still could not take it.
            ConsoleLines.Error("--font: " + fontRefused);
            loop.Stop = true;
            fontExit = 2;
        }

        //--------------------------------------------------------------------------------------
        // Main game loop
        //--------------------------------------------------------------------------------------
        int exitCode = 0;
        try
        {
            while (!loop.Stop)
            {
                loop.Update();
                loop.Draw();
                if (loop.ScreenshotFailed) exitCode = 1;
                if (!loop.Stop)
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
        if (loop.WatchedOnly is { } watched) session.Adopt(watched);
        double wall = clock.Elapsed.TotalSeconds;
        long framesDrawn = loop.FramesDrawn;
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

    /// <summary>"first frame: 0.62 s after the process started, 0.41 s after the window began to open (window 0.10 s, game 0.02 s, ...)".</summary>
    public string FirstFrame()
    {
        double window = clock.Elapsed.TotalSeconds;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double process = (DateTime.Now - self.StartTime).TotalSeconds;
        var parts = string.Join(", ", _marks.Select(m => $"{m.Name} {m.Seconds:0.000} s ({m.Bytes / 1048576.0:0} MB)"));
        return $"first frame: {process:0.000} s after the process started, {window:0.000} s after the window began to open ({parts}, first frame {window - _last:0.000} s); memory {Environment.WorkingSet / 1048576.0:0} MB, of it the managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB";
    }
}
