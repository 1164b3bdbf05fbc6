namespace Starlance.Desktop.Systems;

/// <summary>
/// Where progress, options and the log are kept when --data-dir does not say: each system's own
/// place for an application's data.
/// </summary>
public static class DataFolder
{
    public static string Default() => Default(HostSystems.Current, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Windows: %APPDATA%\Starlance. macOS: ~/Library/Application Support/Starlance.
    /// Linux: $XDG_DATA_HOME/starlance, else ~/.local/share/starlance.
    /// </summary>
    public static string Default(HostSystem system, Func<string, string?> env)
    {
        switch (system)
        {
            case HostSystem.Windows:
            {
                var appData = env("APPDATA");
                if (!system.IsAbsolute(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                if (!system.IsAbsolute(appData)) appData = system.Join(Home(system, env), "AppData", "Roaming");
                return system.Join(appData!, "Starlance");
            }
            case HostSystem.MacOS:
                return system.Join(Home(system, env), "Library", "Application Support", "Starlance");
            default:
            {
                var xdg = env("XDG_DATA_HOME");
                // A relative XDG path is to be ignored, as the desktop rules say.
                if (system.IsAbsolute(xdg)) return system.Join(xdg!, "starlance");
                return system.Join(Home(system, env), ".local", "share", "starlance");
            }
        }
    }

    private static string Home(HostSystem system, Func<string, string?> env)
    {
        var home = env(system == HostSystem.Windows ? "USERPROFILE" : "HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
