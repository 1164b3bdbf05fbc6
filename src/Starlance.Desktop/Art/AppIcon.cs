using System.Numerics;
using Raylib_cs;
using Starlance.Vocabulary;
using static Starlance.Desktop.Art.Pen;

namespace Starlance.Desktop.Art;

/// <summary>
/// The program's icon, painted by the same painter as the game's art: the first ship climbing out of
/// a glowing ring on a deep-space tile. Painted large once and scaled down, so even 16 px stays smooth.
/// </summary>
public static class AppIcon
{
    public const int MasterSize = 1024;

    /// <summary>Needs the window. The icon at <paramref name="size"/> px (the files' master by default), colours premultiplied by alpha.</summary>
    public static Image PaintMaster(Font font, int size = MasterSize)
    {
        var target = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // The same premultiplied blend as the atlas: inside a render texture alpha would count twice.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var tile = new Pen(new Cell(0, 0, size, size), font);
        PaintTile(tile);
        // The ship fills the middle of the tile, a little above centre like a ship in play.
        int inset = size * 17 / 100;
        var shipCell = new Cell(inset, inset - size / 40, size - 2 * inset, size - 2 * inset);
        new ArtPainter(font).Paint(ArtNames.Ship(1), new Pen(shipCell, font));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Raylib.ImageFlipVertical(ref image); // render textures come out upside down
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// A copy of the master at <paramref name="size"/> px with plain (not premultiplied) alpha, as icon
    /// files and window icons want it. Scaled while premultiplied, so edges take no dark fringe.
    /// </summary>
    public static unsafe Image Sized(Image master, int size)
    {
        var image = Raylib.ImageCopy(master);
        if (size != master.Width) Raylib.ImageResize(ref image, size, size);
        var px = (byte*)image.Data;
        for (int i = 0, n = size * size * 4; i < n; i += 4)
        {
            int a = px[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
        }
        return image;
    }

    /// <summary>Sets the window's icon (the title bar, the task bar). Needs the window.</summary>
    public static void ShowOnWindow(Font font)
    {
        if (OperatingSystem.IsMacOS()) return; // macOS shows the bundle's icon; windows there have none
        var master = PaintMaster(font, 256); // plenty for a title bar, and quick at start-up
        var icon = Sized(master, 64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.UnloadImage(master);
    }

    /// <summary>The image as a PNG file's bytes.</summary>
    public static unsafe byte[] Png(Image image)
    {
        int length = 0;
        fixed (byte* type = ".png\0"u8)
        {
            var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            if (data == null || length <= 0) throw new InvalidOperationException("the image could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(data, length).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    // A rounded tile of deep space: a blue-violet glow, a scatter of stars, the ring the ship rises from.
    private static void PaintTile(Pen p)
    {
        const float half = 0.94f;
        p.Rect(0, 0, half, half, 0.36f, Rgb(0x1c2a66));
        p.Rect(0, 0, half - 0.03f, half - 0.03f, 0.33f, Rgb(0x070b22));
        p.Glow(0, 0.1f, 0.95f, Fade(Rgb(0x2f46c8), 0.55f));
        p.Glow(-0.4f, -0.5f, 0.6f, Fade(Rgb(0x7a2a9a), 0.35f));
        var rng = new Random(17);
        for (int i = 0; i < 26; i++)
        {
            float x = (float)(rng.NextDouble() * 1.5 - 0.75), y = (float)(rng.NextDouble() * 1.5 - 0.75);
            if (new Vector2(x, y).Length() < 0.45f) continue; // the ship covers the middle
            p.Circle(x, y, 0.008f + (float)rng.NextDouble() * 0.016f, Fade(new Color(255, 255, 255, 255), 0.55f + (float)rng.NextDouble() * 0.45f));
        }
        p.Ring(0, -0.3f, 0.56f, 0.62f, Fade(Rgb(0x52c8ff), 0.75f), 200, 340);
        p.Glow(0, -0.62f, 0.32f, Fade(Rgb(0x9ff8ff), 0.7f));
    }
}
