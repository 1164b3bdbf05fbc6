using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// A menu or panel: fills the texts of the win and lose menus at creation, and in the ship-selection
/// panel shows the selection mark and removes the price tags of bought ships.
/// </summary>
public sealed class Menu : Component
{
    public GameObject?[] Selects = new GameObject?[Fleet.Count];
    public GameObject?[] Gems = new GameObject?[Fleet.Slots];
    public UiText? Levelscore;
    public UiText? Gemscore;
    private Manage Manage = null!;
    public GameObject? Nextlevelbutton;
    public GameObject? Againbutton;
    public UiText? Levelcomplete;
    public bool gem_simple;

    /// <summary>The win menu's three stars: as many lit as the level's stars (Records.StarsFor).</summary>
    public UiImage?[] Winstars = new UiImage?[3];
    public string Staron = "";
    public string Staroff = "";

    /// <summary>The revival menu's gem button: it looks disabled and says what is missing when the gems do not reach its price.</summary>
    public UiButton? Revivebutton;
    public UiText? Reviveneed;
    public int Reviveprice = Buttons.ReviveGemPrice;

    /// <summary>The final lose menu's "New best!" line of the endless mode, hidden unless the run beat the stored best.</summary>
    public UiText? Newbest;

    [NonCloned] private int _shownScore;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        var canvas = Find("Canvas");
        if (canvas is not null && gameObject.Parent != canvas)
        {
            gameObject.SetParent(canvas, keepWorld: false);
            gameObject.LocalScale = System.Numerics.Vector3.One;
        }
        Levelcomplete?.SetText("Level " + Manage.Level + " complete");
        Levelscore?.SetText("Score: " + Manage.Score);
        _shownScore = Manage.Score;
        if (Gemscore is not null)
        {
            if (gem_simple) Gemscore.SetText("Gem: " + Manage.Gem);
            else Gemscore.SetText("Gem: +" + Manage.Gem_temp + " (" + Manage.Gem + ")");
        }
        for (int i = 0; i < Winstars.Length; i++)
            if (Winstars[i] is { } star) star.Sprite = i < Manage.LastStars ? Staron : Staroff;
        Newbest?.gameObject.SetActive(BeatsBest());
        ShowRevivePrice();
        if (Manage.Level >= 100 && Nextlevelbutton is not null && Againbutton is not null)
        {
            Againbutton.Position = Nextlevelbutton.Position;
            Destroy(Nextlevelbutton);
        }
    }

    /// <summary>
    /// The menu ends a watched replay: its gems are the recording's, not the player's, and no button
    /// of it can be pressed (the watcher leaves with Esc), so it says so and shows them as not usable.
    /// </summary>
    public void ShowAsRecording()
    {
        if (Gemscore is not null) Gemscore.SetText(gem_simple ? "Gems: the recording's" : "Recorded run: +" + Manage.Gem_temp + " gems");
        Disable(gameObject);
    }

    private static void Disable(GameObject o)
    {
        if (o.GetComponent<UiButton>() is { } b) b.Interactable = false;
        foreach (var c in o.Children) Disable(c);
    }

    [NonCloned] private int _shownGem = int.MinValue;

    // The gem button of the revival menu looks disabled, and says what is missing, while the gems fall short.
    private void ShowRevivePrice()
    {
        if (Revivebutton is null || _shownGem == Manage.Gem) return;
        _shownGem = Manage.Gem;
        bool shortOfGems = Manage.Gem < Reviveprice;
        Revivebutton.Interactable = !shortOfGems;
        Reviveneed?.gameObject.SetActive(shortOfGems);
        if (shortOfGems) Reviveneed?.SetText($"need {Reviveprice - Manage.Gem} more gems");
    }

    // Shots still in flight, or a laser still burning after the ship is lost, may score behind the
    // menu: its score line keeps up with the life bar's instead of showing a smaller number.
    protected internal override void Update()
    {
        ShowRevivePrice();
        if (Levelscore is null || Manage.Score == _shownScore) return;
        _shownScore = Manage.Score;
        Levelscore.SetText("Score: " + Manage.Score);
    }

    // The stored best is the one before this run: the home and again buttons store the new one.
    private bool BeatsBest()
    {
        if (!Manage.infinite || Manage.Score <= 0) return false;
        return !Settings.HasKey("BestScore") || Manage.Score > Settings.GetInt("BestScore");
    }

    public void ShowSelectplayer()
    {
        Manage = FindComponent<Manage>("Manage");
        int k = Manage.Player;
        if (k >= 1 && k <= Fleet.Count)
            for (int i = 0; i < Selects.Length; i++)
                Selects[i]?.SetActive(i == k - 1);
        for (int ship = 2; ship <= Fleet.Count; ship++)
            if (Unlocked(Manage, ship) && ship < Gems.Length) Destroy(Gems[ship]);
    }

    public void ShowGem() => Gemscore?.SetText("Gem: " + Manage.Gem);

    /// <summary>Ship 2 to 6 bought; ship 1 has no unlock field and answers false.</summary>
    internal static bool Unlocked(Manage m, int ship) => ship switch
    {
        2 => m.UnlockPlayer2 == 1,
        3 => m.UnlockPlayer3 == 1,
        4 => m.UnlockPlayer4 == 1,
        5 => m.UnlockPlayer5 == 1,
        6 => m.UnlockPlayer6 == 1,
        _ => false,
    };
}
