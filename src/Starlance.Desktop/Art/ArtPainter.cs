/*
 * Turns an image name into strokes on the given Pen, with ships and enemies drawn by the methods
 * below. Paint asks each group in turn, and the first that knows the name draws it and ends the
 * search; if none does, Missing draws a warning pattern. Ships are data: one table row each, drawn
 * by the shared PaintShip, straight or banked. Enemies have drawing code of their own, built on
 * the helpers Eye, Barrel and Down. No field changes after construction, so pictures can be
 * painted in any order, but within one picture later strokes cover earlier ones and their order
 * matters.
 */
using System.Numerics;
using Raylib_cs;
using Starlance.Vocabulary;
using static Starlance.Desktop.Art.Pen;

namespace Starlance.Desktop.Art;

/// <summary>
/// Paints each image of the game with plain shapes: hulls as shaded polygons with a dark rim, glowing
/// engines and cockpits, bright shots with dark outlines. Ships face up, enemies face down, shots point
/// along +x (their heading turns them).
/// </summary>
public sealed partial class ArtPainter
{
    private readonly Font _font;

    public ArtPainter(Font font) => _font = font;

    /// <summary>
    /// The dark colour behind most shapes. An outline made by hand is the same shape drawn first in
    /// this colour and slightly larger, so the two sizes must be changed together.
    /// </summary>
    private static readonly Color Rim = Rgb(0x0b0f1e);
    private static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>
    /// Fully opaque, so that Fade alone decides how much of it shows; under a multiplying tint it
    /// takes on the tint's own colour.
    /// </summary>
    private static readonly Color White = new(255, 255, 255, 255);

    /// <summary>
    /// The chain of || stops at the first group that returns true, so the earlier group would win
    /// if two knew the same name. An unknown name does not raise an error; it only ends in the
    /// warning picture.
    /// </summary>
    public void Paint(string name, Pen p)
    {
        if (TryShip(name, p) || TryEnemy(name, p) || TryShot(name, p) || TryPickup(name, p) || TryUi(name, p) || TryBackground(name, p) || TryFx(name, p))
            return;
        Missing(p);
    }

    /// <summary>
    /// Reached both for names that no group knows and for the placeholder image, which asks for
    /// this pattern by name.
    /// </summary>
    private static void Missing(Pen p)
    {
        // Loud on purpose: missing art should be noticed.
        var magenta = Rgb(0xff00ff);
        p.Rect(0, 0, 0.95f, 0.95f, 0, magenta);
        // Two dark squares, upper left and lower right, on the magenta field leave a two-by-two
        // checker.
        p.Rect(-0.45f, 0.45f, 0.45f, 0.45f, 0, Rgb(0x200020));
        p.Rect(0.45f, -0.45f, 0.45f, 0.45f, 0, Rgb(0x200020));
    }

    // ---- ships --------------------------------------------------------------------------------

    private sealed record ShipLook(
        Vector2[] Wing, Vector2[] Hull, Color WingLight, Color WingDark, Color HullLight, Color HullDark,
        Color Accent, Color Glass, Vector2 Cockpit, Vector2 CockpitSize, Vector2[] Engines, Vector2[]? Pods = null);

    /// <summary>
    /// Row k - 1 belongs to ship k, so there must be at least ArtCatalog.Ships rows, and reordering
    /// them swaps the ships' looks. Outlines passed to Mirror are x, y pairs for the right half
    /// only, from the front point on the axis to the rear one. The hull has to begin at the nose,
    /// because PaintShip reads its first point to place the spine highlight. Pods may be left out.
    /// </summary>
    private static readonly ShipLook[] ShipLooks =
    {
        // 1: delta fighter, blue and white.
        new(Mirror(0, 0.32f, 0.86f, -0.42f, 0.9f, -0.62f, 0.52f, -0.6f, 0, -0.46f),
            Mirror(0, 0.95f, 0.12f, 0.62f, 0.18f, 0.1f, 0.21f, -0.58f, 0.1f, -0.78f, 0, -0.7f),
            Rgb(0x3b7de0), Rgb(0x16326e), Rgb(0xeef4fc), Rgb(0x7d8fae), Rgb(0x52c8ff), Rgb(0x9ff8ff),
            new(0, 0.38f), new(0.09f, 0.2f), new[] { new Vector2(0, -0.74f) }),
        // 2: forward-swept wings, red and orange.
        new(Mirror(0, 0.06f, 0.36f, 0.02f, 0.9f, 0.36f, 0.96f, 0.2f, 0.62f, -0.44f, 0, -0.5f),
            Mirror(0, 0.94f, 0.1f, 0.7f, 0.18f, 0.22f, 0.23f, -0.6f, 0.12f, -0.82f, 0, -0.74f),
            Rgb(0xe24a30), Rgb(0x6e1710), Rgb(0xfbe9d7), Rgb(0x9b7a62), Rgb(0xffb32e), Rgb(0xffe98a),
            new(0, 0.42f), new(0.085f, 0.2f), new[] { new Vector2(-0.1f, -0.78f), new Vector2(0.1f, -0.78f) }),
        // 3: manta, teal.
        new(Mirror(0, 0.55f, 0.34f, 0.36f, 0.74f, 0.02f, 0.94f, -0.34f, 0.82f, -0.56f, 0.46f, -0.4f, 0.26f, -0.6f, 0, -0.5f),
            Mirror(0, 0.84f, 0.12f, 0.52f, 0.15f, -0.2f, 0, -0.38f),
            Rgb(0x25c2a2), Rgb(0x0b4a44), Rgb(0xdcfaf1), Rgb(0x6aa396), Rgb(0x8cffbe), Rgb(0x4ff7ff),
            new(0, 0.3f), new(0.08f, 0.18f), new[] { new Vector2(-0.38f, -0.46f), new Vector2(0.38f, -0.46f) }),
        // 4: twin hulls, purple.
        new(Mirror(0, 0.2f, 0.5f, 0.16f, 0.92f, -0.3f, 0.92f, -0.52f, 0.5f, -0.32f, 0, -0.36f),
            Mirror(0, 0.62f, 0.12f, 0.42f, 0.14f, -0.1f, 0.08f, -0.4f, 0, -0.44f),
            Rgb(0x9347e6), Rgb(0x30105e), Rgb(0xefe2fb), Rgb(0x8c76a8), Rgb(0xff62d6), Rgb(0xffb5f1),
            new(0, 0.18f), new(0.08f, 0.16f), new[] { new Vector2(-0.5f, -0.82f), new Vector2(0.5f, -0.82f) },
            Mirror(0, 0.92f, 0.09f, 0.62f, 0.12f, -0.5f, 0.07f, -0.76f, 0, -0.72f)),
        // 5: lance, gold.
        new(Mirror(0, -0.08f, 0.72f, -0.58f, 0.74f, -0.8f, 0.3f, -0.7f, 0, -0.76f),
            Mirror(0, 0.99f, 0.07f, 0.52f, 0.12f, -0.2f, 0.16f, -0.82f, 0, -0.72f),
            Rgb(0xecb42a), Rgb(0x70480a), Rgb(0xfff6da), Rgb(0xad976a), Rgb(0xfff07a), Rgb(0x5ad8ff),
            new(0, 0.3f), new(0.06f, 0.2f), new[] { new Vector2(0, -0.78f) }),
        // 6: armoured bulwark, steel and orange.
        new(Mirror(0, 0.12f, 0.76f, 0.02f, 0.92f, -0.26f, 0.86f, -0.72f, 0.56f, -0.78f, 0.42f, -0.56f, 0, -0.52f),
            Mirror(0, 0.86f, 0.28f, 0.6f, 0.4f, 0.0f, 0.35f, -0.66f, 0.15f, -0.82f, 0, -0.76f),
            Rgb(0x8e9bab), Rgb(0x323a45), Rgb(0xdce1e8), Rgb(0x717d8b), Rgb(0xff8c22), Rgb(0xffc65e),
            new(0, 0.42f), new(0.13f, 0.17f), new[] { new Vector2(-0.2f, -0.82f), new Vector2(0.2f, -0.82f), new Vector2(-0.66f, -0.76f), new Vector2(0.66f, -0.76f) }),
    };

