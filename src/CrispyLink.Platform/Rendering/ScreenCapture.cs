using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// Screen capture, reached as <c>Services.Get&lt;IScreenCapture&gt;()</c>. A capture is taken
/// when the frame in which it was asked for has been drawn: the window host saves the window's
/// picture as a PNG, <c>scale</c> times the window's size; the headless host has no picture and
/// writes no file, but completes the request all the same (with <see cref="ScreenCaptureRequest.FileWritten"/> false).
/// A resumable task can yield the request to wait for it.
/// </summary>
public interface IScreenCapture
{
    ScreenCaptureRequest Capture(string path, int scale = 1);
}

/// <summary>One capture: done once the frame it belongs to was drawn (and the file written, on a window).</summary>
public sealed class ScreenCaptureRequest : CustomWait
{
    internal ScreenCaptureRequest(string path, int scale)
    {
        Path = path;
        Scale = Math.Max(1, scale);
    }

    public string Path { get; }

    public int Scale { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when a PNG was written to <see cref="Path"/>.</summary>
    public bool FileWritten { get; private set; }

    /// <summary>Why nothing was written, when the host tried and failed.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once, on the main thread, when the request is done.</summary>
    public event Action<ScreenCaptureRequest>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Complete(bool written, string? error = null)
    {
        if (IsDone) return;
        FileWritten = written;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The headless host's capture: no picture exists, so the request completes at the end of the frame without a file.</summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    private readonly List<ScreenCaptureRequest> _pending = new();

    public ScreenCaptureRequest Capture(string path, int scale = 1)
    {
        var request = new ScreenCaptureRequest(path, scale);
        _pending.Add(request);
        return request;
    }

    /// <summary>The host calls this after drawing a frame.</summary>
    public void EndOfFrame()
    {
        if (_pending.Count == 0) return;
        var done = _pending.ToArray();
        _pending.Clear();
        foreach (var r in done) r.Complete(false);
    }
}
