using System.Runtime.InteropServices;

namespace Starlance.Desktop;

/// <summary>
/// On Linux the window needs an X display, and opening a window on one that is not there crashes
/// inside the native library. So the display is opened (and closed again) through the X library first.
/// Windows and macOS always have a desktop to open a window on.
/// </summary>
public static class DisplayCheck
{
    /// <summary>One line on why no window can be opened here, or null when it can (or cannot be told).</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open the window on (DISPLAY is not set); run it in a desktop session, or use --headless";
        // Without the X library the window's own start fails, and says so (see Program).
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return null;
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
            return $"cannot open the display {display} (no X server answers there, or it does not let this program in); run it in a desktop session, or use --headless";
        // The window draws with OpenGL: a display without it crashes the native library as well.
        int opcode, firstEvent, firstError;
        var glx = "GLX\0"u8;
        int hasGlx;
        fixed (byte* name = glx)
            hasGlx = ((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError);
        ((delegate* unmanaged<IntPtr, int>)close)(connection);
        return hasGlx == 0 ? $"the display {display} has no OpenGL (its GLX extension is missing); the window needs it" : null;
    }
}
