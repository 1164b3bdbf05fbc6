using System.Diagnostics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Audio;
using Starlance.Desktop.Drawing;
using Starlance.Run;

namespace Starlance.Desktop;

/// <summary>
/// The window opens on this thread (its library must stay on it) while a worker opens the game: its
/// content, level table and saves. The font's glyphs, the sound effects and the kept art are made or
/// read on workers meanwhile, the sound device opened once the window is. The two meet in
/// <see cref="Session"/>, before the first update.
/// </summary>
internal sealed class WindowOpening
{
    private readonly Task<GameSession> _session;
    private GameSession? _joined;

    private WindowOpening(GameOptions options, Func<GameSession> open)
    {
        Clock = Stopwatch.StartNew();
        _session = Task.Run(open);
        Font = Fonts.Prepare(options.Font);
        Effects = SoundPlayer.MakeEffects();
        // The data folder was settled by the command line's checks; whether the art may be kept there is
        // known once the game has opened its saves.
        Art = new ArtCache(Path.Combine(options.DataDir!, ArtCache.FolderName), writable: () => _joined is { Store.ReadOnly: false },
            Font.ContinueWith(t => t.Result.Hash, TaskScheduler.Default), Atlas.SheetSize);
        _music = new MusicCache(Path.Combine(options.DataDir!, ArtCache.FolderName));
        StartUp = new StartUpClock(Clock);
    }

    private readonly MusicCache _music;

    // The sound device opens on a worker (it needs no window) once the window is open (beside its opening
    // the window came up later) and the game too: a game that cannot open shows its fault without it.
    private void OpenSound() =>
        Sound = _session.ContinueWith(t => SoundPlayer.OpenOnWorker(Effects, _music, mayKeep: !t.Result.Store.ReadOnly), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();

    public Stopwatch Clock { get; }
    public Task<Fonts.Prepared> Font { get; }
    public Task<byte[][]> Effects { get; }
    public ArtCache Art { get; }
    /// <summary>The sound device with the effects loaded, opened while the window's first frame is made (not when opening the game failed).</summary>
    public Task<SoundPlayer> Sound { get; private set; } = null!;
    public StartUpClock StartUp { get; }

    /// <summary>False when the window's library could not open it: nothing else may touch the window then.</summary>
    public bool Ready { get; private set; }

    /// <summary>A window that starts on the menu: a level is at least a choice away from its first frame.</summary>
    public static bool OpensOnMenu(GameOptions o) =>
        !o.Headless && o.Level is null && !o.Endless && !o.Autoplay && o.Replay is null;

    /// <summary>Starts opening the game with <paramref name="open"/> on a worker, then opens the window.</summary>
    public static WindowOpening Begin(GameOptions options, Func<GameSession> open)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // before a worker's call into the library says anything
        var opening = new WindowOpening(options, open);
        // No vertical sync and no frame limit of the library's: the window's pacer waits for the next
        // frame itself, looking at the input all the while, so no click falls between two frames.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(WindowSizing.BaseWidth, WindowSizing.BaseHeight, "Starlance");
        opening.Ready = Raylib.IsWindowReady();
        opening.OpenSound();
        opening.StartUp.Mark("window");
        return opening;
    }

    /// <summary>The opened game, waited for; what opening it threw (a broken level table) is thrown here.</summary>
    public GameSession Session()
    {
        if (_joined is null)
        {
            _joined = _session.GetAwaiter().GetResult();
            StartUp.Mark("game");
        }
        return _joined;
    }
}
