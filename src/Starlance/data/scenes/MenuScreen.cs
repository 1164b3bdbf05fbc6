using Starlance.Platform;

namespace Starlance.Data;

/// <summary>The main menu: its widgets, panels and buttons.</summary>
public static class MenuScreen
{
    public static void Build(Engine engine, Content content, GameObject canvas)
    {
    }
}
