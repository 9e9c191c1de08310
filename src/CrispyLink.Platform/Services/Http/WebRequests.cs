using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace CrispyLink.Platform.Services.Http;

/// <summary>
/// The HTTP service of one host: form POSTs, GETs and image GETs over one shared
/// <see cref="HttpClient"/>. Each call sends at once and returns a <see cref="WebRequest"/> that a
/// resumable task yields until it completes (see there for threads and outcomes).
/// <para>
/// What goes on the wire is only what the caller gives: no cookies are kept or sent, no
/// authorisation, no extra headers (the client adds only Host, Content-Type and Content-Length),
/// no compression negotiated. Redirects are followed, never from https to http. No time-out
/// applies unless the call passes one. The host's <see cref="WebRequestDecorators"/> may add
/// fields and query parameters of its own conventions; <see cref="WebRequest.Url"/> keeps the
/// address as the caller gave it.
/// </para>
/// <para>
/// Hosts get it with <c>services.Http()</c> (made on first use and added to the host's services,
/// disposed with them) or install it up front with <see cref="Install"/>. Every call is made on
/// the engine's main thread.
/// </para>
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>The largest body accepted by default (32 MiB); a longer answer is a data-processing error.</summary>
    public const long DefaultMaxResponseBytes = 32L << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _shutdown = new();
    private bool _disposed;

    public WebRequests() : this(DefaultMaxResponseBytes) { }

    /// <param name="maxResponseBytes">The largest body accepted; a longer answer ends as a data-processing error instead of filling the memory.</param>
    public WebRequests(long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResponseBytes);
        MaxResponseBytes = maxResponseBytes;
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2), // so a changed DNS entry is picked up
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public long MaxResponseBytes { get; }

    /// <summary>The host's service, adding one to <paramref name="services"/> if there is none yet.</summary>
    public static WebRequests Install(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<WebRequests>() is { } existing) return existing;
        var created = new WebRequests();
        services.Add(created);
        return created;
    }

    /// <summary>POSTs <paramref name="form"/> (url-encoded, UTF-8, fields in order) to <paramref name="url"/>.</summary>
    public WebRequest Post(string url, WebForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(url);
        var outgoing = WebRequestDecorators.Apply(new OutgoingRequest("POST", url, WebRequestDecorators.Copy(form)));
        return Send(HttpMethod.Post, url, outgoing.Url, WebRequestDecorators.Encode(outgoing.Form!), BodyUse.Keep, timeout);
    }

    /// <summary>POSTs the fields, in the order given, as a url-encoded UTF-8 form.</summary>
    public WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return Post(url, form, timeout);
    }

    /// <summary>GETs <paramref name="url"/> (parameters, if any, already in its query).</summary>
    public WebRequest Get(string url, TimeSpan? timeout = null) => Send(HttpMethod.Get, url, Decorated(url), null, BodyUse.Keep, timeout);

    /// <summary>
    /// GETs an image and decodes it (PNG) into <see cref="WebRequest.Texture"/>. A body that is not
    /// an image we can decode is a data-processing error.
    /// </summary>
    public WebRequest GetTexture(string url, TimeSpan? timeout = null) => Send(HttpMethod.Get, url, Decorated(url), null, BodyUse.Image, timeout);

    private static string Decorated(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return WebRequestDecorators.Apply(new OutgoingRequest("GET", url, null)).Url;
    }

    private enum BodyUse { Keep, Image }

    private WebRequest Send(HttpMethod method, string url, string sendTo, byte[]? body, BodyUse use, TimeSpan? timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(sendTo);
        if (timeout is { } t && t <= TimeSpan.Zero && t != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out must be positive.");

        var request = new WebRequest(method.Method, url);
        if (!Uri.TryCreate(sendTo, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address (from a setting or a downloaded list) fails like an unreachable one: the
            // calling component handles it on its usual failure path instead of crashing.
            request.Begin(Task.FromResult(WebOutcome.Failure(WebRequestResult.ConnectionError, "Cannot resolve destination host: the address is not an absolute http or https URL")));
            return request;
        }

        var token = request.Cancellation;
        request.Begin(Task.Run(() => TransferAsync(method, url, uri, body, use, timeout, token)));
        return request;
    }

    private async Task<WebOutcome> TransferAsync(HttpMethod method, string givenUrl, Uri uri, byte[]? body, BodyUse use, TimeSpan? timeout, CancellationToken aborted)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(aborted, _shutdown.Token);
        if (timeout is { } limit && limit != Timeout.InfiniteTimeSpan) cts.CancelAfter(limit);

        using var message = new HttpRequestMessage(method, uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Cancelled(aborted.IsCancellationRequested || _shutdown.IsCancellationRequested);
        }
        catch (HttpRequestException e)
        {
            return WebOutcome.Failure(ClassifyBeforeAnswer(e), e.Message);
        }

        using (response)
        {
            int code = (int)response.StatusCode;
            byte[] bytes;
            try
            {
                bytes = await ReadBodyAsync(response, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Cancelled(aborted.IsCancellationRequested || _shutdown.IsCancellationRequested);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
            {
                // The answer started but did not arrive whole: nothing of it is handed on.
                return WebOutcome.Failure(WebRequestResult.DataProcessingError, e.Message, code);
            }

            WebRequestDecorators.Received(method.Method, givenUrl, code, bytes);

            if (code >= 400)
                return new WebOutcome(WebRequestResult.ProtocolError, StatusLine(response), code, bytes, null);

            if (use == BodyUse.Image)
            {
                try
                {
                    var image = PngDecoder.Decode(bytes);
                    return new WebOutcome(WebRequestResult.Success, null, code, bytes, image);
                }
                catch (InvalidDataException e)
                {
                    return WebOutcome.Failure(WebRequestResult.DataProcessingError, "The image could not be decoded: " + e.Message, code);
                }
            }
            return new WebOutcome(WebRequestResult.Success, null, code, bytes, null);
        }
    }

    private static WebOutcome Cancelled(bool aborted) =>
        WebOutcome.Failure(WebRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");

    /// <summary>
    /// A failure before any answer is a connection error, except an answer that came but could not
    /// be parsed (a malformed status line or header, an oversized header block): that one is a
    /// data-processing error, because the server did answer.
    /// </summary>
    private static WebRequestResult ClassifyBeforeAnswer(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded => WebRequestResult.DataProcessingError,
        _ => WebRequestResult.ConnectionError,
    };

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        // The client falls back to reading until the connection closes when the length header is
        // malformed or repeated with different values; we cannot then tell a whole body from a cut one.
        if (response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var lengths) &&
            (lengths.Count != 1 || !long.TryParse(lengths.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
            throw new InvalidDataException("The answer has an invalid Content-Length header.");

        if (response.Content.Headers.ContentLength is { } declared && declared > MaxResponseBytes)
            throw new InvalidDataException($"The answer is larger than the limit of {MaxResponseBytes} bytes.");

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
                throw new InvalidDataException($"The answer is larger than the limit of {MaxResponseBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? StandardReason(response.StatusCode) : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    private static string StandardReason(HttpStatusCode code)
    {
        // "InternalServerError" -> "Internal Server Error"
        string name = code.ToString();
        if (int.TryParse(name, out _)) return "";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8.GetString(span);
    }

    /// <summary>Cancels every transfer still running and releases the client.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _client.Dispose();
        _shutdown.Dispose();
    }
}

/// <summary>Reaching the HTTP service from a component: <c>Services.Http()</c>.</summary>
public static class WebRequestsServices
{
    /// <summary>The host's <see cref="WebRequests"/>, made and added on first use.</summary>
    public static WebRequests Http(this PlatformServices services) => WebRequests.Install(services);
}
