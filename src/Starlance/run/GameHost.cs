using System.Text;
using System.Text.Json;
using Starlance.Data;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Run;

/// <summary>
/// One run of the game, shared by the window program, the headless mode, the tests and the benchmarks:
/// makes the engine, installs the scene data, starts the start-up scene and steps frames. It knows the
/// run's options (straight into a level, autopilot, invulnerable, a time limit) and its outcome. The
/// window program knows it only through the seam (<see cref="IGame"/>, <see cref="FrameView"/>).
/// </summary>
public sealed class GameHost : IGame
{
    private readonly GameOptions _options;
    private bool _directDone;
    private Manage? _manage;
    private readonly Autopilot? _autopilot;
    private readonly ReplayPlayback? _playback;
    private readonly List<string> _frameTaps = new();
    private ReplayFrame _frameInput;
    private int _levelRuns;
    private bool _runStarted;
    private string? _runOutcome;

    public GameHost(GameOptions options, SettingsStore store, GameLog log, Preferences? preferences = null, Records? records = null, ScoreTable? scoretable = null)
        : this(options, store, log, preferences, records, scoretable, null) { }

    private GameHost(GameOptions options, SettingsStore store, GameLog log, Preferences? preferences, Records? records, ScoreTable? scoretable, Replay? replay)
    {
        _options = options;
        Engine = new Engine(store, log, options.Seed);
        if (replay is not null) _playback = new ReplayPlayback(replay);
        else Recorder = new ReplayRecorder(log.Write);
        Engine.SceneLoading += OnSceneLoading;
        Engine.Tapped += b => { if (Recorder?.Recording == true) _frameTaps.Add(ButtonPath.Of(b)); };
        Stats = new RunStats { Invulnerable = options.Invulnerable };
        Preferences = preferences ?? Preferences.InMemory();
        // The command line's difficulty holds for this run; else the options file's.
        options.Difficulty ??= Preferences.Difficulty;
        if (replay is null) options.AdsOff = !Preferences.Advertising;
        Engine.Services.Add(Stats);
        Engine.Services.Add<RunSettings>(options);
        Engine.Services.Add(Preferences);
        Records = records ?? Records.InMemory();
        Engine.Services.Add(Records);
        Engine.Services.Add(StarLines.BuiltIn);
        // A replay's score attack goes into no table: the player's tables are not its to change.
        ScoreTable = replay is null ? scoretable ?? ScoreTable.InMemory() : ScoreTable.InMemory();
        Engine.Services.Add(ScoreTable);
        Content = GameContent.Install(Engine, options);
        Keys = new KeyControls(Engine) { FollowPointer = () => Preferences.SteerWithoutHolding };
        if (options.Autoplay && replay is null) _autopilot = new Autopilot(Engine, options.Pilot, options.Seed);
        Filler = new FrameFiller(Engine)
        {
            FindShip = () => Engine.Find(Startgame.ShipName),
            ShipDamage = () => Stats.DamageTaken,
            FindSky = () => Engine.Find(Entrance.BackgroundName)?.GetComponent<SpriteRenderer>(),
            IsBossSky = LevelLooks.IsBossSky,
            ShipInvulnerable = ship => ship.GetComponent<Player.Player>()?.Invulnerable == true,
            PlayerLaserTag = Tags.Playerlaser,
            EnemyTag = Tags.Enemy,
            OverBlastsOrder = EnemyTemplates.EnemyShotOrder,
        };
        Engine.LoadSceneNow(Scenes.Boot);
    }

    /// <summary>Updates a second: the window's fixed rate and the frames of the runs without one.</summary>
    public const int FramesPerSecond = Seam.FramesPerSecond;

    /// <summary>One frame of the headless mode, the sweep and the benchmarks.</summary>
    public const float FrameSeconds = Seam.FrameSeconds;

