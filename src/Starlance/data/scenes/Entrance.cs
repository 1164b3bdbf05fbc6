using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The level start: the ship's entrance, the background, the music and the labels.</summary>
public static class Entrance
{
    public static void Build(Engine engine, Content content, GameObject canvas, bool infinite)
    {
    }
}
