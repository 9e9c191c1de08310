using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Operations;

/// <summary>
/// What a load balancer, systemd or a monitor asks: <see cref="HealthPath"/> answers 200 while the
/// process serves requests at all (it touches nothing else); <see cref="ReadyPath"/> answers 200
/// only when the database answered a query within <see cref="ServerOptions.ReadyTimeoutSeconds"/>,
/// else 503 with the reason, so traffic goes elsewhere while the database is away.
/// </summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(HealthPath, (HttpContext c) => { NoCache(c); return Wire.Text("ok\n"); });
        app.MapGet(ReadyPath, Ready);
        return app;
    }

    static async Task<IResult> Ready(HttpContext context, IServerStore store, IOptions<ServerOptions> options, ILogger<ServerMetrics> log)
    {
        NoCache(context);
        var timeout = TimeSpan.FromSeconds(Math.Max(0.1, options.Value.ReadyTimeoutSeconds));
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        cts.CancelAfter(timeout);
        try
        {
            if (store is IOperationsStore ops) await ops.PingAsync(cts.Token).WaitAsync(cts.Token);
            return Wire.Text("ready\n");
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            var reason = e is OperationCanceledException or TimeoutException
                ? $"the database did not answer within {timeout.TotalSeconds:0.#} s"
                : "the database refused: " + e.Message;
            log.LogWarning("Not ready: {Reason}", reason);
            context.Response.Headers.RetryAfter = "5";
            return Wire.Text("not ready: " + reason + "\n", StatusCodes.Status503ServiceUnavailable);
        }
    }

    static void NoCache(HttpContext c) => c.Response.Headers.CacheControl = "no-store";
}