    /// <summary>
    /// Ship numbers start at 1. Each number has two images, and both use the same table row, so a
    /// change to a look reaches the straight and the banked picture alike.
    /// </summary>
    private bool TryShip(string name, Pen p)
    {
        for (int k = 1; k <= ArtCatalog.Ships; k++)
        {
            if (name == ArtNames.Ship(k)) { PaintShip(p, ShipLooks[k - 1], bank: false); return true; }
            if (name == ArtNames.ShipBank(k)) { PaintShip(p, ShipLooks[k - 1], bank: true); return true; }
        }
        return false;
    }

    /// <summary>
    /// Works from the back forwards: engine glow, wing, stripes, pods, hull, spine, cockpit,
    /// nozzles. Each point goes through B and is then scaled, so one set of numbers serves both
    /// poses; a new detail that skips B would stay in place when the ship banks.
    /// </summary>
    private static void PaintShip(Pen p, ShipLook s, bool bank)
    {
        // Banking: the ship rolls, its right side turns away (narrow and dark), the left side faces the light.
        Vector2 B(Vector2 v) => bank ? new Vector2(v.X > 0 ? v.X * 0.5f : v.X * 0.9f, v.Y) + new Vector2(0.05f, 0) : v;
        Vector2[] T(Vector2[] pts) => Transform(pts, B);
        // Shrinks the ship to leave room for the outline: a nose at 0.99 ends up at about 0.93.
        const float scale = 0.94f;
        // Bank first, scale second, so the sideways shift of 0.05 is scaled too. Banked, a wing
        // point at x = 0.9 becomes 0.45 + 0.05 = 0.5 and then 0.47, while its partner at -0.9
        // becomes -0.76 and then about -0.71.
        Vector2[] Sc(Vector2[] pts) => Transform(T(pts), v => v * scale);

        // Engine glow behind everything.
        foreach (var e in s.Engines)
        {
            // The glow sits 0.06 behind the nozzle and is painted first, so the wing and hull
            // drawn later cover its front part where they overlap it.
            var q = B(e) * scale;
            p.Glow(q.X, q.Y - 0.06f, 0.2f, Fade(s.Accent, 0.9f));
        }
        var wing = Sc(s.Wing);
        p.OutlinedPoly(wing, s.WingLight, s.WingDark, Rim, 0.035f);
        if (bank)
        {
            // The far wing sinks into shadow.
            var far = Transform(wing, v => v);
            // Keeps only the right wing's points. Banked points on the axis land at 0.05 * 0.94 =
            // 0.047, just under the 0.05 limit, and so drop out. A polygon needs three points, so
            // with fewer the whole wing is shaded instead; the first ship's wing has exactly
            // three, at about 0.45, 0.47 and 0.29.
            p.Poly(Array.FindAll(far, v => v.X >= 0.05f).Length >= 3 ? Array.FindAll(far, v => v.X >= 0.05f) : far, Fade(Rim, 0.35f));
        }
        // Wing stripes.
        var stripeA = B(new Vector2(0.25f, -0.2f)) * scale;
        // The stripe ends are the same for all ships and not part of the table, so a new wing
        // shape should cover the line from (0.25, -0.2) to (0.62, -0.48) and its mirror image.
        var stripeB = B(new Vector2(0.62f, -0.48f)) * scale;
        p.Line(stripeA.X, stripeA.Y, stripeB.X, stripeB.Y, 0.045f, s.Accent);
        var stripeC = B(new Vector2(-0.25f, -0.2f)) * scale;
        var stripeD = B(new Vector2(-0.62f, -0.48f)) * scale;
        p.Line(stripeC.X, stripeC.Y, stripeD.X, stripeD.Y, 0.045f, s.Accent);

        // Only ships whose row supplies pods get them. They lie over the wing and under the hull.
        if (s.Pods is { } pods)
        {
            foreach (float side in new[] { -0.5f, 0.5f })
            {
                // The pod is moved out to its side before banking, so each gets its own side's
                // squeeze: banked, the right pod's axis lands at x = 0.282 and the left one's at
                // -0.376.
                var pod = Sc(Transform(pods, v => v + new Vector2(side, 0)));
                p.OutlinedPoly(pod, s.HullLight, s.HullDark, Rim, 0.03f);
            }
        }
        var hull = Sc(s.Hull);
        // Painted after the wing and pods, so that it hides the wing's middle where the two halves
        // meet.
        p.OutlinedPoly(hull, s.HullLight, s.HullDark, Rim, 0.035f);
        // A spine highlight down the hull.
        var top = B(new Vector2(0.02f, s.Hull[0].Y - 0.15f)) * scale;
        // The highlight runs from 0.15 behind the nose to y = -0.5, slightly right of the axis.
        // For the first ship, with its nose at 0.95, that is 0.8 to -0.5 before scaling.
        var bottom = B(new Vector2(0.02f, -0.5f)) * scale;
        p.Line(top.X, top.Y, bottom.X, bottom.Y, 0.03f, Fade(White, 0.55f));

        // Cockpit: dark frame, glass, a glint.
        var c = B(s.Cockpit) * scale;
        // B moves only the cockpit's centre, so its width has to be narrowed separately when the
        // ship banks; the height stays as it is.
        float cw = s.CockpitSize.X * (bank ? 0.8f : 1f) * scale, ch = s.CockpitSize.Y * scale;
        p.Ellipse(c.X, c.Y, cw + 0.035f, ch + 0.035f, Rim);
        p.Ellipse(c.X, c.Y, cw, ch, Shade(s.Glass, 0.55f));
        // The bright glass and the glint are shifted up and to the left by shares of the cockpit's
        // size, so they keep their place in it whatever the ship.
        p.Ellipse(c.X - cw * 0.25f, c.Y + ch * 0.25f, cw * 0.55f, ch * 0.6f, s.Glass);
        p.Ellipse(c.X - cw * 0.35f, c.Y + ch * 0.45f, cw * 0.22f, ch * 0.22f, White);

        // Engine nozzles.
        foreach (var e in s.Engines)
        {
            var q = B(e) * scale;
            // Nozzles come last so that the hull cannot cover them. They use the same engine
            // points as the first glow, which keeps both in line.
            p.Rect(q.X, q.Y + 0.03f, 0.07f, 0.05f, 0.02f, Rim);
            p.Glow(q.X, q.Y - 0.02f, 0.07f, White, Fade(s.Accent, 0.6f));
        }
    }

    // ---- enemies ------------------------------------------------------------------------------

    private static Vector2[] Down(Vector2[] pts) => Transform(pts, v => new Vector2(v.X, -v.Y));

    /// <summary>
    /// Each loop recovers a numbered enemy's number by building names until one equals the name
    /// asked for, and the number then selects the drawing. The boss's gun and core are images of
    /// their own, apart from the boss bodies.
    /// </summary>
    private bool TryEnemy(string name, Pen p)
    {
        for (int k = 1; k <= ArtCatalog.Gunships; k++)
            if (name == ArtNames.Gunship(k)) { PaintGunship(p, k); return true; }
        for (int k = 1; k <= ArtCatalog.LightEnemies; k++)
            if (name == ArtNames.LightEnemy(k)) { PaintLight(p, k); return true; }
        for (int k = 1; k <= ArtCatalog.Flyers; k++)
            if (name == ArtNames.Flyer(k)) { PaintFlyer(p, k); return true; }
        for (int k = 1; k <= ArtCatalog.Bosses; k++)
            if (name == ArtNames.Boss(k)) { PaintBoss(p, k); return true; }
        if (name == ArtNames.BossGun) { PaintBossGun(p); return true; }
        if (name == ArtNames.BossCore) { PaintBossCore(p); return true; }
        switch (name)
        {
            case ArtNames.Spiraler: PaintSpiraler(p); return true;
            case ArtNames.Mine: PaintMine(p); return true;
            case ArtNames.Sweeper: PaintSweeper(p); return true;
            case ArtNames.ArmouredShut: PaintArmoured(p, open: false); return true;
            case ArtNames.ArmouredOpen: PaintArmoured(p, open: true); return true;
            case ArtNames.Waller: PaintWaller(p); return true;
        }
        // No enemy matched and nothing was drawn, so Paint goes on to the shots.
        return false;
    }

