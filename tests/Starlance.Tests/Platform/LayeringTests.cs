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
        var names = TypeNamesByFolder();
        var faults = new List<string>();
        var library = Path.Combine(FindRepo(), "src", "Starlance");
        foreach (var dir in Directory.GetDirectories(library).Select(Path.GetFileName).OfType<string>())
        {
            if (dir is "bin" or "obj") continue;
            if (!Allowed.TryGetValue(dir, out var allowed)) { faults.Add($"{dir}/ is a folder the table does not know"); continue; }
            foreach (var file in Directory.GetFiles(Path.Combine(library, dir), "*.cs", SearchOption.AllDirectories))
            {
                var source = File.ReadAllText(file);
                var shown = Path.GetRelativePath(library, file);
                var declared = Regex.Match(source, @"^namespace Starlance\.(\w+)", RegexOptions.Multiline);
                if (!declared.Success || declared.Groups[1].Value.ToLowerInvariant() != dir)
                    faults.Add($"{shown} is not in namespace Starlance.{char.ToUpperInvariant(dir[0])}{dir[1..]}");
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
            Assert.All(allowed, a => Assert.True(Allowed.ContainsKey(a), $"{folder}/ may import {a}/, a folder the table does not know"));
            if (folder != "platform") Assert.Contains("platform", allowed);
        }
        // Nothing that platform or vocabulary may import may import them back.
        Assert.All(Allowed["vocabulary"], a => Assert.DoesNotContain("vocabulary", Allowed[a]));
        // Nor any other folder: no folder reaches itself again through the folders it may import.
        foreach (var folder in Allowed.Keys)
            Assert.False(Reachable(folder).Contains(folder), $"{folder}/ may import itself back through {string.Join(", ", Reachable(folder))}");
    }

    private static HashSet<string> Reachable(string folder)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>(Allowed[folder]);
        while (next.TryPop(out var f))
            if (seen.Add(f))
                foreach (var a in Allowed[f]) next.Push(a);
        return seen;
    }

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

    /// <summary>The game folders a source file refers to: by using lines, full names, or names from the shared root (<c>Run.GameOptions</c>).</summary>
    private static HashSet<string> FoldersUsed(string source, Dictionary<string, HashSet<string>> names)
    {
        var code = CodeOnly(source);
        var used = new HashSet<string>();
        foreach (Match m in Regex.Matches(code, @"\bStarlance\.(\w+)"))
        {
            var folder = m.Groups[1].Value.ToLowerInvariant();
            if (names.ContainsKey(folder)) used.Add(folder);
        }
        foreach (Match m in Regex.Matches(code, @"(?<![\w.])([A-Z]\w*)\s*\.\s*([A-Z]\w*)"))
        {
            var folder = m.Groups[1].Value.ToLowerInvariant();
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
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                b.Append(' ');
                continue;
            }
            if (s[i] == '"' && s.AsSpan(i).StartsWith("\"\"\""))
            {
                int quotes = 0;
                while (i < s.Length && s[i] == '"') { quotes++; i++; }
                int end = s.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + quotes;
                b.Append("\"\"");
                continue;
            }
            if (s[i] == '"')
            {
                bool verbatim = i > 0 && (s[i - 1] == '@' || (s[i - 1] == '$' && i > 1 && s[i - 2] == '@'));
                i++;
                while (i < s.Length)
                {
                    if (verbatim && s[i] == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                    if (!verbatim && s[i] == '\\') { i += 2; continue; }
                    if (s[i] == '"' || (!verbatim && s[i] == '\n')) break;
                    i++;
                }
                i++;
                b.Append("\"\"");
                continue;
            }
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
        foreach (var t in typeof(Engine).Assembly.GetTypes())
        {
            if (t.IsNested || t.Namespace is not { } ns || !ns.StartsWith("Starlance.", StringComparison.Ordinal)) continue;
            var folder = ns["Starlance.".Length..].ToLowerInvariant();
            if (folder.Contains('.')) continue;
            var name = t.Name.Split('`')[0];
            if (!names.TryGetValue(folder, out var set)) names[folder] = set = [];
            set.Add(name);
        }
        return names;
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository is not above the test folder");
    }
}
