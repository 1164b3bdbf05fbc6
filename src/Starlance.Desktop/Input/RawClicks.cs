using System.Runtime.InteropServices;

namespace Starlance.Desktop.Input;

/// <summary>
/// On X11, the left-button presses as the X server saw them (XInput 2 raw events, on a connection of
/// our own). The window library keeps only the state at each of its looks, so a press and its release
/// that reach it together leave no trace there; here every press is counted. Elsewhere, or without
/// the XInput extension, it counts nothing and the window's own looks are all there is.
/// </summary>
public sealed class RawClicks : IDisposable
{
    private const int XiRawButtonPress = 15, GenericEvent = 35, LeftButton = 1, XiAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes

    private RawClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The counter, or null where raw presses cannot be had (not X11, no XInput 2).</summary>
    public static RawClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[4];
            mask[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var m = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
            }
            finally { handle.Free(); }
            XFlush(display);
            return new RawClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Left-button presses the server reported since the last call.</summary>
    public int TakePresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int presses = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36 (64-bit layout).
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                // XIRawEvent: evtype at 36, detail (the button) at 56.
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data != IntPtr.Zero && Marshal.ReadInt32(data, 36) == XiRawButtonPress && Marshal.ReadInt32(data, 56) == LeftButton) presses++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}

/// <summary>
/// Squares the server's count of presses with those the window library showed: a press the library
/// never showed is made up for once it has had two more looks in which it could have (the server
/// writes to both connections at once, but each reads in its own time), and only on this window.
/// </summary>
public sealed class PressLedger
{
    private long _server, _seen;
    private int _lagLooks;

    /// <summary>The library has just taken in its events.</summary>
    public void Polled()
    {
        if (_server > _seen) _lagLooks++;
    }

    /// <summary>
    /// What the library showed (<paramref name="libraryPressed"/>) and the server reported since the last
    /// call; true when a press the library lost is to count as a click now.
    /// </summary>
    public bool Look(bool libraryPressed, int serverPresses, bool onWindow)
    {
        if (libraryPressed) _seen++;
        _server = Math.Max(_server + serverPresses, _seen);
        if (_server == _seen)
        {
            _lagLooks = 0;
            return false;
        }
        if (_lagLooks < 2) return false;
        _seen = _server;
        _lagLooks = 0;
        return onWindow;
    }
}

