using Starlance.Platform;
using PlayerShip = Starlance.Player.Player;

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
        LevelRevivals = 0;
        LevelDamage = 0;
    }

    /// <summary>Revivals in the level being played, for its win stars.</summary>
    [NonCloned] public int LevelRevivals;

    /// <summary>Life the ship lost in the level being played (or would have, when invulnerable), for its win stars.</summary>
    [NonCloned] public float LevelDamage;

    /// <summary>The stars of the last win (1 to 3), shown by the win menu.</summary>
    [NonCloned] public int LastStars;

    /// <summary>The stars of the level just won, kept in the records when they beat the level's best.</summary>
    private void KeepStars()
    {
        LastStars = Records.StarsFor(LevelRevivals, LevelDamage);
        if (!infinite) Engine.Services.Get<Records>()?.Keep(Level, LastStars);
    }

    // A hand-edited or damaged store must not break the game: the ship number indexes the ship arrays.
    private void CheckStoredValues()
    {
        if (Player is < 1 or > 6)
        {
            Log($"stored ship {Player} is not a ship of the game (1 to 6); ship 1 is flown instead");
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
        StartRoutine(Instantiatewinmenu());
        var ship = Myplayer!.GetComponent<PlayerShip>();
        if (ship is not null) ship.Moveup = true;
    }

    public IEnumerator<float> Instantiatewinmenu()
    {
        int scene = _scene;
        yield return 3f;
        if (scene != _scene || !Myplayer.Exists()) yield break;
        // A ship lost in the last seconds does not undo the win.
        var adMenu = Find(LoseMenuAdCloneName);
        if (adMenu is not null) Destroy(adMenu);
        SaveLock();
        KeepStars();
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
        if (infinite || retry_counts <= 1) StartRoutine(InstantiatelosemenuAd(1.5f));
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
        if (infinite)
        {
            int g = Score / 3000;
            Gem = Saturating.Add(Gem, g, Engine.Log, "Gem");
            Gem_temp = g;
            Settings.SetInt("Gem", Gem);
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
        Myplayer?.GetComponent<PlayerShip>()?.Revive();
        var adMenu = Find(LoseMenuAdCloneName);
        if (adMenu is not null) Destroy(adMenu);
    }

    public void Pausebutton()
    {
        Items[0]?.SetActive(false);
        CloneMenu(Pausemenu);
        time_scale_preview = TimeScale;
        TimeScale = 0f;
    }

    public void Playersmenu() => ShowPanel();

    public void Showlevelsmenu() => ShowPanel();

    private void ShowPanel()
    {
        foreach (int i in s_menuWidgets) Items[i]?.SetActive(false);
        Items[4]?.SetActive(true);
    }

    private static readonly int[] s_menuWidgets = [0, 1, 2, 3, 5, 6];

    private void CloneMenu(GameObject? template)
    {
        if (template is null) throw new SceneDataException("Manage is missing a menu template");
        Instantiate(template, new System.Numerics.Vector3(0, 0, gameObject.Position.Z));
    }
}
