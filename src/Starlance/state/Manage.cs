using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The game state of the whole run: stored progress, the level being played, shared references and
/// the menu templates. Lives on the scene object "Manage" of the start-up scene and survives every
/// scene change; every other component finds it by that name.
/// </summary>
public sealed class Manage : Component
{
    public GameObject? Myplayer;
    public bool Move;
    public int Level;
    public GameObject? Targetposition;
    public int Score;
    public float Life;
    public int Gun;
    public int Player;
    public int Gem;
    public int Gem_temp;
    public GameObject?[] Items = new GameObject?[7];
    public int Sound;
    public int Lock;
    public int UnlockPlayer2;
    public int UnlockPlayer3;
    public int UnlockPlayer4;
    public int UnlockPlayer5;
    public int UnlockPlayer6;
    public GameObject? Pausemenu;
    public GameObject? Winmenu;
    public GameObject? Losemenu;
    public GameObject? LosemenuAd;
    public bool End;
    public int retry_counts;
    public int ScoreTotal;
    public bool infinite;
    private string lock_key = "Lock_debug";
    public float time_scale_preview = 1.0f;

    /// <summary>
    /// The level runs as a score attack: no revival, no gems, nothing stored in the progress; the run
    /// goes into the level's score-attack table. It follows the level scene (<see cref="AttackScene"/>); never stored.
    /// </summary>
    [NonCloned] public bool ScoreAttack;

    /// <summary>The level scene of a score attack: the mode follows the scene, so "again" plays one again.</summary>
    public const string AttackScene = "PlayAttack";

    /// <summary>Name of the revival lose menu's clone, by which it is found and removed.</summary>
    public const string LoseMenuAdCloneName = "Lose-menuAd(Clone)";

    // The win of the running level stands once its menu is due: no lose menu may come over it.
    [NonCloned] private bool _winning;
    // The running level was lost for good: a last enemy that falls afterwards wins nothing.
    [NonCloned] private bool _lost;
    // Counts level scenes, so the delayed menus of a level that was left never show in the next one.
    [NonCloned] private int _scene;
    [NonCloned] private RoutineHandle _logo;

    /// <summary>Told when a level's outcome menu appears ("won" or "lost"); the host ends a headless run on it.</summary>
    [NonCloned] public Action<string>? OutcomeShown;

    public string LockKey => lock_key;

    protected internal override void Start()
    {
        retry_counts = 0;
        Engine.DontDestroyOnLoad(gameObject);
        _logo = StartRoutine(Logo());
        if (Player == 0) Player = 1;
        var store = Settings;
        Lock = store.GetInt(lock_key, Lock);
        Player = store.GetInt("Player", Player);
        UnlockPlayer2 = store.GetInt("UnlockPlayer2", UnlockPlayer2);
        UnlockPlayer3 = store.GetInt("UnlockPlayer3", UnlockPlayer3);
        UnlockPlayer4 = store.GetInt("UnlockPlayer4", UnlockPlayer4);
        UnlockPlayer5 = store.GetInt("UnlockPlayer5", UnlockPlayer5);
        UnlockPlayer6 = store.GetInt("UnlockPlayer6", UnlockPlayer6);
        Gem = store.GetInt("Gem", Gem);
        CheckStoredValues();
        if (!store.HasKey("FirstScore"))
        {
            store.SetString("FirstScore", "done");
            int r = Random.Int(1505, 1999);
            // A hand-edited unlocked level could make the product pass what a saved number holds.
            store.SetInt("TotalScore", Saturating.Add(0, Math.Max(0, (long)r * (Lock - 1L)), Engine.Log, "TotalScore"));
        }
        if (store.HasKey("TotalScore")) ScoreTotal = store.GetInt("TotalScore");
        store.Flush();
        Engine.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene)
    {
        _winning = false;
        _lost = false;
        _scene++;
        ScoreAttack = scene == AttackScene;
        LevelRevivals = 0;
        LevelDamage = 0;
        NewBest = false;
        ResumingIn = 0;
        _resumeLabel = null;
    }

