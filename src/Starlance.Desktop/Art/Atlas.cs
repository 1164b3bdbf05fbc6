using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Art;

/// <summary>
/// An image of the atlas: where it is and how it stretches. <see cref="Source"/> and <see cref="Border"/>
/// are in the texture's pixels, <see cref="Density"/> of them to a painted pixel.
/// </summary>
public readonly record struct AtlasSprite(Rectangle Source, Stretch Stretch, int Border, bool KeepAspect = false, float Density = 1f);

/// <summary>
/// Every image of the game, painted by our own code at start-up into one texture, so the whole scene
/// draws from a single texture in few batches. Painted at about four times screen size, on smaller screens
/// kept at twice (the skies and the start screen whole: <see cref="HalvedFor"/>), then mipmapped with a
/// trilinear filter, so sprites stay smooth however small they are shown.
/// Colours in it are premultiplied by alpha: draw it with <see cref="BlendMode.AlphaPremultiply"/>.
/// </summary>
public sealed class Atlas : IDisposable
{
    /// <summary>The sheet the art is painted on.</summary>
    public const int SheetWidth = 4096;

    /// <summary>The halved sheet: every image at its kept size.</summary>
    public const int KeptWidth = 1536; // of the widths tried, the one that leaves the least empty

    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly AtlasSprite _placeholder;

    public Texture2D Texture { get; }

    private Atlas(Texture2D texture, Dictionary<string, AtlasSprite> sprites, GameLog log)
    {
        Texture = texture;
        _sprites = sprites;
        _log = log;
        _placeholder = sprites[ArtCatalog.Placeholder];
        White = sprites[ArtCatalog.White];
    }

    public AtlasSprite White { get; }

    /// <summary>
    /// Whether the window keeps the halved sheet (<see cref="ArtEntry.Reduction"/>): on a screen up to
    /// 1,080 rows high, where neither the start size nor full screen shows the field above 1.125 times
    /// 540 x 960, so no picture is shown bigger than half its painted size and the halved sheet draws
    /// exactly what the whole one would. Bigger screens keep the whole sheet.
    /// </summary>
    public static bool HalvedFor(int screenHeight) => screenHeight > 0 && screenHeight <= 1080;

    /// <summary>The texture's size: every cell fits, the height a multiple of 64.</summary>
    public static (int Width, int Height) SheetSize(bool halved)
    {
        var (_, height) = halved ? KeptLayout.Value : PaintedLayout.Value;
        return (halved ? KeptWidth : SheetWidth, height);
    }

    // Packed once a process: the worker that reads the kept art packs them while the window opens, and
    // the window's thread takes them as they are.
    private static readonly Lazy<(Dictionary<string, Cell> Cells, int Height)> PaintedLayout = new(() => AtlasPacker.Pack(ArtCatalog.Entries, SheetWidth));
    private static readonly Lazy<(Dictionary<string, Cell> Cells, int Height)> KeptLayout = new(() => AtlasPacker.PackKept(ArtCatalog.Entries, KeptWidth));

    /// <summary>Needs the window. Paints every catalogue entry, the whole sheet; takes well under a second.</summary>
    public static Atlas Build(Font font, GameLog log) => Build(font, log, null, halved: false);

