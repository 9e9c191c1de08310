using System.Diagnostics;

namespace CrispyLink.Server.Infrastructure;

/// <summary>The access log of the AccessLog setting: one line per request, written after the
/// answer, with no query string or form (they carry e-mails and session tokens).</summary>
public static class AccessLog
{
    public const string Category = "CrispyLink.Access";

    public static IApplicationBuilder UseAccessLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms", context.Request.Method, context.Request.Path.Value,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }
}
