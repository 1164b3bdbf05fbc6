/*
 * Paints shots, pickups, interface pieces, skies and effect pieces, each looked up by image name.
 * Paint calls TryShot, TryPickup, TryUi, TryBackground and TryFx in that order once the ship and
 * enemy lookups have declined; each either draws the whole picture and returns true, or draws
 * nothing and returns false. Later strokes cover earlier ones, so the usual order is glow, dark
 * rim, body, highlight, and moving a line changes what stays visible. Where scatter is wanted, a
 * Random with a fixed seed is created for that picture, so painting it again gives the same
 * layout.
 */
using System.Numerics;
using Raylib_cs;
using Starlance.Vocabulary;
using static Starlance.Desktop.Art.Pen;

namespace Starlance.Desktop.Art;

public sealed partial class ArtPainter
{
    // ---- shots --------------------------------------------------------------------------------

    // The player's shots are cool (cyan, blue, white), thin and a little see-through; every enemy
    // projectile is warm, round or a capsule, with a bright core and a dark outline. The two never
    // look alike, on any sky.
    private static readonly Color[] PlayerShotColors =
    {
        Rgb(0x5fd8ff), Rgb(0x7ab4ff), Rgb(0x9ff5ff), Rgb(0x4a9cff), Rgb(0xb8c8ff), Rgb(0xe8f6ff),
    };

    /// <summary>
    /// Numbered player bullets are matched in a loop because their names are built by a method, and
    /// a case label must be a constant. The remaining shots go through the switch. Long shapes lie
    /// along x with the front at +x, while beams run along y.
    /// </summary>
    private bool TryShot(string name, Pen p)
    {
        // k counts from 1 and the colour table from 0, so the table needs at least
        // PlayerBulletKinds entries. Size grows slightly with k: kind 1 gets length 1.64 and
        // thickness 0.18, kind 6 gets 1.84 and 0.28.
        for (int k = 1; k <= ArtCatalog.PlayerBulletKinds; k++)
            if (name == ArtNames.PlayerBullet(k)) { Bolt(p, PlayerShotColors[k - 1], 1.6f + k * 0.04f, 0.16f + k * 0.02f); return true; }
        switch (name)
        {
            case ArtNames.PlayerBulletSide: Bolt(p, Rgb(0x6ae8ff), 1.3f, 0.15f); return true;
            case ArtNames.StarBurstBullet: Bolt(p, Rgb(0xc8e6ff), 1.5f, 0.2f); return true;
            case ArtNames.StarShot:
                p.Glow(0, 0, 0.95f, Fade(Rgb(0x8ad8ff), 0.7f));
                // The dark star must come first: with its rim it reaches 0.78 + 0.08 = 0.86 at the
                // tips, and the blue star over it only 0.74, which leaves the outline showing.
                Star(p, 0, 0, 0.78f, 0.34f, Rgb(0x0a2a5a), 0.08f);
                Star(p, 0, 0, 0.74f, 0.32f, Rgb(0x6ac8ff));
                Star(p, 0, 0.04f, 0.44f, 0.2f, Rgb(0xf0fbff));
                return true;
            case ArtNames.PlayerRocket: Rocket(p, Rgb(0xe8eef6), Rgb(0x3d8bff), Rgb(0xffb03a)); return true;
            case ArtNames.EnemyRocket:
                // A homing shot, but a capsule like every enemy projectile, its flame behind it.
                p.Glow(-1.9f, 0, 0.75f, Fade(Rgb(0xffd23a), 0.9f));
                // The flame's base at x = -1.3 lies under the capsule, whose tail reaches 0.4 -
                // 2.1 = -1.7, so no gap opens between them and only the tip, out to -2.6, shows.
                p.Poly(new[] { new Vector2(-1.3f, 0.3f), new Vector2(-2.6f, 0), new Vector2(-1.3f, -0.3f) }, Rgb(0xffd23a));
                p.Rect(0.4f, 0, 2.1f, 0.66f, 0.66f, Fade(Rim, 0.95f));
                // Both layers share the centre 0.4, so the dark rim shows evenly: 0.16 at the ends
                // (2.1 against 1.94) and 0.14 along the sides (0.66 against 0.52). Corner value
                // and half height are equal, which rounds the ends.
                p.Rect(0.4f, 0, 1.94f, 0.52f, 0.52f, Rgb(0xff4a1a));
                p.Rect(0.65f, 0, 1.35f, 0.26f, 0.26f, Rgb(0xfff0c8));
                return true;
            case ArtNames.PlayerLaser: Beam(p, Rgb(0x49d6ff), 0.55f); return true;
            case ArtNames.EnemyLaser: Beam(p, Rgb(0xff3a4a), 0.55f); return true;
            case ArtNames.BossLaser: Beam(p, Rgb(0xff3ac8), 0.75f); return true;
            case ArtNames.LaserWarning:
            {
                // A thin dashed line where a beam is about to burn.
                float hh = p.HalfHeight * 0.98f;
                p.Rect(0, 0, 0.5f, hh, 0.4f, Fade(Rgb(0xff3a4a), 0.25f));
                // Dashes start every 0.5 from the bottom. Each is centred 0.14 above y with a half
                // height of 0.14, so it covers y to y + 0.28 and leaves a gap of 0.22.
                for (float y = -hh; y < hh; y += 0.5f)
                    p.Rect(0, y + 0.14f, 0.42f, 0.14f, 0.1f, Fade(Rgb(0xffd0d4), 0.9f));
                return true;
            }
            case ArtNames.EnemyBulletSplit:
                // A big orb with a cross in it: it will break apart.
                p.Circle(0, 0, 0.96f, Fade(Rim, 0.95f));
                p.Circle(0, 0, 0.82f, Rgb(0xff5a1a));
                // The cross goes on before the pale core, which hides its middle; of each arm only
                // the stretch from radius 0.36 to 0.6 stays visible.
                p.Line(-0.6f, 0, 0.6f, 0, 0.16f, Rgb(0x5a1400));
                p.Line(0, -0.6f, 0, 0.6f, 0.16f, Rgb(0x5a1400));
                p.Circle(0, 0, 0.36f, Rgb(0xffe27a));
                p.Circle(0, 0, 0.18f, White);
                return true;
            case ArtNames.EnemyBulletRound:
                // Bright core in a dark ring: readable over stars, explosions and the red boss sky.
                p.Circle(0, 0, 0.95f, Fade(Rim, 0.95f));
                // Each disc is smaller than the one below, so what remains of them is a set of
                // bands: rim from 0.8 to 0.95, red from 0.62 to 0.8, peach from 0.42 to 0.62, then
                // the core.
                p.Circle(0, 0, 0.8f, Rgb(0xff2a3a));
                p.Circle(0, 0, 0.62f, Rgb(0xffb08a));
                p.Circle(0, 0, 0.42f, Rgb(0xfff4e0));
                return true;
            case ArtNames.EnemyBulletHeavy:
                p.Circle(0, 0, 0.96f, Fade(Rim, 0.95f));
                p.Circle(0, 0, 0.82f, Rgb(0xff7a12));
                // This brown ring sets the heavy shot apart from the plain round one. The core
                // that follows stops at 0.52, so an orange band survives between it and the ring's
                // inner edge at 0.62.
                p.Ring(0, 0, 0.62f, 0.7f, Rgb(0x5a1a00));
                p.Circle(0, 0, 0.52f, Rgb(0xffd25a));
                p.Circle(0, 0, 0.3f, White);
                return true;
            case ArtNames.EnemyBulletAimed:
                // A magenta capsule along its heading.
                p.Rect(0, 0, 1.9f, 0.78f, 0.78f, Fade(Rim, 0.95f));
                p.Rect(0, 0, 1.72f, 0.62f, 0.62f, Rgb(0xff2ad0));
                // The core is moved 0.15 towards +x and spans -1.05 to 1.35, so the bright part
                // leans towards the front of the shot.
                p.Rect(0.15f, 0, 1.2f, 0.34f, 0.34f, Rgb(0xffe0f6));
                return true;
        }
        // No stroke has been made when this point is reached, so Paint can pass the name on to the
        // next group.
        return false;
    }

