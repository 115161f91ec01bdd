/*
 * Sends HTTP requests over loopback and checks how WebRequest reports success, errors, size
 * limits, redirects and parsing. HttpServer answers well-formed requests through a callback and
 * records what arrived, while RawServer writes bytes by hand for replies that break off or never
 * come. AwaitInRoutine sends a request from a routine, steps frames until the routine resumes and
 * returns the finished request, so a test can assert on it straight away.
 * WebRequest.DefaultTimeout and WebRequest.InFlight are static: a test that changes the timeout
 * puts it back, and one test reads the in-flight count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ArmoryDash.Platform.Web;
using WebRequest = ArmoryDash.Platform.Web.WebRequest;

namespace ArmoryDash.Platform.Tests.Web;

public sealed class WebRequestTests : RuntimeTest
{
    [Fact]
    public void Get_returns_the_body_as_text_and_bytes()
    {
        // All 256 byte values in order: many are not valid UTF-8, so a body that went through text
        // on its way would come back changed.
        byte[] binary = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];
        using var server = new HttpServer(async context =>
        {
            // The check mark takes three bytes in UTF-8, and no charset is announced, so the text
            // has to be read as UTF-8 without being told.
            var body = context.Request.Url!.AbsolutePath == "/icon.bin" ? binary : Encoding.UTF8.GetBytes("Armory ✓ Dash");
            await context.Response.OutputStream.WriteAsync(body);
        });

        var text = AwaitInRoutine(WebRequest.Get(server.Url("/tmr/fetchproject.php?ProjectId=7")));
        var bytes = AwaitInRoutine(WebRequest.Get(server.Url("/icon.bin")));

        Assert.Equal(WebResult.Success, text.Result);
        Assert.Equal(200, text.ResponseCode);
        Assert.Empty(text.Error);
        Assert.Equal("Armory ✓ Dash", text.Text);
        Assert.Equal(WebResult.Success, bytes.Result);
        Assert.Equal(binary, bytes.DataArray);
        // The query must reach the server unchanged; the error texts, in contrast, leave it out.
        Assert.Equal("GET /tmr/fetchproject.php?ProjectId=7", server.Received.First().RequestLine);
    }

    [Fact]
    public void Post_sends_the_fields_url_encoded_in_the_given_order()
    {
        using var server = new HttpServer(context => context.Response.OutputStream.WriteAsync("ok"u8.ToArray()).AsTask());

        var request = AwaitInRoutine(WebRequest.Post(server.Url("/vx/fetchServerAdIds.php"), [
            new("ProjectId", "7"),
            new("Signature", "a b&c"),
            new("Platform", "Google"),
        ]));

        Assert.Equal(WebResult.Success, request.Result);
        var received = Assert.Single(server.Received);
        Assert.Equal("POST /vx/fetchServerAdIds.php", received.RequestLine);
        Assert.Equal("application/x-www-form-urlencoded", received.ContentType);
        // A space becomes "+" and the "&" inside a value becomes %26, so it cannot be taken for
        // the start of another field. The fields keep the order of the list.
        Assert.Equal("ProjectId=7&Signature=a+b%26c&Platform=Google", received.Body);
    }

    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("Grüße/€", "Gr%C3%BC%C3%9Fe%2F%E2%82%AC")]
    [InlineData("100% sure", "100%25+sure")]
    [InlineData("", "")]
    public void Form_values_are_escaped(string value, string encoded)
    {
        // The key "k 1" is escaped like a value. A literal "+" must become %2B, since a bare one
        // is read as a space; other characters go out as their UTF-8 bytes, so the euro sign gives
        // %E2%82%AC. An empty value keeps its "=".
        Assert.Equal($"k+1={encoded}&z=0", WebRequest.EncodeForm([new("k 1", value), new("z", "0")]));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void An_error_status_is_a_protocol_error_with_its_text(int status)
    {
        using var server = new HttpServer(async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync("broken"u8.ToArray());
        });

        var request = AwaitInRoutine(WebRequest.Get(server.Url("/getconfig/pubvendors")));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        // The body of an error reply stays readable, so a caller can still see what the server
        // said.
        Assert.Equal("broken", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // FreePort has closed the port again, so nothing listens there and the connection is
        // turned down.
        var port = FreePort();

        var request = AwaitInRoutine(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // No reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEmpty(request.Error);
    }

    [Theory]
    [InlineData("closes before the announced length", WebResult.DataProcessingError)]
    [InlineData("never answers", WebResult.ConnectionError)]
    public void A_broken_reply_ends_the_request_with_an_error(string reply, WebResult expected)
    {
        // The timeout is static and would carry over to other tests, so the finally block restores
        // it even when an assertion fails. Half a second keeps the silent server from holding up
        // the test, well within the 15 s that AwaitInRoutine allows.
        var timeout = WebRequest.DefaultTimeout;
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(500);
        try
        {
            // Null makes the server stay silent until the request times out. The other reply
            // announces 100 bytes, sends 9 and hangs up: the headers arrived, so this counts as a
            // failure of the data and not of the connection.
            using var server = new RawServer(reply == "never answers"
                ? null
                : "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 100\r\n\r\nonly this"u8.ToArray());

            var request = AwaitInRoutine(WebRequest.Get(server.Url));

            Assert.Equal(expected, request.Result);
            Assert.NotEmpty(request.Error);
        }
        finally
        {
            WebRequest.DefaultTimeout = timeout;
        }
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and 1001 do not. The last two rows
    /// use the same size, one byte over ReplyLimits.List: refused by default, accepted once the
    /// limit is raised to ReplyLimits.Creative.
    /// </summary>
    public static TheoryData<string, long?, int, WebResult> SizedReplies => new()
    {
        // how the body comes, the limit set on the request (none: the default), its size, the outcome
        { "with its length", 1000, 1000, WebResult.Success },
        { "with its length", 1000, 1001, WebResult.DataProcessingError },
        { "chunked", 1000, 1000, WebResult.Success },
        { "chunked", 1000, 1001, WebResult.DataProcessingError },
        { "chunked", null, (int)ReplyLimits.List + 1, WebResult.DataProcessingError },
        { "with its length", ReplyLimits.Creative, (int)ReplyLimits.List + 1, WebResult.Success },
    };

    [Theory]
    [MemberData(nameof(SizedReplies))]
    public void A_reply_is_read_up_to_the_requests_limit_and_refused_beyond_it(string how, long? limit, int size, WebResult expected)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'a');
        using var server = new HttpServer(async context =>
        {
            // A chunked reply announces no length, so its size shows only while the body is being
            // read. With ContentLength64 set, the headers already give it. Both ways have to end
            // in the same result.
            context.Response.SendChunked = how == "chunked";
            if (!context.Response.SendChunked)
            {
                context.Response.ContentLength64 = body.Length;
            }

            await context.Response.OutputStream.WriteAsync(body);
        });
        var request = WebRequest.Get(server.Url("/tmr/fetchadplacements.php"));
        // Without a limit of its own the request falls under ReplyLimits.List, which the error
        // text below has to name.
        if (limit != null)
        {
            request.LimitReplyTo(limit.Value);
        }

        AwaitInRoutine(request);

        Assert.Equal(expected, request.Result);
        if (expected == WebResult.Success)
        {
            Assert.Equal(size, request.DataArray.Length);
        }
        else
        {
            // A refused reply leaves no data behind, not even the part that fitted the limit.
            Assert.Empty(request.DataArray);
            Assert.Contains($"larger than the limit of {limit ?? ReplyLimits.List} bytes", request.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_request_for_headers_only_completes_without_reading_the_body()
    {
        // Announces 100,000,000 bytes, sends 20 and hangs up. A request that read the body would
        // end in DataProcessingError; success shows that it stopped after the headers.
        using var server = new RawServer("HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\n\r\nthe rest never comes"u8.ToArray());

        var request = AwaitInRoutine(WebRequest.Get(server.Url).HeadersOnly());

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(100000000, request.ContentLength);
        Assert.Empty(request.DataArray);
    }

    /// <summary>
    /// The rule behind the rows: a redirect is followed within the same origin if the method
    /// survives it. A GET follows 301 and 302; a POST follows 307 and 308, which keep method and
    /// body, and is refused on 301, 302 and 303, where clients commonly switch to GET. Another
    /// origin is refused whatever the status, and so is a redirect that leads back to itself.
    /// </summary>
    public static TheoryData<string, int, string, string> Redirects => new()
    {
        // method, redirect status, where it points, what happens
        { "GET", 302, "same origin", "followed as GET" },
        { "GET", 301, "same origin", "followed as GET" },
        { "POST", 307, "same origin", "followed as POST" },
        { "POST", 308, "same origin", "followed as POST" },
        { "POST", 302, "same origin", "refused" },
        { "POST", 303, "same origin", "refused" },
        { "POST", 301, "same origin", "refused" },
        { "GET", 302, "another origin", "refused" },
        { "POST", 307, "another origin", "refused" },
        { "POST", 308, "another origin", "refused" },
        { "GET", 302, "itself", "refused" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_stay_on_their_origin_and_a_post_stays_a_post(string method, int status, string target, string outcome)
    {
        // Same host but another port, which makes it another origin.
        using var other = new HttpServer(context => context.Response.OutputStream.WriteAsync("elsewhere"u8.ToArray()).AsTask());
        // The callback needs the server's own address, but the server does not exist until the
        // callback has been passed in. The variable is filled right after construction and before
        // the request is sent, so it is set when the callback first runs.
        HttpServer? self = null;
        using var server = new HttpServer(async context =>
        {
            if (context.Request.Url!.AbsolutePath == "/tmr/fetchproject.php")
            {
                context.Response.StatusCode = status;
                context.Response.RedirectLocation = target switch
                {
                    "same origin" => "/moved/fetchproject.php",
                    "itself" => self!.Url("/tmr/fetchproject.php"),
                    _ => other.Url("/collect.php"),
                };
                // The redirect has no body; HttpServer closes the response once the callback
                // returns.
                return;
            }

            await context.Response.OutputStream.WriteAsync("{\"ShowAds\":true}"u8.ToArray());
        });
        self = server;
        var request = method == "GET"
            ? WebRequest.Get(server.Url("/tmr/fetchproject.php"))
            : WebRequest.Post(server.Url("/tmr/fetchproject.php"), [new("ProjectId", "7"), new("Signature", "secret-signature")]);

        AwaitInRoutine(request);

        // Holds for all rows: the form fields must not reach the second server, whether the
        // redirect is followed or refused.
        Assert.Empty(other.Received);
        if (outcome == "refused")
        {
            Assert.Equal(WebResult.ProtocolError, request.Result);
            // A refused redirect reports its own status, such as 302, and not that of the page it
            // points to.
            Assert.Equal(status, request.ResponseCode);
            Assert.StartsWith($"{method} {server.Url("/tmr/fetchproject.php")}: ", request.Error, StringComparison.Ordinal);
            // The last request the server saw must still be for the first path, so the redirect
            // was not followed before being refused.
            Assert.DoesNotContain("moved", server.Received.Select(r => r.RequestLine).Last(), StringComparison.Ordinal);
            return;
        }

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("{\"ShowAds\":true}", request.Text);
        var followed = server.Received.Last();
        Assert.Equal($"{(outcome == "followed as POST" ? "POST" : "GET")} /moved/fetchproject.php", followed.RequestLine);
        if (outcome == "followed as POST")
        {
            // The form has to be sent again in full; a POST that arrived without its fields would
            // be useless to the endpoint.
            Assert.Equal("ProjectId=7&Signature=secret-signature", followed.Body);
        }
    }

    [Fact]
    public void Error_texts_name_the_endpoint_without_its_query_or_form()
    {
        // One request fails without a reply and the other with a status, since the two error texts
        // are put together from different information. Both carry a signature, one in the form and
        // one in the query.
        using var server = new HttpServer(context =>
        {
            context.Response.StatusCode = 403;
            return Task.CompletedTask;
        });
        var closed = $"http://127.0.0.1:{FreePort()}/vx/fetchServerAdIds.php";

        var refused = AwaitInRoutine(WebRequest.Post(closed, [new("Signature", "secret-signature")]));
        var forbidden = AwaitInRoutine(WebRequest.Get(server.Url("/getconfig/pubvendors?Signature=secret-signature")));

        Assert.StartsWith($"POST {closed}: ", refused.Error, StringComparison.Ordinal);
        // The query is cut from the address and the status line takes the place of a longer
        // explanation.
        Assert.Equal($"GET {server.Url("/getconfig/pubvendors")}: HTTP/1.1 403 Forbidden", forbidden.Error);
        Assert.DoesNotContain("secret", refused.Error + forbidden.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reply_is_read_on_a_worker_while_frames_go_on_and_its_value_comes_back_to_the_routine()
    {
        using var server = new HttpServer(context => context.Response.OutputStream.WriteAsync("12345"u8.ToArray()).AsTask());
        // The request is finished before the reading starts, so what is measured below is the
        // parsing and not the download.
        var request = AwaitInRoutine(WebRequest.Get(server.Url("/tmr/fetchadplacements.php")));
        // A gate that holds the parser back until the test has looked at the state in between. The
        // parser waits at most 10 s, so a failing test does not block its thread for good.
        using var reader = new ManualResetEventSlim();
        var framesBefore = Time.FrameCount;

        var read = request.ReadText(text =>
        {
            reader.Wait(TimeSpan.FromSeconds(10));
            return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        });
        Host.Step(5);

        Assert.False(read.IsDone);
        Assert.Equal(framesBefore + 5, Time.FrameCount);
        // A reply being parsed counts as in flight although the network part is over; the count
        // returns to 0 once the value is there.
        Assert.Equal(1, WebRequest.InFlight);
        reader.Set();
        // No frames are stepped here, so IsDone has to be set from the worker's side without the
        // game loop.
        Assert.True(SpinWait.SpinUntil(() => read.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(12345, read.Value);
        Assert.Empty(read.Error);
        Assert.Equal(0, WebRequest.InFlight);

        // An exception in the parser does not reach the caller: the read still completes, and
        // Error names the endpoint, the exception type and its message.
        var broken = request.ReadBytes<int>(_ => throw new FormatException("not a number"));
        Assert.True(SpinWait.SpinUntil(() => broken.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal($"GET {server.Url("/tmr/fetchadplacements.php")}: the reply could not be read (FormatException: not a number)", broken.Error);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe is stopped before the number is
    /// returned, so a server can bind it, or a connection to it is refused.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Sends the request from a routine and steps frames until the routine resumes.</summary>
    private WebRequest AwaitInRoutine(WebRequest request)
    {
        var owner = Add(new SceneObject("Fetcher"), new Probe(Journal));
        // Starts as InProgress and is overwritten when the routine resumes. Comparing it with the
        // final result shows that the routine did not resume before the outcome was known.
        var resultOnResume = WebResult.InProgress;
        var routine = owner.StartRoutine(Fetch());
        var clock = Stopwatch.StartNew();
        // The network needs real time between the frames, hence the short sleep. The cap of 15 s
        // turns a routine that never resumes into a failed assertion instead of a hanging run.
        while (routine.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Host.Step();
            Thread.Sleep(1);
        }

        Assert.False(routine.IsRunning, "The routine did not resume within 15 s.");
        Assert.True(request.IsDone);
        Assert.Equal(request.Result, resultOnResume);
        return request;

        // Send runs inside the routine, on its first advance, and the yield holds the routine
        // until the request is done.
        IEnumerator<Wait> Fetch()
        {
            yield return Wait.For(request.Send());
            resultOnResume = request.Result;
        }
    }

    private sealed record ReceivedRequest(string RequestLine, string? ContentType, string Body);

    /// <summary>An HTTP server on a free loopback port that records what it received.</summary>
    private sealed class HttpServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Func<HttpListenerContext, Task> _respond;
        private readonly Task _loop;
        private readonly int _port;

        public HttpServer(Func<HttpListenerContext, Task> respond)
        {
            _respond = respond;
            // HttpListener takes a prefix with a fixed port, so the number has to be found first.
            _port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
            _listener.Start();
            // Started after the listener, so requests are accepted by the time the constructor
            // returns.
            _loop = Task.Run(ServeAsync);
        }

        /// <summary>
        /// Filled by the serving task and read by the test, so it has to be a concurrent
        /// collection.
        /// </summary>
        public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

        public string Url(string pathAndQuery) => $"http://127.0.0.1:{_port}{pathAndQuery}";

        public void Dispose()
        {
            // Stopping the listener makes the pending GetContextAsync throw, which is how the loop
            // ends; the wait then gives it time to leave.
            _listener.Stop();
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }

        private async Task ServeAsync()
        {
            // Requests are handled one after another, so Received is in order of arrival and a
            // callback that does not return holds up the next request.
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // The request is noted before the answer goes out, so once the client has its
                // reply the entry is already in the queue and the test need not wait for it.
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                {
                    Received.Enqueue(new ReceivedRequest(
                        $"{context.Request.HttpMethod} {context.Request.Url!.PathAndQuery}",
                        context.Request.ContentType,
                        await reader.ReadToEndAsync()));
                }

                await _respond(context);
                // Closing sends the response, so a callback may set just a status and write no
                // body.
                context.Response.Close();
            }
        }
    }

    /// <summary>A TCP server for one connection: reads the request, then sends raw bytes and hangs up, or never answers.</summary>
    private sealed class RawServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _serve;

        public RawServer(byte[]? reply)
        {
            // The system assigns the port on start, so the address can be put together only after
            // this line.
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/brindleads/ads/video.avi";
            _serve = Task.Run(() => ServeAsync(reply));
        }

        public string Url { get; }

        public void Dispose()
        {
            // Cancelling ends a pending accept, read or endless delay. The token source is
            // disposed last, after the wait, because the task still uses its token until then.
            _stop.Cancel();
            _listener.Stop();
            _serve.Wait(TimeSpan.FromSeconds(5));
            _stop.Dispose();
        }

        private async Task ServeAsync(byte[]? reply)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                // The headers may arrive in several pieces, so the text is gathered until the
                // blank line that ends them. A body is not waited for, which suits the GET
                // requests sent here.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    // Zero bytes mean that the client closed the connection before its headers
                    // were complete.
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                if (reply == null)
                {
                    // The connection stays open without an answer until Dispose cancels the delay,
                    // so the client has to give up by its own timeout.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                // After the bytes are flushed the method ends and the client is disposed, which
                // closes the connection. That is what cuts a body short of its announced length.
                await stream.WriteAsync(reply, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
                // The test is over or the client hung up.
            }
        }
    }
}