    /// <summary>
    /// As <see cref="Build(Font, GameLog)"/>, the halved sheet or the whole one, but uploads the art kept
    /// by an earlier start when <paramref name="cache"/> has it, and keeps freshly painted art there.
    /// </summary>
    public static unsafe Atlas Build(Font font, GameLog log, ArtCache? cache, bool halved)
    {
        var (kept, keptHeight) = halved ? KeptLayout.Value : PaintedLayout.Value;
        MipChain? chain = null;
        if (cache is not null)
        {
            (chain, var problem) = cache.Take(halved);
            if (problem is not null) log.Write($"art: the kept art in {cache.PathFor(halved)} was not used ({problem}); painting it anew");
        }
        bool painted = chain is null;
        chain ??= halved ? PaintAndKeep(font, PaintedLayout.Value, kept, keptHeight) : PaintWhole(font, PaintedLayout.Value);
        // All levels go up at once; the copy here is freed once the driver has its own.
        uint id = Rlgl.LoadTexture(chain.Data, chain.Width, chain.Height, PixelFormat.UncompressedR8G8B8A8, chain.Levels);
        var texture = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (painted && cache is not null) cache.Save(chain, halved, log);
        else chain.Dispose();

        var sprites = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var entry in ArtCatalog.Entries)
        {
            var c = kept[entry.Name];
            int r = halved ? entry.Reduction : 1;
            sprites[entry.Name] = new AtlasSprite(new Rectangle(c.X, c.Y, c.Width, c.Height), entry.Stretch, entry.Border / r, entry.KeepAspect, 1f / r);
        }
        return new Atlas(texture, sprites, log);
    }

    private static unsafe MipChain PaintWhole(Font font, (Dictionary<string, Cell> Cells, int Height) layout)
    {
        var (cells, height) = layout;
        byte* painted = Paint(font, cells, height);
        try { return MipChain.FromPixels(painted, SheetWidth, height); }
        finally { Raylib.MemFree(painted); }
    }

    // Paints the sheet, then copies each image at its kept size into the kept sheet and makes its levels.
    private static unsafe MipChain PaintAndKeep(Font font, (Dictionary<string, Cell> Cells, int Height) layout, Dictionary<string, Cell> kept, int keptHeight)
    {
        var (cells, height) = layout;
        byte* painted = Paint(font, cells, height);
        byte* half = null;
        try
        {
            // The painted sheet halved, as its first smaller level would be: what a halved image keeps.
            int halfW = SheetWidth / 2, halfH = height / 2;
            half = (byte*)NativeMemory.Alloc((nuint)((long)halfW * halfH * 4));
            MipChain.Halve(painted, SheetWidth, height, half, halfW, halfH, 4);
            var chain = MipChain.Empty(KeptWidth, keptHeight);
            NativeMemory.Clear(chain.Data, (nuint)((long)KeptWidth * keptHeight * 4));
            foreach (var entry in ArtCatalog.Entries)
            {
                var from = cells[entry.Name];
                var to = kept[entry.Name];
                int r = entry.Reduction;
                byte* source = r == 1 ? painted : half;
                int sourceWidth = SheetWidth / r;
                for (int y = 0; y < to.Height; y++)
                {
                    Buffer.MemoryCopy(source + ((long)(from.Y / r + y) * sourceWidth + from.X / r) * 4,
                        chain.Data + ((long)(to.Y + y) * KeptWidth + to.X) * 4, (long)to.Width * 4, (long)to.Width * 4);
                }
            }
            chain.MakeLevels();
            return chain;
        }
        finally
        {
            Raylib.MemFree(painted);
            if (half is not null) NativeMemory.Free(half);
        }
    }

    // Paints the sheet on the graphics card and reads it back (free it with Raylib.MemFree).
    private static unsafe byte* Paint(Font font, Dictionary<string, Cell> cells, int height)
    {
        // A colour target alone: the painting needs no depth buffer.
        uint color = Rlgl.LoadTexture(null, SheetWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint frame = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(frame, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(frame))
        {
            Rlgl.UnloadFramebuffer(frame);
            Rlgl.UnloadTexture(color);
            throw new InvalidOperationException("the graphics card cannot paint into a texture of the art's size");
        }
        var target = new RenderTexture2D
        {
            Id = frame,
            Texture = new Texture2D { Id = color, Width = SheetWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Painted upside down, so that the texture's first row is the sheet's top, as an image's is.
        // Scissors go straight to the flipped target, and the flip turns every triangle over, so none
        // is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, SheetWidth, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        // Inside a render texture alpha would be applied twice; this blend stores premultiplied colour
        // and the right coverage instead.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var painter = new ArtPainter(font);
        Rlgl.EnableScissorTest();
        foreach (var entry in ArtCatalog.Entries)
        {
            var cell = cells[entry.Name];
            Rlgl.Scissor(cell.X, cell.Y, cell.Width, cell.Height);
            painter.Paint(entry.Name, new Pen(cell, font));
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();

        var pixels = (byte*)Rlgl.ReadTexturePixels(color, SheetWidth, height, PixelFormat.UncompressedR8G8B8A8);
        Rlgl.UnloadFramebuffer(frame);
        Rlgl.UnloadTexture(color);
        if (pixels is null) throw new InvalidOperationException("the painted art could not be read back from the graphics card");
        return pixels;
    }

    public bool Has(string name) => _sprites.ContainsKey(name);

    /// <summary>The image of that name; an unknown name gets the magenta placeholder and one log line.</summary>
    public AtlasSprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_reportedMissing.Add(name)) _log.Write($"art: no image named '{name}'; drawing a placeholder");
        return _placeholder;
    }

    /// <summary>Premultiplied colour of a tint (red, green, blue, alpha from 0 to 1).</summary>
    public static Color Premultiply(Vector4 tint, float alphaScale = 1f)
    {
        if (tint == Vector4.One && alphaScale == 1f) return Color.White; // most sprites: no tint at all
        float a = Math.Clamp(tint.W, 0, 1) * alphaScale;
        return new Color(
            (byte)(Math.Clamp(tint.X, 0, 1) * a * 255), (byte)(Math.Clamp(tint.Y, 0, 1) * a * 255),
            (byte)(Math.Clamp(tint.Z, 0, 1) * a * 255), (byte)(a * 255));
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
