using System.Numerics;
using Starlance.Platform;
using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Services;

/// <summary>
/// The advertising service of the desktop: it behaves like a phone's, with banners, full-screen and
/// rewarded advertisements that load, show, hide and are destroyed, and report their events. Ours
/// advertise our own game. Everything it reports is raised from its frame call, on the game thread,
/// a little after the call that caused it, the way a real service answers later.
///
/// It draws on a canvas of its own above every screen and lives on an object that survives scene
/// changes. While a full-screen advertisement is up the game is held (speed 0), as a phone holds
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
    [NonCloned] private bool _built;

    [NonCloned] private GameObject _bannerStrip = null!;
    [NonCloned] private GameObject _houseAd = null!;
    [NonCloned] private UiImage _houseCard = null!;
    [NonCloned] private UiText _bannerLine = null!;
    [NonCloned] private UiText _houseCountdown = null!;
    [NonCloned] private GameObject _video = null!;
    [NonCloned] private UiSlider _videoBar = null!;
    [NonCloned] private UiText _videoLabel = null!;
    [NonCloned] private UiText _videoClose = null!;
    [NonCloned] private GameObject _videoShip = null!;
    [NonCloned] private GameObject _videoEnemy = null!;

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
        Build();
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
        _houseAd.SetActive(false);
        _video.SetActive(false);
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

    private const string BannerLine = "How far can you fly?";
    public const string BannerNotice = "Ad: a store page would open";
    [NonCloned] private float _bannerNoticeLeft;

    private void TapBanner()
    {
        for (int k = _banners.Count - 1; k >= 0; k--)
        {
            var b = _banners[k];
            if (!b.Visible) continue;
            // On a phone the store would open; here the banner says so plainly for a moment.
            _bannerLine.SetText(BannerNotice);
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
        if (ad is RewardedAd)
        {
            _videoBar.Value = 0;
            _videoLabel.SetText("Keep watching to revive your ship");
            _videoClose.SetText("Skip: no revival");
            _video.SetActive(true);
        }
        else
        {
            _houseCountdown.SetText("");
            _houseAd.SetActive(true);
        }
    }

    // ---- the frame --------------------------------------------------------------------------

    protected internal override void Update()
    {
        // A long frame (the window was away) counts as a short one.
        float dt = Math.Min(Engine.UnscaledDeltaTime, 0.1f);
        if (_shown is not null)
        {
            if (Input.GetKeyDown(Key.Escape)) CloseShownAd();
            else if (_shown is InterstitialAd && Input.PointerPressed && !_houseCard.Contains(Input.PointerCanvas))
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
            if (_bannerNoticeLeft <= 0) _bannerLine.SetText(BannerLine);
        }
        bool banner = false;
        foreach (var b in _banners)
            if (b.Visible) { banner = true; break; }
        if (_bannerStrip.ActiveSelf != banner) _bannerStrip.SetActive(banner);
        Deliver();
    }

    private void Advance(float dt)
    {
        _shownSeconds += dt;
        if (_shown is RewardedAd)
        {
            if (!_videoDone)
            {
                float t = Math.Clamp(_shownSeconds / VideoSeconds, 0, 1);
                _videoBar.Value = t;
                _videoShip.LocalPosition = new Vector3(-150 + 300 * t, -40 + 30 * GameMath.Sin(_shownSeconds * 3), 0);
                _videoEnemy.LocalPosition = new Vector3(120 - 240 * t, 70, 0);
                int left = (int)MathF.Ceiling(VideoSeconds - _shownSeconds);
                if (left > 0) _videoLabel.SetText($"Reward in {left} s");
                if (_shownSeconds >= VideoSeconds)
                {
                    _videoDone = true;
                    _shownSeconds = 0;
                    _videoLabel.SetText("Reward earned!");
                    _videoClose.SetText("Close");
                }
            }
            else if (_shownSeconds >= RewardedCloseSeconds) CloseShownAd();
        }
        else
        {
            int left = (int)MathF.Ceiling(HouseAdSeconds - _shownSeconds);
            _houseCountdown.SetText(left > 0 ? $"Closes in {left}" : "");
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

    // ---- the look ---------------------------------------------------------------------------

    private void Build()
    {
        if (_built) return;
        _built = true;
        var root = gameObject;

        _bannerStrip = Child(root, "Ad-banner", 0, Camera.CanvasHeight / 2 - 34);
        var strip = _bannerStrip.AddComponent(new UiButton
        {
            Size = new Vector2(Camera.CanvasWidth, 68),
            Color = new Vector4(0.09f, 0.05f, 0.2f, 0.97f),
        });
        strip.OnClick = TapBanner;
        // The keyboard's highlight never comes onto the advertisement: Enter on it would leave for a store page.
        strip.Focusable = false;
        Image(_bannerStrip, "Ad-banner-ship", ArtNames.Ship(3), -220, 0, 50, 50);
        Text(_bannerStrip, "Ad-banner-title", "STARLANCE  ENDLESS", -20, 12, 22, new Vector4(1f, 0.86f, 0.4f, 1), 330);
        _bannerLine = Text(_bannerStrip, "Ad-banner-line", BannerLine, -20, -14, 17, new Vector4(0.8f, 0.85f, 1f, 1), 330);
        Button(_bannerStrip, "Ad-banner-play", "PLAY", 200, 0, 92, 40, new Vector4(0.95f, 0.55f, 0.15f, 1), TapBanner, 18)
            .gameObject.Parent!.GetComponent<UiButton>()!.Focusable = false;
        Text(_bannerStrip, "Ad-banner-tag", "AD", 252, 24, 15, new Vector4(1, 1, 1, 0.7f), 30);
        _bannerStrip.SetActive(false);

        _houseAd = Child(root, "Ad-interstitial", 0, 0);
        FullScreenShade(_houseAd).BlocksPointer = false;
        var card = Child(_houseAd, "Ad-interstitial-card", 0, 0);
        _houseCard = card.AddComponent(new UiImage { Size = new Vector2(470, 700), Color = new Vector4(0.07f, 0.06f, 0.18f, 1), Corner = 26, BlocksPointer = true });
        Text(card, "Ad-interstitial-tag", "Advertisement", -150, 325, 16, new Vector4(1, 1, 1, 0.6f), 160);
        Text(card, "Ad-interstitial-title", "STARLANCE", 0, 240, 54, new Vector4(1f, 0.88f, 0.45f, 1));
        Text(card, "Ad-interstitial-sub", "ENDLESS MODE", 0, 190, 28, new Vector4(0.55f, 0.85f, 1f, 1));
        for (int k = 1; k <= 3; k++)
            Image(card, $"Ad-interstitial-ship{k}", ArtNames.Ship(k * 2 - 1), (k - 2) * 130, 60, 100, 100);
        Image(card, "Ad-interstitial-boss", ArtNames.Boss(2), 0, -80, 220, 150);
        Text(card, "Ad-interstitial-line", "Every wave faster than the last.", 0, -190, 24, Vector4.One);
        Text(card, "Ad-interstitial-line2", "How far can you fly?", 0, -222, 24, Vector4.One);
        Button(card, "Interstitial-play-button", "PLAY NOW", 0, -285, 260, 64, new Vector4(0.95f, 0.55f, 0.15f, 1), FollowHouseAd, 28);
        Button(card, "Interstitial-close-button", "X", 195, 310, 52, 52, new Vector4(0.3f, 0.3f, 0.4f, 1), CloseShownAd, 26);
        _houseCountdown = Text(card, "Ad-interstitial-countdown", "", 95, 325, 16, new Vector4(1, 1, 1, 0.6f), 140);
        _houseAd.SetActive(false);

        _video = Child(root, "Ad-rewarded", 0, 0);
        FullScreenShade(_video);
        var vcard = Child(_video, "Ad-rewarded-card", 0, 0);
        vcard.AddComponent(new UiImage { Size = new Vector2(480, 620), Color = new Vector4(0.05f, 0.05f, 0.12f, 1), Corner = 26 });
        Text(vcard, "Ad-rewarded-tag", "Rewarded video", 0, 275, 20, new Vector4(1, 1, 1, 0.65f));
        var screen = Child(vcard, "Ad-rewarded-screen", 0, 40);
        screen.AddComponent(new UiImage { Sprite = ArtNames.Background, Size = new Vector2(420, 360), Color = Vector4.One, Corner = 12 });
        _videoEnemy = Image(screen, "Ad-rewarded-enemy", ArtNames.Gunship(2), 120, 70, 90, 90).gameObject;
        _videoShip = Image(screen, "Ad-rewarded-ship", ArtNames.Ship(2), -150, -40, 90, 90).gameObject;
        Text(screen, "Ad-rewarded-title", "STARLANCE", 0, 145, 34, new Vector4(1f, 0.88f, 0.45f, 1));
        var barObj = Child(vcard, "Ad-rewarded-progress", 0, -175);
        _videoBar = barObj.AddComponent(new UiSlider
        {
            Size = new Vector2(400, 16),
            Value = 0,
            FillColor = new Vector4(1f, 0.75f, 0.2f, 1),
            BackColor = new Vector4(0.2f, 0.2f, 0.3f, 1),
        });
        _videoLabel = Text(vcard, "Ad-rewarded-label", "", 0, -212, 22, Vector4.One);
        _videoClose = Button(vcard, "Rewarded-close-button", "Skip", 0, -265, 180, 52, new Vector4(0.3f, 0.3f, 0.42f, 1), CloseShownAd, 24);
        _video.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var o = parent.Engine!.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static UiImage FullScreenShade(GameObject o) =>
        o.AddComponent(new UiImage
        {
            Size = new Vector2(Camera.CanvasWidth, Camera.CanvasHeight),
            Color = new Vector4(0, 0, 0, 0.82f),
            BlocksPointer = true,
        });

    private static UiText Text(GameObject parent, string name, string text, float x, float y, float size, Vector4 color, float width = 440) =>
        Child(parent, name, x, y).AddComponent(new UiText { Text = text, FontSize = size, Color = color, Size = new Vector2(width, size * 1.4f) });

    private static UiImage Image(GameObject parent, string name, string sprite, float x, float y, float w, float h) =>
        Child(parent, name, x, y).AddComponent(new UiImage { Sprite = sprite, Size = new Vector2(w, h) });

    private static UiText Button(GameObject parent, string name, string label, float x, float y, float w, float h, Vector4 color, Action click, float fontSize)
    {
        var o = Child(parent, name, x, y);
        var b = o.AddComponent(new UiButton { Size = new Vector2(w, h), Color = color });
        b.OnClick = click;
        return Text(o, name + "-label", label, 0, 0, fontSize, Vector4.One, w);
    }
}
