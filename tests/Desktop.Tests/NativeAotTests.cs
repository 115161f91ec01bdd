namespace ArmoryDash.Desktop.Tests;

/// <summary>
/// The executable compiled ahead of time (published by .ci/run, which names it in
/// ARMORYDASH_AOT_EXE): everything that reflection or the JSON readers could break there runs in
/// a short unattended session — templates, hooks, animation events, the settings records, the
/// save file, the embedded server and its replies.
/// </summary>
public sealed class NativeAotTests
{
    [SkippableFact]
    public void The_native_build_plays_offline_then_starts_again_online_with_its_save_and_the_server_replies()
    {
        var exe = Environment.GetEnvironmentVariable("ARMORYDASH_AOT_EXE");
        Skip.If(string.IsNullOrEmpty(exe), "No native build to run: .ci/run publishes one and names it in ARMORYDASH_AOT_EXE.");
        Assert.True(File.Exists(exe), $"ARMORYDASH_AOT_EXE names {exe}, which the native publish did not make.");
        var data = AppProcess.TempDir();
        var logFile = Path.Combine(data, "ArmoryDash.log");

        var offline = AppProcess.Run(["--headless", "--autoplay", "--offline", "--seed", "7", "--quit-after", "60", "--data-dir", data], native: exe);

        Assert.Equal(0, offline.ExitCode);
        var log = File.ReadAllText(logFile);
        Assert.Contains("Game save file successfully created at: ", log, StringComparison.Ordinal);
        Assert.Contains("Scene Started -> Scene Name : GamePlay | Level : 1", log, StringComparison.Ordinal);
        Assert.Contains("Test ad network: initialised with app key 'test-iskey-google-1207'", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("no component has an event method", log, StringComparison.Ordinal);
        Assert.DoesNotContain("is not valid", log, StringComparison.Ordinal);

        var online = AppProcess.Run(["--headless", "--autoplay", "--seed", "7", "--quit-after", "20", "--data-dir", data], native: exe);

        Assert.Equal(0, online.ExitCode);
        log = File.ReadAllText(logFile);
        Assert.Contains("Game save file successfully loaded from: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Save file modification detected", log, StringComparison.Ordinal);
        Assert.Contains("Publisher server embedded at http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("Project record fetched from server for Project ID: 1207", log, StringComparison.Ordinal);
        Assert.Contains("Project ad placements fetched from server for Project ID: 1207", log, StringComparison.Ordinal);
        Assert.Contains("Mediation data fetched from server !", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
    }
}
