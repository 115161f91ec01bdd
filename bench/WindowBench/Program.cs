using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.WindowBench;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using Raylib_cs;

// The game in a window against a replay of its own draw calls, in one process, through the same
// renderer: the bot plays until a run has been going for a moment, one running frame's draw list
// is recorded, then the process CPU time of running frames of the game is measured, and then of
// as many frames that issue the recorded list again. Frames are not paced (no target frame rate),
// so neither side spends time waiting. CPU time is the whole process's (the software renderer
// draws on threads of its own).
//   WindowBench [--frames N] [--antialias auto|on|off]
var inv = CultureInfo.InvariantCulture;
var frames = IntOption("--frames", 600);
var antialias = Option("--antialias") is { } a ? DesktopWindow.ParseAntialias(a) ?? throw new ArgumentException($"--antialias {a}: expected auto, on or off") : AntialiasMode.Auto;
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("window: needs a display (for example Xvfb :99 and DISPLAY=:99)");
    return 3;
}

var data = Path.Combine(Path.GetTempPath(), "armorydash-windowbench-" + Environment.ProcessId.ToString(inv));
Directory.CreateDirectory(data);
Log.ToConsole = false;
try
{
    ProcessState.Reset();
    Application.PersistentDataPath = data;
    GameRandom.Initialize(7);
    GameContent.Install();
    GameContent.AutoPlay = true;
    ServerSettings.Override(string.Empty, string.Empty, string.Empty);
    SceneManager.LoadSceneNow(GameContent.FirstScene);

    var smooth = DesktopWindow.Open(960, 540, "Armory Dash window benchmark", antialias);
    Raylib.SetTargetFPS(0);
    var list = new DrawList();
    double game, replay;
    string gameCalls, replayCalls;
    using (var renderer = new RaylibRenderer())
    {
        renderer.Load();
        Engine.Renderer = renderer;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        void GameFrame()
        {
            var now = clock.Elapsed.TotalSeconds;
            Engine.Frame(Math.Clamp(now - last, 0, 0.1));
            last = now;
            Engine.Draw();
            renderer.Present();
        }

        // Into a run: the runner moving for a second and a half (in game time).
        var runningSince = -1.0;
        while (runningSince < 0 || Time.TimeAsDouble - runningSince < 1.5)
        {
            GameFrame();
            runningSince = Running() ? (runningSince < 0 ? Time.TimeAsDouble : runningSince) : -1;
            if (clock.Elapsed.TotalSeconds > 120)
            {
                throw new TimeoutException("the bot did not start a run within 120 s");
            }
        }

        list.Record(renderer);
        Engine.Renderer = list;
        GameFrame();
        Engine.Renderer = renderer;

        (game, gameCalls) = Measure(frames, () => Running(), GameFrame, renderer);
        (replay, replayCalls) = Measure(frames, () => true, () =>
        {
            list.Replay(renderer);
            renderer.Present();
        }, renderer);
        Engine.Renderer = NullRenderer.Instance;
    }

    Raylib.CloseWindow();
    Console.WriteLine(string.Create(inv, $"window: recorded a running frame of {list.Count} calls ({list.Meshes} meshes); antialiasing {(smooth ? "on" : "off")}"));
    Console.WriteLine(string.Create(inv, $"window: game {game:0.00} ms CPU a running frame ({gameCalls}); replay {replay:0.00} ms ({replayCalls}); game / replay {game / replay:0.00}"));
    Console.WriteLine(string.Create(inv, $"window: peak resident memory {PeakResidentMegabytes():0} MB"));
    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

static bool Running() => RunnerGame.Game_Manager.instance?.playerMovement?.canMove == true;

// Process CPU milliseconds per frame over `count` frames that pass `counts` (frames that do not
// are run but not counted), and the draw calls of the last counted frame.
static (double Milliseconds, string DrawCalls) Measure(int count, Func<bool> counts, Action frame, RaylibRenderer renderer)
{
    var total = 0.0;
    var counted = 0;
    var calls = string.Empty;
    var limit = Stopwatch.StartNew();
    while (counted < count && limit.Elapsed.TotalSeconds < 300)
    {
        var counting = counts();
        var before = CpuTime.Milliseconds();
        frame();
        var spent = CpuTime.Milliseconds() - before;
        if (counting && counts())
        {
            total += spent;
            counted++;
            calls = string.Create(CultureInfo.InvariantCulture, $"{renderer.DrawCallsLastFrame} draw calls for {renderer.MeshesDrawnThisFrame} shapes in view");
        }
    }

    return (total / Math.Max(1, counted), calls);
}

static double PeakResidentMegabytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
        {
            return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
    }

    return double.NaN;
}

int IntOption(string name, int fallback) => Option(name) is { } v ? int.Parse(v, inv) : fallback;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>The process's user plus system CPU time, without allocating.</summary>
internal static class CpuTime
{
    public static double Milliseconds()
    {
        _ = GetRUsage(0, out var usage);
        return ((usage.UserSeconds + usage.SystemSeconds) * 1000.0) + ((usage.UserMicroseconds + usage.SystemMicroseconds) / 1000.0);
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct RUsage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public fixed long Rest[14];
    }
}
