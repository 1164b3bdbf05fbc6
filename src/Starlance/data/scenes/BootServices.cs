using Starlance.Platform;

namespace Starlance.Data;

/// <summary>Objects that live for the whole run beside "Manage" (the advertising controller).</summary>
public static class BootServices
{
    public static void Build(Engine engine, Content content)
    {
    }
}
