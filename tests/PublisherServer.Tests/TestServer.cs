using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ArmoryDash.PublisherServer.Admin;
using ArmoryDash.PublisherServer.Hosting;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Temporary folders that remove themselves.</summary>
internal sealed class TempFolder : IDisposable
{
    private static readonly string Base = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "armorydash-publisher-tests");

    public TempFolder(string label)
    {
        Path = System.IO.Path.Combine(Base, label + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The demo catalogue, built once per test run with the real command and copied for each server.</summary>
internal static class DemoTemplate
{
    private static readonly Lazy<Task<TempFolder>> Template = new(CreateAsync);

    public static async Task<TempFolder> CopyAsync()
    {
        var source = await Template.Value;
        var target = new TempFolder("demo");
        foreach (var file in Directory.EnumerateFiles(source.Path, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target.Path, Path.GetRelativePath(source.Path, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }

        return target;
    }

    private static async Task<TempFolder> CreateAsync()
    {
        var folder = new TempFolder("demo-template");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Cli.RunAsync(["seed-demo", "--data", folder.Path], output, error, CancellationToken.None);
        if (code != 0)
            throw new InvalidOperationException("seed-demo failed: " + error);
        return folder;
    }
}

/// <summary>A real server on a free loopback port, with its log captured.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder? _ownedFolder;

    private TestServer(PublisherServerHost host, ConcurrentQueue<string> log, TempFolder? ownedFolder)
    {
        Host = host;
        Log = log;
        _ownedFolder = ownedFolder;
        // One connection per request: the server closes connections idle for its client timeout,
        // and on a busy machine a kept-alive one could be reused just as the server closes it
        // ("response ended prematurely"), which says nothing about the endpoint under test.
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.ConnectionClose = true;
    }

    public static readonly TimeSpan RelaxedTimeout = TimeSpan.FromMinutes(2);

    public PublisherServerHost Host { get; }

    public HttpClient Http { get; }

    public ConcurrentQueue<string> Log { get; }

    public string DataDirectory => Host.DataDirectory;

    public static async Task<TestServer> StartAsync(string dataDirectory, Action<PublisherServerOptions>? configure = null, TempFolder? owned = null)
    {
        var log = new ConcurrentQueue<string>();
        var options = new PublisherServerOptions
        {
            DataDirectory = dataDirectory,
            SeedDemoWhenEmpty = false,
            LogSink = log.Enqueue,

            // Tests share a machine that may be very busy; a client stalled for seconds must not
            // lose its connection unless the connection timeouts are what the test is about.
            ClientTimeout = RelaxedTimeout,
            KeepAliveTimeout = RelaxedTimeout,
        };
        configure?.Invoke(options);
        var host = await PublisherServerHost.StartAsync(options, CancellationToken.None);
        return new TestServer(host, log, owned);
    }

    public static async Task<TestServer> StartDemoAsync(Action<PublisherServerOptions>? configure = null)
    {
        var folder = await DemoTemplate.CopyAsync();
        return await StartAsync(folder.Path, configure, folder);
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        try
        {
            using var response = await Http.PostAsync(path, content);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e)
        {
            // What the server said about it is the first thing to look at.
            throw new HttpRequestException($"POST {path}: {e.Message} Server log, last lines: {string.Join(" | ", Log.TakeLast(8))}", e);
        }
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request line exactly as written (no client-side normalisation of the path).</summary>
    public async Task<(int Status, byte[] Body)> RawGetAsync(string target)
    {
        var uri = new Uri(Host.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        await using var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        var (status, body) = await RawReply.ReadBytesAsync(stream);
        return (status, body);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        _ownedFolder?.Dispose();
    }
}

/// <summary>Reads one HTTP/1.1 reply from a raw connection, up to the end of the stream.</summary>
internal static class RawReply
{
    public static async Task<(int Status, byte[] Body)> ReadBytesAsync(Stream stream)
    {
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer);
        var bytes = buffer.ToArray();
        var headerEnd = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var statusLine = Encoding.ASCII.GetString(bytes, 0, bytes.AsSpan().IndexOf("\r\n"u8));
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), bytes[(headerEnd + 4)..]);
    }

    public static async Task<(int Status, string Body)> ReadAsync(Stream stream)
    {
        var (status, body) = await ReadBytesAsync(stream);
        return (status, Encoding.UTF8.GetString(body));
    }
}

/// <summary>One demo server on SQLite shared by the read-only endpoint tests.</summary>
public sealed class DemoServerFixture() : DemoStoreFixture(StoreKind.Sqlite);

[CollectionDefinition(Name)]
public sealed class DemoServerCollection : ICollectionFixture<DemoServerFixture>
{
    public const string Name = "demo server";
}

/// <summary>Runs admin commands in-process, the way an operator would type them.</summary>
internal static class Admin
{
    public static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Cli.RunAsync(args, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs a command on a data folder and fails the test when it does not succeed.</summary>
    public static async Task OkAsync(string data, params string[] args)
    {
        var (code, _, error) = await RunAsync([.. args, "--data", data]);
        Assert.True(code == 0, $"'{string.Join(' ', args)}' failed ({code}): {error}");
    }
}
