using Microsoft.Data.Sqlite;
using Npgsql;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// What a caller sees when a request fails inside the server. A database that refuses or cannot
/// take more work right now (PostgreSQL's "too many clients", a pool with no free connection, a
/// cluster starting or shutting down, a SQLite file that stays locked) is 503 with
/// <c>Retry-After</c>, so clients come back later; any other failure is a plain 500 without
/// details. The exception goes to the log, never into the answer.
/// </summary>
public static class DatabaseFailures
{
    public const int RetryAfterSeconds = 5;

    public static IApplicationBuilder UseFailureAnswers(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Failures");
            context.Response.Clear();
            if (IsUnavailable(e))
            {
                log.LogWarning("Database unavailable for {Path}: {Error}", context.Request.Path, e.Message);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Wire.Error("Serviço temporariamente indisponível. Tente novamente em instantes.", StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
            }
            else
            {
                log.LogError(e, "Request to {Path} failed", context.Request.Path);
                await Wire.Error("Erro interno.", StatusCodes.Status500InternalServerError).ExecuteAsync(context);
            }
        }
    });

    /// <summary>True for a failure that says "not now" rather than "never": worth a retry later.</summary>
    public static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case NpgsqlException { IsTransient: true }:
                    return true;
                // Connection failures (08), insufficient resources such as too many clients (53),
                // and a cluster shutting down, restarting or not yet accepting connections (57P).
                case PostgresException pg when pg.SqlState.StartsWith("08", StringComparison.Ordinal)
                                            || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                                            || pg.SqlState.StartsWith("57P", StringComparison.Ordinal):
                    return true;
                case SqliteException s when s.SqliteErrorCode is 5 or 6 or 13 or 14: // busy, locked, full, cannot open
                    return true;
                case System.Net.Sockets.SocketException:
                    return true;
                // A database call that ran out of its time (a statement, a connection, a lock).
                case TimeoutException:
                    return true;
            }
        }
        return false;
    }
}
