using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// A level button's record: the level's best score (from the progress) and its best win stars (from
/// the records), shown at the panel's creation. Only shows.
/// </summary>
public sealed class Levelrecord : Component
{
    public int Buttonnumber;
    public UiText? Bestscore;
    public UiImage?[] Stars = new UiImage?[3];
    public string Staron = "";
    public string Staroff = "";

    protected internal override void Start() => Show();

    public void Show()
    {
        var key = "Level" + Buttonnumber;
        Bestscore?.SetText(Settings.HasKey(key) ? Settings.GetInt(key).ToString() : "");
        int stars = Engine.Services.Get<Records>()?.BestStars(Buttonnumber) ?? 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is not { } star) continue;
            star.gameObject.SetActive(stars > 0);
            star.Sprite = i < stars ? Staron : Staroff;
        }
    }
}
