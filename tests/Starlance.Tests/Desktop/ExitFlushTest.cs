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
/// left (the exit button, SIGTERM, SIGINT), although choosing a ship is no save point of its own; and
/// a click far shorter than a frame still presses its button. The test waits on what the game shows:
/// its window, the log's "scene: Menu" and "tap:" lines, its exit.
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
        using var run = new WindowRun();
        // Ship 3 is bought, ship 1 is chosen.
        File.WriteAllText(run.Data("progress.json"), "{\"FirstScore\": \"done\", \"Player\": 1, \"UnlockPlayer3\": 1}\n");
        using var game = run.StartAtTheMenu();
        run.Click(new Vector2(-88, -245)); // SHIPS
        run.Click(new Vector2(-124, -77)); // ship 3
        if (how == "exit button")
        {
            run.Click(new Vector2(0, -417));  // BACK
            run.Click(new Vector2(205, -405)); // EXIT
        }
        else Run("kill", "-" + how, game.Process.Id.ToString());
        game.AssertExit(0);

        using var again = Start(run.Display, "--headless", "--level", "1", "--seconds", "1", "--data-dir", run.Data(""), "--report", "-");
        string report = again.StandardOutput.ReadToEnd();
        Assert.True(again.WaitForExit(60_000));
        using var doc = JsonDocument.Parse(report);
        Assert.Equal(3, doc.RootElement.GetProperty("ship").GetInt32());
    }

    // However short: a press and its release sent together (0 ms), or a few milliseconds apart.
    [XdotoolTheory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_quick_click_on_exit_closes_the_game(int holdMs)
    {
        using var run = new WindowRun();
        using var game = run.StartAtTheMenu();
        run.Click(new Vector2(205, -405), holdMs, waitForTap: false); // EXIT
        game.AssertExit(0, $"a click held {holdMs} ms");
    }

    /// <summary>An X server of its own, a data folder, the game in its window, and clicks that wait for their tap.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process _xvfb;
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlance-exit-" + Guid.NewGuid().ToString("N"));
        private string? _window;
        private Game? _game;

        public WindowRun()
        {
            Directory.CreateDirectory(Data(""));
            File.WriteAllText(Data("options.json"), "{\"GuideSeen\": 1}\n"); // the first-run guide was read
            _xvfb = StartXvfb(out var display);
            Display = display;
        }

        public string Display { get; }

        public string Data(string name) => Path.Combine(_dir, "data", name);

        /// <summary>The game, once its window is open and its main menu has loaded.</summary>
        public Game StartAtTheMenu()
        {
            _game = new Game(Start(Display, "--data-dir", Data("")), Data("starlance.log"));
            _window = _game.WaitFor(() => Xdo(Display, "search", "--name", "Starlance").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), "the window to open");
            _game.WaitFor(() => _game.Log().Contains("scene: Menu") ? "" : null, "the main menu");
            return _game;
        }

        // A point of the 540 x 960 canvas (origin in the middle, y up) to a click in the letterboxed window;
        // then, unless told not to, waits until the game has taken it as a tap.
        public void Click(Vector2 canvas, int holdMs = 100, bool waitForTap = true)
        {
            var game = _game!;
            var geometry = Xdo(Display, "getwindowgeometry", "--shell", _window!);
            int w = int.Parse(Value(geometry, "WIDTH")), h = int.Parse(Value(geometry, "HEIGHT"));
            float scale = Math.Min(w / 540f, h / 960f);
            float x = (w - 540 * scale) / 2 + (canvas.X + 270) * scale;
            float y = (h - 960 * scale) / 2 + (480 - canvas.Y) * scale;
            int taps = game.Taps();
            Xdo(Display, "mousemove", "--window", _window!, ((int)x).ToString(), ((int)y).ToString());
            // One xdotool run: the press and the release are the given time apart, not a process start.
            Xdo(Display, "mousedown", "1", "sleep", (holdMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
            if (waitForTap) game.WaitFor(() => game.Taps() > taps ? "" : null, $"the click at {canvas} to be taken");
        }

        public void Dispose()
        {
            _game?.Dispose();
            try { _xvfb.Kill(); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The running game: what it wrote on standard error goes into every failure message.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string _log;
        private readonly System.Text.StringBuilder _err = new();

        public Game(Process process, string log)
        {
            Process = process;
            _log = log;
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Log()
        {
            try { return File.Exists(_log) ? File.ReadAllText(_log) : ""; }
            catch (IOException) { return ""; }
        }

        public int Taps() => Log().Split('\n').Count(l => l.Contains(" tap: ", StringComparison.Ordinal));

        public string Said()
        {
            lock (_err) return string.Join('\n', _err.ToString().Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        }

        /// <summary>Waits (two minutes at most, for a busy machine) until <paramref name="look"/> finds what it looks for.</summary>
        public string WaitFor(Func<string?> look, string what)
        {
            var until = DateTime.UtcNow.AddMinutes(2);
            while (DateTime.UtcNow < until && !Process.HasExited)
            {
                if (look() is { } found) return found;
                Thread.Sleep(100);
            }
            if (look() is { } late) return late;
            throw new Xunit.Sdk.XunitException($"waited in vain for {what}{(Process.HasExited ? $" (the game exited with {Process.ExitCode})" : "")}; the game said: {Said()}\nits log: {Log()}");
        }

        public void AssertExit(int expected, string? how = null)
        {
            bool exited = Process.WaitForExit(120_000);
            Assert.True(exited, $"the game did not stop{(how is null ? "" : " after " + how)}; the game said: {Said()}\nits log: {Log()}");
            Process.WaitForExit();
            Assert.True(Process.ExitCode == expected, $"exit {Process.ExitCode}, not {expected}; the game said: {Said()}");
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(); } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo(Tool("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(60_000) && line.Result is not null, "Xvfb did not start");
        display = ":" + line.Result!.Trim();
        return p;
    }

    // The caller reads standard error (and keeps it for its failure messages).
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
        return Process.Start(psi)!;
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
