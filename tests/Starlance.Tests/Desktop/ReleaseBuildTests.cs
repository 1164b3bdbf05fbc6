using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Xml.Linq;

namespace Starlance.Tests.Desktop;

/// <summary>
/// Publishing keeps every core busy for minutes: these run on their own, after the rest, so the
/// window tests that click on time are not starved meanwhile.
/// </summary>
[CollectionDefinition(nameof(ReleaseBuildTests), DisableParallelization = true)]
public sealed class ReleaseBuildCollection : ICollectionFixture<ReleaseBuilds>;

[Collection(nameof(ReleaseBuildTests))]
// Publishes the release builds and runs them, under Wine too: minutes.
[Trait("Category", "Slow")]
public class ReleaseBuildTests
{
    private readonly ReleaseBuilds _builds;

    public ReleaseBuildTests(ReleaseBuilds builds) => _builds = builds;

    [ReleaseFact]
    public void The_Linux_build_runs_from_an_empty_folder_without_the_SDK()
    {
        var (top, program) = UnpackLinux();
        Assert.True(Executable(program), "the program is not executable");
        Assert.True(File.Exists(Path.Combine(top, "libraylib.so")), "Raylib's native library is not beside the program");
        Assert.True(File.Exists(Path.Combine(top, "LICENSE")), "no LICENSE");
        var desktop = File.ReadAllLines(Path.Combine(top, "starlance.desktop"));
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Exec=starlance %f", desktop); // a replay opened from the file manager is handed over
        Assert.Contains("MimeType=application/x-starlance-replay;", desktop);
        Assert.Contains("Icon=starlance", desktop);
        var (w, h, colours) = Png.Inspect(File.ReadAllBytes(Path.Combine(top, "starlance.png")));
        Assert.Equal((256, 256), (w, h));
        Assert.True(colours > 200, $"the icon looks blank: {colours} colours");

        // No SDK, no runtime: an empty PATH and none of the .NET variables; a home of its own.
        var home = _builds.NewFolder("home");
        var report = Path.Combine(_builds.NewFolder("report"), "report.json");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = _builds.NewFolder("empty-path") };
        var r = Exec.Run(program, new[] { "--headless", "--level", "1", "--autoplay", "--invulnerable", "--report", report }, 300, env, workDir: top);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        AssertWonLevel1(report);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "starlance", "progress.json")), "no progress in ~/.local/share/starlance");
        // Nothing is unpacked anywhere: the home holds the game's data folder and nothing else.
        Assert.Equal(new[] { Path.Combine(home, ".local") }, Directory.GetFileSystemEntries(home));
    }

    // The trimmed release build plays exactly as the untrimmed game of the test build: the same
    // seed gives the same report. The menu row builds the main menu and its wiring too.
    [ReleaseTheory]
    [InlineData("--level 1")]
    [InlineData("--level 50")]
    [InlineData("--level 100")]
    [InlineData("--endless --seconds 60")]
    [InlineData("--seconds 8")]
    public void The_trimmed_build_plays_as_the_untrimmed_game(string run)
    {
        var (_, program) = UnpackLinux();
        var args = run.Split(' ').Concat(new[] { "--headless", "--autoplay", "--invulnerable", "--seed", "7", "--report", "-" }).ToList();
        JsonElement Report(string file, IEnumerable<string> prefix)
        {
            var env = new Dictionary<string, string> { ["HOME"] = _builds.NewFolder("home"), ["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "" };
            var all = prefix.Concat(args).Append("--data-dir").Append(_builds.NewFolder("data")).ToList();
            var r = Exec.Run(file, all, 600, env);
            Assert.True(r.ExitCode == 0, $"{file} {string.Join(' ', all)}: exit code {r.ExitCode}\n{r.Stderr}");
            using var doc = JsonDocument.Parse(r.Stdout);
            return doc.RootElement.Clone();
        }
        var trimmed = Report(program, []);
        var untrimmed = Report(ProgramRun.DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "starlance.dll")]);
        // The clock's figures (wall time, the update's microseconds) are the machine's, not the game's.
        static Dictionary<string, string> Figures(JsonElement e) => e.EnumerateObject()
            .Where(p => !p.Name.StartsWith("wall", StringComparison.Ordinal) && !p.Name.StartsWith("update_us", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());
        Assert.Equal(Figures(untrimmed), Figures(trimmed));
        Assert.Equal(run.StartsWith("--level", StringComparison.Ordinal) ? "won" : "stopped", trimmed.GetProperty("outcome").GetString());
    }

    // With nowhere to unpack to, the program still starts: it writes only into its data folder.
    [ReleaseTheory]
    [InlineData("missing")]
    [InlineData("unset")]
    [InlineData("dotnet-is-a-file")]
    [InlineData("a-file")]
    [InlineData("read-only")]
    public void The_release_build_starts_when_the_home_folder_cannot_be_written(string home)
    {
        if (!OperatingSystem.IsLinux()) return; // the attribute skips it elsewhere
        var (_, program) = UnpackLinux();
        var root = _builds.NewFolder("home-" + home);
        var dir = Path.Combine(root, "home");
        var tmp = _builds.NewFolder("tmp");
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["TMPDIR"] = tmp };
        switch (home)
        {
            case "missing": env["HOME"] = dir; break;
            case "unset": break;
            case "dotnet-is-a-file":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, ".net"), "");
                env["HOME"] = dir;
                break;
            case "a-file":
                File.WriteAllText(dir, "");
                env["HOME"] = dir;
                break;
            case "read-only":
                Directory.CreateDirectory(dir);
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                env["HOME"] = dir;
                break;
        }
        var before = Tree(root);
        var data = _builds.NewFolder("data");
        var file = program;
        var args = new List<string> { "--headless", "--level", "1", "--seconds", "1", "--data-dir", data };
        if (home == "read-only" && ProgramRun.IsRoot)
        {
            // Root may write into any folder: a user without that right runs it.
            foreach (var open in new[] { data, tmp }) File.SetUnixFileMode(open, (UnixFileMode)0x1FF);
            args.InsertRange(0, new[] { "--reuid=65534", "--regid=65534", "--clear-groups", program });
            file = "setpriv";
        }
        var r = Exec.Run(file, args, 300, env);
        if (Directory.Exists(dir)) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(Path.Combine(data, "progress.json")) || File.Exists(Path.Combine(data, "starlance.log")), "nothing in the data folder");
        Assert.Equal(before, Tree(root));
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    // Every file tools/publish.sh made (archives, package, installer) is at most 22 MB.
    [ReleaseFact]
    public void Every_release_file_is_at_most_22_MB()
    {
        foreach (var file in _builds.All)
            Assert.True(new FileInfo(file).Length <= 22 * 1024 * 1024, $"{Path.GetFileName(file)} is {new FileInfo(file).Length / 1048576.0:0.0} MB");
    }

    // The same commit gives the same bytes: a second build of the Linux archives is identical.
    [ReleaseFact("dpkg-deb:dpkg")]
    public void Two_builds_of_one_commit_are_the_same_bytes()
    {
        var first = new[] { _builds.Archive("linux-x64"), _builds.Deb };
        var again = _builds.Publish("again", ["linux-x64"]);
        foreach (var file in first)
        {
            var other = Path.Combine(again, Path.GetFileName(file));
            Assert.True(File.Exists(other), $"the second build made no {Path.GetFileName(file)}");
            Assert.True(Sha256(file) == Sha256(other), $"{Path.GetFileName(file)} differs between two builds of one commit");
        }
    }

    [ReleaseFact]
    public void The_macOS_build_is_an_app_bundle_with_its_Info_plist()
    {
        var dir = _builds.NewFolder("macos");
        Exec.Untar(_builds.Archive("osx-arm64"), dir);
        Assert.Equal(new[] { "Starlance.app" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        var contents = Path.Combine(dir, "Starlance.app", "Contents");

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist"));
        var entries = plist.Root!.Element("dict")!.Elements().ToList();
        var keys = new Dictionary<string, XElement>();
        for (int i = 0; i + 1 < entries.Count; i += 2)
        {
            Assert.Equal("key", entries[i].Name.LocalName);
            keys[entries[i].Value] = entries[i + 1];
        }
        Assert.Equal("starlance", keys["CFBundleExecutable"].Value);
        Assert.Equal("Starlance", keys["CFBundleName"].Value);
        Assert.Equal("APPL", keys["CFBundlePackageType"].Value);
        Assert.Equal("starlance.icns", keys["CFBundleIconFile"].Value);
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", keys["CFBundleIdentifier"].Value);
        Assert.Matches(@"^\d+\.\d+\.\d+$", keys["CFBundleShortVersionString"].Value);
        Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);
        Assert.Equal("14.0", keys["LSMinimumSystemVersion"].Value); // the oldest macOS that .NET 10 runs on
        // Replays open in the game: the type is declared (extension .replay) and the app is its viewer.
        var replayType = Assert.Single(keys["UTExportedTypeDeclarations"].Elements("dict"));
        Assert.Contains("<string>replay</string>", replayType.ToString());
        var typeId = replayType.Elements().SkipWhile(e => e.Value != "UTTypeIdentifier").Skip(1).First().Value;
        var document = Assert.Single(keys["CFBundleDocumentTypes"].Elements("dict"));
        Assert.Contains($"<string>{typeId}</string>", document.ToString());
        Assert.Contains(keys["CFBundleShortVersionString"].Value, Path.GetFileName(_builds.Archive("osx-arm64")));

        // The program: a 64-bit Arm Mach-O file, executable, and signed (Arm Macs run nothing unsigned).
        var program = Path.Combine(contents, "MacOS", keys["CFBundleExecutable"].Value);
        Assert.True(Executable(program), "the program is not executable");
        var macho = File.ReadAllBytes(program);
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(macho));
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(4))); // arm64
        Assert.True(LoadCommands(macho).Contains(0x1D), "the program carries no code signature");
        // Raylib's library sits beside it (nothing is unpacked at start), signed as well.
        var library = File.ReadAllBytes(Path.Combine(contents, "MacOS", "libraylib.dylib"));
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(library.AsSpan(4)));
        Assert.True(LoadCommands(library).Contains(0x1D), "libraylib.dylib carries no code signature");

        // The icon: an icns file whose length is its own, holding the large Retina image.
        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", keys["CFBundleIconFile"].Value));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.Contains("ic10", IcnsTypes(icns));
    }

    [WineFact]
    public void The_Windows_build_plays_headless_under_Wine_and_keeps_progress_in_APPDATA()
    {
        var (exe, prefix) = UnpackWindows();
        // The exe carries the painted icon: the same 256 px image as the Linux build's PNG.
        var linux = _builds.NewFolder("linux-icon");
        Exec.Untar(_builds.Archive("linux-x64"), linux);
        var png = File.ReadAllBytes(Path.Combine(Assert.Single(Directory.GetDirectories(linux)), "starlance.png"));
        Assert.True(File.ReadAllBytes(exe).AsSpan().IndexOf(png) >= 0, "starlance.exe does not carry the icon");

        // A window program (no console opens beside the game) that still prints where it was started.
        Assert.Equal(2, PeSubsystem(exe)); // IMAGE_SUBSYSTEM_WINDOWS_GUI
        var help = RunWine(prefix, display: false, exe, "--help");
        Assert.True(help.ExitCode == 0 && help.Stdout.StartsWith("usage: starlance", StringComparison.Ordinal), $"--help under Wine: exit code {help.ExitCode}\n{help.Stdout}\n{help.Stderr}");

        var report = Path.Combine(prefix, "..", "report.json");
        // No DISPLAY: a headless run needs none, on Windows as anywhere.
        var r = RunWine(prefix, display: false, exe, "--headless", "--level", "1", "--autoplay", "--invulnerable", "--report", WinePath(report));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        AssertWonLevel1(report);
        var roaming = Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users"))
            .Select(u => Path.Combine(u, "AppData", "Roaming", "Starlance")).Where(Directory.Exists).ToList();
        var progress = Path.Combine(Assert.Single(roaming), "progress.json");
        Assert.True(File.Exists(progress), "no progress.json in %APPDATA%\\Starlance");
        using var saved = JsonDocument.Parse(File.ReadAllText(progress));
        Assert.True(saved.RootElement.EnumerateObject().Any(), "the saved progress is empty");
    }

    [WineFact]
    public void The_Windows_build_opens_its_window_under_Wine()
    {
        var (exe, prefix) = UnpackWindows();
        var shot = Path.Combine(prefix, "..", "shot.png");
        var r = RunWine(prefix, display: true, exe, "--level", "1", "--autoplay", "--invulnerable", "--seconds", "4", "--screenshot", WinePath(shot));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was saved");
        var (w, h, colours) = Png.Inspect(File.ReadAllBytes(shot));
        Assert.True(h > w, $"the window is not portrait: {w} x {h}");
        Assert.True(colours >= 24, $"the screenshot looks blank: only {colours} distinct colours");
    }

    [WineFact]
    public void The_Windows_build_plays_the_golden_replays_to_the_same_digests()
    {
        // Recorded on Linux: the Windows build must come to every digest and figure of theirs.
        var (exe, prefix) = UnpackWindows();
        var runs = Replays.GoldenReplayTests.Names
            .Select(n => new[] { "--headless", "--replay", WinePath(Replays.GoldenReplayTests.PathOf(n)) }).ToArray();
        var results = RunWine(prefix, runs, exe);
        for (int i = 0; i < runs.Length; i++)
            Assert.True(results[i].ExitCode == 0, $"{Replays.GoldenReplayTests.Names[i]}: exit code {results[i].ExitCode}: {results[i].Stderr}");
    }

    private (string Exe, string Prefix) UnpackWindows()
    {
        var dir = _builds.NewFolder("windows");
        ZipFile.ExtractToDirectory(_builds.Archive("win-x64"), dir);
        var exe = Path.Combine(Assert.Single(Directory.GetDirectories(dir)), "starlance.exe");
        Assert.True(File.Exists(exe), "no starlance.exe at the top of the archive's folder");
        return (exe, Path.Combine(dir, "prefix"));
    }

    // Several headless runs in one prefix, made once: Wine's server and prefix are not made again for each.
    private static Exec.Result[] RunWine(string prefix, string[][] runs, string exe)
    {
        var env = WineEnvironment(prefix);
        try
        {
            return runs.Select(args => Exec.Run(ReleaseBuilds.Wine!, [exe, .. args], 600, env)).ToArray();
        }
        finally
        {
            var server = ReleaseBuilds.ProgramOnPath("wineserver");
            if (server is not null) Exec.Run(server, new[] { "-k" }, 60, env);
        }
    }

    private static Dictionary<string, string> WineEnvironment(string prefix)
    {
        var env = Exec.Inherited();
        env["WINEPREFIX"] = prefix;
        env["WINEDEBUG"] = "-all";
        // A new prefix offers to fetch Wine's .NET and browser otherwise; no menu entries on the machine's desktop.
        env["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d";
        env.Remove("DISPLAY");
        env.Remove("APPDATA");
        return env;
    }

    // A fresh Wine prefix a test; its APPDATA is inside it. Wine's own server is stopped afterwards.
    [WineFact("makensis:nsis")]
    public void The_Windows_installer_installs_for_the_user_plays_and_uninstalls_under_Wine()
    {
        var setup = _builds.Artifact("starlance-*-win-x64-setup.exe");
        var prefix = Path.Combine(_builds.NewFolder("installer"), "prefix");
        var r = RunWine(prefix, display: false, setup, "/S");
        Assert.True(r.ExitCode == 0, $"the silent install: exit code {r.ExitCode}: {r.Stderr}");
        var user = Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Single(u => Path.GetFileName(u) != "Public");
        var installed = Path.Combine(user, "AppData", "Local", "Programs", "Starlance");
        var exe = Path.Combine(installed, "starlance.exe");
        var shortcut = Path.Combine(user, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Starlance.lnk");
        Assert.True(File.Exists(exe), $"nothing installed in {installed}");
        Assert.True(File.Exists(Path.Combine(installed, "uninstall.exe")), "no uninstaller");
        Assert.True(File.Exists(shortcut), "no Start-menu entry");
        // Registered for the user alone: the uninstaller entry and the replay type.
        var registry = File.ReadAllText(Path.Combine(prefix, "user.reg"));
        string[] keys = [@"[Software\\Microsoft\\Windows\\CurrentVersion\\Uninstall\\Starlance]", @"[Software\\Classes\\.replay]", @"[Software\\Classes\\Starlance.Replay\\shell\\open\\command]"];
        foreach (var key in keys) Assert.Contains(key, registry);
        Assert.Contains(@"starlance.exe\"" \""%1\""", registry);
        Assert.DoesNotContain("Starlance", File.ReadAllText(Path.Combine(prefix, "system.reg")));

        var report = Path.Combine(prefix, "..", "report.json");
        r = RunWine(prefix, display: false, exe, "--headless", "--level", "1", "--autoplay", "--invulnerable", "--report", WinePath(report));
        Assert.True(r.ExitCode == 0, $"the installed game: exit code {r.ExitCode}: {r.Stderr}");
        AssertWonLevel1(report);
        var progress = Path.Combine(user, "AppData", "Roaming", "Starlance", "progress.json");
        Assert.True(File.Exists(progress), "no progress.json in %APPDATA%\\Starlance");

        r = RunWine(prefix, display: false, Path.Combine(installed, "uninstall.exe"), "/S");
        Assert.True(r.ExitCode == 0, $"the silent uninstall: exit code {r.ExitCode}: {r.Stderr}");
        Assert.False(Directory.Exists(installed), $"left behind: {string.Join(", ", Directory.Exists(installed) ? Directory.GetFileSystemEntries(installed) : [])}");
        Assert.False(File.Exists(shortcut), "the Start-menu entry is still there");
        registry = File.ReadAllText(Path.Combine(prefix, "user.reg"));
        foreach (var key in keys) Assert.DoesNotContain(key, registry);
        Assert.True(File.Exists(progress), "uninstalling removed the player's progress");
    }

    // A fresh Wine prefix a test; its APPDATA is inside it. Each run waits for everything it started
    // (an uninstaller goes on from a copy of itself) and for Wine's server to write the registry.
    private static Exec.Result RunWine(string prefix, bool display, string exe, params string[] args)
    {
        var env = Exec.Inherited();
        env["WINEPREFIX"] = prefix;
        env["WINEDEBUG"] = "-all";
        // A new prefix offers to fetch Wine's .NET and browser otherwise; no menu entries on the machine's desktop.
        env["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d";
        env.Remove("DISPLAY");
        env.Remove("APPDATA");
        var server = ReleaseBuilds.ProgramOnPath("wineserver");
        try
        {
            var wine = new List<string> { exe };
            wine.AddRange(args);
            if (!display) return Exec.Run(ReleaseBuilds.Wine!, wine, 600, env);
            wine.InsertRange(0, new[] { "-a", "-s", "-screen 0 1280x1024x24", ReleaseBuilds.Wine! });
            return Exec.Run(WindowSmokeTest.XvfbRun()!, wine, 600, env);
        }
        finally
        {
            if (server is not null && Exec.Run(server, new[] { "-w" }, 120, env).ExitCode != 0) Exec.Run(server, new[] { "-k" }, 60, env);
        }
    }

    private static int PeSubsystem(string exe)
    {
        var pe = File.ReadAllBytes(exe);
        int header = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        Assert.Equal(0x00004550u, BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(header))); // "PE\0\0"
        return BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 24 + 68));
    }

    private static string WinePath(string unixPath) => "Z:" + Path.GetFullPath(unixPath).Replace('/', '\\');

    private (string Top, string Program) UnpackLinux()
    {
        var dir = _builds.NewFolder("linux");
        Exec.Untar(_builds.Archive("linux-x64"), dir);
        var top = Assert.Single(Directory.GetDirectories(dir));
        return (top, Path.Combine(top, "starlance"));
    }

    /// <summary>Every path below a folder with its size: what a run may not change.</summary>
    internal static List<string> Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 })
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length}" : p).Order(StringComparer.Ordinal).ToList();

    internal static string Sha256(string file) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));

    internal static void AssertWonLevel1(string report)
    {
        Assert.True(File.Exists(report), "no report was written");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("won", doc.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("level").GetInt32());
    }

    private static bool Executable(string path) =>
        !OperatingSystem.IsWindows() && File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute);

    private static HashSet<uint> LoadCommands(byte[] macho)
    {
        var found = new HashSet<uint>();
        int count = BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(16));
        int at = 32;
        for (int i = 0; i < count && at + 8 <= macho.Length; i++)
        {
            found.Add(BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at)));
            at += BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(at + 4));
        }
        return found;
    }

    private static List<string> IcnsTypes(byte[] icns)
    {
        var types = new List<string>();
        for (int at = 8; at + 8 <= icns.Length;)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(length >= 8 && at + length <= icns.Length, $"a broken icns entry at {at}");
            at += length;
        }
        return types;
    }
}
