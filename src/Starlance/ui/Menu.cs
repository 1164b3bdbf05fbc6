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
    public UiImage?[] WinStars = new UiImage?[3];
    public string StarOnSprite = "";
    public string StarOffSprite = "";

    /// <summary>The revival menu's gem button: it looks disabled and says what is missing when the gems do not reach its price.</summary>
    public UiButton? ReviveButton;
    public UiText? GemsNeededLabel;
    public int RevivePrice = Buttons.ReviveGemPrice;

    /// <summary>The win menu's line of how the run was played: the difficulty, and the game speed when below full.</summary>
    public UiText? RunNote;

    /// <summary>The final lose menu's "New best!" line of the endless mode, hidden unless the run beat the stored best.</summary>
    public UiText? NewBestLabel;

    [NonCloned] private int _shownScore;

    /// <summary>The gem icon beside the gem line: a score attack pays no gems, its line says the run's rank.</summary>
    public GameObject? GemIcon;
    /// <summary>The win menu's line under the stars: what three stars take on this level.</summary>
    public UiText? StarRuleLabel;
    /// <summary>The win menu's line of the level's records: the fastest clear and the least damage, marked when this win set them.</summary>
    public UiText? RecordLine;

    [NonCloned] private ScoreAttackRun? _attack;

    private int ShownScore => _attack?.Points ?? Manage.Score;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        var canvas = Find("Canvas");
        if (canvas is not null && gameObject.Parent != canvas)
        {
            gameObject.SetParent(canvas, keepWorld: false);
            gameObject.LocalScale = System.Numerics.Vector3.One;
        }
        _attack = Manage.Attack();
        Levelcomplete?.SetText("Level " + Manage.Level + " complete");
        Levelscore?.SetText("Score: " + ShownScore);
        _shownScore = ShownScore;
        if (Gemscore is not null)
        {
            if (gem_simple) Gemscore.SetText("Gem: " + Manage.Gem);
            else Gemscore.SetText("Gem: +" + Manage.Gem_temp + " (" + Manage.Gem + ")");
        }
        for (int i = 0; i < WinStars.Length; i++)
            if (WinStars[i] is { } star) star.Sprite = i < Manage.LastStars ? StarOnSprite : StarOffSprite;
        StarRuleLabel?.SetText(Records.StarsRule(Engine.Services.Get<StarLines>()?.Line(Manage.Level) ?? Records.MaxDamageForThree));
        ShowRecords();
        NewBestLabel?.gameObject.SetActive(BeatsBest());
        RunNote?.SetText(RunLine(Engine.Services.Get<RunSettings>()?.Difficulty ?? Difficulty.Normal, Engine.PlayerSpeed));
        ShowRevivePrice();
        if (_attack is not null) ShowAttack(_attack);
        if ((Manage.Level >= 100 || _attack is not null) && Nextlevelbutton is not null && Againbutton is not null)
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
        if (ReviveButton is null || _shownGem == Manage.Gem) return;
        _shownGem = Manage.Gem;
        bool shortOfGems = Manage.Gem < RevivePrice;
        ReviveButton.Interactable = !shortOfGems;
        GemsNeededLabel?.gameObject.SetActive(shortOfGems);
        if (shortOfGems) GemsNeededLabel?.SetText($"need {RevivePrice - Manage.Gem} more gems");
    }

    // Shots still in flight, or a laser still burning after the ship is lost, may score behind the
    // menu: its score line keeps up with the life bar's instead of showing a smaller number.
    protected internal override void Update()
    {
        ShowRevivePrice();
        if (Levelscore is null || ShownScore == _shownScore) return;
        _shownScore = ShownScore;
        Levelscore.SetText("Score: " + ShownScore);
    }

    private void ShowRecords()
    {
        if (RecordLine is null) return;
        var records = Engine.Services.Get<Records>();
        if (records?.Fastest(Manage.Level) is not { } fastest || records.LeastDamage(Manage.Level) is not { } least)
        {
            RecordLine.SetText("");
            return;
        }
        var beaten = Manage.LastRecords;
        var time = $"{(int)fastest / 60}:{(int)fastest % 60:00}";
        RecordLine.SetText($"Fastest {time}{(beaten.HasFlag(RecordsBeaten.Fastest) ? " (new!)" : "")} · least damage {least}{(beaten.HasFlag(RecordsBeaten.LeastDamage) ? " (new!)" : "")}");
    }

    // A score attack pays no gems and wins no stars: the menu says where the run stands in the level's table.
    private void ShowAttack(ScoreAttackRun attack)
    {
        Levelcomplete?.SetText("Score attack");
        foreach (var star in WinStars) star?.gameObject.SetActive(false);
        StarRuleLabel?.SetText($"Level {Manage.Level} · best chain {attack.BestChain} · {attack.CleanBoxes} clean {(attack.CleanBoxes == 1 ? "box" : "boxes")}");
        var boss = attack.BossBonusWon > 0 ? $" · boss {attack.BossBonusWon}" : "";
        RecordLine?.SetText($"{attack.CloseKills} close · {attack.FastKills} quick kills · {attack.Grazes} {(attack.Grazes == 1 ? "graze" : "grazes")}{boss}");
        GemIcon?.SetActive(false);
        if (Gemscore is not null)
        {
            // The rank takes the gem line's place, centred under the score.
            Gemscore.Align = TextAlign.Center;
            Gemscore.Size = Gemscore.Size with { X = 420 };
            Gemscore.gameObject.LocalPosition = Gemscore.gameObject.LocalPosition with { X = 0 };
        }
        Gemscore?.SetText(attack.Rank switch
        {
            0 => "Not in the level's top " + ScoreTable.Size,
            1 => "Rank 1: the level's best!",
            var r => $"Rank {r} of the level's top {ScoreTable.Size}",
        });
        NewBestLabel?.gameObject.SetActive(attack.Rank == 1);
    }

    // The game state stored the new best as the run ended, and remembers whether it beat the old one.
    private bool BeatsBest() => Manage.infinite && Manage.NewBest;

    /// <summary>"Played on NORMAL", with "at 70 % speed" for a slower run.</summary>
    public static string RunLine(Difficulty difficulty, float playerSpeed)
    {
        int percent = (int)MathF.Round(playerSpeed * 100);
        return percent < 100 ? $"Played on {difficulty.Title()} at {percent} % speed" : $"Played on {difficulty.Title()}";
    }

    /// <summary>What the stars take, phrased from the game's own rule.</summary>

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