    /// <summary>
    /// Every part is sized from r except the rim, which is a fixed 0.03. With r = 0.2 the glow
    /// reaches 0.44, the rim 0.23 and the bright centre 0.12, and the glint sits 0.06 up and to the
    /// left.
    /// </summary>
    private static void Eye(Pen p, float x, float y, float r, Color glow)
    {
        p.Glow(x, y, r * 2.2f, Fade(glow, 0.55f));
        p.Circle(x, y, r + 0.03f, Rim);
        p.Circle(x, y, r, Shade(glow, 0.7f));
        p.Circle(x, y, r * 0.6f, glow);
        p.Circle(x - r * 0.3f, y + r * 0.3f, r * 0.25f, White);
    }

    /// <summary>
    /// The point given is the barrel's top end, not its centre: y = -0.1 with length 0.55 covers
    /// -0.1 down to -0.65, plus 0.03 of rim all round. Painted before a body, its upper end
    /// disappears under it; painted after, the whole barrel lies on top.
    /// </summary>
    private static void Barrel(Pen p, float x, float y, float length, float width, Color metal)
    {
        // Enemies fire downwards: barrels hang below the mount.
        p.Rect(x, y - length / 2, width / 2 + 0.03f, length / 2 + 0.03f, 0.02f, Rim);
        p.Rect(x, y - length / 2, width / 2, length / 2, 0.02f, metal);
        p.Rect(x - width * 0.18f, y - length / 2, width * 0.12f, length / 2 * 0.9f, 0, Fade(White, 0.4f));
    }

