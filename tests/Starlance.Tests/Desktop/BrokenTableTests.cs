/*
 * Runs the built program with one field name misspelt in its embedded level table, and checks that
 * the player gets a single precise line and exit code 2. A copy of the program is made once, on
 * first use, and its core assembly is rewritten there; each test then runs that copy in a working
 * folder of its own. One theory covers headless runs, the other the window on a virtual X server.
 * Both plant a progress file beforehand and demand that it comes out unchanged.
 */
using System.Text;
using Mono.Cecil;

namespace Starlance.Tests.Desktop;

/// <summary>
/// The built program with a mistake in its level table (a copy whose embedded table is rewritten):
/// one line that names the file, line, level, wave and field, in the log too, and no crash.
/// </summary>
[Trait("Category", "Slow")]
public sealed class BrokenTableTests : IDisposable
{
    private const string Progress = "{\n  \"FirstScore\": \"done\",\n  \"Lock_debug\": 3\n}\n";

    // Level 3's first wave has a box written in place: its "formation" misspelt.
    private static readonly Lazy<string> Broken = new(() => ProgramRun.CopyOfProgram("starlance-broken-table-" + Environment.ProcessId, folder =>
        RewriteTable(Path.Combine(folder, "Starlance.Core.dll"), json =>
        {
            // Searching on from the key of level 3 makes the next \"formation\" the first one
            // inside that level. The change drops one letter and no line break, so line numbers in
            // the table stay as they were.
            int level = json.IndexOf("\"3\": {", StringComparison.Ordinal);
            int at = json.IndexOf("\"formation\"", level, StringComparison.Ordinal);
            return json[..at] + "\"formaton\"" + json[(at + "\"formation\"".Length)..];
        })));

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, while the costly
    /// broken copy is shared.
    /// </summary>
    private readonly ProgramRun _run = new() { Program = Broken.Value };

    public BrokenTableTests()
    {
        Directory.CreateDirectory(_run.PathOf("D"));
        File.WriteAllText(_run.PathOf("D/progress.json"), Progress);
    }

    public void Dispose() => _run.Dispose();

    private static void RewriteTable(string assembly, Func<string, string> change)
    {
        // Reading from a copy in memory leaves the file itself closed, so that it can be
        // overwritten at the end of this method.
        using var read = AssemblyDefinition.ReadAssembly(new MemoryStream(File.ReadAllBytes(assembly)));
        var module = read.MainModule;
        var table = module.Resources.OfType<EmbeddedResource>().Single(r => r.Name == "Starlance.data.levels.json");
        var json = Encoding.UTF8.GetString(table.GetResourceData());
        // The old resource goes first and the new one takes over its name and attributes, because
        // the program looks the table up by name.
        module.Resources.Remove(table);
        module.Resources.Add(new EmbeddedResource(table.Name, table.Attributes, Encoding.UTF8.GetBytes(change(json))));
        read.Write(assembly);
    }

    private const string Expected = "level 3, wave 1, its box, field \"formaton\": unknown field";

    [ShellTheory]
    [InlineData("--headless --level 3 --autoplay")]
    [InlineData("--headless --endless --report -")]
    public void A_mistake_in_the_level_table_is_one_line_in_the_log_and_exit_2(string args)
    {
        var (code, output, err) = _run.Shell($"$S --data-dir D {args}");
        ProgramRun.AssertExit(2, code, err);
        Assert.Equal("", output);
        // Exactly one line: a stack trace or a second message would fail here.
        var line = Assert.Single(ProgramRun.Lines(err));
        Assert.DoesNotContain("Unhandled", err);
        Assert.Matches(@"^starlance: levels\.json:\d+: " + System.Text.RegularExpressions.Regex.Escape(Expected), line);
        // The log must hold the same message without the program's prefix.
        Assert.Contains(line["starlance: ".Length..], File.ReadAllText(_run.PathOf("D/starlance.log")));
        Assert.Equal(Progress, File.ReadAllText(_run.PathOf("D/progress.json")));
    }

    [XvfbTheory]
    [InlineData("")]
    public void A_mistake_in_the_level_table_shows_its_line_in_the_window(string extra)
    {
        var shot = _run.PathOf("fault.png");
        // The single quotes keep $S and $? from the outer shell, so the inner bash expands them
        // and the echoed code is the game's own, not that of xvfb-run.
        var (_, output, err) = _run.Shell($"xvfb-run -a -s '-screen 0 1280x1024x24' bash -c '$S --data-dir D --screenshot {shot} {extra}; echo exit $?'");
        Assert.True(output.Trim() == "exit 2", $"exit: {output.Trim()}; the game said: {err}");
        // Lines that xvfb-run itself prints are left out before counting.
        Assert.Contains(Expected, Assert.Single(ProgramRun.Lines(err), l => !l.StartsWith("xvfb-run:")));
        Assert.True(File.Exists(shot), $"no screenshot; the game said: {err}");
        // The words drawn smoothly make many shades; an empty window has one.
        var (_, _, colours) = Png.Inspect(File.ReadAllBytes(shot));
        Assert.True(colours >= 24, $"the screenshot shows no text: only {colours} distinct colours");
        Assert.Equal(Progress, File.ReadAllText(_run.PathOf("D/progress.json")));
    }
}
