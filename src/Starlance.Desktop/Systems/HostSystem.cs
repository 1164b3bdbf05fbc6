namespace Starlance.Desktop.Systems;

/// <summary>The desktop systems the game is built for; each keeps its data and fonts in its own places.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

public static class HostSystems
{
    /// <summary>The system this process runs on (under Wine that is Windows, whatever the machine below).</summary>
    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows
        : OperatingSystem.IsMacOS() ? HostSystem.MacOS
        : HostSystem.Linux;

    /// <summary>Joins path parts with that system's separator, so every system's paths can be worked out anywhere.</summary>
    public static string Join(this HostSystem system, string first, params string[] rest)
    {
        char sep = system == HostSystem.Windows ? '\\' : '/';
        var path = first;
        foreach (var part in rest)
            path = path.Length == 0 || path[^1] == sep || path[^1] == '/' ? path + part : path + sep + part;
        return path;
    }

    /// <summary>An absolute path on that system: "/..." on Linux and macOS, "C:\..." or "\\server\..." on Windows.</summary>
    public static bool IsAbsolute(this HostSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (system != HostSystem.Windows) return path[0] == '/';
        return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal);
    }
}