    /// <summary>The endless run that just ended beat the best kept before it (the lose menu says "New best!").</summary>
    [NonCloned] public bool NewBest;

    /// <summary>Revivals in the level being played, for its win stars.</summary>
    [NonCloned] public int LevelRevivals;

    /// <summary>Life the ship lost in the level being played (or would have, when invulnerable), for its win stars.</summary>
    [NonCloned] public float LevelDamage;

    /// <summary>The stars of the last win (1 to 3), shown by the win menu.</summary>
    [NonCloned] public int LastStars;

    /// <summary>Game seconds from the level's start to its last box, for the fastest-clear record.</summary>
    [NonCloned] public double ClearSeconds;

    /// <summary>What the last win beat of the level's records.</summary>
    [NonCloned] public RecordsBeaten LastRecords;

    /// <summary>The stars of the level just won (against the level's own line), kept in the records when they beat the level's best, with its other records.</summary>
    private void KeepStars()
    {
        float line = Engine.Services.Get<StarLines>()?.Line(Level) ?? Records.MaxDamageForThree;
        LastStars = Records.StarsFor(LevelRevivals, LevelDamage, line);
        LastRecords = RecordsBeaten.None;
        if (infinite || Engine.Services.Get<Records>() is not { } records) return;
        records.Keep(Level, LastStars, (int)MathF.Round(Engine.PlayerSpeed * 100));
        LastRecords = records.KeepWin(Level, ClearSeconds, LevelDamage, LevelRevivals);
    }

    // A hand-edited or damaged store must not break the game: the ship number indexes the ship arrays.
    private void CheckStoredValues()
    {
        if (Player is < 1 or > Fleet.Count)
        {
            Log($"stored ship {Player} is not a ship of the game (1 to {Fleet.Count}); ship 1 is flown instead");
            Player = 1;
        }
        if (Lock < 0 || Lock > 101) Log($"stored unlocked level {Lock} is out of range; levels are played within 1 to 100");
        if (Gem < 0) Log($"stored gem balance {Gem} is negative; nothing can be bought until it rises above the price");
        foreach (var (key, value) in new[] { ("UnlockPlayer2", UnlockPlayer2), ("UnlockPlayer3", UnlockPlayer3), ("UnlockPlayer4", UnlockPlayer4), ("UnlockPlayer5", UnlockPlayer5), ("UnlockPlayer6", UnlockPlayer6) })
            if (value is not (0 or 1)) Log($"stored {key} = {value} is neither 0 nor 1; only 1 unlocks the ship");
    }

    /// <summary>The start screen: 3.5 s, then the main menu.</summary>
    private IEnumerator<float> Logo()
    {
        yield return 3.5f;
        Engine.LoadScene("Menu");
    }

    /// <summary>For a run that goes straight into a level: the start screen does not move on to the menu.</summary>
    public void SkipStartScreen() => StopRoutine(_logo);

    /// <summary>A click or a key on the start screen: the main menu comes at once.</summary>
    public void ShowMenuNow()
    {
        if (!Engine.Routines.IsRunning(_logo)) return;
        StopRoutine(_logo);
        Engine.LoadScene("Menu");
    }

    public void Saveplayer() => Settings.SetInt("Player", Player);

    public void Saveplayers()
    {
        Settings.SetInt("UnlockPlayer2", UnlockPlayer2);
        Settings.SetInt("UnlockPlayer3", UnlockPlayer3);
        Settings.SetInt("UnlockPlayer4", UnlockPlayer4);
        Settings.SetInt("UnlockPlayer5", UnlockPlayer5);
        Settings.SetInt("UnlockPlayer6", UnlockPlayer6);
    }

    public void Savegem() => Settings.SetInt("Gem", Gem);

