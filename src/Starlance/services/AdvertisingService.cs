using Starlance.Platform;
using Starlance.State;

namespace Starlance.Services;

/// <summary>
/// The advertising service of the desktop: it behaves like a phone's, with banners, full-screen and
/// rewarded advertisements that load, show, hide and are destroyed, and report their events. Ours
/// advertise our own game. Everything it reports is raised from its frame call, on the game thread,
/// a little after the call that caused it, the way a real service answers later.
///
/// It shows on a canvas of its own above every screen (<see cref="AdvertisingOverlay"/> builds what
/// is seen) and lives on an object that survives scene changes. While a full-screen advertisement is up the game is held (speed 0), as a phone holds
/// an app behind an advertisement, and its speed is given back before the closing is reported.
/// </summary>
public sealed class AdvertisingService : Component
{
    public const int CanvasOrder = 1000;

    public AdsMode Mode = AdsMode.Normal;

    /// <summary>Seconds (real time) that a load takes.</summary>
    public float NormalLoadSeconds = 0.8f;
    public float SlowLoadSeconds = 5f;
    public float OfflineFailSeconds = 0.5f;

    /// <summary>Length of the rewarded video; the reward is earned when it has run to the end.</summary>
    public float VideoSeconds = 4f;

    /// <summary>A finished video closes itself after this long if the player does not.</summary>
    public float RewardedCloseSeconds = 1.5f;

    /// <summary>The house advertisement closes itself after this long.</summary>
    public float HouseAdSeconds = 6f;

    public const string OfflineMessage = "Network error: the advertising service cannot be reached";
    public const string InvalidUnitMessage = "Invalid request: empty ad unit identifier";
    public const string NotReadyMessage = "The ad is not ready to be shown";
    public const string AlreadyShownMessage = "The ad has already been shown";
    public const string BusyMessage = "Another ad is already showing";
    public const string RewardType = "revive";

    /// <summary>For tests: the next rewarded show fails with this message.</summary>
    [NonCloned] public string? FailNextShow;

    [NonCloned] private readonly List<(double Due, Action Raise)> _events = new();
    [NonCloned] private readonly List<(double Due, Action Raise)> _due = new();
    [NonCloned] private readonly List<BannerView> _banners = new();
    [NonCloned] private AdHandle? _shown;
    [NonCloned] private float _shownSeconds;
    [NonCloned] private bool _videoDone;
    [NonCloned] private float _savedSpeed = 1f;
    // What the player sees of the service: built when the service starts.
    [NonCloned] private AdvertisingOverlay _overlay = null!;

    /// <summary>The advertisement on the screen, if any.</summary>
    public AdHandle? Shown => _shown;

    public bool FullScreenShowing => _shown is not null;

    public bool Initialized { get; private set; }

    /// <summary>How many loads were asked for (tests look at it).</summary>
    public int LoadRequests { get; private set; }

    public IReadOnlyList<BannerView> Banners => _banners;

    protected internal override void Start()
    {
        Engine.DontDestroyOnLoad(gameObject);
        if (GetComponent<UiCanvas>() is null) gameObject.AddComponent(new UiCanvas { SortOrder = CanvasOrder });
        _overlay ??= new AdvertisingOverlay(gameObject, TapBanner, FollowHouseAd, CloseShownAd);
    }

    // ---- what the game calls ----------------------------------------------------------------

    public void Initialize(Action? done)
    {
        Later(0, () =>
        {
            Initialized = true;
            done?.Invoke();
        });
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, unitId, size, position);
        _banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    internal void Load(AdHandle ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (ad.Destroyed || ad.Loading || ad.WasShown) return;
        LoadRequests++;
        ad.Loading = true;
        if (string.IsNullOrWhiteSpace(ad.UnitId))
        {
            Later(0, () => FailLoad(ad, InvalidUnitMessage));
            return;
        }
        switch (Mode)
        {
            case AdsMode.Offline:
                Later(OfflineFailSeconds, () => FailLoad(ad, OfflineMessage));
                break;
            case AdsMode.Slow:
                Later(SlowLoadSeconds, () => FinishLoad(ad));
                break;
            default:
                Later(NormalLoadSeconds, () => FinishLoad(ad));
                break;
        }
    }

    private static void FinishLoad(AdHandle ad)
    {
        if (ad.Destroyed) return;
        ad.Loading = false;
        ad.Loaded = true;
        ad.RaiseLoaded();
    }

    private static void FailLoad(AdHandle ad, string message)
    {
        if (ad.Destroyed) return;
        ad.Loading = false;
        ad.RaiseFailedToLoad(message);
    }

    internal void Show(InterstitialAd ad)
    {
        // A full-screen advertisement that is not loaded, or one over another, is simply not shown.
        if (!ad.IsLoaded() || _shown is not null) return;
        Open(ad);
        Later(0, ad.RaiseOpening);
    }

    internal void Show(RewardedAd ad)
    {
        string? failure = null;
        if (ad.Destroyed || (!ad.Loaded && !ad.WasShown)) failure = NotReadyMessage;
        else if (ad.WasShown) failure = AlreadyShownMessage;
        else if (_shown is not null) failure = BusyMessage;
        else if (FailNextShow is { } forced) { failure = forced; FailNextShow = null; }
        if (failure is not null)
        {
            Later(0, () => ad.RaiseFailedToShow(failure));
            return;
        }
        Open(ad);
        Later(0, ad.RaiseOpening);
    }

