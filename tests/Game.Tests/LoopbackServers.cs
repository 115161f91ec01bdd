using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Hosting;
using ArmoryDash.PublisherServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace ArmoryDash.Game.Tests;

/// <summary>
/// A loopback HTTP server that answers each path with a reply the test sets, and keeps every
/// request it received (path and raw body), for the replies a real publisher server never sends.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _replies = new(StringComparer.Ordinal);

    private ScriptedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<(string Path, string Body)> Requests { get; } = new();

    /// <summary>Starts on <paramref name="port"/> (0: a free one) with "/probe" answering "OK".</summary>
    public static async Task<ScriptedServer> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        ScriptedServer? self = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var path = context.Request.Path.Value ?? "/";
            self!.Requests.Enqueue((path, body));
            var (status, text) = self._replies.TryGetValue(path, out var reply) ? reply : (404, "Invalid request: no such address");
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(text, context.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        self = new ScriptedServer(app, address.TrimEnd('/'));
        self.Reply("/probe", 200, "OK");
        return self;
    }

    public void Reply(string path, int status, string body) => _replies[path] = (status, body);

    public string[] BodiesFor(string path) => [.. Requests.Where(r => r.Path == path).Select(r => r.Body)];

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>A loopback port with nothing listening on it (at the moment of asking).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>The real publisher server with the demo catalogue, started once for a test class.</summary>
public sealed class PublisherServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "armorydash-tests", "publisher-" + Guid.NewGuid().ToString("N"));

    public PublisherServerHost Host { get; private set; } = null!;

    /// <summary>Every line the server logged.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public async Task InitializeAsync() =>
        Host = await PublisherServerHost.StartAsync(new PublisherServerOptions { DataDirectory = _folder, LogSink = Log.Enqueue });

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Stepping the headless host while requests run on worker threads.</summary>
internal static class NetworkSteps
{
    /// <summary>Steps 1/60 s frames, with a short real sleep after each, until the condition holds; false after the wall-clock limit.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double maxWallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > maxWallSeconds)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps for a while of wall-clock time so that requests still on their way can land.</summary>
    public static void Settle(this HeadlessHost host, double wallSeconds = 0.3) =>
        host.StepUntil(static () => false, wallSeconds);
}
