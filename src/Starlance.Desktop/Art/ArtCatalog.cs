using Starlance.State;
using Starlance.Vocabulary;

namespace Starlance.Desktop.Art;

/// <summary>How an image is stretched over its rectangle.</summary>
public enum Stretch
{
    /// <summary>Scaled to the rectangle as a whole.</summary>
    Whole,

    /// <summary>Nine-patch: the corners keep their size, the edges and middle stretch (panels, bars).</summary>
    NinePatch,
}

/// <summary>
/// One image of the atlas: its name and its cell size in atlas pixels (about four times its largest use
/// on a 540 x 960 window). <see cref="KeepAspect"/> images (icons, the logo, ships) are fitted into a
/// user-interface rectangle without being squeezed.
/// <see cref="AtPaintedSize"/> images (the skies, the start screen) are shown about as big as they are
/// painted, so the window keeps them whole; on smaller screens every other one is kept at half its
/// painted size (<see cref="Atlas.HalvedFor"/>).
/// </summary>
public sealed record ArtEntry(string Name, int Width, int Height, Stretch Stretch = Stretch.Whole, int Border = 0, bool KeepAspect = false, bool AtPaintedSize = false)
{
    /// <summary>Painted pixels to one kept pixel, along each side.</summary>
    public int Reduction => AtPaintedSize ? 1 : 2;
}

/// <summary>
/// Every image the window makes at start-up: each name of <see cref="ArtNames"/>, plus the effect
/// pieces the particle drawing uses. Pure data, so a test can check that no name is missing.
///
/// Orientation, as scene data expects it: ships face up and enemies face down at rotation 0;
/// projectiles and the boss gun point along their own x axis (an image pointing right, which the
/// heading turns); lasers are vertical beams that stretch along their height.
/// </summary>
public static class ArtCatalog
{
    public const int Ships = Fleet.Count;
    // One main bullet per ship.
    public const int PlayerBulletKinds = Fleet.Count;
    public const int Gunships = 13;
    public const int LightEnemies = 3;
    public const int Flyers = 2;
    public const int Bosses = 5;

    // Effect pieces, not names that scene data uses.
    public const string FxGlow = "fx_glow";
    public const string FxSpark = "fx_spark";
    public const string FxRing = "fx_ring";
    public const string FxSmoke = "fx_smoke";
    public const string FxTwinkle = "fx_twinkle";
    public const string FxFlame = "fx_flame";
    public const string FxDebris = "fx_debris";
    public const string Placeholder = "fx_missing";
    public const string White = "fx_white";

    public static IReadOnlyList<ArtEntry> Entries { get; } = Build();

    /// <summary>The particle effects the window knows how to animate.</summary>
    public static readonly string[] ParticleKinds =
    {
        ArtNames.FxExplosion, ArtNames.FxExplosionBig, ArtNames.FxSpark, ArtNames.FxMuzzle,
        ArtNames.FxThrust, ArtNames.FxPickup, ArtNames.FxFire, ArtNames.FxShipDeath, ArtNames.FxPlayerThrust,
    };

