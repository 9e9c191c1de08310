using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// What the server holds open for its callers: at most <see cref="ServerOptions.MaxConnections"/>
/// connections in all (never more than the process may open files, less what the database and
/// the data files need), at most <see cref="ServerOptions.MaxConnectionsPerAddress"/> from one
/// address (an IPv6 caller by its /64), and no connection left waiting: one that sends nothing
/// goes after <see cref="ServerOptions.IdleConnectionSeconds"/>, one whose request headers take
/// longer than <see cref="ServerOptions.RequestHeadersSeconds"/> too. A connection over its
/// address's share is closed as soon as it is accepted; at the maximum a new connection takes the
/// place of the quietest one, so the connections of everyone else keep being served.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Files the process keeps for itself besides connections: database files and
    /// connections, logs, the runtime's own.</summary>
    public const int ReservedFiles = 1024;

    /// <summary>Installs the limits. Registered ahead of every other Kestrel set-up, so the
    /// per-address share also covers endpoints a host adds in its own set-up.</summary>
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<AddressShares>();
        services.Insert(0, ServiceDescriptor.Singleton<IConfigureOptions<KestrelServerOptions>, KestrelSetup>());
    }

    sealed class KestrelSetup(IOptions<ServerOptions> options, AddressShares shares, ILoggerFactory logs) : IConfigureOptions<KestrelServerOptions>
    {
        public void Configure(KestrelServerOptions k)
        {
            var o = options.Value;
            var files = RaiseOpenFileLimit();
            var max = EffectiveMaximum(o.MaxConnections, files);
            // Information, not a warning: on a machine with a small open-file limit (a desktop
            // running the embedded server) it is said at every start and nothing is wrong.
            if (max < o.MaxConnections)
                logs.CreateLogger("Connections").LogInformation(
                    "MaxConnections {Configured} lowered to {Max}: the process may open {Files} files (raise its open-file limit to allow more)",
                    o.MaxConnections, max, files);
            k.Limits.MaxConcurrentConnections = max;
            k.Limits.MaxConcurrentUpgradedConnections = max;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(o.IdleConnectionSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.RequestHeadersSeconds);
            shares.PerAddress = o.MaxConnectionsPerAddress;
            // A reverse proxy in front carries every player's connections: only the maximum holds for it.
            shares.Unlimited = (o.TrustedProxies ?? []).Select(p => AddressShares.KeyOf(IPAddress.Parse(p))).ToHashSet();
            // Room is made a little before the limit, so the framework's own refusal (the last
            // resort) is not reached while quiet connections can still go.
            shares.RoomAt = Math.Max(1, max - Math.Min(64, max / 10));
            k.ConfigureEndpointDefaults(listen => listen.Use(shares.Middleware));
        }
    }

    /// <summary>The configured maximum, within what the open-file limit allows (a server that runs
    /// out of file handles stops accepting connections altogether).</summary>
    public static long EffectiveMaximum(long configured, long openFileLimit) =>
        openFileLimit <= 0 ? configured : Math.Max(64, Math.Min(configured, openFileLimit - ReservedFiles));

    /// <summary>Raises this process's soft open-file limit to its hard limit, as far as allowed;
    /// returns the soft limit in force (0 where there is none to read).</summary>
    public static long RaiseOpenFileLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return 0;
        const int RlimitNofile = 7; // Linux; macOS is 8
        var resource = OperatingSystem.IsMacOS() ? 8 : RlimitNofile;
        if (getrlimit(resource, out var limit) != 0) return 0;
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (setrlimit(resource, in raised) == 0) limit = raised;
        }
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    record struct RLimit(ulong Current, ulong Maximum);

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, in RLimit limit);
}

/// <summary>
/// Open connections per caller address, a connection beyond its address's share closed at once;
/// and, when the server is about to be full, room made for a new connection by closing the one
/// that has been quiet longest (one that never sent a request, or sits idle between requests), so
/// callers from many addresses holding connections open cannot lock everyone else out: the
/// connections of someone actually talking to the server are the last to go.
/// </summary>
public sealed class AddressShares(ILoggerFactory logs)
{
    sealed class Tracked(ConnectionContext connection)
    {
        public readonly ConnectionContext Connection = connection;
        public long LastActivity = Environment.TickCount64;
        public bool Evicted;
    }

