using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Starlance.Data;
using Starlance.Desktop.Art;
using Starlance.Desktop.Drawing;
using Starlance.Platform;
using Starlance.Vocabulary;

namespace Starlance.DrawBench;

/// <summary>
/// Frames per second of the window's sprite drawing, against plain Raylib calls drawing the same
/// sprites from the same atlas in the same process, for 500, 2,000 and 10,000 live sprites. It needs a
/// window: <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Starlance.DrawBench</c>.
/// Under software OpenGL the renderer's own threads take most of the processor, so beside the frame
/// rates it gives the processor time the game thread spends inside each path's drawing calls and the
/// hand-over of their batches to OpenGL (ours: walking the scene, sorting, batching through Raylib;
/// plain: the Raylib calls alone), per frame, and the difference, our drawer's own time, per frame and per
/// 1,000 sprites: a change in our path shows there even when the frame rates cannot tell.
/// Then it checks that still text is laid out (and marshalled) once, not every frame, and that a frame
/// of our drawing allocates nothing. Exit code 1 when our path is more than 1.2 times slower.
/// </summary>
public static class Program
{
    private const double Limit = 1.2;

    public static int Main(string[] args)
    {
        double seconds = 6.0; // for each path and sprite count
        int blocks = 24;
        int[] counts = [500, 2000, 10000];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quick") { seconds = 1.5; blocks = 8; }
            else if (args[i] == "--counts" && i + 1 < args.Length)
                counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else
            {
                Console.Error.WriteLine($"drawbench: unknown argument '{args[i]}' (known: --quick, --counts N,N,...)");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawbench: needs a display (run it under xvfb-run)");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow((int)Camera.CanvasWidth, (int)Camera.CanvasHeight, "Starlance draw bench");
        Raylib.SetTargetFPS(0); // as fast as it goes
        var log = new GameLog();
        var font = Fonts.Load(null, log);
        var atlas = Atlas.Build(font, log);
        var world = new WorldDrawer(atlas, log);
        Console.WriteLine($"renderer: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, one atlas texture {atlas.Texture.Width}x{atlas.Texture.Height}, made once");
        Console.WriteLine($"{"sprites",8} {"ours fps",9} {"plain fps",10} {"ratio",6} {"ours cpu us/frame",18} {"plain cpu us/frame",19} {"own us/frame",13} {"own us/1000",12}");

        bool ok = true;
        foreach (int n in counts)
        {
            var scene = new Scene(n, atlas);
            // Short blocks of each in turn, so both see the same load of a busy machine; the figures are
            // the medians of the blocks, and the ratio the median of neighbouring pairs.
            Fps(0.3, () => world.Draw(scene.View, slowMove: false));
            Fps(0.3, scene.DrawPlain);
            var oursBlocks = new List<double>();
            var plainBlocks = new List<double>();
            var ratios = new List<double>();
            var oursCpu = new List<double>();
            var plainCpu = new List<double>();
            for (int r = 0; r < blocks; r++)
            {
                double o = Fps(seconds / blocks, () => world.Draw(scene.View, slowMove: false), out double oc);
                double p = Fps(seconds / blocks, scene.DrawPlain, out double pc);
                oursBlocks.Add(o);
                plainBlocks.Add(p);
                ratios.Add(p / o);
                oursCpu.Add(oc);
                plainCpu.Add(pc);
            }
            double ours = Median(oursBlocks), plain = Median(plainBlocks), ratio = Median(ratios);
            double ourCpu = Median(oursCpu), plCpu = Median(plainCpu);
            bool pass = ratio <= Limit;
            ok &= pass;
            Console.WriteLine($"{n,8} {ours,9:0.0} {plain,10:0.0} {ratio,6:0.00} {ourCpu,18:0.0} {plCpu,19:0.0} {ourCpu - plCpu,13:0.0} {(ourCpu - plCpu) * 1000 / n,12:0.0}{(pass ? "" : $"  over {Limit}")}");
        }

        ok &= CheckStillTextAndAllocation(atlas, font, world);
        world.Dispose();
        atlas.Dispose();
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        Console.WriteLine(ok ? $"pass: our drawing is within {Limit} times plain Raylib" : "FAIL");
        return ok ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>Frames a second over <paramref name="seconds"/>; <paramref name="cpuUs"/>: the game thread's processor time inside <paramref name="draw"/>, per frame.</summary>
    private static double Fps(double seconds, Action draw, out double cpuUs)
    {
        Frame(draw); // the first frame after a switch settles the driver
        var clock = Stopwatch.StartNew();
        int frames = 0;
        long cpu = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            cpu += Frame(draw);
            frames++;
        }
        cpuUs = cpu / 1000.0 / Math.Max(1, frames);
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static double Fps(double seconds, Action draw) => Fps(seconds, draw, out _);

    /// <summary>One frame; returns the thread's processor nanoseconds spent in <paramref name="draw"/> alone.</summary>
    private static long Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(3, 4, 10, 255));
        long t0 = ThreadClock.Nanoseconds();
        draw();
        // Both paths hand their last batch to OpenGL inside the measure, as ours may do midway.
        Rlgl.DrawRenderBatchActive();
        long spent = ThreadClock.Nanoseconds() - t0;
        Blend.Reset();
        Raylib.EndDrawing();
        return spent;
    }