    /// <summary>
    /// A run that plays <paramref name="replay"/>: straight into its level with its options and seed,
    /// against an in-memory store that holds what the recording found (the player's progress is never
    /// touched), fed the recorded input frame by frame.
    /// </summary>
    public static GameHost ForReplay(Replay replay, GameLog log, bool headless = true, Preferences? preferences = null)
    {
        var h = replay.Header;
        GameOptions.TryParseAds(h.Ads, out var ads);
        Difficulties.TryParse(h.Difficulty, out var difficulty);
        var options = new GameOptions
        {
            Headless = headless,
            Level = h.Endless ? null : h.Level,
            Endless = h.Endless,
            Ship = h.Ship,
            Invulnerable = h.Invulnerable,
            DevKeys = h.DevKeys,
            Ads = ads,
            AdsOff = h.AdsOff,
            Difficulty = difficulty,
            Seed = h.Seed,
            ScoreAttack = h.ScoreAttack,
        };
        var store = SettingsStore.InMemory();
        ReplayRecorder.Restore(store, h.Progress);
        return new GameHost(options, store, log, preferences, null, null, replay);
    }

    /// <summary>Records every level and endless run (null while a replay plays).</summary>
    public ReplayRecorder? Recorder { get; }

    /// <summary>Lets the level select show its "watch" buttons for the levels <paramref name="has"/> keeps a replay of.</summary>
    public void ShelveReplays(Func<int, bool> has) => Engine.Services.Add(new ReplayShelf(has));

    /// <summary>Lets the score-attack boards show a "watch" button on the runs whose replay <paramref name="has"/> keeps.</summary>
    public void ShelveAttackReplays(Func<string, bool> has) => Engine.Services.Add(new AttackReplayShelf(has));

    /// <summary>The replay being played, if this run plays one.</summary>
    public ReplayPlayback? Playback => _playback;

    /// <summary>The engine, for the tests and the benchmarks: the window program reads the game through <see cref="View"/>.</summary>
    internal Engine Engine { get; }

    internal FrameFiller Filler { get; }

    // ---- the seam: what the window reads and the calls it makes ------------------------------

    /// <summary>What the window draws and sounds, filled from the scene after each update when first read.</summary>
    public FrameView View => Filler.View;

    public InputState Input => Engine.Input;

    public bool QuitRequested => Engine.Requests.QuitRequested;

    public bool TakeSound(out SoundEvent sound) => Engine.Audio.TryDequeue(out sound);

    public void DropSounds() => Engine.Audio.Clear();

    public void SetWindowSize(float width, float height)
    {
        var cam = Engine.Camera;
        if (cam.WindowWidth == width && cam.WindowHeight == height) return;
        cam.SetWindowSize(width, height);
        Filler.Invalidate();
    }

    public void FocusLost() => PauseForFocusLoss();

    public void PointerUsed()
    {
        Keys.Focus.Clear();
        Filler.Invalidate();
    }

    public int? TakeWatchRequest() => Engine.Requests.TakeWatch();

    public string? TakeAttackWatchRequest() => Engine.Requests.TakeWatchAttack();

    PlaybackState? IGame.Playback => _playback is not { } p ? null
        : new PlaybackState(p.Started, p.Done, p.FramesPlayed, p.Replay.Frames.LongCount,
            p.Result?.Outcome, p.Result?.Score ?? 0, p.Mismatch, p.MismatchFrame);

    public byte[]? RecordedRunFile() => RecordedRun() is { } run ? ReplayFile.Write(run) : null;

    public event Action<string>? SceneLoaded
    {
        add => Engine.SceneLoaded += value;
        remove => Engine.SceneLoaded -= value;
    }

    // Told after whatever listened before it, as the engine's own event tells them.
    public event Action<string>? ButtonTapped
    {
        add
        {
            if (_buttonTapped is null) Engine.Tapped += TellTapped;
            _buttonTapped += value;
        }
        remove
        {
            _buttonTapped -= value;
            if (_buttonTapped is null) Engine.Tapped -= TellTapped;
        }
    }

