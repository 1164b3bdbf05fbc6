/*
 * Builds the whole main menu as a tree of game objects under a canvas that the caller has already
 * made. Build is the entry point: it lays down the background and widgets, has the private helpers
 * make each panel, and puts the panels last so they draw on top. The helpers run no menu logic
 * themselves; they create components, hand them references to labels, overlays and panels, and
 * bind each button to a component method by its name. Panels are built in full and then set
 * inactive, so opening one is a matter of activating it. Because components are linked by direct
 * reference, whatever is referred to must be built before the thing that refers to it.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Services;
using Starlance.State;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>
/// The main menu: play, endless, ships, levels, sound and exit, the gem and total-score bar, the
/// ship-selection and level-selection panels, the launch counter and the review prompt.
/// </summary>
public static class MenuScreen
{
    /// <summary>Gem prices of ships 2 to 6 (ship 1 is free).</summary>
    public static readonly int[] ShipPrices = [0, 0, 50, 120, 250, 400, 600];

    /// <summary>
    /// Indexed by ship number, like ShipPrices, so slot 0 is filler. ShipCard reads slots 1 to
    /// Fleet.Count from both arrays, and a ship without an entry in each would throw an index error
    /// while the menu is being built.
    /// </summary>
    public static readonly string[] ShipNames = ["", "Lancer", "Vesper", "Warden", "Kestrel", "Tempest", "Nova"];

    /// <summary>
    /// LevelPanel sets levels out four to a row, so 20 makes five rows, the last at y = -213. A
    /// sixth row would land at -325, past the page buttons at -285.
    /// </summary>
    public const int LevelsPerPage = 20;
    /// <summary>
    /// With 20 levels to a page this gives five pages, which is also the count written into the
    /// page label's opening text.
    /// </summary>
    public const int LevelCount = 100;

    /// <summary>
    /// The order of the steps matters twice over: later children of the canvas draw over earlier
    /// ones, and the ship and level panels need to exist before the buttons that open them.
    /// </summary>
    public static void Build(Engine engine, Content content, GameObject canvas)
    {
        // Added first so that everything else on the canvas draws over it.
        var background = Make.Image(canvas, "Menu-background", ArtNames.Background, 0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
        _ = background;

        // The label is kept because the ship panel's own Menu component is given the same one.
        var gemLabel = TopBar(canvas);

        var title = Kit.Node(canvas, "TitleStart", 0, 215);
        Kit.Image(title, "Title-logo", ArtNames.UiLogo, 0, 20, 420, 210);
        Kit.Label(title, "Title-line", "Drag to fly. Your guns do the rest.", 0, -100, 22, Kit.Soft, 500);

        var play = Kit.GameButton(canvas, "Playbutton", "PLAY", 0, -10, 340, 92, Kit.Orange, nameof(Buttons.Playbutton), fontSize: 44);
        // The endless button goes with the play button when a panel covers the menu.
        var endless = Kit.GameButton(play.gameObject, "Endless-button", "ENDLESS", 0, -110, 340, 72, Kit.Purple, nameof(Buttons.PlayInfinite), fontSize: 32);
        // The kept endless run is watched from its own entry, at the right end of the button.
        WatchBadge(endless.gameObject, "Endless-watch", ReplayShelf.EndlessLevel, 128, 0);

        // Both panels come back inactive. They are made this early because the SHIPS and LEVELS
        // buttons below store them in Mymenu.
        var shipsPanel = ShipPanel(canvas, gemLabel);
        var levelsPanel = LevelPanel(canvas);

        // The callback sets Mymenu on the button's Buttons component, which is how one shared
        // component type knows which panel this button is for.
        var ships = Kit.GameButton(canvas, "Select-player-button", "SHIPS", -88, -245, 164, 74, Kit.Blue, nameof(Buttons.Selectplsyersbutton),
            b => b.Mymenu = shipsPanel, 28);
        _ = ships;
        Kit.GameButton(canvas, "Levels-button", "LEVELS", 88, -245, 164, 74, Kit.Blue, nameof(Buttons.Levelsbutton),
            b => b.Mymenu = levelsPanel, 28);

        var sound = Kit.GameButton(canvas, "Sound-button", "", -205, -405, 78, 78, Kit.Grey, nameof(Buttons.Soundbutton));
        var icon = Kit.Image(sound.gameObject, "Sound-icon", ArtNames.UiSoundOn, 0, 0, 44, 44);
        // The three fields work together: the flag turns on the sprite check, Soundsprite is the
        // icon object to change, and Sprite holds the pair of pictures with sound on first and
        // sound off second. Swapping the pair would make the icon show the opposite state.
        sound.Checksoundsprites = true;
        sound.Soundsprite = icon.gameObject;
        sound.Sprite = [ArtNames.UiSoundOn, ArtNames.UiSoundOff];
        Kit.GameButton(canvas, "Exit-button", "EXIT", 205, -405, 110, 78, Kit.Grey, nameof(Buttons.Exitgame), fontSize: 26);
        OptionsPanel(canvas);

        // Panels come after the widgets so they draw over them.
        shipsPanel.SetParent(null);
        // The panels were attached to the canvas when they were built, ahead of most widgets.
        // Detaching and attaching again moves them to the end of its children, and keepWorld:
        // false has their position read as relative to the canvas.
        shipsPanel.SetParent(canvas, keepWorld: false);
        levelsPanel.SetParent(null);
        levelsPanel.SetParent(canvas, keepWorld: false);

        // The prompt component is created before GameManager because the latter takes a reference
        // to it.
        var counter = Make.Object("GameManager", engine: engine);
        var prompt = counter.With<RateGamePrompt>();
        counter.With<GameManager>(g => g.rateGame = prompt);

        // Built after the panels are reattached, so the prompt draws over them too.
        ReviewPrompt(engine, canvas);
    }

    /// <summary>The bar at the top of the menu: gems and total score. Returns the gem label.</summary>
    private static UiText TopBar(GameObject canvas)
    {
        var bar = Kit.Node(canvas, "Menu-topbar", 0, 375);
        Kit.Box(bar, "Menu-topbar-panel", 0, 0, 520, 58, new Vector4(0.04f, 0.05f, 0.14f, 0.85f), 20);
        Kit.Image(bar, "Menu-gem-icon", ArtNames.UiGem, -228, 0, 34, 34);
        var gems = Kit.Label(bar, "Menu-gems", "Gem: 0", -95, 0, 26, Kit.GemColor, 230, TextAlign.Left);
        bar.With<Menu>(m =>
        {
            m.Gemscore = gems;
            m.gem_simple = true;
        });
        var total = Kit.Label(bar, "Menu-total", "Score: 0", 125, 0, 26, Kit.Gold, 240, TextAlign.Right);
        // Despite the field's name, Levelcomplete receives the total-score label here.
        bar.With<ScoreTotalUI>(s => s.Levelcomplete = total);
        return gems;
    }

    /// <summary>
    /// Builds the hidden panel with one card per ship. The gem label passed in belongs to the top
    /// bar, so this panel's Menu and the bar's Menu both refer to one label rather than each having
    /// its own.
    /// </summary>
    private static GameObject ShipPanel(GameObject canvas, UiText gemLabel)
    {
        var panel = Kit.Card(canvas, "Ships-panel", 0, -62, 520, 800);
        var menu = panel.With<Menu>(m =>
        {
            m.Gemscore = gemLabel;
            m.gem_simple = true;
        });
        Kit.Label(panel, "Ships-title", "CHOOSE YOUR SHIP", 0, 358, 38, Kit.Gold, 480);
        Kit.Label(panel, "Ships-line", "Tap a ship to fly it. Locked ships cost gems.", 0, 318, 20, Kit.Soft, 480);
        // Created before the cards since each card's ShipOffer keeps a reference to it; its
        // Message label is filled in after the loop.
        var shop = panel.With<ShipShop>();
        for (int k = 1; k <= Fleet.Count; k++)
        {
            // Odd ships go left and even ships right, and the integer division gives the row. Ship
            // 4 has k - 1 = 3, so it goes to column 1 and row 1: x = 124, y = 198 - 200 = -2.
            float x = (k - 1) % 2 == 0 ? -124 : 124;
            float y = 198 - (k - 1) / 2 * 200;
            ShipCard(panel, menu, shop, k, x, y);
        }
        // The message line and BACK sit under the cards, clear of the bottom row.
        shop.Message = Kit.Label(panel, ShipMessage, "", 0, -318, 19, Kit.Gold, 510);
        Kit.GameButton(panel, "Ships-back-button", "BACK", 0, -364, 240, 58, Kit.Grey, nameof(Buttons.Exitplayersmenu));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// This is the name of the label object, not its text; the text starts empty.
    /// </summary>
    public const string ShipMessage = "Ships-message";

    /// <summary>
    /// Builds one card from back to front: picture, lock shade, price tag, name and trait,
    /// selection frame. It also registers the tag and the frame in the panel's Menu, so k must be a
    /// valid index for its arrays as well as for the ship tables.
    /// </summary>
    private static void ShipCard(GameObject panel, Menu menu, ShipShop shop, int k, float x, float y)
    {
        const float w = 232, h = 186;
        var card = Kit.Button(panel, $"Ship{k}-button", "", x, y, w, h, new Vector4(0.13f, 0.16f, 0.34f, 1));
        var o = card.gameObject;
        Kit.Image(o, $"Ship{k}-image", ArtNames.Ship(k), 0, 30, 100, 100);

        // Stays null for ship 1, which is free and gets neither a shade nor a price tag.
        GameObject? lockOverlay = null;
        if (k >= 2)
        {
            var shade = Kit.Box(o, $"Ship{k}-lock", 0, 0, w, h, new Vector4(0.02f, 0.02f, 0.06f, 0.5f), 14);
            Kit.Image(shade.gameObject, $"Ship{k}-padlock", ArtNames.UiLock, 88, 65, 36, 36);
            lockOverlay = shade.gameObject;

            var tag = Kit.Node(o, $"Ship{k}-price", -62, 66);
            Kit.Box(tag, $"Ship{k}-price-back", 0, 0, 96, 36, new Vector4(0.05f, 0.05f, 0.12f, 0.95f), 18);
            Kit.Image(tag, $"Ship{k}-price-gem", ArtNames.UiGem, -28, 0, 24, 24);
            Kit.Label(tag, $"Ship{k}-price-text", MenuScreen.ShipPrices[k].ToString(), 12, 0, 22, Kit.GemColor, 60);
            // Gems is indexed by the ship number itself, while Selects below is indexed by the
            // number minus one. Ship 3 therefore uses Gems[3] but Selects[2].
            menu.Gems[k] = tag;
        }
        // Name and trait over the lock's shade: a locked ship still says what it is.
        Kit.Label(o, $"Ship{k}-name", ShipNames[k], 0, -40, 24, Vector4.One, 220);
        Kit.Label(o, $"Ship{k}-trait", PlayerTemplates.ShipTraits[k], 0, -66, 17, Kit.Soft, 220);

        // The mark of the chosen ship: a gold frame round the card.
        var select = Kit.Image(o, $"Ship{k}-select", ArtNames.UiSelect, 0, 0, w + 18, h + 18, Kit.Gold).gameObject;
        select.SetActive(false);
        menu.Selects[k - 1] = select;

        // All fields are set before the component is attached. Ship 1 gets Ckeckplayers and the
        // others get Ckeckmylock, matching the k >= 2 test that created the overlay.
        var buttons = new Buttons
        {
            Playernumber = k,
            Lock = lockOverlay,
            Gem = ShipPrices[k],
            Mymenu = panel,
            Ckeckplayers = k == 1,
            Ckeckmylock = k >= 2,
        };
        o.AddComponent(buttons);
        var offer = o.With<ShipOffer>(s =>
        {
            s.Ship = buttons;
            s.ShipName = ShipNames[k];
            s.Shop = shop;
        });
        // A tap goes to the offer and not straight to Buttons; the offer holds the Buttons
        // component in Ship and the panel's shop in Shop.
        Kit.Wire(card, offer, nameof(ShipOffer.Tap));
    }

    /// <summary>
    /// Builds the buttons of all pages at once and leaves just the first page active, so turning a
    /// page needs no new objects.
    /// </summary>
    private static GameObject LevelPanel(GameObject canvas)
    {
        var panel = Kit.Card(canvas, "Levels-panel", 0, -62, 520, 800);
        Kit.Label(panel, "Levels-title", "SELECT LEVEL", 0, 368, 38, Kit.Gold, 480);
        var hint = Kit.Label(panel, "Levels-line", "Every fifth level guards a boss.", 0, 334, 18, Kit.Soft, 480);
        // Division rounded up: (100 + 19) / 20 = 5, while 101 levels would give 120 / 20 = 6
        // pages.
        int pageCount = (LevelCount + LevelsPerPage - 1) / LevelsPerPage;
        var pages = new GameObject?[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            var page = Kit.Node(panel, $"Levels-page{p + 1}", 0, 0);
            for (int i = 0; i < LevelsPerPage; i++)
            {
                // Level numbers start at 1 and run on across pages. On the third page (p = 2), i =
                // 7 gives level 48, in column 3 and row 1, at x = 177 and y = 123.
                int n = p * LevelsPerPage + i + 1;
                // Cuts the last page short when LevelCount is not a multiple of LevelsPerPage.
                if (n > LevelCount) break;
                LevelButton(page, n, -177 + i % 4 * 118, 235 - i / 4 * 112);
            }
            page.SetActive(p == 0);
            pages[p] = page;
        }
        // The pager must exist before its buttons can be wired to it, so its label and button
        // references are filled in afterwards.
        var pager = panel.With<LevelPages>(l =>
        {
            l.Pages = pages;
            l.LevelsPerPage = LevelsPerPage;
        });
        var prev = Kit.Button(panel, "Levels-previous", "<", -150, -285, 90, 56, Kit.Blue, 34);
        Kit.Wire(prev, pager, nameof(LevelPages.PreviousPage));
        var next = Kit.Button(panel, "Levels-next", ">", 150, -285, 90, 56, Kit.Blue, 34);
        Kit.Wire(next, pager, nameof(LevelPages.NextPage));
        pager.PageLabel = Kit.Label(panel, "Levels-page-label", "1 / 5", 0, -285, 26, Vector4.One, 160);
        pager.PreviousPageButton = prev.gameObject;
        pager.NextPageButton = next.gameObject;

        var back = Kit.Button(panel, "Levels-back-button", "BACK", 0, -355, 240, 62, Kit.Grey);
        // This Levelsbutton stands for no level; it is here for its Exitlevelsmenu method, so no
        // number or lock is set.
        var closer = back.gameObject.With<Levelsbutton>();
        Kit.Wire(back, closer, nameof(Levelsbutton.Exitlevelsmenu));
        // Added after the pages and the pager so that the board's card covers them when it is
        // shown.
        AttackBoard(panel, hint);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The score-attack switch under the panel's title, and the board a cleared level opens in that mode.</summary>
    private static void AttackBoard(GameObject panel, UiText hint)
    {
        var toggle = Kit.Button(panel, "Levels-attack-button", "", 0, 302, 300, 34, Kit.Purple, 20);
        var card = Kit.Card(panel, Scoreboard.ObjectName + "-card", 0, 8, 480, 620);
        // The board component sits on its own object beside the card, so hiding the card does not
        // deactivate the component that has to show it again.
        var board = Make.Object(Scoreboard.ObjectName, panel, engine: panel.Engine).With<Scoreboard>(b =>
        {
            b.Levels = panel;
            b.Hint = hint;
            b.Card = card;
        });
        // The button's own caption is empty; this separate label carries the text, and the board
        // keeps it to show the mode.
        board.ScoreAttackLabel = Kit.Label(toggle.gameObject, "Levels-attack-label", "SCORE ATTACK: OFF", 0, 0, 20, Vector4.One, 300);
        Kit.Wire(toggle, board, nameof(Scoreboard.SwitchScoreAttack));
        board.Title = Kit.Label(card, "Board-title", "", 0, 272, 32, Kit.Gold, 460);
        Kit.Label(card, "Board-rules", "Chain kills and grazes; a hit breaks it. No revival.", 0, 242, 16, Kit.Soft, 460);
        Kit.Label(card, "Board-rules2", "A close kill, right under the enemy, scores double.", 0, 224, 16, Kit.Soft, 460);
        board.RecordLine = Kit.Label(card, "Board-records", "", 0, 204, 16, Kit.GemColor, 460);
        // Rows are 35 units apart, from y = 172 down. Ten rows end at -143, just above START,
        // whose top edge is at -173; an eleventh at -178 would run into it.
        for (int i = 0; i < ScoreTable.Size; i++)
        {
            float y = 172 - i * 35;
            board.Rows[i] = Kit.Label(card, $"Board-row{i + 1}", "", -40, y, 20, Vector4.One, 360, TextAlign.Left);
            var watch = Kit.Button(card, $"Board-watch{i + 1}", "watch", 180, y, 72, 28, new Vector4(0.08f, 0.1f, 0.2f, 0.95f), 15);
            // WatchRow is given a rank counted from 1, while Rows and WatchButtons are indexed
            // from 0.
            Kit.Wire(watch, board, nameof(Scoreboard.WatchRow), i + 1);
            board.WatchButtons[i] = watch.gameObject;
        }
        var start = Kit.Button(card, "Board-start-button", "START", 0, -204, 300, 62, Kit.Orange, 30);
        Kit.Wire(start, board, nameof(Scoreboard.StartAttack));
        var close = Kit.Button(card, "Board-back-button", "BACK", 0, -264, 200, 44, Kit.Grey, 24);
        Kit.Wire(close, board, nameof(Scoreboard.CloseBoard));
        card.SetActive(false);
    }

    /// <summary>
    /// Stacks the button's layers in drawing order: number, record, lock shade, then the watch
    /// badge. The shade is handed to Levelsbutton as its Lock, so whether it shows is that
    /// component's concern.
    /// </summary>
    private static void LevelButton(GameObject page, int n, float x, float y)
    {
        // True for 5, 10, 15 and so on up to 100, in step with the hint line on the panel. Here it
        // changes just the colour and the BOSS label.
        bool boss = n % 5 == 0;
        var b = Kit.Button(page, $"Level{n}-button", "", x, y, 100, 96, boss ? new Vector4(0.62f, 0.2f, 0.3f, 1) : new Vector4(0.18f, 0.3f, 0.68f, 1), 34);
        var o = b.gameObject;
        Kit.Label(o, $"Level{n}-number", n.ToString(), 0, 8, 32, Vector4.One, 100);
        if (boss) Kit.Label(o, $"Level{n}-boss", "BOSS", 0, 35, 15, Kit.Gold, 90);
        // The level's record: its best stars and its best score, once it has been won.
        var record = o.With<LevelRecord>(r =>
        {
            r.Buttonnumber = n;
            r.StarOnSprite = ArtNames.UiStarOn;
            r.StarOffSprite = ArtNames.UiStarOff;
        });
        // Places the three stars at x = -19, 0 and 19, all starting with the unlit picture.
        for (int i = 0; i < 3; i++)
            record.Stars[i] = Kit.Image(o, $"Level{n}-star{i + 1}", ArtNames.UiStarOff, (i - 1) * 19, -20, 18, 18);
        record.BestScore = Kit.Label(o, $"Level{n}-best", "", 0, -36, 15, Kit.Soft, 96);
        // A locked level still shows its number, greyed, with a small padlock in the corner.
        var shade = Kit.Box(o, $"Level{n}-lock", 0, 0, 100, 96, new Vector4(0.02f, 0.02f, 0.07f, 0.62f), 14);
        Kit.Label(shade.gameObject, $"Level{n}-locked-number", n.ToString(), 0, 8, 32, new Vector4(0.62f, 0.68f, 0.84f, 1), 100);
        Kit.Image(shade.gameObject, $"Level{n}-padlock", ArtNames.UiLock, 31, 28, 28, 28);
        var level = o.With<Levelsbutton>(l =>
        {
            l.Buttonnumber = n;
            l.Lock = shade.gameObject;
        });
        Kit.Wire(b, level, nameof(Levelsbutton.Click));
        // Last, so the badge draws over the lock shade. At y = 54 it spans 44 to 64 and straddles
        // the button's top edge at 48.
        AddWatchButton(b.gameObject, n);
    }

    /// <summary>A "watch" badge on the top edge of a level button, at its right (clear of its labels), shown when the level has a kept replay.</summary>
    private static void AddWatchButton(GameObject levelButton, int n) => WatchBadge(levelButton, $"Level{n}-watch", n, 24, 54);

    /// <summary>The badge's size and text: 15 units, 12.5 px at 1280 x 800 (the smallest text a player reads easily), inside its 60 x 20.</summary>
    public const float WatchBadgeWidth = 60, WatchBadgeHeight = 20, WatchBadgeFont = 15;

    /// <summary>
    /// Serves both numbered levels and the endless run, which is told apart by its level value. As
    /// a child of its owner, the badge disappears whenever the owner is hidden.
    /// </summary>
    private static void WatchBadge(GameObject owner, string name, int level, float x, float y)
    {
        var watch = Kit.Button(owner, name, "watch", x, y, WatchBadgeWidth, WatchBadgeHeight, new Vector4(0.08f, 0.1f, 0.2f, 0.95f), WatchBadgeFont);
        Kit.Wire(watch, watch.gameObject.With<WatchButton>(w => w.Level = level), nameof(WatchButton.Watch));
    }

    /// <summary>The options button between sound and exit, its panel over the whole menu, and the guide.</summary>
    private static void OptionsPanel(GameObject canvas)
    {
        var button = Kit.Button(canvas, OptionsButton, "OPTIONS", 0, -405, 190, 78, Kit.Grey, 26);
        // The component lives on the button and not on the panel, so it stays active while the
        // panel is hidden.
        var options = button.gameObject.With<OptionsMenu>();
        Kit.Wire(button, options, nameof(OptionsMenu.Open));
        OptionsScreen.Build(canvas, options, firstRunGuide: true);
    }

    public const string OptionsButton = "Options-button";
    public const string OptionsPanelName = OptionsScreen.PanelName;

    /// <summary>
    /// The manager sits on an object outside the canvas, so it is not deactivated with the panel
    /// that it shows.
    /// </summary>
    private static void ReviewPrompt(Engine engine, GameObject canvas)
    {
        var holder = Make.Object("Reviewmanager", engine: engine);
        var review = holder.With<Reviewmanager>();

        var panel = Kit.Node(canvas, "Review-panel", 0, 0);
        Kit.Shade(panel, 0.7f);
        var card = Kit.Card(panel, "Review-card", 0, 0, 460, 430);
        Kit.Label(card, "Review-title", "ENJOYING STARLANCE?", 0, 160, 34, Kit.Gold, 440);
        Kit.Label(card, "Review-line", "Tell us with a few stars.", 0, 115, 22, Kit.Soft, 440);
        var stars = new UiButton?[5];
        for (int i = 0; i < 5; i++)
        {
            // Ratings run from 1 to 5 while starButton is indexed from 0, so stars[0] sends a
            // rating of 1.
            int rate = i + 1;
            var star = Kit.Button(card, $"Review-star{rate}", "", (i - 2) * 80, 35, 70, 70, Kit.Bare);
            star.Sprite = ArtNames.UiStarOff;
            // The lit star is a hidden child lying over the unlit one, so lighting a star means
            // activating its child.
            var on = Kit.Image(star.gameObject, $"Review-star{rate}-on", ArtNames.UiStarOn, 0, 0, 70, 70);
            on.gameObject.SetActive(false);
            Kit.Wire(star, review, nameof(Reviewmanager.RateApplication), rate);
            stars[i] = star;
        }
        ClosingButton(card, panel, "Review-rate-button", "RATE NOW", -70, 300, 70, Kit.Orange, 30, review, nameof(Reviewmanager.StartFlowReview));
        ClosingButton(card, panel, "Review-later-button", "LATER", -155, 220, 56, Kit.Grey, 24, review, nameof(Reviewmanager.ResetCount));
        panel.SetActive(false);

        // Handed over once the panel and all five stars exist.
        review.reviewInterface = panel;
        review.starButton = stars;
    }

    /// <summary>A button of the prompt: it closes the panel, then calls its operation on the review manager.</summary>
    private static void ClosingButton(GameObject card, GameObject panel, string name, string label, float y, float w, float h, Vector4 color, float fontSize,
        Reviewmanager review, string then)
    {
        var button = Kit.Button(card, name, label, 0, y, w, h, color, fontSize);
        // The click is wired to ClosePanel, which receives the follow-up operation as a method
        // name. That name must belong to Reviewmanager, which is why the callers use nameof.
        var close = button.gameObject.With<ClosePanel>(c =>
        {
            c.Panel = panel;
            c.Then = review;
            c.ThenOperation = then;
        });
        Kit.Wire(button, close, nameof(ClosePanel.Close));
    }
}
