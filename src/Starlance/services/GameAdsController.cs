using System.Globalization;
using Starlance.Platform;
using Starlance.State;

namespace Starlance.Services;

/// <summary>
/// The one component that talks to the advertising service: banner on the menus, a full-screen
/// advertisement between levels, and the rewarded advertisement that revives the ship. One instance
/// lives for the whole run on an object that survives scene changes; everything else reaches it
/// through <see cref="Instance"/>.
/// </summary>
public sealed class GameAdsController : Component
{
    // Ad unit identifiers are the operator's settings; these defaults are the service's test units.
    public string android_BannerUnitID = "ca-app-pub-3940256099942544/6300978111";
    public string android_InterstitialUnitID = "ca-app-pub-3940256099942544/1033173712";
    public string android_RewardUnitID = "ca-app-pub-3940256099942544/5224354917";
    public string iOS_BannerUnitID = "ca-app-pub-3940256099942544/2934735716";
    public string iOS_InterstitialUnitID = "ca-app-pub-3940256099942544/4411468910";
    public string iOS_RewardUnitID = "ca-app-pub-3940256099942544/1712485313";
    public bool banner_isEnable = true;
    public AdPosition adPoition = AdPosition.Top;
    [NonCloned] private BannerView? bannerView;
    [NonCloned] private InterstitialAd? interstitial;
    [NonCloned] private RewardedAd? rewardedAd;

    /// <summary>The single live controller. Read it through <see cref="Instance"/>, which checks that it belongs to the asking game.</summary>
    public static GameAdsController? instance;

    private bool afterfail;
    private bool rewarded;

    [NonCloned] private AdvertisingService _service = null!;
    [NonCloned] private bool _devKeys;

    // Handlers made once, so subscribing a new advertisement allocates no new delegates.
    [NonCloned] private Action? _onAdLoaded, _onAdOpened, _onAdClosed, _onAdLeaving;
    [NonCloned] private Action<string>? _onAdFailedToLoad;
    [NonCloned] private Action? _onRewardedLoaded, _onRewardedOpening, _onRewardedClosed;
    [NonCloned] private Action<string>? _onRewardedFailedToLoad, _onRewardedFailedToShow;
    [NonCloned] private Action<Reward>? _onRewarded;

    /// <summary>The controller of this game (several games run side by side in tests), or null.</summary>
    public static GameAdsController? Instance(Engine engine)
    {
        var i = instance;
        if (i is not null && i.Exists() && i.gameObject.Engine == engine) return i;
        i = engine.FindComponent<GameAdsController>();
        if (i is not null && i._started) instance = i;
        return i is not null && i._started ? i : null;
    }

    // The level's start asks for a rewarded advertisement: this game's controller, when it has started, loads one.
    private sealed class RewardedAdsOfGame(Engine engine) : IRewardedAds
    {
        public void CreateAndLoadRewardedAd() => Instance(engine)?.CreateAndLoadRewardedAd();
    }

    public bool AfterFail => afterfail;
    public bool Rewarded => rewarded;
    public BannerView? CurrentBanner => bannerView;
    public InterstitialAd? CurrentInterstitial => interstitial;
    public RewardedAd? CurrentRewarded => rewardedAd;

    protected internal override void Start()
    {
        var current = instance;
        if (current is not null && current != this && current.Exists() && current.gameObject.Engine == Engine)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Engine.DontDestroyOnLoad(gameObject);
        if (Engine.Services.Get<IRewardedAds>() is null) Engine.Services.Add<IRewardedAds>(new RewardedAdsOfGame(Engine));

        _service = Engine.Services.Get<AdvertisingService>()
            ?? throw new SceneDataException($"GameAdsController on '{gameObject.Name}' needs the advertising service");
        _devKeys = Engine.Services.Get<RunSettings>()?.DevKeys == true;
        _onAdLoaded = HandleAdLoaded;
        _onAdFailedToLoad = HandleAdFailedToLoad;
        _onAdOpened = HandleAdOpened;
        _onAdClosed = HandleAdClosed;
        _onAdLeaving = HandleAdLeftApplication;
        _onRewardedLoaded = HandleRewardedAdLoaded;
        _onRewardedFailedToLoad = HandleRewardedAdFailedToLoad;
        _onRewardedOpening = HandleRewardedAdOpening;
        _onRewardedFailedToShow = HandleRewardedAdFailedToShow;
        _onRewardedClosed = HandleRewardedAdClosed;
        _onRewarded = HandleUserEarnedReward;

        _service.Initialize(null);
        if (banner_isEnable) RequestBanner();
    }

