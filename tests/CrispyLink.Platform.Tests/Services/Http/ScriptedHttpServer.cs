/*
 * Serves scripted HTTP answers to tests over loopback. The constructor binds a port and starts
 * AcceptLoop, which hands each connection to its own Serve task; that task reads one request,
 * records it, asks the script for an Answer and writes its bytes. Scripts can therefore run on
 * several threads at once and must guard the state they share. Dispose cancels one token that the
 * accept loop, the writes and the held-open reads all watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrispyLink.Platform.Tests.Services.Http;

/// <summary>A request as it arrived on the wire.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Names match without regard to case and the first match wins. The pair is a struct, so a
    /// missing header yields a default pair and thus null.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>
/// A loopback HTTP/1.1 server on a free port that answers each request with exactly the bytes its
/// script returns, then closes the connection: well-formed answers, and the odd ones a real
/// server rarely sends (truncated bodies, broken headers, silence).
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<RecordedRequest, Answer> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public ScriptedHttpServer(Func<RecordedRequest, Answer> script)
    {
        _script = script;
        // Port 0 lets the system pick a free one, so the real number can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, because the loop uses the fields set above.
        _loop = Task.Run(AcceptLoop);
    }

    public ScriptedHttpServer(Answer always) : this(_ => always) { }

    public int Port { get; }

    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// Filled before the script runs, so a client that has its answer will find its request here.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Set when a connection whose answer was held back was closed by the client.</summary>
    public TaskCompletionSource ClientHungUp { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>What to do with one request.</summary>
    public sealed record Answer(byte[] Bytes, bool HoldOpen = false, bool CloseWithoutAnswer = false)
    {
        public static Answer Of(int status, string reason, string body, string contentType = "text/plain; charset=utf-8", params string[] extraHeaders) =>
            Of(status, reason, Encoding.UTF8.GetBytes(body), contentType, extraHeaders);

        /// <summary>
        /// Content-Length counts encoded bytes, not characters: "é" in UTF-8 counts as 2.
        /// </summary>
        public static Answer Of(int status, string reason, byte[] body, string contentType, params string[] extraHeaders)
        {
            var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
            foreach (var h in extraHeaders) head.Append(h).Append("\r\n");
            head.Append("\r\n");
            return new Answer([.. Encoding.ASCII.GetBytes(head.ToString()), .. body]);
        }

        /// <summary>
        /// Adds nothing, so the text must bring its own status line, headers and blank line, or
        /// leave them out on purpose.
        /// </summary>
        public static Answer Raw(string text) => new(Encoding.UTF8.GetBytes(text));

        /// <summary>Accept the request and never answer (until the client gives up).</summary>
        public static Answer Silence() => new([], HoldOpen: true);

        /// <summary>Close the connection as soon as the request has arrived.</summary>
        public static Answer Hangup() => new([], CloseWithoutAnswer: true);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as exceptions and end the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held-open connection does not block the next one.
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
                var request = await ReadRequest(stream);
                // Null means that the client closed before its headers were complete.
                if (request is null) return;
                Requests.Enqueue(request);
                var answer = _script(request);
                if (answer.CloseWithoutAnswer) return;
                await stream.WriteAsync(answer.Bytes, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                if (answer.HoldOpen)
                {
                    var buffer = new byte[256];
                    // What the client still sends is discarded; a read of 0 bytes means it has
                    // closed its side.
                    while (await stream.ReadAsync(buffer, _stop.Token) > 0) { }
                    ClientHungUp.TrySetResult();
                    return;
                }
                // Ends the sending side after the last byte, so the client sees the end of the
                // answer.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { ClientHungUp.TrySetResult(); }
        }
    }

    private static async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so no part of the body is swallowed with
        // the headers.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => new KeyValuePair<string, string>(p[0].Trim(), p[1].Trim())).ToList();
        // A missing or unreadable length counts as 0, so the body is then left empty.
        int length = int.TryParse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value, out int n) ? n : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int r = await stream.ReadAsync(body.AsMemory(read));
            // If the client stops early, the array keeps its announced length with zeros at the
            // end.
            if (r == 0) break;
            read += r;
        }
        return new RecordedRequest(parts[0], parts[1], headers, body);
    }

    public void Dispose()
    {
        // Cancelled first, so that errors in running Serve tasks are recognised as part of the
        // stop. The accept loop then gets up to two seconds to end.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // Binds a port only to learn a free number, then releases it. Use the number soon, as the
        // system may hand it out again.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
