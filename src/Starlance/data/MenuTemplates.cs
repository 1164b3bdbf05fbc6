using System.Numerics;
using Starlance.Platform;
using Starlance.Ui;
using Starlance.Vocabulary;

namespace Starlance.Data;

/// <summary>The four menus that "Manage" clones over a level: pause, win, and the two lose menus.</summary>
public static class MenuTemplates
{
    public const string Pausemenu = "Pausemenu";
    public const string Winmenu = "Winmenu";
    public const string Losemenu = "Losemenu";
    public const string LosemenuAd = "LosemenuAd";

    /// <summary>The revival menu's own name: its clone is "Lose-menuAd(Clone)", by which it is found and removed.</summary>
    public const string LosemenuAdObjectName = "Lose-menuAd";

    /// <summary>How long GAME OVER's TRY AGAIN ignores clicks after it appears.</summary>
    public const float LateClickSeconds = 0.6f;

    /// <summary>Registers this group's templates in the content's library.</summary>
    public static void Build(Content content)
    {
        var t = content.Templates;
        t.Add(BuildPausemenu());
        t.Add(BuildWinmenu());
        t.Add(BuildLosemenu());
        // Registered under the name the game state asks for, then given the name its clone must bear.
        t.Add(BuildLosemenuAd()).Name = LosemenuAdObjectName;
    }

    public static GameObject BuildPausemenu()
    {
        var root = MenuCard(Pausemenu, "Pause-card", 420, 500, out var card, out _);
        Kit.Label(card, "Pause-title", "PAUSED", 0, 185, 48, Kit.Gold);
        Kit.GameButton(card, UiNames.ResumeButton, "RESUME", 0, 85, 300, 76, Kit.Orange, nameof(Buttons.Resumegame), b => b.Mymenu = root, 32);
        // RESTART and HOME throw the run away: they ask first.
        var confirm = root.With<ConfirmBox>();
        var restart = Kit.Button(card, "Pause-again-button", "RESTART", 0, -10, 300, 62, Kit.Blue);
        Kit.Wire(restart, confirm, nameof(ConfirmBox.Ask), ConfirmBox.Restart);
        // The same options as the main menu's, over the pause card.
        var optionsButton = Kit.Button(card, "Pause-options-button", "OPTIONS", 0, -90, 300, 62, Kit.Blue);
        var options = optionsButton.gameObject.With<OptionsMenu>();
        Kit.Wire(optionsButton, options, nameof(OptionsMenu.Open));
        var home = Kit.Button(card, "Pause-home-button", "HOME", 0, -170, 300, 62, Kit.Grey);
        Kit.Wire(home, confirm, nameof(ConfirmBox.Ask), ConfirmBox.Home);

        var panel = Kit.Node(root, "Pause-confirm", 0, 0);
        Kit.Shade(panel, 0.5f);
        var ask = Kit.Card(panel, "Pause-confirm-card", 0, 0, 420, 260);
        confirm.Question = Kit.Label(ask, "Pause-confirm-question", "", 0, 60, 24, Vector4.One, 380);
        confirm.YesHomeButton = Kit.GameButton(ask, UiNames.ConfirmHomeButton, "YES, HOME", -98, -50, 180, 62, Kit.Orange, nameof(Buttons.Homebutton), fontSize: 24).gameObject;
        confirm.YesRestartButton = Kit.GameButton(ask, UiNames.ConfirmRestartButton, "YES, RESTART", -98, -50, 180, 62, Kit.Orange, nameof(Buttons.Againbutton), fontSize: 22).gameObject;
        var no = Kit.Button(ask, UiNames.ConfirmNoButton, "NO", 98, -50, 180, 62, Kit.Grey, 24);
        Kit.Wire(no, confirm, nameof(ConfirmBox.Cancel));
        confirm.Panel = panel;
        panel.SetActive(false);
        OptionsScreen.Build(root, options, firstRunGuide: false);
        return root;
    }

    public static GameObject BuildWinmenu()
    {
        var root = MenuCard(Winmenu, "Win-card", 440, 620, out var card, out var menu);
        for (int i = 0; i < 3; i++)
            menu.WinStars[i] = Kit.Image(card, $"Win-star{i + 1}", ArtNames.UiStarOn, (i - 1) * 78, i == 1 ? 240 : 222, i == 1 ? 78 : 62, i == 1 ? 78 : 62);
        menu.StarOnSprite = ArtNames.UiStarOn;
        menu.StarOffSprite = ArtNames.UiStarOff;
        menu.Levelcomplete = Kit.Label(card, "Win-title", "Level complete", 0, 160, 40, Kit.Gold);
        menu.StarRuleLabel = Kit.Label(card, "Win-starline", "", 0, 126, 18, Kit.Soft, 420);
        ScoreAndGems(card, menu, "Win", 92);
        menu.RunNote = Kit.Label(card, "Win-run", "", 0, 24, 18, Kit.Soft, 420);
        menu.RecordLine = Kit.Label(card, "Win-records", "", 0, -2, 17, Kit.Soft, 420);
        menu.Nextlevelbutton = Kit.GameButton(card, "Win-next-button", "NEXT LEVEL", 0, -62, 320, 78, Kit.Orange, nameof(Buttons.Nextlevelbutton), fontSize: 32).gameObject;
        menu.Againbutton = Kit.GameButton(card, "Win-again-button", "PLAY AGAIN", 0, -150, 320, 62, Kit.Blue, nameof(Buttons.Againbutton)).gameObject;
        // Home hangs under Again, so on the last level, where Again takes the next level's place, it follows.
        Kit.GameButton(menu.Againbutton, "Win-home-button", "HOME", 0, -85, 320, 62, Kit.Grey, nameof(Buttons.Homebutton));
        return root;
    }

