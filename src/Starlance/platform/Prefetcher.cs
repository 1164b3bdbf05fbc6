using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Starlance.Platform;

/// <summary>
/// Asks the processor to bring an object into the cache before a loop reaches it. The engine's loops
/// over thousands of shots are bound by memory, not by work: each shot's object and components lie
/// somewhere on the heap, and fetching a few of them ahead keeps the loop from waiting on each one.
/// A hint only: it reads nothing and cannot fault. The window's drawing loops use it too.
/// </summary>
public static class Prefetcher
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        nint p = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)p);
        Sse.Prefetch0((void*)(p + 64));
    }

    /// <summary>Like <see cref="Touch(object?)"/> for the first 104 bytes of an object (a component and a few fields of its own).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchWide(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        nint p = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)p);
        Sse.Prefetch0((void*)(p + 64));
        Sse.Prefetch0((void*)(p + 100));
    }

    /// <summary>The same for an entry of an array of structs, one cache line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch<T>(ref T entry) where T : struct
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref entry));
    }
}
