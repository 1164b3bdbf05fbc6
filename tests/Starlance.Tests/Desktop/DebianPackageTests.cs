/*
 * Drives Debian's own tools against one built package and judges their output and the files they
 * leave. The path of that package comes from a ReleaseBuilds object that the xUnit collection
 * shares, and the tests also ask it for their working folders. Two tests look at an unpacked copy,
 * one hands the package file itself to lintian, and one takes it through install, play and purge
 * in that order, each step needing the one before.
 */
using System.IO.Compression;
using System.Xml.Linq;

namespace Starlance.Tests.Desktop;

/// <summary>The Debian package of tools/publish.sh: what it holds, what Debian's checkers say, and a real install.</summary>
[Collection(nameof(ReleaseBuildTests))]
[Trait("Category", "Slow")]
public class DebianPackageTests
{
    private readonly ReleaseBuilds _builds;

    public DebianPackageTests(ReleaseBuilds builds) => _builds = builds;

    /// <summary>
    /// Extracts the files only: dpkg-deb -x runs no maintainer scripts and records nothing in a
    /// package database. Callers join paths without a leading slash, because Path.Combine would
    /// drop the folder in front of a rooted path.
    /// </summary>
    private string Unpack()
    {
        var dir = _builds.NewFolder("deb");
        Exec.Ok("dpkg-deb", new[] { "-x", _builds.Deb, dir });
        return dir;
    }

    [ReleaseFact("dpkg-deb:dpkg")]
    public void The_package_holds_the_program_its_menu_entry_icons_replay_type_and_man_page()
    {
        var root = Unpack();
        // With no field named, -f prints the whole control file. The newline in each expected text
        // pins the end of the value, so "Package: starlance-data" would not pass.
        var control = Exec.Ok("dpkg-deb", new[] { "-f", _builds.Deb }).Stdout;
        Assert.Contains("Package: starlance\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        Assert.Contains("Section: games\n", control);

        // LinkTarget is the text stored in the link. Being relative, it leads from usr/games to
        // usr/lib/starlance inside whatever root holds the package, which the scratch install
        // relies on.
        Assert.Equal("../lib/starlance/starlance", new FileInfo(Path.Combine(root, "usr/games/starlance")).LinkTarget);
        Assert.True(File.Exists(Path.Combine(root, "usr/lib/starlance/libraylib.so")));
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var (w, h, _) = Png.Inspect(File.ReadAllBytes(Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/starlance.png")));
            Assert.Equal((size, size), (w, h));
        }

        // The replay type: by name and by the file's first bytes, and the menu entry that takes it.
        var mime = XDocument.Load(Path.Combine(root, "usr/share/mime/packages/starlance.xml"));
        XNamespace ns = "http://www.freedesktop.org/standards/shared-mime-info";
        var type = Assert.Single(mime.Root!.Elements(ns + "mime-type"));
        Assert.Equal("application/x-starlance-replay", type.Attribute("type")!.Value);
        Assert.Equal("*.replay", type.Element(ns + "glob")!.Attribute("pattern")!.Value);
        Assert.Equal("SLREPLAY", type.Descendants(ns + "match").Single().Attribute("value")!.Value);
        var desktop = File.ReadAllLines(Path.Combine(root, "usr/share/applications/starlance.desktop"));
        // These are whole-line comparisons on an array, so a second type added to the MimeType
        // line would fail here.
        Assert.Contains("MimeType=application/x-starlance-replay;", desktop);
        Assert.Contains("Exec=starlance %f", desktop);
        var metainfo = XDocument.Load(Directory.GetFiles(Path.Combine(root, "usr/share/metainfo")).Single());
        Assert.Equal("starlance.desktop", metainfo.Root!.Element("launchable")!.Value);
        Assert.Equal("MIT", metainfo.Root.Element("project_license")!.Value);

        // The man page says what --help says: every option of the packaged program has its entry.
        using var gz = new GZipStream(File.OpenRead(Path.Combine(root, "usr/share/man/man6/starlance.6.gz")), CompressionMode.Decompress);
        var man = new StreamReader(gz).ReadToEnd();
        Assert.StartsWith(".TH STARLANCE 6 ", man);
        var help = Exec.Ok(Path.Combine(root, "usr/lib/starlance/starlance"), new[] { "--help" }).Stdout;
        // Takes the first word of each line indented by exactly two spaces: "  --headless  text"
        // gives "--headless".
        var options = help.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]).ToList();
        // Without a known option in the list, a changed help layout could leave it empty and the
        // loop below would check nothing.
        Assert.Contains("--headless", options);
        // The man page source escapes its hyphens, so --headless is looked for as ".B
        // \-\-headless".
        foreach (var option in options) Assert.Contains(".B " + option.Replace("-", "\\-"), man);
        Assert.Contains("Copyright: 2026 The Starlance developers", File.ReadAllText(Path.Combine(root, "usr/share/doc/starlance/copyright")));
    }

