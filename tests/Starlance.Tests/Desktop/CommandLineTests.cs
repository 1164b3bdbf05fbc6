/*
 * Checks how the program's arguments become options or a one-line error, where the default data
 * folder lies on each system, and which exit codes Main gives. The parser tests hand in a fake
 * file check and the folder tests a fake environment, so neither depends on the machine's fonts,
 * replays or variables. ProgramTests goes further and calls Main inside the test process with a
 * temporary data folder. Two tests tie the help text to the parser and to the README, so an option
 * changed in one place has to be changed in the others.
 */
using Starlance.Desktop;
using Starlance.Desktop.Systems;
using Starlance.Run;
using Starlance.State;

namespace Starlance.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// To the parser just these two paths exist as files, so the rows for --font and --replay need
    /// nothing on disk.
    /// </summary>
    private static CommandLineResult Parse(params string[] args) => CommandLine.Parse(args, path => path is "/fonts/ok.ttf" or "/runs/ok.replay");

    [Fact]
    public void A_full_command_line_sets_every_option()
    {
        // Covers both ways to give a value, after a space and after an equals sign. The values -42
        // and - begin with a dash and are still taken as values; a word with two dashes, such as
        // --headless after --level, is not.
        var r = Parse("--data-dir", "/tmp/x", "--headless", "--level", "37", "--ship", "6", "--autoplay", "--invulnerable",
            "--seconds", "12.5", "--seed", "-42", "--ads", "slow", "--report", "-", "--dev-keys", "--font=/fonts/ok.ttf", "--record", "run.replay");
        Assert.Null(r.Error);
        var o = r.Options;
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Headless && o.Autoplay && o.Invulnerable && o.DevKeys);
        Assert.Equal(37, o.Level);
        Assert.False(o.Endless);
        Assert.Equal(6, o.Ship);
        Assert.Equal(12.5, o.Seconds);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(AdsMode.Slow, o.Ads);
        Assert.Equal("-", o.Report);
        Assert.Equal("/fonts/ok.ttf", o.Font);
        Assert.Equal("run.replay", o.Record);
        // A replay is tried on its own because it brings its own level and seed and refuses those
        // options.
        Assert.Equal("/runs/ok.replay", Parse("--headless", "--replay", "/runs/ok.replay", "--report", "-").Options.Replay);
        // The first command line has --autoplay but no --pilot, so this is the default pilot.
        Assert.Equal(Pilot.Expert, o.Pilot);
    }

    /// <summary>
    /// A null error means that the arguments are accepted. A bare path is read as if --replay stood
    /// before it, but just when it ends in .replay; a second one then counts as a repeated option.
    /// </summary>
    [Theory]
    [InlineData(null, "/runs/ok.replay")]                                   // as a file manager opens it
    [InlineData(null, "--data-dir", "/d", "/runs/ok.replay")]
    [InlineData("--replay is given more than once", "--replay", "/runs/ok.replay", "/runs/ok.replay")]
    [InlineData("--replay: no file at '/runs/gone.replay'", "/runs/gone.replay")]
    [InlineData("unexpected argument '/runs/ok.txt'", "/runs/ok.txt")]
    public void A_replay_file_on_its_own_is_watched_in_the_window(string? error, params string[] args)
    {
        var r = Parse(args);
        if (error is not null)
        {
            Assert.StartsWith(error, r.Error);
            return;
        }
        Assert.Null(r.Error);
        Assert.Equal("/runs/ok.replay", r.Options.Replay);
        Assert.False(r.Options.Headless);
    }

    [Theory]
    [InlineData("expert", Pilot.Expert)]
    [InlineData("skilled", Pilot.Skilled)]
    [InlineData("casual", Pilot.Casual)]
    [InlineData("novice", Pilot.Novice)]
    [InlineData("human-skilled", Pilot.HumanSkilled)]
    [InlineData("human-casual", Pilot.HumanCasual)]
    public void The_pilot_preset_is_chosen_by_name(string name, Pilot pilot)
    {
        var r = Parse("--autoplay", "--pilot", name);
        Assert.Null(r.Error);
        Assert.Equal(pilot, r.Options.Pilot);
    }

    [Fact]
    public void No_arguments_means_the_window_with_defaults()
    {
        // Leaving out --level gives null and not level 1, so later code can tell that no level was
        // asked for.
        var r = Parse();
        Assert.Null(r.Error);
        Assert.False(r.ShowHelp);
        Assert.False(r.Options.Headless);
        Assert.Null(r.Options.Level);
        Assert.Null(r.Options.DataDir);
        Assert.Equal(AdsMode.Normal, r.Options.Ads);
    }

    /// <summary>
    /// Each first value is a fragment of the message. Several rows sit just past a limit: levels 0
    /// and 101 around 1 to 100, and ship 7 after the last ship. NaN has a row because it is neither
    /// above nor below 0, so a plain test for zero or less would let it through; 99999999999 does
    /// not fit a 32-bit integer. Options that exclude each other are given in both orders, since
    /// the answer must not depend on which comes first.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--level needs a value", "--level")]
    [InlineData("--level needs a value", "--level", "--headless")]
    [InlineData("--level wants a level number from 1 to 100, not 'x'", "--level", "x")]
    [InlineData("not '0'", "--level", "0")]
    [InlineData("not '101'", "--level", "101")]
    [InlineData("not '7'", "--ship", "7")]
    [InlineData("not '+3'", "--ship", "+3")]
    [InlineData("cannot be used together", "--level", "3", "--endless")]
    [InlineData("cannot be used together", "--endless", "--level=3")]
    [InlineData("above 0", "--seconds", "0")]
    [InlineData("above 0", "--seconds", "-1")]
    [InlineData("above 0", "--seconds", "NaN")]
    [InlineData("--seed wants a whole number", "--seed", "99999999999")]
    [InlineData("--ads wants normal, offline or slow, not 'fast'", "--ads", "fast")]
    [InlineData("--ship is given more than once", "--ship", "1", "--ship", "2")]
    [InlineData("--endless takes no value", "--endless=yes")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("no font file at '/fonts/none.ttf'", "--font", "/fonts/none.ttf")]
    [InlineData("--report needs a value", "--report=")]
    [InlineData("--level cannot be used with --replay", "--replay", "/runs/ok.replay", "--level", "3")]
    [InlineData("--seed cannot be used with --replay", "--seed", "2", "--replay", "/runs/ok.replay")]
    [InlineData("--replay: no file at '/runs/none.replay'", "--replay", "/runs/none.replay")]
    [InlineData("is a folder", "--record", "/")]
    [InlineData("--pilot wants expert, skilled, casual, novice, human-skilled or human-casual, not 'ace'", "--autoplay", "--pilot", "ace")]
    [InlineData("--score-attack plays a numbered level: it needs --level N", "--score-attack")]
    [InlineData("--score-attack plays a numbered level: it needs --level N", "--endless", "--score-attack")]
    [InlineData("--score-attack cannot be used with --replay", "--replay", "/runs/ok.replay", "--score-attack")]
    [InlineData("--score-attack takes no value", "--score-attack=1", "--level", "3")]
    [InlineData("it needs --autoplay", "--pilot", "casual")]
    public void Bad_arguments_give_one_line_that_says_what_is_wrong(string expected, params string[] args)
    {
        var r = Parse(args);
        Assert.NotNull(r.Error);
        Assert.Contains(expected, r.Error);
        // The message is printed as one line, so a line break in it would break that promise.
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Fact]
    public void A_score_attack_run_names_its_level()
    {
        var o = Parse("--headless", "--score-attack", "--level", "12", "--autoplay").Options;
        Assert.True(o.ScoreAttack);
        Assert.Equal(12, o.Level);
        Assert.False(Parse("--level", "12").Options.ScoreAttack);
    }

    // Asking for the help or the version is never an error; the help wins over the version.
    [Theory]
    [InlineData(true, false, "--help")]
    [InlineData(true, false, "-h")]
    [InlineData(true, false, "--level", "0", "--help")]
    [InlineData(true, false, "--version", "--help")]
    [InlineData(false, true, "--version")]
    [InlineData(false, true, "--ship", "9", "--version")]
    [InlineData(false, false, "--version=2")]
    public void Help_and_version_win(bool help, bool version, params string[] args)
    {
        var r = Parse(args);
        Assert.Equal((help, version), (r.ShowHelp, r.ShowVersion));
        // In the rows with level 0 and ship 9 the bad value is forgiven, because help or version
        // was asked for. The row --version=2 sets neither flag, and its error is not looked at
        // here.
        if (help || version) Assert.Null(r.Error);
    }

    [Fact]
    public void Every_option_in_the_help_is_understood()
    {
        // The pattern stops at the first character that is not a small letter or a dash, so a
        // value shown after an option is not taken along. Distinct drops options that the text
        // mentions twice.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"--[a-z][a-z-]*").Select(m => m.Value).Distinct().ToList();
        Assert.True(options.Count >= 15);
        // Each option is parsed alone, so one that lacks its value or its partner still gives an
        // error. That is accepted; being unknown is not. The fallback to an empty text serves
        // options that are fine alone and have no error.
        foreach (var o in options)
            Assert.DoesNotContain("unknown option", Parse(o).Error ?? "");
        // The range in the help must follow the size of the fleet, so adding a ship without
        // changing the text fails here.
        Assert.Contains($"fly ship K (1-{Starlance.State.Fleet.Count})", CommandLine.Usage);
    }

    [Fact]
    public void The_readme_carries_the_help_text()
    {
        // The tests run from a build folder at some depth, so the search climbs until it meets the
        // solution file and ends with null at the root.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // Lines are compared one by one without trailing spaces, so the README may indent or frame
        // the text. The order of the lines is not checked.
        foreach (var line in CommandLine.Usage.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0))
            Assert.Contains(line, readme);
    }

    // Each system's own place; a relative XDG path is ignored, as the desktop rules say.
    [Theory]
    [InlineData(HostSystem.Linux, "/xdg", "/home/ann", null, "/xdg/starlance")]
    [InlineData(HostSystem.Linux, "", "/home/ann", null, "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Linux, null, "/home/ann", null, "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Linux, "relative/dir", "/home/ann", null, "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Linux, null, "/home/ann", @"C:\Users\ann\AppData\Roaming", "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Windows, null, null, @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann\AppData\Roaming\Starlance")]
    [InlineData(HostSystem.Windows, "/xdg", "/home/ann", @"D:\Profiles\ann\", @"D:\Profiles\ann\Starlance")]
    [InlineData(HostSystem.MacOS, "/xdg", "/Users/ann", null, "/Users/ann/Library/Application Support/Starlance")]
    public void The_default_data_folder_follows_each_systems_rules(HostSystem system, string? xdg, string? home, string? appData, string expected)
    {
        // The lookup answers for three variables and gives null for others. The Windows rows
        // expect backslashes on whatever system the tests run, so the folder has to be joined by
        // the rules of the system passed in, not those of the host; the row ending in a backslash
        // must not get a second one.
        var dir = DataFolder.Default(system, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, "APPDATA" => appData, _ => null });
        Assert.Equal(expected, dir);
    }

    // A relative HOME is ignored as a relative XDG path is: the account's own home folder stands in.
    [Theory]
    [InlineData(HostSystem.Linux, "relative/xdg", "home", "/home/ann", "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Linux, null, "./home", "/home/ann", "/home/ann/.local/share/starlance")]
    [InlineData(HostSystem.Linux, null, "/home/bob", "/home/ann", "/home/bob/.local/share/starlance")]
    [InlineData(HostSystem.MacOS, null, "Users/ann", "/Users/ann", "/Users/ann/Library/Application Support/Starlance")]
    public void A_relative_home_gives_way_to_the_accounts_home_folder(HostSystem system, string? xdg, string home, string account, string expected) =>
        Assert.Equal(expected, DataFolder.Default(system, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null }, () => account));
}

/// <summary>
/// Main is called directly, not as a new process, so its return value is the exit code and its
/// process id is that of the tests.
/// </summary>
public class ProgramTests
{
    [Fact]
    public void A_bad_command_line_exits_2_and_touches_no_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-test-" + Guid.NewGuid().ToString("N"));
        int rc = Program.Main(new[] { "--data-dir", dir, "--headless", "--ship", "9" });
        Assert.Equal(2, rc);
        // The folder was named on the command line but must not exist: the arguments are judged
        // before anything is created.
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_run_whose_save_fails_exits_1_and_says_so_at_the_end()
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Folders under both names the store may write its new copy under: every save fails.
            Directory.CreateDirectory(Path.Combine(dir, "progress.json.tmp"));
            // The name with the process id matches what the store would use, because Main runs in
            // this very process.
            Directory.CreateDirectory(Path.Combine(dir, $"progress.json.tmp-{Environment.ProcessId}"));
            int rc = Program.Main(["--data-dir", dir, "--headless", "--seconds", "1"]);
            // 1 stands for a run that took place but lost its progress, as against 2 for arguments
            // that were refused.
            Assert.Equal(1, rc);
            Assert.False(File.Exists(Path.Combine(dir, "progress.json")));
            var log = File.ReadAllText(Path.Combine(dir, GameSession.LogFileName));
            // Both messages are needed: one tells of the failed save, the other that the failure
            // still stood at the last attempt.
            Assert.Contains("progress could not be saved", log);
            Assert.Contains("the last save failed", log);
        }
        finally
        {
            // An exception thrown in a finally block would replace the failed assertion, so
            // trouble with deleting the folder is swallowed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_headless_run_stops_after_its_seconds_and_writes_the_report()
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Path.Combine(dir, "report.json");
            // The report goes into this folder, so it is made before the run and does not rely on
            // the program creating it first.
            Directory.CreateDirectory(dir);
            int rc = Program.Main(new[] { "--data-dir", dir, "--headless", "--seconds", "2", "--seed", "7", "--report", report });
            Assert.Equal(0, rc);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal("stopped", doc.RootElement.GetProperty("outcome").GetString());
            // Game time moves in steps, so the run may end slightly beside 2 seconds; the range
            // allows for a few frames.
            Assert.InRange(doc.RootElement.GetProperty("game_seconds").GetDouble(), 1.95, 2.1);
            Assert.True(File.Exists(Path.Combine(dir, GameSession.LogFileName)));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
