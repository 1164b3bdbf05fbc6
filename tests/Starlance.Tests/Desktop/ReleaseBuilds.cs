using System.Diagnostics;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where the release script cannot paint the icon (no display, no xvfb-run).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    internal const string NoDisplay = "the release script paints the icon on a display: neither DISPLAY nor xvfb-run is there (apt-get install xvfb xauth)";

    /// <summary>Also skips where one of these programs is missing (with the package that has it, "program:package").</summary>
    public ReleaseFactAttribute(params string[] tools) => Skip = ReleaseBuilds.SkipReason(tools);
}

public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute(params string[] tools) => Skip = ReleaseBuilds.SkipReason(tools);
}

/// <summary>Skips itself where Wine is not installed: the Windows build cannot be run here then.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute(params string[] tools)
    {
        Skip = ReleaseBuilds.SkipReason(tools);
        if (Skip is null && (ReleaseBuilds.Wine is null || WindowSmokeTest.XvfbRun() is null))
            Skip = "Wine is not installed (apt-get install wine wine64, and xvfb for its window): the Windows build is not run";
    }
}

/// <summary>
/// The release archives of tools/publish.sh, made once for all the tests that look into them: Linux
/// (tarball and Debian package), one macOS (both are packed the same way) and, where Wine can run
/// it, Windows (zip and installer). Publishing is slow: one publish a runtime serves every test.
/// </summary>
public sealed class ReleaseBuilds : IDisposable
{
    /// <summary>The one time every file of these builds carries, so two builds can be compared.</summary>
    public const string SourceDateEpoch = "1767225600";

    public static string? Wine => ProgramOnPath("wine");
    public static bool CanPublish => OperatingSystem.IsLinux() && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || WindowSmokeTest.XvfbRun() is not null);

    /// <summary>As a tool: the check needs root (dpkg installs only as root, even into a scratch root).</summary>
    public const string AsRoot = "@root";

    internal static string? SkipReason(string[] tools)
    {
        if (!CanPublish) return ReleaseFactAttribute.NoDisplay;
        foreach (var tool in tools)
        {
            if (tool == AsRoot)
            {
                if (!Environment.IsPrivilegedProcess) return "dpkg installs packages only as root, even into a scratch root: the install is not tried by this user";
                continue;
            }
            var (program, package) = tool.Split(':') is [var p, var k] ? (p, k) : (tool, tool);
            if (ProgramOnPath(program) is null) return $"{program} is not installed (apt-get install {package}): this check of the release builds is skipped";
        }
        return null;
    }

    private readonly Lazy<string> _out;
    private readonly Lazy<string?> _commit = new(() =>
    {
        var r = Exec.Run("git", new[] { "-C", Repo, "rev-parse", "HEAD" }, 60);
        return r.ExitCode == 0 ? r.Stdout.Trim() : null;
    });

    public ReleaseBuilds()
    {
        Root = Path.Combine(Path.GetTempPath(), "starlance-release-" + Guid.NewGuid().ToString("N"));
        _out = new Lazy<string>(() => Publish("artifacts", Wine is not null ? ["linux-x64", "osx-arm64", "win-x64"] : ["linux-x64", "osx-arm64"]));
    }

    public string Root { get; }
    public static string Repo { get; } = FindRepo();

    /// <summary>The file of that name pattern; publishes on first use (a few minutes).</summary>
    public string Artifact(string pattern)
    {
        var found = Directory.GetFiles(_out.Value, pattern);
        Assert.True(found.Length == 1, $"expected one {pattern} in {_out.Value}, found {found.Length}");
        return found[0];
    }

    /// <summary>The archive of that runtime (the tarball or the zip).</summary>
    public string Archive(string rid) => Artifact(rid.StartsWith("win", StringComparison.Ordinal) ? $"starlance-*-{rid}.zip" : $"starlance-*-{rid}.tar.gz");

    public string Deb => Artifact("starlance_*_amd64.deb");

    /// <summary>Every file that the first publish made.</summary>
    public string[] All => Directory.GetFiles(_out.Value);

    /// <summary>A new empty folder of this run.</summary>
    public string NewFolder(string name)
    {
        var dir = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs tools/publish.sh once more for these runtimes, into a folder of its own.</summary>
    public string Publish(string folder, string[] rids)
    {
        var out_ = Path.Combine(Root, folder);
        var args = new List<string> { Path.Combine(Repo, "tools", "publish.sh"), "--out", out_ };
        args.AddRange(rids);
        var env = Exec.Inherited();
        env["SOURCE_DATE_EPOCH"] = SourceDateEpoch;
        // The commit the programs name is the one of the run's start, should a commit land meanwhile.
        if (_commit.Value is { } commit) env["SourceRevisionId"] = commit;
        var r = Exec.Run("bash", args, timeoutSeconds: 1500, env);
        Assert.True(r.ExitCode == 0, $"tools/publish.sh failed ({r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(" MB (", r.Stdout); // each file's size is printed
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

    /// <summary>This process's environment, to change a little.</summary>
    public static Dictionary<string, string> Inherited() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");

    public static void Untar(string archive, string dir)
    {
        var r = Run("tar", new[] { "-xzf", archive, "-C", dir }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"cannot unpack {archive}: {r.Stderr}");
    }

    /// <summary>Runs a program and fails with its output when it does not end with exit code 0.</summary>
    public static Result Ok(string file, IEnumerable<string> args, int timeoutSeconds = 300, IDictionary<string, string>? env = null)
    {
        var list = args.ToList();
        var r = Run(file, list, timeoutSeconds, env);
        Assert.True(r.ExitCode == 0, $"{Path.GetFileName(file)} {string.Join(' ', list)}: exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r;
    }
}
