using System.Diagnostics;

namespace Starlance.Tests.Desktop;

/// <summary>
/// The player's shots and the enemies' must be told apart without colour: a sheet of every projectile,
/// drawn by the game's own art on the normal and the red boss sky, is seen as with protanopia,
/// deuteranopia and tritanopia, and the two kinds must still differ in shape and outline, in brightness alone.
/// </summary>
[Trait("Category", "Slow")]
public class ColourVisionTests
{
    // Linear-light matrices of full dichromacy (after Machado, Oliveira and Fernandes, 2009).
    private static readonly Dictionary<string, double[]> s_vision = new()
    {
        ["normal"] = [1, 0, 0, 0, 1, 0, 0, 0, 1],
        ["protanopia"] = [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998],
        ["deuteranopia"] = [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881],
        ["tritanopia"] = [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900],
    };

    private static double Linear(byte v)
    {
        double c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static double Luminance(byte[] rgb, int i, double[] m)
    {
        double r = Linear(rgb[i]), g = Linear(rgb[i + 1]), b = Linear(rgb[i + 2]);
        double sr = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
        double sg = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
        double sb = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
        return 0.2126 * sr + 0.7152 * sg + 0.0722 * sb;
    }

    /// <summary>
    /// The shots of one quarter of the sheet as they stand out from the sky in brightness alone: each
    /// shot's shape (height over width of its bright part), how much brighter its core is than the rest of
    /// it (a ringed shot has a strong core), and its contrast against the sky.
    /// </summary>
    internal static List<(double Aspect, double Core, double SkyContrast)> Shots(byte[] rgb, int width, int x0, int y0, int w, int h, int skyX, double[] vision)
    {
        var lum = new double[w * h];
        var sky = new double[h];
        for (int y = 0; y < h; y++)
        {
            sky[y] = Luminance(rgb, ((y0 + y) * width + skyX) * 3, vision);
            for (int x = 0; x < w; x++) lum[y * w + x] = Luminance(rgb, ((y0 + y) * width + x0 + x) * 3, vision);
        }
        var seen = new bool[w * h];
        var shots = new List<(double, double, double)>();
        var stack = new Stack<int>();
        for (int start = 0; start < lum.Length; start++)
        {
            if (seen[start] || lum[start] < sky[start / w] + 0.06) continue;
            int minX = w, maxX = 0, minY = h, maxY = 0, n = 0;
            double sum = 0, max = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % w, y = i / w;
                n++;
                sum += lum[i];
                max = Math.Max(max, lum[i]);
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                foreach (int j in new[] { i - 1, i + 1, i - w, i + w })
                {
                    if (j < 0 || j >= lum.Length || seen[j] || (j % w == 0 && i % w == w - 1) || (i % w == 0 && j % w == w - 1)) continue;
                    if (lum[j] < sky[j / w] + 0.06) continue;
                    seen[j] = true;
                    stack.Push(j);
                }
            }
            if (n < 12) continue; // a speck of glow
            double skyL = sky[(minY + maxY) / 2];
            shots.Add(((maxY - minY + 1) / (double)(maxX - minX + 1), (max + 0.05) / (sum / n + 0.05), (sum / n + 0.05) / (skyL + 0.05)));
        }
        return shots;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    internal static string? SheetTool()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Starlance.sln"))) continue;
            foreach (var config in new[] { "Debug", "Release" })
            {
                var dll = Path.Combine(dir.FullName, "tools", "Starlance.ShotSheet", "bin", config, "net10.0", "starlance-shots.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        return null;
    }

    [XvfbFact]
    public void Enemy_shots_and_the_player_s_differ_in_shape_and_outline_for_every_colour_vision()
    {
        var tool = SheetTool();
        Assert.True(tool is not null, "the shot sheet tool is not built (dotnet build builds it with the solution)");
        var png = Path.Combine(Path.GetTempPath(), $"starlance-shots-{Guid.NewGuid():N}.png");
        try
        {
            var psi = new ProcessStartInfo(WindowSmokeTest.XvfbRun()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", tool!, png }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                Assert.True(p.WaitForExit(120_000), "the shot sheet tool did not finish");
                Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
            }
            var (width, height, rgb) = Png.Decode(File.ReadAllBytes(png));
            int half = width / 2;
            foreach (var (name, vision) in s_vision)
                for (int sky = 0; sky < 2; sky++)
                {
                    int y0 = sky * height / 2, h = height / 2;
                    var player = Shots(rgb, width, 8, y0, half - 16, h, 2, vision);
                    var enemy = Shots(rgb, width, half + 8, y0, half - 16, h, width - 3, vision);
                    string where = $"{name}, {(sky == 0 ? "sky" : "boss sky")}";
                    Assert.True(player.Count >= 10 && enemy.Count >= 6, $"{where}: {player.Count} and {enemy.Count} shots found");
                    // In brightness alone: the player's shots are long streaks, the enemies' round...
                    Assert.True(Median(player.Select(p => p.Aspect)) >= 2.5, $"{where}: the player's shots are not streaks");
                    Assert.True(Median(enemy.Select(p => p.Aspect)) <= 1.5, $"{where}: the enemies' shots are not round");
                    // ...with a bright core inside a darker ring, which the player's do not have...
                    double pc = Median(player.Select(p => p.Core)), ec = Median(enemy.Select(p => p.Core));
                    Assert.True(ec > pc, $"{where}: the enemies' shots show no stronger core ({ec:0.00} against {pc:0.00})");
                    // ...and every one of them stands out from the sky.
                    Assert.All(player.Concat(enemy), p => Assert.True(p.SkyContrast >= 1.8, $"{where}: a shot of contrast {p.SkyContrast:0.0} against the sky"));
                }
        }
        finally { File.Delete(png); }
    }
}

/// <summary>A fact that skips itself where there is no virtual X server.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTest.XvfbRun() is null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); this test draws in a window";
    }
}
