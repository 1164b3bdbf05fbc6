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

    /// <summary>Needs the window. Paints every catalogue entry; takes well under a second.</summary>
    public static Atlas Build(Font font, GameLog log)
    {
        var (cells, height) = AtlasPacker.Pack(ArtCatalog.Entries, SheetWidth);
        var target = Raylib.LoadRenderTexture(SheetWidth, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Painted upside down, so that the texture's first row is the sheet's top, as an image's is: the
        // painted texture is the atlas itself, with no copy read back, flipped and sent again. Scissors
        // go straight to the flipped target, and the flip turns every triangle over, so none is culled.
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

        // The frame buffer and its depth buffer go; the colour texture stays as the atlas.
        var texture = target.Texture;
        Rlgl.UnloadFramebuffer(target.Id);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        var sprites = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var entry in ArtCatalog.Entries)
        {
            var c = cells[entry.Name];
            sprites[entry.Name] = new AtlasSprite(new Rectangle(c.X, c.Y, c.Width, c.Height), entry.Stretch, entry.Border, entry.KeepAspect);
        }
        return new Atlas(texture, sprites, log);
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
