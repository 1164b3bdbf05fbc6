using Raylib_cs;

namespace Starlance.Desktop.Drawing;

/// <summary>Tracks the blend mode so consecutive draws of one kind stay in one batch.</summary>
public static class Blend
{
    private static BlendMode? s_current;

    /// <summary>Atlas images (premultiplied colour).</summary>
    public static void Premultiplied() => Set(BlendMode.AlphaPremultiply);

    /// <summary>Plain shapes and text.</summary>
    public static void Normal() => Set(BlendMode.Alpha);

    public static void Additive() => Set(BlendMode.Additive);

    public static void Set(BlendMode mode)
    {
        if (s_current == mode) return;
        if (s_current is not null) Raylib.EndBlendMode();
        Raylib.BeginBlendMode(mode);
        s_current = mode;
    }

    /// <summary>Back to Raylib's default at the end of a frame.</summary>
    public static void Reset()
    {
        if (s_current is not null) Raylib.EndBlendMode();
        s_current = null;
    }
}
