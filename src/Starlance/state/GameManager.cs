using Starlance.Platform;

namespace Starlance.State;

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
