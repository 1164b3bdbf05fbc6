using System.Text.Json;
using Starlance.Desktop;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where no small file system of its own can be mounted (that takes root).</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "runs the program through bash on Linux";
        else if (!ProgramRun.IsRoot) Skip = "a full disk is made by mounting a small tmpfs, which needs root";
        else if (!CanMount.Value) Skip = "this machine does not let a tmpfs be mounted in a mount namespace of its own (unshare -m)";
    }

    private static readonly Lazy<bool> CanMount = new(() =>
    {
        using var run = new ProgramRun();
        return run.Shell("unshare -m bash -c 'mkdir T && mount -t tmpfs -o size=64k tmpfs T'").Code == 0;
    });
}

/// <summary>
/// The built program against what players and scripts throw at it: paths that would overwrite the
/// progress or could never be written, output that cannot be written, links and other things in the
/// data folder, files only another user may read, and a second polite kill.
/// </summary>
// Runs the built program as a child process.
[Trait("Category", "Slow")]
public sealed class ProgramFaultTests : IDisposable
{
    private const string Progress = "{\n  \"FirstScore\": \"done\",\n  \"Gem\": 40,\n  \"Lock_debug\": 1,\n  \"TotalScore\": 0\n}\n";
    private const string Win = "$S --headless --level 1 --autoplay --invulnerable --data-dir D";

    private readonly ProgramRun _run = new();

    public ProgramFaultTests()
    {
        Directory.CreateDirectory(_run.PathOf("D"));
        File.WriteAllText(_run.PathOf("D/progress.json"), Progress);
    }

    public void Dispose() => _run.Dispose();

    private string[] FilesIn(string dir) => Directory.GetFileSystemEntries(_run.PathOf(dir)).Select(Path.GetFileName).Order().ToArray()!;

    [ShellTheory]
    // the game's own files, or its folder, as the report or the screenshot
    [InlineData("", "--report D/progress.json", "the game's own progress.json in the data folder")]
    [InlineData("", "--report D/options.json", "the game's own options.json in the data folder")]
    [InlineData("", "--report D/starlance.log", "the game's own starlance.log in the data folder")]
    [InlineData("", "--report D/records.json", "the game's own records.json in the data folder")]
    [InlineData("", "--report D", "D is a folder")]
    [InlineData("ln -s D/progress.json r.json", "--report r.json", "the game's own progress.json")]
    [InlineData("ln D/progress.json r.json", "--report r.json", "the game's own progress.json")]
    [InlineData("", "--window --screenshot D/progress.json", "the game's own progress.json")]
    [InlineData("mkdir D/replays", "--report D/replays/level-001.replay", "replays folder, which the game keeps for itself")]
    // outputs that could never be written
    [InlineData("", "--report nowhere/r.json", "the folder")]
    [InlineData("echo x > f", "--report f/r.json", "is under")]
    [InlineData("", "--report .", "is a folder")]
    [InlineData("", "--window --screenshot /proc/starlance-shot.png", "--screenshot: cannot write")]
    // no file to write: a device, a pipe, a link to a device; one file for two outputs; no name at all
    [InlineData("", "--record /dev/null", "--record: /dev/null: it is a device, not a regular file")]
    [InlineData("mkfifo p", "--record p", "--record: p: it is a named pipe, not a regular file")]
    [InlineData("mkfifo p", "--report p", "--report: p: it is a named pipe")]
    [InlineData("ln -s /dev/null n", "--report n", "--report: n: it is a device")]
    [InlineData("", "--report r.json --record r.json", "--report and --record name the same file (r.json)")]
    [InlineData("ln -s r.json l", "--report r.json --record l", "--report and --record name the same file")]
    [InlineData("", "--record -", "--record wants a file name; '-' (standard output) is only for --report")]
    [InlineData("", "--report a23456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890",
        "a name in it is 300 bytes long, more than the 255 a file name may have")]
    [InlineData("", "--help=x", "--help takes no value (got 'x')")]
    // data folders that are none
    [InlineData("echo x > f", "--data-dir f", "--data-dir: f is a regular file, not a folder")]
    [InlineData("", "--data-dir /dev/null", "--data-dir: /dev/null is a device, not a folder")]
    [InlineData("echo x > f", "--data-dir f/sub", "is under")]
    // fonts that would take the native loader down
    [InlineData("", "--font /etc/passwd", "--font: /etc/passwd is not a usable font: it is not a TrueType or OpenType font")]
    [InlineData("head -c 3000 /dev/urandom > f.ttf", "--font f.ttf", "--font: f.ttf is not a usable font")]
    [InlineData("", "--font /dev/zero", "--font: /dev/zero cannot be used: it is a device, not a regular file")]
    public void Paths_that_cannot_work_are_refused_before_the_run_with_one_line(string setup, string args, string expected)
    {
        _run.Shell(setup);
        var before = FilesIn(".");
        var beforeData = FilesIn("D");
        // --window drops --headless for the screenshot cases; the data folder given last wins for --data-dir cases.
        bool window = args.StartsWith("--window ");
        var line = args.Replace("--window ", "");
        var command = line.Contains("--data-dir") ? $"$S --headless --level 4 --seconds 1 {line}"
            : $"$S {(window ? "" : "--headless --level 4 --seconds 1 ")}--data-dir D {line}";
        var (code, _, err) = _run.Shell(command);
        ProgramRun.AssertExit(2, code, err);
        Assert.Contains(expected, Assert.Single(ProgramRun.Lines(err)));
        Assert.Equal(Progress, File.ReadAllText(_run.PathOf("D/progress.json")));
        Assert.Equal(beforeData, FilesIn("D"));
        Assert.Equal(before, FilesIn("."));
    }

