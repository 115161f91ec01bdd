using Microsoft.AspNetCore.Routing;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>Settings of one publisher server instance.</summary>
public sealed class PublisherServerOptions
{
    /// <summary>Folder holding the database and the creatives folder; created when missing.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// The PostgreSQL database to use (a postgres:// address or a connection string), for
    /// instances that share one database; SQLite in the data folder when empty. It carries a
    /// password, so it is never written to the log.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// How often the server asks the database whether anything changed, keeping what it read
    /// meanwhile; a change made by another instance or an admin command shows within this
    /// time. Zero reads the database on every request.
    /// </summary>
    public TimeSpan ReadCacheInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Where to listen: one or more http:// addresses separated by ';'. Port 0 picks a free
    /// port. The default is loopback only; any other address must be asked for here.
    /// </summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Build the demo catalogue when the database holds no project yet.</summary>
    public bool SeedDemoWhenEmpty { get; set; } = true;

    /// <summary>
    /// The data folder holds only the demo catalogue this host builds for itself (the game's
    /// embedded server), never an operator's data. Then a damaged SQLite database there is kept
    /// aside and built again, and a catalogue an older version left without creatives is finished.
    /// </summary>
    public bool IsOwnDemo { get; set; }

    /// <summary>Where log lines go (called from any thread, one line at a time); console when null.</summary>
    public Action<string>? LogSink { get; set; }

    /// <summary>Write one line per request (method, path, status, time).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Largest request body accepted; the games' forms are a few hundred bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Requests handled at once; more wait in the queue below.</summary>
    public int MaxConcurrentRequests { get; set; } = 64;

    /// <summary>Requests that may wait for a slot; beyond that a request is refused with 503.</summary>
    public int RequestQueueLimit { get; set; } = 512;

    /// <summary>Open connections accepted at once, from all peers together.</summary>
    public long MaxConnections { get; set; } = 1024;

    /// <summary>
    /// Open connections one peer address may hold at once. Connections beyond it are closed as
    /// soon as they arrive, so a flood from one address leaves most of <see cref="MaxConnections"/>
    /// to everyone else. The games keep a handful of connections each.
    /// </summary>
    public int MaxConnectionsPerPeer { get; set; } = 64;

    /// <summary>
    /// How long a client may keep the server waiting: for the first bytes of its first request,
    /// for the rest of its headers, and (as the grace period of the lowest accepted upload rate)
    /// for its body. A new connection silent for longer is closed; a body that arrives too slowly
    /// is answered 408. More than one second.
    /// </summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a connection may stay idle between requests before it is closed. Replies tell
    /// clients to drop idle connections after half of it, so none is closed under a request the
    /// client is just sending. More than one second.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The region endpoint's answer. When null, the stored server setting decides (which is
    /// "in the EEA or unknown" until an operator changes it).
    /// </summary>
    public bool? InEeaOrUnknown { get; set; }

    /// <summary>Extra endpoints to map next to the publisher's (tools and benchmarks).</summary>
    public Action<IEndpointRouteBuilder>? MapExtraEndpoints { get; set; }
}