    private static List<ArtEntry> Build()
    {
        var e = new List<ArtEntry>();
        for (int k = 1; k <= Ships; k++)
        {
            e.Add(new(ArtNames.Ship(k), 256, 256, KeepAspect: true));
            e.Add(new(ArtNames.ShipBank(k), 256, 256, KeepAspect: true));
        }
        for (int k = 1; k <= Gunships; k++) e.Add(new(ArtNames.Gunship(k), 256, 256, KeepAspect: true));
        for (int k = 1; k <= LightEnemies; k++) e.Add(new(ArtNames.LightEnemy(k), 192, 192, KeepAspect: true));
        for (int k = 1; k <= Flyers; k++) e.Add(new(ArtNames.Flyer(k), 192, 192, KeepAspect: true));
        for (int k = 1; k <= Bosses; k++) e.Add(new(ArtNames.Boss(k), 768, 576, KeepAspect: true));
        e.Add(new(ArtNames.BossGun, 256, 128));
        e.Add(new(ArtNames.BossCore, 192, 192, KeepAspect: true));
        e.Add(new(ArtNames.Spiraler, 256, 256, KeepAspect: true));
        e.Add(new(ArtNames.Mine, 192, 192, KeepAspect: true));
        e.Add(new(ArtNames.Sweeper, 256, 256, KeepAspect: true));
        e.Add(new(ArtNames.ArmouredShut, 320, 320, KeepAspect: true));
        e.Add(new(ArtNames.ArmouredOpen, 320, 320, KeepAspect: true));
        e.Add(new(ArtNames.Waller, 256, 256, KeepAspect: true));

        for (int k = 1; k <= PlayerBulletKinds; k++) e.Add(new(ArtNames.PlayerBullet(k), 128, 64));
        e.Add(new(ArtNames.PlayerBulletSide, 128, 64));
        e.Add(new(ArtNames.StarBurstBullet, 128, 64));
        e.Add(new(ArtNames.StarShot, 128, 128));
        e.Add(new(ArtNames.PlayerRocket, 192, 64));
        e.Add(new(ArtNames.PlayerLaser, 64, 512));
        e.Add(new(ArtNames.EnemyBulletRound, 96, 96));
        e.Add(new(ArtNames.EnemyBulletHeavy, 128, 128));
        e.Add(new(ArtNames.EnemyBulletAimed, 128, 64));
        e.Add(new(ArtNames.EnemyRocket, 192, 64));
        e.Add(new(ArtNames.EnemyLaser, 64, 512));
        e.Add(new(ArtNames.BossLaser, 96, 512));
        e.Add(new(ArtNames.LaserWarning, 32, 512));
        e.Add(new(ArtNames.EnemyBulletSplit, 128, 128));

        e.Add(new(ArtNames.PickupStar, 160, 160, KeepAspect: true));
        e.Add(new(ArtNames.PickupLife, 160, 160, KeepAspect: true));
        e.Add(new(ArtNames.PickupGun, 160, 160, KeepAspect: true));
        e.Add(new(ArtNames.PickupRocket, 160, 160, KeepAspect: true));
        e.Add(new(ArtNames.PickupLazer, 160, 160, KeepAspect: true));

        foreach (var sky in ArtNames.Skies) e.Add(new(sky, 288, 512, AtPaintedSize: true));
        e.Add(new(ArtNames.StartScreen, 540, 960, AtPaintedSize: true));

        e.Add(new(ArtNames.UiPanel, 128, 128, Stretch.NinePatch, 40));
        e.Add(new(ArtNames.UiButton, 128, 128, Stretch.NinePatch, 44));
        e.Add(new(ArtNames.UiBarFill, 96, 48, Stretch.NinePatch, 22));
        e.Add(new(ArtNames.UiLock, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiGem, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiStarOn, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiStarOff, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiSoundOn, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiSoundOff, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiPause, 128, 128, KeepAspect: true));
        e.Add(new(ArtNames.UiSelect, 128, 128, Stretch.NinePatch, 44));
        e.Add(new(ArtNames.UiLogo, 1024, 512, KeepAspect: true));

        e.Add(new(FxGlow, 128, 128));
        e.Add(new(FxSpark, 128, 32));
        e.Add(new(FxRing, 128, 128));
        e.Add(new(FxSmoke, 128, 128));
        e.Add(new(FxTwinkle, 64, 64));
        e.Add(new(FxFlame, 64, 128));
        e.Add(new(FxDebris, 32, 32));
        e.Add(new(Placeholder, 64, 64));
        e.Add(new(White, 16, 16));
        return e;
    }
}

/// <summary>A cell of the atlas, in atlas pixels.</summary>
public readonly record struct Cell(int X, int Y, int Width, int Height);

/// <summary>Packs cells into rows of a fixed-width sheet, tallest first, with a gap that keeps mipmaps from bleeding.</summary>
public static class AtlasPacker
{
    public const int Gap = 16;

