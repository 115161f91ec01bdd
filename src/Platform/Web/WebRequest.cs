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
/// </summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    private static HttpClient _client = CreateClient(TimeSpan.FromSeconds(20));
    private static int _inFlight;
    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private CancellationTokenSource? _cts;
    private volatile bool _done;
    private byte[] _body = [];
    private string? _text;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    /// <summary>Time limit of one request (headers and body together).</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest body read into memory; larger replies are a data-processing error.</summary>
    public static long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    public string Url { get; }

    public bool IsDone => _done;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>HTTP status code, or 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_body);

    public ReadOnlySpan<byte> Data => _body;

    public byte[] DataArray => _body;

    public long? ContentLength { get; private set; }

    /// <summary>Requests sent and not complete yet, in the whole process (a headless host paces its clock on it).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A URL-encoded form POST with the fields in the given order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post, [.. form]);

    /// <summary>Replaces the shared client (tests point it at a handler; hosts set a timeout).</summary>
    public static void UseClient(HttpClient client) => _client = client;

    public static HttpClient CreateClient(TimeSpan timeout) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { UserAgent = { new ProductInfoHeaderValue("ArmoryDash", "1.0") } },
    };

    /// <summary>Starts the request; returns itself for chaining.</summary>
    public WebRequest Send()
    {
        if (_cts != null)
        {
            return this;
        }

        _cts = new CancellationTokenSource(DefaultTimeout);
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(_cts.Token);
        return this;
    }

    public void Abort() => _cts?.Cancel();

    public void Dispose()
    {
        _cts?.Cancel();
        _cts?.Dispose();
    }

    private async Task RunAsync(CancellationToken ct)
    {
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_form != null)
            {
                message.Content = new StringContent(EncodeForm(_form), Encoding.UTF8, "application/x-www-form-urlencoded");
                message.Content.Headers.ContentType!.CharSet = null;
            }

            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            ContentLength = response.Content.Headers.ContentLength;
            if (ContentLength > MaxBodyBytes)
            {
                Finish(WebResult.DataProcessingError, $"Reply of {ContentLength} bytes is larger than the limit of {MaxBodyBytes} bytes.");
                return;
            }

            var body = await ReadLimitedAsync(response.Content, ct).ConfigureAwait(false);
            if (body == null)
            {
                Finish(WebResult.DataProcessingError, $"Reply is larger than the limit of {MaxBodyBytes} bytes.");
                return;
            }

            _body = body;
            if (ContentLength.HasValue && ContentLength.Value != body.LongLength)
            {
                Finish(WebResult.DataProcessingError, $"Reply ended after {body.LongLength} of {ContentLength.Value} bytes.");
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                Finish(WebResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            Finish(WebResult.Success, string.Empty);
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

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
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
        Error = error;
        _done = true;
        Interlocked.Decrement(ref _inFlight);
    }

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
