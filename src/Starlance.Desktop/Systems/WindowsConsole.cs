using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Starlance.Desktop.Systems;

/// <summary>
/// The Windows build is a window program, so a double-click opens no console beside the game. Started
/// from a console it borrows that console, so --help, --headless and --report - still print there;
/// output already sent to a file or a pipe is left as it is.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000, GenericRead = 0x80000000, ShareWrite = 2, OpenExisting = 3;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachToParent(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [SupportedOSPlatform("windows")]
    private static void AttachToParent()
    {
        bool outMissing = !Usable(GetStdHandle(StdOutput)), errMissing = !Usable(GetStdHandle(StdError));
        if (!outMissing && !errMissing) return; // both redirected: nothing to borrow
        if (!AttachConsole(AttachParentProcess)) return; // started from a desktop icon: no console, none made
        if (outMissing) Reopen(StdOutput);
        if (errMissing) Reopen(StdError);
    }

    // The console's screen buffer as the missing standard handle; Console opens its writers later, on first use.
    [SupportedOSPlatform("windows")]
    private static void Reopen(int which)
    {
        var handle = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
        if (Usable(handle)) SetStdHandle(which, handle);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
