/*
 * Builds three panels of UI objects under one root (a banner strip, a full-screen house
 * advertisement and a mock rewarded video) and afterwards only toggles them and changes their
 * texts, bar and sprite positions. The constructor makes everything up front and leaves it
 * inactive; the small static helpers at the end create each object. AdvertisingService owns the
 * timing: it calls the open, progress and hide methods from its own frame and show code. Taps
 * travel the other way, through the three callbacks given to the constructor. No state about which
 * advertisement is up is held here, so the service must pair each opening with Hide.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.Services;

/// <summary>
/// What the player sees of the advertising service: the banner strip at the top, the house
/// advertisement and the rewarded video, built once on the service's canvas. The service decides
/// what shows and when; this shows it.
/// </summary>
public sealed class AdvertisingOverlay
{
    /// <summary>
    /// Public because the service puts this line back once its tap notice has run out.
    /// </summary>
    public const string BannerLine = "How far can you fly?";

    private readonly GameObject _bannerStrip;
    private readonly GameObject _houseAd;
    private readonly UiImage _houseCard;
    private readonly UiText _bannerLine;
    private readonly UiText _houseCountdown;
    private readonly GameObject _video;
    private readonly UiSlider _videoBar;
    private readonly UiText _videoLabel;
    /// <summary>
    /// The label on the close button, not the button itself: only its wording changes, the click
    /// stays the same.
    /// </summary>
    private readonly UiText _videoClose;
    private readonly GameObject _videoShip;
    private readonly GameObject _videoEnemy;

    /// <summary>Builds the look under <paramref name="root"/>, all of it hidden; the buttons call back into the service.</summary>
    public AdvertisingOverlay(GameObject root, Action tapBanner, Action followHouseAd, Action close)
    {
        // Half the strip's height of 68 is taken off, so its upper edge lies exactly on the
        // canvas's top edge.
        _bannerStrip = Child(root, "Ad-banner", 0, Camera.CanvasHeight / 2 - 34);
        var strip = _bannerStrip.AddComponent(new UiButton
        {
            Size = new Vector2(Camera.CanvasWidth, 68),
            Color = new Vector4(0.09f, 0.05f, 0.2f, 0.97f),
        });
        strip.OnClick = tapBanner;
        // The keyboard's highlight never comes onto the advertisement: Enter on it would leave for a store page.
        strip.Focusable = false;
        Image(_bannerStrip, "Ad-banner-ship", ArtNames.Ship(3), -220, 0, 50, 50);
        // Centred at -20 and 330 wide, the texts span -185 to 145, which clears the ship (up to
        // -195) and the play button (from 154).
        Text(_bannerStrip, "Ad-banner-title", "STARLANCE  ENDLESS", -20, 12, 22, new Vector4(1f, 0.86f, 0.4f, 1), 330);
        _bannerLine = Text(_bannerStrip, "Ad-banner-line", BannerLine, -20, -14, 17, new Vector4(0.8f, 0.85f, 1f, 1), 330);
        // Button returns its label, so the button component is reached through the label's parent;
        // it is kept out of keyboard focus like the strip.
        Button(_bannerStrip, "Ad-banner-play", "PLAY", 200, 0, 92, 40, new Vector4(0.95f, 0.55f, 0.15f, 1), tapBanner, 18)
            .gameObject.Parent!.GetComponent<UiButton>()!.Focusable = false;
        Text(_bannerStrip, "Ad-banner-tag", "AD", 252, 24, 15, new Vector4(1, 1, 1, 0.7f), 30);
        _bannerStrip.SetActive(false);

        _houseAd = Child(root, "Ad-interstitial", 0, 0);
        // The shade lets presses through to the screen beneath, while the card blocks them. The
        // service closes the advertisement on a press outside the card, so that one press does
        // both.
        FullScreenShade(_houseAd).BlocksPointer = false;
        var card = Child(_houseAd, "Ad-interstitial-card", 0, 0);
        _houseCard = card.AddComponent(new UiImage { Size = new Vector2(470, 700), Color = new Vector4(0.07f, 0.06f, 0.18f, 1), Corner = 26, BlocksPointer = true });
        Text(card, "Ad-interstitial-tag", "Advertisement", -150, 325, 16, new Vector4(1, 1, 1, 0.6f), 160);
        Text(card, "Ad-interstitial-title", "STARLANCE", 0, 240, 54, new Vector4(1f, 0.88f, 0.45f, 1));
        Text(card, "Ad-interstitial-sub", "ENDLESS MODE", 0, 190, 28, new Vector4(0.55f, 0.85f, 1f, 1));
        // Gives ships 1, 3 and 5 at x = -130, 0 and 130.
        for (int k = 1; k <= 3; k++)
            Image(card, $"Ad-interstitial-ship{k}", ArtNames.Ship(k * 2 - 1), (k - 2) * 130, 60, 100, 100);
        Image(card, "Ad-interstitial-boss", ArtNames.Boss(2), 0, -80, 220, 150);
        Text(card, "Ad-interstitial-line", "Every wave faster than the last.", 0, -190, 24, Vector4.One);
        Text(card, "Ad-interstitial-line2", "How far can you fly?", 0, -222, 24, Vector4.One);
        Button(card, "Interstitial-play-button", "PLAY NOW", 0, -285, 260, 64, new Vector4(0.95f, 0.55f, 0.15f, 1), followHouseAd, 28);
        Button(card, "Interstitial-close-button", "X", 195, 310, 52, 52, new Vector4(0.3f, 0.3f, 0.4f, 1), close, 26);
        _houseCountdown = Text(card, "Ad-interstitial-countdown", "", 95, 325, 16, new Vector4(1, 1, 1, 0.6f), 140);
        _houseAd.SetActive(false);

        _video = Child(root, "Ad-rewarded", 0, 0);
        // Unlike the house advertisement's, this shade keeps blocking, so a press beside the video
        // reaches nothing below.
        FullScreenShade(_video);
        var vcard = Child(_video, "Ad-rewarded-card", 0, 0);
        vcard.AddComponent(new UiImage { Size = new Vector2(480, 620), Color = new Vector4(0.05f, 0.05f, 0.12f, 1), Corner = 26 });
        Text(vcard, "Ad-rewarded-tag", "Rewarded video", 0, 275, 20, new Vector4(1, 1, 1, 0.65f));
        var screen = Child(vcard, "Ad-rewarded-screen", 0, 40);
        screen.AddComponent(new UiImage { Sprite = ArtNames.Background, Size = new Vector2(420, 360), Color = Vector4.One, Corner = 12 });
        // The enemy and the ship start where PlayVideo puts them at share 0, apart from the ship's
        // bobbing; keep both sets of numbers in step.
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
        _videoClose = Button(vcard, "Rewarded-close-button", "Skip", 0, -265, 180, 52, new Vector4(0.3f, 0.3f, 0.42f, 1), close, 24);
        _video.SetActive(false);
    }

    /// <summary>The banner strip shows while a banner is visible.</summary>
    public void ShowBanner(bool shown)
    {
        // The service calls this every frame, so the object is touched only when the state
        // changes.
        if (_bannerStrip.ActiveSelf != shown) _bannerStrip.SetActive(shown);
    }

    public void SetBannerLine(string text) => _bannerLine.SetText(text);

    /// <summary>A tap at <paramref name="canvas"/> falls on the house advertisement's card.</summary>
    public bool OnHouseCard(Vector2 canvas) => _houseCard.Contains(canvas);

    public void OpenHouseAd()
    {
        // The panel is reused, so the last showing's countdown is wiped; the service's next frame
        // fills it in.
        _houseCountdown.SetText("");
        _houseAd.SetActive(true);
    }

    /// <summary>The house advertisement's countdown: whole seconds until it closes itself.</summary>
    public void HouseCountdown(int secondsLeft) => _houseCountdown.SetText(secondsLeft > 0 ? $"Closes in {secondsLeft}" : "");

    public void OpenVideo()
    {
        // Undoes what the previous video left behind: a full bar, the reward text and the "Close"
        // wording.
        _videoBar.Value = 0;
        _videoLabel.SetText("Keep watching to revive your ship");
        _videoClose.SetText("Skip: no revival");
        _video.SetActive(true);
    }

    /// <summary>The video at <paramref name="share"/> of its length: the bar, the little chase on its screen, the seconds to the reward.</summary>
    public void PlayVideo(float share, float seconds, int secondsLeft)
    {
        _videoBar.Value = share;
        // The two cross over: at share 0.5 both are at x = 0, and at 1 the ship is at 150 and the
        // enemy at -120. The bobbing follows the service's unscaled seconds, so it moves although
        // the game is held at speed 0.
        _videoShip.LocalPosition = new Vector3(-150 + 300 * share, -40 + 30 * GameMath.Sin(seconds * 3), 0);
        _videoEnemy.LocalPosition = new Vector3(120 - 240 * share, 70, 0);
        // At zero the label is left alone, since VideoDone writes the final text in the same
        // frame.
        if (secondsLeft > 0) _videoLabel.SetText($"Reward in {secondsLeft} s");
    }

    /// <summary>
    /// Changes wording only; the service's own flag decides whether closing grants the reward.
    /// </summary>
    public void VideoDone()
    {
        _videoLabel.SetText("Reward earned!");
        _videoClose.SetText("Close");
    }

    /// <summary>Both full-screen advertisements go.</summary>
    public void Hide()
    {
        // Switches off both without asking which was up; the banner strip is left as it is.
        _houseAd.SetActive(false);
        _video.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        // The parent must already belong to an engine, which is why the service builds the overlay
        // in its Start.
        var o = parent.Engine!.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// Returns the image so that a caller can change whether it blocks the pointer.
    /// </summary>
    private static UiImage FullScreenShade(GameObject o) =>
        o.AddComponent(new UiImage
        {
            Size = new Vector2(Camera.CanvasWidth, Camera.CanvasHeight),
            Color = new Vector4(0, 0, 0, 0.82f),
            BlocksPointer = true,
        });

    /// <summary>
    /// The box is 1.4 times the font size high, so size 20 gets 28; the default width of 440 fits
    /// inside both cards.
    /// </summary>
    private static UiText Text(GameObject parent, string name, string text, float x, float y, float size, Vector4 color, float width = 440) =>
        Child(parent, name, x, y).AddComponent(new UiText { Text = text, FontSize = size, Color = color, Size = new Vector2(width, size * 1.4f) });

    private static UiImage Image(GameObject parent, string name, string sprite, float x, float y, float w, float h) =>
        Child(parent, name, x, y).AddComponent(new UiImage { Sprite = sprite, Size = new Vector2(w, h) });

    private static UiText Button(GameObject parent, string name, string label, float x, float y, float w, float h, Vector4 color, Action click, float fontSize)
    {
        var o = Child(parent, name, x, y);
        var b = o.AddComponent(new UiButton { Size = new Vector2(w, h), Color = color });
        b.OnClick = click;
        // Hands back the label so that callers can reword it; the button is its parent object.
        return Text(o, name + "-label", label, 0, 0, fontSize, Vector4.One, w);
    }
}
