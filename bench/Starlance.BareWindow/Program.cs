using System.Diagnostics;
using Raylib_cs;

// The yardstick for the game window's start and memory: a bare Raylib-cs window of the game's size that
// opens, draws one frame and keeps drawing for a second, printing when its first frame was shown (from the
// process start) and its memory then and at its end, in the same words as the game's log line.
// With --sound it also opens the sound device, as the game does.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Starlance.BareWindow [-- --sound]
bool sound = args.Contains("--sound");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
Raylib.SetTargetFPS(60);
if (sound) Raylib.InitAudioDevice();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("bare", 20, 20, 40, Color.White);
Raylib.EndDrawing();
var process = Process.GetCurrentProcess();
double first = (DateTime.Now - process.StartTime).TotalSeconds;
long rssFirst = Environment.WorkingSet;
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < 1 && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawText("bare", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
}
process.Refresh();
Console.WriteLine($"first frame: {first:0.000} s after the process started{(sound ? $", sound device {(Raylib.IsAudioDeviceReady() ? "open" : "missing")}" : "")}; memory {rssFirst / 1048576.0:0} MB then, {Environment.WorkingSet / 1048576.0:0} MB after 1 s, peak {process.PeakWorkingSet64 / 1048576.0:0} MB");
if (sound) Raylib.CloseAudioDevice();
Raylib.CloseWindow();
