using System.Numerics;

namespace Starlance.Platform;

/// <summary>Keys the game reads. The window maps real keys onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, W, A, S, D, L, P, Escape, Enter, Space, F11, Tab, Shift, Slow, Count,
}

/// <summary>
/// Pointer, keys and button taps as the host gave them for this frame. The host sets the current state
/// before each frame; the engine works out what went down and up since the last one. The pointer is
/// kept on the reference canvas, so the game sees the same input whatever the window's size: this is
/// the seam a replay records and plays back.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _was = new bool[(int)Key.Count];
    private readonly Camera _camera;
    private readonly List<UiButton> _taps = new();
    private bool _pointerHeld, _pointerWas;

    public InputState(Camera camera) => _camera = camera;

    /// <summary>Pointer position on the reference canvas (origin in the middle, y up).</summary>
    public Vector2 PointerCanvas { get; private set; }

    /// <summary>Pointer position in window pixels (y down), through the camera as it is now.</summary>
    public Vector2 PointerPosition => _camera.CanvasToScreen(PointerCanvas);

    public bool PointerHeld => _pointerHeld;
    public bool PointerPressed => _pointerHeld && !_pointerWas;
    public bool PointerReleased => !_pointerHeld && _pointerWas;

    /// <summary>The pointer in window pixels, as a mouse or a finger gives it.</summary>
    public void SetPointer(Vector2 screen, bool held) => SetPointerCanvas(_camera.ScreenToCanvas(screen), held);

    public void SetPointerCanvas(Vector2 canvas, bool held)
    {
        PointerCanvas = canvas;
        _pointerHeld = held;
    }

    /// <summary>
    /// The direction the player holds on the arrow keys, WASD or a stick (length up to 1, y up): the
    /// game drags the ship with it as a finger would.
    /// </summary>
    public Vector2 Steer { get; private set; }

    public void SetSteer(Vector2 direction) => Steer = direction;

    /// <summary>The window's code of a key pressed since the last update (0 for none), for the options' key map.</summary>
    public int KeyCodePressed { get; private set; }

    public void SetKeyCodePressed(int code) => KeyCodePressed = code;

    /// <summary>
    /// The options panel waits for a new key: the frame in which it last said so. While it waits, the
    /// next key press is its, so Esc, Enter, Space, Tab and the pause key do none of their other work.
    /// A panel that is closed or gone says nothing more, and the keys are free again.
    /// </summary>
    public long KeysCapturedInFrame { get; set; } = -1;

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _held[(int)key] && !_was[(int)key];

    public bool GetKeyUp(Key key) => !_held[(int)key] && _was[(int)key];

    /// <summary>The held keys as bits, one per <see cref="Key"/>.</summary>
    public uint KeyBits => Bits(_held);

    public void SetKeyBits(uint bits)
    {
        for (int k = 1; k < _held.Length; k++) _held[k] = (bits & (1u << k)) != 0;
    }

    /// <summary>
    /// Taps <paramref name="button"/> in the input phase of the next frame, as a finger on it would:
    /// the keyboard's highlight, Esc on a pause button, the window losing focus.
    /// </summary>
    public void Tap(UiButton button) => _taps.Add(button);

    internal List<UiButton> QueuedTaps => _taps;

    /// <summary>
    /// Playback: the taps of the recorded frame, by their place in the scene. While this is set
    /// (even empty), taps come only from it: the queue and the pointer tap nothing.
    /// </summary>
    public IReadOnlyList<string>? ReplayTaps { get; set; }

    /// <summary>Sets what the frame before looked like (a replay starts with the keys already held).</summary>
    public void SetPrevious(Vector2 canvas, bool held, uint keyBits)
    {
        PointerCanvas = canvas;
        _pointerWas = held;
        for (int k = 1; k < _was.Length; k++) _was[k] = (keyBits & (1u << k)) != 0;
    }

    private static uint Bits(bool[] keys)
    {
        uint bits = 0;
        for (int k = 1; k < keys.Length; k++)
            if (keys[k]) bits |= 1u << k;
        return bits;
    }

    internal void EndFrame()
    {
        Array.Copy(_held, _was, _held.Length);
        _pointerWas = _pointerHeld;
        _taps.Clear();
    }
}

/// <summary>
/// The orthographic camera: world x from -5.625 to 5.625 and y from -10 to 10 (9:16), letterboxed into
/// the window. The user interface uses a portrait reference canvas of 540 x 960 with its origin in the
/// middle and y up, shown in the same letterbox.
/// </summary>
public sealed class Camera
{
    public const float HalfHeight = 10f;
    public const float HalfWidth = 5.625f;
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;

    public Camera() => SetWindowSize(540, 960);

    /// <summary>The letterboxed view inside the window, in window pixels.</summary>
    public float ViewX { get; private set; }
    public float ViewY { get; private set; }
    public float ViewWidth { get; private set; }
    public float ViewHeight { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public float WindowWidth { get; private set; }
    public float WindowHeight { get; private set; }

    public void SetWindowSize(float width, float height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Scale = MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
        ViewWidth = CanvasWidth * Scale;
        ViewHeight = CanvasHeight * Scale;
        ViewX = (WindowWidth - ViewWidth) / 2f;
        ViewY = (WindowHeight - ViewHeight) / 2f;
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => ViewHeight / (2 * HalfHeight);

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var w = ScreenToWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(w.X, w.Y, screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float u = (screen.X - ViewX) / ViewWidth;   // 0..1 left to right
        float v = (screen.Y - ViewY) / ViewHeight;  // 0..1 top to bottom
        return new Vector2((u * 2 - 1) * HalfWidth, (1 - v * 2) * HalfHeight);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        float u = (world.X / HalfWidth + 1) / 2;
        float v = (1 - world.Y / HalfHeight) / 2;
        return new Vector2(ViewX + u * ViewWidth, ViewY + v * ViewHeight);
    }

    /// <summary>Canvas units per world unit: the canvas and the field are the same 9:16 view.</summary>
    public const float CanvasPerUnit = CanvasHeight / (2 * HalfHeight);

    public static Vector2 CanvasToWorld(Vector2 canvas) => canvas / CanvasPerUnit;

    public static Vector2 WorldToCanvas(Vector2 world) => world * CanvasPerUnit;

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - ViewX) / Scale - CanvasWidth / 2, CanvasHeight / 2 - (screen.Y - ViewY) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(ViewX + (canvas.X + CanvasWidth / 2) * Scale, ViewY + (CanvasHeight / 2 - canvas.Y) * Scale);
}
