using System.Globalization;
using Raylib_cs;
using Starlance.Desktop.Input;
using Starlance.Run;

namespace Starlance.Desktop;

/// <summary>
/// Watching a replay in the window: Space pauses and goes on, Right steps one update while paused,
/// 1 to 4 set the speed to 1x, 2x, 4x and 8x, Esc stops watching. The game gets none of these keys:
/// its input is the recording's.
/// </summary>
public sealed class ReplayWatch
{
    public static readonly int[] Speeds = [1, 2, 4, 8];

    private static readonly KeyboardKey[] SpeedKeys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four];
    private static readonly KeyboardKey[] PadSpeedKeys = [KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4];
    private bool _step;

    public ReplayWatch(GameHost host, DesktopInput input)
    {
        Host = host;
        _input = input;
        // Presses from before the watching began are not the watcher's.
        foreach (var k in (KeyboardKey[])[KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Right, .. SpeedKeys, .. PadSpeedKeys]) input.TakeTap(k);
    }

    private readonly DesktopInput _input;

    /// <summary>The game that plays the replay.</summary>
    public GameHost Host { get; }

    public bool Paused { get; private set; }

    public int Speed { get; private set; } = 1;

    /// <summary>Esc: the watcher is done.</summary>
    public bool Closed { get; private set; }

    public bool Over => Host.Finished;

    /// <summary>Every display frame, after the window looked at the keys.</summary>
    public void ReadKeys()
    {
        if (_input.TakeTap(KeyboardKey.Escape)) Closed = true;
        if (_input.TakeTap(KeyboardKey.Space)) Paused = !Paused;
        if (_input.TakeTap(KeyboardKey.Right) && Paused) _step = true;
        for (int i = 0; i < Speeds.Length; i++)
            if (_input.TakeTap(SpeedKeys[i]) | _input.TakeTap(PadSpeedKeys[i])) Speed = Speeds[i];
    }

    /// <summary>How many game updates this display frame runs, of the <paramref name="dueAtOneX"/> that real time asks for.</summary>
    public int Updates(int dueAtOneX)
    {
        if (Over) return 0;
        if (Paused)
        {
            int n = _step ? 1 : 0;
            _step = false;
            return n;
        }
        return dueAtOneX * Speed;
    }

    /// <summary>The tag in the corner: "REPLAY", with the speed, the pause, or what the replay came to.</summary>
    public string Tag()
    {
        if (Over && Host.Playback is { } p)
        {
            var r = p.Result;
            var end = r is null ? "over" : string.Create(CultureInfo.InvariantCulture, $"{r.Outcome}, score {r.Score}");
            return p.Mismatch is null ? $"REPLAY  {end}  (Esc)" : $"REPLAY  {end}: {ReplayPlayback.MismatchMessage}";
        }
        if (Paused) return "REPLAY  paused (Space, Right)";
        return Speed == 1 ? "REPLAY" : $"REPLAY  {Speed}x";
    }

    /// <summary>Draws the tag at the upper left of the field.</summary>
    public void DrawTag(Platform.Camera cam, Font font)
    {
        var text = Tag();
        float size = MathF.Max(12, 16 * cam.Scale);
        var measure = Raylib.MeasureTextEx(font, text, size, 1);
        float pad = 6 * cam.Scale;
        // Under the life bar and the score, clear of the pause button.
        var at = new System.Numerics.Vector2(cam.ViewX + 16 * cam.Scale, cam.ViewY + 104 * cam.Scale);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - pad, at.Y - pad / 2, measure.X + 2 * pad, measure.Y + pad), 0.4f, 6, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(font, text, at, size, 1, new Color(255, 214, 90, 255));
    }
}
