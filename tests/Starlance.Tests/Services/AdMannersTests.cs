/*
 * Puts the simulated advertisements over the menu and checks who gets a tap and what the texts
 * say. An advertisement is requested, given a second to load and then shown, in that order.
 * PointerTap presses at a place on the canvas, so what lies on top there decides who is hit; the
 * last test taps by name and reads the labels.
 */
using System.Numerics;
using Starlance.Data;
using Starlance.Platform;
using Starlance.Services;
using Starlance.Tests.Ui;

namespace Starlance.Tests.Services;

/// <summary>The simulated advertisements behave: they take no click meant for the game and say what they are.</summary>
public class AdMannersTests
{
    /// <summary>
    /// Two frames are run after loading, so that the menu is in place before a test asks for an
    /// advertisement or a button's position.
    /// </summary>
    private static MenuFixture AtMenu()
    {
        var f = new MenuFixture(ads: true);
        f.Engine.LoadScene(Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        return f;
    }

    /// <summary>
    /// The press and the release each get a step of their own, since the game reads the pointer
    /// once a frame and would miss a press that was undone before the step.
    /// </summary>
    private static void PointerTap(MenuFixture f, Vector2 canvas)
    {
        f.Engine.Input.SetPointerCanvas(canvas, true);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Input.SetPointerCanvas(canvas, false);
        f.Engine.Step(MenuFixture.Frame);
    }

    [Fact]
    public void A_tap_beside_the_house_advertisement_closes_it_and_reaches_the_button_under_it()
    {
        var f = AtMenu();
        f.Controller!.RequestInterstitial();
        f.Run(1f);
        f.Controller.ShowInterstitialAds();
        f.Run(MenuFixture.Frame);
        // Shows that the advertisement was really up, so that its absence after the tap means
        // something.
        Assert.True(f.Ads!.FullScreenShowing);

        // EXIT lies outside the advertisement's card.
        PointerTap(f, f.Find("Exit-button")!.Require<UiButton>().CanvasPosition);
        // One tap has to do both: close the advertisement and press the button beneath.
        Assert.False(f.Ads.FullScreenShowing);
        Assert.True(f.Engine.Requests.QuitRequested);
    }

    [Fact]
    public void A_tap_on_the_house_advertisement_itself_stays_with_it()
    {
        var f = AtMenu();
        f.Controller!.RequestInterstitial();
        f.Run(1f);
        f.Controller.ShowInterstitialAds();
        f.Run(MenuFixture.Frame);
        // The play button lies under the card: the card takes the tap, the menu does not.
        PointerTap(f, f.Find("Playbutton")!.Require<UiButton>().CanvasPosition);
        // Still showing, and still in the menu scene: the play button underneath was not pressed.
        Assert.True(f.Ads!.FullScreenShowing);
        Assert.Equal(Scenes.Menu, f.Engine.ActiveSceneName);
    }

    [Fact]
    public void The_banners_play_says_it_is_an_advertisement_and_the_rewarded_skip_says_it_gives_up_the_revival()
    {
        var f = AtMenu();
        f.Controller!.RequestBanner();
        f.Run(1f);
        f.Tap("Ad-banner-play");
        f.Run(MenuFixture.Frame);
        Assert.Equal(AdvertisingService.BannerNotice, f.TextOf("Ad-banner-line"));
        // The notice is only there for a while; three seconds later the banner has another line
        // again.
        f.Run(3f);
        Assert.NotEqual(AdvertisingService.BannerNotice, f.TextOf("Ad-banner-line"));

        f.Controller.CreateAndLoadRewardedAd();
        f.Run(1f);
        f.Controller.ShowRewardAds();
        f.Run(MenuFixture.Frame);
        Assert.Equal("Skip: no revival", f.TextOf("Rewarded-close-button-label"));
    }
}
