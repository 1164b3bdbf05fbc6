using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Drawing;
using Starlance.Platform;

namespace Starlance.Desktop;

/// <summary>
/// The game cannot start (its level table is broken): the one line that says where is shown in a
/// window of its own, for a player who started the game from a menu and sees no standard error.
/// </summary>
public static class StartFault
{
    /// <summary>The exit code of a game whose own data is broken: the same as for a bad argument.</summary>
    public const int ExitCode = 2;

    private const string Title = "Starlance cannot start";
    private const string Hint = "Press Esc or close the window.";

    /// <summary>
    /// Shows <paramref name="line"/> until the window is closed (with --screenshot: saves it and closes at
    /// once); in the game's window when <paramref name="windowOpen"/>, else in one of its own.
    /// </summary>
    public static int ShowInWindow(string line, string? font, string? screenshot, bool windowOpen = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (windowOpen) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(WindowSizing.BaseWidth, WindowSizing.BaseHeight, "Starlance");
        }
        if (!Raylib.IsWindowReady()) return ExitCode;
        Raylib.SetTargetFPS(30);
        var log = new GameLog();
        var shown = Fonts.Load(font, log);
        int code = ExitCode;
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !StopSignal.Requested && !Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(3, 4, 10, 255));
            float size = Math.Clamp(w / 22f, 14f, 40f);
            float y = h * 0.2f;
            y = Draw(shown, Title, w, y, size * 1.3f, new Color(255, 196, 120, 255));
            y = Draw(shown, line, w, y + size, size * 0.8f, new Color(235, 238, 255, 255));
            Draw(shown, Hint, w, y + size, size * 0.7f, new Color(150, 160, 200, 255));
            // The picture is taken once the text has been drawn on a frame or two.
            bool last = screenshot is not null && ++frames >= 3;
            if (last)
            {
                Rlgl.DrawRenderBatchActive(); // what was drawn is in the batch until the frame ends
                if (!Save(screenshot!)) code = 1;
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        if (shown.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(shown);
        Raylib.CloseWindow();
        return code;
    }

    // Wrapped at spaces and slashes to the window's width, centred; returns the y below the text.
    private static float Draw(Font font, string text, int width, float y, float size, Color color)
    {
        float spacing = size * 0.05f, room = width * 0.88f;
        foreach (var row in Wrap(text, s => Raylib.MeasureTextEx(font, s, size, spacing).X, room))
        {
            float x = (width - Raylib.MeasureTextEx(font, row, size, spacing).X) / 2;
            Raylib.DrawTextEx(font, row, new Vector2(x, y), size, spacing, color);
            y += size * 1.25f;
        }
        return y;
    }

    /// <summary>The rows of <paramref name="text"/> that fit <paramref name="room"/>; a word too long for a row is cut.</summary>
    public static List<string> Wrap(string text, Func<string, float> measure, float room)
    {
        var rows = new List<string>();
        var row = "";
        foreach (var word in text.Split(' '))
        {
            var next = row.Length == 0 ? word : row + " " + word;
            if (measure(next) <= room) { row = next; continue; }
            if (row.Length > 0) rows.Add(row);
            row = word;
            while (row.Length > 1 && measure(row) > room)
            {
                int fit = row.Length - 1;
                while (fit > 1 && measure(row[..fit]) > room) fit--;
                rows.Add(row[..fit]);
                row = row[fit..];
            }
        }
        if (row.Length > 0) rows.Add(row);
        return rows;
    }

    private static bool Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            OutputFile.Write(path, AppIcon.Png(image));
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException || SettingsStore.IsFileError(e))
        {
            ConsoleLines.Error($"cannot save the screenshot to {Path.GetFullPath(path)}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
