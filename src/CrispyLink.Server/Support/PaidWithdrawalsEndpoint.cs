using System.Data.Common;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;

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

    public static async Task<ContentHttpResult> Handle(HttpContext context, IOptions<ServerOptions> options, TimeProvider clock)
    {
        var o = options.Value;
        if (!o.PublishPaidWithdrawals) return Wire.Error("Não publicado.", StatusCodes.Status404NotFound);
        context.Response.Headers.CacheControl = "public, max-age=30";
        string key = o.Database ?? "";
        var now = clock.GetUtcNow();
        lock (CacheLock)
            if (Cache.TryGetValue(key, out var hit) && now - hit.At < CacheFor)
                return TypedResults.Content(hit.Json, "application/json; charset=utf-8", System.Text.Encoding.UTF8);

        var rows = await ReadAsync(o.Database, Math.Clamp(o.PaidWithdrawalsListed, 1, 200), context.RequestAborted);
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

    // Read-only, on a connection of its own to the store's database (same engine rule as the store).
    static async Task<List<(string Email, string Amount)>> ReadAsync(string? database, int count, CancellationToken ct)
    {
        await using DbConnection conn = StoreFactory.IsPostgres(database)
            ? new NpgsqlConnection(DatabaseTimeouts.ForPostgres(database!))
            : new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = System.IO.Path.GetFullPath(string.IsNullOrWhiteSpace(database) ? StoreFactory.DefaultSqlitePath() : database),
                Mode = SqliteOpenMode.ReadOnly,
                DefaultTimeout = DatabaseTimeouts.SqliteBusyMilliseconds / 1000,
            }.ToString());
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText =
            "SELECT u.email, w.amount FROM withdrawals w JOIN users u ON u.id = w.user_id " +
            "WHERE lower(w.status) = @paid AND u.email IS NOT NULL ORDER BY w.id DESC LIMIT @count";
        var paid = cmd.CreateParameter(); paid.ParameterName = "paid"; paid.Value = PaidStatus; cmd.Parameters.Add(paid);
        var limit = cmd.CreateParameter(); limit.ParameterName = "count"; limit.Value = count; cmd.Parameters.Add(limit);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string, string)>();
        while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }
}