    public void Savelock() => Settings.SetInt(lock_key, Lock);

    // ---- the end of a level -----------------------------------------------------------------

    public void Endgame()
    {
        if (!Myplayer.Exists() || _lost) return;
        _winning = true;
        ClearSeconds = Engine.SceneTime;
        StartRoutine(Instantiatewinmenu());
        Myplayer!.GetComponent<IManagedShip>()?.FlyOff();
    }

    public IEnumerator<float> Instantiatewinmenu()
    {
        int scene = _scene;
        yield return 3f;
        if (scene != _scene || !Myplayer.Exists()) yield break;
        // A ship lost in the last seconds does not undo the win.
        var adMenu = Find(LoseMenuAdCloneName);
        if (adMenu is not null) Destroy(adMenu);
        if (ScoreAttack) Attack()?.Finish(won: true);
        else
        {
            SaveLock();
            KeepStars();
        }
        // The level is over: the pause button does nothing behind the win menu.
        End = true;
        CloneMenu(Winmenu);
        OutcomeShown?.Invoke("won");
    }

    public void SaveLock()
    {
        if (Lock <= Level)
        {
            Lock = Level + 1;
            Gem = Saturating.Add(Gem, 25, Engine.Log, "Gem");
            Gem_temp = 25;
        }
        else
        {
            Gem = Saturating.Add(Gem, 5, Engine.Log, "Gem");
            Gem_temp = 5;
        }
        var store = Settings;
        store.SetInt(lock_key, Lock);
        store.SetInt("Gem", Gem);
        if (infinite)
        {
            store.SetInt("BestScore", store.HasKey("BestScore") ? Math.Max(Score, store.GetInt("BestScore")) : Score);
            store.Flush();
            return;
        }
        var key = "Level" + Level;
        if (store.HasKey(key))
        {
            int best = store.GetInt(key);
            if (best >= Score)
            {
                store.Flush();
                return;
            }
            store.SetInt(key, Score);
            ScoreTotal = Saturating.Add(ScoreTotal, (long)Score - best, Engine.Log, "TotalScore");
        }
        else
        {
            store.SetInt(key, Score);
            ScoreTotal = Saturating.Add(ScoreTotal, Score, Engine.Log, "TotalScore");
        }
        store.SetInt("TotalScore", ScoreTotal);
        store.Flush();
    }

    public void Losegame()
    {
        End = true;
        if (_winning) return;
        time_scale_preview = TimeScale;
        TimeScale = 1f;
        // A score attack has no revival: its first loss is its last.
        if (ScoreAttack) StartRoutine(Instantiatelosemenu(1.5f));
        else if (infinite || retry_counts <= 1) StartRoutine(InstantiatelosemenuAd(1.5f));
        else StartRoutine(Instantiatelosemenu(1.5f));
    }

    public IEnumerator<float> InstantiatelosemenuAd(float delay)
    {
        int scene = _scene;
        yield return delay;
        if (scene == _scene && End && !_winning) CloneMenu(LosemenuAd);
    }

    public IEnumerator<float> Instantiatelosemenu(float delay)
    {
        int scene = _scene;
        yield return delay;
        if (scene != _scene || !End || _winning || _lost) yield break;
        _lost = true;
        if (ScoreAttack) Attack()?.Finish(won: false);
        if (infinite)
        {
            int g = Score / 3000;
            Gem = Saturating.Add(Gem, g, Engine.Log, "Gem");
            Gem_temp = g;
            Settings.SetInt("Gem", Gem);
            // The best is kept as the run ends, so closing the game on GAME OVER does not lose it.
            var store = Settings;
            NewBest = Score > 0 && (!store.HasKey("BestScore") || Score > store.GetInt("BestScore"));
            if (!store.HasKey("BestScore") || Score > store.GetInt("BestScore")) store.SetInt("BestScore", Score);
            store.Flush();
        }
        CloneMenu(Losemenu);
        OutcomeShown?.Invoke("lost");
    }

