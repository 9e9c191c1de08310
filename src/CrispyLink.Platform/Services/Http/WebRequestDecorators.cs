using System.Text;

namespace CrispyLink.Platform.Services.Http;

/// <summary>A request as a decorator sees it just before it is sent.</summary>
public sealed class OutgoingRequest
{
    internal OutgoingRequest(string method, string url, WebForm? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The address to send to; a decorator may change it (add query parameters to a GET).</summary>
    public string Url { get; set; }

    /// <summary>The fields of a POST, a copy of the caller's form that a decorator may add to; null for a GET.</summary>
    public WebForm? Form { get; }
}

/// <summary>An answer that arrived whole, as a decorator sees it.</summary>
public sealed class ReceivedAnswer
{
    private readonly byte[] _body;
    private string? _text;

    internal ReceivedAnswer(string method, string url, int responseCode, byte[] body)
    {
        Method = method;
        Url = url;
        ResponseCode = responseCode;
        _body = body;
    }

    public string Method { get; }

    /// <summary>The address as the caller gave it (before any decorator changed it).</summary>
    public string Url { get; }

    public int ResponseCode { get; }

    public ReadOnlySpan<byte> Bytes => _body;

    /// <summary>The body decoded as <see cref="WebRequest.Text"/> decodes it.</summary>
    public string Text => _text ??= WebRequests.DecodeText(_body);
}

/// <summary>
/// Something the host adds to every request and learns from every answer, whoever sends it: the
/// place for conventions that all of a host's requests share, so that the components sending them
/// need not know them. The platform calls <see cref="BeforeSend"/> on the thread that sends (the
/// engine's main thread), before anything goes out, and <see cref="AfterReceive"/> on the transfer's
/// thread as soon as a whole answer (any status) has arrived, before the sender sees it. An
/// exception out of a decorator is swallowed: it never fails the request.
/// </summary>
public interface IWebRequestDecorator
{
    void BeforeSend(OutgoingRequest request);

    /// <summary>Runs on a thread-pool thread, possibly for several answers at once.</summary>
    void AfterReceive(ReceivedAnswer answer);
}

/// <summary>The process-wide list of <see cref="IWebRequestDecorator"/>s every <see cref="WebRequests"/> applies, in the order added.</summary>
public static class WebRequestDecorators
{
    private static readonly object s_lock = new();
    private static IWebRequestDecorator[] s_all = [];

    /// <summary>Adds <paramref name="decorator"/> unless it is in the list already.</summary>
    public static void Add(IWebRequestDecorator decorator)
    {
        ArgumentNullException.ThrowIfNull(decorator);
        lock (s_lock)
        {
            if (Array.IndexOf(s_all, decorator) < 0) s_all = [.. s_all, decorator];
        }
    }

    public static void Remove(IWebRequestDecorator decorator)
    {
        lock (s_lock) s_all = s_all.Where(d => !ReferenceEquals(d, decorator)).ToArray();
    }

    /// <summary>
    /// The address a GET of <paramref name="url"/> goes to once decorated: for addresses opened
    /// other than through <see cref="WebRequests"/> (a web view), so that they carry the same.
    /// </summary>
    public static string DecorateUrl(string url) => Apply(new OutgoingRequest("GET", url, null)).Url;

    internal static OutgoingRequest Apply(OutgoingRequest request)
    {
        foreach (var decorator in Volatile.Read(ref s_all))
        {
            try { decorator.BeforeSend(request); }
            catch (Exception) { } // a convention that cannot apply leaves the request as it is
        }
        return request;
    }

    internal static void Received(string method, string url, int code, byte[] body)
    {
        var all = Volatile.Read(ref s_all);
        if (all.Length == 0) return;
        var answer = new ReceivedAnswer(method, url, code, body);
        foreach (var decorator in all)
        {
            try { decorator.AfterReceive(answer); }
            catch (Exception) { }
        }
    }

    internal static WebForm Copy(WebForm form)
    {
        var copy = new WebForm();
        foreach (var (name, value) in form.Fields) copy.AddField(name, value);
        return copy;
    }

    internal static byte[] Encode(WebForm form) => Encoding.ASCII.GetBytes(form.Encode()); // the encoding leaves only ASCII
}
