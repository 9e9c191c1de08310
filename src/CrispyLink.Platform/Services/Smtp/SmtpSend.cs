using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Services.Smtp;

/// <summary>What became of a message handed to <see cref="SmtpMailer.Send"/>.</summary>
public enum SmtpResult
{
    InProgress,

    /// <summary>The server accepted the message for delivery.</summary>
    Sent,

    /// <summary>The message itself was unusable (an address that is not one mailbox, a line break in a header); nothing was sent.</summary>
    InvalidMessage,

    /// <summary>No connection: unknown host, refused, reset, or no answer in time.</summary>
    ConnectionError,

    /// <summary>The server does not offer STARTTLS; the connection was closed before anything was sent in clear.</summary>
    NoStartTls,

    /// <summary>The server's certificate did not validate (untrusted, expired, another host's); nothing was sent.</summary>
    CertificateRejected,

    /// <summary>The login was refused, or the server offers no authentication.</summary>
    AuthenticationFailed,

    /// <summary>The server refused the sender, the recipient or the message.</summary>
    Refused,

    /// <summary>Any other failure of the conversation.</summary>
    ProtocolError,
}

/// <summary>
/// One message on its way, handed out by <see cref="SmtpMailer.Send"/>. A resumable task yields it
/// to wait for the outcome:
/// <code>
/// using var send = Services.Smtp().Send(settings, message);
/// yield return send;
/// if (!send.Succeeded) Log.Error("Email error: " + send.Error);
/// </code>
/// <para>
/// Threads: the conversation with the server runs on the thread pool, so the frame loop never
/// waits for it. Its outcome becomes visible only on the thread that started the send (the
/// engine's main thread), in the frame whose task step reads <see cref="KeepWaiting"/> or a read
/// of <see cref="IsDone"/>; from then on <see cref="Result"/> and <see cref="Error"/> never change.
/// </para>
/// <para>
/// <see cref="Error"/> is the mail library's or the server's own English text, for logs (it never
/// holds the password); callers choose what to show from <see cref="Result"/>.
/// </para>
/// </summary>
public sealed class SmtpSend : CustomWait, IDisposable
{
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly CancellationTokenSource _cancel = new();
    private Task<(SmtpResult Result, string? Error)>? _work;
    private bool _published;
    private bool _disposed;

    internal SmtpSend() { }

    internal CancellationToken Cancellation => _cancel.Token;

    internal void Begin(Task<(SmtpResult, string?)> work)
    {
        _work = work;
        work.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cancel,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
    }

    public SmtpResult Result { get; private set; } = SmtpResult.InProgress;

    /// <summary>Why it failed; null while in progress and after success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => Result == SmtpResult.Sent;

    /// <summary>True once the outcome is visible on the creating thread.</summary>
    public bool IsDone
    {
        get
        {
            TryPublish();
            return _published;
        }
    }

    /// <summary>Read by the engine's task step once a frame: true while the conversation runs.</summary>
    public override bool KeepWaiting => !IsDone;

    /// <summary>Blocks until the outcome is visible; for tests and tools without a frame loop. Call it on the creating thread.</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        if (_work is null) return IsDone;
        try { _work.Wait(timeout); }
        catch (AggregateException) { }
        return IsDone;
    }

    /// <summary>Abandons a conversation still running (the server then sees the connection drop before the message ends).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_published) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void TryPublish()
    {
        if (_published || _work is null || !_work.IsCompleted) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) return;
        (Result, Error) = _work.Status == TaskStatus.RanToCompletion
            ? _work.Result
            : (SmtpResult.ProtocolError, _work.Exception?.GetBaseException().Message ?? "Send aborted");
        if (Result == SmtpResult.Sent) Error = null;
        _published = true;
    }

    public override string ToString() => $"SMTP send: {Result}";
}
