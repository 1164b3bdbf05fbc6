using System.Globalization;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Writes how bright each drawn frame is over a grid of the field (relative luminance, 0 to 1, one line
/// a frame), so that flashing can be measured from what the player really saw.
/// </summary>
public sealed class LuminanceLog : IDisposable
{
    public const int Columns = 12, Rows = 16;

    private readonly StreamWriter _out;
    private readonly double[] _sum = new double[Columns * Rows];
    private readonly int[] _count = new int[Columns * Rows];
    private static readonly double[] s_linear = BuildLinear();

    public LuminanceLog(string path)
    {
        _out = new StreamWriter(path, append: false);
        _out.WriteLine($"# frame, game seconds, then {Columns} x {Rows} cells of the field, row by row from the top");
    }

    private static double[] BuildLinear()
    {
        var t = new double[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return t;
    }

    /// <summary>Reads the frame just drawn (before it is shown) and writes its line.</summary>
    public unsafe void Frame(long frame, double gameSeconds, Camera cam)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var colours = Raylib.LoadImageColors(image);
            try
            {
                Array.Clear(_sum);
                Array.Clear(_count);
                int w = image.Width, h = image.Height;
                // The window may be scaled for a high-density display: the image's pixels, not the window's.
                float sx = w / Math.Max(1f, cam.WindowWidth), sy = h / Math.Max(1f, cam.WindowHeight);
                int x0 = (int)(cam.ViewX * sx), y0 = (int)(cam.ViewY * sy);
                int vw = Math.Max(1, (int)(cam.ViewWidth * sx)), vh = Math.Max(1, (int)(cam.ViewHeight * sy));
                // Every second pixel each way is plenty for cells this large.
                for (int y = 0; y < vh; y += 2)
                {
                    int py = y0 + y;
                    if (py < 0 || py >= h) continue;
                    int row = Math.Min(Rows - 1, y * Rows / vh);
                    for (int x = 0; x < vw; x += 2)
                    {
                        int px = x0 + x;
                        if (px < 0 || px >= w) continue;
                        var c = colours[py * w + px];
                        double l = 0.2126 * s_linear[c.R] + 0.7152 * s_linear[c.G] + 0.0722 * s_linear[c.B];
                        int cell = row * Columns + Math.Min(Columns - 1, x * Columns / vw);
                        _sum[cell] += l;
                        _count[cell]++;
                    }
                }
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { Raylib.UnloadImage(image); }
        _out.Write(frame.ToString(CultureInfo.InvariantCulture));
        _out.Write(',');
        _out.Write(gameSeconds.ToString("0.000", CultureInfo.InvariantCulture));
        for (int i = 0; i < _sum.Length; i++)
        {
            _out.Write(',');
            _out.Write((_count[i] > 0 ? _sum[i] / _count[i] : 0).ToString("0.0000", CultureInfo.InvariantCulture));
        }
        _out.WriteLine();
    }

    public void Dispose() => _out.Dispose();
}
