using Starlance.Platform;

namespace Starlance.State;

/// <summary>
/// The difficulty the level is played at, in the level's top band, with the game speed when it is
/// below full ("HARD", "RELAXED 70 %").
/// </summary>
public sealed class HudNote : Component
{
    protected internal override void Start() =>
        GetComponent<UiText>()?.SetText(Line(Engine.Services.Get<RunSettings>()?.Difficulty ?? Difficulty.Normal, Engine.PlayerSpeed));

    public static string Line(Difficulty difficulty, float playerSpeed)
    {
        int percent = (int)MathF.Round(playerSpeed * 100);
        return percent < 100 ? $"{difficulty.Title()} {percent} %" : difficulty.Title();
    }
}
