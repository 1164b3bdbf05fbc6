/*
 * Checks output writing and the folder write probe against real files in a temporary folder. xUnit
 * makes a new instance for each test case, so the constructor creates a folder under its own GUID
 * name and Dispose deletes it with what the case left there. Where links, pipes or probe leftovers
 * are needed, a bash script makes them first. The tests then compare the stated problem, the kind
 * of path and the bytes on disk.
 */
using System.Diagnostics;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>The files a run leaves where the player asked, the write probe, and the size in messages.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-output-" + Guid.NewGuid().ToString("N"));

    public OutputFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Waits for the script to end, so its files are there when the caller goes on. The exit code
    /// is not looked at: a setup that failed shows only in the asserts that follow.
    /// </summary>
    private static void Sh(string script, string dir)
    {
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { WorkingDirectory = dir })!;
        p.WaitForExit();
    }

    [Theory]
    [InlineData("", "new.json", null)]
    [InlineData("echo old > f", "f", null)]
    [InlineData("echo old > f; ln -s f l", "l", null)]
    [InlineData("ln -s later.json l", "l", null)] // a link to a file still to be made
    [InlineData("mkfifo p", "p", "it is a named pipe, not a regular file")]
    [InlineData("ln -s /dev/null n", "n", "it is a device, not a regular file")]
    [InlineData("mkdir d", "d", "it is a folder")]
    [InlineData("mkdir d; ln -s d l", "l", "it is a folder")]
    public void Only_a_regular_file_or_none_is_written_and_a_link_is_judged_by_where_it_leads(string setup, string name, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        Sh(setup, _dir);
        // Taken before any write, because both branches compare it with the kind found afterwards.
        var kind = SafeFile.KindOf(At(name));
        var found = OutputFile.Problem(At(name));
        if (problem is not null)
        {
            Assert.Contains(problem, found);
            Assert.Throws<IOException>(() => OutputFile.Write(At(name), "x"u8));
            Assert.Equal(kind, SafeFile.KindOf(At(name))); // left as it was
            return;
        }
        Assert.Null(found);
        OutputFile.Write(At(name), "new\n"u8);
        // Reading follows a link, so for "l" this reads f or the newly made later.json.
        Assert.Equal("new\n", File.ReadAllText(At(name)));
        // A link stays a link, the file it leads to holds the bytes.
        Assert.Equal(kind == FileKind.Missing ? FileKind.Regular : kind, SafeFile.KindOf(At(name)));
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_of_the_players_beside_the_output_is_never_taken_for_a_leftover()
    {
        // This is the name a plain "output + .tmp" scheme would pick, and such a writer would
        // overwrite or remove the file.
        File.WriteAllText(At("report.json.tmp"), "mine");
        OutputFile.Write(At("report.json"), "{}"u8);
        Assert.Equal("mine", File.ReadAllText(At("report.json.tmp")));
        Assert.Equal(["report.json", "report.json.tmp"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_name_longer_than_a_file_name_may_be_is_said_before_anything_is_made()
    {
        var name = new string('a', 300);
        Assert.Contains("300", OutputFile.Problem(At(name)));
        Assert.Null(OutputFile.Problem(At(new string('a', 255))));
    }

    [Fact]
    public void The_write_probes_of_runs_killed_meanwhile_go_and_nothing_else_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 1 is always running; a number this high never is.
        Sh("touch .starlance-write-test-999999999 .starlance-write-test-1 .starlance-write-test-x; echo data > .starlance-write-test-999999998", _dir);
        // Null means the folder can be written. Of the four files only the empty one with a dead
        // number goes: 1 is running, x is no number, and 999999998 holds data.
        Assert.Null(SafeFile.CannotWriteIn(_dir));
        Assert.Equal([".starlance-write-test-1", ".starlance-write-test-999999998", ".starlance-write-test-x"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The first row is the edge: 1,000,001 bytes would round to 1 MB, the same as the limit, so
    /// both sizes are given in full. 3,200,000 already reads apart, as 3.2 MB against 1 MB.
    /// </summary>
    [Theory]
    [InlineData(1_000_001, 1_000_000, "it is 1,000,001 bytes, more than the 1,000,000 bytes such a file may be")]
    [InlineData(3_200_000, 1_000_000, "it is 3.2 MB, more than the 1 MB such a file may be")]
    [InlineData(12_000, 10_000, "it is 12 kB, more than the 10 kB such a file may be")]
    public void A_file_too_large_says_two_sizes_that_read_apart(long size, long max, string expected) =>
        Assert.Equal(expected, SafeFile.TooLargeProblem(size, max));
}