    internal void DestroyAd(AdHandle ad)
    {
        ad.Destroyed = true;
        ad.Loaded = false;
        if (ad is BannerView b) _banners.Remove(b);
    }

    // ---- the player's side: closing, watching, tapping ----------------------------------------

    /// <summary>The player closes the advertisement on the screen (its close button, or Esc).</summary>
    public void CloseShownAd()
    {
        var ad = _shown;
        if (ad is null) return;
        _shown = null;
        _overlay.Hide();
        // The game gets its speed back before it hears of the closing.
        Engine.TimeScale = _savedSpeed;
        switch (ad)
        {
            case RewardedAd r:
                // The reward is reported first, then the closing.
                if (_videoDone) Later(0, () => r.RaiseEarnedReward(new Reward(RewardType, 1)));
                Later(0, r.RaiseClosed);
                break;
            case InterstitialAd i:
                Later(0, i.RaiseClosed);
                break;
        }
    }

    /// <summary>"Play now" on the house advertisement: the player would leave for the store page.</summary>
    public void FollowHouseAd()
    {
        if (_shown is InterstitialAd i)
        {
            Later(0, i.RaiseLeavingApplication);
            CloseShownAd();
        }
    }

    public const string BannerNotice = "Ad: a store page would open";
    [NonCloned] private float _bannerNoticeLeft;

    private void TapBanner()
    {
        for (int k = _banners.Count - 1; k >= 0; k--)
        {
            var b = _banners[k];
            if (!b.Visible) continue;
            // On a phone the store would open; here the banner says so plainly for a moment.
            _overlay.SetBannerLine(BannerNotice);
            _bannerNoticeLeft = 2.5f;
            Later(0, b.RaiseOpening);
            Later(0, b.RaiseLeavingApplication);
            Later(0.2f, b.RaiseClosed);
            return;
        }
    }

    private void Open(AdHandle ad)
    {
        ad.Loaded = false;
        ad.WasShown = true;
        _shown = ad;
        _shownSeconds = 0;
        _videoDone = false;
        _savedSpeed = Engine.TimeScale;
        Engine.TimeScale = 0;
        if (ad is RewardedAd) _overlay.OpenVideo();
        else _overlay.OpenHouseAd();
    }

    // ---- the frame --------------------------------------------------------------------------

    protected internal override void Update()
    {
        // A long frame (the window was away) counts as a short one.
        float dt = Math.Min(Engine.UnscaledDeltaTime, 0.1f);
        if (_shown is not null)
        {
            if (Input.GetKeyDown(Key.Escape)) CloseShownAd();
            else if (_shown is InterstitialAd && Input.PointerPressed && !_overlay.OnHouseCard(Input.PointerCanvas))
            {
                // A tap beside the house advertisement closes it and goes on to the button under it
                // (its shade takes no taps): a player who meant EXIT is not left tapping twice.
                CloseShownAd();
            }
            else Advance(dt);
        }
        if (_bannerNoticeLeft > 0)
        {
            _bannerNoticeLeft -= dt;
            if (_bannerNoticeLeft <= 0) _overlay.SetBannerLine(AdvertisingOverlay.BannerLine);
        }
        bool banner = false;
        foreach (var b in _banners)
            if (b.Visible) { banner = true; break; }
        _overlay.ShowBanner(banner);
        Deliver();
    }

    private void Advance(float dt)
    {
        _shownSeconds += dt;
        if (_shown is RewardedAd)
        {
            if (!_videoDone)
            {
                _overlay.PlayVideo(Math.Clamp(_shownSeconds / VideoSeconds, 0, 1), _shownSeconds, (int)MathF.Ceiling(VideoSeconds - _shownSeconds));
                if (_shownSeconds >= VideoSeconds)
                {
                    _videoDone = true;
                    _shownSeconds = 0;
                    _overlay.VideoDone();
                }
            }
            else if (_shownSeconds >= RewardedCloseSeconds) CloseShownAd();
        }
        else
        {
            int left = (int)MathF.Ceiling(HouseAdSeconds - _shownSeconds);
            _overlay.HouseCountdown(left);
            if (_shownSeconds >= HouseAdSeconds) CloseShownAd();
        }
    }

    private void Later(float seconds, Action raise) => _events.Add((Engine.RealTime + seconds, raise));

    private void Deliver()
    {
        if (_events.Count == 0) return;
        double now = Engine.RealTime + 1e-9;
        _due.Clear();
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Due <= now) _due.Add(_events[i]);
        if (_due.Count == 0) return;
        // By hand, not with a lambda: one that captures "now" would be made at every call, every frame.
        int kept = 0;
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Due > now) _events[kept++] = _events[i];
        _events.RemoveRange(kept, _events.Count - kept);
        // Handlers may ask for more; what they ask for comes in a later frame.
        foreach (var e in _due) e.Raise();
        _due.Clear();
    }
}