    /// <summary>
    /// Each case is one self-contained drawing, usually with guns first, then wing, body, lights
    /// and eye. Half outlines inside Down are written nose up, like the ships, and turned over, so
    /// a nose at y = 0.9 ends at -0.9. Strokes outside Down use final coordinates, where negative y
    /// is already the front.
    /// </summary>
    private static void PaintGunship(Pen p, int k)
    {
        switch (k)
        {
            case 1:
            {
                // Crimson arrowhead with two cannons.
                Barrel(p, -0.42f, -0.1f, 0.55f, 0.12f, Rgb(0x9aa3ad));
                Barrel(p, 0.42f, -0.1f, 0.55f, 0.12f, Rgb(0x9aa3ad));
                // Down negates y, so the wing tip written at (0.92, 0.55) is painted at (0.92,
                // -0.55): the wings sweep forwards, towards the player.
                var wing = Down(Mirror(0, 0.1f, 0.55f, 0.5f, 0.92f, 0.55f, 0.88f, 0.3f, 0.45f, -0.45f, 0, -0.35f));
                p.OutlinedPoly(wing, Rgb(0x7a1420), Rgb(0xe0374a), Rim, 0.04f);
                var body = Down(Mirror(0, 0.72f, 0.22f, 0.55f, 0.28f, -0.1f, 0.16f, -0.78f, 0, -0.9f));
                p.OutlinedPoly(body, Rgb(0x4a4f5c), Rgb(0xb8bfcc), Rim, 0.04f);
                p.Line(-0.5f, 0.1f, -0.2f, -0.25f, 0.05f, Rgb(0xffb040));
                p.Line(0.5f, 0.1f, 0.2f, -0.25f, 0.05f, Rgb(0xffb040));
                Eye(p, 0, -0.28f, 0.13f, Rgb(0xff4a3a));
                break;
            }
            case 2:
            {
                // Green beetle with a rounded shell and a heavy gun.
                Barrel(p, 0, -0.35f, 0.55f, 0.18f, Rgb(0x8c949e));
                p.Ellipse(0, 0.08f, 0.86f, 0.72f, Rim);
                p.Ellipse(0, 0.08f, 0.82f, 0.68f, Rgb(0x1f6b35));
                p.Ellipse(0, 0.14f, 0.72f, 0.56f, Rgb(0x3fb25a));
                // A dark seam splits the shell into two wing cases. It has to follow the green
                // ellipses, or they would cover it.
                p.Line(0, 0.72f, 0, -0.55f, 0.06f, Rim);
                p.Ellipse(-0.3f, 0.28f, 0.18f, 0.12f, Fade(White, 0.35f));
                p.Ellipse(0.3f, 0.28f, 0.18f, 0.12f, Fade(White, 0.35f));
                // sx is the side, -1 or 1, so one set of numbers serves both. Each side has three
                // legs 0.3 apart; the top one slopes from y = 0.3 to 0.1.
                foreach (float sx in new[] { -1f, 1f })
                    for (int i = 0; i < 3; i++)
                        p.Line(sx * 0.78f, 0.3f - i * 0.3f, sx * 0.96f, 0.1f - i * 0.3f, 0.07f, Rim);
                Eye(p, -0.22f, -0.42f, 0.1f, Rgb(0xfff04a));
                Eye(p, 0.22f, -0.42f, 0.1f, Rgb(0xfff04a));
                break;
            }
            case 3:
            {
                // Wide bronze bomber with three guns.
                Barrel(p, -0.6f, -0.05f, 0.45f, 0.11f, Rgb(0x9aa3ad));
                Barrel(p, 0.6f, -0.05f, 0.45f, 0.11f, Rgb(0x9aa3ad));
                // The middle gun hangs from y = -0.5 to -0.92 and the body painted over it ends at
                // -0.85, so only the muzzle sticks out.
                Barrel(p, 0, -0.5f, 0.42f, 0.14f, Rgb(0x9aa3ad));
                var wing = Down(Mirror(0, -0.2f, 0.5f, -0.1f, 0.96f, 0.25f, 0.96f, 0.05f, 0.55f, -0.35f, 0, -0.45f));
                p.OutlinedPoly(wing, Rgb(0x6b3a12), Rgb(0xd98a2e), Rim, 0.04f);
                var body = Down(Mirror(0, 0.85f, 0.3f, 0.62f, 0.34f, -0.2f, 0.18f, -0.62f, 0, -0.7f));
                p.OutlinedPoly(body, Rgb(0x5a3a22), Rgb(0xc9a36e), Rim, 0.04f);
                p.Rect(0, 0.25f, 0.22f, 0.06f, 0.03f, Rgb(0xffd36a));
                Eye(p, 0, -0.15f, 0.14f, Rgb(0xff7a2a));
                break;
            }
            case 5:
            {
                // Teal twin-pod: two barrels splayed outwards, as its pair fans out.
                p.Line(-0.35f, -0.1f, -0.62f, -0.68f, 0.16f, Rim);
                // Barrel can only hang straight down, so the slanted guns are plain lines: a wide
                // dark one first, then a narrower metal one along the same path.
                p.Line(-0.35f, -0.1f, -0.62f, -0.68f, 0.1f, Rgb(0x9aa3ad));
                p.Line(0.35f, -0.1f, 0.62f, -0.68f, 0.16f, Rim);
                p.Line(0.35f, -0.1f, 0.62f, -0.68f, 0.1f, Rgb(0x9aa3ad));
                p.Ellipse(-0.42f, 0.1f, 0.32f, 0.5f, Rim);
                p.Ellipse(0.42f, 0.1f, 0.32f, 0.5f, Rim);
                p.Ellipse(-0.42f, 0.12f, 0.28f, 0.46f, Rgb(0x1fa59a));
                p.Ellipse(0.42f, 0.12f, 0.28f, 0.46f, Rgb(0x1fa59a));
                p.Rect(0, 0.15f, 0.3f, 0.16f, 0.05f, Rgb(0x0d4a46));
                Eye(p, 0, 0.15f, 0.12f, Rgb(0x7dfff0));
                break;
            }
            case 6:
            {
                // Orange arrowhead with staggered guns: left fires first, the longer right one after.
                Barrel(p, -0.42f, -0.1f, 0.45f, 0.12f, Rgb(0x9aa3ad));
                // Both guns start at y = -0.1, but the right one ends at -0.85 and the left at
                // -0.55.
                Barrel(p, 0.42f, -0.1f, 0.75f, 0.12f, Rgb(0x9aa3ad));
                var wing = Down(Mirror(0, 0.2f, 0.5f, 0.55f, 0.9f, 0.35f, 0.6f, -0.4f, 0, -0.3f));
                p.OutlinedPoly(wing, Rgb(0x7a3a08), Rgb(0xff9a2a), Rim, 0.04f);
                var body = Down(Mirror(0, 0.7f, 0.2f, 0.5f, 0.16f, -0.8f, 0, -0.92f));
                p.OutlinedPoly(body, Rgb(0x4a3a2c), Rgb(0xd8c0a0), Rim, 0.04f);
                p.Circle(-0.42f, 0.05f, 0.08f, Rgb(0xfff04a));
                p.Circle(0.42f, 0.05f, 0.08f, Rgb(0xfff04a));
                // The right side gets a second lamp, so the picture is lopsided on purpose, in
                // keeping with its unequal guns.
                p.Circle(0.42f, 0.25f, 0.08f, Rgb(0xfff04a));
                Eye(p, 0, -0.3f, 0.12f, Rgb(0xffe04a));
                break;
            }
            case 7:
            {
                // Steel-blue bomber with three guns, the middle one heavy.
                Barrel(p, -0.62f, -0.1f, 0.5f, 0.11f, Rgb(0x9aa3ad));
                Barrel(p, 0.62f, -0.1f, 0.5f, 0.11f, Rgb(0x9aa3ad));
                // Twice as wide as the outer guns, 0.22 against 0.11, which marks the middle shot
                // as the heavy one.
                Barrel(p, 0, -0.45f, 0.5f, 0.22f, Rgb(0xb0b8c2));
                var wing = Down(Mirror(0, -0.1f, 0.55f, 0f, 0.96f, 0.35f, 0.9f, -0.1f, 0.5f, -0.3f, 0, -0.4f));
                p.OutlinedPoly(wing, Rgb(0x1c3a6a), Rgb(0x4a8ae0), Rim, 0.04f);
                var body = Down(Mirror(0, 0.85f, 0.3f, 0.6f, 0.3f, -0.3f, 0, -0.55f));
                p.OutlinedPoly(body, Rgb(0x2a3442), Rgb(0xaab8cc), Rim, 0.04f);
                for (int i = -1; i <= 1; i++) p.Circle(i * 0.22f, 0.35f, 0.06f, Rgb(0x8ad8ff));
                Eye(p, 0, -0.05f, 0.15f, Rgb(0x5ac8ff));
                break;
            }
            case 8:
            {
                // Yellow dome with a cluster of short nozzles: the barrage.
                for (int i = -2; i <= 2; i++) Barrel(p, i * 0.13f, -0.42f, 0.3f - MathF.Abs(i) * 0.04f, 0.09f, Rgb(0x9aa3ad));
                p.Circle(0, 0.1f, 0.8f, Rim);
                p.Circle(0, 0.1f, 0.75f, Rgb(0x8a6a08));
                p.Circle(0, 0.16f, 0.62f, Rgb(0xffc82a));
                p.Ring(0, 0.1f, 0.42f, 0.5f, Rgb(0x5a3a04));
                // Eight studs 45 degrees apart. The added 0.1 is the y of the dome's centre, so
                // the circle of studs has to move with the dome.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    p.Circle(MathF.Cos(a) * 0.62f, 0.1f + MathF.Sin(a) * 0.62f, 0.06f, Rgb(0xfff2b0));
                }
                Eye(p, 0, 0.1f, 0.2f, Rgb(0xff6a1a));
                break;
            }
            case 9:
            {
                // Red-violet hex with one great lens and two prongs: the beam gunship.
                p.Line(-0.2f, -0.35f, -0.2f, -0.85f, 0.12f, Rim);
                p.Line(0.2f, -0.35f, 0.2f, -0.85f, 0.12f, Rim);
                p.Line(-0.2f, -0.35f, -0.2f, -0.82f, 0.07f, Rgb(0xff8a9a));
                p.Line(0.2f, -0.35f, 0.2f, -0.82f, 0.07f, Rgb(0xff8a9a));
                var hex = new Vector2[6];
                // The first corner is at 0 degrees, which puts corners left and right and flat
                // edges above and below. Height is squeezed to 0.72 and the whole raised by 0.1,
                // so the lower edge lies near -0.52 and the prongs, reaching -0.85, stand clear of
                // it.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    hex[i] = new Vector2(MathF.Cos(a) * 0.8f, MathF.Sin(a) * 0.72f + 0.1f);
                }
                p.OutlinedPoly(hex, Rgb(0xb0203a), Rgb(0x3a0814), Rim, 0.045f);
                p.Glow(0, -0.3f, 0.55f, Fade(Rgb(0xff3a4a), 0.8f));
                Eye(p, 0, -0.3f, 0.22f, Rgb(0xff3a4a));
                p.Ellipse(0, 0.4f, 0.3f, 0.1f, Rgb(0xffb0c0));
                break;
            }
            case 10:
            {
                // Olive carrier with two rocket pods.
                foreach (float sx in new[] { -1f, 1f })
                {
                    p.Rect(sx * 0.6f, -0.2f, 0.16f, 0.42f, 0.12f, Rim);
                    p.Rect(sx * 0.6f, -0.2f, 0.12f, 0.38f, 0.1f, Rgb(0x7a8a4a));
                    // The red rocket tip sits at the lower end of the pod, whose rim ends at -0.2
                    // - 0.42 = -0.62.
                    p.Circle(sx * 0.6f, -0.58f, 0.11f, Rgb(0xff3a1a));
                }
                var body = Down(Mirror(0, 0.8f, 0.4f, 0.6f, 0.45f, -0.2f, 0.2f, -0.6f, 0, -0.65f));
                p.OutlinedPoly(body, Rgb(0x3a4420), Rgb(0x9aaa5a), Rim, 0.04f);
                p.Rect(0, 0.2f, 0.25f, 0.06f, 0.03f, Rgb(0xffd23a));
                Eye(p, 0, -0.25f, 0.13f, Rgb(0xffa03a));
                break;
            }
            case 11:
            {
                // Dark-blue needle with one long barrel and a red lens: the sniper.
                Barrel(p, 0, -0.4f, 0.85f, 0.1f, Rgb(0xc0c8d2));
                // The wing tips are written at y = 0.7 and 0.5, so after Down they reach well
                // forward on both sides of the barrel.
                var wing = Down(Mirror(0, 0.3f, 0.3f, 0.4f, 0.8f, 0.7f, 0.85f, 0.5f, 0.3f, -0.2f, 0, -0.1f));
                p.OutlinedPoly(wing, Rgb(0x0e1a3a), Rgb(0x3a5aa0), Rim, 0.04f);
                var body = Down(Mirror(0, 0.9f, 0.14f, 0.6f, 0.12f, -0.5f, 0, -0.6f));
                p.OutlinedPoly(body, Rgb(0x202838), Rgb(0x8a98b0), Rim, 0.04f);
                Eye(p, 0, -0.3f, 0.1f, Rgb(0xff3a4a));
                p.Circle(-0.5f, -0.35f, 0.06f, Rgb(0xff3a4a));
                p.Circle(0.5f, -0.35f, 0.06f, Rgb(0xff3a4a));
                break;
            }
            case 12:
            {
                // Orange diamond with a three-pronged muzzle: its shot breaks apart.
                foreach (float dx in new[] { -0.18f, 0f, 0.18f })
                    p.Line(0, -0.4f, dx * 2.2f, -0.85f, 0.1f, Rim);
                // The metal is a second pass, made once all three dark prongs are down. They meet
                // at (0, -0.4), and drawing rim and metal prong by prong would let a later rim cut
                // across an earlier one. The metal stops at -0.82, leaving a dark tip.
                foreach (float dx in new[] { -0.18f, 0f, 0.18f })
                    p.Line(0, -0.4f, dx * 2.2f, -0.82f, 0.05f, Rgb(0xffc08a));
                var diamond = new[] { new Vector2(0, 0.9f), new Vector2(-0.8f, 0.05f), new Vector2(0, -0.6f), new Vector2(0.8f, 0.05f) };
                p.OutlinedPoly(diamond, Rgb(0xff8a2a), Rgb(0x6a2a04), Rim, 0.045f);
                // The inner facet is the outer diamond shrunk to 55% and raised by 0.05, so it
                // follows any change made to the outline.
                p.Poly(Transform(diamond, v => v * 0.55f + new Vector2(0, 0.05f)), Rgb(0x3a1402), Rgb(0x8a3a08));
                Eye(p, 0, 0.05f, 0.17f, Rgb(0xffe04a));
                break;
            }
            case 13:
            {
                // Magenta crescent whose wing tips curl in, as its shots do.
                var crescent = Down(Mirror(0, 0.2f, 0.45f, 0.45f, 0.85f, 0.2f, 0.95f, -0.3f, 0.7f, -0.75f, 0.6f, -0.2f, 0.3f, 0.05f, 0, -0.2f));
                p.OutlinedPoly(crescent, Rgb(0x6a0a5a), Rgb(0xe04ad0), Rim, 0.04f);
                // The lights mark the curled tips: those are written at (0.7, -0.75), and Down
                // takes them to y = 0.75, just above the lights at 0.62.
                p.Circle(-0.7f, 0.62f, 0.09f, Rgb(0xffd0f6));
                p.Circle(0.7f, 0.62f, 0.09f, Rgb(0xffd0f6));
                p.Ellipse(0, 0.1f, 0.25f, 0.38f, Rim);
                p.Ellipse(0, 0.1f, 0.21f, 0.34f, Rgb(0x3a1a5a));
                Eye(p, 0, 0.1f, 0.13f, Rgb(0x6afff0));
                break;
            }
            // Draws gunship 4, which has no case of its own, and also any number above 13, so a
            // new gunship looks like this one until it gets a case.
            default:
            {
                // Violet hexagon with a glowing core.
                Barrel(p, -0.3f, -0.45f, 0.42f, 0.12f, Rgb(0xaab2bd));
                Barrel(p, 0.3f, -0.45f, 0.42f, 0.12f, Rgb(0xaab2bd));
                var hex = new Vector2[6];
                for (int i = 0; i < 6; i++)
                {
                    // Starting at 30 degrees puts one corner at the top and one at the bottom,
                    // unlike the beam gunship's flat edges.
                    float a = MathF.PI / 6 + i * MathF.PI / 3;
                    hex[i] = new Vector2(MathF.Cos(a) * 0.82f, MathF.Sin(a) * 0.82f);
                }
                p.OutlinedPoly(hex, Rgb(0x7b3fcf), Rgb(0x2a0f52), Rim, 0.045f);
                var inner = Transform(hex, v => v * 0.62f);
                p.Poly(inner, Rgb(0x3a1670), Rgb(0x5c2aa8));
                // The spokes join the corners of the inner hexagon to those of the outer one. The
                // 0.62 here must equal the factor that made the inner shape, or they will not meet
                // it.
                for (int i = 0; i < 6; i++)
                    p.Line(hex[i].X * 0.62f, hex[i].Y * 0.62f, hex[i].X, hex[i].Y, 0.05f, Rgb(0xc07bff));
                p.Glow(0, 0, 0.5f, Fade(Rgb(0xff3df0), 0.7f));
                Eye(p, 0, 0, 0.2f, Rgb(0xff6af5));
                break;
            }
        }
    }

    /// <summary>
    /// Numbers 1 and 2 have outlines that face down; the default draws number 3 and anything above
    /// it.
    /// </summary>
    private static void PaintLight(Pen p, int k)
    {
        switch (k)
        {
            case 1:
            {
                var dart = Down(Mirror(0, 0.9f, 0.25f, 0.2f, 0.85f, -0.55f, 0.3f, -0.45f, 0, -0.85f));
                p.OutlinedPoly(dart, Rgb(0x7e1030), Rgb(0xff4d7a), Rim, 0.05f);
                p.Line(0, 0.5f, 0, -0.5f, 0.08f, Rgb(0xffc2d2));
                // The eye is placed at a negative y, in final coordinates, so it lies towards the
                // front of the dart.
                Eye(p, 0, -0.1f, 0.14f, Rgb(0xffe84a));
                break;
            }
            case 2:
            {
                var scout = Down(Mirror(0, 0.6f, 0.45f, 0.75f, 0.9f, 0.2f, 0.5f, -0.2f, 0.25f, -0.85f, 0, -0.65f));
                p.OutlinedPoly(scout, Rgb(0x8a4a08), Rgb(0xffb020), Rim, 0.05f);
                p.Ellipse(0, 0.05f, 0.22f, 0.4f, Rgb(0x5a2a04));
                Eye(p, 0, -0.1f, 0.13f, Rgb(0x6afff0));
                break;
            }
            default:
            {
                p.Circle(0, 0, 0.66f, Rim);
                p.Circle(0, 0, 0.6f, Rgb(0x2c7a3a));
                p.Circle(0.05f, 0.08f, 0.48f, Rgb(0x68d84a));
                // Three arms at 30, 150 and 270 degrees are evenly spread, the last pointing
                // straight down. They begin at 0.55, inside the body's radius of 0.66, so no gap
                // shows, and the light line stops at 0.88 to leave a dark tip.
                foreach (float a in new[] { 30f, 150f, 270f })
                {
                    float r = a * MathF.PI / 180;
                    p.Line(MathF.Cos(r) * 0.55f, MathF.Sin(r) * 0.55f, MathF.Cos(r) * 0.92f, MathF.Sin(r) * 0.92f, 0.12f, Rim);
                    p.Line(MathF.Cos(r) * 0.55f, MathF.Sin(r) * 0.55f, MathF.Cos(r) * 0.88f, MathF.Sin(r) * 0.88f, 0.07f, Rgb(0xc8f06a));
                }
                Eye(p, 0, 0, 0.2f, Rgb(0xff3a3a));
                break;
            }
        }
    }

    /// <summary>
    /// Only number 1 is the hunter; every other number gets the saucer.
    /// </summary>
    private static void PaintFlyer(Pen p, int k)
    {
        if (k == 1)
        {
            // Bat-winged hunter.
            var wings = Down(Mirror(0, 0.3f, 0.4f, 0.7f, 0.95f, 0.55f, 0.8f, 0.1f, 0.9f, -0.2f, 0.55f, -0.1f, 0.4f, -0.4f, 0, -0.2f));
            // The body ellipse and the two eyes are laid over the middle of this wing shape,
            // covering the line where its halves meet.
            p.OutlinedPoly(wings, Rgb(0x3a1468), Rgb(0xa64dff), Rim, 0.045f);
            p.Ellipse(0, 0, 0.22f, 0.55f, Rim);
            p.Ellipse(0, 0, 0.18f, 0.5f, Rgb(0x6f2bbf));
            Eye(p, -0.08f, -0.25f, 0.07f, Rgb(0x7dff6a));
            Eye(p, 0.08f, -0.25f, 0.07f, Rgb(0x7dff6a));
        }
        else
        {
            // Saucer with a glowing ring.
            p.Ellipse(0, 0, 0.95f, 0.42f, Rim);
            p.Ellipse(0, 0, 0.9f, 0.37f, Rgb(0x9c4a12));
            p.Ellipse(0, 0.06f, 0.84f, 0.26f, Rgb(0xf08a2c));
            // Seven lamps 0.24 apart, centred on the axis: the first at -0.72, the fourth at 0,
            // the last at 0.72.
            for (int i = 0; i < 7; i++)
            {
                float x = -0.72f + i * 0.24f;
                p.Circle(x, -0.08f, 0.05f, Rgb(0xfff27a));
            }
            // The dome follows the hull, so its lower part overlaps the disc and it seems to rise
            // out of it.
            p.Ellipse(0, 0.2f, 0.4f, 0.32f, Rim);
            p.Ellipse(0, 0.22f, 0.36f, 0.28f, Rgb(0x4ae0ff));
            p.Ellipse(-0.12f, 0.3f, 0.12f, 0.09f, Fade(White, 0.8f));
        }
    }

    private static void PaintSpiraler(Pen p)
    {
        // A turning core: a ring of vanes round a bright eye.
        p.Glow(0, 0, 0.95f, Fade(Rgb(0xff4ad0), 0.45f));
        // Six vanes 60 degrees apart. In each, the outer corner is turned 0.45 radians past the
        // vane's own angle while the first inner corner lies 0.25 behind it, so all lean the same
        // way and the shape looks as if it turns.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            var vane = new[]
            {
                new Vector2(MathF.Cos(a - 0.25f) * 0.3f, MathF.Sin(a - 0.25f) * 0.3f),
                new Vector2(MathF.Cos(a - 0.1f) * 0.78f, MathF.Sin(a - 0.1f) * 0.78f),
                new Vector2(MathF.Cos(a + 0.45f) * 0.97f, MathF.Sin(a + 0.45f) * 0.97f),
                new Vector2(MathF.Cos(a + 0.35f) * 0.4f, MathF.Sin(a + 0.35f) * 0.4f),
            };
            p.OutlinedPoly(vane, Rgb(0xff7ae0), Rgb(0x6a0a5a), Rim, 0.04f);
        }
        // The hub's radius of 0.48 covers the vanes' inner corners at 0.3 and 0.4, so their ragged
        // roots do not show.
        p.Circle(0, 0, 0.48f, Rim);
        p.Circle(0, 0, 0.43f, Rgb(0x3a0a4a));
        p.Ring(0, 0, 0.3f, 0.38f, Rgb(0xffb0f0));
        Eye(p, 0, 0, 0.2f, Rgb(0xff5af0));
    }

    private static void PaintMine(Pen p)
    {
        // A dark sphere with spikes and a warning light.
        for (int i = 0; i < 8; i++)
        {
            // Eight spikes 45 degrees apart. Their bases lie at radius 0.5, inside the sphere's
            // 0.62, and the sphere is painted afterwards so that only the points out to 0.95 show.
            float a = i * MathF.PI / 4;
            var spike = new[]
            {
                new Vector2(MathF.Cos(a - 0.22f) * 0.5f, MathF.Sin(a - 0.22f) * 0.5f),
                new Vector2(MathF.Cos(a) * 0.95f, MathF.Sin(a) * 0.95f),
                new Vector2(MathF.Cos(a + 0.22f) * 0.5f, MathF.Sin(a + 0.22f) * 0.5f),
            };
            p.OutlinedPoly(spike, Rgb(0xc0c8d2), Rgb(0x4a525e), Rim, 0.04f);
        }
        p.Circle(0, 0, 0.62f, Rim);
        p.Circle(0, 0, 0.57f, Rgb(0x3a1a1a));
        // The lighter disc is shifted up and to the left, leaving shadow at the lower right; the
        // warning light stays centred on the sphere.
        p.Circle(-0.1f, 0.1f, 0.45f, Rgb(0x7a2a2a));
        p.Glow(0, 0, 0.4f, Fade(Rgb(0xff3a1a), 0.9f));
        p.Circle(0, 0, 0.18f, Rgb(0xffe04a));
    }

    private static void PaintSweeper(Pen p)
    {
        // A wide body over a rail, the emitter riding it.
        p.Rect(0, -0.55f, 0.95f, 0.08f, 0.04f, Rim);
        // The pale rail lies 0.03 inside its dark backing. The body comes next and covers the
        // rail's middle, where its front reaches y = -0.6.
        p.Rect(0, -0.55f, 0.92f, 0.05f, 0.03f, Rgb(0xff8a9a));
        var body = Down(Mirror(0, 0.6f, 0.55f, 0.5f, 0.9f, 0.1f, 0.8f, -0.3f, 0.3f, -0.45f, 0, -0.4f));
        p.OutlinedPoly(body, Rgb(0x5a1020), Rgb(0xe0506a), Rim, 0.04f);
        p.Rect(0, 0.1f, 0.5f, 0.12f, 0.05f, Rgb(0x2a0810));
        // Seven lamps from -0.39 to 0.39, inside the dark window's half width of 0.5.
        for (int i = -3; i <= 3; i++) p.Circle(i * 0.13f, 0.1f, 0.04f, Rgb(0xffb0c0));
        // The emitter is painted after rail and body so that it sits on top of both, at the centre
        // of the rail.
        p.Rect(0, -0.6f, 0.14f, 0.14f, 0.06f, Rim);
        p.Glow(0, -0.62f, 0.3f, Fade(Rgb(0xff3a4a), 0.9f));
        p.Circle(0, -0.62f, 0.1f, White);
    }

    /// <summary>
    /// One method draws both states from the same plate, so the shut and open images differ only in
    /// the gap and in what lies between the plates.
    /// </summary>
    private static void PaintArmoured(Pen p, bool open)
    {
        // Grey plates round a core; open, the plates part and the core glows.
        float gap = open ? 0.28f : 0.02f;
        foreach (float sx in new[] { -1f, 1f })
        {
            // The gap is added before the side sign is applied, so both plates move outwards. The
            // inner edge lies at 0.05 + gap: 0.07 from the axis when shut, 0.33 when open.
            var plate = Transform(new[]
            {
                new Vector2(0.05f, 0.85f), new Vector2(0.7f, 0.6f), new Vector2(0.92f, 0f), new Vector2(0.7f, -0.6f), new Vector2(0.05f, -0.8f),
            }, v => new Vector2(sx * (v.X + gap), v.Y));
            // Mirroring turns a clockwise outline into an anticlockwise one. Reversing the left
            // plate's points lists both plates in the same direction.
            if (sx < 0) Array.Reverse(plate);
            p.OutlinedPoly(plate, Rgb(0x9aa6b6), Rgb(0x3a424e), Rim, 0.04f);
            for (int i = 0; i < 3; i++) p.Circle(sx * (0.45f + gap), 0.45f - i * 0.45f, 0.05f, Rgb(0x20242e));
        }
        if (open)
        {
            // Only the open state has this bright core. It is painted after the plates, so its
            // glow also falls on their inner edges.
            p.Glow(0, -0.1f, 0.7f, Fade(Rgb(0xffe04a), 0.9f));
            p.Circle(0, -0.1f, 0.28f, Rim);
            p.Circle(0, -0.1f, 0.24f, Rgb(0xffb020));
            p.Circle(0, -0.1f, 0.13f, White);
        }
        else
        {
            // Shut, a dark seam fills the slit between the plates, and a dull spot marks the place
            // where the core appears when they open.
            p.Line(0, 0.8f, 0, -0.78f, 0.06f, Rim);
            p.Circle(0, -0.1f, 0.08f, Rgb(0x6a4a10));
        }
    }

    /// <summary>
    /// The slab goes first and the nozzles after it, so here the gun mounts stay visible on top of
    /// the body.
    /// </summary>
    private static void PaintWaller(Pen p)
    {
        // A long slab with a row of nozzles along its underside.
        p.Rect(0, 0.05f, 0.95f, 0.42f, 0.12f, Rim);
        p.RectGradient(0, 0.05f, 0.9f, 0.37f, Rgb(0xffa040), Rgb(0x6a2a04));
        // Nine nozzles 0.2 apart, from x = -0.8 to 0.8. They start at y = -0.35, just inside the
        // slab's lower edge at 0.05 - 0.42 = -0.37, so they are joined to it.
        for (int i = -4; i <= 4; i++) Barrel(p, i * 0.2f, -0.35f, 0.22f, 0.08f, Rgb(0x9aa3ad));
        p.Rect(0, 0.15f, 0.6f, 0.08f, 0.04f, Rgb(0x3a1402));
        Eye(p, -0.45f, 0.15f, 0.09f, Rgb(0xffe04a));
        Eye(p, 0.45f, 0.15f, 0.09f, Rgb(0xffe04a));
    }

    /// <summary>
    /// Unlike the enemies that face down, this image points along +x, as the shots do, so the
    /// barrel lies along x and Barrel cannot be used.
    /// </summary>
    private static void PaintBossGun(Pen p)
    {
        // A turret that points along +x.
        p.Rect(0.7f, 0, 1.05f, 0.22f, 0.06f, Rim);
        p.RectGradient(0.7f, 0, 1.0f, 0.17f, Rgb(0xc9d0da), Rgb(0x4a525e));
        p.Rect(1.68f, 0, 0.12f, 0.26f, 0.04f, Rim);
        p.Rect(1.68f, 0, 0.08f, 0.21f, 0.03f, Rgb(0x80e8ff));
        // The base disc is centred at x = -0.9 and reaches 0.02, while the barrel starts at -0.35.
        // Painting the disc later hides the barrel's root.
        p.Circle(-0.9f, 0, 0.92f, Rim);
        p.Circle(-0.9f, 0, 0.86f, Rgb(0x3c4452));
        p.Circle(-0.9f, 0.08f, 0.7f, Rgb(0x6e7888));
        p.Ring(-0.9f, 0, 0.46f, 0.56f, Rgb(0xff3b4e));
        Eye(p, -0.9f, 0, 0.24f, Rgb(0xff5060));
    }

    /// <summary>
    /// Bosses 1 to 4 have their own cases; 5 and any higher number get the seraph. Boss outlines go
    /// past 1 in x, so they rely on an image wider than it is tall.
    /// </summary>
    private static void PaintBoss(Pen p, int k)
    {
        switch (k)
        {
            case 1: PaintMothership(p); break;
            case 2: PaintCrab(p); break;
            case 3: PaintFortress(p); break;
            case 4: PaintWarden(p); break;
            default: PaintSeraph(p); break;
        }
    }

    private static void PaintMothership(Pen p)
    {
        // Wide crimson mothership (faces down).
        var wing = Down(Mirror(0, 0.5f, 0.5f, 0.62f, 1.1f, 0.88f, 1.3f, 0.7f, 1.28f, 0.1f, 0.9f, -0.35f, 0.55f, -0.25f, 0.3f, -0.6f, 0, -0.5f));
        // The wing lies under the deck painted next, which covers its middle.
        p.OutlinedPoly(wing, Rgb(0x5a0d18), Rgb(0xd2323f), Rim, 0.03f);
        var deck = Down(Mirror(0, 0.7f, 0.35f, 0.55f, 0.6f, 0.1f, 0.45f, -0.5f, 0.2f, -0.86f, 0, -0.95f));
        p.OutlinedPoly(deck, Rgb(0x3b3f4c), Rgb(0xa9afbd), Rim, 0.03f);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Four lights per wing, each 0.14 further out and 0.12 lower than the last, stepping
            // along the forward sweep from x = 0.7 to 1.12.
            for (int i = 0; i < 4; i++)
                p.Rect(sx * (0.7f + i * 0.14f), -0.05f - i * 0.12f, 0.05f, 0.1f, 0.02f, Rgb(0xffb040));
            p.Line(sx * 0.35f, -0.45f, sx * 1.1f, -0.75f, 0.04f, Rgb(0x2a0508));
            // Added after the wing, so the whole barrel shows on it, from y = 0.15 down to -0.25.
            Barrel(p, sx * 0.95f, 0.15f, 0.4f, 0.12f, Rgb(0xaab2bd));
        }
        p.Rect(0, 0.25f, 0.3f, 0.07f, 0.03f, Rgb(0x20242e));
        for (int i = -2; i <= 2; i++) p.Circle(i * 0.11f, 0.25f, 0.035f, Rgb(0x7ef0ff));
        Eye(p, 0, -0.25f, 0.2f, Rgb(0xff3a3a));
    }

    /// <summary>
    /// Limbs, claws and legs are drawn for each side first, and the shell goes over their inner
    /// ends.
    /// </summary>
    private static void PaintCrab(Pen p)
    {
        // Purple crab with two claws.
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Line(sx * 0.5f, 0.05f, sx * 0.95f, -0.35f, 0.2f, Rim);
            p.Line(sx * 0.5f, 0.05f, sx * 0.95f, -0.35f, 0.14f, Rgb(0x6a2aa0));
            // The claw is built round x = 0, then moved out by 0.98 on its own side and down by
            // 0.45. It is symmetrical, so multiplying x by the side leaves its shape as it was.
            var claw = Transform(Mirror(0, 0.25f, 0.22f, 0.1f, 0.28f, -0.25f, 0.1f, -0.55f, 0, -0.3f), v => new Vector2(v.X * sx + sx * 0.98f, v.Y - 0.45f));
            p.OutlinedPoly(claw, Rgb(0xc77dff), Rgb(0x4a1478), Rim, 0.03f);
            // A thin dark wedge on the claw's axis, running into the notch between its tips, parts
            // it into two pincers. It uses the same 0.98 offset and must move with the claw.
            p.Poly(Transform(new[] { new Vector2(-0.05f, -0.35f), new Vector2(0.05f, -0.35f), new Vector2(0, -0.85f) }, v => new Vector2(v.X + sx * 0.98f, v.Y)), Rim);
            for (int i = 0; i < 3; i++)
                p.Line(sx * (0.35f + i * 0.15f), 0.35f, sx * (0.7f + i * 0.18f), 0.75f - i * 0.05f, 0.07f, Rgb(0x3a0f5e));
        }
        // The shell covers the starts of the arms, at (0.5, 0.05), and of the three legs on each
        // side, at x = 0.35, 0.5 and 0.65.
        p.Ellipse(0, 0.15f, 0.72f, 0.62f, Rim);
        p.Ellipse(0, 0.15f, 0.68f, 0.58f, Rgb(0x4a1678));
        p.Ellipse(0, 0.22f, 0.58f, 0.46f, Rgb(0x9b45e0));
        p.Ellipse(-0.2f, 0.4f, 0.22f, 0.12f, Fade(White, 0.3f));
        p.Ring(0, 0.15f, 0.3f, 0.36f, Rgb(0x2a0848));
        Barrel(p, 0, -0.25f, 0.45f, 0.16f, Rgb(0xaab2bd));
        Eye(p, -0.25f, 0.02f, 0.11f, Rgb(0x8aff4a));
        Eye(p, 0.25f, 0.02f, 0.11f, Rgb(0x8aff4a));
    }

    private static void PaintFortress(Pen p)
    {
        // Dark fortress with spinning rings and a green core.
        var oct = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            // Starting at 22.5 degrees gives the octagon flat sides left, right, above and below.
            // Only x is stretched by 1.25, which puts the side walls at about 1.06.
            float a = MathF.PI / 8 + i * MathF.PI / 4;
            oct[i] = new Vector2(MathF.Cos(a) * 0.92f * 1.25f, MathF.Sin(a) * 0.92f);
        }
        foreach (float sx in new[] { -1f, 1f })
        {
            var spike = new[] { new Vector2(sx * 1.0f, 0.35f), new Vector2(sx * 1.32f, 0), new Vector2(sx * 1.0f, -0.35f) };
            // The spikes start at x = 1.0, behind the side walls, and are painted before the
            // octagon, so only their outer points, up to 1.32, stand out.
            p.OutlinedPoly(spike, Rgb(0x6f7a88), Rgb(0x2a2f38), Rim, 0.03f);
        }
        p.OutlinedPoly(oct, Rgb(0x4a5566), Rgb(0x161b24), Rim, 0.035f);
        p.Poly(Transform(oct, v => v * 0.78f), Rgb(0x1d232e), Rgb(0x323b4a));
        p.Ring(0, 0, 0.55f, 0.64f, Rgb(0x3de08a));
        // Twelve arcs of 18 degrees, one every 30, leave gaps of 12. The angles here are in
        // degrees, as Ring expects, while the corners above use radians.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30;
            p.Ring(0, 0, 0.68f, 0.74f, Rgb(0x9aa6b6), a, a + 18);
        }
        foreach (var (x, y) in new[] { (-0.75f, 0.3f), (0.75f, 0.3f), (-0.75f, -0.3f), (0.75f, -0.3f) })
            Eye(p, x, y, 0.07f, Rgb(0xffc23a));
        Barrel(p, -0.4f, -0.55f, 0.38f, 0.12f, Rgb(0xaab2bd));
        Barrel(p, 0.4f, -0.55f, 0.38f, 0.12f, Rgb(0xaab2bd));
        // The glow comes after the rings and the guns, so it tints whatever lies near the core
        // before the eye goes on top.
        p.Glow(0, 0, 0.55f, Fade(Rgb(0x3dff8a), 0.8f));
        Eye(p, 0, 0, 0.26f, Rgb(0x7dffb0));
    }

    private static void PaintBossCore(Pen p)
    {
        // White, so that the boss's tint gives it the phase's colour.
        p.Glow(0, 0, 0.95f, Fade(White, 0.45f));
        p.Ring(0, 0, 0.5f, 0.62f, Fade(White, 0.9f));
        // Six arcs of 35 degrees, one every 60 and starting at 10, leave gaps of 25, so a turn of
        // the image can be seen.
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60 + 10;
            p.Ring(0, 0, 0.68f, 0.76f, Fade(White, 0.75f), a, a + 35);
        }
        p.Circle(0, 0, 0.34f, Fade(White, 0.95f));
    }

    private static void PaintWarden(Pen p)
    {
        // A star of eight blades round a hollow emitter ring (faces down).
        for (int i = 0; i < 8; i++)
        {
            // Half a step of 22.5 degrees keeps the blades off the axes, so none points straight
            // down.
            float a = i * MathF.PI / 4 + MathF.PI / 8;
            float len = i % 2 == 0 ? 1.25f : 0.95f;
            // c gives the blade's direction with y squeezed to 0.78, so it is not of unit length
            // and the upper and lower blades come out shorter than those at the sides.
            var c = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.78f);
            // Turning c by 90 degrees gives the direction across the blade, and 0.2 of it is half
            // the base's width: c = (1, 0) gives n = (0, 0.2).
            var n = new Vector2(-c.Y, c.X) * 0.2f;
            // Two base corners at 0.45 along the blade, with the tip between them. The hull
            // painted afterwards covers the bases; tips reach 1.25 on even blades and 0.95 on odd
            // ones.
            var blade = new[] { c * 0.45f + n, c * len, c * 0.45f - n };
            p.OutlinedPoly(blade, Rgb(0x2ec4b6), Rgb(0x0d4a5a), Rim, 0.03f);
            p.Line(c.X * 0.5f, c.Y * 0.5f, c.X * len * 0.92f, c.Y * len * 0.92f, 0.03f, Rgb(0xf6d55c));
        }
        var hull = new Vector2[12];
        // Twelve corners on an ellipse of 0.72 by 0.6, wide enough to hide the roots of the
        // blades.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            hull[i] = new Vector2(MathF.Cos(a) * 0.72f, MathF.Sin(a) * 0.6f);
        }
        p.OutlinedPoly(hull, Rgb(0x50607a), Rgb(0x1a2233), Rim, 0.035f);
        p.Ring(0, -0.05f, 0.5f, 0.58f, Rgb(0xf6d55c));
        p.Circle(0, -0.05f, 0.44f, Rgb(0x0b1424));
        // Eight arcs of 25 degrees, one every 45. They share the centre y = -0.05 with the gold
        // ring and the dark hollow, so the three must move together.
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45;
            p.Ring(0, -0.05f, 0.62f, 0.68f, Rgb(0x9aa6b6), a, a + 25);
        }
        foreach (float sx in new[] { -1f, 1f })
            Eye(p, sx * 0.45f, 0.38f, 0.07f, Rgb(0x7ef0ff));
    }

    private static void PaintSeraph(Pen p)
    {
        // Wide pale wings with hanging veils, a narrow hull and a nose that streams shots (faces down).
        foreach (float sx in new[] { -1f, 1f })
        {
            // A single wing is not symmetrical, so its full outline is listed for the right side
            // and x is multiplied by the side to get the other one.
            var wing = Transform(new[]
            {
                new Vector2(0.25f, 0.45f), new Vector2(0.9f, 0.8f), new Vector2(1.45f, 0.6f), new Vector2(1.55f, 0.1f),
                new Vector2(1.3f, -0.45f), new Vector2(0.95f, -0.2f), new Vector2(0.6f, -0.5f), new Vector2(0.3f, -0.2f),
            }, v => new Vector2(v.X * sx, v.Y));
            p.OutlinedPoly(wing, Rgb(0xe8ecf6), Rgb(0x6a78a0), Rim, 0.03f);
            // Four veils per wing, 0.26 apart from x = 0.55 to 1.33. The remainder of i / 2
            // alternates their lower ends between -0.55 and -0.8, which gives a ragged hem.
            for (int i = 0; i < 4; i++)
            {
                float x = sx * (0.55f + i * 0.26f);
                p.Line(x, 0.35f - i * 0.05f, x + sx * 0.05f, -0.55f - (i % 2) * 0.25f, 0.06f, Fade(Rgb(0xb8a6ff), 0.75f));
            }
            Eye(p, sx * 1.3f, -0.3f, 0.08f, Rgb(0xff6ad5));
        }
        // The hull is painted after both wings and covers their inner corners at x = 0.25 and 0.3,
        // joining the two sides.
        var hull = Down(Mirror(0, 0.85f, 0.3f, 0.7f, 0.42f, 0.1f, 0.3f, -0.6f, 0.12f, -0.95f, 0, -1.05f));
        p.OutlinedPoly(hull, Rgb(0x3a3f5c), Rgb(0x9aa2c8), Rim, 0.03f);
        p.Ring(0, 0.25f, 0.34f, 0.4f, Rgb(0xb8a6ff));
        p.Circle(0, 0.25f, 0.3f, Rgb(0x12142a));
        // Last, so it lies over the hull: it runs from y = -0.7 to -1.05, level with the foremost
        // point of the body.
        Barrel(p, 0, -0.7f, 0.35f, 0.14f, Rgb(0xaab2bd));
    }
}
