using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Services.Http;

/// <summary>
/// One HTTP request, already sent when it is handed out by <see cref="WebRequests"/>. A resumable
/// task yields it to wait for its completion:
/// <code>
/// using var request = Services.Http().Post(url, form);
/// yield return request;
/// if (!request.Succeeded) { Log.Error("…" + request.Error); yield break; }
/// string answer = request.Text;
/// </code>
/// <para>
/// Threads: the transfer runs on the thread pool, but nothing of its outcome is visible until the
/// thread that created the request (the engine's main thread) looks at it — the task step reading
/// <see cref="KeepWaiting"/>, or a read of <see cref="IsDone"/>. From that frame on
/// <see cref="Result"/>, <see cref="Error"/>, <see cref="ResponseCode"/>, the body and
/// <see cref="Texture"/> hold their final values and never change again. So a component always
/// sees a request either wholly in progress or wholly done, and engine objects (the texture) are
/// made on the main thread only.
/// </para>
/// <para>
/// Error text (<see cref="Error"/>, null on success):
/// a protocol error reads like a status line, <c>"HTTP/1.1 500 Internal Server Error"</c> (the
/// reason phrase the server sent, or the standard one when it sent none); a connection or
/// data-processing error is the HTTP client's own message (for example
/// <c>"Connection refused (127.0.0.1:5080)"</c>, <c>"The response ended prematurely, with at least
/// 10 additional bytes expected."</c>), <c>"Request timeout"</c> when the time-out ran out, and
/// <c>"Request aborted"</c> when the request was disposed before it finished.
/// </para>
/// <para>
/// Release it on every path (<c>using</c>): <see cref="Dispose"/> cancels a transfer still
/// running and drops the body. A texture it produced belongs to the caller and is not disposed with it.
/// </para>
/// </summary>
public sealed class WebRequest : CustomWait, IDisposable
{
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly CancellationTokenSource _cancel = new();
    private Task<WebOutcome>? _work;
    private bool _published;
    private bool _disposed;
    private byte[] _bytes = [];
    private string? _text;
    private Texture? _texture;

    internal WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    internal CancellationToken Cancellation => _cancel.Token;

    internal void Begin(Task<WebOutcome> work)
    {
        _work = work;
        // The linked token sources of the transfer live inside it; ours lives until the transfer ends.
        work.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cancel,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The address as it was given.</summary>
    public string Url { get; }

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The error text of a failed request; null while in progress and on success. See the class remarks for its forms.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when there was none (in progress, connection error).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as received (success and protocol error); empty otherwise. A body that did not arrive whole is never exposed.</summary>
    public byte[] Bytes
    {
        get
        {
            ThrowIfDisposed();
            return _bytes;
        }
    }

    /// <summary>
    /// The body decoded as UTF-8 (a leading byte-order mark dropped, invalid bytes as U+FFFD);
    /// empty when there is no body. Nothing is trimmed.
    /// </summary>
    public string Text
    {
        get
        {
            ThrowIfDisposed();
            return _text ??= WebRequests.DecodeText(_bytes);
        }
    }

    /// <summary>The decoded image of a successful <see cref="WebRequests.GetTexture"/>; null otherwise. Owned by the caller.</summary>
    public Texture? Texture
    {
        get
        {
            ThrowIfDisposed();
            return _texture;
        }
    }

    /// <summary>True once the outcome is visible on this (the creating) thread.</summary>
    public bool IsDone
    {
        get
        {
            TryPublish();
            return _published;
        }
    }

    /// <summary>The success test: only <see cref="WebRequestResult.Success"/> counts; on anything else the caller shows <see cref="Error"/> and reads no body.</summary>
    public bool Succeeded => Result == WebRequestResult.Success;

    /// <summary>The connection test: only a connection error is a failure; on every other outcome, HTTP error statuses included, the caller reads the body as an answer.</summary>
    public bool IsConnectionError => Result == WebRequestResult.ConnectionError;

    /// <summary>Read by the engine's task step once a frame: true while the transfer runs.</summary>
    public override bool KeepWaiting => !IsDone;

    /// <summary>Cancels a transfer still running and drops the body; the outcome fields stay readable.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_published)
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { } // the transfer had just ended
        }
        _bytes = [];
        _text = null;
        _texture = null;
    }

    /// <summary>Whether the background transfer has ended, whether or not the main thread has seen it yet.</summary>
    internal bool TransferFinished => _work?.IsCompleted ?? false;

    /// <summary>Blocks until the outcome is visible; for tests and tools that run no frame loop. Must be called on the creating thread.</summary>
    internal bool WaitForCompletion(TimeSpan timeout)
    {
        if (_work is null) return IsDone;
        try { _work.Wait(timeout); }
        catch (AggregateException) { }
        return IsDone;
    }

    private void TryPublish()
    {
        if (_published || _work is null || !_work.IsCompleted) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) return;

        WebOutcome outcome = _work.Status == TaskStatus.RanToCompletion
            ? _work.Result
            : WebOutcome.Failure(WebRequestResult.ConnectionError, _work.Exception?.GetBaseException().Message ?? "Request aborted");

        Result = outcome.Result;
        Error = outcome.Result == WebRequestResult.Success ? null : outcome.Error;
        ResponseCode = outcome.ResponseCode;
        if (!_disposed)
        {
            _bytes = outcome.Body ?? [];
            if (outcome.Image is { } image)
                _texture = new Texture(image.Width, image.Height, image.Rgba, Url);
        }
        _published = true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public override string ToString() => $"{Method} {Url}: {Result}";
}

/// <summary>What the transfer produced, handed from the thread pool to the main thread in one piece.</summary>
internal sealed record WebOutcome(WebRequestResult Result, string? Error, int ResponseCode, byte[]? Body, DecodedImage? Image)
{
    public static WebOutcome Failure(WebRequestResult result, string error, int responseCode = 0) => new(result, error, responseCode, null, null);
}
