using CrispyLink.Server.Accounts;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Ads;

/// <summary>
/// Guards the reward credit (submit_score.php): with Ads:RequireVerifiedViews on, a credit is made
/// only against a completed rewarded view of the same player in the last few minutes that no
/// credit used yet, the way ad networks verify rewards on the server. The view is taken before the
/// credit runs and given back when the credit is not made (over a limit, an amount that is not a
/// reward), so a refused credit never costs the player a watched ad. The wire of the credit is
/// unchanged: a refusal is an "Error|" answer with 403.
/// </summary>
public sealed class RewardedViewGate(IOptions<ServerOptions> options, IServerStore store, IAdViewStore views, TimeProvider clock) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ads = options.Value.Ads;
        if (!ads.RequireVerifiedViews) return await next(context);

        var request = context.HttpContext.Request;
        var form = await FormFields.ReadAsync(request); // the form is read once; the handler gets the same fields
        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length == 0 ? null : await store.FindByEmailAsync(email, request.HttpContext.RequestAborted);
        if (user is null) return await next(context); // the credit answers for an unknown player

        var now = clock.GetUtcNow();
        var view = await views.ClaimAsync(user.Id, now - TimeSpan.FromMinutes(ads.ViewLifetimeMinutes), now, request.HttpContext.RequestAborted);
        if (view is null)
            return Wire.Error("Nenhum anúncio recompensado assistido para este crédito.", StatusCodes.Status403Forbidden);

        object? result;
        try
        {
            result = await next(context);
        }
        catch
        {
            await views.ReleaseAsync(view, CancellationToken.None);
            throw;
        }
        if (!Credited(result)) await views.ReleaseAsync(view, CancellationToken.None);
        return result;
    }

    static bool Credited(object? result) => result switch
    {
        ContentHttpResult c => c.StatusCode is null or StatusCodes.Status200OK && (c.ResponseContent ?? "").StartsWith("Success", StringComparison.Ordinal),
        IStatusCodeHttpResult s => s.StatusCode is null or (>= 200 and < 300),
        _ => false,
    };
}

public static class AdsServices
{
    /// <summary>The ad service's storage and the credit gate.</summary>
    public static IServiceCollection AddAdService(this IServiceCollection services)
    {
        services.AddSingleton<IAdViewStore>(sp => new SqlAdViewStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Database));
        services.AddSingleton<RewardedViewGate>();
        return services;
    }
}