    public static GameObject BuildLosemenu()
    {
        var root = MenuCard(Losemenu, "Lose-card", 440, 520, out var card, out var menu);
        Kit.Label(card, "Lose-title", "GAME OVER", 0, 185, 48, Kit.Red);
        Kit.Label(card, "Lose-line", "Your ship was destroyed.", 0, 130, 24, Kit.Soft);
        menu.NewBestLabel = Kit.Label(card, "Lose-newbest", "New best!", 0, 232, 30, Kit.Gold);
        ScoreAndGems(card, menu, "Lose", 70);
        var again = Kit.GameButton(card, "Lose-again-button", "TRY AGAIN", 0, -80, 320, 78, Kit.Orange, nameof(Buttons.Againbutton), fontSize: 32);
        // It comes where WATCH AD was: a click meant for that one is not taken as TRY AGAIN.
        again.gameObject.Require<UiButton>().ArmSeconds = LateClickSeconds;
        Kit.GameButton(card, "Lose-home-button", "HOME", 0, -175, 320, 62, Kit.Grey, nameof(Buttons.Homebutton));
        return root;
    }

    public static GameObject BuildLosemenuAd()
    {
        var root = MenuCard(LosemenuAd, "Revive-card", 460, 520, out var card, out var menu);
        menu.gem_simple = true;
        Kit.Label(card, "Revive-title", "SHIP DOWN!", 0, 205, 46, Kit.Red);
        Kit.Label(card, "Revive-line", "Revive and keep your score?", 0, 152, 24, Kit.Soft);
        Kit.Image(card, "Revive-gem-icon", ArtNames.UiGem, -80, 105, 32, 32);
        menu.Gemscore = Kit.Label(card, "Revive-gems", "Gem: 0", 42, 105, 26, Kit.GemColor, 200, TextAlign.Left);

        var gems = Kit.GameButton(card, "Revive-gems-button", "REVIVE", 0, 35, 360, 80, Kit.Green, nameof(Buttons.RevivirGemas), fontSize: 32);
        gems.gameObject.FindChild("Revive-gems-button-label")!.LocalPosition = new Vector3(-40, 0, 0);
        Kit.Image(gems.gameObject, "Revive-price-icon", ArtNames.UiGem, 95, 0, 30, 30);
        Kit.Label(gems.gameObject, "Revive-price", "10", 135, 0, 30, Vector4.One, 60);
        menu.ReviveButton = gems.gameObject.Require<UiButton>();
        menu.GemsNeededLabel = Kit.Label(card, "Revive-need", "", 0, -22, 19, Kit.Gold, 360);

        var ad = Kit.GameButton(card, "Revive-ad-button", "WATCH AD", 0, -82, 360, 80, Kit.Orange, nameof(Buttons.ShowRewardedAd), fontSize: 32);
        ad.gameObject.FindChild("Revive-ad-button-label")!.LocalPosition = new Vector3(-30, 0, 0);
        var ring = Kit.Box(ad.gameObject, "Revive-countdown-ring", 135, 0, 58, 58, new Vector4(0.1f, 0.08f, 0.2f, 1), 29);
        var count = Kit.Label(ring.gameObject, "Revive-countdown", "4", 0, 0, 32, Kit.Gold, 58);
        ad.reward_btn = true;
        ad.text_time = count;

        Kit.GameButton(card, "Revive-decline-button", "NO THANKS", 0, -170, 240, 56, Kit.Grey, nameof(Buttons.LoseForce), fontSize: 24);
        return root;
    }

    /// <summary>A menu's root with its <see cref="Menu"/>, the shade over the level and the card it shows.</summary>
    private static GameObject MenuCard(string name, string cardName, float width, float height, out GameObject card, out Menu menu)
    {
        var root = Make.Object(name);
        menu = root.With<Menu>();
        Kit.Shade(root);
        card = Kit.Card(root, cardName, 0, 10, width, height);
        return root;
    }

    /// <summary>The level's score line and, under it, the gem line with its icon.</summary>
    private static void ScoreAndGems(GameObject card, Menu menu, string prefix, float y)
    {
        menu.Levelscore = Kit.Label(card, prefix + "-score", "Score: 0", 0, y, 30, Vector4.One);
        menu.GemIcon = Kit.Image(card, prefix + "-gem-icon", ArtNames.UiGem, -130, y - 50, 34, 34).gameObject;
        menu.Gemscore = Kit.Label(card, prefix + "-gems", "Gem: +0 (0)", 25, y - 50, 28, Kit.GemColor, 260, TextAlign.Left);
    }
}

