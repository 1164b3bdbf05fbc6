/*
 * Runs the GameAdsController over a simulated AdvertisingService inside a MenuFixture and follows
 * each advertisement from request to load, showing and closing. The tests step game time by hand
 * and read the results from the game's state, the menus and the log lines of the controller's
 * handlers. Showing an advertisement sets the engine's time scale to 0, and closing it has to
 * bring the old value back. Lost sets up the common start for the revive tests: a lost level 3
 * with the revival menu open.
 */
using Starlance.Platform;
using Starlance.Run;
using Starlance.Services;
using Starlance.State;
using Starlance.Tests.Ui;

namespace Starlance.Tests.Services;

/// <summary>The advertising controller over the simulated service: the rewarded revive in every outcome, banners and full-screen ads.</summary>
public class AdsTests
{
    /// <summary>
    /// Brings a level to its revival menu. With preload the rewarded advertisement is requested and
    /// given a second to load before the loss; without it the tap on the revive button has to start
    /// the load.
    /// </summary>
    private static MenuFixture Lost(AdsMode mode = AdsMode.Normal, bool preload = true, bool infinite = false, float speed = 1f)
    {
        var f = new MenuFixture(ads: true, adsMode: mode);
        f.StartLevel(3, infinite);
        if (preload)
        {
            f.Controller!.CreateAndLoadRewardedAd();
            f.Run(1f);
        }
        // The speed is set only after the loading time has run, just before the loss, so it is the
        // speed that a revival must restore.
        f.Engine.TimeScale = speed;
        f.Manage.Losegame();
        f.Run(1.6f);
        Assert.True(f.Exists(MenuFixture.RevivalMenu));
        return f;
    }

    public enum Watch { ToTheEnd, ClosedEarly }

    [Theory]
    [InlineData(true, AdsMode.Normal, null, Watch.ToTheEnd, true)]
    [InlineData(true, AdsMode.Normal, null, Watch.ClosedEarly, false)]
    [InlineData(true, AdsMode.Normal, "Internal error", Watch.ToTheEnd, false)]
    [InlineData(false, AdsMode.Slow, null, Watch.ToTheEnd, true)]
    [InlineData(false, AdsMode.Offline, null, Watch.ToTheEnd, false)]
    public void The_rewarded_revive_ends_in_a_revival_or_the_final_menu(bool preload, AdsMode mode, string? showFailure, Watch watch, bool revived)
    {
        var f = Lost(mode, preload);
        var ads = f.Ads!;
        // Makes the next showing fail with this text; null leaves it to succeed.
        ads.FailNextShow = showFailure;
        // Counted after the preload, so only the requests made from the tap onwards are compared
        // at the end.
        int loads = ads.LoadRequests;
        f.Tap("Revive-ad-button");
        Assert.Equal(1, f.Manage.retry_counts);
        // The menu's countdown must stop at the tap, or it could run out and end the level while
        // the video plays.
        Assert.False(f.Find("Revive-ad-button")!.GetComponent<Starlance.Ui.Buttons>()!.CountingDown);

        // Long enough for a slow load, the whole video and its own closing; an early close comes at 1 s.
        for (int i = 0; i < 60 * 14; i++)
        {
            // Frame 60 is the one-second mark. Once the advertisement is closed Shown is null, so
            // the button is not tapped again.
            if (watch == Watch.ClosedEarly && ads.Shown is not null && i > 60) f.Tap("Rewarded-close-button");
            f.Engine.Step(MenuFixture.Frame);
        }

        // Exactly one of the two endings must hold: the level goes on, or the final menu is open.
        // The revival menu is gone in both.
        Assert.Equal(revived, !f.Manage.End);
        Assert.False(f.Exists(MenuFixture.RevivalMenu));
        Assert.Equal(!revived, f.Exists(MenuFixture.FinalMenu));
        Assert.Null(ads.Shown);
        Assert.Equal(1f, f.Engine.TimeScale);
        // Both flags have to be down again, or the next advertisement would start with the outcome
        // of this one.
        Assert.False(f.Controller!.AfterFail);
        Assert.False(f.Controller.Rewarded);
        if (revived)
        {
            var lines = f.Log.Recent.ToList();
            // IndexOf gives -1 for a missing line. Asking for a reward at 0 or later and a closing
            // after it covers both lines and their order.
            int reward = lines.IndexOf("HandleRewardedAdRewarded event received for 1 revive");
            int closed = lines.IndexOf("HandleRewardedAdClosed event received");
            Assert.True(reward >= 0 && closed > reward, "the reward is told before the closing");
        }
        if (showFailure is not null) Assert.Contains("HandleRewardedAdFailedToShow event received with message: " + showFailure, f.Log.Recent);
        if (mode == AdsMode.Offline)
            Assert.Contains("HandleRewardedAdFailedToLoad event received with message: " + AdvertisingService.OfflineMessage, f.Log.Recent);
        // Every use is followed by a fresh advertisement for the next time (a failed load asks for none).
        if (mode != AdsMode.Offline) Assert.True(ads.LoadRequests > loads + (preload ? 0 : 1));
    }

