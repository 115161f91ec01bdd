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
        byte[] binary = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];
        using var server = new HttpServer(async context =>
        {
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
        Assert.Equal("broken", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var port = FreePort();

        var request = AwaitInRoutine(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEmpty(request.Error);
    }

    [Theory]
    [InlineData("closes before the announced length", WebResult.DataProcessingError)]
    [InlineData("never answers", WebResult.ConnectionError)]
    public void A_broken_reply_ends_the_request_with_an_error(string reply, WebResult expected)
    {
        var timeout = WebRequest.DefaultTimeout;
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(500);
        try
        {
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
        var resultOnResume = WebResult.InProgress;
        var routine = owner.StartRoutine(Fetch());
        var clock = Stopwatch.StartNew();
        while (routine.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Host.Step();
            Thread.Sleep(1);
        }

        Assert.False(routine.IsRunning, "The routine did not resume within 15 s.");
        Assert.True(request.IsDone);
        Assert.Equal(request.Result, resultOnResume);
        return request;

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
            _port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
            _listener.Start();
            _loop = Task.Run(ServeAsync);
        }

        public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

        public string Url(string pathAndQuery) => $"http://127.0.0.1:{_port}{pathAndQuery}";

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }

        private async Task ServeAsync()
        {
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

                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                {
                    Received.Enqueue(new ReceivedRequest(
                        $"{context.Request.HttpMethod} {context.Request.Url!.PathAndQuery}",
                        context.Request.ContentType,
                        await reader.ReadToEndAsync()));
                }

                await _respond(context);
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
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/brindleads/ads/video.avi";
            _serve = Task.Run(() => ServeAsync(reply));
        }

        public string Url { get; }

        public void Dispose()
        {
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
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                if (reply == null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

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