    // What sits at an output's name by the end of the run is looked at again: a pipe or a device
    // that came there meanwhile is left as it is, and the run says so and exits 1.
    [ShellFact]
    public void An_output_that_became_a_pipe_during_the_run_is_left_alone()
    {
        var script = "$S --headless --endless --autoplay --invulnerable --data-dir D --record r.replay --report q.json & pid=$!; " +
                     "while ! grep -q 'scene: Play' D/starlance.log 2>/dev/null; do sleep 0.05; done; " +
                     "mkfifo r.replay q.json; kill -TERM $pid; wait $pid";
        var (code, _, err) = _run.Shell(script);
        ProgramRun.AssertExit(1, code, err);
        var lines = ProgramRun.Lines(err);
        Assert.Contains(lines, l => l.Contains("the replay could not be saved to r.replay: it is a named pipe"));
        Assert.Contains(lines, l => l.Contains("cannot write the report to q.json: it is a named pipe"));
        Assert.Equal(Starlance.Platform.FileKind.Pipe, Starlance.Platform.SafeFile.KindOf(_run.PathOf("r.replay")));
        Assert.Equal(Starlance.Platform.FileKind.Pipe, Starlance.Platform.SafeFile.KindOf(_run.PathOf("q.json")));
    }

    // A replays entry that is no folder of the game's is neither followed nor replaced.
    [ShellTheory]
    [InlineData("mkdir elsewhere; ln -s ../elsewhere D/replays", "D/replays is a link, not the game's folder of kept replays")]
    [InlineData("echo mine > D/replays", "D/replays is a regular file, not the game's folder of kept replays")]
    public void A_replays_entry_that_is_no_folder_is_left_in_place(string setup, string expected)
    {
        _run.Shell(setup);
        var (code, _, err) = _run.Shell(Win);
        ProgramRun.AssertExit(0, code, err);
        Assert.Contains(expected, Assert.Single(ProgramRun.Lines(err)));
        if (Directory.Exists(_run.PathOf("elsewhere"))) Assert.Empty(Directory.GetFileSystemEntries(_run.PathOf("elsewhere")));
        else Assert.Equal("mine\n", File.ReadAllText(_run.PathOf("D/replays")));
        Assert.Contains("\"Lock_debug\": 2", File.ReadAllText(_run.PathOf("D/progress.json")));
    }

    // On a full disk (a small memory file system of its own, filled up) every save fails with one
    // line each, the lock and the log give up quietly, and the program ends with 1, never an abort.
    [FullDiskFact]
    public void A_full_disk_gives_one_line_per_failed_save_and_exit_1()
    {
        var script = "unshare -m bash -c 'mkdir -p T && mount -t tmpfs -o size=64k tmpfs T && mkdir T/D && cp D/progress.json T/D/ && " +
                     "(dd if=/dev/zero of=T/fill bs=4k 2>/dev/null; true) && " + Win.Replace("--data-dir D", "--data-dir T/D") + "; echo \"exit $?\"; cat T/D/progress.json'";
        var (_, output, err) = _run.Shell(script);
        Assert.DoesNotContain("Unhandled", err);
        Assert.StartsWith("exit 1\n", output);
        Assert.EndsWith(Progress, output); // the old progress stays whole
        var lines = ProgramRun.Lines(err);
        Assert.Equal(lines.Distinct().Count(), lines.Length);
        Assert.Single(lines, l => l.Contains("progress could not be saved") && l.Contains("No space left on device"));
        Assert.Contains("the last save failed", lines[^1]);
    }

