using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Tests.Infrastructure;
using Xunit.Abstractions;

namespace CrispyLink.Server.Tests;

/// <summary>
/// Idle connections against the real server: callers that open connections and send nothing (or
/// half a request) never crowd out the others. Callers come from addresses of the loopback network
/// other than 127.0.0.1 (Linux answers the whole 127.0.0.0/8 on the loopback interface), so the
/// share per address is seen as it is on the internet. The 50,000-connection figure is measured by
/// bench/idle-connections; here a size that fits CI's open-file limit.
/// </summary>
public sealed class ConnectionLimitTests(ITestOutputHelper output) : ServerTestBase
{
    protected override Backend Backend => Backend.Sqlite;

    protected override void Configure(ServerOptions o)
    {
        o.MaxConnectionsPerAddress = 100;
        o.MaxConnections = 1_500;
        o.IdleConnectionSeconds = 3;
        o.RequestHeadersSeconds = 3;
    }

    [SkippableFact]
    public async Task Idle_connections_over_the_share_are_closed_and_everyone_else_is_served()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "binding other loopback addresses needs Linux");
        // Two thousand idle connections from ten addresses, on top of what the other tests hold.
        NeedOpenFiles(2 * 2_000 + 2_000);
        await using var idle = new IdleConnections(Server.BaseUrl);
        await idle.OpenAsync(count: 2_000, addresses: 10);

        // Each address keeps its share (100), the rest goes at once; the total stays under the maximum.
        await WaitUntilAsync(() => idle.Open <= 10 * 100, TimeSpan.FromSeconds(60), () => $"{idle.Open} still open");
        Assert.InRange(idle.Open, 1, 10 * 100);

        // Meanwhile a caller from 127.0.0.1 is answered, request after request, on new connections.
        var answered = 0;
        var slowest = TimeSpan.Zero;
        for (var i = 0; i < 50; i++)
        {
            using var client = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
            var clock = Stopwatch.StartNew();
            using var r = await client.GetAsync("/generate_204");
            if (r.StatusCode == HttpStatusCode.NoContent) answered++;
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }
        Assert.Equal(50, answered);
        output.WriteLine($"{idle.Open} idle connections held, slowest answer meanwhile {slowest.TotalMilliseconds:F0} ms");

        // Connections that never send a request are closed after the idle time.
        await WaitUntilAsync(() => idle.Open == 0, TimeSpan.FromSeconds(60), () => $"{idle.Open} idle connections still open");
    }

    [SkippableFact]
    public async Task Callers_from_many_addresses_that_fill_the_server_make_room_for_everyone_else()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "binding other loopback addresses needs Linux");
        NeedOpenFiles(2 * 1_000 + 2_000);
        var server = await StartServerAsync(o =>
        {
            o.MaxConnectionsPerAddress = 100;
            o.MaxConnections = 300;
            o.IdleConnectionSeconds = 120;
        });
        // A player who keeps talking to the server on one kept-alive connection.
        using var player = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.NoContent, (await player.GetAsync("/generate_204")).StatusCode);

        // A thousand idle connections from ten addresses, each within its share: more than the server holds.
        await using var idle = new IdleConnections(server.BaseUrl);
        var talking = Task.Run(async () =>
        {
            var failures = 0;
            while (idle.Opening)
            {
                try { using var r = await player.GetAsync("/generate_204"); if (r.StatusCode != HttpStatusCode.NoContent) failures++; }
                catch (HttpRequestException) { failures++; }
                await Task.Delay(20);
            }
            return failures;
        });
        await idle.OpenAsync(count: 1_000, addresses: 10);
        await WaitUntilAsync(() => idle.Open <= 300, TimeSpan.FromSeconds(60), () => $"{idle.Open} still open");
        Assert.Equal(0, await talking);

        // Newcomers get in too: each one takes the place of a quiet connection.
        for (var i = 0; i < 20; i++)
        {
            using var newcomer = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(HttpStatusCode.NoContent, (await newcomer.GetAsync("/generate_204")).StatusCode);
        }
        Assert.Equal(HttpStatusCode.NoContent, (await player.GetAsync("/generate_204")).StatusCode);
        output.WriteLine($"{idle.Open} of 1000 idle connections held at the end");
    }

    [SkippableFact]
    public async Task A_trusted_reverse_proxy_has_no_share_of_its_own()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "binding other loopback addresses needs Linux");
        var server = await StartServerAsync(o =>
        {
            o.MaxConnectionsPerAddress = 10;
            o.TrustedProxies = ["127.0.1.1"];
            o.IdleConnectionSeconds = 120;
        });
        await using var proxy = new IdleConnections(server.BaseUrl);
        await proxy.OpenAsync(count: 50, addresses: 1);
        await using var other = new IdleConnections(server.BaseUrl, firstAddress: 2);
        await other.OpenAsync(count: 50, addresses: 1);

        await WaitUntilAsync(() => other.Open <= 10, TimeSpan.FromSeconds(60), () => $"{other.Open} of the other address's connections still open");
        await Task.Delay(500);
        Assert.Equal(50, proxy.Open);
    }

    [SkippableFact]
    public async Task A_request_whose_headers_never_end_is_dropped()
    {
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, new Uri(Server.BaseUrl).Port);
        var stream = slow.GetStream();
        await stream.WriteAsync("GET / HTTP/1.1\r\nHost: x\r\nX-Slow: "u8.ToArray());

        // A header byte every second keeps a connection open as long as the header timeout allows
        // (3 s here; the framework's own default is 30 s).
        var clock = Stopwatch.StartNew();
        var closed = false;
        while (!closed && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                await stream.WriteAsync("a"u8.ToArray());
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                var buffer = new byte[4096];
                var read = await stream.ReadAsync(buffer, wait.Token);
                closed = read == 0 || System.Text.Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 408", StringComparison.Ordinal);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { closed = true; }
        }
        Assert.True(closed, "the connection with unfinished headers stayed open");
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2), "dropped before its time");
    }

    [Theory]
    [InlineData(60_000, 20_000, 18_976)]
    [InlineData(60_000, 1_048_576, 60_000)]
    [InlineData(500, 0, 500)]
    [InlineData(60_000, 1_000, 64)]
    public void The_maximum_stays_within_the_open_file_limit(long configured, long files, long expected) =>
        Assert.Equal(expected, ConnectionLimits.EffectiveMaximum(configured, files));

    static void NeedOpenFiles(long files)
    {
        var limit = ConnectionLimits.RaiseOpenFileLimit();
        Skip.If(limit > 0 && limit < files + ConnectionLimits.ReservedFiles, $"the open-file limit ({limit}) is below the {files} files this test needs");
    }

    static async Task WaitUntilAsync(Func<bool> condition, TimeSpan bound, Func<string> describe)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > bound) Assert.Fail(describe());
            await Task.Delay(50);
        }
    }

    /// <summary>Connections that send nothing, from 127.0.1.x source addresses; a reader per
    /// connection notices when the server closes it.</summary>
    sealed class IdleConnections(string baseUrl, int firstAddress = 1) : IAsyncDisposable
    {
        readonly List<Socket> _sockets = [];
        readonly List<Task> _readers = [];
        readonly CancellationTokenSource _stop = new();
        int _open;
        volatile bool _opening = true;

        public int Open => Volatile.Read(ref _open);

        /// <summary>True until <see cref="OpenAsync"/> has opened them all.</summary>
        public bool Opening => _opening;

        public async Task OpenAsync(int count, int addresses)
        {
            try { await OpenEachAsync(count, addresses); }
            finally { _opening = false; }
        }

        async Task OpenEachAsync(int count, int addresses)
        {
            var port = new Uri(baseUrl).Port;
            for (var i = 0; i < count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.1.{firstAddress + i % addresses}"), 0));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    socket.Dispose();
                    continue;
                }
                _sockets.Add(socket);
                Interlocked.Increment(ref _open);
                _readers.Add(WatchAsync(socket));
            }
        }

        async Task WatchAsync(Socket socket)
        {
            var buffer = new byte[16];
            try
            {
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token) > 0) { }
            }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { }
            Interlocked.Decrement(ref _open);
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            foreach (var s in _sockets) s.Dispose();
            await Task.WhenAll(_readers);
            _stop.Dispose();
        }
    }
}