    /// <summary>
    /// Where each image lies in the sheet the window keeps: each at its kept size (<see cref="ArtEntry.Reduction"/>),
    /// tallest first, each as low as it fits on the skyline of those placed, so the short ones fill the room
    /// beside and below the tall ones that rows would leave empty. Every cell starts on a multiple of
    /// <see cref="Gap"/>, so its first smaller levels are its own pixels halved, wherever it lies.
    /// </summary>
    public static (Dictionary<string, Cell> Cells, int Height) PackKept(IReadOnlyList<ArtEntry> entries, int sheetWidth)
    {
        var order = entries.Select(e => e with { Width = e.Width / e.Reduction, Height = e.Height / e.Reduction })
            .OrderByDescending(e => e.Height).ThenByDescending(e => e.Width).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        var cells = new Dictionary<string, Cell>(StringComparer.Ordinal);
        // The skyline: from each x (a multiple of the gap) to the next, how far down the sheet is taken.
        var sky = new List<(int X, int Y)> { (Gap, Gap) };
        int bottom = Gap;
        foreach (var e in order)
        {
            // What an image takes: itself rounded up to the gap's step, and the gap after it.
            int w = Up(e.Width) + Gap, h = Up(e.Height) + Gap;
            if (e.Width + 2 * Gap > sheetWidth) throw new ArgumentException($"image '{e.Name}' is wider than the atlas");
            int bestX = -1, bestY = int.MaxValue;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + w > sheetWidth) break;
                int y = 0;
                for (int j = i; j < sky.Count && sky[j].X < x + w; j++) y = Math.Max(y, sky[j].Y);
                if (y < bestY) (bestX, bestY) = (x, y); // the lowest, and of those the leftmost
            }
            if (!cells.TryAdd(e.Name, new Cell(bestX, bestY, e.Width, e.Height)))
                throw new ArgumentException($"image '{e.Name}' is listed twice");
            Raise(sky, bestX, bestX + w, bestY + h, sheetWidth);
            bottom = Math.Max(bottom, bestY + h);
        }
        // A multiple of 64 rows, as the painted sheet's.
        return (cells, (bottom + 63) / 64 * 64);
    }

    private static int Up(int size) => (size + Gap - 1) / Gap * Gap;

    // The skyline from x0 to x1 raised to y: the steps under it go, the one it ends in starts at x1.
    private static void Raise(List<(int X, int Y)> sky, int x0, int x1, int y, int sheetWidth)
    {
        int i = sky.FindIndex(s => s.X == x0);
        int after = sky[^1].Y;
        int k = i;
        while (k < sky.Count && sky[k].X < x1)
        {
            after = sky[k].Y;
            k++;
        }
        sky.RemoveRange(i, k - i);
        sky.Insert(i, (x0, y));
        if (x1 < sheetWidth && (i + 1 >= sky.Count || sky[i + 1].X != x1)) sky.Insert(i + 1, (x1, after));
    }

    public static (Dictionary<string, Cell> Cells, int Height) Pack(IReadOnlyList<ArtEntry> entries, int sheetWidth)
    {
        var order = entries.OrderByDescending(e => e.Height).ThenByDescending(e => e.Width).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        var cells = new Dictionary<string, Cell>(StringComparer.Ordinal);
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var e in order)
        {
            if (e.Width + 2 * Gap > sheetWidth) throw new ArgumentException($"image '{e.Name}' is wider than the atlas");
            if (x + e.Width + Gap > sheetWidth)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            if (!cells.TryAdd(e.Name, new Cell(x, y, e.Width, e.Height)))
                throw new ArgumentException($"image '{e.Name}' is listed twice");
            x += e.Width + Gap;
            rowHeight = Math.Max(rowHeight, e.Height);
        }
        // A multiple of 64 rows: the first six smaller levels halve the sheet exactly, so each cell's
        // smaller images are the same whatever the sheet's height.
        int height = (y + rowHeight + Gap + 63) / 64 * 64;
        return (cells, height);
    }
}