    private Action<string>? _buttonTapped;

    private void TellTapped(UiButton button) => _buttonTapped?.Invoke(ButtonPath.Of(button));

    /// <summary>The built-in pilot, when the run has one.</summary>
    public Autopilot? Autopilot => _autopilot;
    public Content Content { get; }
    public RunStats Stats { get; }

    /// <summary>Steering by keys, the menu highlight and Esc as a panel's back button, from the input model.</summary>
    public KeyControls Keys { get; }

    /// <summary>The player's options (volumes, full screen, flashing, hit marker), kept apart from progress.</summary>
    public Preferences Preferences { get; }

    /// <summary>The best win stars of each level, kept apart from progress.</summary>
    public Records Records { get; }

    /// <summary>The score-attack tables: the ten best runs of each level.</summary>
    public ScoreTable ScoreTable { get; }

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
        UpdateTimes.Begin();
        try
        {
            // What the writer found since the last frame (a failed save) is said on the game thread.
            Writer?.Deliver();
            Update(realSeconds);
        }
        finally { UpdateTimes.End(); }
    }

    /// <summary>
    /// Makes now, before any level starts, what the first level's start would make in its first frame:
    /// the clones kept ready of every reusable template there is, and of the templates of
    /// <paramref name="level"/> (or of the endless mode) when the run is known to go there. Then, with
    /// <paramref name="collect"/>, a full collection, so that what the opening made is settled and no
    /// collection falls in a level for it; with <paramref name="giveBack"/> it also gives the memory that
    /// the opening (and a rehearsal before it) no longer uses back to the system, which takes longer.
    /// Nothing of this is in the scene: play is the same with it or without it.
    /// </summary>
    public void PrepareLevels(int? level = null, bool endless = false, bool collect = true, bool giveBack = false)
    {
        var templates = Content.Templates.Made.ToList();
        var director = endless ? Content.TryTemplate(LevelTemplates.EndlessName)
            : level is >= 1 and <= LevelTable.LevelCount ? Content.TryTemplate(LevelTemplates.NameOf(level.Value)) : null;
        if (director is not null) templates.Add(director);
        Engine.KeepClonesReadyAhead(templates, Scenes.ClonesReady);
        if (giveBack) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else if (collect) GC.Collect();
    }

    /// <summary>Writes the game's files off the game thread; null when they are written at once.</summary>
    public SaveWriter? Writer { get; set; }

    /// <summary>The last level the player's progress has unlocked (1 to the last level).</summary>
    public int LevelReached => Math.Clamp(Manage is { } m ? Engine.Settings.GetInt(m.LockKey, 1) : 1, 1, LevelTable.LevelCount);

    /// <summary>How long each frame's update took, the frames that start a level included.</summary>
    public FrameTimes UpdateTimes { get; } = new();

    private void Update(float realSeconds)
    {
        // What the keys, the pilot and Esc make of the input is recorded as the input itself: playback
        // feeds the result, and none of them runs again.
        if (_playback is not null) _playback.BeforeFrame(Engine.Input);
        else
        {
            // The options panel may turn the advertising off or on at any time; a level keeps what it began with.
            if (!IsLevelScene(Engine.ActiveSceneName)) _options.AdsOff = !Preferences.Advertising;
            Keys.BeforeFrame(realSeconds);
            _autopilot?.BeforeFrame(realSeconds);
            HandleKeys();
        }
        var input = Engine.Input;
        _frameInput = new ReplayFrame(input.PointerCanvas, input.PointerHeld, input.KeyBits);
        _frameTaps.Clear();
        _runStarted = false;
        Engine.Step(realSeconds);
        if (!_directDone) StartDirectLevel();
        Stats.PeakObjects = Math.Max(Stats.PeakObjects, Engine.Objects.Count);
        AfterFrame();
        if (_finishAfterFrame) Finish(Outcome!);
        else if (Engine.Requests.QuitRequested) Finish("stopped");
        else if (_options.Seconds is { } s && Engine.Time >= s - 1e-9) Finish(Outcome ?? "stopped");
    }

    // ---- recording and playback -------------------------------------------------------------

    private static bool IsLevelScene(string name) => name is Scenes.Play or Scenes.PlayInfinite or Scenes.PlayAttack;

    // A level's scene is about to be built: a new run starts, from a state that does not hang on what
    // came before it (the menus, an earlier level), so that its recording can be played on its own.
    private void OnSceneLoading(string name)
    {
        EndRun("stopped");
        // The player's game speed holds for a whole level, as it was when the level began.
        Engine.PlayerSpeed = !IsLevelScene(name) ? 1f
            : (_playback?.Replay.Header.GameSpeed ?? Preferences.GameSpeed) / 100f;
        if (_playback is null) _options.AdsOff = !Preferences.Advertising;
        if (!IsLevelScene(name)) return;
        int seed = _levelRuns++ == 0 ? _options.Seed : Engine.Random.Int(int.MinValue, int.MaxValue);
        Engine.Random.Reseed(seed);
        Stats.RunDamage = 0;
        _runStarted = true;
        _runOutcome = null;
        if (_playback is not null)
        {
            ReplayRecorder.Restore(Engine.Settings, _playback.Replay.Header.Progress);
            _playback.LevelStarted();
            return;
        }
        var m = Manage;
        Recorder!.Begin(new ReplayHeader
        {
            Seed = seed,
            Level = m?.Level ?? _options.Level ?? 1,
            Ship = m?.Player is >= 1 and <= Fleet.Count ? m.Player : 1,
            // Read now: the options panel may have changed it since the program started.
            Difficulty = (_options.Difficulty ?? Difficulty.Normal).Name(),
            Pilot = _autopilot?.Pilot.Name() ?? "",
            Invulnerable = _options.Invulnerable,
            DevKeys = _options.DevKeys,
            Ads = _options.AdsName,
            ScoreAttack = name == Scenes.PlayAttack,
            FrameSeconds = (float)Engine.UnscaledDeltaTime is > 0 and var dt ? dt : FrameSeconds,
            GameSpeed = (int)MathF.Round(Engine.PlayerSpeed * 100),
            AdsOff = _options.AdsOff,
            Progress = ReplayRecorder.Snapshot(Engine.Settings),
            Before = _frameInput,
        });
    }

    private void AfterFrame()
    {
        if (_runStarted)
        {
            // The frame that loaded the level belongs to what came before; the run's first frame is the next.
            if (_playback is not null)
            {
                var b = _playback.Replay.Header.Before;
                Engine.Input.SetPrevious(b.Pointer, b.PointerHeld, b.Keys);
            }
            return;
        }
        if (_playback is not null)
        {
            // No watcher can press the recording's pause button: it is not drawn as if one could.
            Filler.Undrawn = Engine.Find(UiNames.PauseButton);
            if (_playback.Started) _playback.AfterFrame(this);
            return;
        }
        if (Recorder!.Recording)
        {
            Recorder.Add(_frameInput with { Taps = _frameTaps.Count > 0 ? _frameTaps.ToArray() : null }, _digest ??= StateDigest, _figures ??= () => Trailer("stopped"));
            if (_runOutcome is { } outcome) EndRun(outcome);
        }
    }

    private void EndRun(string outcome)
    {
        if (Recorder is not { Recording: true }) return;
        Recorder.End(Trailer(outcome));
        _runOutcome = null;
    }

    private Func<ulong>? _digest;
    private readonly System.IO.Hashing.XxHash64 _hash = new();
    private Func<ReplayTrailer>? _figures;

    /// <summary>
    /// A digest of the game's state: every live object of the field (not the interface, whose layout
    /// follows the window) by its place and, for what can be hit, its damage; the ship's life and weapon;
    /// the score; the random generator. Two runs that agree here agree in all that matters.
    /// </summary>
    public ulong StateDigest()
    {
        var h = _hash;
        h.Reset();
        void Add(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            h.Append(b);
        }
        foreach (var o in Engine.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || IsInterface(o)) continue;
            var p = o.Position;
            Add((ulong)BitConverter.SingleToUInt32Bits(p.X) << 32 | BitConverter.SingleToUInt32Bits(p.Y));
            if (o.GetComponent<Enemies.Destructible>() is { } d) Add(BitConverter.SingleToUInt32Bits(d.Damage));
        }
        var m = Manage;
        if (m is not null)
        {
            Add(BitConverter.SingleToUInt32Bits(m.Life));
            Add((ulong)(uint)m.Gun);
            Add((ulong)(uint)m.Score);
        }
        var ship = Engine.Find(Startgame.ShipName)?.GetComponent<Player.Player>();
        if (ship is not null)
        {
            ulong special = ship.SpecialWeapon switch { "" => 0u, "star" => 1u, "barrage" => 2u, "rocket" => 3u, _ => 4u };
            Add(special << 32 | BitConverter.SingleToUInt32Bits(ship.SpecialTimer));
        }
        Add(Engine.Random.State);
        return h.GetCurrentHashAsUInt64();
    }

    private static bool IsInterface(GameObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (at.GetComponent<UiElement>() is not null || at.GetComponent<UiCanvas>() is not null) return true;
        return false;
    }

    // A score attack's recording keeps the score-attack score: playback must come to it.
    internal ReplayTrailer Trailer(string outcome) =>
        new(outcome, Score, Stats.RunDamage, 0, Engine.SceneTime);

    /// <summary>The run's score: the score attack's own in that mode, else the level's.</summary>
    public int Score => Manage?.Attack()?.Points ?? Manage?.Score ?? 0;

    /// <summary>The program stops: the run being recorded ends as it is ("stopped"), offered to the kept replays like any other.</summary>
    public void EndRecording() => EndRun(_runOutcome ?? "stopped");

    /// <summary>The run being played, or the last one, for --record: what the program saves at exit.</summary>
    public Replay? RecordedRun() => Recorder?.Current(Trailer(Outcome ?? "stopped"));

    internal void EndPlayback(string outcome)
    {
        // What the recording came to stays on screen: its menus' gems are the recording's, their buttons not for the watcher.
        foreach (var o in Engine.Objects)
            if (!o.IsDestroyed && o.GetComponent<Ui.Menu>() is { } menu) menu.ShowAsRecording();
        Finish(outcome);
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
        m.Level = _options.Endless ? Replay.EndlessLevel : _options.Level!.Value;
        Engine.LoadScene(_options.Endless ? Scenes.PlayInfinite : _options.ScoreAttack ? Scenes.PlayAttack : Scenes.Play);
    }

    private void OnOutcome(string outcome)
    {
        Outcome = outcome;
        _runOutcome = outcome;
        _playback?.OutcomeShown(outcome);
        // Finished after the frame, so that the frame that showed the outcome is in the recording.
        if (EndsOnOutcome && _playback is null) _finishAfterFrame = true;
    }

    private bool _finishAfterFrame;

    private void Finish(string outcome)
    {
        Outcome = outcome;
        Finished = true;
        // The run ends with the program: its last frame is in, the outcome is what it came to.
        EndRun(_runOutcome ?? outcome);
    }

    // Esc and P pause (and resume) through the pause menu's own buttons, as a tap would.
    private void HandleKeys()
    {
        var input = Engine.Input;
        // Over a full-screen advertisement Esc closes the advertisement, not the level.
        if (AdShowing || Engine.KeysCaptured) return;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P)) return;
        // Over the question of HOME or RESTART, Esc and P answer no.
        var no = Engine.Find(UiNames.ConfirmNoButton)?.GetComponent<UiButton>();
        if (no is not null && no.gameObject.ActiveInHierarchy) { input.Tap(no); return; }
        var resume = Engine.Find(UiNames.ResumeButton)?.GetComponent<UiButton>();
        if (resume is not null && resume.gameObject.ActiveInHierarchy) { input.Tap(resume); return; }
        PressPause();
    }

    /// <summary>The window lost focus: a running level pauses.</summary>
    public void PauseForFocusLoss()
    {
        bool countingDown = Manage is { ResumingIn: > 0 };
        if ((Engine.TimeScale <= 0 && !countingDown) || AdShowing || _playback is not null) return;
        PressPause();
    }

    private bool AdShowing => Engine.Services.Get<Services.AdvertisingService>()?.FullScreenShowing == true;

    private void PressPause()
    {
        var pause = Engine.Find(UiNames.PauseButton)?.GetComponent<UiButton>();
        if (pause is not null && pause.gameObject.ActiveInHierarchy) Engine.Input.Tap(pause);
    }

    /// <summary>The JSON summary of the run; without <paramref name="updateTimes"/>, nothing in it hangs on the clock but the wall time given.</summary>
    public string ReportJson(double wallSeconds, bool updateTimes = true)
    {
        var m = Manage;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("outcome", Outcome ?? "stopped");
            // A replay reports who flew the run it plays.
            var pilot = _autopilot?.Pilot.Name() ?? (_playback?.Replay.Header.Pilot is { Length: > 0 } p ? p : null);
            if (pilot is not null) w.WriteString("pilot", pilot);
            else w.WriteNull("pilot");
            w.WriteString("difficulty", (_options.Difficulty ?? Difficulty.Normal).Name());
            w.WriteNumber("level", m?.Level ?? 0);
            w.WriteNumber("ship", m?.Player ?? 0);
            w.WriteString("mode", m?.ScoreAttack == true ? "score-attack" : m?.infinite == true ? "endless" : "numbered");
            w.WriteNumber("score", Score);
            if (m?.Attack() is { } attack)
            {
                w.WriteNumber("kill_score", m.Score);
                w.WriteNumber("best_chain", attack.BestChain);
                w.WriteNumber("grazes", attack.Grazes);
                w.WriteNumber("quick_kills", attack.FastKills);
                w.WriteNumber("close_kills", attack.CloseKills);
                w.WriteNumber("clean_boxes", attack.CleanBoxes);
                w.WriteNumber("boss_bonus", attack.BossBonusWon);
                w.WriteNumber("rank", attack.Rank);
            }
            w.WriteNumber("gems", m?.Gem ?? 0);
            w.WriteNumber("gems_earned", m?.Gem_temp ?? 0);
            w.WriteNumber("game_seconds", Math.Round(Engine.Time, 3));
            w.WriteNumber("frames", Engine.FrameCount);
            w.WriteNumber("wall_seconds", Math.Round(wallSeconds, 3));
            w.WriteNumber("game_speed", Math.Round(Engine.TimeScale, 3));
            w.WriteNumber("player_speed", (int)MathF.Round(Engine.PlayerSpeed * 100));
            w.WriteNumber("peak_objects", Stats.PeakObjects);
            w.WriteNumber("damage_taken", Math.Round(Stats.DamageTaken, 2));
            // A replay that left its recording says where (a replay that matches reports as its run did).
            if (_playback?.Mismatch is { } mismatch)
            {
                w.WriteString("replay_mismatch", mismatch);
                w.WriteNumber("replay_mismatch_frame", _playback.MismatchFrame ?? _playback.FramesPlayed);
            }
            // How long the game's update took a frame, in microseconds: a dropped frame shows in the maximum.
            if (updateTimes)
            {
                w.WriteNumber("update_us_p50", UpdateTimes.Percentile(0.5));
                w.WriteNumber("update_us_p99", UpdateTimes.Percentile(0.99));
                w.WriteNumber("update_us_max", UpdateTimes.MaxMicroseconds);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
