using System.Runtime.InteropServices;

namespace Starlance.Desktop.Art;

/// <summary>
/// An image of two or four bytes a pixel and every smaller level of it down to one pixel, one level after the
/// other in one native block, as the texture loader takes them. Each level is the 2 x 2 average of the
/// one above (colours premultiplied, so a plain average is right), made here rather than by the driver:
/// a software driver makes them slowly and keeps much of the memory it used for it.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    public int Width { get; }
    /// <summary>Bytes a pixel: 4 for colour, 2 for grey and coverage.</summary>
    public int PixelBytes { get; }
    public int Height { get; }
    public int Levels { get; }
    public long Bytes { get; }
    public byte* Data { get; private set; }

    private MipChain(int width, int height, int pixelBytes)
    {
        Width = width;
        Height = height;
        PixelBytes = pixelBytes;
        Levels = LevelCount(width, height);
        Bytes = ChainBytes(width, height, pixelBytes);
        Data = (byte*)NativeMemory.Alloc((nuint)Bytes);
    }

    /// <summary>A chain with room for every level, the first one not yet filled.</summary>
    public static MipChain Empty(int width, int height, int pixelBytes = 4)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a size");
        if (pixelBytes is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(pixelBytes), "two or four bytes a pixel");
        return new MipChain(width, height, pixelBytes);
    }

    /// <summary>The first level copied from <paramref name="pixels"/> (width x height pixels), the rest made from it.</summary>
    public static MipChain FromPixels(byte* pixels, int width, int height, int pixelBytes = 4)
    {
        var chain = Empty(width, height, pixelBytes);
        Buffer.MemoryCopy(pixels, chain.Data, chain.Bytes, (long)width * height * pixelBytes);
        chain.MakeLevels();
        return chain;
    }

    /// <summary>As the pointer form, from managed pixels.</summary>
    public static MipChain FromPixels(ReadOnlySpan<byte> pixels, int width, int height, int pixelBytes = 4)
    {
        if (pixels.Length < (long)width * height * pixelBytes) throw new ArgumentException("fewer pixels than the size says", nameof(pixels));
        fixed (byte* p = pixels) return FromPixels(p, width, height, pixelBytes);
    }

    /// <summary>Every level's bytes, the first level first.</summary>
    public Span<byte> All => new(Data, checked((int)Bytes));

    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    public static long ChainBytes(int width, int height, int pixelBytes = 4)
    {
        long bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += (long)w * h * pixelBytes;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>Every level after the first, each from the one before.</summary>
    public void MakeLevels()
    {
        byte* src = Data;
        int w = Width, h = Height;
        for (int level = 1; level < Levels; level++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * PixelBytes;
            Halve(src, w, h, dst, dw, dh, PixelBytes);
            src = dst;
            w = dw;
            h = dh;
        }
    }

    /// <summary>One level down: <paramref name="dst"/> (dw x dh, each half of w x h or 1) from <paramref name="src"/>.</summary>
    internal static void Halve(byte* src, int w, int h, byte* dst, int dw, int dh, int n)
    {
        // The big levels are split by rows over the cores; the small ones are not worth it.
        if ((long)dw * dh >= 1 << 16)
        {
            var s = (IntPtr)src;
            var d = (IntPtr)dst;
            Parallel.For(0, (dh + 15) / 16, band =>
            {
                for (int y = band * 16, end = Math.Min(dh, y + 16); y < end; y++)
                    HalveRow((byte*)s, w, h, (byte*)d, dw, y, n);
            });
        }
        else
        {
            for (int y = 0; y < dh; y++) HalveRow(src, w, h, dst, dw, y, n);
        }
    }

    private static void HalveRow(byte* src, int w, int h, byte* dst, int dw, int y, int n)
    {
        // Each row's pair averaged, then the two rows, each rounded up at a half: what the software
        // driver's own levels come to. An odd last row or column is left out; a side of one pixel is
        // averaged with itself.
        byte* row0 = src + (long)Math.Min(2 * y, h - 1) * w * n;
        byte* row1 = src + (long)Math.Min(2 * y + 1, h - 1) * w * n;
        byte* o = dst + (long)y * dw * n;
        for (int x = 0; x < dw; x++)
        {
            int a = 2 * x * n, b = Math.Min(2 * x + 1, w - 1) * n;
            for (int c = 0; c < n; c++)
                o[n * x + c] = (byte)((((row0[a + c] + row0[b + c] + 1) >> 1) + ((row1[a + c] + row1[b + c] + 1) >> 1) + 1) >> 1);
        }
    }

    public void Dispose()
    {
        if (Data is null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
