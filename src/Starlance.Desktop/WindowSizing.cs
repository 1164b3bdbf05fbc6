namespace Starlance.Desktop;

/// <summary>Window sizes: the portrait start size that fits the screen, and the smallest size allowed.</summary>
public static class WindowSizing
{
    public const int BaseWidth = 540;
    public const int BaseHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>540 x 960 scaled to fill most (90%) of the screen's height without leaving its width, at most twice as big.</summary>
    public static (int Width, int Height) StartSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (BaseWidth, BaseHeight);
        double scale = Math.Min(2.0, Math.Min(screenWidth * 0.9 / BaseWidth, screenHeight * 0.9 / BaseHeight));
        // Small steps of size look the same as none: keep the reference size when it nearly fits.
        if (scale > 1 && scale < 1.1) scale = 1;
        int w = (int)Math.Round(BaseWidth * scale);
        int h = (int)Math.Round(BaseHeight * scale);
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>The size to force on the window, or null when it is big enough (window managers may ignore the minimum).</summary>
    public static (int Width, int Height)? Clamp(int width, int height)
    {
        if (width >= MinWidth && height >= MinHeight) return null;
        return (Math.Max(MinWidth, width), Math.Max(MinHeight, height));
    }
}
