using System.Net.Http.Headers;
using System.Text;

namespace ArmoryDash.Platform.Web;

public enum WebResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// One HTTP request over the process's single client. Send it, then wait for it in a routine
/// (<c>yield return Wait.For(request)</c>); the result, error text and body are read on the main
/// thread once <see cref="IsDone"/> is true. The frame loop never blocks on it.
/// <para>
/// Replies are read up to a limit (<see cref="LimitReplyTo"/>, <see cref="ReplyLimits"/>); a body
/// that may be large is turned into a value off the frame loop with <see cref="ReadText{T}"/>.
/// Redirects are followed only to the same origin (scheme, host and port), at most
/// <see cref="MaxRedirects"/> times, and a POST is re-sent as a POST or not at all: a redirect
/// that would turn it into a GET (301, 302, 303) ends the request as a protocol error, as does a
/// redirect to another origin. Every error text starts with <see cref="Endpoint"/> (method and
/// address, never the query or the form, which may carry a signature).
/// </para>
/// </summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    /// <summary>Redirects followed for one request before it ends as a protocol error.</summary>
    public const int MaxRedirects = 5;

    private static HttpClient _client = CreateClient(TimeSpan.FromSeconds(20));
    private static int _inFlight;
    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private CancellationTokenSource? _cts;
    private volatile bool _done;
    private byte[] _body = [];
    private string? _text;
    private long _maxBytes = ReplyLimits.List;
    private bool _headersOnly;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
        Endpoint = method.Method + " " + AddressOf(url);
    }

    /// <summary>Time limit of one request (headers and body together).</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public string Url { get; }

    /// <summary>The method and the address without query, for log lines: "POST http://127.0.0.1:5080/tmr/fetchproject.php".</summary>
    public string Endpoint { get; }

    /// <summary>Largest body this request reads into memory (<see cref="ReplyLimits.List"/> unless set).</summary>
    public long MaxReplyBytes => _maxBytes;

    public bool IsDone => _done;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>HTTP status code, or 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, starting with <see cref="Endpoint"/>; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_body);

    public ReadOnlySpan<byte> Data => _body;

    public byte[] DataArray => _body;

    public long? ContentLength { get; private set; }

    /// <summary>
    /// Requests sent and replies being read, not complete yet, in the whole process (a headless
    /// host paces its clock on it).
    /// </summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A URL-encoded form POST with the fields in the given order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post, [.. form]);

    /// <summary>Replaces the shared client (tests point it at a handler; hosts set a timeout).</summary>
    public static void UseClient(HttpClient client) => _client = client;

    /// <summary>The client the process uses: it follows no redirect itself (this class decides which to follow).</summary>
    public static HttpClient CreateClient(TimeSpan timeout) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { UserAgent = { new ProductInfoHeaderValue("ArmoryDash", "1.0") } },
    };

    /// <summary>Sets the largest reply body this request accepts (before <see cref="Send"/>); returns itself.</summary>
    public WebRequest LimitReplyTo(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _maxBytes = maxBytes;
        return this;
    }

    /// <summary>The request is complete once the status line and headers are in; the body is never read.</summary>
    public WebRequest HeadersOnly()
    {
        _headersOnly = true;
        return this;
    }

    /// <summary>Starts the request; returns itself for chaining.</summary>
    public WebRequest Send()
    {
        if (_cts != null)
        {
            return this;
        }

        _cts = new CancellationTokenSource(DefaultTimeout);
        BeginWork();
        _ = RunAsync(_cts.Token);
        return this;
    }

    /// <summary>Turns the finished reply's text into a value on a worker thread (see <see cref="ReplyRead{T}"/>).</summary>
    public ReplyRead<T> ReadText<T>(Func<string, T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        EnsureDone();
        return new ReplyRead<T>(this, () => reader(Text));
    }

    /// <summary>Turns the finished reply's bytes into a value on a worker thread (see <see cref="ReplyRead{T}"/>).</summary>
    public ReplyRead<T> ReadBytes<T>(Func<byte[], T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        EnsureDone();
        return new ReplyRead<T>(this, () => reader(_body));
    }

    public void Abort() => _cts?.Cancel();

    public void Dispose()
    {
        _cts?.Cancel();
        _cts?.Dispose();
    }

    internal static void BeginWork() => Interlocked.Increment(ref _inFlight);

    internal static void EndWork() => Interlocked.Decrement(ref _inFlight);

    private void EnsureDone()
    {
        if (!_done)
        {
            throw new InvalidOperationException($"{Endpoint}: the reply is read only after the request is done.");
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        try
        {
            var url = new Uri(Url, UriKind.Absolute);
            HttpResponseMessage response;
            for (var hop = 0; ; hop++)
            {
                response = await SendOnceAsync(url, ct).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is not (301 or 302 or 303 or 307 or 308))
                {
                    break;
                }

                ResponseCode = status;
                using (response)
                {
                    if (!TryFollow(url, response, hop, out var next, out var refusal))
                    {
                        Finish(WebResult.ProtocolError, refusal);
                        return;
                    }

                    url = next;
                }
            }

            using (response)
            {
                await ReadReplyAsync(response, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(WebResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(ResponseCode == 0 ? WebResult.ConnectionError : WebResult.DataProcessingError, e.Message);
        }
        catch (IOException e)
        {
            // Once the headers are in, a body that breaks off is a reply we cannot use, not a lost connection.
            Finish(ResponseCode == 0 ? WebResult.ConnectionError : WebResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Finish(WebResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end so that the routine waiting on it goes on.
            Finish(WebResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
    }

    private async Task<HttpResponseMessage> SendOnceAsync(Uri url, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(_method, url);
        if (_form != null)
        {
            message.Content = new StringContent(EncodeForm(_form), Encoding.UTF8, "application/x-www-form-urlencoded");
            message.Content.Headers.ContentType!.CharSet = null;
        }

        return await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
    }

    /// <summary>Where a redirect may lead: the same origin only, a POST kept a POST, a bounded number of hops.</summary>
    private bool TryFollow(Uri from, HttpResponseMessage response, int hop, out Uri next, out string refusal)
    {
        next = from;
        var status = (int)response.StatusCode;
        var location = response.Headers.Location;
        if (location == null)
        {
            refusal = $"redirect {status} without a Location";
            return false;
        }

        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (!string.Equals(target.Scheme, from.Scheme, StringComparison.OrdinalIgnoreCase) ||
            !string.Equals(target.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase) ||
            target.Port != from.Port)
        {
            refusal = $"redirect {status} to another origin ({target.Scheme}://{target.Authority}) refused";
            return false;
        }

        if (_method == HttpMethod.Post && status is 301 or 302 or 303)
        {
            refusal = $"redirect {status} refused: it would re-send the POST as a GET";
            return false;
        }

        if (hop >= MaxRedirects)
        {
            refusal = $"more than {MaxRedirects} redirects";
            return false;
        }

        next = target;
        refusal = string.Empty;
        return true;
    }

    private async Task ReadReplyAsync(HttpResponseMessage response, CancellationToken ct)
    {
        ResponseCode = (long)response.StatusCode;
        ContentLength = response.Content.Headers.ContentLength;
        if (!_headersOnly)
        {
            if (ContentLength > _maxBytes)
            {
                Finish(WebResult.DataProcessingError, $"reply of {ContentLength} bytes is larger than the limit of {_maxBytes} bytes");
                return;
            }

            var body = await ReadLimitedAsync(response.Content, _maxBytes, ct).ConfigureAwait(false);
            if (body == null)
            {
                Finish(WebResult.DataProcessingError, $"reply is larger than the limit of {_maxBytes} bytes");
                return;
            }

            _body = body;
            if (ContentLength.HasValue && ContentLength.Value != body.LongLength)
            {
                Finish(WebResult.DataProcessingError, $"reply ended after {body.LongLength} of {ContentLength.Value} bytes");
                return;
            }
        }

        if (!response.IsSuccessStatusCode)
        {
            Finish(WebResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return;
        }

        Finish(WebResult.Success, string.Empty);
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long maxBytes, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private void Finish(WebResult result, string error)
    {
        if (_done)
        {
            return;
        }

        Result = result;
        Error = result == WebResult.Success ? string.Empty : Endpoint + ": " + error;
        _done = true;
        EndWork();
    }

    /// <summary>Scheme, host, port and path of an address: no user information, no query, no fragment.</summary>
    private static string AddressOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Authority + uri.AbsolutePath : "(not an address)";

    /// <summary>application/x-www-form-urlencoded, fields in order.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> form)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in form)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        return sb.Replace("%20", "+").ToString();
    }
}
