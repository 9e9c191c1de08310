using CrispyLink.Server.Accounts;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Earnings;

/// <summary>The points balance: read, credit a reward, and the total-store call, under the main root.</summary>
public static class BalanceEndpoints
{
    /// <summary>get_score.php, mapped outside the unreadable-form filter: it refuses such a form itself.</summary>
    public static IEndpointRouteBuilder MapBalanceRead(this IEndpointRouteBuilder root)
    {
        // The balance read is the busiest request: its singletons are taken once here, so a read
        // opens no request scope of the service container.
        var store = root.ServiceProvider.GetRequiredService<IServerStore>();
        var sessions = root.ServiceProvider.GetRequiredService<SessionTokens>();
        root.MapPost("get_score.php", (HttpRequest request) => GetScore(request, store, sessions));
        return root;
    }

    public static IEndpointRouteBuilder MapBalance(this IEndpointRouteBuilder root)
    {
        root.MapPost("submit_score.php", Credit);
        root.MapPost("update_score.php", UpdateTotal);
        return root;
    }

    // Fields: email, session_token. The answer is the balance as bare decimal text.
    static async Task<ContentHttpResult> GetScore(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        var form = await FormFields.ReadUnsharedAsync(request);
        if (form.Refusal is { } unreadable) return unreadable;
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindBalanceByEmailAsync(email, request.HttpContext.RequestAborted);
        if (sessions.Refusal(form.Token, user?.Id) is { } refused) return refused;
        return user is not { } found
            ? Wire.Error("E-mail não encontrado", StatusCodes.Status404NotFound)
            : Wire.Text(found.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Fields: email, score (the increment), session_token. Only the configured reward amounts are credited, at
    // most MaxCreditsPerWindow per user per window and DailyCreditCap points per 24 hours.
    // The app applies the credit when the answer starts with "Success".
    // With Ads:RequireVerifiedViews, a credit also takes one completed rewarded view of the player
    // granting exactly this amount, whose signed reward record holds; the view is taken only after
    // the session check (an outsider's calls never touch a player's views) and given back when the
    // credit is not made, so a refused credit never costs the player a watched ad.
    static async Task<ContentHttpResult> Credit(HttpRequest request, IServerStore store, IOptions<ServerOptions> options, TimeProvider clock,
        SessionTokens sessions, Ads.IAdViewStore views, Ads.RewardRecords records)
    {
        var form = await FormFields.ReadAsync(request);
        var o = options.Value;
        if (!form.TryInt("score", out var amount) || !o.CreditAmounts!.Contains(amount))
            return Wire.Error("Valor de crédito não permitido.", StatusCodes.Status400BadRequest);
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindBalanceByEmailAsync(email, request.HttpContext.RequestAborted);
        if (sessions.Refusal(form.Token, user?.Id) is { } refused) return refused;
        if (user is not { } found)
            return Wire.Error("E-mail não encontrado", StatusCodes.Status404NotFound);

        // The answer waits for the commit of the batch this credit goes in (group commit): a
        // "Success" is never sent for a credit a crash could still take back.
        var limits = new CreditLimits(amount, o.MaxCreditsPerWindow, TimeSpan.FromSeconds(o.CreditWindowSeconds), o.DailyCreditCap);
        var now = clock.GetUtcNow();
        string? view = null;
        if (o.Ads.RequireVerifiedViews)
        {
            view = await views.ClaimAsync(found.Id, amount, now - TimeSpan.FromMinutes(o.Ads.ViewLifetimeMinutes), now, records.Verify, request.HttpContext.RequestAborted);
            if (view is null)
                return Wire.Error(NoViewReason, StatusCodes.Status403Forbidden);
        }
        CreditResult result;
        try
        {
            result = await store.CreditAsync(found.Id, limits, now, request.HttpContext.RequestAborted);
        }
        catch
        {
            if (view is not null) await views.ReleaseAsync(view, CancellationToken.None);
            throw;
        }
        if (view is not null && result.Outcome != CreditOutcome.Credited) await views.ReleaseAsync(view, CancellationToken.None);
        return result.Outcome switch
        {
            CreditOutcome.Credited => Wire.Text($"Success|Credited|{result.Balance}"),
            CreditOutcome.RateLimited => Wire.Error("Muitos créditos em pouco tempo. Aguarde um pouco.", StatusCodes.Status429TooManyRequests),
            CreditOutcome.DailyCapReached => Wire.Error("Limite diário de moedas atingido.", StatusCodes.Status429TooManyRequests),
            CreditOutcome.BalanceOverflow => Wire.Error("Saldo máximo atingido.", StatusCodes.Status409Conflict),
            _ => Wire.Error("E-mail não encontrado", StatusCodes.Status404NotFound),
        };
    }

    /// <summary>The refusal of a credit no confirmed rewarded view pays for.</summary>
    public const string NoViewReason = "Nenhum anúncio recompensado assistido para este crédito.";

    // Fields: email, score (a new total). The balance is the server's: a total that differs from it
    // is refused rather than stored, so no client can set its own (or anyone else's) balance.
    // Its answers carry the balance, so they need the session too.
    static async Task<ContentHttpResult> UpdateTotal(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(request);
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindBalanceByEmailAsync(email, request.HttpContext.RequestAborted);
        if (sessions.Refusal(form.Token, user?.Id) is { } refused) return refused;
        if (user is not { } found)
            return Wire.Error("E-mail não encontrado", StatusCodes.Status404NotFound);
        if (!form.TryInt("score", out var total))
            return Wire.Error("Pontuação inválida.", StatusCodes.Status400BadRequest);
        return total == found.Score
            ? Wire.Text($"Success|Unchanged|{found.Score}")
            : Wire.Error($"O saldo é mantido pelo servidor: {found.Score}", StatusCodes.Status403Forbidden);
    }
}