    [Fact]
    public void A_sped_up_run_is_held_during_the_video_and_revived_at_its_old_speed()
    {
        var f = Lost(infinite: true, speed: 1.6f);
        f.Tap("Revive-ad-button");
        f.Run(0.5f);
        // Held while the video is up; 7 seconds later it has ended by itself and the speed is 1.6
        // again, not 1.
        Assert.Equal(0f, f.Engine.TimeScale);
        f.Run(7f);
        Assert.Equal(1.6f, f.Engine.TimeScale, 4);
        Assert.False(f.Manage.End);
        // In an endless run the revival is not counted, while the same tap in a numbered level
        // makes retry_counts 1.
        Assert.Equal(0, f.Manage.retry_counts);
    }

    [Fact]
    public void An_advertisement_that_arrives_after_the_revival_menu_is_gone_neither_shows_nor_ends_the_level()
    {
        var f = Lost(AdsMode.Slow, preload: false);
        // Ten gems make the second way to revive available while the advertisement is still
        // loading.
        f.Manage.Gem = 10;
        f.Engine.Step(MenuFixture.Frame); // the gem button opens up for the gems given after the menu came
        f.Tap("Revive-ad-button");
        // Both taps come before the next step, so the gems revive the player while the request for
        // the advertisement is still open.
        f.Tap("Revive-gems-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Manage.End);
        // Six seconds let the slow load arrive; with the revival menu gone, it must not be shown.
        f.Run(6f);
        Assert.Null(f.Ads!.Shown);
        Assert.False(f.Manage.End);
        Assert.False(f.Exists(MenuFixture.FinalMenu));

        // The same race with a load that fails: the late failure must not bring up the final menu
        // in a level that goes on.
        var g = Lost(AdsMode.Offline, preload: false);
        g.Manage.Gem = 10;
        g.Engine.Step(MenuFixture.Frame);
        g.Tap("Revive-ad-button");
        g.Tap("Revive-gems-button");
        g.Run(2f);
        Assert.False(g.Manage.End);
        Assert.False(g.Exists(MenuFixture.FinalMenu));
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        var f = new MenuFixture(ads: true);
        var first = f.Controller!;
        // The second controller is added to the same engine and has a step in which to remove
        // itself.
        var second = f.Engine.CreateObject("GameAdsController").AddComponent(new GameAdsController { banner_isEnable = false });
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(second.Exists());
        Assert.Same(first, GameAdsController.Instance(f.Engine));
        // Another game running beside this one has its own.
        var other = new MenuFixture(ads: true);
        // Instance is looked up by engine, so two games in one process do not share a controller,
        // and making the second leaves the first one's in place.
        Assert.Same(other.Controller, GameAdsController.Instance(other.Engine));
        Assert.Same(first, GameAdsController.Instance(f.Engine));
    }

    [Fact]
    public void Full_screen_ads_show_only_when_loaded_hold_the_game_and_close_with_esc()
    {
        var f = new MenuFixture(ads: true);
        var c = f.Controller!;
        int loads = f.Ads!.LoadRequests;
        // Nothing is loaded yet. Showing then does nothing, and does not start a load either, as
        // the unchanged count proves.
        c.ShowInterstitialAds();
        f.Run(1f);
        Assert.Null(f.Ads.Shown);
        Assert.Equal(loads, f.Ads.LoadRequests);

        c.RequestInterstitial();
        f.Run(1f);
        Assert.Contains("HandleAdLoaded event received", f.Log.Recent);
        c.ShowInterstitialAds();
        f.Engine.Step(MenuFixture.Frame);
        Assert.NotNull(f.Ads.Shown);
        Assert.Equal(0f, f.Engine.TimeScale);
        Assert.Contains("HandleAdOpened event received", f.Log.Recent);
        // The key is held for one step and let go for the next, as a real press would be.
        f.Engine.Input.SetKey(Key.Escape, true);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Input.SetKey(Key.Escape, false);
        f.Engine.Step(MenuFixture.Frame);
        Assert.Null(f.Ads.Shown);
        Assert.Equal(1f, f.Engine.TimeScale);
        Assert.Contains("HandleAdClosed event received", f.Log.Recent);

        // Shown once, it is gone: showing again needs a new one.
        c.ShowInterstitialAds();
        f.Engine.Step(MenuFixture.Frame);
        Assert.Null(f.Ads.Shown);
    }

    [Fact]
    public void The_house_ad_closes_itself_and_its_play_button_leaves_for_the_store()
    {
        var f = new MenuFixture(ads: true);
        var c = f.Controller!;
        c.RequestInterstitial();
        f.Run(1f);
        c.ShowInterstitialAds();
        // Runs a little past the advertisement's own time, so that rounding in the frame times
        // cannot leave it open.
        f.Run(f.Ads!.HouseAdSeconds + 0.2f);
        Assert.Null(f.Ads.Shown);

        // The first advertisement is used up, so a second one must be requested and loaded before
        // the play button can be tried.
        c.RequestInterstitial();
        f.Run(1f);
        c.ShowInterstitialAds();
        f.Engine.Step(MenuFixture.Frame);
        f.Tap("Interstitial-play-button");
        f.Engine.Step(MenuFixture.Frame);
        Assert.Null(f.Ads.Shown);
        Assert.Contains("HandleAdLeavingApplication event received", f.Log.Recent);
    }

    [Fact]
    public void Without_the_start_up_banner_none_shows_until_a_button_asks_and_hiding_takes_it_away()
    {
        var f = new MenuFixture(ads: true);
        f.Run(2f);
        Assert.Empty(f.Ads!.Banners);
        // The banner's object exists from the start and is only switched off, so Find returns it
        // even here.
        Assert.False(f.Find("Ad-banner")!.ActiveSelf);
        f.Controller!.RequestBanner();
        f.Run(1f);
        Assert.True(f.Find("Ad-banner")!.ActiveSelf);
        f.Controller.Hidebanner();
        f.Engine.Step(MenuFixture.Frame);
        Assert.False(f.Find("Ad-banner")!.ActiveSelf);
        // Showing it again needs no new request: hiding did not discard the loaded banner.
        f.Controller.Showbanner();
        f.Engine.Step(MenuFixture.Frame);
        Assert.True(f.Find("Ad-banner")!.ActiveSelf);
    }

    [Fact]
    public void Offline_loads_fail_with_a_message_and_the_game_goes_on()
    {
        var f = new MenuFixture(ads: true, adsMode: AdsMode.Offline);
        f.Controller!.RequestBanner();
        f.Controller.RequestInterstitial();
        f.Run(1f);
        // One line comes from the banner and one from the full-screen request, as both report a
        // failed load in the same words.
        Assert.Equal(2, f.Log.Recent.Count(l => l == "HandleFailedToReceiveAd event received with message: " + AdvertisingService.OfflineMessage));
        Assert.False(f.Find("Ad-banner")!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_l_and_w_keys_end_and_revive_only_for_developers(bool devKeys)
    {
        var f = new MenuFixture(ads: true, options: new GameOptions { DevKeys = devKeys });
        f.StartLevel(3);
        f.Engine.Input.SetKey(Key.L, true);
        f.Engine.Step(MenuFixture.Frame);
        f.Engine.Input.SetKey(Key.L, false);
        f.Run(0.1f);
        // The same key press is made in both rows; only DevKeys decides whether it ends the level.
        Assert.Equal(devKeys, f.Exists(MenuFixture.FinalMenu));
        Assert.Equal(devKeys, f.Manage.End);
        f.Engine.Input.SetKey(Key.W, true);
        f.Engine.Step(MenuFixture.Frame);
        // Holds in both rows for different reasons: with the developer keys W revives the lost
        // player, and without them L had not ended the level.
        Assert.False(f.Manage.End);
    }
}
