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
    /// <summary>The app switch that turns every hint off, so that a benchmark can show what they bring.</summary>
    public const string OffSwitch = "Starlance.Prefetch.Off";

    /// <summary>Read once: a constant to the optimized code, so the hints cost nothing when on and vanish when off.</summary>
    public static readonly bool On = !(AppContext.TryGetSwitch(OffSwitch, out bool off) && off);

    /// <summary>The object's first two cache lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Touch(object? o) => Touch(o, 128);

    /// <summary>
    /// The lines of the object's first <paramref name="bytes"/> bytes (at most 256), and no more: asking for more
    /// than a small object holds fetches another one, for nothing. A constant size leaves only the fetches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch(object? o, int bytes)
    {
        if (!On || !Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        if (bytes > 64) Sse.Prefetch0(p + 64);
        if (bytes > 128) Sse.Prefetch0(p + 128);
        if (bytes > 192) Sse.Prefetch0(p + 192);
        if (bytes % 64 != 0) Sse.Prefetch0(p + bytes - 1);
    }

    /// <summary>The same for a scene object: three cache lines, as its fields need.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TouchObject(GameObject? o) => Touch(o, 192);

    /// <summary>The one cache line at <paramref name="offset"/> bytes from where a reference to the object points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchAt(object? o, nint offset)
    {
        if (!On || !Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)(Unsafe.As<object, nint>(ref o) + offset));
    }

    /// <summary>The same for an entry of an array of structs, all of it: the lines of its first and last byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchAll<T>(ref T entry) where T : struct
    {
        if (!On || !Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref entry);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + Unsafe.SizeOf<T>() - 1);
    }

    /// <summary>
    /// The first cache line of a component list's items (the list itself should be in the cache already).
    /// Reads the list only: a span of it would read the items' array to check its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void TouchItems<T>(List<T> list, int bytes = 128) where T : class => Touch(ListItems<T>.Of(list), bytes);

    private static class ListItems<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Of(List<T> list);
    }

    /// <summary>The same for an entry of an array of structs, one cache line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch<T>(ref T entry) where T : struct
    {
        if (On && Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref entry));
    }
}
