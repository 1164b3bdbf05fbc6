/*
 * Checks which font files FontSearch.Candidates offers on each system, and in what order. The
 * search gets its surroundings as delegates for environment lookup, file test and folder listing,
 * so the Windows and macOS rows run on any machine against a made-up set of paths. The Linux test
 * builds a real folder tree and lets the listing see only that. Whole sequences are compared, so a
 * changed preference fails just as a missing font does.
 */
using Starlance.Desktop.Systems;

namespace Starlance.Tests.Desktop;

public class FontSearchTests
{
    // Windows and macOS: fixed folders, bold before regular, only fonts that are there.
    [Theory]
    [InlineData(HostSystem.Windows, @"C:\Windows\Fonts\segoeui.ttf|C:\Windows\Fonts\arialbd.ttf|C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf|C:\Windows\Fonts\segoeui.ttf|C:\Windows\Fonts\arialbd.ttf")]
    [InlineData(HostSystem.Windows, @"E:\Win\Fonts\arial.ttf|C:\Windows\Fonts\arial.ttf", @"E:\Win\Fonts\arial.ttf")]
    [InlineData(HostSystem.Windows, @"C:\Users\ann\AppData\Local\Microsoft\Windows\Fonts\arial.ttf", @"C:\Users\ann\AppData\Local\Microsoft\Windows\Fonts\arial.ttf")]
    // Wine: the prefix's own fonts first, then Wine's (Tahoma), named from its data folder.
    [InlineData(HostSystem.Windows, @"Z:\usr\share\wine\fonts\tahoma.ttf|Z:\usr\share\wine\fonts\tahomabd.ttf|C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\arial.ttf|Z:\usr\share\wine\fonts\tahomabd.ttf|Z:\usr\share\wine\fonts\tahoma.ttf")]
    [InlineData(HostSystem.Windows, @"C:\Windows\Fonts\tahoma.ttf", @"C:\Windows\Fonts\tahoma.ttf")]
    [InlineData(HostSystem.MacOS, "/Library/Fonts/Arial.ttf|/System/Library/Fonts/Supplemental/Arial Bold.ttf|/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf|/Library/Fonts/Arial.ttf")]
    [InlineData(HostSystem.MacOS, "/Users/ann/Library/Fonts/Geneva.ttf", "/Users/ann/Library/Fonts/Geneva.ttf")]
    [InlineData(HostSystem.MacOS, "", "")]
    public void Windows_and_macOS_fonts_are_found_in_their_folders(HostSystem system, string present, string expected)
    {
        // The set compares ordinally, so a candidate must match the row letter for letter,
        // separators included.
        var files = present.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // WINDIR is set only for the row on drive E, where the font under C:\Windows must then be
        // ignored. WINEDATADIR carries a \??\ prefix that the expected Z: paths no longer have.
        var env = new Dictionary<string, string?>
        {
            ["WINDIR"] = present.StartsWith(@"E:\", StringComparison.Ordinal) ? @"E:\Win" : null,
            ["LOCALAPPDATA"] = @"C:\Users\ann\AppData\Local",
            ["HOME"] = "/Users/ann",
            ["WINEDATADIR"] = @"\??\Z:\usr\share\wine",
        };
        // The listing delegate throws, so a search that scans a folder here fails the test.
        var found = FontSearch.Candidates(system, n => env.GetValueOrDefault(n), files.Contains, _ => throw new InvalidOperationException("no folder scan here"));
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), found.ToArray());
    }

    [Fact]
    public void Linux_fonts_are_found_in_fontconfigs_folders_the_users_own_first()
    {
        var root = Path.Combine(Path.GetTempPath(), "starlance-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The stub holds only the four-byte TrueType signature, so the search has to go by
            // name and place.
            string Put(string relative)
            {
                var path = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0 });
                return path;
            }
            // The same file name also stands in the shared folder below. Only the user's copy is
            // expected, so a name is offered once and the home folder wins.
            var userBold = Put("home/.local/share/fonts/mine/DejaVuSans-Bold.ttf");
            Put("share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
            var regular = Put("share/fonts/truetype/dejavu/DejaVuSans.ttf");
            var liberation = Put("share/fonts/truetype/liberation/LiberationSans-Regular.ttf");
            // A font outside the search's preferences, which must not turn up in the result.
            Put("share/fonts/truetype/other/Comic.ttf");
            var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(root, "home"), ["XDG_DATA_DIRS"] = Path.Combine(root, "share") };

            var found = FontSearch.Candidates(HostSystem.Linux, n => env.GetValueOrDefault(n), File.Exists,
                // Only the made-up folders: the machine's own fonts stay out of it.
                dir => dir.StartsWith(root, StringComparison.Ordinal) && Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories) : Array.Empty<string>()).ToArray();

            Assert.Equal(new[] { userBold, regular, liberation }, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
