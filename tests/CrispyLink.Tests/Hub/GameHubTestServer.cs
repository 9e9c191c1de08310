using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrispyLink.Tests.Hub;

/// <summary>
/// A loopback HTTP server whose answers a test changes while it runs: a status, a body (text or
/// bytes), or a refused connection (the connection is reset as soon as it is accepted).
/// </summary>
public sealed class GameHubTestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public GameHubTestServer(Func<string, (int Status, string ContentType, byte[] Body)?> script)
    {
        Script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Answers by request target; null resets the connection.</summary>
    public Func<string, (int Status, string ContentType, byte[] Body)?> Script { get; set; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<string> Targets { get; } = new();

    public static (int, string, byte[])? Text(int status, string body) => (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(body));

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
                var answer = Script(target);
                if (answer is not { } a)
                {
                    client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                }
                string reason = a.Status switch { 200 => "OK", 204 => "No Content", 404 => "Not Found", _ => "Error" };
                string header = $"HTTP/1.1 {a.Status} {reason}\r\nContent-Type: {a.ContentType}\r\nContent-Length: {a.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                await stream.WriteAsync(a.Body);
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
}
