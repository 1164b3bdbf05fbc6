namespace Starlance.Desktop.Systems;

/// <summary>
/// Finds a system font for the window's text, in the places each system keeps its fonts: a plain
/// sans-serif, bold before regular (the game's text is mostly headings and buttons).
/// </summary>
public static class FontSearch
{
    // Linux: file names of the common sans fonts, best first, looked for in fontconfig's folders.
    private static readonly string[] LinuxNames =
    {
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf",
    };

    // Tahoma is on every Windows and is the font Wine brings of its own.
    private static readonly string[] WindowsNames = { "segoeuib.ttf", "segoeui.ttf", "arialbd.ttf", "arial.ttf", "tahomabd.ttf", "tahoma.ttf" };

    // Only single fonts (.ttf): the text drawer cannot read font collections (.ttc).
    private static readonly string[] MacNames =
    {
        "Supplemental/Arial Bold.ttf", "Supplemental/Arial.ttf", "Arial Bold.ttf", "Arial.ttf",
        "Supplemental/Verdana Bold.ttf", "Verdana Bold.ttf", "Geneva.ttf",
    };

    private const int LinuxDepth = 5; // fonts sit in vendor and family folders below the roots

    public static IEnumerable<string> Candidates() =>
        Candidates(HostSystems.Current, Environment.GetEnvironmentVariable, File.Exists, LinuxFiles);

    /// <summary>Existing font files in order of preference; empty where the system has none of them.</summary>
    public static IEnumerable<string> Candidates(HostSystem system, Func<string, string?> env,
        Func<string, bool> fileExists, Func<string, IEnumerable<string>> filesBelow)
    {
        switch (system)
        {
            case HostSystem.Windows:
            {
                var windows = env("WINDIR");
                if (!system.IsAbsolute(windows)) windows = env("SystemRoot");
                if (!system.IsAbsolute(windows)) windows = @"C:\Windows";
                var folders = new List<string> { system.Join(windows!, "Fonts") };
                // Fonts installed for one user only.
                if (system.IsAbsolute(env("LOCALAPPDATA")))
                    folders.Add(system.Join(env("LOCALAPPDATA")!, "Microsoft", "Windows", "Fonts"));
                // Under Wine the prefix's Fonts folder holds only what was installed into it; Wine's own
                // fonts sit in its data folder, which it names as "\??\Z:\usr\share\wine".
                var wine = env("WINEDATADIR");
                if (wine is not null && wine.StartsWith(@"\??\", StringComparison.Ordinal)) wine = wine[4..];
                if (system.IsAbsolute(wine)) folders.Add(system.Join(wine!, "fonts"));
                return Existing(system, WindowsNames, folders, fileExists);
            }
            case HostSystem.MacOS:
            {
                var folders = new List<string> { "/System/Library/Fonts", "/Library/Fonts" };
                var home = env("HOME");
                if (system.IsAbsolute(home)) folders.Add(system.Join(home!, "Library", "Fonts"));
                return Existing(system, MacNames, folders, fileExists);
            }
            default:
                return LinuxCandidates(system, env, filesBelow);
        }
    }

    private static IEnumerable<string> Existing(HostSystem system, string[] names, List<string> folders, Func<string, bool> fileExists)
    {
        foreach (var name in names)
            foreach (var folder in folders)
            {
                var path = system.Join(folder, name);
                if (fileExists(path)) yield return path;
            }
    }

    // Fontconfig's usual folders: the user's own first, then the system's.
    private static IEnumerable<string> LinuxCandidates(HostSystem system, Func<string, string?> env, Func<string, IEnumerable<string>> filesBelow)
    {
        var roots = new List<string>();
        var home = env("HOME");
        var dataHome = env("XDG_DATA_HOME");
        if (system.IsAbsolute(dataHome)) roots.Add(system.Join(dataHome!, "fonts"));
        else if (system.IsAbsolute(home)) roots.Add(system.Join(home!, ".local", "share", "fonts"));
        if (system.IsAbsolute(home)) roots.Add(system.Join(home!, ".fonts"));
        var dataDirs = env("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (system.IsAbsolute(dir)) roots.Add(system.Join(dir, "fonts"));
        roots.Add("/usr/share/fonts");

        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in roots.Distinct(StringComparer.Ordinal))
            foreach (var file in filesBelow(root))
                found.TryAdd(Path.GetFileName(file), file);
        foreach (var name in LinuxNames)
            if (found.TryGetValue(name, out var path)) yield return path;
    }

    /// <summary>The .ttf files under a folder, a few levels deep; nothing where it cannot be read.</summary>
    private static IEnumerable<string> LinuxFiles(string root)
    {
        if (!Directory.Exists(root)) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions
            {
                RecurseSubdirectories = true,
                MaxRecursionDepth = LinuxDepth,
                IgnoreInaccessible = true,
                MatchCasing = MatchCasing.CaseInsensitive,
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }
}
