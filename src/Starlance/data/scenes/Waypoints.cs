using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The way points "Targetposition1" to "Targetposition24" of the formation flyers and roamers.</summary>
public static class Waypoints
{
    public static void Build(Engine engine, Content content)
    {
    }
}