    public void LosegameAgain()
    {
        if (_winning) return;
        End = true;
        time_scale_preview = TimeScale;
        TimeScale = 1f;
        var adMenu = Find(LoseMenuAdCloneName);
        if (adMenu is not null) Destroy(adMenu);
        StartRoutine(Instantiatelosemenu(0f));
    }

    public void ReviveReward()
    {
        LevelRevivals++;
        End = false;
        TimeScale = time_scale_preview;
        Myplayer?.GetComponent<IManagedShip>()?.Revive();
        var adMenu = Find(LoseMenuAdCloneName);
        if (adMenu is not null) Destroy(adMenu);
    }

    public void Pausebutton()
    {
        Items[0]?.SetActive(false);
        CloneMenu(Pausemenu);
        // Paused again during the resume countdown: the speed to come back to is the one it was bringing.
        time_scale_preview = ResumingIn > 0 ? _resumeSpeed : TimeScale;
        StopResumeCountdown();
        TimeScale = 0f;
    }

    // ---- the resume countdown ---------------------------------------------------------------

    /// <summary>Seconds of the countdown between closing the pause menu and the game going on.</summary>
    public const float ResumeCountdownSeconds = 3f;

    /// <summary>Real seconds left of the resume countdown (0 when none runs).</summary>
    [NonCloned] public float ResumingIn;
    [NonCloned] private float _resumeSpeed = 1f;
    [NonCloned] private UiText? _resumeLabel;
    [NonCloned] private int _resumeShown;

    /// <summary>
    /// The pause menu closed: the game stands still for a 3, 2, 1 on the screen, so the player has
    /// the ship in hand again, then goes on at <paramref name="speed"/>.
    /// </summary>
    public void ResumeAfterCountdown(float speed)
    {
        _resumeSpeed = speed;
        TimeScale = 0f;
        ResumingIn = ResumeCountdownSeconds;
        _resumeLabel = Find(ResumeLabelName)?.GetComponent<UiText>();
        _resumeShown = 0;
        ShowResumeCount();
    }

    /// <summary>The label of the countdown in the level's interface.</summary>
    public const string ResumeLabelName = "Resume-countdown";

    private void ShowResumeCount()
    {
        int n = (int)MathF.Ceiling(ResumingIn);
        if (n == _resumeShown) return;
        _resumeShown = n;
        if (_resumeLabel is null) return;
        _resumeLabel.gameObject.SetActive(n > 0);
        if (n > 0) _resumeLabel.SetText(n.ToString());
    }

    private void StopResumeCountdown()
    {
        ResumingIn = 0;
        _resumeShown = 0;
        if (_resumeLabel is not null && _resumeLabel.gameObject.Exists()) _resumeLabel.gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (ResumingIn <= 0) return;
        ResumingIn -= Engine.UnscaledDeltaTime;
        if (ResumingIn > 1e-4f) ShowResumeCount();
        else
        {
            StopResumeCountdown();
            TimeScale = _resumeSpeed;
        }
    }

    public void Playersmenu() => ShowPanel();

    public void Showlevelsmenu() => ShowPanel();

    private void ShowPanel()
    {
        foreach (int i in s_menuWidgets) Items[i]?.SetActive(false);
        Items[4]?.SetActive(true);
    }

    private static readonly int[] s_menuWidgets = [0, 1, 2, 3, 5, 6];

    /// <summary>The score of the score-attack run being played, when the level runs as one.</summary>
    public ScoreAttackRun? Attack() => ScoreAttack ? Find(ScoreAttackRun.ObjectName)?.GetComponent<ScoreAttackRun>() : null;

    private void CloneMenu(GameObject? template)
    {
        if (template is null) throw new SceneDataException("Manage is missing a menu template");
        Instantiate(template, new System.Numerics.Vector3(0, 0, gameObject.Position.Z));
    }
}