    // Twenty labels of a HUD, one of which changes once a second: only that one may be laid out again.
    private static bool CheckStillTextAndAllocation(Atlas atlas, Font font, WorldDrawer world)
    {
        var engine = new Engine();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent(new UiCanvas());
        var labels = new List<UiText>();
        for (int i = 0; i < 20; i++)
            labels.Add(Make.Text(canvas, $"Label{i}", $"SCORE : {i * 1000}", 0, 400 - i * 40, 24));
        var scene = new Scene(2000, atlas);
        var ui = new UiDrawer(atlas, font);
        var uiFiller = new FrameFiller(engine);
        const int frames = 240;
        int changes = 0;
        long allocated = 0;
        int still = 0;
        for (int f = 0; f < frames; f++)
        {
            bool change = f % 60 == 59;
            if (change)
            {
                labels[0].SetText($"SCORE : {f}");
                changes++;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(() =>
            {
                world.Draw(scene.View, slowMove: false);
                uiFiller.Invalidate(); // filled every frame, as after an update
                ui.Draw(uiFiller.View, engine.Input);
            });
            // A text change allocates its new lines; the frames in between must allocate nothing.
            if (f >= 60 && !change)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                still++;
            }
        }
        long expected = labels.Count + changes;
        bool textOk = ui.Texts.Rebuilds == expected;
        Console.WriteLine($"text: {ui.Texts.Rebuilds} layouts in {frames} frames of {labels.Count} labels with {changes} changes (expected {expected}){(textOk ? "" : "  WRONG")}");
        Console.WriteLine($"allocation: {allocated} bytes in {still} frames of 2,000 sprites and 20 still labels{(allocated == 0 ? "" : "  WRONG")}");
        textOk &= allocated == 0;
        return textOk;
    }

    /// <summary>The calling thread's processor time (Linux and macOS), so the renderer's own threads are not counted.</summary>
    private static class ThreadClock
    {
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanos;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private static readonly int ThreadCpu = OperatingSystem.IsMacOS() ? 16 : 3; // CLOCK_THREAD_CPUTIME_ID

        public static long Nanoseconds() => ClockGetTime(ThreadCpu, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanos : 0;
    }

    /// <summary>The same sprites, as scene objects for our path and as plain arrays for Raylib's.</summary>
    private sealed class Scene
    {
        private static readonly string[] Images =
        [
            ArtNames.PlayerBullet(1), ArtNames.EnemyBulletRound, ArtNames.EnemyBulletAimed, ArtNames.EnemyBulletHeavy, ArtNames.PlayerBulletSide,
        ];

        private readonly Atlas _atlas;
        private readonly Vector2[] _pos;
        private readonly Vector2[] _size;
        private readonly float[] _angle;
        private readonly Rectangle[] _src;

        public Scene(int n, Atlas atlas)
        {
            _atlas = atlas;
            Engine = new Engine(seed: 7);
            _filler = new FrameFiller(Engine);
            var random = new Random(7);
            _pos = new Vector2[n];
            _size = new Vector2[n];
            _angle = new float[n];
            _src = new Rectangle[n];
            for (int i = 0; i < n; i++)
            {
                var image = Images[i % Images.Length];
                var p = new Vector2((float)(random.NextDouble() * 2 - 1) * Camera.HalfWidth, (float)(random.NextDouble() * 2 - 1) * Camera.HalfHeight);
                float angle = (float)(random.NextDouble() * 360);
                var size = new Vector2(0.3f, 0.45f);
                var o = Engine.CreateObject($"Shot{i}");
                o.Position = new Vector3(p, 0);
                o.EulerAngles = new Vector3(0, 0, angle);
                Make.Sprite(o, image, size.X, size.Y, order: 2);
                _pos[i] = p;
                _size[i] = size;
                _angle[i] = angle;
                _src[i] = atlas.Get(image).Source;
            }
            Engine.FlushStarts();
        }

        private readonly FrameFiller _filler;

        public Engine Engine { get; }

        /// <summary>The records of the scene, filled again at each read, as the game fills them after each update.</summary>
        public FrameView View
        {
            get
            {
                _filler.Invalidate();
                return _filler.View;
            }
        }

        // What a hand-written Raylib program does with its own arrays: place, turn and draw each one.
        public void DrawPlain()
        {
            var cam = Engine.Camera;
            float ppu = cam.PixelsPerUnit;
            var texture = _atlas.Texture;
            Blend.Premultiplied();
            for (int i = 0; i < _pos.Length; i++)
            {
                var screen = cam.WorldToScreen(_pos[i]);
                var dest = new Rectangle(screen.X, screen.Y, _size[i].X * ppu, _size[i].Y * ppu);
                Raylib.DrawTexturePro(texture, _src[i], dest, new Vector2(dest.Width / 2, dest.Height / 2), -_angle[i], Color.White);
            }
        }
    }
}
