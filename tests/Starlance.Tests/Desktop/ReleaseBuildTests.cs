using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Xml.Linq;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where the release script cannot paint the icon (no display, no xvfb-run).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    internal const string NoDisplay = "the release script paints the icon on a display: neither DISPLAY nor xvfb-run is there (apt-get install xvfb xauth)";

    public ReleaseFactAttribute()
    {
        if (!ReleaseBuilds.CanPublish) Skip = NoDisplay;
    }
}

/// <summary>Skips itself where Wine is not installed: the Windows build cannot be run here then.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (!ReleaseBuilds.CanPublish) Skip = ReleaseFactAttribute.NoDisplay;
        else if (ReleaseBuilds.Wine is null || WindowSmokeTest.XvfbRun() is null)
            Skip = "Wine is not installed (apt-get install wine wine64, and xvfb for its window): the Windows build is not run";
    }
}

/// <summary>
/// The release archives of tools/publish.sh, made once for the tests that look into them: Linux,
/// one macOS (both are packed the same way) and, where Wine can run it, Windows.
/// </summary>
public sealed class ReleaseBuilds : IDisposable
{
    public static string? Wine => ProgramOnPath("wine");
    public static bool CanPublish => OperatingSystem.IsLinux() && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || WindowSmokeTest.XvfbRun() is not null);

    private readonly Lazy<string> _out;

    public ReleaseBuilds()
    {
        Root = Path.Combine(Path.GetTempPath(), "starlance-release-" + Guid.NewGuid().ToString("N"));
        _out = new Lazy<string>(Publish);
    }

    public string Root { get; }
    public static string Repo { get; } = FindRepo();

    /// <summary>The archive of that runtime; publishes on first use (a few minutes).</summary>
    public string Archive(string rid)
    {
        var found = Directory.GetFiles(_out.Value, $"starlance-*-{rid}.*");
        Assert.True(found.Length == 1, $"expected one archive for {rid} in {_out.Value}, found {found.Length}");
        return found[0];
    }

    /// <summary>A new empty folder of this run.</summary>
    public string NewFolder(string name)
    {
        var dir = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private string Publish()
    {
        var out_ = Path.Combine(Root, "artifacts");
        var args = new List<string> { Path.Combine(Repo, "tools", "publish.sh"), "--out", out_, "linux-x64", "osx-arm64" };
        if (Wine is not null) args.Add("win-x64");
        var r = Exec.Run("bash", args, timeoutSeconds: 1500);
        Assert.True(r.ExitCode == 0, $"tools/publish.sh failed ({r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(" MB (", r.Stdout); // each archive's size is printed
        return out_;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static string? ProgramOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository is not above the test folder");
    }
}

internal static class Exec
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs a program to its end. <paramref name="env"/> replaces the environment when given.</summary>
    public static Result Run(string file, IEnumerable<string> args, int timeoutSeconds, IDictionary<string, string>? env = null, string? workDir = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not stop within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static void Untar(string archive, string dir)
    {
        var r = Run("tar", new[] { "-xzf", archive, "-C", dir }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"cannot unpack {archive}: {r.Stderr}");
    }
}

/// <summary>
/// Publishing keeps every core busy for minutes: these run on their own, after the rest, so the
/// window tests that click on time are not starved meanwhile.
/// </summary>
[CollectionDefinition(nameof(ReleaseBuildTests), DisableParallelization = true)]
public sealed class ReleaseBuildCollection;

[Collection(nameof(ReleaseBuildTests))]
// Publishes the release builds and runs them, under Wine too: minutes.
[Trait("Category", "Slow")]
public class ReleaseBuildTests : IClassFixture<ReleaseBuilds>
{
    private readonly ReleaseBuilds _builds;

    public ReleaseBuildTests(ReleaseBuilds builds) => _builds = builds;

    [ReleaseFact]
    public void The_Linux_build_runs_from_an_empty_folder_without_the_SDK()
    {
        var dir = _builds.NewFolder("linux");
        Exec.Untar(_builds.Archive("linux-x64"), dir);
        var top = Assert.Single(Directory.GetDirectories(dir));
        var program = Path.Combine(top, "starlance");
        Assert.True(Executable(program), "the program is not executable");
        var desktop = File.ReadAllLines(Path.Combine(top, "starlance.desktop"));
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Exec=starlance", desktop);
        Assert.Contains("Icon=starlance", desktop);
        var (w, h, colours) = Png.Inspect(File.ReadAllBytes(Path.Combine(top, "starlance.png")));
        Assert.Equal((256, 256), (w, h));
        Assert.True(colours > 200, $"the icon looks blank: {colours} colours");

        // No SDK, no runtime: an empty PATH and none of the .NET variables; a home of its own.
        var home = _builds.NewFolder("home");
        var report = Path.Combine(dir, "report.json");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = _builds.NewFolder("empty-path") };
        var r = Exec.Run(program, new[] { "--headless", "--level", "1", "--autoplay", "--invulnerable", "--report", report }, 300, env, workDir: dir);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        AssertWonLevel1(report);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "starlance", "progress.json")), "no progress in ~/.local/share/starlance");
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
        Assert.Contains(keys["CFBundleShortVersionString"].Value, Path.GetFileName(_builds.Archive("osx-arm64")));

        // The program: a 64-bit Arm Mach-O file, executable, and signed (Arm Macs run nothing unsigned).
        var program = Path.Combine(contents, "MacOS", keys["CFBundleExecutable"].Value);
        Assert.True(Executable(program), "the program is not executable");
        var macho = File.ReadAllBytes(program);
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(macho));
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(4))); // arm64
        Assert.True(LoadCommands(macho).Contains(0x1D), "the program carries no code signature");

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
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        env["WINEPREFIX"] = prefix;
        env["WINEDEBUG"] = "-all";
        env["WINEDLLOVERRIDES"] = "mscoree,mshtml="; // a new prefix offers to fetch Wine's .NET and browser otherwise
        env.Remove("DISPLAY");
        env.Remove("APPDATA");
        return env;
    }

    // A fresh Wine prefix a test; its APPDATA is inside it. Wine's own server is stopped afterwards.
    private static Exec.Result RunWine(string prefix, bool display, string exe, params string[] args)
    {
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        env["WINEPREFIX"] = prefix;
        env["WINEDEBUG"] = "-all";
        env["WINEDLLOVERRIDES"] = "mscoree,mshtml="; // a new prefix offers to fetch Wine's .NET and browser otherwise
        env.Remove("DISPLAY");
        env.Remove("APPDATA");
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
            var server = ReleaseBuilds.ProgramOnPath("wineserver");
            if (server is not null) Exec.Run(server, new[] { "-k" }, 60, env);
        }
    }

    private static string WinePath(string unixPath) => "Z:" + Path.GetFullPath(unixPath).Replace('/', '\\');

    private static void AssertWonLevel1(string report)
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
