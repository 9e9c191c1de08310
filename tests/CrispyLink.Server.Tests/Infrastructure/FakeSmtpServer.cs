/*
 * Plays the receiving side of SMTP so that tests can read back what a mail client sent. The
 * constructor starts listening and runs AcceptLoop, which gives each connection its own Serve
 * task. Serve answers commands line by line and queues one Received per DATA command on Messages.
 * DisposeAsync stops accepting and waits for the loop, but not for Serve tasks still running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CrispyLink.Server.Tests.Infrastructure;

/// <summary>A plain-text SMTP server on a loopback port that accepts everything and keeps what it
/// was sent: enough of RFC 5321 for one client delivering a few messages, with AUTH PLAIN.</summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel tests do not collide. Port reports the
    /// real number once the constructor has called Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public sealed record Received(string MailFrom, IReadOnlyList<string> Recipients, string Data, string? AuthPlain);

    public ConcurrentQueue<Received> Messages { get; } = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public FakeSmtpServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
        string from = "", auth = "";
        var rcpts = new List<string>();
        try
        {
            await writer.WriteLineAsync("220 localhost ESMTP test");
            while (await reader.ReadLineAsync() is { } line)
            {
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // A hyphen after the code announces another line and a space marks the
                        // last one, so the final line must keep its space or the client goes on
                        // waiting.
                        await writer.WriteLineAsync("250-localhost");
                        await writer.WriteLineAsync("250-AUTH PLAIN");
                        await writer.WriteLineAsync("250 8BITMIME");
                        break;
                    case "AUTH":
                        var parts = line.Split(' ');
                        // "AUTH PLAIN abc" carries the credentials as its third part. Without
                        // them, the empty 334 challenge asks the client to send them on the next
                        // line.
                        if (parts.Length >= 3) auth = parts[2];
                        else { await writer.WriteLineAsync("334 "); auth = await reader.ReadLineAsync() ?? ""; }
                        await writer.WriteLineAsync("235 2.7.0 Authentication successful");
                        break;
                    // Cuts the fixed prefix, 10 characters for "MAIL FROM:" and 8 for "RCPT TO:"
                    // below. Angle brackets and any parameters after the address stay in the
                    // value.
                    case "MAIL": from = line[10..].Trim(); await writer.WriteLineAsync("250 OK"); break;
                    case "RCPT": rcpts.Add(line[8..].Trim()); await writer.WriteLineAsync("250 OK"); break;
                    case "DATA":
                        await writer.WriteLineAsync("354 End data with <CR><LF>.<CR><LF>");
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync() is { } d && d != ".") data.Append(d).Append('\n');
                        // Queued before the 250 reply, so a client that has its reply can count on
                        // the message being in Messages. The recipients are copied because the
                        // list is cleared for the next message, while auth lasts for the whole
                        // connection.
                        Messages.Enqueue(new Received(from, rcpts.ToList(), data.ToString(), auth.Length > 0 ? auth : null));
                        rcpts.Clear();
                        await writer.WriteLineAsync("250 OK queued");
                        break;
                    case "QUIT": await writer.WriteLineAsync("221 Bye"); return;
                    default: await writer.WriteLineAsync("250 OK"); break;
                }
            }
        }
        catch (IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // Cancelling first makes the loop's pending accept or its next check end it, so the wait
        // below finishes.
        _listener.Stop();
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