    // The developers' shortcuts; a player's W steers and an L must not end a level by accident.
    protected internal override void Update()
    {
        // The player turned advertising off in the options: a banner up goes.
        if (AdsOff && bannerView is { Visible: true }) bannerView.Hide();
        if (!_devKeys) return;
        if (Input.GetKeyDown(Key.L)) FindManage()?.LosegameAgain();
        if (Input.GetKeyDown(Key.W)) FindManage()?.ReviveReward();
    }

    // ---- requests ---------------------------------------------------------------------------

    /// <summary>The player turned the advertising off: no banner, no full-screen advertisement, revivals by gems only.</summary>
    public bool AdsOff => Engine.Services.Get<RunSettings>()?.AdsOff == true;

    public void RequestBanner()
    {
        if (AdsOff) return;
        bannerView = Listen(_service.CreateBanner(android_BannerUnitID, AdSize.Banner, adPoition));
        bannerView.LoadAd(new AdRequest());
    }

    public void Hidebanner() => bannerView?.Hide();

    public void Showbanner()
    {
        if (!AdsOff) bannerView?.Show();
    }

    public void DestroyBannerAd() => bannerView?.Destroy();

    public void RequestInterstitial()
    {
        if (AdsOff) return;
        interstitial = Listen(_service.CreateInterstitial(android_InterstitialUnitID));
        interstitial.LoadAd(new AdRequest());
    }

    // The banner and the full-screen advertisement report to the same five handlers, which only log.
    private T Listen<T>(T ad) where T : ScreenAd
    {
        ad.OnAdLoaded += _onAdLoaded;
        ad.OnAdFailedToLoad += _onAdFailedToLoad;
        ad.OnAdOpening += _onAdOpened;
        ad.OnAdClosed += _onAdClosed;
        ad.OnAdLeavingApplication += _onAdLeaving;
        return ad;
    }

    public void ShowInterstitialAds()
    {
        if (!AdsOff && interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void DestroyIntrestitialAds() => interstitial?.Destroy();

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = _service.CreateRewarded(android_RewardUnitID);
        rewardedAd.OnAdLoaded += _onRewardedLoaded;
        rewardedAd.OnAdFailedToLoad += _onRewardedFailedToLoad;
        rewardedAd.OnAdOpening += _onRewardedOpening;
        rewardedAd.OnAdFailedToShow += _onRewardedFailedToShow;
        rewardedAd.OnAdClosed += _onRewardedClosed;
        rewardedAd.OnUserEarnedReward += _onRewarded;
        rewardedAd.LoadAd(new AdRequest());
    }

    public void ShowRewardAds()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        afterfail = true;
        CreateAndLoadRewardedAd();
    }

    // ---- banner and full-screen events ------------------------------------------------------

    public void HandleAdLoaded() => Log("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(string message) => Log("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleAdOpened() => Log("HandleAdOpened event received");

    public void HandleAdClosed() => Log("HandleAdClosed event received");

    public void HandleAdLeftApplication() => Log("HandleAdLeavingApplication event received");

    // ---- rewarded events --------------------------------------------------------------------

    public void HandleRewardedAdLoaded()
    {
        Log("HandleRewardedAdLoaded event received");
        if (!afterfail) return;
        afterfail = false;
        // The player asked for it on the revival menu; if that menu is gone meanwhile (revived with
        // gems, declined, left the level) the late advertisement is not shown.
        if (RevivalOffered()) ShowRewardAds();
    }

    public void HandleRewardedAdFailedToLoad(string message)
    {
        Log("HandleRewardedAdFailedToLoad event received with message: " + message);
        if (!afterfail) return;
        // Only a revival that is still on offer is ended by the failed load, never a revived ship.
        if (RevivalOffered()) FindManage()?.LosegameAgain();
        afterfail = false;
    }

    public void HandleRewardedAdOpening() => Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message)
    {
        Log("HandleRewardedAdFailedToShow event received with message: " + message);
        FindManage()?.LosegameAgain();
        rewarded = false;
        CreateAndLoadRewardedAd();
    }

    public void HandleRewardedAdClosed()
    {
        Log("HandleRewardedAdClosed event received");
        if (rewarded)
        {
            rewarded = false;
            return;
        }
        FindManage()?.LosegameAgain();
        CreateAndLoadRewardedAd();
    }

    public void HandleUserEarnedReward(Reward reward)
    {
        Log("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        rewarded = true;
        FindManage()?.ReviveReward();
        CreateAndLoadRewardedAd();
    }

    private Manage? FindManage() => Find("Manage")?.GetComponent<Manage>();

    private bool RevivalOffered() => Find(Manage.LoseMenuAdCloneName) is not null;
}
