/*
 * Smoke tests that run the built program under xvfb-run with a timed or replay run, then judge the
 * screenshot it leaves behind. RunWindow does the shared work: it makes a temporary data
 * directory, lets the test fill it, starts the process, waits for a zero exit code and lets the
 * test look at the data before the directory goes. Png then decodes the screenshot to a size and a
 * count of distinct colours, which is how a blank window is told from a drawn one. XvfbTheory has
 * to mark these tests, because RunWindow takes it for granted that xvfb-run was found.
 */
using System.Diagnostics;
using System.IO.Compression;
using Starlance.Run;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where there is no virtual X server to open the window on.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        // Setting Skip makes the test report as skipped; otherwise RunWindow would fail on the
        // null path it does not check for.
        if (WindowSmokeTest.XvfbRun() is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window smoke test needs a virtual display";
    }
}

// Starts the program in a window under Xvfb.
[Trait("Category", "Slow")]
public class WindowSmokeTest
{
    internal static string? XvfbRun() => ReleaseBuilds.ProgramOnPath("xvfb-run");

    // The menus after the start screen, and a boss level in play (sprites, effects, the red sky).
    [XvfbTheory]
    [InlineData("--seconds 5")]
    [InlineData("--level 5 --autoplay --invulnerable --seed 3 --seconds 8")]
    public void The_window_opens_draws_the_game_and_saves_a_screenshot(string run)
    {
        var (width, height, colours) = RunWindow(run, prepare: null, check: null);
        // The upper bounds are the size of the virtual screen that RunWindow asks for.
        Assert.InRange(width, 270, 1280);
        Assert.InRange(height, 480, 1024);
        Assert.True(height > width, $"the window is not portrait: {width} x {height}");
        Assert.True(colours >= 24, $"the screenshot looks blank: only {colours} distinct colours");
    }

    // Saved options apply from the first frame: full screen covers the whole screen, with the field
    // letterboxed in it; the options file is read, not rewritten, and the progress file keeps its keys.
    [XvfbTheory]
    [InlineData("--level 2 --autoplay --invulnerable --seconds 6")]
    public void Saved_options_apply_when_the_window_opens(string run)
    {
        // Compared as exact text after the run, so even a rewrite that changed only the spacing
        // would fail the test.
        const string options = "{\n  \"Fullscreen\": 1,\n  \"HitMarker\": 1,\n  \"MusicVolume\": 3\n}\n";
        var (width, height, colours) = RunWindow(run,
            prepare: data => File.WriteAllText(Path.Combine(data, "options.json"), options),
            check: data =>
            {
                Assert.Equal(options, File.ReadAllText(Path.Combine(data, "options.json")));
                var progress = File.ReadAllText(Path.Combine(data, "progress.json"));
                Assert.DoesNotContain("Volume", progress);
                Assert.DoesNotContain("Fullscreen", progress);
            });
        // Full screen must match the 1280 x 1024 virtual screen exactly; change it together with
        // the -screen argument in RunWindow.
        Assert.Equal((1280, 1024), (width, height));
        Assert.True(colours >= 24, $"the screenshot looks blank: only {colours} distinct colours");
    }

