using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself off Linux: these tests drive the built program through a shell, as a player's scripts would.</summary>
public sealed class ShellFactAttribute : FactAttribute
{
    public ShellFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs the program through bash on Linux";
    }
}

/// <inheritdoc cref="ShellFactAttribute"/>
public sealed class ShellTheoryAttribute : TheoryAttribute
{
    public ShellTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs the program through bash on Linux";
    }
}

/// <summary>Skips itself where no run as a user without root's rights can be made.</summary>
public sealed class OtherUserTheoryAttribute : TheoryAttribute
{
    public OtherUserTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs the program through bash on Linux";
        else if (ProgramRun.NoOtherUser is { } why) Skip = why;
    }
}

/// <summary>
/// Runs the built starlance program from a shell script in a folder of its own: <c>$S</c> is the
/// program, <c>$AS_OTHER</c> runs a command as a user without root's right to read and write everything.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    public ProgramRun()
    {
        Directory.CreateDirectory(Dir);
        // Open to every user: the "other user" runs read the fixture and write in the folders it allows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Dir, (UnixFileMode)0x1ff);
    }

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "starlance-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>The folder of the program <c>$S</c> runs: the built one, or a changed copy (<see cref="CopyOfProgram"/>).</summary>
    public string? Program { get; init; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    public void Dispose()
    {
        // Folders made read-only by a test get their write bit back first.
        Shell("chmod -R u+rwX . 2>/dev/null; true");
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public (int Code, string Out, string Err) Shell(string script, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo("bash")
        {
            WorkingDirectory = Dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["S"] = $"{DotnetHost()} {Program ?? ProgramFolder.Value}/starlance.dll";
        psi.Environment["AS_OTHER"] = IsRoot ? "setpriv --reuid=65534 --regid=65534 --clear-groups" : "";
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the script did not end within {timeoutSeconds} s: {script}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program's exit code, with what it said in the message when it is not the one expected.</summary>
    public static void AssertExit(int expected, int code, string err) =>
        Assert.True(code == expected, $"exit {code}, not {expected}; the game said: {string.Join('\n', Lines(err))}");

    /// <summary>The lines the program wrote on standard error (ALSA's complaints about a missing sound card aside).</summary>
    public static string[] Lines(string err) =>
        err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();

    [DllImport("libc")]
    private static extern uint geteuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Why runs as another user cannot be made here, or null when they can.</summary>
    public static string? NoOtherUser => s_noOtherUser.Value;

    private static readonly Lazy<string?> s_noOtherUser = new(() =>
    {
        if (!IsRoot) return null;
        using var run = new ProgramRun();
        var (code, _, err) = run.Shell("$AS_OTHER $S --help >/dev/null");
        return code == 0 ? null : $"the program cannot be run as user nobody here: {err.Trim()}";
    });

    // A copy of the program that every user can read, wherever the build put it.
    private static readonly Lazy<string> ProgramFolder = new(() => CopyOfProgram("starlance-program-" + Environment.ProcessId, null));

    /// <summary>
    /// A copy of the built program in the temporary folder <paramref name="name"/>, changed by
    /// <paramref name="change"/> (given the copy's folder) before anything runs it; removed when the tests end.
    /// </summary>
    internal static string CopyOfProgram(string name, Action<string>? change)
    {
        var copy = Path.Combine(Path.GetTempPath(), name);
        if (!Directory.Exists(copy))
        {
            var built = AppContext.BaseDirectory.TrimEnd('/');
            foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
            change?.Invoke(copy);
            using var p = Process.Start("chmod", ["-R", "a+rX", copy]);
            p.WaitForExit();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(copy, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            };
        }
        return copy;
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
