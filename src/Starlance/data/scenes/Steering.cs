using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The steering handle that takes the player's drag.</summary>
public static class Steering
{
    public static void Build(Engine engine, Content content)
    {
    }
}