    /// <summary>
    /// Builds a player bolt from a glow, a see-through halo 1.8 times the given thickness, and a
    /// lighter core. It has no dark rim, which keeps it unlike the enemy shots.
    /// </summary>
    private static void Bolt(Pen p, Color color, float length, float thickness)
    {
        // The wanted half length is capped at 95% of the image's half width, so a long bolt is
        // shortened instead of being cut off at the edge: with a half width of 1, a length of 1.64
        // becomes 0.95.
        float hw = Math.Min(p.HalfWidth * 0.95f, length);
        p.Glow(0.2f, 0, 0.8f, Fade(color, 0.35f));
        p.Rect(0, 0, hw, thickness * 1.8f, thickness * 1.8f, Fade(color, 0.6f));
        // The core is shorter than the halo but pushed 0.1 forwards. Its front end, 0.1 + 0.86 *
        // hw, stays inside the halo while hw is above about 0.71.
        p.Rect(0.1f, 0, hw * 0.86f, thickness, thickness, Fade(Shade(color, 1.4f), 0.85f));
    }

    /// <summary>
    /// Layers run from the back forwards: flame, fins, body, then the stripe and the gloss. The
    /// body hides the middle of the fin shape and the root of the flame.
    /// </summary>
    private static void Rocket(Pen p, Color body, Color stripe, Color flame)
    {
        p.Glow(-1.9f, 0, 0.75f, Fade(flame, 0.9f));
        // The base at x = -1.35 sits just inside the body, which ends at -1.4, so flame and rocket
        // join without a gap.
        p.Poly(new[] { new Vector2(-1.35f, 0.35f), new Vector2(-2.6f, 0), new Vector2(-1.35f, -0.35f) }, flame);
        // Both fins are one polygon that crosses the rocket's axis; the upper points are repeated
        // below with y negated, so change them in pairs.
        var fins = new[] { new Vector2(-0.7f, 0.25f), new Vector2(-1.45f, 0.85f), new Vector2(-1.5f, 0.25f), new Vector2(-1.5f, -0.25f), new Vector2(-1.45f, -0.85f), new Vector2(-0.7f, -0.25f) };
        p.OutlinedPoly(fins, stripe, Shade(stripe, 0.6f), Rim, 0.07f);
        var shape = new[] { new Vector2(2.5f, 0), new Vector2(1.6f, 0.42f), new Vector2(-1.4f, 0.42f), new Vector2(-1.4f, -0.42f), new Vector2(1.6f, -0.42f) };
        p.OutlinedPoly(shape, Shade(body, 1.1f), Shade(body, 0.6f), Rim, 0.08f);
        // The band's half height of 0.4 stays just inside the body's 0.42, so it does not paint
        // over the outline.
        p.Rect(0.9f, 0, 0.12f, 0.4f, 0, stripe);
        p.Rect(-0.2f, 0.16f, 1.1f, 0.07f, 0.05f, Fade(White, 0.45f));
    }

