using Starlance.Platform;
using Starlance.Services;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>A level button of the level-selection panel: playable up to the highest unlocked level, padlocked beyond.</summary>
public sealed class Levelsbutton : Component
{
    public GameObject? Lock;
    public int Buttonnumber;
    private Manage Manage = null!;

    protected internal override void Start()
    {
        Manage = FindComponent<Manage>("Manage");
        if (Manage.Lock >= Buttonnumber) Destroy(Lock);
    }

    /// <summary>The level is still padlocked: a tap does nothing, and the keyboard's highlight passes it by.</summary>
    public bool Locked => Lock.Exists();

    public void Click()
    {
        if (Lock.Exists()) return;
        // In score-attack mode a cleared level opens its board instead.
        if (Find(Scoreboard.ObjectName)?.GetComponent<Scoreboard>() is { On: true } board)
        {
            board.Open(Buttonnumber);
            return;
        }
        HideBannerAd();
        LoadIntertitialAds();
        Manage.Level = Buttonnumber;
        Manage.infinite = false;
        Engine.LoadScene("Play");
    }

    public void Exitlevelsmenu() => Buttons.CloseMenuPanel(Manage);

    public void HideBannerAd() => GameAdsController.Instance(Engine)?.Hidebanner();

    public void LoadIntertitialAds() => GameAdsController.Instance(Engine)?.RequestInterstitial();
}
