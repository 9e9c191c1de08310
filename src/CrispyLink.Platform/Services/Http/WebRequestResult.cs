namespace CrispyLink.Platform.Services.Http;

/// <summary>How a request ended. Every completed request ends in exactly one of the four outcomes after <see cref="InProgress"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or finished on another thread and not yet seen by the main thread).</summary>
    InProgress,

    /// <summary>An HTTP answer with a status below 400 was received whole (and, for an image, decoded).</summary>
    Success,

    /// <summary>No answer: no network, name not resolved, connection refused or dropped before an answer, TLS failure, time-out, bad address.</summary>
    ConnectionError,

    /// <summary>An answer with an HTTP status of 400 or more was received whole; its body is readable.</summary>
    ProtocolError,

    /// <summary>An answer arrived but was not received whole or could not be decoded (truncated body, malformed answer, oversized body, image that does not decode).</summary>
    DataProcessingError,
}
