using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;
using Prometheus;

namespace CrispyLink.Server.Operations;

/// <summary>
/// The server's metrics in the Prometheus text format at <see cref="Path"/>: requests by endpoint
/// (the route pattern, so the set of series is bounded whatever paths callers invent), method and
/// status with their latencies; credits and withdrawal requests; the support outbox's depth; the
/// database pool's use. Each server has a registry of its own (several servers in one process, as
/// the tests run them, never mix their figures).
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string Path = "/metrics";

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    readonly Histogram _requests;
    readonly Counter _credits;
    readonly Counter _withdrawals;
    readonly Gauge _outbox;
    readonly Gauge _poolSize;
    readonly Gauge _poolInUse;
    readonly Gauge _creditLimit;
    readonly Gauge _instances;
    readonly Counter _creditBatches;
    readonly Counter _batchedCredits;
    readonly MeterListener _poolListener;
    readonly ConcurrentDictionary<(Endpoint?, string, int), Histogram.Child> _children = new();

    public ServerMetrics(IServerStore store, IOptions<ServerOptions> options, ILogger<ServerMetrics> log)
    {
        var f = Metrics.WithCustomRegistry(Registry);
        _requests = f.CreateHistogram("crispylink_http_request_duration_seconds", "Requests by endpoint, method and status, and how long their answers took.",
            new HistogramConfiguration
            {
                LabelNames = ["endpoint", "method", "status"],
                Buckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
                // Requests carry no trace to point at: no exemplar is looked for on each one.
                ExemplarBehavior = ExemplarBehavior.NoExemplars(),
            });
        _credits = f.CreateCounter("crispylink_credits_total", "Credit requests (submit_score.php) by outcome: credited, or refused (limit, cap, unverified view, unknown player).",
            new CounterConfiguration { LabelNames = ["outcome"] });
        _withdrawals = f.CreateCounter("crispylink_withdrawals_requested_total", "Withdrawal requests recorded (submit_saque.php answered Success).");
        _outbox = f.CreateGauge("crispylink_support_outbox_depth", "Support messages not delivered yet (waiting for a relay, or for another attempt).");
        _poolSize = f.CreateGauge("crispylink_database_pool_size", "The most database connections this server opens at once.");
        _poolInUse = f.CreateGauge("crispylink_database_connections_in_use", "PostgreSQL connections of the driver's pools busy with work (SQLite: 0).");
        _creditLimit = f.CreateGauge("crispylink_credit_batch_limit", "Credit batches allowed in flight at once now (adaptive or shared on PostgreSQL: between 1 and the credit writers).");
        _instances = f.CreateGauge("crispylink_cluster_instances", "Server instances alive on this database at the last heartbeat, this one included (SQLite: 1).");
        _creditBatches = f.CreateCounter("crispylink_credit_batches_total", "Credit batches committed.");
        _batchedCredits = f.CreateCounter("crispylink_credit_batched_credits_total", "Credits decided in committed batches (divided by the batches: the mean batch).");
        _credits.WithLabels("credited");
        _credits.WithLabels("refused");

        var ops = store as IOperationsStore;
        Registry.AddBeforeCollectCallback(async ct =>
        {
            if (ops is null) return;
            try
            {
                _outbox.Set(await ops.CountUndeliveredMailAsync(options.Value.Smtp.MaxAttempts, ct));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A scrape while the database is away still answers; the depth keeps its last value.
                log.LogWarning("Outbox depth not read for the metrics: {Error}", e.Message);
            }
            _poolSize.Set(ops.PoolSize);
            var batches = ops.CreditBatches;
            _creditLimit.Set(batches.Limit);
            _instances.Set(ops.LiveInstances);
            _creditBatches.IncTo(batches.Batches);
            _batchedCredits.IncTo(batches.Credits);
            _poolInUse.Set(ConnectionsInUse());
        });

        // PostgreSQL: the driver's own pool meter, read at each scrape.
        _poolListener = new MeterListener
        {
            InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "Npgsql" && instrument.Name == "db.client.connections.usage") listener.EnableMeasurementEvents(instrument);
            },
        };
        _poolListener.SetMeasurementEventCallback<int>((_, value, tags, _) => CountPool(value, tags));
        _poolListener.SetMeasurementEventCallback<long>((_, value, tags, _) => CountPool(value, tags));
        _poolListener.Start();
    }

    // Sums the "used" connections over the measurements of one scrape.
    void CountPool(long value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        foreach (var tag in tags)
            if (tag.Key is "db.client.connections.state" or "state" && tag.Value as string == "used") Interlocked.Add(ref _usedCount, value);
    }

    long _usedCount;

    double ConnectionsInUse()
    {
        Interlocked.Exchange(ref _usedCount, 0);
        _poolListener.RecordObservableInstruments();
        return Interlocked.Read(ref _usedCount);
    }

    /// <summary>Records one answered request; called after the answer was written.</summary>
    public void Observe(HttpContext context, double seconds)
    {
        var endpoint = context.GetEndpoint();
        int status = context.Response.StatusCode;
        var key = (endpoint, context.Request.Method, status);
        if (!_children.TryGetValue(key, out var child))
        {
            var name = endpoint is RouteEndpoint routed ? "/" + routed.RoutePattern.RawText?.TrimStart('/') : "unmatched";
            child = _children.GetOrAdd(key, _requests.WithLabels(name, Method(context.Request.Method), status.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        child.Observe(seconds);

        if (endpoint is RouteEndpoint route)
        {
            var pattern = route.RoutePattern.RawText;
            if (pattern == ServerApp.ServerUrlRoot + "/submit_score.php") _credits.WithLabels(status == 200 ? "credited" : "refused").Inc();
            else if (pattern == ServerApp.ServerUrlRoot + "/submit_saque.php" && status == 200) _withdrawals.Inc();
        }
    }

    // Methods callers invent are one series, not one each.
    static string Method(string method) => method is "GET" or "POST" or "HEAD" or "PUT" or "DELETE" or "OPTIONS" or "PATCH" ? method : "OTHER";

    public void Dispose() => _poolListener.Dispose();
}

public static class ServerMetricsEndpoints
{
    /// <summary>Times every request for the metrics; first in the pipeline, so refusals count too.</summary>
    public static IApplicationBuilder UseRequestMetrics(this IApplicationBuilder app)
    {
        var metrics = app.ApplicationServices.GetRequiredService<ServerMetrics>();
        return app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                metrics.Observe(context, Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        });
    }

    public static IEndpointRouteBuilder MapMetrics(this IEndpointRouteBuilder app)
    {
        app.MapGet(ServerMetrics.Path, async (HttpContext context, ServerMetrics metrics) =>
        {
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
        });
        return app;
    }
}
