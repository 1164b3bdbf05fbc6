using System.Globalization;
using Starlance.Platform;
using Starlance.Services;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// Score attack in the level-selection panel. Its switch turns the panel over to score attack: the
/// level buttons then show each level's best score-attack score, and a tap on a cleared level opens
/// that level's board: the ten best runs (score, chain, time, each with a "watch" button when its
/// replay is kept), the level's records of its numbered wins, and the button that starts a run.
/// </summary>
public sealed class Scoreboard : Component
{
    public const string ObjectName = "Levels-board";

    /// <summary>The switch's label ("SCORE ATTACK: OFF" / "ON").</summary>
    public UiText? ScoreAttackLabel;
    /// <summary>The panel's line under its title, which says what a tap does.</summary>
    public UiText? Hint;
    /// <summary>The board card, hidden until a level is chosen.</summary>
    public GameObject? Card;
    public UiText? Title;
    public UiText? RecordLine;
    public UiText?[] Rows = new UiText?[ScoreTable.Size];
    public GameObject?[] WatchButtons = new GameObject?[ScoreTable.Size];
    /// <summary>The level buttons' panel: what the switch refreshes.</summary>
    public GameObject? Levels;

    public string NormalHint = "Every fifth level guards a boss.";
    public string AttackHint = "Tap a cleared level for its best runs.";

    private Manage Manage = null!;
    [NonCloned] private int _level;
    [NonCloned] private IReadOnlyList<AttackRun> _runs = [];

    /// <summary>The panel is in score-attack mode.</summary>
    [NonCloned] public bool On;

    /// <summary>The level whose board is open (0 when none).</summary>
    public int Level => Card is { ActiveSelf: true } ? _level : 0;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Card?.SetActive(false);
        ShowSwitch();
    }

    /// <summary>A level can be played as a score attack once it has been cleared.</summary>
    public bool Cleared(int level) => level >= 1 && level < Manage.Lock;

    public void SwitchScoreAttack()
    {
        On = !On;
        Card?.SetActive(false);
        ShowSwitch();
        Refresh(Levels);
    }

    private void ShowSwitch()
    {
        ScoreAttackLabel?.SetText(On ? "SCORE ATTACK: ON" : "SCORE ATTACK: OFF");
        Hint?.SetText(On ? AttackHint : NormalHint);
    }

    private static void Refresh(GameObject? o)
    {
        if (o is null) return;
        o.GetComponent<LevelRecord>()?.Show();
        foreach (var c in o.Children) Refresh(c);
    }

    /// <summary>Opens the board of <paramref name="level"/> (a cleared level; others do nothing).</summary>
    public void Open(int level)
    {
        if (!Cleared(level) || Card is null) return;
        _level = level;
        var table = Engine.Services.Get<ScoreTable>();
        _runs = table?.Runs(level) ?? [];
        Title?.SetText($"LEVEL {level}: SCORE ATTACK");
        RecordLine?.SetText(RecordsText(Engine.Services.Get<Records>(), level));
        var shelf = Engine.Services.Get<AttackReplayShelf>();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < Rows.Length; i++)
        {
            var run = i < _runs.Count ? _runs[i] : null;
            Rows[i]?.SetText(run is null ? $"{i + 1,2}.  -"
                : string.Create(inv, $"{i + 1,2}.  {run.Score,9}   chain {run.BestChain,3}   {run.Time}{(run.Won ? "" : "  lost")}"));
            WatchButtons[i]?.SetActive(run is not null && run.Replay.Length > 0 && shelf?.Has(run.Replay) == true);
        }
        Card.SetActive(true);
    }

    /// <summary>The level's records of its wins in the numbered mode, in one line.</summary>
    public static string RecordsText(Records? records, int level)
    {
        if (records?.Fastest(level) is not { } fastest || records.LeastDamage(level) is not { } least) return "Not won in the level mode yet.";
        var clean = records.WonWithoutRevival(level) ? "won without a revival" : "not yet won without a revival";
        return $"Records: fastest {(int)fastest / 60}:{(int)fastest % 60:00} · least damage {least} · {clean}";
    }

    public void CloseBoard() => Card?.SetActive(false);

    /// <summary>Plays the open board's level as a score attack.</summary>
    public void StartAttack()
    {
        if (Level == 0) return;
        GameAdsController.Instance(Engine)?.Hidebanner();
        Manage.Level = _level;
        Manage.infinite = false;
        Engine.LoadScene(Manage.AttackScene);
    }

    /// <summary>A row's "watch" button: the window plays that run's kept replay.</summary>
    public void WatchRow(int rank)
    {
        if (Level == 0 || rank < 1 || rank > _runs.Count || _runs[rank - 1].Replay.Length == 0) return;
        Engine.Requests.WatchAttack(_runs[rank - 1].Replay);
    }
}
