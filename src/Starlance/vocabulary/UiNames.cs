namespace Starlance.Vocabulary;

/// <summary>Scene-object names of widgets that the host looks up (keyboard pause, focus loss).</summary>
public static class UiNames
{
    public const string PauseButton = "Pause-button";
    public const string ResumeButton = "Resume-button";
    public const string ConfirmHomeButton = "Confirm-home-button";
    public const string ConfirmRestartButton = "Confirm-restart-button";
    public const string ConfirmNoButton = "Confirm-no-button";
}
