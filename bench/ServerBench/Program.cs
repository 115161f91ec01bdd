/*
 * Measures the publisher server by starting copies of this program as child processes and loading
 * them over loopback HTTP. Main seeds the stores in its own process, then for each table row
 * starts the servers, learns the reply length to expect, runs the load and stops the servers
 * again. A child runs ServeAsync and reports its address on standard output, which
 * StartServerAsync waits for before any load is sent. Load passes from Paired or Main through
 * Measure to Run, whose workers share one request counter. The list of children belongs to Main,
 * so its finally block can end them before it drops the database and deletes the data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using ArmoryDash.PublisherServer.Admin;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Npgsql;

namespace ArmoryDash.ServerBench;

/// <summary>
/// Requests per second and latency of the publisher server on loopback. The servers run in
/// processes of their own ("--serve" mode of this program) and this process is the outside load
/// client. Each server also answers a constant reply of the same size and type (which still
/// reads the form), so the ratio shows what the store and the checks cost.
///
/// Table 1: the project record on SQLite and on PostgreSQL, each with the read cache and
/// without it, beside the constant reply, at each connection count (16 and 50 by default).
/// Table 2: one, two and four instances over one PostgreSQL database behind a round-robin
/// client. PostgreSQL comes from --postgres or ARMORYDASH_TEST_POSTGRES (a user that may create
/// databases); the benchmark makes a database of its own and drops it at the end.
/// The load is bounded: a fixed request count, a time cap, loopback only.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Serves both as a path below the creative folder on disk and as the tail of the download
    /// address, so the file must exist in the seeded data.
    /// </summary>
    private const string CreativeLink = "2101/icon.png";
    /// <summary>
    /// Agreed between parent and child: ServeAsync prints it before the address and
    /// StartServerAsync looks for it and cuts it off.
    /// </summary>
    private const string ServingMarker = "Serving ";

    /// <summary>
    /// Returns 0 when no measured request failed and 1 otherwise, so a script can tell a bad run
    /// from its exit code. Failures during warm-up are not counted.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Checked before anything else, because a child is this same program and must not seed or
        // start servers of its own.
        if (args.Contains("--serve"))
            return await ServeAsync(args);

        var requests = Option(args, "--requests", 20_000);
        var seconds = Option(args, "--seconds", 20);
        var warmup = Option(args, "--warmup", 2_000);
        var connectionCounts = List(args, "--connections", [16, 50]);
        var instanceCounts = List(args, "--instances", [1, 2, 4]);
        var rounds = Option(args, "--rounds", 3);
        var postgres = Text(args, "--postgres") ?? Environment.GetEnvironmentVariable("ARMORYDASH_TEST_POSTGRES");

        // A random suffix keeps runs at the same time apart; both stores live below this folder,
        // so one delete removes them.
        var root = Path.Combine(Path.GetTempPath(), "armorydash-serverbench-" + Guid.NewGuid().ToString("N")[..8]);
        var sqliteData = Path.Combine(root, "sqlite");
        var postgresData = Path.Combine(root, "postgres");
        string? database = null;
        string? databaseName = null;
        var children = new List<Process>();
        try
        {
            Console.WriteLine("Seeding the demo catalogue...");
            // The data must be in place before a server starts, since the children run with
            // SeedDemoWhenEmpty off.
            await Run("seed-demo", "--data", sqliteData);
            if (postgres is not null)
            {
                (database, databaseName) = await CreateDatabaseAsync(postgres);
                await Run("seed-demo", "--data", postgresData, "--db", database);
            }
            else
            {
                Console.WriteLine("No PostgreSQL given (--postgres or ARMORYDASH_TEST_POSTGRES): its rows are left out.");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Environment.ProcessorCount} cores, {requests} requests per run (cap {seconds} s), {warmup} warm-up requests, servers in their own processes"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"each row: {rounds} alternating rounds of the endpoint and its constant; medians of req/s, p50, p99 and of the per-round ratio"));
            // ServeAsync sends the same fields to capture its constant reply, so both endpoints
            // should answer with the same number of bytes. Change the two together.
            var form = $"ProjectId={DemoCatalogue.GameProjectId}&Signature={DemoCatalogue.GameSignature}&Version=1.0.0&Platform=Google";
            var failed = 0;

            Console.WriteLine();
            Console.WriteLine("store                     conns   reply B    req/s   p50 ms   p99 ms  failed | constant req/s  p99 ms | ratio");
            var stores = new List<(string Name, string Data, string? Database, bool Cache)>
            {
                ("SQLite, read cache", sqliteData, null, true),
                ("SQLite, no cache", sqliteData, null, false),
            };
            if (database is not null)
            {
                stores.Add(("PostgreSQL, read cache", postgresData, database, true));
                stores.Add(("PostgreSQL, no cache", postgresData, database, false));
            }

            foreach (var (name, data, db, cache) in stores)
            {
                // Each store gets a fresh server, and Stop below ends it before the next one
                // starts, so rows do not compete for the processor.
                var server = await StartServerAsync(data, db, cache, children);
                // Taken once per server and used for the real and the constant endpoint; a reply
                // of another length counts as failed.
                var expected = await ExpectedLength(server, form);
                foreach (var connections in connectionCounts)
                {
                    using var client = Client(connections);
                    var (storeResult, constant, ratio) = await Paired(
                        () => Measure(client, [server + "/tmr/fetchproject.php"], form, expected, warmup, requests, connections, seconds),
                        () => Measure(client, [server + "/bench/constant-project"], form, expected, warmup, requests, connections, seconds),
                        rounds);
                    // Both sides count, because a constant endpoint that fails would make the
                    // ratio meaningless.
                    failed += storeResult.Failed + constant.Failed;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{name,-25} {connections,5} {expected,9} {storeResult.PerSecond,8:0} {storeResult.P50,8:0.000} {storeResult.P99,8:0.000} {storeResult.Failed,7} | {constant.PerSecond,14:0} {constant.P99,7:0.000} | {ratio,5:0.00}x"));
                }

                Stop(children);
            }

            {
                var server = await StartServerAsync(sqliteData, null, true, children);
                // The length comes from the file on disk rather than from a reply, so a download
                // cut short shows up as a failure.
                var length = (await File.ReadAllBytesAsync(Path.Combine(sqliteData, CreativeFolder.FolderName, CreativeLink))).Length;
                using var client = Client(connectionCounts[0]);
                // A null form makes Send issue GET requests. This row runs at the first connection
                // count only.
                var (file, constant, ratio) = await Paired(
                    () => Measure(client, [server + "/brindleads/ads/" + CreativeLink], null, length, warmup, requests, connectionCounts[0], seconds),
                    () => Measure(client, [server + "/bench/constant-creative"], null, length, warmup, requests, connectionCounts[0], seconds),
                    rounds);
                failed += file.Failed + constant.Failed;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{"creative file " + CreativeLink,-25} {connectionCounts[0],5} {length,9} {file.PerSecond,8:0} {file.P50,8:0.000} {file.P99,8:0.000} {file.Failed,7} | {constant.PerSecond,14:0} {constant.P99,7:0.000} | {ratio,5:0.00}x"));
                Stop(children);
            }

            if (database is not null)
            {
                // The last entry of the list, 50 by default; the instances are compared at this
                // one count.
                var connections = connectionCounts[^1];
                Console.WriteLine();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"instances over one PostgreSQL database, round-robin, {connections} connections, read cache on, medians of {rounds} rounds"));
                Console.WriteLine("instances    req/s   p50 ms   p99 ms  failed  vs one");
                double? single = null;
                foreach (var count in instanceCounts)
                {
                    var servers = new List<string>();
                    // The instances share one database and one data folder, and each picks its own
                    // free port.
                    for (var i = 0; i < count; i++)
                        servers.Add(await StartServerAsync(postgresData, database, true, children));
                    // One server can speak for the rest, as they answer from the same data.
                    var expected = await ExpectedLength(servers[0], form);
                    using var client = Client(connections);
                    var urls = servers.Select(s => s + "/tmr/fetchproject.php").ToArray();
                    var runs = new List<Result>();
                    for (var round = 0; round < rounds; round++)
                        runs.Add(await Measure(client, urls, form, expected, warmup, requests, connections, seconds));
                    var result = Median(runs);
                    failed += result.Failed;
                    // The first entry of --instances sets the base and later rows divide by it:
                    // 9000 req/s for the first and 13500 for the second prints 1.50x.
                    single ??= result.PerSecond;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{count,9} {result.PerSecond,8:0} {result.P50,8:0.000} {result.P99,8:0.000} {result.Failed,7} {result.PerSecond / single.Value,6:0.00}x"));
                    Stop(children);
                }
            }

            return failed == 0 ? 0 : 1;
        }
        finally
        {
            // Runs after success and failure alike, and comes first because live servers still
            // hold database connections and open files below the root. After a normal run the list
            // is already empty and this does nothing.
            Stop(children);
            // The name is set only once CreateDatabaseAsync has returned, so a run that failed
            // earlier has nothing to drop.
            if (databaseName is not null && postgres is not null)
                await DropDatabaseAsync(postgres, databaseName);
            try
            {
                // A folder that cannot be deleted because of an I/O error is left behind rather
                // than replacing the benchmark's own result or exception.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // ------------------------------------------------------------------ one server instance

    /// <summary>Child mode: one server with the constant endpoints beside the real ones.</summary>
    private static async Task<int> ServeAsync(string[] args)
    {
        // The endpoint lambdas capture these two variables, not the empty arrays, so they serve
        // whatever is assigned after the host has started. The parent sends no load before the
        // marker line, which is printed once both are filled.
        byte[] projectReply = [];
        byte[] creativeBytes = [];
        var data = Text(args, "--data") ?? throw new ArgumentException("--data is required");
        // Port 0 lets the system choose a free port, so several children can run side by side. The
        // request limits sit far above the default 50 connections, which all come from one peer; a
        // higher --connections value has to stay below them or refusals would be measured.
        var options = new PublisherServerOptions
        {
            DataDirectory = data,
            Database = Environment.GetEnvironmentVariable(PublisherStores.DatabaseVariable),
            Urls = "http://127.0.0.1:0",
            SeedDemoWhenEmpty = false,
            LogRequests = false,
            ReadCacheInterval = args.Contains("--no-cache") ? TimeSpan.Zero : new PublisherServerOptions().ReadCacheInterval,
            MaxConcurrentRequests = 256,
            RequestQueueLimit = 4096,
            MaxConnectionsPerPeer = 1024,
            LogSink = line =>
            {
                // Warnings and errors go to standard error, which the parent does not redirect, so
                // they appear on the benchmark's console. Standard output is kept for the marker
                // line, as the parent stops reading it after that.
                if (line.Contains("warn:", StringComparison.Ordinal) || line.Contains("error:", StringComparison.Ordinal))
                    Console.Error.WriteLine(line);
            },
            MapExtraEndpoints = routes =>
            {
                routes.MapPost("/bench/constant-project", async context =>
                {
                    // The parsed form is not used; reading it makes the constant pay for the
                    // request body as the real endpoint does.
                    await context.Request.ReadFormAsync(context.RequestAborted);
                    await Write(context, projectReply, "application/json; charset=utf-8");
                });
                routes.MapGet("/bench/constant-creative", context => Write(context, creativeBytes, "image/png"));
            },
        };

        await using var host = await PublisherServerHost.StartAsync(options, CancellationToken.None);
        creativeBytes = await File.ReadAllBytesAsync(Path.Combine(host.DataDirectory, CreativeFolder.FolderName, CreativeLink));
        using (var http = new HttpClient())
        {
            var form = $"ProjectId={DemoCatalogue.GameProjectId}&Signature={DemoCatalogue.GameSignature}&Version=1.0.0&Platform=Google";
            using var reply = await http.PostAsync(host.BaseUrl + "/tmr/fetchproject.php", new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"));
            // The constant is the server's own real reply, captured once, so the two endpoints
            // differ in work and not in payload.
            projectReply = await reply.Content.ReadAsByteArrayAsync();
        }

        Console.WriteLine(ServingMarker + host.BaseUrl);
        // Runs until the benchmark ends it (or its standard input closes).
        await Console.In.ReadToEndAsync();
        // Reached when standard input closes, which also happens when the parent exits, so a child
        // does not outlive it for long. Stop normally kills the child before this.
        return 0;
    }

    /// <summary>
    /// Starts a child, registers it in the caller's list and returns its base address once it is
    /// ready to serve.
    /// </summary>
    private static async Task<string> StartServerAsync(string data, string? database, bool cache, List<Process> children)
    {
        // Redirection requires UseShellExecute to be off. Standard input is redirected but never
        // written to: the open pipe is what keeps the child waiting.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The assembly path comes first because the dotnet host expects the program to run there;
        // the rest reaches Main as its arguments.
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "--serve", "--data", data })
            start.ArgumentList.Add(arg);
        if (!cache)
            start.ArgumentList.Add("--no-cache");
        // ServeAsync takes the connection setting from this variable, not from an argument.
        if (database is not null)
            start.Environment[PublisherStores.DatabaseVariable] = database;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        // Registered before the wait below, so Main's finally block also ends a child that never
        // reports its address.
        children.Add(process);
        // Lines before the marker are skipped. A null line means the output closed, so the child
        // ended early and the exception below is thrown.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(ServingMarker, StringComparison.Ordinal))
                return line[ServingMarker.Length..].Trim();
        }

        throw new InvalidOperationException("The server ended before it reported its address.");
    }

    /// <summary>
    /// Ends the listed servers and empties the list, which makes a second call harmless. Waiting
    /// for each exit matters, because the caller next starts other servers or deletes the files
    /// they had open.
    /// </summary>
    private static void Stop(List<Process> children)
    {
        foreach (var child in children)
        {
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
            child.WaitForExit();
            child.Dispose();
        }

        children.Clear();
    }

    // ------------------------------------------------------------------ load

    private sealed record Result(int Count, double PerSecond, double P50, double P99, int Failed);

    /// <summary>
    /// Runs the endpoint and its constant one after the other, <paramref name="rounds"/> times,
    /// and gives the medians: on a machine that other work shares, back-to-back pairs and medians
    /// keep a passing burst of load from deciding the ratio.
    /// </summary>
    private static async Task<(Result Endpoint, Result Constant, double Ratio)> Paired(Func<Task<Result>> endpoint, Func<Task<Result>> constant, int rounds)
    {
        var endpoints = new List<Result>();
        var constants = new List<Result>();
        var ratios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var e = await endpoint();
            var c = await constant();
            endpoints.Add(e);
            constants.Add(c);
            // The ratio is taken within a round, while both sides saw the same machine load. With
            // 9000/18000, 4000/8000 and 9500/10000 the median ratio is 0.50, whereas dividing the
            // two medians, 9000 by 10000, would give 0.90.
            ratios.Add(e.PerSecond / c.PerSecond);
        }

        return (Median(endpoints), Median(constants), Median(ratios));
    }

    /// <summary>
    /// Takes the upper middle value when the count is even: 1, 2, 3, 4 gives 3. The list must not
    /// be empty, which holds because Option never returns fewer than one round.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Each figure gets its own median, so the speed and the latencies in one row may come from
    /// different rounds. Counts and failures are summed, so a failure in a single round still
    /// reaches the exit code.
    /// </summary>
    private static Result Median(List<Result> results) => new(
        results.Sum(r => r.Count),
        Median(results.Select(r => r.PerSecond).ToList()),
        Median(results.Select(r => r.P50).ToList()),
        Median(results.Select(r => r.P99).ToList()),
        results.Sum(r => r.Failed));

    /// <summary>
    /// The connection limit matches the number of workers, so a worker does not queue for a
    /// connection inside the client. Decompression is off so that body lengths are compared as
    /// sent.
    /// </summary>
    private static HttpClient Client(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(1),
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // A request that exceeds this ends in TaskCanceledException, which Run counts as a
        // failure.
        Timeout = TimeSpan.FromSeconds(10),
    };

    private static async Task<int> ExpectedLength(string server, string form)
    {
        using var client = Client(1);
        using var reply = await Send(client, server + "/tmr/fetchproject.php", form);
        return (await reply.Content.ReadAsByteArrayAsync()).Length;
    }

    /// <summary>
    /// The warm-up result is thrown away. The time cap applies to each of the two runs, so with 20
    /// seconds a call can take about 40.
    /// </summary>
    private static async Task<Result> Measure(HttpClient client, string[] urls, string? form, int expectedLength, int warmup, int requests, int connections, int seconds)
    {
        await Run(client, urls, form, expectedLength, warmup, connections, TimeSpan.FromSeconds(seconds));
        return await Run(client, urls, form, expectedLength, requests, connections, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Sends up to <paramref name="count"/> requests over the given connections, in turn
    /// to each address, stopping at the time cap.</summary>
    private static async Task<Result> Run(HttpClient client, string[] urls, string? form, int expectedLength, int count, int connections, TimeSpan cap)
    {
        // One slot per request; an index is handed to a single worker, so the writes need no lock.
        var latencies = new long[count];
        // Starts at -1 so that the first increment yields index 0.
        var next = -1;
        var failed = 0;
        // The token is only checked between requests and not passed to Send, so requests under way
        // at the cap finish and the run can overshoot by up to the client's timeout.
        using var deadline = new CancellationTokenSource(cap);
        var clock = Stopwatch.StartNew();
        // Each worker sends its next request only after the last one ended, so the number of
        // workers is the number of requests in flight. ToArray starts them all.
        var workers = Enumerable.Range(0, connections).Select(async _ =>
        {
            while (!deadline.IsCancellationRequested)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= count)
                    break;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    // The shared index spreads requests evenly: with four addresses, index 5 goes
                    // to the second one.
                    using var response = await Send(client, urls[index % urls.Length], form);
                    // The body is read inside the timed span, so latency covers the whole reply
                    // and not just its headers.
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode != HttpStatusCode.OK || body.Length != expectedLength)
                        Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                catch (TaskCanceledException)
                {
                    Interlocked.Increment(ref failed);
                }

                // Failed requests are timed too, so timeouts raise the percentiles instead of
                // vanishing from them.
                latencies[index] = Stopwatch.GetTimestamp() - started;
            }
        }).ToArray();
        await Task.WhenAll(workers);
        clock.Stop();

        // Each worker takes one index past the end before it stops: with 20000 requests and 16
        // workers the counter ends at 20015, and the minimum brings it back to 20000.
        var done = Math.Min(count, next);
        // The range makes a copy without the unused slots, whose zeros would otherwise sort to the
        // front and pull the percentiles down.
        var sorted = latencies[..done];
        Array.Sort(sorted);
        // Picks by rank and converts ticks to milliseconds. With 1000 samples p50 is index 500 and
        // p99 index 990; the minimum keeps the index inside the array, and no samples gives 0.
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(done, done / clock.Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), failed);
    }

    /// <summary>
    /// A null form means GET, anything else a form POST. The caller owns the response and must
    /// dispose it.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient client, string url, string? form) =>
        form is null
            ? client.GetAsync(url)
            : client.PostAsync(url, new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"));

    private static async Task Write(HttpContext context, byte[] body, string contentType)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        // An explicit length keeps the reply from being sent in chunks.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    // ------------------------------------------------------------------ set-up

    private static async Task Run(params string[] args)
    {
        // Runs a command of the server's own command line inside this process. Normal output is
        // dropped, while error text is kept for the exception thrown on a non-zero exit code.
        var error = new StringWriter();
        if (await Cli.RunAsync(args, TextWriter.Null, error, CancellationToken.None) != 0)
            throw new InvalidOperationException($"'{args[0]}' failed: {error}");
    }

    /// <summary>
    /// Returns the connection string for the seeding and the servers, and the bare name that
    /// DropDatabaseAsync needs later.
    /// </summary>
    private static async Task<(string Setting, string Name)> CreateDatabaseAsync(string adminSetting)
    {
        var admin = PostgresConnectionSetting.Parse(adminSetting);
        var name = "armorydash_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            await connection.OpenAsync();
            // A database name cannot be a parameter; this one is our own letters and hex digits.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Host, user and other settings stay those of the administrator's connection; only the
        // database name is replaced.
        return (new NpgsqlConnectionStringBuilder(admin.ConnectionString) { Database = name }.ConnectionString, name);
    }

    private static async Task DropDatabaseAsync(string adminSetting, string name)
    {
        // Seeding ran in this process, so its pool may still hold connections to the database
        // about to be dropped. FORCE below ends sessions that remain on the server.
        NpgsqlConnection.ClearAllPools();
        // Connects with the administrator's setting, because PostgreSQL refuses to drop the
        // database a session is connected to.
        await using var connection = new NpgsqlConnection(PostgresConnectionSetting.Parse(adminSetting).ConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static string DotnetHost()
    {
        // When the program was started through its own executable, that path could not take an
        // assembly as its first argument, so the dotnet found on the search path is used instead.
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or stands last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>
    /// Accepts plain digits only: a sign, a separator, zero or an overflowing number gives the
    /// fallback without a message, so "--rounds 0" runs the default 3.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    /// <summary>
    /// "16,50" becomes 16 and 50 in that order, and callers rely on the first and last entries.
    /// Unlike Option, an entry that is not plain digits throws.
    /// </summary>
    private static int[] List(string[] args, string name, int[] fallback) =>
        Text(args, name) is { } text
            ? text.Split(',').Select(t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray()
            : fallback;
}
