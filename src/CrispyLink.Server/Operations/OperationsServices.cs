/*
 * Registers the metrics and access log, then adds their middleware; AddOperations must precede the
 * app's build, since UseRequestMetrics resolves ServerMetrics from its services.
 */
using System.Net;
using CrispyLink.Server.Infrastructure;
using Microsoft.AspNetCore.HttpOverrides;

namespace CrispyLink.Server.Operations;

/// <summary>The operator's side of the server: metrics, access log, the reverse proxy's headers.</summary>
public static class OperationsServices
{
    public static IServiceCollection AddOperations(this IServiceCollection services)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<JsonAccessLog>();
        return services;
    }

    public static void UseOperations(this WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies is { Count: > 0 } proxies)
        {
            // Limit 1 reads only the last X-Forwarded-For entry: "a, b" gives b.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            // The defaults admit loopback; once cleared, only listed proxies count, and a
            // malformed address throws at startup.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }
        // Added before the access log, so its time is measured too.
        app.UseRequestMetrics();
        if (options.AccessLog) app.UseAccessLog();
    }
}