    readonly Dictionary<string, int> _open = new();
    readonly HashSet<Tracked> _all = new();
    readonly ILogger _log = logs.CreateLogger("Connections");
    long _refused;
    long _evicted;

    public int PerAddress { get; set; } = int.MaxValue;

    /// <summary>Addresses (as <see cref="KeyOf"/> writes them) without a share of their own: the
    /// trusted reverse proxies.</summary>
    public IReadOnlySet<string> Unlimited { get; set; } = new HashSet<string>();

    /// <summary>Open connections from which on a new one makes room by closing the quietest.</summary>
    public long RoomAt { get; set; } = long.MaxValue;

    /// <summary>Connections closed for being over their address's share since start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Quiet connections closed to make room for new ones since start.</summary>
    public long Evicted => Interlocked.Read(ref _evicted);

    /// <summary>Open connections of <paramref name="address"/> right now.</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_open) return _open.GetValueOrDefault(KeyOf(address));
    }

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var key = connection.RemoteEndPoint is IPEndPoint ip ? KeyOf(ip.Address) : "local";
        var tracked = new Tracked(connection);
        Tracked? quietest = null;
        int count;
        lock (_open)
        {
            count = _open.GetValueOrDefault(key) + 1;
            _open[key] = count;
            if (count <= PerAddress || Unlimited.Contains(key))
            {
                if (_all.Count >= RoomAt) quietest = TakeQuietest();
                _all.Add(tracked);
            }
        }
        try
        {
            if (count > PerAddress && !Unlimited.Contains(key))
            {
                // One warning per thousand refusals: a flood must not become a flood of log lines.
                if (Interlocked.Increment(ref _refused) % 1000 == 1)
                    _log.LogWarning("Connections from {Address} over its share of {Share}: closed ({Refused} so far)", key, PerAddress, Refused);
                return;
            }
            if (quietest is not null)
            {
                quietest.Connection.Abort(new ConnectionAbortedException("Closed to make room for a new connection."));
                if (Interlocked.Increment(ref _evicted) % 1000 == 1)
                    _log.LogWarning("Server full ({Open} connections): the quietest connections make room for new ones ({Evicted} so far)", RoomAt, Evicted);
            }
            var transport = connection.Transport;
            connection.Transport = new ActivityPipe(transport, tracked);
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        }
        finally
        {
            lock (_open)
            {
                if (--_open[key] == 0) _open.Remove(key);
                _all.Remove(tracked);
            }
        }
    };

    // Under the lock. A full scan, only while the server is full: cheaper than keeping every
    // connection ordered by its last read on each read.
    Tracked? TakeQuietest()
    {
        Tracked? quietest = null;
        foreach (var t in _all)
            if (!t.Evicted && (quietest is null || Volatile.Read(ref t.LastActivity) < Volatile.Read(ref quietest.LastActivity))) quietest = t;
        if (quietest is not null) quietest.Evicted = true;
        return quietest;
    }

    public static string KeyOf(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>The connection's transport, noting when it last brought bytes in.</summary>
    sealed class ActivityPipe(System.IO.Pipelines.IDuplexPipe inner, Tracked tracked) : System.IO.Pipelines.IDuplexPipe
    {
        public System.IO.Pipelines.PipeReader Input { get; } = new ActivityReader(inner.Input, tracked);
        public System.IO.Pipelines.PipeWriter Output => inner.Output;
    }

    sealed class ActivityReader(System.IO.Pipelines.PipeReader inner, Tracked tracked) : System.IO.Pipelines.PipeReader
    {
        public override async ValueTask<System.IO.Pipelines.ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await inner.ReadAsync(cancellationToken);
            if (!result.Buffer.IsEmpty) Volatile.Write(ref tracked.LastActivity, Environment.TickCount64);
            return result;
        }

        public override bool TryRead(out System.IO.Pipelines.ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            if (!result.Buffer.IsEmpty) Volatile.Write(ref tracked.LastActivity, Environment.TickCount64);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
