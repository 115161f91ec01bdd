using System.Diagnostics;
using System.Globalization;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Hosting;
using BrindleInteractive.Tamrack;

// Whole-process benchmarks of the game on the headless host.
//   frames [seconds]  headless frames per second and managed bytes allocated per frame in a level
//   save [count]      time of one SaveProgress()
//   runs [seconds]    the bot plays runs back to back: frames per second through whole runs, and
//                     managed bytes allocated per frame while the runner is running
//   ads [seconds]     the same level scene three ways: without ads, with a test banner on screen,
//                     and with the analytics file service taking one event every frame
//   events [seconds]  managed bytes allocated in the frames that answer a run event
// Any mode takes --seed N (default 7): the game's random seed, so other tracks and runs can be measured.
var inv = CultureInfo.InvariantCulture;
var seedAt = Array.IndexOf(args, "--seed");
var seed = seedAt >= 0 && seedAt + 1 < args.Length ? int.Parse(args[seedAt + 1], inv) : 7;
if (seedAt >= 0)
{
    args = [.. args[..seedAt], .. args[Math.Min(args.Length, seedAt + 2)..]];
}

var mode = args.Length > 0 ? args[0] : "all";
var data = Path.Combine(Path.GetTempPath(), "armorydash-bench-" + Environment.ProcessId.ToString(inv));
Directory.CreateDirectory(data);
Log.ToConsole = false;

try
{
    if (mode is "frames" or "all")
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], inv) : 120;
        Frames(seconds);
    }

    if (mode is "runs" or "all")
    {
        var seconds = args.Length > 1 && mode == "runs" ? double.Parse(args[1], inv) : 600;
        Runs(seconds);
    }

    if (mode is "ads" or "all")
    {
        var seconds = args.Length > 1 && mode == "ads" ? double.Parse(args[1], inv) : 60;
        Ads(seconds);
    }

    if (mode is "events")
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], inv) : 300;
        Events(seconds);
    }

    if (mode is "census")
    {
        Census();
    }

    if (mode is "save" or "all")
    {
        var count = args.Length > 2 ? int.Parse(args[2], inv) : 2000;
        Save(count);
    }
}
finally
{
    Directory.Delete(data, recursive: true);
}

// A fresh process with the game installed and its first scene loaded. The bot plays when asked, and the
// game's file analytics service is installed before the scene when asked (the caller disposes it).
FileGameAnalytics? Setup(bool autoPlay = false, bool analytics = false)
{
    ProcessState.Reset();
    Application.PersistentDataPath = data;

    // As the executable with --offline: no publisher server, so the connectivity probe has no address
    // (without this the probe went to a loopback port nobody listens on, a case the executable never has).
    BrindleInteractive.Tamrack.Settings.ServerSettings.Override(string.Empty, string.Empty, string.Empty);
    GameRandom.Initialize(seed);
    GameContent.Install();
    if (autoPlay)
        GameContent.AutoPlay = true;
    var service = analytics ? GameAnalytics() : null;
    SceneManager.LoadSceneNow(GameContent.FirstScene);
    return service;
}

void Frames(double simulatedSeconds)
{
    Setup();
    var host = new HeadlessHost();
    host.RunFor(5); // countdown over, level running, JIT warm

    var frames = (int)(simulatedSeconds * 60);
    GC.Collect();
    var allocBefore = GC.GetAllocatedBytesForCurrentThread();
    var gcBefore = GC.CollectionCount(0);
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        host.Step();
        Engine.Draw(); // the null renderer: nothing is drawn, the UI is laid out as after a drawn frame
    }

    sw.Stop();
    var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
    Console.WriteLine(string.Create(inv, $"frames: {frames} simulated frames ({simulatedSeconds:0} s) in {sw.Elapsed.TotalMilliseconds:0} ms"));
    Console.WriteLine(string.Create(inv, $"frames: {frames / sw.Elapsed.TotalSeconds:0} headless frames per second, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame"));
    Console.WriteLine(string.Create(inv, $"frames: {alloc / (double)frames:0.0} managed bytes allocated per frame ({alloc} in all), gen0 collections {GC.CollectionCount(0) - gcBefore}"));
}

