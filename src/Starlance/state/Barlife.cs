using Starlance.Platform;

namespace Starlance.State;

/// <summary>The life bar and score line of a level ("Barlife"). Its creation resets the level's score and the ship's life.</summary>
public sealed class Barlife : Component
{
    public UiSlider? Myslider;
    public UiText? Scorelevel;
    private Manage Manage = null!;

    // The score line is rebuilt only when the score changed.
    [NonCloned] private int _shownScore = int.MinValue;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        Myslider = GetComponent<UiSlider>();
        Manage.Life = 100;
        Manage.Score = 0;
        Showbarlife();
        ShowScore();
    }

    public void Showbarlife()
    {
        if (Myslider is not null) Myslider.Value = Manage.Life / 100f;
    }

    public void ShowScore()
    {
        if (Scorelevel is null || _shownScore == Manage.Score) return;
        _shownScore = Manage.Score;
        Scorelevel.SetText("SCORE : " + Manage.Score);
    }
}

/// <summary>Shows the total score as it was when the label was made.</summary>
public sealed class ScoreTotalUI : Component
{
    private Manage manage = null!;
    public UiText? Levelcomplete;

    protected internal override void Start()
    {
        manage = FindComponent<Manage>("Manage");
        Levelcomplete?.SetText("Score: " + manage.ScoreTotal);
    }
}

/// <summary>The power bar: how much is left of the ship's current special weapon. One shared instance per scene.</summary>
public sealed class powerbarManager : Component
{
    private static powerbarManager? _instance;
    public GameObject? uiPowerBar;
    public UiImage? fill_bar;

    /// <summary>The shared instance; a new scene finds its own bar on first use.</summary>
    public static powerbarManager? Instance(Engine engine)
    {
        var i = _instance;
        if (i is null || !i.Exists() || i.gameObject.Engine != engine)
            _instance = i = engine.FindComponent<powerbarManager>();
        return i;
    }

    /// <summary>Seconds the special weapon has run: full at 0, empty at 10.</summary>
    public void setValuePowerBar(float value)
    {
        if (fill_bar is not null) fill_bar.FillAmount = (10f - value) / 10f;
    }

    public void SetVisiblePowerBar(bool value) => uiPowerBar?.SetActive(value);
}

/// <summary>The launch counter: counts its own creations and hands the count to the rate-this-app prompt.</summary>
public sealed class GameManager : Component
{
    public RateGamePrompt? rateGame;

    protected internal override void Start() => Init();

    public void Init()
    {
        int n = Saturating.Add(Settings.GetInt("gameOpenCounter", 0), 1, Engine.Log, "gameOpenCounter");
        Settings.SetInt("gameOpenCounter", n);
        rateGame?.Init(n);
    }
}

/// <summary>Removes its object a set time of game time after creation, optionally playing its sound once.</summary>
public sealed class Destroygameabjects : Component
{
    public float Destroythis;
    public bool Sound;
    private AudioSource? Audio;
    private Manage Manage = null!;

    [NonCloned] private Action? _dest;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        if (Sound && Manage.Sound == 0)
        {
            Audio = GetComponent<AudioSource>();
            Audio?.Play();
        }
        _dest ??= Dest;
        After(Destroythis, _dest);
    }

    private void Dest() => Destroy(gameObject);
}