    [ShellFact]
    public void A_report_may_go_into_a_data_folder_the_run_is_still_to_make()
    {
        var (code, _, err) = _run.Shell("$S --headless --seconds 1 --data-dir new/data --report new/data/r.json");
        ProgramRun.AssertExit(0, code, err);
        Assert.Empty(ProgramRun.Lines(err));
        Assert.True(File.Exists(_run.PathOf("new/data/r.json")));
        Assert.True(File.Exists(_run.PathOf("new/data/progress.json")));
    }

    [ShellFact]
    public void A_display_that_cannot_be_opened_gives_exit_1_and_one_line()
    {
        int free = Enumerable.Range(700, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var (code, output, err) = _run.Shell($"DISPLAY=:{free} $S --data-dir D --seconds 1");
        ProgramRun.AssertExit(1, code, err);
        Assert.Contains($"cannot open the display :{free}", Assert.Single(ProgramRun.Lines(err)));
        Assert.Equal("", output);
    }

    [XvfbTheory]
    [InlineData("-extension GLX", "has no OpenGL")]
    public void A_display_without_what_the_window_needs_gives_exit_1_and_one_line(string server, string expected)
    {
        // The program's own exit code: xvfb-run has exit codes of its own (it sometimes fails to tidy up).
        var (_, output, err) = _run.Shell($"xvfb-run -a -s '-screen 0 640x480x24 {server}' bash -c '$S --data-dir D --seconds 1; echo exit $?'");
        Assert.Equal("exit 1", output.Trim());
        Assert.Contains(expected, Assert.Single(ProgramRun.Lines(err), l => !l.StartsWith("xvfb-run:")));
    }

    [ShellTheory]
    [InlineData("--report - >&-", 1)]
    [InlineData("--report - >/dev/full", 1)]
    [InlineData("2>/dev/full", 0)]
    [InlineData("2>&-", 0)]
    [InlineData("--report - >/dev/full 2>&-", 1)]
    public void Output_that_cannot_be_written_never_crashes_the_program(string redirect, int expected)
    {
        File.WriteAllText(_run.PathOf("D/progress.json"), "damaged");
        var (code, _, err) = _run.Shell($"$S --headless --seconds 1 --data-dir D {redirect}");
        Assert.DoesNotContain("Unhandled", err);
        ProgramRun.AssertExit(expected, code, err);
        // The damaged file went aside, and the run saved anew.
        var aside = Assert.Single(Directory.GetFiles(_run.PathOf("D"), "progress.json.damaged-*"));
        Assert.Equal("damaged", File.ReadAllText(aside));
        Assert.Contains("FirstScore", File.ReadAllText(_run.PathOf("D/progress.json")));
    }

    [ShellFact]
    public void Links_in_the_data_folder_are_never_written_through_and_the_progress_is_still_saved()
    {
        _run.Shell("for f in progress.json.tmp starlance.lock starlance.log; do echo victim > $f.victim; ln -s ../$f.victim D/$f; done");
        var (code, _, err) = _run.Shell(Win);
        ProgramRun.AssertExit(0, code, err);
        foreach (var name in new[] { "progress.json.tmp", "starlance.lock", "starlance.log" })
        {
            Assert.Equal("victim\n", File.ReadAllText(_run.PathOf(name + ".victim")));
            Assert.NotNull(new FileInfo(_run.PathOf("D/" + name)).LinkTarget);
            Assert.Single(ProgramRun.Lines(err), l => l.Contains($"D/{name} is a link"));
        }
        Assert.Equal(3, ProgramRun.Lines(err).Length);
        Assert.Contains("\"Lock_debug\": 2", File.ReadAllText(_run.PathOf("D/progress.json")));
    }

    [ShellFact]
    public void A_long_log_rolls_past_a_folder_in_the_way()
    {
        _run.Shell("head -c 1100000 /dev/zero | tr '\\0' a > D/starlance.log; mkdir D/starlance.log.1");
        var (code, _, err) = _run.Shell("$S --headless --seconds 1 --data-dir D");
        ProgramRun.AssertExit(0, code, err);
        Assert.Empty(ProgramRun.Lines(err));
        Assert.True(Directory.Exists(_run.PathOf("D/starlance.log.1")));
        Assert.Equal(1100000, new FileInfo(_run.PathOf("D/starlance.log.2")).Length);
        Assert.Contains("starlance started", File.ReadAllText(_run.PathOf("D/starlance.log")));
    }

    [ShellFact]
    public void Polite_kills_that_follow_the_first_wait_for_the_report_and_the_save()
    {
        var script = "$S --headless --endless --autoplay --invulnerable --data-dir D --report r.json & pid=$!; " +
                     "while ! grep -q started D/starlance.log 2>/dev/null; do sleep 0.05; done; " +
                     "for i in $(seq 20); do kill -TERM $pid 2>/dev/null; done; wait $pid";
        var (code, _, err) = _run.Shell(script);
        ProgramRun.AssertExit(0, code, err);
        using var report = JsonDocument.Parse(File.ReadAllText(_run.PathOf("r.json")));
        Assert.Equal("stopped", report.RootElement.GetProperty("outcome").GetString());
    }

    [ShellFact]
    public void The_help_ends_its_last_line()
    {
        var (code, output, err) = _run.Shell("$S --help");
        ProgramRun.AssertExit(0, code, err);
        Assert.EndsWith("show this help and exit\n", output);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    [ShellFact]
    public void The_version_is_the_project_files()
    {
        var project = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Starlance.Desktop", "Starlance.Desktop.csproj"));
        var version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEqual("", version);
        var (code, output, err) = _run.Shell("$S --version");
        Assert.Equal((0, $"starlance {version}\n", ""), (code, output, string.Join("\n", ProgramRun.Lines(err))));
    }

    // Replays carry the game's version: the game's library is built with the program's release number.
    [ShellFact]
    public void Replays_carry_the_programs_release_number()
    {
        Assert.Equal(CommandLine.Version, Run.Replay.CurrentGameVersion);
        var root = RepositoryRoot();
        Directory.CreateDirectory(_run.PathOf("R/src/Starlance"));
        Directory.CreateDirectory(_run.PathOf("R/src/Starlance.Desktop"));
        File.Copy(Path.Combine(root, "Directory.Build.props"), _run.PathOf("R/Directory.Build.props"));
        File.Copy(Path.Combine(root, "src", "Starlance", "Starlance.csproj"), _run.PathOf("R/src/Starlance/Starlance.csproj"));
        File.WriteAllText(_run.PathOf("R/src/Starlance.Desktop/Starlance.Desktop.csproj"),
            "<Project>\n  <PropertyGroup>\n    <Version>9.8.7</Version>\n  </PropertyGroup>\n</Project>\n");
        var (code, output, err) = _run.Shell("dotnet msbuild R/src/Starlance/Starlance.csproj -getProperty:Version");
        Assert.True(code == 0, err);
        Assert.Equal("9.8.7", output.Trim());
    }

    [OtherUserTheory]
    // only unreadable, in a folder that can be written: not damaged, so left exactly as it is
    [InlineData("chmod 000 D/progress.json; chmod 777 D", 1, "progress file D/progress.json cannot be read", false)]
    // a folder that can be read but not written: the run plays and says once that it saves nothing
    [InlineData("chmod 555 D", 1, "the data folder D cannot be written", false)]
    // an old lock of another user: replaced, and the progress is saved
    [InlineData("echo 1 > D/starlance.lock; chmod 600 D/starlance.lock; chmod 777 D", 0, "it was replaced", true)]
    // an old lock that is only read-only still locks, without a word
    [InlineData("echo 1 > D/starlance.lock; chmod 644 D/starlance.lock; chmod 777 D", 0, null, true)]
    // and in a read-only folder the message says what is wrong, not that another program runs
    [InlineData("echo 1 > D/starlance.lock; chmod 600 D/starlance.lock; chmod 555 D", 1, "the data folder D cannot be written", false)]
    public void Files_and_folders_the_player_cannot_write_are_told_apart_and_left_alone(string setup, int expected, string? said, bool saved)
    {
        _run.Shell(setup);
        var (code, _, err) = _run.Shell("$AS_OTHER " + Win);
        ProgramRun.AssertExit(expected, code, err);
        var lines = ProgramRun.Lines(err);
        if (said is null) Assert.Empty(lines);
        else Assert.Contains(said, Assert.Single(lines));
        Assert.DoesNotContain("another starlance", err);
        _run.Shell("chmod -R u+rwX D");
        var progress = File.ReadAllText(_run.PathOf("D/progress.json"));
        if (saved) Assert.Contains("\"Lock_debug\": 2", progress);
        else Assert.Equal(Progress, progress);
        Assert.Empty(Directory.GetFiles(_run.PathOf("D"), "*.damaged-*"));
    }
}
