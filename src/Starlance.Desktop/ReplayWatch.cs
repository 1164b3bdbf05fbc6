using System.Globalization;
using Raylib_cs;
using Starlance.Desktop.Input;
using Starlance.Platform;

namespace Starlance.Desktop;

/// <summary>
/// Watching a replay in the window: Space pauses and goes on, Right steps one update while paused,
/// Left and Right jump back and forward by 10 s, 1 to 4 set the speed to 1x, 2x, 4x and 8x, Esc stops
/// watching. The game gets none of these keys: its input is the recording's. A jump back plays the
/// recording again from its start, without drawing or sound, up to the frame 10 s before.
/// </summary>
public sealed class ReplayWatch
{
    public static readonly int[] Speeds = [1, 2, 4, 8];

    private static readonly KeyboardKey[] SpeedKeys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four];
    private static readonly KeyboardKey[] PadSpeedKeys = [KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4];
    private bool _step;

    /// <summary>How far Left and Right jump.</summary>
    public const int SeekSeconds = 10;

    /// <summary>Watches <paramref name="host"/>, a game that plays a replay; <paramref name="again"/> makes a new game that plays it from its start.</summary>
    public ReplayWatch(IGame host, DesktopInput input, Func<IGame> again)
    {
        Host = host;
        _input = input;
        _again = again;
        // Presses from before the watching began are not the watcher's.
        foreach (var k in (KeyboardKey[])[KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Right, KeyboardKey.Left, .. SpeedKeys, .. PadSpeedKeys]) input.TakeTap(k);
    }

    private readonly DesktopInput _input;
    private readonly Func<IGame> _again;

    /// <summary>The game that plays the replay (a new one after a jump back).</summary>
    public IGame Host { get; private set; }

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
        bool right = _input.TakeTap(KeyboardKey.Right);
        if (right && Paused) _step = true;
        else if (right) Seek(SeekSeconds);
        if (_input.TakeTap(KeyboardKey.Left)) Seek(-SeekSeconds);
        for (int i = 0; i < Speeds.Length; i++)
            if (_input.TakeTap(SpeedKeys[i]) | _input.TakeTap(PadSpeedKeys[i])) Speed = Speeds[i];
    }

    /// <summary>
    /// Jumps <paramref name="seconds"/> of recorded updates forward or back (not before the start, not past
    /// the end): forward by playing them now, back by playing the recording again from its start.
    /// </summary>
    public void Seek(int seconds)
    {
        if (Host.Playback is not { } p) return;
        long target = Math.Max(0, p.FramesPlayed + (long)seconds * Seam.FramesPerSecond);
        if (seconds < 0)
        {
            if (p.FramesPlayed == 0) return;
            Host = _again();
        }
        // A jump back to the very start still runs the frames before the level's scene is up.
        while (!Host.Finished && Host.Playback is { } at && (at.FramesPlayed < target || !at.Started))
        {
            Host.Frame(Seam.FrameSeconds);
            Host.DropSounds();
        }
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
            var end = p.Outcome is null ? "over" : string.Create(CultureInfo.InvariantCulture, $"{p.Outcome}, score {p.Score}");
            if (p.Mismatch is null) return $"REPLAY  {end}  (Esc)";
            // Where the game left the recording, short enough for the tag; the log has the whole line.
            return p.MismatchFrame is { } at
                ? string.Create(CultureInfo.InvariantCulture, $"REPLAY  {end}: no longer matches from {at / (double)Seam.FramesPerSecond:0.0} s")
                : $"REPLAY  {end}: {PlaybackState.NoLongerMatches}";
        }
        if (Paused) return "REPLAY  paused (Space, Right; Left: 10 s back)";
        return Speed == 1 ? "REPLAY" : $"REPLAY  {Speed}x";
    }

    /// <summary>Draws the tag at the upper left of the field.</summary>
    public void DrawTag(Camera cam, Font font)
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
