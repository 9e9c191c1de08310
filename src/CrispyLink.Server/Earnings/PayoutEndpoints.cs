using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Earnings;

/// <summary>Registered tiers, withdrawal requests and the withdrawal report, under the main root.</summary>
public static class PayoutEndpoints
{
    public static IEndpointRouteBuilder MapPayouts(this IEndpointRouteBuilder root)
    {
        root.MapPost("get_level.php", GetLevelsPosted);
        root.MapGet("get_level.php", GetLevelsQueried);
        root.MapPost("submit_level.php", RegisterLevel);
        root.MapPost("submit_saque.php", RequestWithdrawal);
        root.MapGet("status_report.php", Report);
        return root;
    }

    public sealed record LevelsAnswer([property: JsonPropertyName("levels")] IReadOnlyList<int> Levels);

    public sealed record SaqueWire(
        [property: JsonPropertyName("user_id")] string UserId,
        [property: JsonPropertyName("amount")] string Amount,
        [property: JsonPropertyName("saque_date")] string SaqueDate,
        [property: JsonPropertyName("status")] string Status);

    public sealed record SaquesAnswer([property: JsonPropertyName("saques")] IReadOnlyList<SaqueWire> Saques);

    // Fields: userId, session_token. The payout manager maps {"levels":[...]}.
    static async Task<ContentHttpResult> GetLevelsPosted(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        if (await sessions.RefusalForId(store, form["userId"], form.Token, request.HttpContext.RequestAborted) is { } refused) return refused;
        var levels = form.TryInt("userId", out var id) && id > 0
            ? await store.GetRegisteredLevelsAsync(id, request.HttpContext.RequestAborted)
            : [];
        return Wire.JsonText(new LevelsAnswer(levels));
    }

    // Query: userId. Two readers send this same GET: one maps the JSON {"levels":[...]}, the other
    // splits the whole text at commas and keeps the pieces that are integers. Repeating the first
    // and the last index gives both readers every index: the pieces that carry the brackets are
    // dropped by the splitter, and the JSON reader only tests membership. With no tier registered
    // the answer is the plain-text reader's own word for it (an empty JSON list would reach that
    // reader as one piece that is not a number); the JSON reader takes the word as no tiers.
    public const string NoRequests = "NoRequests";

