using Starlance.Platform;
using Starlance.Services;
using Starlance.State;

namespace Starlance.Data;

/// <summary>
/// Objects that live for the whole run beside "Manage": the advertising service and its controller,
/// and the store's review service. All survive scene changes.
/// </summary>
public static class BootServices
{
    public static void Build(Engine engine, Content content)
    {
        var options = content.Options;

        var adsObj = Make.Object("AdService", engine: engine);
        adsObj.With<UiCanvas>(c => c.SortOrder = AdvertisingService.CanvasOrder);
        var ads = adsObj.With<AdvertisingService>(a => a.Mode = options.Ads);
        engine.Services.Add(ads);

        var reviewObj = Make.Object("ReviewService", engine: engine);
        reviewObj.With<UiCanvas>(c => c.SortOrder = ReviewService.CanvasOrder);
        // An offline device reaches no store either.
        var review = reviewObj.With<ReviewService>(r => r.Offline = options.Ads == AdsMode.Offline);
        engine.Services.Add(review);

        Make.Object("GameAdsController", engine: engine).With<GameAdsController>(c =>
        {
            // A run that goes straight into a level never sees the menus the banner belongs to.
            c.banner_isEnable = options.Level is null && !options.Endless;
        });
    }
}
