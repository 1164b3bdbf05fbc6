using System.Numerics;
using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Drawing;
using Starlance.Platform;
using Starlance.Vocabulary;

// Paints every projectile of the game side by side at twice its size in the 540 x 960 field, for
// checking that the player's shots and the enemies' can be told apart: the player's in the left half,
// the enemies' in the right, on the normal sky (top half) and the red boss sky (bottom half).
// Needs a display (xvfb-run will do).
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: starlance-shots FILE.png");
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("starlance-shots: needs a display to paint on (run it under xvfb-run)");
    return 2;
}
const int Size = 640;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Size, Size, "Starlance shots");
var font = Fonts.Load(null, new GameLog());
var atlas = Atlas.Build(font, new GameLog());
float ppu = 2 * 960f / (2 * Camera.HalfHeight);

// (sprite, length along its flight, width)
var player = new List<(string, float, float)>();
for (int k = 1; k <= 6; k++) player.Add((ArtNames.PlayerBullet(k), 0.75f, 0.3f));
player.Add((ArtNames.PlayerBulletSide, 0.6f, 0.26f));
player.Add((ArtNames.StarBurstBullet, 0.55f, 0.28f));
player.Add((ArtNames.StarShot, 0.7f, 0.7f));
player.Add((ArtNames.PlayerRocket, 0.8f, 0.28f));
var enemy = new List<(string, float, float)>
{
    (ArtNames.EnemyBulletRound, 0.36f, 0.36f), (ArtNames.EnemyBulletHeavy, 0.5f, 0.5f),
    (ArtNames.EnemyBulletAimed, 0.6f, 0.3f), (ArtNames.EnemyRocket, 0.8f, 0.28f),
    (ArtNames.EnemyBulletRound, 0.36f, 0.36f), (ArtNames.EnemyBulletHeavy, 0.5f, 0.5f),
};

void Row(List<(string Sprite, float Length, float Width)> shots, float x0, float y0)
{
    // Two rows of up to five, each shot flying up (the player's) or down (the enemies').
    for (int i = 0; i < shots.Count; i++)
    {
        var (sprite, length, width) = shots[i];
        var src = atlas.Get(sprite).Source;
        float cx = x0 + 32 + (i % 5) * 60, cy = y0 + 80 + (i / 5) * 140;
        var dest = new Rectangle(cx, cy, length * ppu, width * ppu);
        Blend.Premultiplied();
        Raylib.DrawTexturePro(atlas.Texture, src, dest, new Vector2(dest.Width / 2, dest.Height / 2), 90, Atlas.Premultiply(Vector4.One));
    }
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Blend.Normal();
Raylib.DrawRectangleGradientV(0, 0, Size, Size / 2, new Color(4, 6, 20, 255), new Color(14, 18, 48, 255));
Raylib.DrawRectangleGradientV(0, Size / 2, Size, Size / 2, new Color(30, 3, 8, 255), new Color(70, 10, 14, 255));
Row(player, 0, 0);
Row(enemy, Size / 2, 0);
Row(player, 0, Size / 2);
Row(enemy, Size / 2, Size / 2);
Blend.Normal();
var image = Raylib.LoadImageFromScreen();
bool ok = Raylib.ExportImage(image, Path.GetFullPath(args[0]));
Raylib.UnloadImage(image);
Raylib.EndDrawing();
atlas.Dispose();
Raylib.CloseWindow();
if (!ok) Console.Error.WriteLine($"starlance-shots: cannot write {args[0]}");
return ok ? 0 : 1;