    static async Task<ContentHttpResult> GetLevelsQueried(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        if (await sessions.RefusalForId(store, request.Query["userId"], SessionTokens.FromQuery(request), request.HttpContext.RequestAborted) is { } refused) return refused;
        var levels = int.TryParse(request.Query["userId"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id > 0
            ? await store.GetRegisteredLevelsAsync(id, request.HttpContext.RequestAborted)
            : [];
        if (levels.Count == 0) return Wire.Text(NoRequests);
        var padded = new List<int>(levels.Count + 2) { levels[0] };
        padded.AddRange(levels);
        padded.Add(levels[^1]);
        return Wire.JsonText(new LevelsAnswer(padded));
    }

    // Fields: user_Id, level, session_token. Registers a completed tier once; the payout manager shows its
    // confirmation on any successful answer, so every refusal is an HTTP error.
    static async Task<ContentHttpResult> RegisterLevel(HttpRequest request, IServerStore store, PayoutLadder ladder, TimeProvider clock,
        SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        if (!form.Has("level"))
            return Wire.Error("Nível não informado.", StatusCodes.Status400BadRequest);
        if (!form.TryInt("user_Id", out var userId) || !form.TryInt("level", out var level))
            return Wire.Error("Dados inválidos.", StatusCodes.Status400BadRequest);
        var user = userId > 0 ? await store.FindByIdAsync(userId, request.HttpContext.RequestAborted) : null;
        if (sessions.Refusal(form.Token, user) is { } refused) return refused;
        if (user is null)
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);
        if (level < 0 || level >= ladder.Tiers.Count)
            return Wire.Error("Nível inexistente.", StatusCodes.Status400BadRequest);
        if (!ladder.IsComplete(level, user.Score))
            return Wire.Error("Nível ainda não alcançado.", StatusCodes.Status403Forbidden);

        return await store.RegisterLevelAsync(userId, level, clock.GetUtcNow(), request.HttpContext.RequestAborted)
            ? Wire.Text("Success|Registered")
            : Wire.Error("Nível já registrado.", StatusCodes.Status409Conflict);
    }

    // Fields: user_id, amount (two decimals, decimal point), status_pagamento, session_token. The amount must be
    // the amount of a ladder tier that the user's balance on the server has completed and that was
    // not withdrawn before; the request is always recorded as pending, whatever status was sent.
    static async Task<ContentHttpResult> RequestWithdrawal(HttpRequest request, IServerStore store, PayoutLadder ladder,
        TimeProvider clock, SessionTokens sessions, ILoggerFactory logs)
    {
        var form = await FormFields.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var user = form.TryInt("user_id", out var userId) && userId > 0 ? await store.FindByIdAsync(userId, ct) : null;
        if (sessions.Refusal(form.Token, user) is { } refused) return refused;
        if (user is null)
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);
        if (!PayoutLadder.TryParseAmount(form["amount"], out var amount))
            return Wire.Error("Valor inválido.", StatusCodes.Status400BadRequest);

        var paying = ladder.TiersPaying(amount).ToList();
        if (paying.Count == 0)
            return Wire.Error("Valor de saque inexistente.", StatusCodes.Status400BadRequest);
        var covered = paying.Where(k => ladder.IsComplete(k, user.Score)).ToList();
        if (covered.Count == 0)
            return Wire.Error("Saldo insuficiente para este saque.", StatusCodes.Status403Forbidden);

        // A tier the payout manager registered just before comes first.
        var registered = await store.GetRegisteredLevelsAsync(userId, ct);
        var candidates = covered.OrderBy(k => registered.Contains(k) ? 0 : 1).ThenBy(k => k).ToList();
        var amountText = amount.ToString("F2", CultureInfo.InvariantCulture);
        var level = await store.RecordWithdrawalAsync(userId, candidates, amountText, clock.GetUtcNow(), ct);
        if (level is null)
            return Wire.Error("Saque já solicitado para este nível.", StatusCodes.Status409Conflict);

        logs.CreateLogger("Payouts").LogInformation("Withdrawal of tier {Level} ({Amount}) requested by user {UserId}", level, amountText, userId);
        return Wire.Text($"Success|Saque|{level}");
    }

    // Query: user_id, session_token. {"saques":[{user_id, amount, saque_date, status}]}, oldest first; an unknown
    // user gets an empty list, the same as a user without withdrawals.
    static async Task<ContentHttpResult> Report(HttpRequest request, IServerStore store, IOptions<ServerOptions> options, SessionTokens sessions)
    {
        if (await sessions.RefusalForId(store, request.Query["user_id"], SessionTokens.FromQuery(request), request.HttpContext.RequestAborted) is { } refused) return refused;
        var withdrawals = int.TryParse(request.Query["user_id"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id > 0
            ? await store.GetWithdrawalsAsync(id, request.HttpContext.RequestAborted)
            : [];
        var zone = ReportTime.Zone();
        return Wire.JsonText(new SaquesAnswer(withdrawals
            .Select(w => new SaqueWire(w.UserId.ToString(CultureInfo.InvariantCulture), w.Amount, ReportTime.Date(w.CreatedAt, zone), w.Status))
            .ToList()));
    }
}

/// <summary>Dates of withdrawals as players read them: day/month/year in Brasília time.</summary>
public static class ReportTime
{
    public static TimeZoneInfo Zone()
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById("America/Sao_Paulo"); }
        catch (TimeZoneNotFoundException) { return TimeZoneInfo.Utc; }
        catch (InvalidTimeZoneException) { return TimeZoneInfo.Utc; }
    }

    public static string Date(DateTimeOffset t, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(t, zone).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
}
