using Starlance.Platform;
using Starlance.Services;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// Every tappable button of the game's screens. Scene data wires each button to one of these
/// operations and sets the flags that decide what the button does at its creation.
/// </summary>
public sealed class Buttons : Component
{
    public int Playernumber;
    public GameObject? Lock;
    private Manage Manage = null!;
    public int Gem;
    private Menu? Menu;
    public GameObject? Mymenu;
    public bool Ckeckplayers;
    public bool Ckeckmylock;
    public string[] Sprite = new string[2];
    private UiImage? Myimage;
    public GameObject? Soundsprite;
    public bool Checksoundsprites;
    private AudioSource? Clickaudio;
    public bool reward_btn;
    public UiText? text_time;
    public bool unlock_by_level;
    public int min_level;
    public GameObject? aux_unluck;
    [NonCloned] private RoutineHandle countDown_CR;

    public const int ReviveGemPrice = 10;

    /// <summary>The countdown of the rewarded revive is running.</summary>
    public bool CountingDown => Engine.Routines.IsRunning(countDown_CR);

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Clickaudio = Find("Bulletaudio")?.GetComponent<AudioSource>();
        if (Checksoundsprites)
        {
            Myimage = Soundsprite?.GetComponent<UiImage>();
            Checksoundsprite();
        }
        if (Mymenu is not null)
        {
            Menu = Mymenu.GetComponent<Menu>();
            if (Ckeckplayers) Menu?.ShowSelectplayer();
        }
        if (Ckeckmylock) CheckLocks();
        if (reward_btn)
        {
            // With the advertising turned off in the options, revivals are by gems only.
            if (Engine.Services.Get<RunSettings>()?.AdsOff == true) gameObject.SetActive(false);
            else if (Manage.infinite || Manage.retry_counts < 2) countDown_CR = StartRoutine(countDownReward());
            else gameObject.SetActive(false);
        }
        if (unlock_by_level)
        {
            bool locked = Manage.Lock < min_level;
            var button = GetComponent<UiButton>();
            if (button is not null) button.Interactable = !locked;
            aux_unluck?.SetActive(locked);
        }
    }

    private void Click()
    {
        if (Manage.Sound == 0) Clickaudio?.Play();
    }

    private static GameAdsController? Ads(Engine engine) => GameAdsController.Instance(engine);

    // ---- sound ------------------------------------------------------------------------------

    public void Checksoundsprite()
    {
        var music = Find("Menuaudio")?.GetComponent<AudioSource>();
        if (Manage.Sound == 0)
        {
            if (Myimage is not null) Myimage.Sprite = Sprite[0];
            music?.Play();
        }
        else if (Manage.Sound == 1)
        {
            if (Myimage is not null) Myimage.Sprite = Sprite[1];
            music?.Stop();
        }
    }

    public void Soundbutton()
    {
        // The toggle's own click sounds in both states, before the change.
        Clickaudio?.Play();
        Manage.Sound += 1;
        if (Manage.Sound > 1) Manage.Sound = 0;
        Checksoundsprite();
    }

    // ---- starting and leaving levels --------------------------------------------------------

    public void Playbutton()
    {
        Manage.Level = Math.Clamp(Manage.Lock, 1, 100);
        Manage.infinite = false;
        LoadIntrestitialAd();
        HideBannerAd();
        Engine.LoadScene("Play");
    }

    public void PlayInfinite()
    {
        HideBannerAd();
        LoadIntrestitialAd();
        Manage.Level = 1000;
        Manage.infinite = true;
        Engine.LoadScene("PlayInfinite");
    }

    public void Pausebutton()
    {
        if (Manage.End) return;
        Click();
        Manage.Items[0] = gameObject;
        Manage.Pausebutton();
    }

    // The game goes on after a short countdown (Manage.ResumeAfterCountdown), at the speed the button names.
    public void Resumegame()
    {
        Click();
        Manage.ResumeAfterCountdown(Manage.time_scale_preview);
        Manage.Items[0]?.SetActive(true);
        Destroy(Mymenu);
    }

    public void Exitpausemenu()
    {
        Click();
        Manage.ResumeAfterCountdown(1f);
        Manage.Items[0]?.SetActive(true);
        Destroy(Mymenu);
    }

    public void Homebutton()
    {
        Click();
        TimeScale = 1f;
        Manage.retry_counts = 0;
        if (Manage.Level >= 3 && Random.Int(0, 99) < 70) ShowIntrestitialAds();
        SaveBestScore();
        Engine.LoadScene("Menu");
        ShowBannerOfMenu();
    }

    public void Againbutton()
    {
        Click();
        SaveBestScore();
        TimeScale = 1f;
        Manage.retry_counts = 0;
        Engine.LoadScene(Engine.ActiveSceneName);
    }

    public void Nextlevelbutton()
    {
        Click();
        TimeScale = 1f;
        Manage.Level += 1;
        Manage.retry_counts = 0;
        if (Manage.Level >= 6 && Random.Int(0, 99) < 75) ShowIntrestitialAds();
        Engine.LoadScene(Engine.ActiveSceneName);
    }

    /// <summary>The endless mode keeps the better of the stored best score and this run's score.</summary>
    private void SaveBestScore()
    {
        if (!Manage.infinite) return;
        var store = Settings;
        if (!store.HasKey("BestScore")) store.SetInt("BestScore", Manage.Score);
        else store.SetInt("BestScore", Math.Max(store.GetInt("BestScore"), Manage.Score));
        store.Flush();
    }

    private void ShowBannerOfMenu() => Ads(Engine)?.Showbanner();

    // ---- revival ----------------------------------------------------------------------------

    public void RevivirGemas()
    {
        if (Manage.Gem < ReviveGemPrice) return;
        Manage.Gem -= ReviveGemPrice;
        Manage.Savegem();
        Manage.ReviveReward();
    }

    /// <summary>The offer of the rewarded revive: 4, 3, 2, 1, 0, a second each, then the level is lost.</summary>
    private IEnumerator<float> countDownReward()
    {
        for (int left = 4; left >= 0; left--)
        {
            text_time?.SetText(left.ToString());
            yield return 1f;
        }
        Manage.LosegameAgain();
    }

    public void ShowRewardedAd()
    {
        StopRoutine(countDown_CR);
        countDown_CR = default;
        if (!Manage.infinite)
        {
            if (Manage.retry_counts > 1) return;
            Manage.retry_counts += 1;
        }
        Ads(Engine)?.ShowRewardAds();
    }

    public void LoseForce() => Manage.LosegameAgain();

    public void Exitgame()
    {
        Click();
        Engine.Requests.Quit();
    }

    // ---- advertisements ---------------------------------------------------------------------

    public void LoadIntrestitialAd() => Ads(Engine)?.RequestInterstitial();

    public void ShowIntrestitialAds() => Ads(Engine)?.ShowInterstitialAds();

    public void HideBannerAd() => Ads(Engine)?.Hidebanner();

    public void ShowBannerAd() => Ads(Engine)?.RequestBanner();

    // ---- ship selection and the two panels --------------------------------------------------

    public void Selectplsyersbutton()
    {
        Click();
        FillItems();
        Manage.Playersmenu();
    }

    public void Levelsbutton()
    {
        Click();
        FillItems();
        Manage.Showlevelsmenu();
    }

    private void FillItems()
    {
        var items = Manage.Items;
        if (items.Length < 7) Manage.Items = items = Resize(items);
        items[0] = Find("Sound-button");
        items[1] = Find("Exit-button");
        items[2] = Find("Select-player-button");
        items[3] = Find("Levels-button");
        items[4] = Mymenu;
        items[5] = Find("Playbutton");
        items[6] = Find("TitleStart");
    }

    private static GameObject?[] Resize(GameObject?[] items)
    {
        var bigger = new GameObject?[7];
        Array.Copy(items, bigger, items.Length);
        return bigger;
    }

    public void Exitplayersmenu()
    {
        CloseMenuPanel(Manage);
        Click();
    }

    /// <summary>Shows the main-menu widgets again and hides the open panel.</summary>
    internal static void CloseMenuPanel(Manage manage)
    {
        var items = manage.Items;
        foreach (int i in s_menuWidgets)
            if (i < items.Length) items[i]?.SetActive(true);
        if (items.Length > 4) items[4]?.SetActive(false);
    }

    private static readonly int[] s_menuWidgets = [0, 1, 2, 3, 5, 6];

    public void Selectplayer()
    {
        Click();
        if (!Lock.Exists())
        {
            Manage.Player = Playernumber;
            Manage.Saveplayer();
            Menu?.ShowSelectplayer();
            return;
        }
        if (Manage.Gem < Gem) return;
        Manage.Gem -= Gem;
        Manage.Savegem();
        Menu?.ShowGem();
        switch (Playernumber)
        {
            case 2: Manage.UnlockPlayer2 = 1; break;
            case 3: Manage.UnlockPlayer3 = 1; break;
            case 4: Manage.UnlockPlayer4 = 1; break;
            case 5: Manage.UnlockPlayer5 = 1; break;
            case 6: Manage.UnlockPlayer6 = 1; break;
        }
        // The bought ship is the chosen one, kept with the purchase, so the next start still flies it.
        Manage.Player = Playernumber;
        Menu?.ShowSelectplayer();
        Manage.Saveplayers();
        Manage.Saveplayer();
        CheckLocks();
    }

    public void CheckLocks()
    {
        if (Menu.Unlocked(Manage, Playernumber) && Playernumber >= 2) Destroy(Lock);
    }
}
