using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Support;

/// <summary>
/// The list behind the app's optional announcement of real withdrawals:
/// <c>{"saques":[{"email":"a****@g****.com","amount":"2.00"}]}</c>, newest first. Only
/// withdrawals the operator marked paid are listed, only of open accounts, and an address never
/// leaves the server unmasked (first character of the local part and of the domain name, the
/// top-level part). Off unless the operator turns on <c>PublishPaidWithdrawals</c>.
/// </summary>
public static class PaidWithdrawalsEndpoint
{
    public const string Path = "/support/saques_pagos.php";
    public const string PaidStatus = "pago";

    public sealed record Entry(string email, string amount);
    public sealed record Answer(IReadOnlyList<Entry> saques);

    /// <summary>Every app polls this list; one read per database per half minute serves them all.</summary>
    static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(30);
    static readonly Lock CacheLock = new();
    static readonly Dictionary<string, (DateTimeOffset At, string Json)> Cache = new();

    public static async Task<ContentHttpResult> Handle(HttpContext context, IOptions<ServerOptions> options, TimeProvider clock, IServerStore store)
    {
        var o = options.Value;
        if (!o.PublishPaidWithdrawals) return Wire.Error("Não publicado.", StatusCodes.Status404NotFound);
        context.Response.Headers.CacheControl = "public, max-age=30";
        string key = o.Database ?? "";
        var now = clock.GetUtcNow();
        lock (CacheLock)
            if (Cache.TryGetValue(key, out var hit) && now - hit.At < CacheFor)
                return TypedResults.Content(hit.Json, "application/json; charset=utf-8", System.Text.Encoding.UTF8);

        var rows = await ((SqlServerStore)store).GetPaidWithdrawalsAsync(PaidStatus, Math.Clamp(o.PaidWithdrawalsListed, 1, 200), context.RequestAborted);
        string json = Wire.Serialize(new Answer(rows.Select(r => new Entry(MaskEmail(r.Email), r.Amount)).ToList()));
        lock (CacheLock) Cache[key] = (now, json);
        return TypedResults.Content(json, "application/json; charset=utf-8", System.Text.Encoding.UTF8);
    }

    /// <summary>The same mask the app's tickers apply.</summary>
    public static string MaskEmail(string email)
    {
        int at = email.IndexOf('@');
        string local = at < 0 ? email : email[..at];
        string domain = at < 0 ? "" : email[(at + 1)..];
        if (local.Length >= 2) local = local[0] + new string('*', local.Length - 1);
        int dot = domain.LastIndexOf('.');
        if (dot >= 2) domain = domain[0] + new string('*', dot - 1) + domain[dot..];
        return local + "@" + domain;
    }
}
