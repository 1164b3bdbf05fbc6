using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// A level button's record: the level's best score (from the progress) and its best win stars (from
/// the records), shown at the panel's creation. Only shows.
/// </summary>
public sealed class LevelRecord : Component
{
    public int Buttonnumber;
    public UiText? BestScore;
    public UiImage?[] Stars = new UiImage?[3];
    public string StarOnSprite = "";
    public string StarOffSprite = "";

    protected internal override void Start() => Show();

    public void Show()
    {
        // In score-attack mode the button shows the level's best score-attack score, and no stars.
        if (Find(Scoreboard.ObjectName)?.GetComponent<Scoreboard>() is { On: true } board)
        {
            int best = Engine.Services.Get<ScoreTable>()?.Best(Buttonnumber) ?? 0;
            BestScore?.SetText(!board.Cleared(Buttonnumber) ? "" : best > 0 ? best.ToString() : "no run yet");
            foreach (var s in Stars) s?.gameObject.SetActive(false);
            return;
        }
        var key = "Level" + Buttonnumber;
        BestScore?.SetText(Settings.HasKey(key) ? Settings.GetInt(key).ToString() : "");
        int stars = Engine.Services.Get<Records>()?.BestStars(Buttonnumber) ?? 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is not { } star) continue;
            star.gameObject.SetActive(stars > 0);
            star.Sprite = i < stars ? StarOnSprite : StarOffSprite;
        }
    }
}
