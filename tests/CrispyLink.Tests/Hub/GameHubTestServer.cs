using System.Collections.Concurrent;
using System.Text;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// A loopback HTTP server whose answers a test changes while it runs: a status, a body (text or
/// bytes), or a refused connection (the connection is reset as soon as it is accepted).
/// </summary>
public sealed class GameHubTestServer : IDisposable
{
    private readonly LoopbackServer _server;
    private Func<string, (int Status, string ContentType, byte[] Body)?> _script;

    public GameHubTestServer(Func<string, (int Status, string ContentType, byte[] Body)?> script)
    {
        _script = script;
        _server = new LoopbackServer(target => _script(target) is { } a
            ? new LoopbackReply(a.Status, a.Status switch { 200 => "OK", 204 => "No Content", 404 => "Not Found", _ => "Error" }, a.ContentType, a.Body)
            : null);
    }

    /// <summary>Answers by request target; null resets the connection.</summary>
    public Func<string, (int Status, string ContentType, byte[] Body)?> Script
    {
        get => _script;
        set => _script = value;
    }

    public int Port => _server.Port;

    public string BaseUrl => _server.BaseUrl;

    public ConcurrentQueue<string> Targets => _server.Targets;

    public static (int, string, byte[])? Text(int status, string body) => (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(body));

    public void Dispose() => _server.Dispose();
}
