using System.Diagnostics;
using System.Globalization;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Hosting;
using BrindleInteractive.Tamrack;

// Whole-process benchmarks of the game on the headless host.
//   frames [seconds]  headless frames per second and managed bytes allocated per frame in a level
//   save [count]      time of one SaveProgress()
var mode = args.Length > 0 ? args[0] : "all";
var inv = CultureInfo.InvariantCulture;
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

void Setup()
{
    ProcessState.Reset();
    Application.PersistentDataPath = data;
    GameRandom.Initialize(7);
    GameContent.Install();
    SceneManager.LoadSceneNow(GameContent.FirstScene);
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
        Engine.Draw(); // the null renderer: walks the scene and the UI as the window would
    }

    sw.Stop();
    var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
    Console.WriteLine(string.Create(inv, $"frames: {frames} simulated frames ({simulatedSeconds:0} s) in {sw.Elapsed.TotalMilliseconds:0} ms"));
    Console.WriteLine(string.Create(inv, $"frames: {frames / sw.Elapsed.TotalSeconds:0} headless frames per second, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame"));
    Console.WriteLine(string.Create(inv, $"frames: {alloc / (double)frames:0.0} managed bytes allocated per frame ({alloc} in all), gen0 collections {GC.CollectionCount(0) - gcBefore}"));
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
