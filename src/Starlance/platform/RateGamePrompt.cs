namespace Starlance.Platform;

/// <summary>
/// The rate-this-app prompt of the platform. It is handed the launch count at start-up; on the desktop
/// it only remembers it (the game's own rating panel does the asking).
/// </summary>
public sealed class RateGamePrompt : Component
{
    [NonCloned] public int LaunchCount;

    public void Init(int launchCount) => LaunchCount = launchCount;
}
