using Raylib_cs;
using Starlance.Desktop.Art;
using Starlance.Desktop.Drawing;
using Starlance.Platform;

// Paints the program's icon with the game's art code into OUTDIR: starlance.png (256 px, for Linux
// desktops), hicolor/NxN/apps/starlance.png (the sizes of the desktops' icon theme), starlance.ico
// (Windows) and starlance.icns (macOS). Needs a display (xvfb-run will do):
// the painter draws through the graphics card like the game does.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: starlance-icon OUTDIR");
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("starlance-icon: needs a display to paint on (run it under xvfb-run)");
    return 2;
}
var dir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(dir);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(64, 64, "Starlance icon");
var font = Fonts.Load(null, new GameLog());
var master = AppIcon.PaintMaster(font);
var pngs = new Dictionary<int, byte[]>();
byte[] PngOf(int size)
{
    if (!pngs.TryGetValue(size, out var png))
    {
        var image = AppIcon.Sized(master, size);
        pngs[size] = png = AppIcon.Png(image);
        Raylib.UnloadImage(image);
    }
    return png;
}
File.WriteAllBytes(Path.Combine(dir, "starlance.png"), PngOf(256));
foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
{
    var theme = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(theme);
    File.WriteAllBytes(Path.Combine(theme, "starlance.png"), PngOf(size));
}
File.WriteAllBytes(Path.Combine(dir, "starlance.ico"), IconFiles.Ico(IconFiles.IcoSizes.Select(s => (s, PngOf(s))).ToList()));
File.WriteAllBytes(Path.Combine(dir, "starlance.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, PngOf(t.Size))).ToList()));
Raylib.UnloadImage(master);
Raylib.CloseWindow();
Console.WriteLine($"starlance-icon: starlance.png, the hicolor sizes, starlance.ico and starlance.icns written to {dir}");
return 0;
