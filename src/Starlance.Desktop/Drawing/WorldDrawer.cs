using System.Numerics;
using Raylib_cs;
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

    /// <summary>The player's option: flashing kept safe (explosion flashes rationed, big sprites flash softly).</summary>
    public bool SafeFlashing
    {
        get => _particles.SafeFlashing;
        set => _particles.SafeFlashing = value;
    }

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

    /// <summary>Draws the frame's field; <paramref name="slowMove"/>: the slow move is held, and the hit marker shows with it.</summary>
    public void Draw(FrameView view, bool slowMove)
    {
        var cam = view.Camera;
        int n = Gather(view);
        SortItems(n);

        // Backgrounds first, then flames that sit behind ships, then the rest, then the explosions,
        // and what the game puts over the blasts (enemy projectiles): a bullet is never lost in a blast.
        int split = 0;
        while (split < n && _items[_index[split]].Layer == SpriteLayer.Back) split++;
        int top = split;
        while (top < n && _items[_index[top]].Layer != SpriteLayer.OverBlasts) top++;
        for (int i = 0; i < split; i++) DrawItem(ref _items[_index[i]], cam);
        _particles.Draw(view, behind: true);
        for (int i = split; i < top; i++) DrawItem(ref _items[_index[i]], cam);
        _particles.Draw(view, behind: false);
        for (int i = top; i < n; i++) DrawItem(ref _items[_index[i]], cam);
        DrawLaserContacts(view);
        Blend.Normal();
        if (HitMarker || slowMove) DrawHitMarker(view);
    }

    // A steady glow where the ship's laser holds an enemy.
    private void DrawLaserContacts(FrameView view)
    {
        var contacts = view.LaserContacts;
        if (contacts.Length == 0) return;
        Blend.Premultiplied();
        float pulse = 0.85f + 0.15f * MathF.Sin((float)view.RealTime * 30);
        foreach (var c in contacts)
        {
            // Warm against the cyan beam, so the contact reads as a hit.
            _particles.Glow(c, 1.5f * pulse, new Vector4(1f, 0.6f, 0.25f, 1f), 0.9f, view.Camera);
            _particles.Glow(c, 0.6f, Vector4.One, 1f, view.Camera);
        }
    }

    // What one sprite needs for drawing, copied out of its objects in one pass: the sort and the draw
    // then read a compact array instead of walking ten thousand objects twice.
    private struct Item
    {
        public Rectangle Source;
        public Vector2 Centre;   // world units
        public Vector2 Size;     // world units, signed: a negative one mirrors
        public float Rotation;   // world degrees
        public Vector4 Tint;
        public int Order;
        public SpriteLayer Layer;
        public float Z;
        public long Id;
    }

    // ---- smooth motion: drawing between the fixed updates -----------------------------------

    /// <summary>The player's option: draw each sprite between where it was before the last update and where it is now.</summary>
    public bool SmoothMotion { get; set; }

    /// <summary>How far the display is between the last two updates (0 to 1), from the fixed-rate stepper.</summary>
    public float Between { get; set; } = 1f;

    private readonly MotionBlend _motion = new();

    /// <summary>Just before an update: remembers where every shown sprite is, to draw from there.</summary>
    public void BeforeUpdate(IGame game)
    {
        if (!SmoothMotion) return;
        _motion.Clear();
        var sprites = game.View.Sprites;
        for (int i = 0; i < sprites.Length; i++) _motion.Remember(sprites[i].Id, sprites[i].Centre);
    }

    private Item[] _items = new Item[512];
    private long[] _ids = new long[512];
    private long[] _keys = new long[512];
    private int[] _index = new int[512];

    private int Gather(FrameView view)
    {
        bool byAge = true;
        long lastId = long.MinValue;
        bool smooth = SmoothMotion && _motion.Count > 0;
        float between = Math.Clamp(Between, 0, 1);
        int n = 0;
        var sprites = view.Sprites;
        int count = sprites.Length;
        if (_items.Length < count) Grow(count);
        for (int i = 0; i < count; i++)
        {
            ref readonly var s = ref sprites[i];
            if (!s.Shown) continue;
            ref var item = ref _items[n];
            item.Source = _atlas.Get(s.Sprite).Source;
            item.Centre = s.Centre;
            // Drawn between updates; a sprite that jumped far (placed anew) is drawn where it is.
            if (smooth) item.Centre = _motion.Place(s.Id, item.Centre, between);
            item.Size = s.Size;
            item.Rotation = s.Rotation;
            item.Tint = s.Tint;
            item.Order = s.Order;
            item.Layer = s.Layer;
            item.Z = s.Z;
            item.Id = s.Id;
            if (item.Id < lastId) byAge = false;
            lastId = item.Id;
            _ids[n] = item.Id;
            n++;
        }
        // The engine lists sprites by creation, so they are nearly always in age order already.
        if (!byAge) Array.Sort(_ids, _items, 0, n);
        return n;
    }

    private void SortItems(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Past 65,536 sprites the age rank loses its last digits: the order of same-depth sprites may
            // then blur a little, which no real scene comes near.
            int rank = n <= 1 << 16 ? i : (int)((long)i * (1 << 16) / n);
            _keys[i] = DrawOrder.Pack(_items[i].Order, _items[i].Z, rank);
            _index[i] = i;
        }
        Array.Sort(_keys, _index, 0, n);
    }

    private void Grow(int count)
    {
        int size = Math.Max(count, _items.Length * 2);
        Array.Resize(ref _items, size);
        _ids = new long[size];
        _keys = new long[size];
        _index = new int[size];
    }

    // The ship's contact area is smaller than its picture: a thin frame and a dot show where hits count.
    private static void DrawHitMarker(FrameView view)
    {
        if (!view.HasShipMarker) return;
        var (min, max) = (view.MarkerMin, view.MarkerMax);
        var cam = view.Camera;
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

    private void DrawItem(ref Item item, Camera cam)
    {
        float ppu = cam.PixelsPerUnit;
        float w = item.Size.X, h = item.Size.Y;
        var src = item.Source;
        // A negative scale mirrors the image.
        if (w < 0) { src.Width = -src.Width; w = -w; }
        if (h < 0) { src.Height = -src.Height; h = -h; }
        if (w <= 0 || h <= 0) return;
        var screen = cam.WorldToScreen(item.Centre);
        var dest = new Rectangle(screen.X, screen.Y, w * ppu, h * ppu);
        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
        // World angles turn counter-clockwise with y up; the screen's turn clockwise with y down.
        float rotation = -item.Rotation;
        var tint = item.Tint;
        Blend.Premultiplied();
        Raylib.DrawTexturePro(_atlas.Texture, src, dest, origin, rotation, Atlas.Premultiply(tint));
        if (tint.W > 1f)
        {
            // A sprite as big as a boss flashes softly while flashing is kept safe: under steady fire it flickers.
            float flash = FlashStrength(tint.W, ReducedFlashing || (SafeFlashing && w * h > 6f));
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
