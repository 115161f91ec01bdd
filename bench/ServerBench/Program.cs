using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ArmoryDash.ServerBench;

/// <summary>
/// Requests per second and latency of the publisher server on loopback, for the project record
/// and for one creative file, each beside an endpoint of the same server that returns a constant
/// reply of the same size and type (the project one still reads the form), so the ratio shows
/// what the store and the signature check cost. The load is bounded: a fixed request count, a
/// time cap, a fixed number of connections, loopback only.
/// </summary>
internal static class Program
{
    private const string CreativeLink = "2101/icon.png";

    public static async Task<int> Main(string[] args)
    {
        var requests = Option(args, "--requests", 20_000);
        var connections = Option(args, "--connections", 16);
        var seconds = Option(args, "--seconds", 20);
        var warmup = Option(args, "--warmup", 2_000);

        var data = Path.Combine(Path.GetTempPath(), "armorydash-serverbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var errors = 0;
            byte[] projectReply = [];
            byte[] creativeBytes = [];
            var options = new PublisherServerOptions
            {
                DataDirectory = data,
                Urls = "http://127.0.0.1:0",
                SeedDemoWhenEmpty = true,
                LogRequests = false,
                MaxConcurrentRequests = 256,
                RequestQueueLimit = 4096,
                LogSink = line =>
                {
                    if (line.Contains("warn:", StringComparison.Ordinal) || line.Contains("error:", StringComparison.Ordinal))
                        Interlocked.Increment(ref errors);
                },
                MapExtraEndpoints = routes =>
                {
                    routes.MapPost("/bench/constant-project", async context =>
                    {
                        await context.Request.ReadFormAsync(context.RequestAborted);
                        await Write(context, projectReply, "application/json; charset=utf-8");
                    });
                    routes.MapGet("/bench/constant-creative", context => Write(context, creativeBytes, "image/png"));
                },
            };

            Console.WriteLine("Seeding the demo catalogue and starting the server...");
            await using var host = await PublisherServerHost.StartAsync(options, CancellationToken.None);
            creativeBytes = await File.ReadAllBytesAsync(Path.Combine(host.DataDirectory, CreativeFolder.FolderName, CreativeLink));

            using var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = connections,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
                AutomaticDecompression = DecompressionMethods.None,
            };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
            var form = $"ProjectId={DemoCatalogue.GameProjectId}&Signature={DemoCatalogue.GameSignature}&Version=1.0.0&Platform=Google";
            projectReply = await (await Post(client, "/tmr/fetchproject.php", form)).Content.ReadAsByteArrayAsync();

            var scenarios = new (string Name, Func<Task<HttpResponseMessage>> Send, int ExpectedLength)[]
            {
                ("fetchproject.php (store)", () => Post(client, "/tmr/fetchproject.php", form), projectReply.Length),
                ("fetchproject constant", () => Post(client, "/bench/constant-project", form), projectReply.Length),
                ($"creative {CreativeLink} (file)", () => client.GetAsync("/brindleads/ads/" + CreativeLink), creativeBytes.Length),
                ("creative constant", () => client.GetAsync("/bench/constant-creative"), creativeBytes.Length),
            };

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Environment.ProcessorCount} cores, {connections} connections, {requests} requests per run (cap {seconds} s), {warmup} warm-up requests; server at {host.BaseUrl}"));
            Console.WriteLine();
            Console.WriteLine("scenario                          reply B   requests    req/s    p50 ms   p99 ms  failed");
            var results = new List<Result>();
            foreach (var (name, send, length) in scenarios)
            {
                await Run(send, length, warmup, connections, TimeSpan.FromSeconds(seconds));
                var result = await Run(send, length, requests, connections, TimeSpan.FromSeconds(seconds));
                results.Add(result);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-32} {length,8} {result.Count,10} {result.PerSecond,8:0} {result.P50,9:0.000} {result.P99,8:0.000} {result.Failed,7}"));
            }

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fetchproject: store {results[0].PerSecond / results[1].PerSecond:0.00}x the constant's throughput, p99 {results[0].P99 / results[1].P99:0.00}x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"creative:     file  {results[2].PerSecond / results[3].PerSecond:0.00}x the constant's throughput, p99 {results[2].P99 / results[3].P99:0.00}x"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server warnings/errors logged: {errors}"));
            return results.Sum(r => r.Failed) == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Result(int Count, double PerSecond, double P50, double P99, int Failed);

    /// <summary>Sends up to <paramref name="count"/> requests over the given connections, stopping at the time cap.</summary>
    private static async Task<Result> Run(Func<Task<HttpResponseMessage>> send, int expectedLength, int count, int connections, TimeSpan cap)
    {
        var latencies = new long[count];
        var next = -1;
        var failed = 0;
        using var deadline = new CancellationTokenSource(cap);
        var clock = Stopwatch.StartNew();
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
                    using var response = await send();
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

                latencies[index] = Stopwatch.GetTimestamp() - started;
            }
        }).ToArray();
        await Task.WhenAll(workers);
        clock.Stop();

        var done = Math.Min(count, next);
        var sorted = latencies[..done];
        Array.Sort(sorted);
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(done, done / clock.Elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99), failed);
    }

    private static Task<HttpResponseMessage> Post(HttpClient client, string path, string form) =>
        client.PostAsync(path, new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"));

    private static async Task Write(HttpContext context, byte[] body, string contentType)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
    }
}
