using System.Text.Json.Serialization;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Accounts;

/// <summary>
/// Account endpoints under the launcher root. register.php there serves two forms: the hub
/// manager's (nome_completo, email, username, password, chavepix) and the legacy panel's, which
/// identifies the player by an external unique id (uniqueID, nameComplete, loginEmail, keypix).
/// </summary>
public static class LauncherAccountsEndpoints
{
    public static IEndpointRouteBuilder MapLauncherAccounts(this IEndpointRouteBuilder root)
    {
        root.MapPost("register.php", Register);
        root.MapPost("login.php", LoginWithUniqueId);
        root.MapPost("delete_account.php", DeleteById);
        return root;
    }

    /// <summary>The legacy panel's user record; <c>userId</c> is an integer there.</summary>
    public sealed record LegacyUserAnswer(
        [property: JsonPropertyName("userId")] int UserId,
        [property: JsonPropertyName("uniqueID")] string UniqueId,
        [property: JsonPropertyName("nameComplete")] string NameComplete,
        [property: JsonPropertyName("loginEmail")] string LoginEmail,
        [property: JsonPropertyName("keypix")] string KeyPix);

    static async Task<ContentHttpResult> Register(HttpRequest request, IServerStore store, PasswordHasher hasher, TimeProvider clock)
    {
        var form = await FormFields.ReadAsync(request);
        return form.Has("uniqueID")
            ? await RegisterWithUniqueId(form, request, store, clock)
            : await RegisterHubAccount(form, request, store, hasher, clock);
    }

