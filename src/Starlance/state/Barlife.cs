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
        Scorelevel.SetText("SCORE : ", Manage.Score);
    }
}
