using System.Numerics;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Art;

/// <summary>An image of the atlas: where it is and how it stretches.</summary>
public readonly record struct AtlasSprite(Rectangle Source, Stretch Stretch, int Border, bool KeepAspect = false);

/// <summary>
/// Every image of the game, painted by our own code at start-up into one texture, so the whole scene
/// draws from a single texture in few batches. Painted at about four times screen size, then
/// mipmapped with a trilinear filter, so sprites stay smooth however small they are shown.
/// Colours in it are premultiplied by alpha: draw it with <see cref="BlendMode.AlphaPremultiply"/>.
/// </summary>
public sealed class Atlas : IDisposable
{
    public const int SheetWidth = 4096;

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

    /// <summary>The sheet's size: every cell fits, the height a multiple of 64 so the first levels halve exactly.</summary>
    public static (int Width, int Height) SheetSize()
    {
        var (_, height) = AtlasPacker.Pack(ArtCatalog.Entries, SheetWidth);
        return (SheetWidth, height);
    }

    /// <summary>Needs the window. Paints every catalogue entry; takes well under a second.</summary>
    public static Atlas Build(Font font, GameLog log) => Build(font, log, null);

    /// <summary>
    /// As <see cref="Build(Font, GameLog)"/>, but uploads the art kept by an earlier start when
    /// <paramref name="cache"/> has it, and keeps freshly painted art there for the next one.
    /// </summary>
    public static unsafe Atlas Build(Font font, GameLog log, ArtCache? cache)
    {
        var (cells, height) = AtlasPacker.Pack(ArtCatalog.Entries, SheetWidth);
        MipChain? chain = null;
        if (cache is not null)
        {
            (chain, var problem) = cache.Take();
            if (problem is not null) log.Write($"art: the kept art in {cache.FilePath} was not used ({problem}); painting it anew");
        }
        bool painted = chain is null;
        chain ??= Paint(font, cells, height);
        // All levels go up at once; the copy here is freed once the driver has its own.
        uint id = Rlgl.LoadTexture(chain.Data, chain.Width, chain.Height, PixelFormat.UncompressedR8G8B8A8, chain.Levels);
        var texture = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (painted && cache is not null) cache.Save(chain, log);
        else chain.Dispose();

        var sprites = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var entry in ArtCatalog.Entries)
        {
            var c = cells[entry.Name];
            sprites[entry.Name] = new AtlasSprite(new Rectangle(c.X, c.Y, c.Width, c.Height), entry.Stretch, entry.Border, entry.KeepAspect);
        }
        return new Atlas(texture, sprites, log);
    }

    // Paints the sheet on the graphics card, reads it back and makes its smaller levels.
    private static unsafe MipChain Paint(Font font, Dictionary<string, Cell> cells, int height)
    {
        // A colour target alone: the painting needs no depth buffer.
        uint color = Rlgl.LoadTexture(null, SheetWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint frame = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(frame, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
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
        try { return MipChain.FromPixels(pixels, SheetWidth, height); }
        finally { Raylib.MemFree(pixels); }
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