void Ads(double simulatedSeconds)
{
    // Each variant gets a fresh scene and the same warm-up; the fourth repeats the first, so the
    // spread between the two plain runs shows what counts as "no change".
    Measure("no ads", null);
    Measure("test banner shown", () =>
    {
        var ads = new ArmoryDash.Platform.UI.TestAdNetwork(new ArmoryDash.Platform.UI.TestAdSettings { LatencySeconds = 0f });
        NativeServices.Ads = ads;
        ads.Init("bench");
        ads.LoadBanner(AdBannerSize.Smart, 2);
        return (host, frame) =>
        {
            if (frame == 0)
            {
                host.Step();
                ads.DisplayBanner();
            }
        };
    });
    Measure("analytics busy (1 event/frame)", () =>
    {
        var analytics = new FileGameAnalytics(data);
        analytics.Initialize();
        NativeServices.Analytics = analytics;
        var level = new[] { "1", "2", "3", "4" };
        return (_, frame) => analytics.ProgressionEvent(ProgressionStatus.Start, level[frame & 3]);
    });
    Measure("no ads (again)", null);

    void Measure(string name, Func<Action<HeadlessHost, int>>? arrange)
    {
        Setup();
        var host = new HeadlessHost();
        host.RunFor(5);
        var each = arrange?.Invoke();
        var frames = (int)(simulatedSeconds * 60);
        for (var i = 0; i < 120; i++)
        {
            each?.Invoke(host, i);
            host.Step();
            Engine.Draw();
        }

        GC.Collect();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            each?.Invoke(host, i + 120);
            host.Step();
            Engine.Draw();
        }

        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine(string.Create(inv, $"ads: {name,-32} {sw.Elapsed.TotalMilliseconds * 1000 / frames,7:0.0} us per frame, {alloc / (double)frames,8:0.0} managed bytes allocated per frame"));
        (NativeServices.Analytics as IDisposable)?.Dispose();
    }
}

void Runs(double simulatedSeconds)
{
    using var analytics = Setup(autoPlay: true, analytics: true);
    var host = new HeadlessHost();
    host.RunFor(20); // warm: menus, first run, JIT

    var frames = (int)(simulatedSeconds * 60);
    long runningFrames = 0, runningBytes = 0, allBytes = 0, quietFrames = 0;
    var wins = 0;
    var losses = 0;
    var wasEnded = false;
    GC.Collect();
    var gcBefore = GC.CollectionCount(0);
    var everyThreadBefore = GC.GetTotalAllocatedBytes(precise: true);
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        var running = RunnerGame.Game_Manager.instance?.playerMovement?.canMove == true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        Engine.Draw();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        allBytes += bytes;
        if (running)
        {
            runningFrames++;
            runningBytes += bytes;
            if (bytes == 0)
            {
                quietFrames++;
            }
        }

        var gc = GameManager.Instance.GC;
        var ended = gc != null && gc.GameEnded;
        if (ended && !wasEnded)
        {
            if (RunnerGame.Game_Manager.instance?.score == 0)
            {
                losses++;
            }
            else
            {
                wins++;
            }
        }

        wasEnded = ended;
    }

    sw.Stop();
    Console.WriteLine(string.Create(inv, $"runs: {frames} simulated frames ({simulatedSeconds:0} s) in {sw.Elapsed.TotalMilliseconds:0} ms: {frames / sw.Elapsed.TotalSeconds:0} headless frames per second through whole runs ({wins} won, {losses} lost)"));
    Console.WriteLine(string.Create(inv, $"runs: {runningBytes / (double)Math.Max(1, runningFrames):0.0} managed bytes allocated per frame while running ({runningBytes} bytes in {runningFrames} running frames); {allBytes / (double)frames:0} bytes per frame over everything incl. scene reloads; gen0 collections {GC.CollectionCount(0) - gcBefore}"));
    // The collector's first generation fills from every thread (web requests, the clip worker), not only the frame's.
    Console.WriteLine(string.Create(inv, $"runs: {GC.GetTotalAllocatedBytes(precise: true) - everyThreadBefore} managed bytes allocated on all threads over the {simulatedSeconds:0} s"));
    Console.WriteLine(string.Create(inv, $"runs: {quietFrames * 100.0 / Math.Max(1, runningFrames):0.0} % of running frames allocate nothing; the rest are event frames (a pick-up, a hurdle hit, a dust burst, a new contact)"));
}

// The analytics service of the game (the events file and its writer thread), as the executable installs it.
FileGameAnalytics GameAnalytics()
{
    var analytics = new FileGameAnalytics(data);
    NativeServices.Analytics = analytics;
    return analytics;
}

