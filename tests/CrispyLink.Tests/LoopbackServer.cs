using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrispyLink.Tests;

/// <summary>
/// A scripted HTTP/1.1 server on a free loopback port: each request gets the status and body the
/// script returns (or the raw bytes, for broken answers), then the connection is closed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)> _script;
    private readonly CancellationTokenSource _stop = new();

    /// <param name="script">Given the request target ("/server/status_report.php?user_id=1"), the answer.</param>
    public LoopbackServer(Func<string, (int Status, string Body)> script)
    {
        _script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public LoopbackServer(int status, string body) : this(_ => (status, body)) { }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The request targets (path and query) in the order they arrived.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();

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
                string target = head.ToString().Split(' ')[1];
                Targets.Enqueue(target);
                var (status, body) = _script(target);
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                string answer = $"HTTP/1.1 {status} {(status < 400 ? "OK" : "Internal Server Error")}\r\nContent-Type: text/html; charset=UTF-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                await stream.WriteAsync(bytes);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException) { }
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
