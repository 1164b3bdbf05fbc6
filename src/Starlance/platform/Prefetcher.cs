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

    /// <summary>The same for a small object: the lines of its first <paramref name="bytes"/> bytes (at most 64), and no more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        nint p = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)p);
        Sse.Prefetch0((void*)(p + bytes - 1));
    }

    /// <summary>The same for a scene object: three cache lines, as its fields need.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchObject(GameObject? o)
    {
        if (!Sse.IsSupported || o is null) return;
        nint p = Unsafe.As<GameObject, nint>(ref o);
        Sse.Prefetch0((void*)p);
        Sse.Prefetch0((void*)(p + 64));
        Sse.Prefetch0((void*)(p + 128));
    }

    /// <summary>The one cache line at <paramref name="offset"/> bytes from where a reference to the object points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchAt(object? o, nint offset)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)(Unsafe.As<object, nint>(ref o) + offset));
    }

    /// <summary>The same for an entry of an array of structs, all of it: the lines of its first and last byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchAll<T>(ref T entry) where T : struct
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref entry);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + Unsafe.SizeOf<T>() - 1);
    }

    /// <summary>The same for an entry of an array of structs, one cache line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch<T>(ref T entry) where T : struct
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref entry));
    }
}