// Managed bytes allocated in the frames in which a run event (pick-up, hurdle, wall, throw, monster) was answered.
void Events(double simulatedSeconds)
{
    using var analytics = Setup(autoPlay: true, analytics: true);
    var host = new HeadlessHost();
    host.RunFor(20);

    var raised = 0;
    RunnerGame.Run_Events.Raised += (_, _) => raised++;
    long eventFrames = 0, eventBytes = 0, quiet = 0, worst = 0;
    var frames = (int)(simulatedSeconds * 60);
    for (var i = 0; i < frames; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seen = raised;
        host.Step();
        Engine.Draw();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (raised != seen)
        {
            eventFrames++;
            eventBytes += bytes;
            quiet += bytes == 0 ? 1 : 0;
            worst = Math.Max(worst, bytes);
        }
    }

    Console.WriteLine(string.Create(inv, $"events: {eventFrames} event frames in {frames} simulated frames; {eventBytes / (double)Math.Max(1, eventFrames):0.0} managed bytes each on average, {quiet} of them allocation-free, the worst {worst} bytes"));
}

void Census()
{
    Setup(autoPlay: true);
    var host = new HeadlessHost();
    host.RunUntil(() => RunnerGame.Game_Manager.instance?.playerMovement?.canMove == true, 60);
    host.RunFor(1.5);
    var counter = new CountingRenderer();
    Engine.Renderer = counter;
    Engine.Draw();
    Console.WriteLine(string.Create(inv, $"census: a running frame draws {counter.Meshes[0]} cubes, {counter.Meshes[1]} spheres, {counter.Meshes[2]} cylinders, {counter.Meshes[3]} capsules, {counter.Meshes[4]} planes, {counter.Meshes[5]} cones, {counter.Rects} rects, {counter.Texts} texts"));
    Console.WriteLine(string.Create(inv, $"census-args: {counter.Meshes[0] + counter.Meshes[4]} {counter.Meshes[1] + counter.Meshes[3]} {counter.Meshes[2] + counter.Meshes[5]} {counter.Rects} {counter.Texts}"));
}

void Save(int count)
{
    Setup();
    GameManager.Instance.InitializeGame();
    SaveData.Instance!.PlayersData = [new PlayerData(true), new PlayerData(false), new PlayerData(false), new PlayerData(true)];
    for (var i = 0; i < 50; i++)
    {
        TMR_SaveSystem.SaveProgress();
    }

    var times = new double[count];
    for (var i = 0; i < count; i++)
    {
        SaveData.Instance.Coins = i;
        var t = Stopwatch.GetTimestamp();
        TMR_SaveSystem.SaveProgress();
        times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    Array.Sort(times);
    Console.WriteLine(string.Create(inv, $"save: {count} saves, mean {times.Average():0.000} ms, p50 {times[count / 2]:0.000} ms, p99 {times[(int)(count * 0.99)]:0.000} ms (durable: temp file, fsync, rename, folder fsync)"));
}

internal sealed class CountingRenderer : ArmoryDash.Platform.Rendering.IRenderer
{
    public int[] Meshes { get; } = new int[6];

    public int Rects { get; private set; }

    public int Texts { get; private set; }

    public System.Numerics.Vector2 ScreenSize => new(960, 540);

    public void BeginFrame(ArmoryDash.Platform.Rendering.Color clear)
    {
    }

    public void Begin3D(in ArmoryDash.Platform.Rendering.CameraView camera)
    {
    }

    public void DrawMesh(ArmoryDash.Platform.Rendering.PrimitiveShape shape, in System.Numerics.Matrix4x4 world, ArmoryDash.Platform.Rendering.Color color) => Meshes[(int)shape]++;

    public void End3D()
    {
    }

    public void DrawRect(ArmoryDash.Platform.Rendering.RectF rect, ArmoryDash.Platform.Rendering.Color color, float cornerRadius = 0f) => Rects++;

    public void DrawRectOutline(ArmoryDash.Platform.Rendering.RectF rect, ArmoryDash.Platform.Rendering.Color color, float thickness, float cornerRadius = 0f) => Rects++;

    public void DrawTexture(ArmoryDash.Platform.Rendering.Texture2D texture, ArmoryDash.Platform.Rendering.RectF source, ArmoryDash.Platform.Rendering.RectF dest, ArmoryDash.Platform.Rendering.Color tint) => Rects++;

    public void DrawText(string text, System.Numerics.Vector2 position, float size, ArmoryDash.Platform.Rendering.Color color) => Texts++;

    public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void DrawCircleSector(System.Numerics.Vector2 center, float radius, float startDegrees, float endDegrees, ArmoryDash.Platform.Rendering.Color color) => Rects++;

    public void EndFrame()
    {
    }
}
