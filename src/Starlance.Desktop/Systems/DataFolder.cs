using System.Runtime.InteropServices;

namespace Starlance.Desktop.Systems;

/// <summary>
/// Where progress, options and the log are kept when --data-dir does not say: each system's own
/// place for an application's data.
/// </summary>
public static class DataFolder
{
    public static string Default() => Default(HostSystems.Current, Environment.GetEnvironmentVariable, AccountHome);

    /// <summary>
    /// Windows: %APPDATA%\Starlance. macOS: ~/Library/Application Support/Starlance.
    /// Linux: $XDG_DATA_HOME/starlance, else ~/.local/share/starlance. A relative path in any of these
    /// variables is ignored, as the desktop rules say of XDG_DATA_HOME: a relative HOME gives way to the
    /// account's own home folder (<paramref name="accountHome"/>). The result is relative only when no
    /// home folder is known at all.
    /// </summary>
    public static string Default(HostSystem system, Func<string, string?> env, Func<string?>? accountHome = null)
    {
        switch (system)
        {
            case HostSystem.Windows:
            {
                var appData = env("APPDATA");
                if (!system.IsAbsolute(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                if (!system.IsAbsolute(appData)) appData = system.Join(Home(system, env, accountHome), "AppData", "Roaming");
                return system.Join(appData!, "Starlance");
            }
            case HostSystem.MacOS:
                return system.Join(Home(system, env, accountHome), "Library", "Application Support", "Starlance");
            default:
            {
                var xdg = env("XDG_DATA_HOME");
                if (system.IsAbsolute(xdg)) return system.Join(xdg!, "starlance");
                return system.Join(Home(system, env, accountHome), ".local", "share", "starlance");
            }
        }
    }

    private static string Home(HostSystem system, Func<string, string?> env, Func<string?>? accountHome)
    {
        var home = env(system == HostSystem.Windows ? "USERPROFILE" : "HOME");
        if (system.IsAbsolute(home)) return home!;
        if (accountHome?.Invoke() is { } account && system.IsAbsolute(account)) return account;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return system.IsAbsolute(profile) ? profile : home ?? "";
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr getpwuid(uint uid);

    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>The home folder of the account the program runs as (the password database's), or null.</summary>
    private static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            var entry = getpwuid(geteuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: pw_dir follows name, password, uid and gid, and on macOS also change and class.
            int offset = OperatingSystem.IsMacOS() ? 48 : 32;
            return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, offset));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
