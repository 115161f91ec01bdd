using System.Diagnostics;
using System.Globalization;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Hosting;
using ArmoryDash.Platform.Video;
using ArmoryDash.PublisherServer.Hosting;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

// House-ad benchmarks on the headless host, against the real publisher server on loopback.
//   menu [seconds]       main thread time and managed bytes per frame on the main menu with the
//                        icon and the video house ads, against the same menu without house ads
//                        (frames paced to real time, so the video decodes as it would on screen)
//   rotation [minutes]   the menu's icon and video rotating for that long (simulated, unpaced):
//                        managed heap, working set and live video threads sampled each minute
//   decode [frames]      cost of decoding one frame of a demo video with the player's reader
var mode = args.Length > 0 ? args[0] : "all";
var inv = CultureInfo.InvariantCulture;
var root = Path.Combine(Path.GetTempPath(), "armorydash-housebench-" + Environment.ProcessId.ToString(inv));
Log.ToConsole = false;
await using var server = await PublisherServerHost.StartAsync(new PublisherServerOptions { DataDirectory = Path.Combine(root, "publisher"), LogSink = _ => { } });

try
{
    if (mode is "menu" or "all")
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], inv) : 20;
        // A first pair warms the runtime up; the second pair is the one reported.
        Menu(houseAds: false, 3);
        Menu(houseAds: true, 3);
        var without = Menu(houseAds: false, seconds);
        var with = Menu(houseAds: true, seconds);
        Console.WriteLine(string.Create(inv, $"menu: without house ads {without.Us:0.0} us a frame, {without.Bytes:0.0} bytes a frame"));
        Console.WriteLine(string.Create(inv, $"menu: with icon and video {with.Us:0.0} us a frame, {with.Bytes:0.0} bytes a frame, {with.Shown} video frames shown ({(with.Us / without.Us - 1) * 100:+0.0;-0.0} %)"));
    }

    if (mode is "rotation" or "all")
    {
        Rotation(args.Length > 1 && mode == "rotation" ? double.Parse(args[1], inv) : 10);
    }

    if (mode is "decode" or "all")
    {
        Decode(args.Length > 1 && mode == "decode" ? int.Parse(args[1], inv) : 600);
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}

// The game from its first scene to the main menu, with the house ads on screen when asked.
HeadlessHost OpenMenu(bool houseAds, string data)
{
    ProcessState.Reset();
    Application.PersistentDataPath = data;
    GameRandom.Initialize(7);
    GameContent.Install();
    ServerSettings.Override(server.BaseUrl, server.ProbeUrl, server.BaseUrl);
    TMRSettings.Instance.EnableCrossPromo = houseAds;
    SceneManager.LoadSceneNow(GameContent.FirstScene);
    var host = new HeadlessHost();
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < 60 && !(SceneManager.FindFirstActive<TMR_MainMenu>() != null && (!houseAds || (SceneManager.FindFirstActive<BrindleAdsIcon>() != null && SceneManager.FindFirstActive<BrindleAdsVideo>() != null))))
    {
        host.Step();
        Thread.Sleep(1);
        if (houseAds && SceneManager.FindFirstActive<TMR_MainMenu>() != null && Time.FrameCount % 60 == 0)
        {
            // The menu may have opened before the first creatives were in the cache.
            AdsManager.ShowCrosspromoIcon();
            AdsManager.ShowCrosspromoVideo();
        }
    }

    if (SceneManager.FindFirstActive<TMR_MainMenu>() == null)
    {
        throw new InvalidOperationException("the main menu never opened");
    }

    return host;
}

(double Us, double Bytes, long Shown) Menu(bool houseAds, double seconds)
{
    var data = Path.Combine(root, (houseAds ? "with-" : "without-") + seconds.ToString(inv));
    var host = OpenMenu(houseAds, data);
    host.RunFor(2);
    var frames = (int)(seconds * 60);
    var view = SceneManager.FindFirstActive<BrindleAdsVideo>();
    long shown = 0, last = view?.player?.FramesShown ?? 0;
    var busy = TimeSpan.Zero;
    var pace = Stopwatch.StartNew();
    GC.Collect();
    var allocBefore = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var start = pace.Elapsed;
        host.Step();
        Engine.Draw();
        busy += pace.Elapsed - start;

        // Each new video starts its count again.
        var now = view?.player?.FramesShown ?? 0;
        shown += now >= last ? now - last : now;
        last = now;
        var due = TimeSpan.FromSeconds((i + 1) / 60.0);
        if (pace.Elapsed < due)
        {
            Thread.Sleep(due - pace.Elapsed);
        }
    }

    var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
    return (busy.TotalMilliseconds * 1000 / frames, alloc / (double)frames, shown);
}

void Rotation(double minutes)
{
    var host = OpenMenu(houseAds: true, Path.Combine(root, "rotation"));
    Console.WriteLine("rotation: minute, managed heap MB, working set MB, process threads, videos shown");
    var videos = 0;
    BrindleInteractive.Shared.SharedUtils.EnableLogs = true;
    Log.Listeners += e => videos += e.Text.Contains("BrindleAds [VIDEO] : Displayed", StringComparison.Ordinal) ? 1 : 0;
    for (var minute = 1; minute <= minutes; minute++)
    {
        var end = Time.RealTimeAsDouble + 60;
        while (Time.RealTimeAsDouble < end)
        {
            host.Step();
            Engine.Draw();
            if (Time.FrameCount % 4 == 0)
            {
                // Let the decoders and texture loads keep up with the simulated clock.
                Thread.Sleep(1);
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(inv, $"rotation: {minute}, {GC.GetTotalMemory(false) / 1048576.0:0.0}, {self.WorkingSet64 / 1048576.0:0.0}, {self.Threads.Count}, {videos}"));
    }
}

void Decode(int frames)
{
    var video = Directory.GetFiles(Path.Combine(root, "publisher"), "interstitial-video.avi", SearchOption.AllDirectories).First();
    using var reader = MjpegAviReader.Open(video);
    var rgba = new byte[reader.Width * reader.Height * 4];
    for (var i = 0; i < 30; i++)
    {
        reader.Decode(i % reader.FrameCount, rgba);
    }

    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        reader.Decode(i % reader.FrameCount, rgba);
    }

    Console.WriteLine(string.Create(inv, $"decode: {reader.Width}x{reader.Height} Motion-JPEG, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0} us a frame on the decoding thread ({frames} frames)"));
}
