/*
 * Exercises the server's refusals and failure answers over real HTTP on a loopback port, and the
 * parsing of listen addresses without a server. A test that needs a server starts it on its own
 * copy of the demo catalogue, so it can drop a table or change a setting without disturbing the
 * others. It then sends requests through the server's HttpClient or a raw socket and compares
 * status, reply text and captured log lines. Limits are set in the options callback, which runs
 * after TestServer has put in its relaxed defaults and so replaces them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;
using Microsoft.Data.Sqlite;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Protections around the endpoints: body size, concurrency, failures, secrets, binding.</summary>
public sealed class ServerLimitsTests
{
    /// <summary>
    /// The signature test searches for a literal fragment of this value, so it proves something
    /// only while the fragment occurs in the constant.
    /// </summary>
    private const string Signature = DemoCatalogue.GameSignature;

    /// <summary>
    /// The padding is only part of the size: the body is paddingBytes plus the fixed fields.
    /// Nothing is escaped here, so the signature must consist of characters that are plain in a
    /// form.
    /// </summary>
    private static string ProjectForm(int paddingBytes) =>
        $"ProjectId=1207&Signature={Signature}&Version=1.0.0&Platform=Google&Padding={new string('a', paddingBytes)}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_limit_is_refused_whether_or_not_its_length_is_announced(bool chunked)
    {
        await using var server = await TestServer.StartDemoAsync(o => o.MaxRequestBodyBytes = 2048);

        // The small form goes first to show that the lowered limit still lets an ordinary request
        // through, so the later 413 is due to size alone.
        using var small = new StringContent(ProjectForm(100), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var smallResponse = await server.Http.PostAsync("/tmr/fetchproject.php", small);
        Assert.Equal(HttpStatusCode.OK, smallResponse.StatusCode);
        Assert.StartsWith("{\"TestAds\"", await smallResponse.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The 4000 padding characters exceed the limit of 2048 by themselves, whatever the length
        // of the signature.
        using var tooLarge = new StringContent(ProjectForm(4000), Encoding.ASCII, "application/x-www-form-urlencoded");
        if (chunked)
            tooLarge.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/tmr/fetchproject.php") { Content = tooLarge };
        // With chunked encoding no Content-Length is sent, so the excess can only be noticed while
        // the body is being read. Otherwise the header announces it beforehand.
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("Invalid request: the form is larger than this server accepts", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_body_that_arrives_too_slowly_is_answered_408_and_logged_as_a_warning()
    {
        // This must stay well below the 30 seconds the test waits for a reply. The default from
        // TestServer is two minutes, which would make the wait run out first.
        await using var server = await TestServer.StartDemoAsync(o => o.ClientTimeout = TimeSpan.FromSeconds(2));
        var body = Encoding.ASCII.GetBytes(ProjectForm(100));

        // Headers and the first bytes of the body, then nothing: the body rate falls to zero.
        using var client = new TcpClient();
        // A raw socket is used because HttpClient would send the whole body, and this test has to
        // stop partway.
        await client.ConnectAsync(IPAddress.Loopback, new Uri(server.Host.BaseUrl).Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /tmr/fetchproject.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n"));
        // These ten bytes are just "ProjectId=", while Content-Length has promised the full form,
        // so the server is left waiting for the rest.
        await stream.WriteAsync(body.AsMemory(0, 10));
        // RawReply reads to the end of the stream, so this completes only once the server closes
        // the connection. The time limit turns a connection left open into a failure instead of a
        // hang.
        var (status, reply) = await RawReply.ReadAsync(stream).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(408, status);
        Assert.Equal("Invalid request: the form arrived too slowly", reply);
        // Only the start and end of the line are compared; the part after "from" is left open.
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: Refused project record request from", StringComparison.Ordinal)
            && l.EndsWith("the body arrived too slowly.", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, l => l.StartsWith("publisher error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives content type, body, status and reason. The first has a key of 65 characters
    /// against a limit of 64. The second adds 300 fields to the five of ProjectForm, making 305
    /// against 272. The third names no boundary, and the fourth stops inside its first part,
    /// without the closing "--x--".
    /// </summary>
    public static TheoryData<string, string, int, string> UnreadableForms() => new()
    {
        { "application/x-www-form-urlencoded", ProjectForm(10) + "&" + new string('k', 65) + "=1", 400, "Form key length limit 64 exceeded." },
        { "application/x-www-form-urlencoded", ProjectForm(10) + string.Concat(Enumerable.Range(0, 300).Select(i => $"&f{i}=1")), 400, "Form value count limit 272 exceeded." },
        { "multipart/form-data", "--x\r\n", 400, "Missing content-type boundary." },
        { "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"ProjectId\"\r\n\r\n1207", 400, "The form ends before its last part is complete." },
    };

    [Theory]
    [MemberData(nameof(UnreadableForms))]
    public async Task A_form_that_cannot_be_decoded_is_refused_with_its_real_reason(string contentType, string body, int expectedStatus, string expectedReason)
    {
        await using var server = await TestServer.StartDemoAsync();
        using var content = new StringContent(body, Encoding.ASCII);
        // Replacing the whole header drops the text/plain type and charset that StringContent
        // sets, and keeps the boundary parameter exactly as the row gives it.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var response = await server.Http.PostAsync("/tmr/fetchproject.php", content);

        Assert.Equal(expectedStatus, (int)response.StatusCode);
        Assert.Equal("Invalid request: the form could not be read: " + expectedReason, await response.Content.ReadAsStringAsync());
        Assert.DoesNotContain(server.Log, l => l.StartsWith("publisher error:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_beyond_the_concurrency_limit_are_turned_away_and_the_held_one_completes()
    {
        await using var server = await TestServer.StartDemoAsync(o =>
        {
            o.MaxConcurrentRequests = 1;
            // Without a queue a second request is refused at once; with one it would wait for the
            // slot and the probe below would stall.
            o.RequestQueueLimit = 0;
        });

        // The first request holds the only slot: its body arrives only when released.
        var release = new TaskCompletionSource();
        using var held = new HeldContent(Encoding.ASCII.GetBytes(ProjectForm(10)), release.Task);
        // Not awaited here, since the reply cannot come before the body is released further down.
        var first = server.Http.PostAsync("/tmr/fetchproject.php", held);
        // Started says only that the client has begun to send, not that the server has admitted
        // the request, hence the polling that follows.
        await held.Started.WaitAsync(TimeSpan.FromSeconds(10));

        // Once the server has taken the held request in, every other request is turned away.
        (HttpStatusCode Status, string Body) turnedAway = default;
        // A probe that gets in before the held request may still be answered OK, so it is repeated
        // up to 100 times, 20 ms apart. If none is refused, the last answer remains in turnedAway
        // and the assertion shows it.
        for (var attempt = 0; attempt < 100 && turnedAway.Status != HttpStatusCode.ServiceUnavailable; attempt++)
        {
            turnedAway = await server.GetAsync("/probe");
            if (turnedAway.Status != HttpStatusCode.ServiceUnavailable)
                await Task.Delay(20);
        }

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Failed: sorry, the server is busy; try again later"), turnedAway);

        release.SetResult();
        using var firstResponse = await first;
        Assert.Equal(HttpStatusCode.OK, firstResponse.StatusCode);
        // The probe succeeds again only if the finished request has given its slot back.
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.GetAsync("/probe"));
    }

    [Fact]
    public async Task A_storage_failure_gives_a_failed_text_and_one_log_line_without_a_stack_trace()
    {
        await using var server = await TestServer.StartDemoAsync();
        // A second connection damages the database while the server is running. It is closed
        // before the request is sent, and without pooling no handle to the file lingers.
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "publisher.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE placements";
            await drop.ExecuteNonQueryAsync();
        }

        var (status, body) = await server.PostAsync("/tmr/fetchadplacements.php", ("ProjectId", "1207"), ("Signature", Signature), ("Platform", "Google"));

        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal("Failed: sorry, the server could not answer this request", body);
        // Single fails on two matching lines as well as on none, so a failure logged twice would
        // be caught.
        var failure = Assert.Single(server.Log, l => l.Contains("failed: SqliteException", StringComparison.Ordinal));
        Assert.Contains("no such table: placements", failure, StringComparison.Ordinal);
        // Stack frames in .NET exception text begin with this indented "at".
        Assert.DoesNotContain(server.Log, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.GetAsync("/probe"));
    }

    [Fact]
    public async Task The_signature_is_neither_logged_nor_stored()
    {
        // The folder belongs to the test and is not handed to the server, whose disposal would
        // otherwise delete the files that are searched afterwards.
        using var folder = await DemoTemplate.CopyAsync();
        await using (var server = await TestServer.StartAsync(folder.Path))
        {
            await server.PostAsync("/tmr/fetchproject.php", ("ProjectId", "1207"), ("Signature", Signature), ("Version", "1"), ("Platform", "Google"));
            // The altered signature still contains the searched fragment, so a log line quoting a
            // rejected value would be found too.
            await server.PostAsync("/tmr/fetchproject.php", ("ProjectId", "1207"), ("Signature", Signature + "0"), ("Version", "1"), ("Platform", "Google"));
            await server.PostAsync("/vx/fetchServerAdIds.php", ("ProjectId", "1207"), ("Signature", Signature), ("Platform", "Nowhere"));
            await server.GetAsync("/tmr/fetchproject.php?Signature=" + Signature);
            // Guards the next check, which an empty log would pass without proving anything.
            Assert.NotEmpty(server.Log);
            Assert.DoesNotContain(server.Log, l => l.Contains("7f3c9a2e5d1b", StringComparison.Ordinal));
        }

        // The pattern also takes in side files that SQLite may leave beside the database, such as
        // a write-ahead log.
        var files = Directory.GetFiles(folder.Path, "publisher.db*");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = await File.ReadAllBytesAsync(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf("7f3c9a2e5d1b"u8));
        }
    }

    [Fact]
    public async Task The_region_answer_follows_the_stored_setting_unless_the_host_overrides_it()
    {
        var folder = await DemoTemplate.CopyAsync();
        using (folder)
        {
            // False is the opposite of what a new database gets, so the first answer must come
            // from the stored value. The override then uses true to differ from it in turn.
            await Admin.OkAsync(folder.Path, "region", "set", "--in-eea-or-unknown", "false");
            await using (var stored = await TestServer.StartAsync(folder.Path))
                Assert.Equal((HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":false}"""), await stored.GetAsync("/getconfig/pubvendors"));
            await using var overridden = await TestServer.StartAsync(folder.Path, o => o.InEeaOrUnknown = true);
            Assert.Equal((HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":true}"""), await overridden.GetAsync("/getconfig/pubvendors"));
        }
    }

    /// <summary>
    /// A trailing slash is accepted, localhost becomes the IPv4 loopback address, IPv6 brackets are
    /// removed, and port 0 is passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", 0)]
    [InlineData("http://localhost:5080/", "127.0.0.1", 5080)]
    [InlineData("http://[::1]:81", "::1", 81)]
    public void Listen_addresses_are_read_as_given(string urls, string address, int port)
    {
        var endpoint = Assert.Single(PublisherServerHost.ParseUrls(urls));
        Assert.Equal(IPAddress.Parse(address), endpoint.Address);
        Assert.Equal(port, endpoint.Port);
    }

    /// <summary>
    /// Among the refused forms are another scheme, a missing port, a host name other than localhost
    /// and a path after the port.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:443")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://example:80")]
    [InlineData("http://127.0.0.1:80/base")]
    [InlineData("")]
    public void Listen_addresses_that_cannot_be_served_are_refused(string urls)
    {
        // Throws accepts this exact exception type only; a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => PublisherServerHost.ParseUrls(urls));
    }

    /// <summary>Request content whose bytes are sent only once a task completes.</summary>
    private sealed class HeldContent : HttpContent
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// client's sending code.
        /// </summary>
        private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly byte[] _bytes;
        private readonly Task _release;

        public HeldContent(byte[] bytes, Task release)
        {
            _bytes = bytes;
            _release = release;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        public Task Started => _started.Task;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            _started.TrySetResult();
            // Pushes the request headers out now. Left in the client's buffer, they might not
            // reach the server until the body follows, and the slot would not be taken.
            await stream.FlushAsync();
            await _release;
            await stream.WriteAsync(_bytes);
        }

        /// <summary>
        /// Reporting the length makes the client send Content-Length, so the server knows a body is
        /// due although none has arrived.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
