using Starlance.Platform;

namespace Starlance.State;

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
