using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Input;

/// <summary>
/// Button layouts for gamepads. On Linux a pad reads nothing until its layout is known, so the game
/// brings the one of the most common pad (the wired Xbox 360 controller and its many copies, as the
/// kernel's xpad driver reports it), and reads more from where players usually keep them: the
/// SDL_GAMECONTROLLERCONFIG environment variable and a gamecontrollerdb.txt in the data folder. Every
/// line is in the SDL game-controller format.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string EnvironmentVariable = "SDL_GAMECONTROLLERCONFIG";

    // USB, vendor 045e, product 028e, driver versions 0110 and 0114: A B X Y, shoulders, back, start,
    // guide, stick presses as buttons 0 to 10; sticks on axes 0/1 and 3/4, triggers on 2 and 5; the
    // pad as hat 0.
    private const string Xbox360Layout =
        "a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9," +
        "lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4," +
        "start:b7,x:b2,y:b3,platform:Linux,";

    public static readonly string[] BuiltIn =
    [
        "030000005e0400008e02000010010000,Xbox 360 Controller," + Xbox360Layout,
        "030000005e0400008e02000014010000,Xbox 360 Controller," + Xbox360Layout,
    ];

    /// <summary>
    /// Every mapping line to give the window: the built-in ones, then the environment's, then the data
    /// folder's file (later lines win for the same pad). Blank lines and # comments are dropped.
    /// </summary>
    public static List<string> Collect(string? environment, string? fileText)
    {
        var lines = new List<string>(BuiltIn);
        foreach (var source in new[] { environment, fileText })
        {
            if (string.IsNullOrEmpty(source)) continue;
            foreach (var raw in source.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length > 0 && !line.StartsWith('#')) lines.Add(line);
            }
        }
        return lines;
    }

    /// <summary>
    /// The largest gamecontrollerdb.txt read. The window's layout parser slows down with the square of
    /// the number of lines: 1 MB (3,500 lines, more than the community list) loads in well under a
    /// second, while a 9 MB file held the start up for a minute.
    /// </summary>
    public const long MaxFileBytes = 1_000_000;

    /// <summary>The text of the data folder's layout file; null (with a log line) when there is none to use.</summary>
    public static string? ReadFile(string path, GameLog log)
    {
        // A link to a list kept elsewhere is fine: this file is only read.
        var read = SafeFile.Read(path, MaxFileBytes, followLinks: true);
        if (read.Failure == ReadFailure.Missing) return null;
        if (read.Bytes is null)
        {
            log.Write($"gamepad: {path} is not read: {read.Problem}");
            return null;
        }
        return System.Text.Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF');
    }

    /// <summary>Needs the window. Problems (a file that cannot be read) go to the log; nothing here fails the game.</summary>
    public static void Install(string? dataDir, GameLog log)
    {
        var fileText = dataDir is null ? null : ReadFile(Path.Combine(dataDir, FileName), log);
        var lines = Collect(Environment.GetEnvironmentVariable(EnvironmentVariable), fileText);
        int taken = Raylib.SetGamepadMappings(string.Join('\n', lines));
        if (lines.Count > BuiltIn.Length) log.Write($"gamepad: {lines.Count} layout lines given ({lines.Count - BuiltIn.Length} from outside the game)");
        if (taken <= 0) log.Write("gamepad: the layout lines were not taken (a malformed line?)");
    }
}
