namespace Starlance.State;

/// <summary>
/// The rewarded advertisement a revival can be paid with, as the level's start asks for it: found
/// among the engine's services, there once the advertising controller has started.
/// </summary>
public interface IRewardedAds
{
    void CreateAndLoadRewardedAd();
}