    [ReleaseFact("dpkg-deb:dpkg", "lintian")]
    public void Lintian_reports_no_errors()
    {
        // A limit of 0 makes lintian print every occurrence of a tag instead of cutting the list
        // short.
        var r = Exec.Run("lintian", new[] { "--tag-display-limit", "0", _builds.Deb }, 600);
        var errors = r.Stdout.Split('\n').Where(l => l.StartsWith("E: ", StringComparison.Ordinal)).ToList();
        // The exit code counts too, so a lintian that fails without printing an "E: " line does
        // not pass. Warnings alone fail only if they change that code.
        Assert.True(errors.Count == 0 && r.ExitCode == 0, $"lintian (exit code {r.ExitCode}):\n{r.Stdout}\n{r.Stderr}");
    }

    [ReleaseFact("dpkg-deb:dpkg", "desktop-file-validate:desktop-file-utils", "appstreamcli:appstream")]
    public void The_menu_entry_and_the_metainfo_pass_their_validators()
    {
        var root = Unpack();
        Exec.Ok("desktop-file-validate", new[] { Path.Combine(root, "usr/share/applications/starlance.desktop") });
        // --no-net keeps the result independent of the network. Single also demands exactly one
        // metainfo file, whatever its name.
        Exec.Ok("appstreamcli", new[] { "validate", "--no-net", Directory.GetFiles(Path.Combine(root, "usr/share/metainfo")).Single() });
    }

    // dpkg itself installs it into a scratch root (its own package database, nothing of the
    // machine's touched), the installed game plays, and removing it leaves nothing behind.
    [ReleaseFact("dpkg-deb:dpkg", ReleaseBuilds.AsRoot)]
    public void Dpkg_installs_it_into_a_scratch_root_where_it_plays_and_removes_it()
    {
        var root = _builds.NewFolder("scratch-root");
        // dpkg expects its database under the root to exist already; the empty status file below
        // means that no package is installed yet.
        foreach (var d in new[] { "info", "updates", "triggers" }) Directory.CreateDirectory(Path.Combine(root, "var/lib/dpkg", d));
        File.WriteAllText(Path.Combine(root, "var/lib/dpkg/status"), "");
        File.WriteAllText(Path.Combine(root, "var/lib/dpkg/available"), "");
        // The machine's libraries serve the program: the scratch root's empty database knows none of them.
        string[] dpkg = ["--root=" + root, "--force-depends", "--force-script-chrootless"];
        // --force-depends turns missing dependencies into warnings, and --force-script-chrootless
        // runs maintainer scripts without a chroot into this root, which has no shell of its own.
        Exec.Ok("dpkg", dpkg.Append("-i").Append(_builds.Deb));
        // "ii" means wanted and fully installed; a package left unpacked but unconfigured shows
        // other letters.
        Assert.Contains("ii  starlance", Exec.Ok("dpkg", new[] { "--root=" + root, "-l", "starlance" }).Stdout);

        var home = _builds.NewFolder("home");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        var report = Path.Combine(_builds.NewFolder("report"), "report.json");
        // Starts through the usr/games link, so the link has to resolve inside the scratch root as
        // well.
        var run = Exec.Run(Path.Combine(root, "usr/games/starlance"), new[] { "--headless", "--level", "1", "--autoplay", "--invulnerable", "--report", report }, 300, env);
        Assert.True(run.ExitCode == 0, $"the installed starlance: exit code {run.ExitCode}: {run.Stderr}");
        ReleaseBuildTests.AssertWonLevel1(report);

        // Purge also removes configuration files, which a plain remove would keep.
        Exec.Ok("dpkg", new[] { "--root=" + root, "--force-script-chrootless", "--purge", "starlance" });
        // dpkg's own database stays under var, so that is left out, and File.Exists drops
        // directories: only files count as left behind.
        var left = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Path.Combine(root, "var"), StringComparison.Ordinal) && File.Exists(p)).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
    }
}
