using Starlance.Platform;
using Starlance.State;

namespace Starlance.Ui;

/// <summary>
/// Asks before the pause menu's HOME or RESTART throws the level away: the question card shows the
/// button that does it (YES) beside NO, which only closes the card.
/// </summary>
public sealed class ConfirmBox : Component
{
    public const int Home = 1, Restart = 2;

    public GameObject? Panel;
    public UiText? Question;
    public GameObject? YesHomeButton;
    public GameObject? YesRestartButton;

    public bool Open => Panel is not null && Panel.ActiveInHierarchy;

    /// <summary>Shows the question for <paramref name="what"/> (<see cref="Home"/> or <see cref="Restart"/>).</summary>
    public void Ask(int what)
    {
        if (what is not (Home or Restart) || Panel is null) return;
        Click();
        Question?.SetText(what == Home ? "Leave the level for the menu? This run is lost." : "Start the level again? This run is lost.");
        YesHomeButton?.SetActive(what == Home);
        YesRestartButton?.SetActive(what == Restart);
        Panel.SetActive(true);
    }

    public void Cancel()
    {
        Click();
        Panel?.SetActive(false);
    }

    private void Click()
    {
        var manage = Find("Manage")?.GetComponent<Manage>();
        if (manage is null || manage.Sound == 0) Find("Bulletaudio")?.GetComponent<AudioSource>()?.Play();
    }
}
