using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Starlance.Tests.Desktop;

/// <summary>Skips itself where there is no X server to start or no xdotool to click with.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute()
    {
        if (ExitFlushTest.Tool("Xvfb") is null || ExitFlushTest.Tool("xdotool") is null)
            Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool); this test clicks in a real window";
    }
}

/// <summary>
/// Through the real program: a ship chosen in the menu survives a restart however the program was
/// left (the exit button, SIGTERM, SIGINT), although choosing a ship is no save point of its own.
/// </summary>
// Starts the program in a window under Xvfb and clicks in it.
[Trait("Category", "Slow")]
public class ExitFlushTest
{
    internal static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [XdotoolTheory]
    [InlineData("exit button")]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_ship_chosen_in_the_menu_is_still_chosen_after_a_restart(string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "starlance-exit-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Ship 3 is bought, ship 1 is chosen.
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"FirstScore\": \"done\", \"Player\": 1, \"UnlockPlayer3\": 1}\n");
        File.WriteAllText(Path.Combine(data, "options.json"), "{\"GuideSeen\": 1}\n"); // the first-run guide was read
        using var xvfb = StartXvfb(out string display);
        try
        {
            using var game = Start(display, "--data-dir", data);
            var window = WaitForWindow(display, game);
            Thread.Sleep(9000); // the start screen, then the main menu (slow on a busy machine)
            Click(display, window, new Vector2(-88, -245)); // SHIPS
            Click(display, window, new Vector2(-124, -77)); // ship 3
            if (how == "exit button")
            {
                Click(display, window, new Vector2(0, -417));  // BACK
                Click(display, window, new Vector2(205, -405)); // EXIT
            }
            else Run("kill", "-" + how, game.Id.ToString());
            Assert.True(game.WaitForExit(60_000), $"the program did not stop after the {how}");
            Assert.Equal(0, game.ExitCode);

            using var again = Start(display, "--headless", "--level", "1", "--seconds", "1", "--data-dir", data, "--report", "-");
            string report = again.StandardOutput.ReadToEnd();
            Assert.True(again.WaitForExit(60_000));
            using var doc = JsonDocument.Parse(report);
            Assert.Equal(3, doc.RootElement.GetProperty("ship").GetInt32());
        }
        finally
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo(Tool("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(30_000) && line.Result is not null, "Xvfb did not start");
        display = ":" + line.Result!.Trim();
        return p;
    }

    private static Process Start(string display, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "starlance.dll");
        // A run started in the background inherits Ctrl+C as ignored, and so would the game: env
        // gives it back its default, so that the game's own handler is what the INT case tests.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    private static string WaitForWindow(string display, Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var id = Xdo(display, "search", "--name", "Starlance").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null) return id;
            Thread.Sleep(250);
        }
        throw new Xunit.Sdk.XunitException("the window did not open");
    }

    // A point of the 540 x 960 canvas (origin in the middle, y up) to a click in the letterboxed window.
    private static void Click(string display, string window, Vector2 canvas)
    {
        var geometry = Xdo(display, "getwindowgeometry", "--shell", window);
        int w = int.Parse(Value(geometry, "WIDTH")), h = int.Parse(Value(geometry, "HEIGHT"));
        float scale = Math.Min(w / 540f, h / 960f);
        float x = (w - 540 * scale) / 2 + (canvas.X + 270) * scale;
        float y = (h - 960 * scale) / 2 + (480 - canvas.Y) * scale;
        Xdo(display, "mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(300);
        Xdo(display, "mousedown", "1");
        Thread.Sleep(150);
        Xdo(display, "mouseup", "1");
        Thread.Sleep(1500);
    }

    private static string Value(string shell, string key) =>
        shell.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim();

    private static string Run(string tool, params string[] args) => RunOn(null, tool, args);

    private static string Xdo(string display, params string[] args) => RunOn(display, "xdotool", args);

    private static string RunOn(string? display, string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }
}
