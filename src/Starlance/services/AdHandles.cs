namespace Starlance.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A banner's size in the service's own units; the standard banner is 320 x 50.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A load request. The game asks with the default one: no targeting, no keywords.</summary>
public sealed class AdRequest;

/// <summary>What a rewarded advertisement grants when it has been watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>One advertisement made by the service: loaded once, shown at most once.</summary>
public abstract class AdHandle
{
    internal AdHandle(AdvertisingService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    internal AdvertisingService Service { get; }

    public string UnitId { get; }

    public bool Loading { get; internal set; }

    /// <summary>Loaded and not yet shown.</summary>
    public bool Loaded { get; internal set; }

    public bool WasShown { get; internal set; }

    public bool Destroyed { get; internal set; }

    public void LoadAd(AdRequest request) => Service.Load(this, request);

    public bool IsLoaded() => Loaded && !Destroyed;

    public void Destroy() => Service.DestroyAd(this);

    // The events every kind reports; the banner's and the full-screen advertisement's also go to the same handlers.
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
}

/// <summary>A banner or a full-screen advertisement: besides the common events, it reports a player who leaves for the advertised app.</summary>
public abstract class ScreenAd : AdHandle
{
    internal ScreenAd(AdvertisingService service, string unitId) : base(service, unitId) { }

    public event Action? OnAdLeavingApplication;

    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

/// <summary>A banner strip: shows itself once loaded, unless it was hidden.</summary>
public sealed class BannerView : ScreenAd
{
    internal BannerView(AdvertisingService service, string unitId, AdSize size, AdPosition position) : base(service, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Hidden by the game; a hidden banner stays loaded.</summary>
    public bool Hidden { get; private set; }

    public bool Visible => Loaded && !Hidden && !Destroyed;

    public void Hide() => Hidden = true;

    public void Show() => Hidden = false;
}

/// <summary>A full-screen advertisement between levels.</summary>
public sealed class InterstitialAd : ScreenAd
{
    internal InterstitialAd(AdvertisingService service, string unitId) : base(service, unitId) { }

    public void Show() => Service.Show(this);
}

/// <summary>A rewarded "video": watched to the end it grants its reward, then reports its closing.</summary>
public sealed class RewardedAd : AdHandle
{
    internal RewardedAd(AdvertisingService service, string unitId) : base(service, unitId) { }

    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;

    public void Show() => Service.Show(this);

    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(message);
    internal void RaiseEarnedReward(Reward reward) => OnUserEarnedReward?.Invoke(reward);
}
