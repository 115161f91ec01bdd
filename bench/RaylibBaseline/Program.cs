/*
 * Opens a window and draws a fixed number of primitives, rounded rectangles and texts each frame
 * until the time is up or the window is closed. The counts come from the command line by position,
 * so the load can be matched to another program's frame. CPU time is read just before and just
 * after the loop and divided by the frames drawn, which leaves start-up and shutdown out of the
 * figure. Peak memory comes from Linux's process status file at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare raylib loop that draws as many primitives (and UI rectangles and texts) per frame as a
// frame of the running game, for comparing CPU time per frame with the game's window.
//   RaylibBaseline SECONDS CUBES SPHERES CYLINDERS RECTS TEXTS [--antialias]
var inv = CultureInfo.InvariantCulture;
// Arguments are read by position, so the numbers must come before --antialias; a missing one takes
// its default.
var seconds = args.Length > 0 ? double.Parse(args[0], inv) : 10;
var cubes = args.Length > 1 ? int.Parse(args[1], inv) : 600;
var spheres = args.Length > 2 ? int.Parse(args[2], inv) : 60;
var cylinders = args.Length > 3 ? int.Parse(args[3], inv) : 60;
var rects = args.Length > 4 ? int.Parse(args[4], inv) : 30;
var texts = args.Length > 5 ? int.Parse(args[5], inv) : 10;

// Antialiasing as the game's window chooses it by default: off under a software renderer.
Raylib.SetConfigFlags(args.Contains("--antialias") ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
// Raylib reads the configuration flags when it creates the window, so they have to be set before
// this call.
Raylib.InitWindow(960, 540, "Raylib baseline");
Raylib.SetTargetFPS(60);
var camera = new Camera3D(new Vector3(0, 4.5f, -7f), new Vector3(0, 1.2f, 5f), Vector3.UnitY, 58f, CameraProjection.Perspective);
var frames = 0;
var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && wall.Elapsed.TotalSeconds < seconds)
{
    var t = (float)wall.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(135, 190, 235, 255));
    Raylib.BeginMode3D(camera);
    for (var i = 0; i < cubes; i++)
    {
        // Nine cubes to a row: i = 13 gives x = 0, y = 0.9 and row 1 at z = 1.3. The shift runs
        // from 0 to 13 and starts over every two seconds, so the cubes stay near the camera.
        var p = new Vector3(((i % 9) - 4) * 0.9f, (i % 5) * 0.3f, (i / 9 * 1.3f) - (t * 6.5f % 13f));
        Raylib.DrawCube(p, 0.5f, 0.3f, 0.6f, new Color(200, 120, 60, 255));
    }

    for (var i = 0; i < spheres; i++)
    {
        Raylib.DrawSphere(new Vector3(((i % 5) - 2) * 1.5f, 1f, i * 1.7f), 0.3f, new Color(240, 200, 160, 255));
    }

    for (var i = 0; i < cylinders; i++)
    {
        Raylib.DrawCylinder(new Vector3(((i % 2) * 14f) - 7f, 0, i * 2.5f), 0.2f, 0.2f, 1.6f, 12, new Color(120, 80, 50, 255));
    }

    Raylib.EndMode3D();
    for (var i = 0; i < rects; i++)
    {
        // Six to a row by integer division: i = 7 lands at x = 170, y = 80.
        Raylib.DrawRectangleRounded(new Rectangle(20 + (i % 6 * 150), 20 + (i / 6 * 60), 140, 50), 0.3f, 8, new Color(24, 28, 44, 235));
    }

    for (var i = 0; i < texts; i++)
    {
        Raylib.DrawText("SCORE 12", 30 + (i % 5 * 180), 300 + (i / 5 * 40), 24, Color.RayWhite);
    }

    Raylib.EndDrawing();
    // True for the first frame, after EndDrawing has presented it.
    if (frames++ == 0)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(inv, $"baseline: first frame shown {(DateTime.Now - self.StartTime).TotalSeconds:0.000} s after the process started"));
    }
}

var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
Raylib.CloseWindow();
// VmHWM is the high-water mark of resident memory, so reading it after the window closes still
// gives the peak. The slice drops the six characters of the label.
var peak = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))[6..].Trim();
Console.WriteLine(string.Create(inv, $"baseline: peak resident memory {peak}"));
Console.WriteLine(string.Create(inv, $"baseline: {frames} frames in {wall.Elapsed.TotalSeconds:0.0} s, CPU {cpu.TotalMilliseconds / frames:0.00} ms a frame ({cubes} cubes, {spheres} spheres, {cylinders} cylinders, {rects} rounded rects, {texts} texts per frame)"));
