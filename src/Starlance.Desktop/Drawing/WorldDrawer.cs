using System.Numerics;
using Raylib_cs;
using Starlance.Data;
using Starlance.Desktop.Art;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Draws the world: sprites by order, then farther (larger z) first, then by creation; particle
/// effects; the hit flash as a white silhouette added over the sprite. Everything comes from the one
/// atlas, so a frame of hundreds of bullets is a handful of batches.
/// </summary>
public sealed class WorldDrawer : IDisposable
{
    private readonly Atlas _atlas;
    private readonly ParticleDrawer _particles;
    private readonly List<SpriteRenderer> _visible = new(512);
    private readonly DrawOrder _order = new();
    private readonly Shader _silhouette;
    private readonly bool _hasSilhouette;

    // Turns any image into its white shape, for the hit flash.
    private const string SilhouetteShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(a, a, a, a) * fragColor;
        }
        """;

    public WorldDrawer(Atlas atlas, GameLog log)
    {
        _atlas = atlas;
        _particles = new ParticleDrawer(atlas, log);
        _silhouette = Raylib.LoadShaderFromMemory(null, SilhouetteShader);
        _hasSilhouette = Raylib.IsShaderValid(_silhouette);
        if (!_hasSilhouette) log.Write("drawing: the flash shader did not compile; hit flashes show as bright tints");
    }

    /// <summary>The player's option: a softer hit flash.</summary>
    public bool ReducedFlashing { get; set; }

    /// <summary>The player's option: show the ship's contact area as a small marker.</summary>
    public bool HitMarker { get; set; }

    /// <summary>
    /// How strongly a hit flash whitens a sprite whose tint alpha is <paramref name="alpha"/> (above 1
    /// while flashing): bright, yet a boss under steady fire still shows its shape; softer on request.
    /// </summary>
    public static float FlashStrength(float alpha, bool reduced)
    {
        if (alpha <= 1f) return 0f;
        float f = alpha - 1f;
        return reduced ? Math.Clamp(f * 0.4f, 0.08f, 0.14f) : Math.Clamp(f, 0.25f, 0.38f);
    }

    /// <summary>True while the scene shows the boss background (the starfield turns red).</summary>
    public bool BossSky { get; private set; }

    public void Draw(Engine engine)
    {
        var cam = engine.Camera;
        _visible.Clear();
        bool boss = false;
        var sprites = engine.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var o = s.gameObject;
            if (!s.Visible || o.IsDestroyed || !o.ActiveInHierarchy || s.Sprite.Length == 0) continue;
            if (s.Sprite == ArtNames.BossBackground) boss = true;
            _visible.Add(s);
        }
        BossSky = boss;
        _order.Sort(_visible);

        // Backgrounds (negative order) first, then flames that sit behind ships, then the rest.
        int split = 0;
        while (split < _visible.Count && _visible[split].Order < 0) split++;
        for (int i = 0; i < split; i++) DrawSprite(_visible[i], cam);
        _particles.Draw(engine, behind: true);
        for (int i = split; i < _visible.Count; i++) DrawSprite(_visible[i], cam);
        _particles.Draw(engine, behind: false);
        Blend.Normal();
        if (HitMarker) DrawHitMarker(engine);
    }

    // The ship's contact area is smaller than its picture: a thin frame and a dot show where hits count.
    private static void DrawHitMarker(Engine engine)
    {
        var ship = engine.Find("Player");
        if (ship is null || ship.IsDestroyed || !ship.ActiveInHierarchy) return;
        var area = ship.GetComponent<ContactArea>();
        if (area is null || !area.AreaEnabled) return;
        area.GetBounds(out var min, out var max);
        var cam = engine.Camera;
        var a = cam.WorldToScreen(new Vector2(min.X, max.Y));
        var b = cam.WorldToScreen(new Vector2(max.X, min.Y));
        var r = new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        if (r.Width <= 0 || r.Height <= 0) return;
        float line = Math.Max(1f, cam.Scale * 1.5f);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 8, line + 1.5f, new Color(0, 0, 0, 120));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 8, line, new Color(120, 255, 230, 210));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(c, Math.Max(2f, cam.Scale * 3.5f), new Color(0, 0, 0, 140));
        Raylib.DrawCircleV(c, Math.Max(1.5f, cam.Scale * 2.5f), new Color(255, 255, 255, 235));
    }

    private void DrawSprite(SpriteRenderer s, Camera cam)
    {
        var o = s.gameObject;
        var pos = o.Position;
        var scale = o.LossyScale;
        float ppu = cam.PixelsPerUnit;
        float w = s.Size.X * scale.X, h = s.Size.Y * scale.Y;
        var sprite = _atlas.Get(s.Sprite);
        var src = sprite.Source;
        // A negative scale mirrors the image.
        if (w < 0) { src.Width = -src.Width; w = -w; }
        if (h < 0) { src.Height = -src.Height; h = -h; }
        if (w <= 0 || h <= 0) return;
        var screen = cam.WorldToScreen(new Vector2(pos.X, pos.Y));
        var dest = new Rectangle(screen.X, screen.Y, w * ppu, h * ppu);
        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
        // World angles turn counter-clockwise with y up; the screen's turn clockwise with y down.
        float rotation = -o.EulerAngles.Z;
        var tint = s.Color;
        Blend.Premultiplied();
        Raylib.DrawTexturePro(_atlas.Texture, src, dest, origin, rotation, Atlas.Premultiply(tint));
        if (tint.W > 1f)
        {
            float flash = FlashStrength(tint.W, ReducedFlashing);
            byte v = (byte)(255 * flash);
            if (_hasSilhouette)
            {
                Raylib.BeginShaderMode(_silhouette);
                Blend.Set(BlendMode.AddColors);
                Raylib.DrawTexturePro(_atlas.Texture, src, dest, origin, rotation, new Color(v, v, v, v));
                Blend.Premultiplied();
                Raylib.EndShaderMode();
            }
            else
            {
                Raylib.DrawTexturePro(_atlas.Texture, src, dest, origin, rotation, new Color(v, v, v, (byte)0));
            }
        }
    }

    public void Dispose()
    {
        if (_hasSilhouette) Raylib.UnloadShader(_silhouette);
    }
}
