using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Starlance.Platform;

/// <summary>
/// Asks the processor to bring an object into the cache before a loop reaches it. Used by one loop only,
/// the frame calls' walk over every live component: in a big scene each component and its object lie
/// somewhere on the heap, and fetching them ahead keeps the walk from waiting on each one
/// (BENCHMARKS.md has the figures with it on and off). A hint only: it reads nothing and cannot fault.
/// </summary>
public static class Prefetcher
{
    /// <summary>The app switch that turns the hints off, so that a benchmark can show what they bring.</summary>
    public const string OffSwitch = "Starlance.Prefetch.Off";

    /// <summary>Read once: a constant to the optimized code, so the hints vanish when off.</summary>
    public static readonly bool On = !(AppContext.TryGetSwitch(OffSwitch, out bool off) && off);

    /// <summary>
    /// The cache lines of the object's first <paramref name="bytes"/> bytes (at most 256) from where a
    /// reference to it points: its size, not the order of its fields, decides what is asked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch(object? o, int bytes = 128)
    {
        if (!On || !Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        if (bytes > 64) Sse.Prefetch0(p + 64);
        if (bytes > 128) Sse.Prefetch0(p + 128);
        if (bytes > 192) Sse.Prefetch0(p + 192);
    }
}
