using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Http;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>
/// A running publisher server: the store opened (created, migrated and, when asked, seeded)
/// in the data folder, Kestrel listening, the endpoints mapped. Works inside another process
/// (it installs no signal handlers and needs no particular GC mode) and from the command line.
/// </summary>
public sealed class PublisherServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IPublisherStore _store;
    private int _stopped;

    private PublisherServerHost(WebApplication app, IPublisherStore store, ServerLog log, string baseUrl, string dataDirectory)
    {
        _app = app;
        _store = store;
        Log = log;
        BaseUrl = baseUrl;
        DataDirectory = dataDirectory;
    }

    /// <summary>Address of the server without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>Address of the connectivity probe page.</summary>
    public string ProbeUrl => BaseUrl + PublisherEndpoints.ProbePath;

    /// <summary>Full path of the data folder in use.</summary>
    public string DataDirectory { get; }

    /// <summary>The store the server answers from (admin tools may share it).</summary>
    public IPublisherStore Store => _store;

    internal ServerLog Log { get; }

    /// <summary>
    /// Opens or creates the database in <see cref="PublisherServerOptions.DataDirectory"/>,
    /// seeds the demo catalogue when it is empty and asked to, and starts listening.
    /// A damaged database gives a <see cref="PublisherStoreException"/>; bad options an
    /// <see cref="ArgumentException"/>; a taken port an <see cref="IOException"/>.
    /// </summary>
    public static async Task<PublisherServerHost> StartAsync(PublisherServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("A data folder is required.", nameof(options));
        if (options.MaxRequestBodyBytes <= 0 || options.MaxConcurrentRequests <= 0 || options.RequestQueueLimit < 0
            || options.MaxConnections <= 0 || options.MaxConnectionsPerPeer <= 0 || options.ReadCacheInterval < TimeSpan.Zero)
            throw new ArgumentException("Limits must be positive.", nameof(options));
        if (options.ClientTimeout <= TimeSpan.FromSeconds(1) || options.KeepAliveTimeout <= TimeSpan.FromSeconds(1))
            throw new ArgumentException("The client and keep-alive timeouts must be more than one second.", nameof(options));
        if (!TryParseUrls(options.Urls, out var listen, out var urlError))
            throw new ArgumentException(urlError, nameof(options));

        var log = new ServerLog(options.LogSink);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var store = await OpenStoreAsync(options, dataDirectory, log, ct);
        if (options.ReadCacheInterval > TimeSpan.Zero)
            store = new CachingPublisherStore(store, options.ReadCacheInterval);
        try
        {
            var creatives = new CreativeFolder(Path.Combine(dataDirectory, CreativeFolder.FolderName));
            var need = options.SeedDemoWhenEmpty ? await DemoCatalogue.NeedAsync(store, options.IsOwnDemo, ct) : DemoCatalogue.Need.None;
            if (need == DemoCatalogue.Need.EmptyStore)
                log.Info("The database holds no project; building the demo catalogue.");
            else if (need == DemoCatalogue.Need.Unfinished)
                log.Warn("The demo catalogue was left unfinished by an interrupted start; building it again.");
            if (need != DemoCatalogue.Need.None)
                await DemoCatalogue.SeedAsync(store, creatives, log, ct);

            var app = Build(options, listen, store, creatives, log, dataDirectory);
            try
            {
                await app.StartAsync(ct);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }

            var baseUrl = ResolveBaseUrl(app);
            foreach (var endpoint in listen.Where(e => !IPAddress.IsLoopback(e.Address)))
                log.Warn($"Listening on {endpoint}, which is reachable from other machines.");
            log.Info($"Publisher server listening on {baseUrl} (data folder {dataDirectory}, {PublisherStores.Describe(options.Database, dataDirectory)}, schema version {store.SchemaVersion}).");
            return new PublisherServerHost(app, store, log, baseUrl, dataDirectory);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Opens the store. A damaged SQLite database of the host's own demo is moved aside (with its
    /// journal files) under a ".damaged" name and a new one is made; anyone else's is refused.
    /// </summary>
    private static async Task<IPublisherStore> OpenStoreAsync(PublisherServerOptions options, string dataDirectory, ServerLog log, CancellationToken ct)
    {
        try
        {
            return await PublisherStores.OpenAsync(options.Database, dataDirectory, log.Info, ct);
        }
        catch (PublisherStoreException e) when (e.IsDamaged && options.IsOwnDemo && string.IsNullOrWhiteSpace(options.Database))
        {
            var database = Path.Combine(dataDirectory, SqlitePublisherStore.FileName);
            var kept = SetAside(database);
            log.Warn($"The demo database is damaged ({(e.InnerException ?? e).Message.TrimEnd('.')}); kept aside as {kept}, building a new one.");
            return await PublisherStores.OpenAsync(options.Database, dataDirectory, log.Info, ct);
        }
    }

    /// <summary>Renames a database and its journal files to the first free "name.damaged[-N]".</summary>
    private static string SetAside(string database)
    {
        var kept = database + ".damaged";
        for (var n = 2; Taken(kept) || Taken(kept + "-wal"); n++)
            kept = FormattableString.Invariant($"{database}.damaged-{n}");
        // What is in the database's place may be a folder, a pipe or a link rather than a file.
        if (Directory.Exists(database) && new FileInfo(database).LinkTarget == null)
            Directory.Move(database, kept);
        else
            File.Move(database, kept);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(database + journal))
                File.Move(database + journal, kept + journal);
        }

        return kept;
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Stops listening (letting running requests finish) and closes the store.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(ct);
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
            Log.Info("Publisher server stopped.");
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(
        PublisherServerOptions options,
        IReadOnlyList<IPEndPoint> listen,
        IPublisherStore store,
        CreativeFolder creatives,
        ServerLog log,
        string dataDirectory)
    {
        // The empty builder reads no configuration files or environment variables, so nothing
        // outside these options can move the server to another address.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(PublisherServerHost).Assembly.GetName().Name,
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
        });

        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            // The connection count is kept by the peer limit below, which shares the slots out
            // between addresses when they are all taken (the web server's own limit would refuse
            // newcomers before that could happen).
            kestrel.Limits.MaxConcurrentConnections = null;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;

            // A client that opens a connection and sends nothing, or stops halfway through its
            // headers, holds a connection slot: drop it within seconds, not minutes.
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.ClientTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(240, options.ClientTimeout);
            var peers = new PeerConnectionLimit(options.MaxConnectionsPerPeer, options.MaxConnections, log);
            var silent = new FirstRequestTimeout(options.ClientTimeout);
            foreach (var endpoint in listen)
                kestrel.Listen(endpoint, listenOptions => listenOptions.Use(peers.Wrap).Use(silent.Wrap));
        });

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddLogging(logging =>
        {
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Warning);
            logging.AddProvider(new ServerLogProvider(log));
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = PublisherEndpoints.MaxRequestedProjects + 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 1024;
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            form.BufferBody = false;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(_ =>
                RateLimitPartition.GetConcurrencyLimiter("all", _ => new ConcurrencyLimiterOptions
                {
                    PermitLimit = options.MaxConcurrentRequests,
                    QueueLimit = options.RequestQueueLimit,
                    QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
                }));
            limiter.RejectionStatusCode = StatusCodes.Status503ServiceUnavailable;
            limiter.OnRejected = async (rejected, ct) =>
            {
                log.Warn($"Refused {rejected.HttpContext.Request.Method} {Printable(rejected.HttpContext.Request.Path)}: too many requests at once.");
                rejected.HttpContext.Response.Headers.RetryAfter = "1";
                await PublisherEndpoints.WriteAsync(rejected.HttpContext, ReplyText.Busy, "text/plain; charset=utf-8", StatusCodes.Status503ServiceUnavailable);
            };
        });

        // A client that reuses an idle connection just as the server drops it loses its request,
        // so every reply tells clients to let idle connections go after half the server's time
        // (HTTP clients, the game's included, honour this header); the other half covers a busy
        // client that reads its reply late.
        var keepAlive = FormattableString.Invariant($"timeout={Math.Max(1, (int)(options.KeepAliveTimeout.TotalSeconds / 2))}");

        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers[HeaderNames.KeepAlive] = keepAlive;
            try
            {
                await next(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing to answer.
            }
            catch (Exception e)
            {
                log.Error($"{context.Request.Method} {Printable(context.Request.Path)} failed: {e.GetType().Name}: {e.Message}");
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    await PublisherEndpoints.WriteAsync(context, ReplyText.ServerFailure, "text/plain; charset=utf-8", StatusCodes.Status500InternalServerError);
                }
            }
            finally
            {
                if (options.LogRequests)
                {
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"{context.Request.Method} {Printable(context.Request.Path)} -> {context.Response.StatusCode} ({ms:0.0} ms)"));
                }
            }
        });
        app.UseRateLimiter();
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            var text = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => ReplyText.UnknownAddress,
                StatusCodes.Status405MethodNotAllowed => ReplyText.MethodNotAllowed,
                _ => ReplyText.ServerFailure,
            };
            await PublisherEndpoints.WriteAsync(status.HttpContext, text, "text/plain; charset=utf-8", response.StatusCode);
        });
        app.UseRouting();

        new PublisherEndpoints(store, creatives, log, options.InEeaOrUnknown).Map(app);
        options.MapExtraEndpoints?.Invoke(app);
        return app;
    }

    /// <summary>Parses "http://host:port[;...]" into endpoints. Only plain http is served.</summary>
    internal static IReadOnlyList<IPEndPoint> ParseUrls(string? urls) =>
        TryParseUrls(urls, out var endpoints, out var error) ? endpoints : throw new ArgumentException(error, nameof(urls));

    /// <summary>Parses a list of listen addresses, or says in one sentence what is wrong with it.</summary>
    internal static bool TryParseUrls(string? urls, out IReadOnlyList<IPEndPoint> endpoints, out string error)
    {
        endpoints = [];
        error = "";
        if (string.IsNullOrWhiteSpace(urls))
        {
            error = "At least one address to listen on is required.";
            return false;
        }

        var parsed = new List<IPEndPoint>();
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            const string scheme = "http://";
            if (!raw.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            {
                error = $"'{raw}' is not an http:// address; this server speaks plain http only.";
                return false;
            }

            var rest = raw[scheme.Length..].TrimEnd('/');
            if (rest.Contains('/', StringComparison.Ordinal))
            {
                error = $"'{raw}' has a path; give only host and port.";
                return false;
            }

            var colon = rest.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            {
                error = $"'{raw}' needs a port from 0 to 65535 (0 picks a free one).";
                return false;
            }

            var host = rest[..colon];
            IPAddress? address;
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                address = IPAddress.Loopback;
            else if (host is "*" or "+")
                address = IPAddress.Any;
            else if (!IPAddress.TryParse(host.Trim('[', ']'), out address))
            {
                error = $"'{host}' is not an IP address; give 127.0.0.1, [::1], localhost or another address of this machine.";
                return false;
            }

            parsed.Add(new IPEndPoint(address, port));
        }

        if (parsed.Count == 0)
        {
            error = "At least one address to listen on is required.";
            return false;
        }

        endpoints = parsed;
        return true;
    }

    private static string ResolveBaseUrl(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server reports no address.");
        var first = addresses.Select(a => new Uri(a)).OrderByDescending(u => u.IsLoopback).First();
        var host = first.Host switch
        {
            "0.0.0.0" => "127.0.0.1",
            "[::]" => "[::1]",
            _ => first.Host,
        };
        return FormattableString.Invariant($"http://{host}:{first.Port}");
    }

    /// <summary>A request path made safe for one log line.</summary>
    internal static string Printable(PathString path)
    {
        var value = string.IsNullOrEmpty(path.Value) ? "/" : path.Value;
        var cleaned = new string(value.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
        return value.Length > 200 ? cleaned + "…" : cleaned;
    }

    /// <summary>Host lifetime that leaves the process's console and signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
