/*
 * Builds the options panel, its two sub-panels and the how-to-play guide for whichever menu asks,
 * and wires them to the OptionsMenu that the caller supplies. Build makes the main card and calls
 * the row helpers, which create the controls, bind clicks to OptionsMenu methods by name and
 * return the parts that display a value. Those parts are stored in fields of the OptionsMenu, the
 * one object that links the controls to the settings. The keys and more panels are children of the
 * options panel, while the guide hangs from the parent so that it can appear without the options
 * being open. All of them start hidden.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The options panel, the same in the main menu and in the pause menu: volumes (stepped, clicked or
/// dragged), sound, full screen, softer hit flash, hit marker, difficulty, the key map and the guide.
/// </summary>
public static class OptionsScreen
{
    /// <summary>
    /// These constants are object names, also used as prefixes, and do not appear on screen.
    /// MenuScreen republishes this one, so a change here carries over.
    /// </summary>
    public const string PanelName = "Options-panel";
    public const string KeysPanelName = "Options-keys-panel";
    public const string GuideName = "Guide-panel";

    /// <summary>Builds the panel (hidden) and the guide (hidden) under <paramref name="parent"/>, wired to <paramref name="options"/>.</summary>
    public static void Build(GameObject parent, OptionsMenu options, bool firstRunGuide)
    {
        // The node holds a dimming shade and, over it, the card; activating or hiding this one
        // node handles both.
        var panel = Kit.Node(parent, PanelName, 0, 0);
        Kit.Shade(panel, 0.7f);
        var card = Kit.Card(panel, "Options-card", 0, -20, 480, 760);
        Kit.Label(card, "Options-title", "OPTIONS", 0, 334, 38, Kit.Gold, 440);

        (options.MusicValue, options.MusicSlider) = VolumeRow(card, options, "Music", "MUSIC", 270,
            nameof(OptionsMenu.MusicDown), nameof(OptionsMenu.MusicUp));
        (options.EffectsValue, options.EffectsSlider) = VolumeRow(card, options, "Effects", "EFFECTS", 168,
            nameof(OptionsMenu.EffectsDown), nameof(OptionsMenu.EffectsUp));
        // The toggle rows step down by 56 units, from 62 to -162, with buttons 48 high, which
        // leaves 8 units between them. Each returned button is kept so that the menu can show the
        // setting's state on it.
        options.Soundbutton = ToggleRow(card, options, "Sound", "SOUND (THIS RUN)", 62, nameof(OptionsMenu.ToggleSound));
        options.FullscreenButton = ToggleRow(card, options, "Fullscreen", "FULL SCREEN", 6, nameof(OptionsMenu.ToggleFullscreen));
        options.SofterFlashButton = ToggleRow(card, options, "Flashing", "SOFTER HIT FLASH", -50, nameof(OptionsMenu.ToggleFlashing));
        options.HitMarkerButton = ToggleRow(card, options, "Marker", "SHOW HIT MARKER", -106, nameof(OptionsMenu.ToggleHitMarker));
        // Uses the same row as the on/off settings, though its operation moves to the next
        // difficulty instead of flipping a switch.
        options.DifficultyButton = ToggleRow(card, options, "Difficulty", "DIFFICULTY", -162, nameof(OptionsMenu.NextDifficulty));

        var keys = Kit.Button(card, "Options-keys-button", "KEYS", -160, -238, 132, 56, Kit.Blue, 24);
        Kit.Wire(keys, options, nameof(OptionsMenu.OpenKeys));
        var more = Kit.Button(card, "Options-more-button", "MORE", -16, -238, 140, 56, Kit.Purple, 24);
        Kit.Wire(more, options, nameof(OptionsMenu.OpenMore));
        var guide = Kit.Button(card, "Options-guide-button", "HOW TO PLAY", 150, -238, 164, 56, Kit.Blue, 20);
        Kit.Wire(guide, options, nameof(OptionsMenu.ShowGuide));

        var close = Kit.Button(card, "Options-close-button", "CLOSE", 0, -318, 240, 60, Kit.Grey);
        Kit.Wire(close, options, nameof(OptionsMenu.Close));
        options.Panel = panel;
        // Both sub-panels are children of the options panel and are built after its card, so they
        // draw over it and vanish with it when it is closed.
        options.KeysPanel = KeysPanel(panel, options);
        options.MorePanel = MorePanel(panel, options);
        panel.SetActive(false);

        // Attached to the parent and not to the panel: a child of the inactive panel could not be
        // seen, and the guide may have to show on a first run before the options are opened.
        options.Guide = Guide(parent, firstRunGuide);
    }

    /// <summary>
    /// Returns the value label and the slider for the caller to store in the menu. The down and up
    /// arguments are names of OptionsMenu methods, so they need to match exactly; passing them with
    /// nameof keeps them in step with renames.
    /// </summary>
    private static (UiText Value, UiSlider Slider) VolumeRow(GameObject card, OptionsMenu options, string name, string title, float y, string down, string up)
    {
        Kit.Label(card, $"Options-{name}-title", title, -100, y, 24, Vector4.One, 220, TextAlign.Left);
        var value = Kit.Label(card, $"Options-{name}-value", "", 100, y, 24, Kit.Soft, 220, TextAlign.Right);
        // The controls sit 46 units below the title, so the music row with its title at 270 has
        // them at 224. The slider spans -125 to 125, and each button begins 15 units beyond its
        // end.
        float row = y - 46;
        var minus = Kit.Button(card, $"Options-{name}-down", "-", -172, row, 64, 52, Kit.Blue, 40);
        Kit.Wire(minus, options, down);
        // Taller than it looks, so a click or a drag on the thin bar lands.
        var slider = Make.Object($"Options-{name}-slider", card, new Vector3(0, row, 0), engine: card.Engine).With<UiSlider>(s =>
        {
            s.Size = new Vector2(250, 22);
            s.FillColor = Kit.Orange;
            s.BlocksPointer = true;
        });
        var plus = Kit.Button(card, $"Options-{name}-up", "+", 172, row, 64, 52, Kit.Blue, 40);
        Kit.Wire(plus, options, up);
        return (value, slider);
    }

    /// <summary>
    /// Creates the title and a button that starts with the text OFF whatever the setting is. The
    /// row does not read the setting; the returned button is what the menu uses to show it.
    /// </summary>
    private static UiButton ToggleRow(GameObject card, OptionsMenu options, string name, string title, float y, string operation)
    {
        Kit.Label(card, $"Options-{name}-title", title, -70, y, 22, Vector4.One, 280, TextAlign.Left);
        var toggle = Kit.Button(card, $"Options-{name}-toggle", "OFF", 150, y, 120, 48, Kit.Grey, 22);
        Kit.Wire(toggle, options, operation);
        return toggle;
    }

    /// <summary>
    /// Kept beside the method that uses it; like the names at the top, it identifies the object and
    /// is not shown.
    /// </summary>
    public const string MorePanelName = "Options-more-panel";

    /// <summary>Comfort and accessibility: game speed, screen shake, flashing, text size, steering, motion, advertising.</summary>
    private static GameObject MorePanel(GameObject panel, OptionsMenu options)
    {
        // A child of the options panel, so its shade of 0.5 adds to the one already behind the
        // main card.
        var more = Kit.Node(panel, MorePanelName, 0, 0);
        Kit.Shade(more, 0.5f);
        var card = Kit.Card(more, "Options-more-card", 0, -20, 480, 760);
        Kit.Label(card, "Options-more-title", "MORE OPTIONS", 0, 334, 36, Kit.Gold, 440);
        options.GameSpeedValue = StepRow(card, options, "Speed", "GAME SPEED", 262, nameof(OptionsMenu.SpeedDown), nameof(OptionsMenu.SpeedUp));
        Kit.Label(card, "Options-Speed-line", "From the next level on; slower runs are marked.", 0, 226, 17, Kit.Soft, 440);
        options.ScreenShakeValue = StepRow(card, options, "Shake", "SCREEN SHAKE", 178, nameof(OptionsMenu.ShakeDown), nameof(OptionsMenu.ShakeUp));
        // The short name becomes part of the object names, in the same pattern for all row
        // helpers. It has to differ from the names on the main card, where "Flashing" is already
        // used for the softer hit flash.
        options.SafeFlashingButton = ToggleRow(card, options, "Safeflash", "SAFE FLASHING", 110, nameof(OptionsMenu.ToggleSafeFlashing));
        options.LargeTextButton = ToggleRow(card, options, "Largetext", "LARGER TEXT", 50, nameof(OptionsMenu.ToggleLargeText));
        options.SteerWithoutHoldingButton = ToggleRow(card, options, "Follow", "STEER WITHOUT HOLDING", -10, nameof(OptionsMenu.ToggleFollow));
        options.SmoothMotionButton = ToggleRow(card, options, "Smooth", "SMOOTH MOTION", -70, nameof(OptionsMenu.ToggleSmooth));
        options.AdvertisingButton = ToggleRow(card, options, "Ads", "ADVERTISING", -130, nameof(OptionsMenu.ToggleAds));
        Kit.Label(card, "Options-Ads-line", "Off: no advertisements; a lost ship is revived with gems only.", 0, -172, 17, Kit.Soft, 440);
        var back = Kit.Button(card, "Options-more-back", "BACK", 0, -318, 240, 60, Kit.Grey);
        Kit.Wire(back, options, nameof(OptionsMenu.CloseMore));
        more.SetActive(false);
        return more;
    }

    // A row with a value between - and + buttons.
    private static UiText StepRow(GameObject card, OptionsMenu options, string name, string title, float y, string down, string up)
    {
        Kit.Label(card, $"Options-{name}-title", title, -70, y, 22, Vector4.One, 280, TextAlign.Left);
        var minus = Kit.Button(card, $"Options-{name}-down", "-", 56, y, 56, 48, Kit.Blue, 36);
        Kit.Wire(minus, options, down);
        // Left empty and returned, so the menu can write the current value between the two
        // buttons.
        var value = Kit.Label(card, $"Options-{name}-value", "", 134, y, 22, Kit.Soft, 96);
        var plus = Kit.Button(card, $"Options-{name}-up", "+", 206, y, 56, 48, Kit.Blue, 36);
        Kit.Wire(plus, options, up);
        return value;
    }

    /// <summary>
    /// Builds one row per action in KeyMap, with a button that shows the key and starts rebinding
    /// it when clicked.
    /// </summary>
    private static GameObject KeysPanel(GameObject panel, OptionsMenu options)
    {
        var keys = Kit.Node(panel, KeysPanelName, 0, 0);
        Kit.Shade(keys, 0.5f);
        var card = Kit.Card(keys, "Options-keys-card", 0, -20, 460, 640);
        Kit.Label(card, "Options-keys-title", "KEYS", 0, 274, 36, Kit.Gold, 420);
        Kit.Label(card, "Options-keys-line", "The arrow keys steer and Esc pauses as well.", 0, 236, 18, Kit.Soft, 430);
        // Rows are 62 units apart from y = 170. A sixth row lies at -140 and clears the message
        // line at -212, but a seventh at -202 would cover it.
        for (int i = 0; i < KeyMap.Count; i++)
        {
            float y = 170 - i * 62;
            // The cast relies on the enum's values running from 0 to Count - 1. The same i is the
            // argument of RebindKey and the slot in KeyButtons, so all three must keep the same
            // order.
            var action = (KeyMap.Action)i;
            Kit.Label(card, $"Options-key-{action}-title", OptionsMenu.ActionName(action), -80, y, 22, Vector4.One, 240, TextAlign.Left);
            var b = Kit.Button(card, $"Options-key-{action}", "?", 130, y, 150, 50, Kit.Blue, 22);
            Kit.Wire(b, options, nameof(OptionsMenu.RebindKey), i);
            options.KeyButtons[i] = b;
        }
        // Starts empty; the menu holds the reference so it can write messages while keys are being
        // changed.
        options.KeysMessage = Kit.Label(card, "Options-keys-message", "", 0, -212, 18, Kit.Gold, 430);
        var reset = Kit.Button(card, "Options-keys-reset", "DEFAULTS", -105, -268, 190, 52, Kit.Grey, 22);
        Kit.Wire(reset, options, nameof(OptionsMenu.ResetKeys));
        var back = Kit.Button(card, "Options-keys-back", "BACK", 105, -268, 190, 52, Kit.Grey, 22);
        Kit.Wire(back, options, nameof(OptionsMenu.CloseKeys));
        keys.SetActive(false);
        return keys;
    }

    /// <summary>How to play, in one card: steering, the pickups, the special weapon's bar, the hit marker.</summary>
    private static GameObject Guide(GameObject parent, bool firstRun)
    {
        // The holder stays active (its guide card asks at its creation whether to show itself).
        var holder = Kit.Node(parent, GuideName + "-holder", 0, 0);
        // The visible part is a child of the holder, so it can be hidden while the component on
        // the holder stays active.
        var guide = Kit.Node(holder, GuideName, 0, 0);
        Kit.Shade(guide, 0.75f);
        var card = Kit.Card(guide, "Guide-card", 0, -10, 490, 800);
        Kit.Label(card, "Guide-title", "HOW TO PLAY", 0, 352, 36, Kit.Gold, 460);
        Kit.Label(card, "Guide-steer", "Drag below your ship to steer it; it fires by itself. Arrow keys, W A S D or a gamepad stick steer too; hold Shift or a shoulder button for a slow, precise move.",
            0, 272, 19, Vector4.One, 450);
        Kit.Label(card, "Guide-pickups-title", "PICKUPS", 0, 190, 24, Kit.Gold, 450);
        // One entry per line of the list, icon and text together, so a pickup is added or
        // reordered in one place and the loop below follows.
        var pickups = new (string Sprite, string Text)[]
        {
            (ArtNames.PickupGun, "G  one more gun (up to three) and a burst of rapid fire"),
            (ArtNames.PickupStar, "S  star shots that burst into a fan"),
            (ArtNames.PickupRocket, "R  rockets"),
            (ArtNames.PickupLazer, "L  a laser beam"),
            (ArtNames.PickupLife, "+  a quarter of your life back"),
        };
        for (int i = 0; i < pickups.Length; i++)
        {
            // The five rows run from y = 140 down to -60. The sample bar sits at -140, so there is
            // room for one more row at -110 but not for a second.
            float y = 140 - i * 50;
            Kit.Image(card, $"Guide-pickup{i + 1}-icon", pickups[i].Sprite, -200, y, 40, 40);
            Kit.Label(card, $"Guide-pickup{i + 1}", pickups[i].Text, 25, y, 18, Kit.Soft, 390, TextAlign.Left);
        }
        var bar = Kit.Node(card, "Guide-bar", 0, -140);
        Kit.Box(bar, "Guide-bar-frame", -150, 0, 120, 14, Make.Rgb(0.05f, 0.05f, 0.1f, 0.85f), 7);
        // A still picture of the bar, not a live one: the fill is 86 wide in a frame of 120 and is
        // shifted left so that it starts 2 units inside the frame, which makes it look about three
        // quarters full.
        Make.Image(bar, "Guide-bar-fill", ArtNames.UiBarFill, -165, 0, 86, 8, Make.Rgb(1f, 0.8f, 0.2f));
        Kit.Label(bar, "Guide-bar-text", "The yellow bar: time left of the special weapon (S, R, L and the burst of G).", 70, 0, 18, Kit.Soft, 300, TextAlign.Left);
        Kit.Label(card, "Guide-marker", "Only your ship's middle can be hit. SHOW HIT MARKER in the options (or holding the slow move) draws it as a small frame and dot.",
            0, -235, 18, Kit.Soft, 450);
        var ok = Kit.Button(card, "Guide-ok-button", "GOT IT", 0, -338, 240, 62, Kit.Orange, 28);
        // Placed on the holder, with the guide as the panel it controls, so closing the guide does
        // not deactivate the component. FirstRun is passed on from the caller of Build.
        var closer = holder.With<GuideCard>(g =>
        {
            g.Panel = guide;
            g.FirstRun = firstRun;
        });
        Kit.Wire(ok, closer, nameof(GuideCard.Close));
        guide.SetActive(false);
        // Returns the inner guide and not the holder, so the menu switches the visible part and
        // leaves the holder active.
        return guide;
    }
}
