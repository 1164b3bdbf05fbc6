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

    /// <summary>
    /// Once the start-up's work is done: one full collection that hands the collected heap's free room
    /// back to the system (the start-up's garbage leaves it holding several times what lives), then
    /// <see cref="GiveBack"/>. Call it where a pause of a few milliseconds goes unseen.
    /// </summary>
    public static void Settle()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GiveBack();
    }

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
