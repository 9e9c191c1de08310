using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrispyLink.Tests;

/// <summary>One scripted answer of <see cref="LoopbackServer"/>.</summary>
public readonly record struct LoopbackReply(int Status, string Reason, string ContentType, byte[] Body);

/// <summary>
/// A scripted HTTP/1.1 server on a free loopback port: each request (its head and its
/// Content-Length body read whole) gets the answer the script returns, then the connection is
/// closed; a null answer resets the connection as soon as the request is read.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    /// <param name="script">Given the request target ("/server/status_report.php?user_id=1"), the answer.</param>
    public LoopbackServer(Func<string, (int Status, string Body)> script)
        : this(target => Html(script(target)))
    {
    }

    public LoopbackServer(int status, string body) : this(_ => (status, body)) { }

    /// <summary>A server whose answers may also carry their own reason, content type and bytes, or reset.</summary>
    public LoopbackServer(Func<string, LoopbackReply?> script)
    {
        Script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers by request target; a test may change it while the server runs.</summary>
    public Func<string, LoopbackReply?> Script { get; set; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The request targets (path and query) in the order they arrived.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>(target, url-decoded form fields in order) of each request.</summary>
    public ConcurrentQueue<(string Target, List<KeyValuePair<string, string>> Form)> Requests { get; } = new();

    /// <summary>The answer the plain scripts give: HTML, "OK" below 400, "Internal Server Error" from 400 on.</summary>
    public static LoopbackReply Html((int Status, string Body) answer) =>
        new(answer.Status, answer.Status < 400 ? "OK" : "Internal Server Error", "text/html; charset=UTF-8", Encoding.UTF8.GetBytes(answer.Body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                string headers = head.ToString();
                string target = headers.Split(' ')[1];
                int length = 0;
                foreach (var line in headers.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                int read = 0;
                while (read < length)
                {
                    int n = await stream.ReadAsync(body.AsMemory(read));
                    if (n == 0) break;
                    read += n;
                }
                var form = Encoding.ASCII.GetString(body, 0, read).Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p.Split('=', 2))
                    .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
                    .ToList();
                Targets.Enqueue(target);
                Requests.Enqueue((target, form));
                if (Script(target) is not { } reply)
                {
                    client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                }
                string answer = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                await stream.WriteAsync(reply.Body);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
