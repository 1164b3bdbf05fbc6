using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// The first-run guide: how to steer, what the pickups do, the special weapon's bar and the hit marker.
/// Shows by itself on the first launch (the options file remembers it was seen); the options panel
/// shows it again on request.
/// </summary>
public sealed class GuideCard : Component
{
    public GameObject? Panel;

    /// <summary>Shows by itself when the guide has never been seen (the main menu's guide).</summary>
    public bool FirstRun;

    protected internal override void Start()
    {
        // Nobody reads it in a run without a window or with the built-in pilot.
        if (!FirstRun || Engine.Services.Get<RunSettings>() is { Headless: true } or { Autoplay: true }) return;
        var preferences = Engine.Services.Get<Preferences>();
        if (preferences is null || preferences.GuideSeen) return;
        Panel?.SetActive(true);
        preferences.GuideSeen = true;
        preferences.Save();
    }

    public void Close()
    {
        var manage = Find("Manage")?.GetComponent<Manage>();
        if (manage is null || manage.Sound == 0) Find("Bulletaudio")?.GetComponent<AudioSource>()?.Play();
        Panel?.SetActive(false);
    }
}
