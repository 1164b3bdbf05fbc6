using System.Text;
using System.Text.Json;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Run;

/// <summary>
/// One run of the game, shared by the window program, the headless mode, the tests and the benchmarks:
/// makes the engine, installs the scene data, starts the start-up scene and steps frames. It knows the
/// run's options (straight into a level, autopilot, invulnerable, a time limit) and its outcome.
/// </summary>
public sealed class GameHost
{
    private readonly GameOptions _options;
    private bool _directDone;
    private Manage? _manage;
    private readonly Autopilot? _autopilot;

    public GameHost(GameOptions options, SettingsStore store, GameLog log, Preferences? preferences = null)
    {
        _options = options;
        Engine = new Engine(store, log, options.Seed);
        Stats = new RunStats { Invulnerable = options.Invulnerable };
        Preferences = preferences ?? Preferences.InMemory();
        // The command line's difficulty holds for this run; else the options file's.
        options.Difficulty ??= Preferences.Difficulty;
        Engine.Services.Add(Stats);
        Engine.Services.Add(options);
        Engine.Services.Add(Preferences);
        Content = GameContent.Install(Engine, options);
        Keys = new KeyControls(Engine);
        if (options.Autoplay) _autopilot = new Autopilot(Engine, options.Pilot);
        View = new HostView(Engine)
        {
            FindShip = () => Engine.Find(Startgame.ShipName),
            BossSkySprite = ArtNames.BossBackground,
            ShipInvulnerable = ship => ship.GetComponent<Player.Player>()?.Invulnerable == true,
            PlayerLaserTag = Tags.Playerlaser,
            EnemyTag = Tags.Enemy,
            OnFocusLost = PauseForFocusLoss,
            OnPointerUsed = Keys.Focus.Clear,
        };
        Engine.LoadSceneNow(Scenes.Boot);
    }

    /// <summary>Updates a second: the window's fixed rate and the frames of the runs without one.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>One frame of the headless mode, the sweep and the benchmarks.</summary>
    public const float FrameSeconds = 1f / FramesPerSecond;

    public Engine Engine { get; }

    /// <summary>All that the window program reads of the game and writes into it.</summary>
    public HostView View { get; }

    /// <summary>The built-in pilot, when the run has one.</summary>
    public Autopilot? Autopilot => _autopilot;
    public Content Content { get; }
    public RunStats Stats { get; }

    /// <summary>Steering by keys, the menu highlight and Esc as a panel's back button, from the input model.</summary>
    public KeyControls Keys { get; }

    /// <summary>The player's options (volumes, full screen, flashing, hit marker), kept apart from progress.</summary>
    public Preferences Preferences { get; }

    /// <summary>"won", "lost" or "stopped"; null while the run goes on.</summary>
    public string? Outcome { get; private set; }

    /// <summary>The run is over: the host should stop stepping and report.</summary>
    public bool Finished { get; private set; }

    public Manage? Manage => _manage ??= Engine.Find("Manage")?.GetComponent<Manage>();

    /// <summary>A run that goes straight into a level ends when that level's outcome menu appears.</summary>
    private bool EndsOnOutcome => _options.Headless && (_options.Level is not null || _options.Endless);

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(float realSeconds)
    {
        if (Finished) return;
        Keys.BeforeFrame(realSeconds);
        _autopilot?.BeforeFrame(realSeconds);
        HandleKeys();
        Engine.Step(realSeconds);
        if (!_directDone) StartDirectLevel();
        Stats.PeakObjects = Math.Max(Stats.PeakObjects, Engine.Objects.Count);
        if (Engine.Requests.QuitRequested) Finish("stopped");
        else if (_options.Seconds is { } s && Engine.Time >= s - 1e-9) Finish(Outcome ?? "stopped");
    }

    /// <summary>
    /// Plays fixed frames without a window until the run is over, the game asks to quit, the time limit
    /// is reached or <paramref name="stop"/> says so; <paramref name="afterFrame"/> looks at each frame.
    /// </summary>
    public void RunHeadless(Func<bool>? stop = null, Action? afterFrame = null)
    {
        while (!Finished && !Engine.Requests.QuitRequested && stop?.Invoke() != true)
        {
            if (_options.Seconds is { } s && Engine.Time >= s - 1e-9) break;
            HeadlessFrame();
            afterFrame?.Invoke();
        }
    }

    /// <summary>One frame without a window: nobody listens to the sounds, so they are dropped (the ring does not churn).</summary>
    public void HeadlessFrame()
    {
        Frame(FrameSeconds);
        Engine.Audio.Clear();
    }

    private void StartDirectLevel()
    {
        var m = Manage;
        if (m is null) return;
        _directDone = true;
        m.OutcomeShown = OnOutcome;
        if (_options.Ship is { } ship) m.Player = ship;
        if (_options.Level is null && !_options.Endless) return;
        m.SkipStartScreen();
        m.infinite = _options.Endless;
        m.Level = _options.Endless ? 1000 : _options.Level!.Value;
        Engine.LoadScene(_options.Endless ? Scenes.PlayInfinite : Scenes.Play);
    }

    private void OnOutcome(string outcome)
    {
        Outcome = outcome;
        if (EndsOnOutcome) Finish(outcome);
    }

    private void Finish(string outcome)
    {
        Outcome = outcome;
        Finished = true;
    }

    // Esc and P pause (and resume) through the pause menu's own buttons, as a tap would.
    private void HandleKeys()
    {
        var input = Engine.Input;
        // Over a full-screen advertisement Esc closes the advertisement, not the level.
        if (AdShowing) return;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P)) return;
        var resume = Engine.Find(UiNames.ResumeButton)?.GetComponent<UiButton>();
        if (resume is not null && resume.gameObject.ActiveInHierarchy) { Engine.Click(resume); return; }
        PressPause();
    }

    /// <summary>The window lost focus: a running level pauses.</summary>
    public void PauseForFocusLoss()
    {
        if (Engine.TimeScale <= 0 || AdShowing) return;
        PressPause();
    }

    private bool AdShowing => Engine.Services.Get<Services.AdvertisingService>()?.FullScreenShowing == true;

    private void PressPause()
    {
        var pause = Engine.Find(UiNames.PauseButton)?.GetComponent<UiButton>();
        if (pause is not null && pause.gameObject.ActiveInHierarchy) Engine.Click(pause);
    }

    /// <summary>The JSON summary of the run.</summary>
    public string ReportJson(double wallSeconds)
    {
        var m = Manage;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("outcome", Outcome ?? "stopped");
            if (_autopilot is not null) w.WriteString("pilot", _autopilot.Pilot.Name());
            else w.WriteNull("pilot");
            w.WriteString("difficulty", (_options.Difficulty ?? Difficulty.Normal).Name());
            w.WriteNumber("level", m?.Level ?? 0);
            w.WriteNumber("ship", m?.Player ?? 0);
            w.WriteNumber("score", m?.Score ?? 0);
            w.WriteNumber("gems", m?.Gem ?? 0);
            w.WriteNumber("gems_earned", m?.Gem_temp ?? 0);
            w.WriteNumber("game_seconds", Math.Round(Engine.Time, 3));
            w.WriteNumber("frames", Engine.FrameCount);
            w.WriteNumber("wall_seconds", Math.Round(wallSeconds, 3));
            w.WriteNumber("game_speed", Math.Round(Engine.TimeScale, 3));
            w.WriteNumber("peak_objects", Stats.PeakObjects);
            w.WriteNumber("damage_taken", Math.Round(Stats.DamageTaken, 2));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