    // The hub manager splits the answer at "|": "Success", "Registered" and a third part (the id)
    // mean created; otherwise it shows the second part, so refusals are 200 "Error|<reason in Portuguese>".
    static async Task<ContentHttpResult> RegisterHubAccount(FormFields form, HttpRequest request, IServerStore store, PasswordHasher hasher, TimeProvider clock)
    {
        if (!AccountRules.TryCleanText(form["nome_completo"], AccountRules.MaxNameLength, out var name))
            return Wire.Error("Por favor, preencha o campo nome.", StatusCodes.Status200OK);
        var email = AccountRules.NormalizeEmail(form["email"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("Por favor, insira um e-mail válido.", StatusCodes.Status200OK);
        if (!AccountRules.TryCleanText(form["username"], AccountRules.MaxUsernameLength, out var username) || username.Contains(',') || username.Contains('|'))
            return Wire.Error("Nome de usuário inválido.", StatusCodes.Status200OK);
        var password = form["password"];
        if (password.Length < AccountRules.MinPasswordLength || password.Length > PasswordHasher.MaxPasswordLength)
            return Wire.Error("A senha deve ter pelo menos 8 caracteres.", StatusCodes.Status200OK);
        if (!AccountRules.TryCleanText(form["chavepix"], AccountRules.MaxPixKeyLength, out var key))
            return Wire.Error("Por favor, preencha o campo Chave Pix.", StatusCodes.Status200OK);

        var result = await store.RegisterAsync(
            new NewAccount(email, name, username, await hasher.HashAsync(password, request.HttpContext.RequestAborted), key, AccountRules.GuessPayoutType(key), null),
            clock.GetUtcNow(), request.HttpContext.RequestAborted);
        return result.Outcome == RegisterOutcome.Created
            ? Wire.Text($"Success|Registered|{result.UserId}")
            : Wire.Error("E-mail já cadastrado.", StatusCodes.Status200OK);
    }

    // The legacy panel counts any successful HTTP answer as registered, so refusals here must be
    // HTTP errors. Registering the same unique id again changes nothing and is a success.
    static async Task<ContentHttpResult> RegisterWithUniqueId(FormFields form, HttpRequest request, IServerStore store, TimeProvider clock)
    {
        var uniqueId = form.Trimmed("uniqueID");
        if (uniqueId.Length == 0 || uniqueId.Length > AccountRules.MaxUniqueIdLength)
            return Wire.Error("Identificador inválido.", StatusCodes.Status400BadRequest);
        if (!AccountRules.TryCleanText(form["nameComplete"], AccountRules.MaxNameLength, out var name))
            return Wire.Error("Preencha o nome completo.", StatusCodes.Status400BadRequest);
        var email = AccountRules.NormalizeEmail(form["loginEmail"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("E-mail inválido.", StatusCodes.Status400BadRequest);
        if (!AccountRules.TryCleanText(form["keypix"], AccountRules.MaxPixKeyLength, out var key))
            return Wire.Error("Chave de pagamento inválida.", StatusCodes.Status400BadRequest);

        var hash = AccountRules.HashUniqueId(uniqueId);
        var result = await store.RegisterAsync(
            new NewAccount(email, name, "", null, key, AccountRules.GuessPayoutType(key), hash), clock.GetUtcNow(), request.HttpContext.RequestAborted);
        switch (result.Outcome)
        {
            case RegisterOutcome.Created:
                return Wire.Text($"Success|Registered|{result.UserId}");
            case RegisterOutcome.UniqueIdTaken:
                var existing = await store.FindByUniqueIdHashAsync(hash, request.HttpContext.RequestAborted);
                return existing is null
                    ? Wire.Error("Identificador já cadastrado.", StatusCodes.Status409Conflict)
                    : Wire.Text($"Success|AlreadyRegistered|{existing.Id}");
            default:
                // An e-mail held by another account may also be this unique id's own account.
                var byUid = await store.FindByUniqueIdHashAsync(hash, request.HttpContext.RequestAborted);
                return byUid is not null && byUid.Email == email
                    ? Wire.Text($"Success|AlreadyRegistered|{byUid.Id}")
                    : Wire.Error("E-mail já cadastrado.", StatusCodes.Status409Conflict);
        }
    }

    // Field: uniqueID. The unique id is the whole credential, so failed look-ups are limited per
    // client address.
    static async Task<ContentHttpResult> LoginWithUniqueId(HttpContext context, IServerStore store, AttemptLimiter limiter, IOptions<ServerOptions> options)
    {
        var form = await FormFields.ReadAsync(context.Request);
        var o = options.Value;
        var key = "uid-login:" + ClientAddress.Of(context);
        var window = TimeSpan.FromSeconds(o.FailedLoginWindowSeconds);
        if (limiter.IsExhausted(key, o.MaxFailedLoginsPerWindow, window))
            return Wire.Error("Muitas tentativas. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var uniqueId = form.Trimmed("uniqueID");
        var user = uniqueId.Length is > 0 and <= AccountRules.MaxUniqueIdLength
            ? await store.FindByUniqueIdHashAsync(AccountRules.HashUniqueId(uniqueId), context.RequestAborted)
            : null;
        if (user is null)
        {
            limiter.TryAcquire(key, o.MaxFailedLoginsPerWindow, window);
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);
        }
        return Wire.JsonText(new LegacyUserAnswer(user.Id, uniqueId, user.FullName, user.Email, user.PixKey));
    }

    // Field: user_id. "Success" at the start of the answer means deleted.
    static async Task<ContentHttpResult> DeleteById(HttpContext context, IServerStore store, AttemptLimiter limiter,
        TimeProvider clock, IOptions<ServerOptions> options, ILoggerFactory logs)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (!limiter.TryAcquire("delete:" + ClientAddress.Of(context), options.Value.MaxDeletionsPerClientPerHour, TimeSpan.FromHours(1)))
            return Wire.Error("Muitas solicitações. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);
        if (!form.TryInt("user_id", out var userId) || userId <= 0 || !await store.CloseAccountAsync(userId, clock.GetUtcNow(), context.RequestAborted))
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);

        logs.CreateLogger("Accounts").LogInformation("Account {UserId} closed by id", userId);
        return Wire.Text("Success|Deleted");
    }
}
