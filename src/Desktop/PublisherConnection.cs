using System.Runtime;
using ArmoryDash.Platform;
using ArmoryDash.PublisherServer.Hosting;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Desktop;

/// <summary>
/// Which publisher server the game talks to: by default one started inside this process on a
/// free loopback port, with its database and creatives in "&lt;data dir&gt;/publisher" (the demo
/// catalogue is built on first start, finished when a start was interrupted, and built again
/// when its database is damaged; the damaged file is kept aside); with --server another one; with --offline none, so the
/// connectivity probe fails and keeps being retried. The choice is written into the game's
/// server settings before the first scene loads.
/// </summary>
internal sealed class PublisherConnection : IDisposable
{
    public const string FolderName = "publisher";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private PublisherConnection(PublisherServerHost? embedded) => Embedded = embedded;

    /// <summary>The server running inside this process, when there is one.</summary>
    public PublisherServerHost? Embedded { get; private set; }

    public static PublisherConnection Open(LaunchOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Offline)
        {
            GoOffline("--offline was given");
            return new PublisherConnection(null);
        }

        if (options.ServerUrl != null)
        {
            ServerSettings.Override(options.ServerUrl, options.ServerUrl + "/probe", options.ServerUrl);
            Log.Info($"Publisher server: {options.ServerUrl} (given with --server; none embedded)");
            return new PublisherConnection(null);
        }

        var host = StartEmbedded(Path.Combine(dataFolder, FolderName));
        if (host == null)
        {
            return new PublisherConnection(null);
        }

        ServerSettings.Override(host.BaseUrl, host.ProbeUrl, host.BaseUrl);
        Log.Info($"Publisher server embedded at {host.BaseUrl}");
        if (GCSettings.IsServerGC)
        {
            Log.Warning("Server GC is on in the game's process; the executable is meant to keep workstation GC.");
        }

        return new PublisherConnection(host);
    }

    /// <summary>Stops the embedded server (bounded); a server that does not stop in time is left to the process exit.</summary>
    public void Dispose()
    {
        var host = Embedded;
        Embedded = null;
        if (host == null)
        {
            return;
        }

        try
        {
            host.StopAsync().WaitAsync(StopTimeout).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The embedded publisher server did not stop cleanly: {e.GetType().Name}: {e.Message}");
        }
    }

    private static PublisherServerHost? StartEmbedded(string folder)
    {
        try
        {
            using var timeout = new CancellationTokenSource(StartTimeout);
            return PublisherServerHost.StartAsync(
                new PublisherServerOptions
                {
                    DataDirectory = folder,
                    Urls = "http://127.0.0.1:0",
                    SeedDemoWhenEmpty = true,
                    IsOwnDemo = true,
                    LogSink = line => Log.Info("Server: " + line),
                },
                timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The embedded publisher server could not start ({e.GetType().Name}: {e.Message}); the game runs offline.");
            GoOffline("the embedded server did not start");
            return null;
        }
    }

    /// <summary>Empty addresses: every request to the server fails at once, and the probe is retried every 60 s.</summary>
    private static void GoOffline(string why)
    {
        ServerSettings.Override(string.Empty, string.Empty, string.Empty);
        Log.Info($"Offline: no publisher server ({why}); the connectivity probe will fail and is retried every 60 s.");
    }
}