    /// <summary>
    /// The two outer layers have fixed widths and only the inner two follow core: 0.55 gives half
    /// widths of 0.44 and 0.22, 0.75 gives 0.6 and 0.3. Keep core below about 0.93, or the third
    /// layer grows wider than the 0.75 layer under it.
    /// </summary>
    private static void Beam(Pen p, Color color, float core)
    {
        // A vertical beam; the sprite stretches it to the laser's length.
        float hh = p.HalfHeight * 0.98f;
        p.Rect(0, 0, 0.98f, hh, 0.9f, Fade(color, 0.3f));
        p.Rect(0, 0, 0.75f, hh, 0.7f, Fade(color, 0.65f));
        p.Rect(0, 0, core * 0.8f, hh, core * 0.8f, Shade(color, 1.3f));
        p.Rect(0, 0, core * 0.4f, hh, core * 0.4f, White);
    }

    /// <summary>
    /// Fills a five-pointed star. For an outlined star, call it twice: first in the dark colour
    /// with a rim, then in the bright colour without one.
    /// </summary>
    private static void Star(Pen p, float x, float y, float outer, float inner, Color c, float rim = 0)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at 90 degrees, so one tip points straight up, and steps by 36 degrees. Even
            // steps are tips and odd ones are notches: 90 is a tip, 126 a notch, 162 the next tip.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // The rim is added to both radii, so the notches grow along with the tips and the
            // outline follows the whole star.
            float r = (i % 2 == 0 ? outer : inner) + rim;
            pts[i] = new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        p.Poly(pts, c);
    }

    // ---- pickups ------------------------------------------------------------------------------

    private bool TryPickup(string name, Pen p)
    {
        // The pickups share one badge and differ only in colour and sign, so a new one needs just
        // a case here, unless its sign is not text.
        switch (name)
        {
            case ArtNames.PickupStar: Badge(p, Rgb(0xffc21a), "S"); return true;
            case ArtNames.PickupLife: Badge(p, Rgb(0x2fd16a), "+"); return true;
            case ArtNames.PickupGun: Badge(p, Rgb(0xff8a1a), "G"); return true;
            case ArtNames.PickupRocket: Badge(p, Rgb(0xff3a4a), "R"); return true;
            case ArtNames.PickupLazer: Badge(p, Rgb(0x2ac8ff), "L"); return true;
        }
        return false;
    }

    /// <summary>
    /// Stacks discs from dark to bright. The coloured face sits 0.03 higher than the discs below
    /// it, so more of the dark shade shows at the bottom and the badge looks lit from above.
    /// </summary>
    private static void Badge(Pen p, Color color, string letter)
    {
        p.Glow(0, 0, 1f, Fade(color, 0.6f));
        p.Circle(0, 0, 0.8f, Rim);
        p.Circle(0, 0, 0.74f, Shade(color, 0.55f));
        p.Circle(0, 0.03f, 0.64f, color);
        // The pale ring starts at 0.64, the face's own radius, and ends at 0.72, short of the
        // shaded disc's 0.74.
        p.Ring(0, 0, 0.64f, 0.72f, Fade(White, 0.8f));
        p.Ellipse(-0.05f, 0.36f, 0.42f, 0.2f, Fade(White, 0.35f));
        // The plus is built from two bars instead of text. Both dark bars come before both white
        // ones; otherwise the second rim would cut across the first white bar where they cross.
        if (letter == "+")
        {
            p.Rect(0, 0, 0.16f + 0.06f, 0.46f + 0.06f, 0.06f, Rim);
            p.Rect(0, 0, 0.46f + 0.06f, 0.16f + 0.06f, 0.06f, Rim);
            p.Rect(0, 0, 0.16f, 0.46f, 0.05f, White);
            p.Rect(0, 0, 0.46f, 0.16f, 0.05f, White);
        }
        else
        {
            p.OutlinedText(letter, 0, -0.02f, 0.95f, White, Shade(color, 0.35f), 0.05f);
        }
    }

    // ---- user interface -----------------------------------------------------------------------

    private bool TryUi(string name, Pen p)
    {
        // Tintable pieces are kept white or pale, because a multiplying tint can only darken;
        // pieces with colours of their own, such as the lock and the gem, carry them here.
        switch (name)
        {
            case ArtNames.UiPanel:
                // White, so the image's colour is the panel's colour.
                p.Rect(0, 0, 0.98f, 0.98f, 0.5f, Rgb(0xd8dce6));
                p.Rect(0, 0, 0.92f, 0.92f, 0.45f, White);
                return true;
            case ArtNames.UiButton:
                // Pale so a tint colours it; the rim and gloss stay.
                p.Rect(0, 0, 0.98f, 0.98f, 0.55f, Rgb(0x2a2f40));
                p.Rect(0, 0, 0.92f, 0.92f, 0.5f, Rgb(0xd0d6e4));
                // The see-through gloss covers y from -0.14 to 0.82, so it lightens the upper part
                // and stays within the face's 0.92.
                p.Rect(0, 0.34f, 0.84f, 0.48f, 0.42f, Rgb(0xffffff, 130));
                return true;
            case ArtNames.UiBarFill:
                // Width follows the image's half width while height is a fixed 0.96, so the fill
                // suits a bar of any length. The gloss over it covers y from 0 to 0.7.
                p.Rect(0, 0, p.HalfWidth * 0.98f, 0.96f, 0.9f, Rgb(0xe8ecf4));
                p.Rect(0, 0.35f, p.HalfWidth * 0.9f, 0.35f, 0.3f, Rgb(0xffffff, 170));
                return true;
            case ArtNames.UiLock:
                // Angles are in degrees, and 0 to 180 is the upper half of the ring: the bow of
                // the shackle. The two legs at x = 0.38 and -0.38 continue it, 0.38 being the
                // middle of the band from 0.3 to 0.46.
                p.Ring(0, 0.28f, 0.3f, 0.46f, Rim, 0, 180);
                p.Rect(-0.38f, 0.18f, 0.08f, 0.12f, 0, Rim);
                p.Rect(0.38f, 0.18f, 0.08f, 0.12f, 0, Rim);
                // The metal repeats the dark shackle, 0.03 thinner on each side, and must follow
                // all of its dark parts so that the joints between bow and legs show no rim.
                p.Ring(0, 0.28f, 0.33f, 0.43f, Rgb(0xc8ced8), 0, 180);
                p.Rect(-0.38f, 0.18f, 0.05f, 0.12f, 0, Rgb(0xc8ced8));
                p.Rect(0.38f, 0.18f, 0.05f, 0.12f, 0, Rgb(0xc8ced8));
                // The body's top edge is at -0.3 + 0.5 = 0.2 and the legs run down to 0.06, so
                // painting the body last hides their ends.
                p.Rect(0, -0.3f, 0.64f, 0.5f, 0.14f, Rim);
                p.Rect(0, -0.3f, 0.58f, 0.44f, 0.12f, Rgb(0xf2b62a));
                p.Rect(0, -0.12f, 0.5f, 0.14f, 0.08f, Rgb(0xffde7a));
                p.Circle(0, -0.28f, 0.11f, Rim);
                p.Rect(0, -0.44f, 0.05f, 0.14f, 0.02f, Rim);
                return true;
            case ArtNames.UiGem:
            {
                var gem = new[] { new Vector2(0, -0.88f), new Vector2(0.82f, 0.18f), new Vector2(0.5f, 0.62f), new Vector2(-0.5f, 0.62f), new Vector2(-0.82f, 0.18f) };
                p.OutlinedPoly(gem, Rgb(0x8ff4ff), Rgb(0x1a7ad0), Rim, 0.05f);
                // The facets reuse corners of the outline: this one its top edge, the next its
                // bottom point at -0.88. Move an outline corner and the facets must move with it.
                p.Poly(new[] { new Vector2(-0.5f, 0.62f), new Vector2(0.5f, 0.62f), new Vector2(0.3f, 0.18f), new Vector2(-0.3f, 0.18f) }, Rgb(0xd8fcff));
                p.Poly(new[] { new Vector2(-0.3f, 0.18f), new Vector2(0.3f, 0.18f), new Vector2(0, -0.88f) }, Rgb(0x3ab0f0));
                p.Line(-0.82f, 0.18f, 0.82f, 0.18f, 0.03f, Fade(White, 0.7f));
                p.Circle(-0.3f, 0.42f, 0.08f, White);
                return true;
            }
            case ArtNames.UiStarOn:
                p.Glow(0, 0, 0.98f, Fade(Rgb(0xffd23a), 0.5f));
                Star(p, 0, -0.02f, 0.9f, 0.4f, Rim, 0.06f);
                Star(p, 0, -0.02f, 0.9f, 0.4f, Rgb(0xffc21a));
                Star(p, 0, 0.03f, 0.55f, 0.24f, Rgb(0xffe98a));
                return true;
            // The same three stars as the lit version, without the glow and in grey. Equal
            // geometry keeps a star from shifting when one image replaces the other.
            case ArtNames.UiStarOff:
                Star(p, 0, -0.02f, 0.9f, 0.4f, Rim, 0.06f);
                Star(p, 0, -0.02f, 0.9f, 0.4f, Rgb(0x4a5264));
                Star(p, 0, 0.03f, 0.55f, 0.24f, Rgb(0x5c6478));
                return true;
            case ArtNames.UiSoundOn:
                Speaker(p);
                // The sound waves are arcs from -45 to 45 degrees, opening to the right, round a
                // point just past the speaker's cone.
                p.Ring(0.12f, 0, 0.36f, 0.46f, White, -45, 45);
                p.Ring(0.12f, 0, 0.6f, 0.7f, White, -45, 45);
                return true;
            case ArtNames.UiSoundOff:
                Speaker(p);
                p.Line(0.3f, 0.3f, 0.82f, -0.3f, 0.13f, Rgb(0xff4a4a));
                p.Line(0.3f, -0.3f, 0.82f, 0.3f, 0.13f, Rgb(0xff4a4a));
                return true;
            case ArtNames.UiPause:
                p.Circle(0, 0, 0.95f, Rim);
                p.Circle(0, 0, 0.88f, Rgb(0x2a3a6a));
                // The ring ends at 0.88, exactly the radius of the blue disc, so it forms that
                // disc's edge inside the dark rim.
                p.Ring(0, 0, 0.8f, 0.88f, Rgb(0x8aa8ff));
                p.Rect(-0.24f, 0, 0.12f, 0.42f, 0.05f, White);
                p.Rect(0.24f, 0, 0.12f, 0.42f, 0.05f, White);
                return true;
            case ArtNames.UiSelect:
                // A glowing frame: put round whatever is chosen, tinted as wanted. The middle stays clear.
                p.RectOutline(0, 0, 0.9f, 0.9f, 0.5f, 0.12f, Fade(White, 0.3f));
                p.RectOutline(0, 0, 0.86f, 0.86f, 0.46f, 0.09f, White);
                p.RectOutline(0, 0, 0.74f, 0.74f, 0.36f, 0.04f, Fade(White, 0.35f));
                return true;
            case ArtNames.UiLogo:
                Logo(p);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Box and cone are one outline, shared by both sound images. It ends at x = 0.02, which leaves
    /// the right half free for the waves or the red cross.
    /// </summary>
    private static void Speaker(Pen p)
    {
        var body = new[] { new Vector2(-0.75f, 0.22f), new Vector2(-0.42f, 0.22f), new Vector2(0.02f, 0.6f), new Vector2(0.02f, -0.6f), new Vector2(-0.42f, -0.22f), new Vector2(-0.75f, -0.22f) };
        p.OutlinedPoly(body, White, Rgb(0xc8d0e0), Rim, 0.06f);
    }

    /// <summary>
    /// Widths are multiples of hw and heights are fixed, so a wider image stretches the lance and
    /// gives the name more room without changing the star.
    /// </summary>
    private void Logo(Pen p)
    {
        // Two to one: a star with a lance of light across it, the name under it.
        float hw = p.HalfWidth;
        p.Glow(0, 0.35f, 0.75f, Fade(Rgb(0x3a8aff), 0.45f));
        // The lance is a sliver of a triangle: 0.08 high at its left end and a point at the right.
        // It is painted before the star so that the star lies across it.
        p.Poly(new[] { new Vector2(-hw * 0.9f, 0.28f), new Vector2(hw * 0.9f, 0.44f), new Vector2(-hw * 0.9f, 0.36f) }, Rgb(0xffd04a), Rgb(0xff8a1a));
        p.Poly(new[] { new Vector2(-hw * 0.88f, 0.33f), new Vector2(hw * 0.86f, 0.44f), new Vector2(-hw * 0.88f, 0.35f) }, White);
        Star(p, 0, 0.42f, 0.5f, 0.2f, Rgb(0x0a1a4a), 0.05f);
        Star(p, 0, 0.42f, 0.5f, 0.2f, Rgb(0xffc21a));
        Star(p, 0, 0.45f, 0.3f, 0.12f, Rgb(0xfff2b0));
        // The flare sits at (0.86 * hw, 0.44), the tip of the white streak; the two have to move
        // together.
        p.Glow(hw * 0.86f, 0.44f, 0.3f, Fade(White, 0.9f));
        // The width handed to FitTextSize is 92% of the image's full width of 2 * hw, which leaves
        // room for the outline at both ends.
        p.OutlinedText("STARLANCE", 0, -0.42f, p.FitTextSize("STARLANCE", 0.8f, hw * 1.84f), White, Rgb(0x0a1a4a), 0.06f);
    }

    // ---- backgrounds --------------------------------------------------------------------------

    private bool TryBackground(string name, Pen p)
    {
        // The start screen is a complete, opaque picture of its own; the other backgrounds come
        // from the table of skies.
        if (name == ArtNames.StartScreen) { StartPicture(p); return true; }
        if (!s_skyClouds.TryGetValue(name, out var sky)) return false;
        // Clouds go down first and the extra over them. The planet takes the sky's second colour
        // and the rings take the first.
        Nebula(p, Rgb(sky.A), Rgb(sky.B), Rgb(sky.C), sky.Seed);
        if (sky.Extra == SkyExtra.Planet) Planet(p, sky.B, sky.Seed);
        if (sky.Extra == SkyExtra.Rings) SkyRings(p, sky.A);
        return true;
    }

    /// <summary>
    /// A sky holds one of these values, so it gets a planet or rings but not both; None leaves the
    /// clouds alone.
    /// </summary>
    private enum SkyExtra { None, Planet, Rings }

    // Each decade's clouds in its own colours (the window's gradient under them matches), some with a
    // far planet or the arcs of a ring system, all of it faint so that shots read over it.
    private static readonly Dictionary<string, (int A, int B, int C, int Seed, SkyExtra Extra)> s_skyClouds = new(StringComparer.Ordinal)
    {
        [ArtNames.Sky(1)] = (0x1a2a6a, 0x4a1a6a, 0x0a3a5a, 11, SkyExtra.None),
        [ArtNames.Sky(2)] = (0x0a5a5a, 0x1a6a4a, 0x0a3a6a, 31, SkyExtra.Planet),
        [ArtNames.Sky(3)] = (0x4a1a7a, 0x7a2a8a, 0x2a1a5a, 37, SkyExtra.None),
        [ArtNames.Sky(4)] = (0x0a5a2a, 0x2a6a1a, 0x0a4a4a, 41, SkyExtra.Rings),
        [ArtNames.Sky(5)] = (0x6a3a0a, 0x7a5a1a, 0x4a1a0a, 43, SkyExtra.Planet),
        [ArtNames.Sky(6)] = (0x3a5a8a, 0x6a8aaa, 0x1a3a6a, 47, SkyExtra.None),
        [ArtNames.Sky(7)] = (0x7a0a5a, 0x5a1a7a, 0x8a2a4a, 53, SkyExtra.Rings),
        [ArtNames.Sky(8)] = (0x4a5a1a, 0x6a6a2a, 0x2a3a1a, 59, SkyExtra.Planet),
        [ArtNames.Sky(9)] = (0x2a1a7a, 0x1a0a5a, 0x4a2a8a, 61, SkyExtra.Rings),
        [ArtNames.Sky(10)] = (0x0a4a6a, 0x1a6a7a, 0x0a2a4a, 67, SkyExtra.Planet),
        [ArtNames.SkyEndless] = (0x3a1a6a, 0x5a1a5a, 0x1a2a6a, 71, SkyExtra.Rings),
        [ArtNames.BossSky(1)] = (0x6a0a14, 0x8a2a0a, 0x3a0a2a, 23, SkyExtra.None),
        [ArtNames.BossSky(2)] = (0x6a0a4a, 0x8a1a2a, 0x3a0a5a, 29, SkyExtra.Rings),
        [ArtNames.BossSky(3)] = (0x8a3a0a, 0x6a1a0a, 0x9a5a0a, 73, SkyExtra.Planet),
    };

    // A dim planet at the edge of the field, lit from one side.
    private static void Planet(Pen p, int color, int seed)
    {
        float hw = p.HalfWidth, hh = p.HalfHeight;
        // The seed also places the planet, so changing it moves the planet as well as the clouds.
        // Seed 31 is odd and not a multiple of 3, giving x = -0.85 * hw and y = -0.35 * hh; with a
        // radius of 0.55 * hw, part of the disc lies beyond the left edge.
        float side = seed % 2 == 0 ? 1f : -1f;
        float x = side * hw * 0.85f, y = hh * (seed % 3 == 0 ? 0.55f : -0.35f), r = hw * 0.55f;
        var c = Rgb(color);
        p.Glow(x, y, r * 1.35f, Fade(c, 0.18f));
        p.Circle(x, y, r, Fade(Shade(c, 0.55f), 0.55f));
        // The lit disc moves away from the planet's own side, towards the middle of the field, and
        // a little up. The outer and lower parts therefore stay dark.
        p.Circle(x - side * r * 0.25f, y + r * 0.2f, r * 0.78f, Fade(Shade(c, 0.8f), 0.35f));
    }

    // The faint arcs of a ring system across the upper field.
    private static void SkyRings(Pen p, int color)
    {
        float hw = p.HalfWidth, hh = p.HalfHeight;
        var c = Rgb(color);
        // Three arcs share one centre near the top. Their inner radii are 1.1, 1.32 and 1.54 times
        // hw, and their opacity falls from 0.22 to 0.17 to 0.12. Angles 200 to 340 keep only the
        // part hanging below the centre.
        for (int i = 0; i < 3; i++)
            p.Ring(-hw * 0.3f, hh * 0.9f, hw * (1.1f + i * 0.22f), hw * (1.14f + i * 0.22f), Fade(c, 0.22f - i * 0.05f), 200, 340);
    }

    // Mostly see-through clouds: the window's starfield shows through them.
    private static void Nebula(Pen p, Color a, Color b, Color c, int seed)
    {
        // Each cloud takes three numbers in a fixed order: sideways shift, size, opacity. An added
        // or moved draw changes the clouds that follow.
        var rng = new Random(seed);
        float hw = p.HalfWidth, hh = p.HalfHeight;
        // Two bands of cloud that wind down the field, soft at every size.
        for (int i = 0; i < 40; i++)
        {
            var col = (i % 3) switch { 0 => a, 1 => b, _ => c };
            float along = i / 40f;
            // Clouds are spaced evenly from the top down: the first at hh, number 20 at 0, the
            // last at -0.95 * hh.
            float y = hh - along * 2 * hh;
            // A sine wave gives the winding, a little over one full turn down the field, with the
            // seed as its starting phase. Wave and random shift together stay within 0.9 * hw of
            // the centre.
            float x = MathF.Sin(along * 7 + seed) * hw * 0.6f + (float)(rng.NextDouble() - 0.5) * hw * 0.6f;
            float r = 0.35f + (float)rng.NextDouble() * 0.55f;
            p.Glow(x, y, r, Fade(col, 0.12f + (float)rng.NextDouble() * 0.12f));
        }
    }

    /// <summary>
    /// Clouds and stars scale with the image, but the planet, moon and ship have fixed positions. A
    /// change in the picture's proportions would move the former and leave the latter.
    /// </summary>
    private void StartPicture(Pen p)
    {
        float hw = p.HalfWidth, hh = p.HalfHeight;
        p.RectGradient(0, 0, hw, hh, Rgb(0x050818), Rgb(0x1a0a3a));
        // One generator serves both loops, so changing the number of clouds, or the draws each
        // takes, also moves all the stars.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            // NextDouble gives 0 up to but not including 1; doubling and subtracting 1 spreads it
            // from -1 to 1 before scaling to the image.
            float x = (float)(rng.NextDouble() * 2 - 1) * hw, y = (float)(rng.NextDouble() * 2 - 1) * hh;
            p.Glow(x, y, 0.4f + (float)rng.NextDouble() * 0.5f, Fade(i % 2 == 0 ? Rgb(0x2a3aa0) : Rgb(0x7a2a9a), 0.3f));
        }
        for (int i = 0; i < 160; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * hw, y = (float)(rng.NextDouble() * 2 - 1) * hh;
            float r = 0.006f + (float)rng.NextDouble() * 0.014f;
            p.Circle(x, y, r, Fade(White, 0.5f + (float)rng.NextDouble() * 0.5f));
        }
        // A ringed planet low on the right.
        p.Glow(0.45f, -1.05f, 0.85f, Fade(Rgb(0xff8a3a), 0.35f));
        // Each lighter disc is smaller and shifted up and to the left, so the shadow gathers at
        // the lower right.
        p.Circle(0.45f, -1.05f, 0.55f, Rgb(0x8a3a1a));
        p.Circle(0.38f, -0.98f, 0.5f, Rgb(0xd8702a));
        p.Circle(0.3f, -0.9f, 0.36f, Rgb(0xf0a050));
        p.Ellipse(0.45f, -1.05f, 0.95f, 0.14f, Fade(Rgb(0xffe0b0), 0.55f));
        // This ellipse uses the gradient's second colour to darken the inside of the pale one, so
        // that a flat disc reads as a ring. Both come after the planet and therefore cross in
        // front of it.
        p.Ellipse(0.45f, -1.05f, 0.8f, 0.09f, Fade(Rgb(0x1a0a3a), 0.6f));
        // A small moon and a ship climbing with its trail.
        p.Circle(-0.5f, 0.95f, 0.12f, Rgb(0x9aa6c8));
        p.Circle(-0.53f, 0.98f, 0.1f, Rgb(0xd8e0f4));
        // The trail starts as a point at the ship and widens downwards; its second colour has no
        // opacity, so it fades out.
        p.Poly(new[] { new Vector2(-0.12f, -0.2f), new Vector2(-0.02f, -1.4f), new Vector2(-0.22f, -1.4f) }, Fade(Rgb(0x6ad8ff), 0.8f), Fade(Rgb(0x2a6aff), 0));
        p.Glow(-0.12f, -0.2f, 0.14f, Fade(Rgb(0x9ff8ff), 0.9f));
        // The right half of the ship is mirrored about x = 0 and only then moved to -0.12, the
        // trail's own x. Moving it first would break the symmetry.
        var ship = Transform(Mirror(0, 0.2f, 0.03f, 0.1f, 0.12f, -0.08f, 0.03f, -0.05f, 0, -0.08f), v => v + new Vector2(-0.12f, 0));
        p.Poly(ship, Rgb(0xeef4fc), Rgb(0x7d8fae));
    }

    // ---- effect pieces ------------------------------------------------------------------------

    private bool TryFx(string name, Pen p)
    {
        // Apart from the placeholder, the pieces are white and vary only in opacity, so a
        // multiplying tint sets their colour.
        switch (name)
        {
            case ArtCatalog.FxGlow:
                p.Glow(0, 0, 0.98f, Fade(White, 0.0f), Fade(White, 0f));
                p.Glow(0, 0, 0.98f, Fade(White, 0.55f));
                p.Glow(0, 0, 0.55f, Fade(White, 0.8f));
                p.Glow(0, 0, 0.25f, White);
                return true;
            case ArtCatalog.FxSpark:
                p.Rect(0, 0, p.HalfWidth * 0.96f, 0.6f, 0.6f, Fade(White, 0.5f));
                // The solid core is pushed 0.4 towards +x, which makes the front of the spark
                // brighter than its tail.
                p.Rect(0.4f, 0, p.HalfWidth * 0.7f, 0.3f, 0.3f, White);
                return true;
            case ArtCatalog.FxRing:
                p.Ring(0, 0, 0.7f, 0.95f, Fade(White, 0.35f));
                p.Ring(0, 0, 0.78f, 0.88f, White);
                return true;
            case ArtCatalog.FxSmoke:
            {
                // Nine soft puffs stand 40 degrees apart at distances from 0.25 to 0.45. With a
                // radius of 0.55 they reach 1.0 at most, and the random distance is what makes the
                // edge uneven.
                var rng = new Random(3);
                for (int i = 0; i < 9; i++)
                {
                    float a = i * MathF.PI * 2 / 9;
                    float d = 0.25f + (float)rng.NextDouble() * 0.2f;
                    p.Glow(MathF.Cos(a) * d, MathF.Sin(a) * d, 0.55f, Fade(White, 0.35f));
                }
                p.Glow(0, 0, 0.7f, Fade(White, 0.4f));
                return true;
            }
            case ArtCatalog.FxTwinkle:
                p.Glow(0, 0, 0.5f, Fade(White, 0.6f));
                // Four tips at 0.98 alternate with four notches only 0.1 from each axis, giving
                // long thin rays.
                p.Poly(new[] { new Vector2(0, 0.98f), new Vector2(0.1f, 0.1f), new Vector2(0.98f, 0), new Vector2(0.1f, -0.1f), new Vector2(0, -0.98f), new Vector2(-0.1f, -0.1f), new Vector2(-0.98f, 0), new Vector2(-0.1f, 0.1f) }, White);
                return true;
            case ArtCatalog.FxFlame:
            {
                // A teardrop, round end at the top.
                var pts = new List<Vector2>();
                // Seventeen points trace the upper half of a circle of radius 0.9 round (0, 1),
                // from right to left. The tip added after the loop closes it to a teardrop from
                // 1.9 down to -1.9.
                for (int i = 0; i <= 16; i++)
                {
                    float a = i * MathF.PI / 16;
                    pts.Add(new Vector2(MathF.Cos(a) * 0.9f, 1.0f + MathF.Sin(a) * 0.9f));
                }
                pts.Add(new Vector2(0, -1.9f));
                // The points were gathered anticlockwise; reversing them gives a clockwise
                // outline, the direction the twinkle's points also take.
                pts.Reverse();
                p.Poly(pts, Fade(White, 0.8f), Fade(White, 0f));
                p.Glow(0, 1.0f, 0.6f, White);
                return true;
            }
            case ArtCatalog.FxDebris:
                p.Poly(new[] { new Vector2(-0.9f, -0.6f), new Vector2(0.2f, 0.95f), new Vector2(0.95f, -0.2f), new Vector2(0.1f, -0.9f) }, White);
                return true;
            case ArtCatalog.Placeholder:
                Missing(p);
                return true;
            case ArtCatalog.White:
                // A half size of 1.1 goes past the edge at 1, so the square image is filled to its
                // corners with no soft border.
                p.Rect(0, 0, 1.1f, 1.1f, 0, White);
                return true;
        }
        // TryFx is asked last, so false here leads Paint to the missing-art picture.
        return false;
    }
}
