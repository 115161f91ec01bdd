using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>A server instance in a process of its own, started the way an operator would.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Starts "serve" on a free loopback port; the database comes through the environment.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, string database)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(PublisherServer.Admin.Cli).Assembly.Location, "serve", "--data", dataDirectory, "--urls", "http://127.0.0.1:0" })
            start.ArgumentList.Add(arg);
        start.Environment[PublisherStores.DatabaseVariable] = database;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                const string marker = "Serving ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at < 0)
                    continue;
                var url = line[(at + marker.Length)..].Split(' ')[0];
                _ = DrainAsync(process.StandardOutput);
                return new ServerProcess(process, url);
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server process did not report its address: " + await error);
    }

    private static async Task DrainAsync(StreamReader output)
    {
        while (await output.ReadLineAsync() is not null)
        {
        }
    }

    /// <summary>Ends the process at once, as a crash or a lost machine would, and returns when it is gone.</summary>
    public void Kill()
    {
        // The server starts no processes of its own; walking the process tree on a busy machine
        // would take long enough for the load to end first.
        _process.Kill();
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>
/// Several instances over one PostgreSQL database behind a small round-robin client, as a
/// publisher runs them behind a load balancer. Bounded: a fixed number of requests from a few
/// workers, a time cap, loopback only.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScaleCollection
{
    public const string Name = "scale (runs alone)";
}

[Collection(ScaleCollection.Name)]
public sealed class ScaleTests
{
    private const string Signature = "bi-scale-tests-0123456789abcdef012345678";
    private const int Workers = 12;
    private const int RequestsPerPhase = 1500;

    [SkippableFact]
    public async Task Instances_over_one_database_agree_see_one_change_and_survive_losing_one()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres, "scale");
        await store.OkAsync("project", "add", "--id", "77", "--signature", Signature, "--test-ads", "true");
        await store.OkAsync("platform", "set", "--project", "77", "--platform", "Google", "--name", "Scale", "--brand", "Duskmere",
            "--category", "Casual", "--bundle-id", "com.example.scale");
        var instances = new List<ServerProcess>();
        try
        {
            foreach (var _ in Enumerable.Range(0, 3))
                instances.Add(await ServerProcess.StartAsync(store.DataDirectory, store.Database!));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var client = new RoundRobin(http, instances.Select(i => i.BaseUrl).ToArray());
            var form = $"ProjectId=77&Signature={Signature}&Version=1.0.0&Platform=Google";
            var before = await client.PostAsync("/tmr/fetchproject.php", form);
            Assert.Contains("\"TestAds\":true", before.Body, StringComparison.Ordinal);
            var after = before.Body.Replace("\"TestAds\":true", "\"TestAds\":false", StringComparison.Ordinal);

            // Phase 1: load on all three while an operator changes the project through the admin command.
            var load = client.LoadAsync("/tmr/fetchproject.php", form, RequestsPerPhase, Workers);
            await Task.Delay(200);
            await store.OkAsync("project", "set", "--id", "77", "--test-ads", "false");
            await load;

            // Every instance answers the new record once the check interval has passed.
            await Task.Delay(TimeSpan.FromSeconds(1));
            foreach (var instance in instances)
                Assert.Equal(after, (await client.PostToAsync(instance.BaseUrl, "/tmr/fetchproject.php", form)).Body);

            // Phase 2: one instance dies in the middle of the load; the others carry it.
            var killedAt = long.MaxValue;
            await client.LoadAsync("/tmr/fetchproject.php", form, RequestsPerPhase, Workers, killAt: RequestsPerPhase / 3, kill: () =>
            {
                instances[1].Kill();
                Volatile.Write(ref killedAt, Stopwatch.GetTimestamp());
            });

            Assert.Equal(2 * RequestsPerPhase, client.Answers.Count);
            var wrong = client.Answers.Where(a => a.Status != HttpStatusCode.OK || (a.Body != before.Body && a.Body != after)).ToList();
            Assert.True(wrong.Count == 0, $"{wrong.Count} wrong answers, first: {wrong.FirstOrDefault()}");

            // No instance goes back to the old record: a request sent after one of its answers
            // gave the new record gets the new record too.
            foreach (var group in client.Answers.GroupBy(a => a.Instance))
            {
                var firstNew = group.Where(a => a.Body == after).Select(a => a.Done).DefaultIfEmpty(long.MaxValue).Min();
                Assert.True(firstNew < long.MaxValue, $"{group.Key} never gave the new record");
                Assert.DoesNotContain(group, a => a.Sent > firstNew && a.Body != after);
            }

            // Requests sent once the instance was gone went to the two others, and the load went on.
            var afterKill = client.Answers.Where(a => a.Sent > killedAt).ToList();
            Assert.True(afterKill.Count >= RequestsPerPhase / 4, $"only {afterKill.Count} requests were sent after the kill ({client.Retries} retried)");
            Assert.DoesNotContain(afterKill, a => a.Instance == instances[1].BaseUrl);
            Assert.Contains(client.Answers.Skip(RequestsPerPhase), a => a.Instance == instances[0].BaseUrl);
            Assert.Contains(client.Answers.Skip(RequestsPerPhase), a => a.Instance == instances[2].BaseUrl);
        }
        finally
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
        }
    }

    /// <summary>
    /// The smallest load balancer: each request goes to the next instance in turn; an instance
    /// that refuses the connection is left out from then on and the request goes to the next.
    /// </summary>
    private sealed class RoundRobin(HttpClient http, string[] instances)
    {
        private readonly ConcurrentDictionary<string, bool> _down = new(StringComparer.Ordinal);
        private int _next = -1;
        private int _retries;

        public ConcurrentQueue<Answer> Answers { get; } = new();

        public int Retries => _retries;

        public async Task<Answer> PostAsync(string path, string form)
        {
            for (var attempt = 0; attempt < instances.Length * 2; attempt++)
            {
                var instance = instances[(int)((uint)Interlocked.Increment(ref _next) % (uint)instances.Length)];
                if (_down.ContainsKey(instance))
                    continue;
                try
                {
                    return await PostToAsync(instance, path, form);
                }
                catch (HttpRequestException)
                {
                    _down[instance] = true;
                    Interlocked.Increment(ref _retries);
                }
            }

            throw new InvalidOperationException("No instance answered.");
        }

        public async Task<Answer> PostToAsync(string instance, string path, string form)
        {
            var sent = Stopwatch.GetTimestamp();
            using var content = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded");
            using var response = await http.PostAsync(instance + path, content);
            var body = await response.Content.ReadAsStringAsync();
            return new Answer(instance, sent, Stopwatch.GetTimestamp(), response.StatusCode, body);
        }

        /// <summary>Sends <paramref name="count"/> requests from several workers; when given, calls
        /// <paramref name="kill"/> once <paramref name="killAt"/> of them have been answered.</summary>
        public async Task LoadAsync(string path, string form, int count, int workers, int killAt = 0, Action? kill = null)
        {
            var left = count;
            var answered = 0;
            using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await Task.WhenAll(Enumerable.Range(0, workers).Select(async _ =>
            {
                while (Interlocked.Decrement(ref left) >= 0 && !cap.IsCancellationRequested)
                {
                    Answers.Enqueue(await PostAsync(path, form));
                    if (Interlocked.Increment(ref answered) == killAt)
                        kill?.Invoke();
                }
            }));
        }
    }

    /// <summary>One answer, with when its request was sent and when the answer was complete.</summary>
    private sealed record Answer(string Instance, long Sent, long Done, HttpStatusCode Status, string Body);
}