/// <summary>The look of the game's screens: colours, cards, labels and wired buttons.</summary>
internal static class Kit
{
    public static readonly Vector4 Gold = new(1f, 0.86f, 0.4f, 1);
    public static readonly Vector4 Soft = new(0.78f, 0.84f, 1f, 1);
    public static readonly Vector4 Red = new(1f, 0.42f, 0.42f, 1);
    public static readonly Vector4 GemColor = new(0.55f, 0.95f, 1f, 1);
    public static readonly Vector4 Orange = new(0.96f, 0.52f, 0.14f, 1);
    public static readonly Vector4 Blue = new(0.2f, 0.36f, 0.78f, 1);
    public static readonly Vector4 Green = new(0.13f, 0.62f, 0.4f, 1);
    public static readonly Vector4 Purple = new(0.5f, 0.26f, 0.78f, 1);
    public static readonly Vector4 Grey = new(0.3f, 0.32f, 0.42f, 1);
    public static readonly Vector4 CardColor = new(0.08f, 0.1f, 0.22f, 0.97f);
    public static readonly Vector4 CardEdge = new(0.38f, 0.5f, 0.95f, 0.65f);
    /// <summary>A button colour that draws no panel: only its picture shows.</summary>
    public static readonly Vector4 Bare = new(1, 1, 1, 0);

    public static GameObject Node(GameObject parent, string name, float x, float y) =>
        Make.Object(name, parent, new Vector3(x, y, 0), engine: parent.Engine);

    /// <summary>Dims what is behind a menu and keeps taps from reaching it.</summary>
    public static UiImage Shade(GameObject parent, float alpha = 0.62f)
    {
        var i = Make.Image(parent, parent.Name + "-shade", "", 0, 0, Camera.CanvasWidth, Camera.CanvasHeight, new Vector4(0, 0, 0.02f, alpha));
        i.BlocksPointer = true;
        return i;
    }

    /// <summary>A rounded panel with a thin lighter edge; what is put on it goes into the returned object.</summary>
    public static GameObject Card(GameObject parent, string name, float x, float y, float w, float h, Vector4? color = null)
    {
        // The object itself is the edge; its first child fills it, and everything added later draws on top.
        var edge = Make.Image(parent, name, ArtNames.UiPanel, x, y, w + 6, h + 6, CardEdge);
        edge.Corner = 27;
        edge.BlocksPointer = true;
        var fill = Make.Image(edge.gameObject, name + "-fill", ArtNames.UiPanel, 0, 0, w, h, color ?? CardColor);
        fill.Corner = 24;
        return edge.gameObject;
    }

    /// <summary>A plain rounded rectangle in one colour.</summary>
    public static UiImage Box(GameObject parent, string name, float x, float y, float w, float h, Vector4 color, float corner = 12)
    {
        var i = Make.Image(parent, name, "", x, y, w, h, color);
        i.Corner = corner;
        return i;
    }

    public static UiText Label(GameObject parent, string name, string text, float x, float y, float size, Vector4 color, float width = 420, TextAlign align = TextAlign.Center) =>
        Make.Text(parent, name, text, x, y, size, align, color, width);

    public static UiImage Image(GameObject parent, string name, string sprite, float x, float y, float w, float h, Vector4? color = null) =>
        Make.Image(parent, name, sprite, x, y, w, h, color);

    /// <summary>A coloured button with a centred label and no wiring yet.</summary>
    public static UiButton Button(GameObject parent, string name, string label, float x, float y, float w, float h, Vector4 color, float fontSize = 28)
    {
        var o = Node(parent, name, x, y);
        var b = o.With<UiButton>(b =>
        {
            b.Size = new Vector2(w, h);
            b.Color = color;
        });
        if (label.Length > 0) Make.Text(o, name + "-label", label, 0, 0, fontSize, TextAlign.Center, Vector4.One, w);
        return b;
    }

    /// <summary>Points a button's tap at an operation, checking that the operation exists.</summary>
    public static void Wire(UiButton b, Component target, string operation, int argument = 0)
    {
        if (!Operations.Exists(target.GetType(), operation))
            throw new SceneDataException($"button '{b.gameObject.Name}' is wired to '{operation}', which {target.GetType().Name} does not have");
        b.Target = target;
        b.Operation = operation;
        b.Argument = argument;
    }

    /// <summary>A button carrying its own <see cref="Buttons"/> component, wired to one of its operations.</summary>
    public static Buttons GameButton(GameObject parent, string name, string label, float x, float y, float w, float h, Vector4 color,
        string operation, Action<Buttons>? setup = null, float fontSize = 28)
    {
        var ui = Button(parent, name, label, x, y, w, h, color, fontSize);
        var buttons = new Buttons();
        setup?.Invoke(buttons);
        ui.gameObject.AddComponent(buttons);
        Wire(ui, buttons, operation);
        return buttons;
    }
}
