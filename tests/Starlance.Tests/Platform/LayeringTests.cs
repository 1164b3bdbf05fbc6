/*
 * Guards the architecture by scanning source text. One group of tests checks that each library
 * folder uses only the folders its table entry allows and that the table has no cycles; another
 * checks that the window program names only seam types, listed helpers and per-file exceptions.
 * Both scans first strip comments and literals with CodeOnly, then match names by regular
 * expression against types reflected from the built library. The scanners have their own tests on
 * single lines of source, so a change to a pattern can be checked there first.
 */
using System.Text;
using System.Text.RegularExpressions;
using Starlance.Platform;

namespace Starlance.Tests.Platform;

/// <summary>
/// The folders of the game's library, and which of them each may import. The arrows point one way,
/// with no pair that meets both ways, down to <c>platform/</c>, the engine seam, which imports
/// nothing of the game. Keep README's layout section in step with this table.
/// </summary>
public class LayeringTests
{
    // Down the table, each folder imports only folders above it.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["platform"] = [],
        ["vocabulary"] = ["platform"],
        ["state"] = ["platform", "vocabulary"],
        ["player"] = ["platform", "vocabulary", "state"],
        ["services"] = ["platform", "vocabulary", "state"],
        ["enemies"] = ["platform", "vocabulary", "state", "player"],
        ["bosses"] = ["platform", "vocabulary", "state", "player", "enemies"],
        ["ui"] = ["platform", "vocabulary", "state", "services"],
        ["data"] = ["platform", "vocabulary", "state", "player", "services", "enemies", "bosses", "ui"],
        ["run"] = ["platform", "vocabulary", "state", "player", "services", "enemies", "bosses", "ui", "data"],
    };

    [Fact]
    public void Every_folder_imports_only_the_folders_the_table_allows()
    {
        // Type names come from the built library but the text below comes from the repository, so
        // a short reference such as Run.GameOptions is recognised only if the build contains that
        // type.
        var names = TypeNamesByFolder();
        var faults = new List<string>();
        var library = Path.Combine(FindRepo(), "src", "Starlance");
        // Folder names are compared as they stand on disk, so they must be lower case like the
        // table's keys.
        foreach (var dir in Directory.GetDirectories(library).Select(Path.GetFileName).OfType<string>())
        {
            if (dir is "bin" or "obj") continue;
            // A new folder fails the test until it has an entry in the table.
            if (!Allowed.TryGetValue(dir, out var allowed)) { faults.Add($"{dir}/ is a folder the table does not know"); continue; }
            foreach (var file in Directory.GetFiles(Path.Combine(library, dir), "*.cs", SearchOption.AllDirectories))
            {
                var source = File.ReadAllText(file);
                var shown = Path.GetRelativePath(library, file);
                // Captures the first segment after the root, compared in lower case: a file in
                // bosses/ must declare Starlance.Bosses.
                var declared = Regex.Match(source, @"^namespace Starlance\.(\w+)", RegexOptions.Multiline);
                if (!declared.Success || declared.Groups[1].Value.ToLowerInvariant() != dir)
                    faults.Add($"{shown} is not in namespace Starlance.{char.ToUpperInvariant(dir[0])}{dir[1..]}");
                // A folder may use itself without listing itself in the table. Faults are
                // collected rather than thrown, so one run shows them all.
                foreach (var used in FoldersUsed(source, names))
                    if (used != dir && !allowed.Contains(used)) faults.Add($"{shown}: {dir}/ imports {used}/");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_table_points_one_way_from_platform_and_vocabulary()
    {
        foreach (var (folder, allowed) in Allowed)
        {
            // Must hold before Reachable runs, since that looks up each allowed folder as a key
            // and would throw on an unknown one.
            Assert.All(allowed, a => Assert.True(Allowed.ContainsKey(a), $"{folder}/ may import {a}/, a folder the table does not know"));
            if (folder != "platform") Assert.Contains("platform", allowed);
        }
        // Nothing that platform or vocabulary may import may import them back.
        Assert.All(Allowed["vocabulary"], a => Assert.DoesNotContain("vocabulary", Allowed[a]));
        // Nor any other folder: no folder reaches itself again through the folders it may import.
        foreach (var folder in Allowed.Keys)
            Assert.False(Reachable(folder).Contains(folder), $"{folder}/ may import itself back through {string.Join(", ", Reachable(folder))}");
    }

    /// <summary>
    /// Follows the table transitively from one folder. The start is not put in the result
    /// beforehand, so it appears there only if some path leads back to it, which is how the test
    /// above detects a cycle. For state the result is platform and vocabulary.
    /// </summary>
    private static HashSet<string> Reachable(string folder)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>(Allowed[folder]);
        // A folder is expanded only the first time it is seen, so the walk ends even if the table
        // contains a cycle.
        while (next.TryPop(out var f))
            if (seen.Add(f))
                foreach (var a in Allowed[f]) next.Push(a);
        return seen;
    }

    /// <summary>
    /// The last rows are near misses. In item.Data.Count and Tags.Player.Length the folder-like
    /// word follows a dot, so it is a member; State.Unknown names a folder but no type in it.
    /// </summary>
    [Theory]
    [InlineData("using Starlance.State;", "state")]
    [InlineData("using static Starlance.Vocabulary.Tags;", "vocabulary")]
    [InlineData("using PlayerShip = Starlance.Player.Player;", "player")]
    [InlineData("float x = Find(Starlance.State.Startgame.ShipName);", "state")]
    [InlineData("var o = Engine.Services.Get<Run.GameOptions>();", "run")]
    [InlineData("o.With<Bosses.BossBar>(b => b.Show());", "bosses")]
    [InlineData("var m = Player.Move.Up;", "player")]
    [InlineData("// Run.GameOptions in a comment", "")]
    [InlineData("/* Run.GameOptions */ int a;", "")]
    [InlineData("var s = \"Run.GameOptions\";", "")]
    [InlineData("var s = @\"Starlance.Run\";", "")]
    [InlineData("var n = item.Data.Count + Tags.Player.Length;", "")]
    [InlineData("var n = State.Unknown;", "")]
    public void The_scan_finds_imports_in_code_and_none_in_comments_or_text(string line, string expected)
    {
        var found = FoldersUsed(line, TypeNamesByFolder());
        Assert.Equal(expected, string.Join(",", found.Order()));
    }

    // ---- the window program: it reads the game through the seam file -------------------------

    // The platform's helpers the window uses beside the seam's own types: the camera's letterbox, the
    // input model it writes, the log, and the safe file handling of the data folder (and its writer).
    private static readonly string[] PlatformHelpers =
    [
        "Camera", "InputState", "Key", "KeyMap", "FillMethod", "TextAlign", "GameLog",
        "SettingsStore", "SafeFile", "FileKind", "ReadFailure", "OutputFile", "DataFolderLock", "LockState",
        "SaveWriter", "SaveJob",
    ];

    // The names of the art, the particle effects and the sounds, which the records name.
    private static readonly string[] Vocabulary = ["Vocabulary.ArtNames"];

    // What opens a game, before the seam is there: the command line's options, the data folder's
    // stores, the replays read and kept, the rehearsal of the first level, a broken level table. Only
    // these files, only these types.
    private static readonly Dictionary<string, string[]> StartUp = new()
    {
        ["CommandLine.cs"] = ["Run.GameOptions", "Run.Pilots", "State.Difficulties", "State.Fleet"],
        ["PathChecks.cs"] = ["Run.GameOptions", "Run.ReplayKeeper", "State.Preferences", "State.Records"],
        ["GameSession.cs"] =
        [
            "Run.GameOptions", "Run.GameHost", "Run.Rehearsal", "Run.Replay", "Run.ReplayFormatException", "Run.ReplayJournal", "Run.ReplayKeeper",
            "State.Preferences", "State.Records", "State.ScoreTable", "Data.LevelTableException",
        ],
        ["Program.cs"] = ["Run.Replay", "Run.ReplayKeeper", "Run.ReplayFormatException", "Run.ReplayPlayback", "Data.LevelTableException"],
        ["Art/ArtCatalog.cs"] = ["State.Fleet"],
        ["WindowOpening.cs"] = ["Run.GameOptions"],
    };

    [Fact]
    public void The_window_program_names_nothing_of_the_game_but_the_seam_s_types_and_the_helpers_listed()
    {
        var window = Path.Combine(FindRepo(), "src", "Starlance.Desktop");
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(window, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes make the path match keys such as Art/ArtCatalog.cs on every system.
            var shown = Path.GetRelativePath(window, file).Replace('\\', '/');
            // Build output contains generated sources that are not part of the program's own code.
            if (shown.StartsWith("bin/", StringComparison.Ordinal) || shown.StartsWith("obj/", StringComparison.Ordinal)) continue;
            faults.AddRange(WindowFaults(shown, File.ReadAllText(file)).Select(f => $"{shown}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The expected text lists the offending types. view.Engine passes because it follows a dot,
    /// and Frame() because a parenthesis follows it. GameSession.cs shows that an exception covers
    /// the listed types and not the rest of their folder.
    /// </summary>
    [Theory]
    [InlineData("Drawing/X.cs", "using Starlance.Platform; SpriteRecord r; FrameView v; IGame g; Camera c;", "")]
    [InlineData("Drawing/X.cs", "using Starlance.Platform; void Draw(GameObject o) { }", "Platform.GameObject")]
    [InlineData("Drawing/X.cs", "using Starlance.Platform; var s = o.GetComponent<SpriteRenderer>();", "Platform.SpriteRenderer")]
    [InlineData("Drawing/X.cs", "var e = new Starlance.Platform.Engine();", "Platform.Engine")]
    [InlineData("Drawing/X.cs", "using Starlance.Data; int top = EnemyTemplates.EnemyShotOrder;", "Data.EnemyTemplates")]
    [InlineData("Drawing/X.cs", "if (Run.GameHost.FramesPerSecond > 0) { }", "Run.GameHost")]
    [InlineData("Drawing/X.cs", "using Starlance.Vocabulary; var k = ArtNames.FxSpark; var t = Tags.Enemy;", "Vocabulary.Tags")]
    [InlineData("Drawing/X.cs", "using Starlance.Platform; var p = view.Engine; int Frame() => 0; // Engine, GameObject", "")]
    [InlineData("GameSession.cs", "using Starlance.Run; GameHost h; Replay r;", "")]
    [InlineData("GameSession.cs", "using Starlance.Run; Autopilot a;", "Run.Autopilot")]
    public void The_window_scan_finds_game_types_outside_the_seam(string file, string source, string expected)
    {
        // Each fault begins with the type's name followed by a space, so the first word is enough
        // to compare.
        Assert.Equal(expected, string.Join(",", WindowFaults(file, source).Select(f => f.Split(' ')[0])));
    }

    /// <summary>The game's types a window source names that it may not: "Folder.Type is ..." for each.</summary>
    private static List<string> WindowFaults(string file, string source)
    {
        var code = CodeOnly(source);
        var types = PublicTypesByFolder();
        var seam = SeamTypes();
        // Names of the window's own types, with the arity suffix of generics cut off. A plain use
        // of such a name is taken to mean the window's type, not the game's.
        var own = typeof(Starlance.Desktop.Program).Assembly.GetTypes().Select(t => t.Name.Split('`')[0]).ToHashSet();
        var used = new SortedSet<string>(StringComparer.Ordinal);
        void Use(string folder, string name)
        {
            // Ignores names that are not public library types, so the patterns below may match too
            // much. The name is recorded with the namespace's real casing, Platform.Engine rather
            // than platform.Engine, because the allow lists are written that way.
            if (types.TryGetValue(folder, out var set) && set.TryGetValue(name, out var type)) used.Add($"{type.Namespace!["Starlance.".Length..]}.{name}");
        }
        // Fully qualified names, which need no using line.
        foreach (Match m in Regex.Matches(code, @"\bStarlance\.(\w+)\.([A-Z]\w*)")) Use(m.Groups[1].Value.ToLowerInvariant(), m.Groups[2].Value);
        // Names qualified from the shared root, such as Run.GameHost. The lookbehind rejects a
        // match in the middle of a longer member chain.
        foreach (Match m in Regex.Matches(code, @"(?<![\w.])([A-Z]\w*)\s*\.\s*([A-Z]\w*)")) Use(m.Groups[1].Value.ToLowerInvariant(), m.Groups[2].Value);
        // Plain names, from the folders the file imports; a method, a member or the window's own type of that name is not one.
        foreach (Match u in Regex.Matches(code, @"^\s*using\s+Starlance\.(\w+)\s*;", RegexOptions.Multiline))
        {
            var folder = u.Groups[1].Value.ToLowerInvariant();
            // The word boundary matters: without it the match could back off from Frame( to Fram
            // and slip past the check for a parenthesis.
            foreach (Match m in Regex.Matches(code, @"(?<![\w.])([A-Z]\w*)\b(?!\s*\()"))
                if (!own.Contains(m.Groups[1].Value)) Use(folder, m.Groups[1].Value);
            // A constructor call has a parenthesis after the type name, so the pattern above skips
            // it and it is looked up here.
            foreach (Match m in Regex.Matches(code, @"\bnew\s+([A-Z]\w*)\s*\(")) Use(folder, m.Groups[1].Value);
        }
        // A file without an entry gets an empty list, so exceptions belong to exact relative
        // paths.
        var allowed = StartUp.GetValueOrDefault(file, []);
        var faults = new List<string>();
        foreach (var name in used)
        {
            if (name.StartsWith("Platform.", StringComparison.Ordinal))
            {
                var plain = name["Platform.".Length..];
                // Helpers are listed without the folder, so the prefix is removed first; the
                // vocabulary and start-up lists below keep it.
                if (seam.Contains(plain) || PlatformHelpers.Contains(plain)) continue;
                faults.Add($"{name} is neither in the seam file nor a platform helper the window may use");
            }
            else if (!Vocabulary.Contains(name) && !allowed.Contains(name))
                faults.Add($"{name} is the game's: the window reads it through the seam");
        }
        return faults;
    }

    /// <summary>The types that the seam file declares.</summary>
    private static HashSet<string> SeamTypes()
    {
        // Read from source because reflection does not tell which file declares a type. Moving or
        // renaming the seam file breaks this path.
        var seam = File.ReadAllText(Path.Combine(FindRepo(), "src", "Starlance", "platform", "Seam.cs"));
        // The name must begin with a capital, so in a "record struct" declaration the match starts
        // at struct and still captures the type's name.
        return Regex.Matches(CodeOnly(seam), @"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)").Select(m => m.Groups[1].Value).ToHashSet();
    }

    /// <summary>The library's public types by folder (lower case), by name.</summary>
    private static Dictionary<string, Dictionary<string, Type>> PublicTypesByFolder()
    {
        var r = new Dictionary<string, Dictionary<string, Type>>();
        foreach (var t in typeof(Engine).Assembly.GetExportedTypes())
        {
            // Nested types are left out, as they are reached through their outer type.
            if (t.IsNested || t.Namespace is not { } ns || !ns.StartsWith("Starlance.", StringComparison.Ordinal)) continue;
            var folder = ns["Starlance.".Length..].ToLowerInvariant();
            if (!r.TryGetValue(folder, out var set)) r[folder] = set = [];
            // A generic type and a plain one of the same name share an entry, since source text
            // shows both under the bare name.
            set[t.Name.Split('`')[0]] = t;
        }
        return r;
    }

    /// <summary>The game folders a source file refers to: by using lines, full names, or names from the shared root (<c>Run.GameOptions</c>).</summary>
    private static HashSet<string> FoldersUsed(string source, Dictionary<string, HashSet<string>> names)
    {
        var code = CodeOnly(source);
        var used = new HashSet<string>();
        // Catches using lines, static usings, aliases and full names alike, because each contains
        // the root followed by the folder. Words that are not a known folder are ignored.
        foreach (Match m in Regex.Matches(code, @"\bStarlance\.(\w+)"))
        {
            var folder = m.Groups[1].Value.ToLowerInvariant();
            if (names.ContainsKey(folder)) used.Add(folder);
        }
        foreach (Match m in Regex.Matches(code, @"(?<![\w.])([A-Z]\w*)\s*\.\s*([A-Z]\w*)"))
        {
            var folder = m.Groups[1].Value.ToLowerInvariant();
            // Both halves must be known. Player.Move counts because player holds a type Move; a
            // property that merely shares a folder's name does not count unless a type name
            // follows it.
            if (names.TryGetValue(folder, out var types) && types.Contains(m.Groups[2].Value)) used.Add(folder);
        }
        return used;
    }

    /// <summary>The source with comments and the text of string and character literals taken out.</summary>
    private static string CodeOnly(string s)
    {
        var b = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            // Stops before the line break and leaves it in the output, so patterns anchored to
            // line starts still work.
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                b.Append(' ');
                continue;
            }
            // Must come before the ordinary string branch, which would read three quotes as an
            // empty string followed by the start of another.
            if (s[i] == '"' && s.AsSpan(i).StartsWith("\"\"\""))
            {
                int quotes = 0;
                while (i < s.Length && s[i] == '"') { quotes++; i++; }
                // A raw string ends at a run of quotes as long as its opening one, so shorter runs
                // inside it are passed over as text.
                int end = s.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + quotes;
                b.Append("\"\"");
                continue;
            }
            if (s[i] == '"')
            {
                // The @ may stand directly before the quote or before a $, as in @$"...". This
                // decides which escape rule applies in the loop below.
                bool verbatim = i > 0 && (s[i - 1] == '@' || (s[i - 1] == '$' && i > 1 && s[i - 2] == '@'));
                i++;
                while (i < s.Length)
                {
                    // In a verbatim string a doubled quote is text and does not end the literal.
                    if (verbatim && s[i] == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                    // Skips the escaped character too, so \" does not end the string and \\ does
                    // not escape the quote after it.
                    if (!verbatim && s[i] == '\\') { i += 2; continue; }
                    // An ordinary literal cannot span lines, so a line break also ends the scan
                    // and a stray quote does not swallow the rest of the source.
                    if (s[i] == '"' || (!verbatim && s[i] == '\n')) break;
                    i++;
                }
                i++;
                // An empty literal takes the place of the text, so the code around it keeps its
                // shape.
                b.Append("\"\"");
                continue;
            }
            // Character literals need their own branch because '"' would otherwise open a string.
            if (s[i] == '\'' && i + 2 < s.Length)
            {
                int end = s[i + 1] == '\\' ? s.IndexOf('\'', i + 3) : i + 2;
                if (end > 0 && end < s.Length && s[end] == '\'') { i = end + 1; b.Append("' '"); continue; }
            }
            b.Append(s[i]);
            i++;
        }
        return b.ToString();
    }

    /// <summary>The names of the library's types by the folder (the namespace) that holds them.</summary>
    private static Dictionary<string, HashSet<string>> TypeNamesByFolder()
    {
        var names = new Dictionary<string, HashSet<string>>();
        // Takes internal types as well, unlike PublicTypesByFolder, because files within the
        // library can name them.
        foreach (var t in typeof(Engine).Assembly.GetTypes())
        {
            if (t.IsNested || t.Namespace is not { } ns || !ns.StartsWith("Starlance.", StringComparison.Ordinal)) continue;
            var folder = ns["Starlance.".Length..].ToLowerInvariant();
            // Deeper namespaces are skipped, since the scan captures a single segment after the
            // root.
            if (folder.Contains('.')) continue;
            // Reflection names a generic type with a backtick and its arity, which source text
            // does not show.
            var name = t.Name.Split('`')[0];
            if (!names.TryGetValue(folder, out var set)) names[folder] = set = [];
            set.Add(name);
        }
        return names;
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries towards the drive's root until a folder holds
        // Starlance.sln. The source scans therefore need to run from a build inside the
        // repository, and fail with the exception below otherwise.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository is not above the test folder");
    }
}
