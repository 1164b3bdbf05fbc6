using System.Runtime.InteropServices;

namespace Starlance.Desktop.Systems;

/// <summary>
/// Hands the native heap's free pages back to the system. The graphics driver and the start-up's
/// images leave megabytes free but still held once the first frame is up; on Linux (glibc) they go
/// back, elsewhere this does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // another C library: nothing to do
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