    // A replay plays in the window to its end (a screenshot run closes there) and leaves the progress alone.
    [XvfbTheory]
    [InlineData(3, 6)]
    public void A_replay_plays_in_the_window_to_its_end(int level, double seconds)
    {
        var file = Path.Combine(Path.GetTempPath(), $"starlance-window-{Guid.NewGuid():N}.replay");
        // The replay is recorded headless in the test process, so the window run has a finished
        // file to play.
        var replay = Replays.DeterminismTests.Record(new GameOptions { Headless = true, Level = level, Seed = 2, Autoplay = true, Seconds = seconds });
        File.WriteAllBytes(file, ReplayFile.Write(replay));
        try
        {
            // The data directory starts empty, so a progress file there could only come from the
            // replay run.
            var (_, _, colours) = RunWindow($"--replay {file}", prepare: null,
                check: data => Assert.False(File.Exists(Path.Combine(data, "progress.json"))));
            Assert.True(colours >= 24, $"the screenshot looks blank: only {colours} distinct colours");
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Runs the program once and returns the screenshot's width, height and colour count. prepare
    /// gets the data directory before the start, check gets it after a clean exit; either may be
    /// null.
    /// </summary>
    internal static (int Width, int Height, int Colours) RunWindow(string run, Action<string>? prepare, Action<string>? check)
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            prepare?.Invoke(data);
            var shot = Path.Combine(dir, "shot.png");
            var program = Path.Combine(AppContext.BaseDirectory, "starlance.dll");
            Assert.True(File.Exists(program), $"the program is not built next to the tests: {program}");
            var psi = new ProcessStartInfo(XvfbRun()!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each entry as one argument, so the server options after -s stay
            // together despite their spaces. -a lets xvfb-run pick a free display number, so runs
            // side by side do not collide.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", program })
                psi.ArgumentList.Add(a);
            // Split at every space, so no single value inside run may contain one.
            foreach (var a in run.Split(' ')) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--screenshot", shot, "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the program runs; if one filled up unread, the program
            // would block on writing and never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(400_000))
            {
                // xvfb-run starts the X server and dotnet as children, so killing it alone could
                // leave them running.
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the window program did not stop: {run}");
            }
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
            Assert.True(File.Exists(shot), "no screenshot was saved");
            check?.Invoke(data);
            return Png.Inspect(File.ReadAllBytes(shot));
        }
        finally
        {
            // A directory that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Just enough of a PNG reader to look at a screenshot: size and the number of distinct colours.</summary>
internal static class Png
{
    public static (int Width, int Height, int Colours) Inspect(byte[] file)
    {
        var (width, height, rgb) = Decode(file);
        var colours = new HashSet<int>();
        // Packs a pixel into one integer so the set can compare it: 255, 128, 0 becomes 0xFF8000.
        for (int i = 0; i + 2 < rgb.Length; i += 3) colours.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
        return (width, height, colours.Count);
    }

    /// <summary>The picture as red, green and blue bytes, row by row from the top.</summary>
    public static (int Width, int Height, byte[] Rgb) Decode(byte[] file)
    {
        if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P' || file[2] != (byte)'N' || file[3] != (byte)'G')
            throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            // Chunk lengths are big-endian and count only the data, not the type or the checksum.
            int len = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = (file[data] << 24) | (file[data + 1] << 16) | (file[data + 2] << 8) | file[data + 3];
                height = (file[data + 4] << 24) | (file[data + 5] << 16) | (file[data + 6] << 8) | file[data + 7];
                bitDepth = file[data + 8];
                colorType = file[data + 9];
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            // The extra 4 skips the checksum, which is not verified. The 13-byte header chunk at 8
            // has its data at 16, so the next chunk starts at 33.
            pos = data + len + 4;
        }
        // Colour type 2 is RGB and 6 is RGBA. A file without a header chunk also ends here, since
        // its depth is still 0.
        if (bitDepth != 8 || (colorType != 2 && colorType != 6)) throw new InvalidDataException($"unexpected PNG format: depth {bitDepth}, colour type {colorType}");
        int bpp = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels: at width 2 in RGB the stride is 6,
            // so row 1 starts at byte 7.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int x = 0; x < stride; x++)
            {
                // The already decoded neighbours: a to the left, b above, c above left, with 0
                // outside the picture. Left means one whole pixel back, so each channel is
                // predicted from itself.
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = bytes[row + 1 + x];
                // Filters add modulo 256, and the cast keeps the low 8 bits: 200 + 100 gives 44.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                });
            }
            // Copies three channels and drops alpha, so transparency does not affect the colour
            // count.
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++) rgb[(y * width + x) * 3 + k] = cur[x * bpp + k];
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
