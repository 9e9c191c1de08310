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
        [property: JsonPropertyName("keypix")] string KeyPix,
        [property: JsonPropertyName(SessionTokens.FieldName), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? SessionToken = null);

    // A form with any of the legacy panel's own fields is the legacy panel's, even when its
    // uniqueID could not be read: that panel counts any successful answer as registered.
    static readonly string[] LegacyFields = ["uniqueID", "nameComplete", "loginEmail", "keypix"];

    static async Task<ContentHttpResult> Register(HttpRequest request, IServerStore store, PasswordHasher hasher, TimeProvider clock,
        AttemptLimiter limiter, IOptions<ServerOptions> options)
    {
        var form = await FormFields.ReadAsync(request);
        return LegacyFields.Any(form.Has)
            ? await RegisterWithUniqueId(form, request, store, clock, limiter, options.Value)
            : await RegisterHubAccount(form, request, store, hasher, clock, limiter, options.Value);
    }

    // The hub manager splits the answer at "|": "Success", "Registered" and a third part (the id)
    // mean created; otherwise it shows the second part, so refusals are 200 "Error|<reason in Portuguese>".
    static async Task<ContentHttpResult> RegisterHubAccount(FormFields form, HttpRequest request, IServerStore store, PasswordHasher hasher, TimeProvider clock,
        AttemptLimiter limiter, ServerOptions options)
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
        if (form["chavepix"].Trim().Length == 0)
            return Wire.Error("Por favor, preencha o campo Chave Pix.", StatusCodes.Status200OK);
        if (!AccountRules.TryPayoutKey(form["chavepix"], null, out var key, out var payoutType))
            return Wire.Error("Chave Pix inválida: use CPF, celular, e-mail ou chave aleatória.", StatusCodes.Status200OK);
        if (LoginAttempts.RegistrationRefused(request.HttpContext, limiter, options))
            return Wire.Error("Muitos cadastros deste endereço. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var result = await store.RegisterAsync(
            new NewAccount(email, name, username, await hasher.HashAsync(password, request.HttpContext.RequestAborted), key, payoutType, null, ClientAddress.LimitKey(request.HttpContext)),
            clock.GetUtcNow(), request.HttpContext.RequestAborted);
        return result.Outcome == RegisterOutcome.Created
            ? Wire.Text($"Success|Registered|{result.UserId}")
            : Wire.Error("E-mail já cadastrado.", StatusCodes.Status200OK);
    }

    // The legacy panel counts any successful HTTP answer as registered, so refusals here must be
    // HTTP errors. Registering the same unique id again changes nothing and is a success.
    static async Task<ContentHttpResult> RegisterWithUniqueId(FormFields form, HttpRequest request, IServerStore store, TimeProvider clock,
        AttemptLimiter limiter, ServerOptions options)
    {
        var uniqueId = form.Trimmed("uniqueID");
        if (uniqueId.Length == 0 || uniqueId.Length > AccountRules.MaxUniqueIdLength)
            return Wire.Error("Identificador inválido.", StatusCodes.Status400BadRequest);
        if (!AccountRules.TryCleanText(form["nameComplete"], AccountRules.MaxNameLength, out var name))
            return Wire.Error("Preencha o nome completo.", StatusCodes.Status400BadRequest);
        var email = AccountRules.NormalizeEmail(form["loginEmail"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("E-mail inválido.", StatusCodes.Status400BadRequest);
        if (!AccountRules.TryPayoutKey(form["keypix"], null, out var key, out var payoutType))
            return Wire.Error("Chave de pagamento inválida.", StatusCodes.Status400BadRequest);
        if (LoginAttempts.RegistrationRefused(request.HttpContext, limiter, options))
            return Wire.Error("Muitos cadastros deste endereço. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var hash = AccountRules.HashUniqueId(uniqueId);
        var result = await store.RegisterAsync(
            new NewAccount(email, name, "", null, key, payoutType, hash, ClientAddress.LimitKey(request.HttpContext)), clock.GetUtcNow(), request.HttpContext.RequestAborted);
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

    // Field: uniqueID. The unique id is the whole credential, so look-ups are limited per client
    // address: counted before the look-up, given back when it finds the account. The answer
    // carries the session token of that account.
    static async Task<ContentHttpResult> LoginWithUniqueId(HttpContext context, IServerStore store, AttemptLimiter limiter,
        IOptions<ServerOptions> options, SessionTokens sessions)
    {
        var form = await FormFields.ReadAsync(context.Request);
        var o = options.Value;
        var key = "uid-login:" + ClientAddress.LimitKey(context);
        if (!limiter.TryAcquire(key, o.MaxFailedLoginsPerWindow, TimeSpan.FromSeconds(o.FailedLoginWindowSeconds)))
            return Wire.Error("Muitas tentativas. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var uniqueId = form.Trimmed("uniqueID");
        var user = uniqueId.Length is > 0 and <= AccountRules.MaxUniqueIdLength
            ? await store.FindByUniqueIdHashAsync(AccountRules.HashUniqueId(uniqueId), context.RequestAborted)
            : null;
        if (user is null)
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);
        limiter.Release(key);
        return Wire.JsonText(new LegacyUserAnswer(user.Id, uniqueId, user.FullName, user.Email, user.PixKey, sessions.Issue(user.Id)));
    }

    // Fields: user_id, session_token. "Success" at the start of the answer means deleted; only the
    // signed-in owner closes the account.
    static async Task<ContentHttpResult> DeleteById(HttpContext context, IServerStore store, AttemptLimiter limiter,
        TimeProvider clock, IOptions<ServerOptions> options, SessionTokens sessions, ILoggerFactory logs)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (!limiter.TryAcquire("delete:" + ClientAddress.LimitKey(context), options.Value.MaxDeletionsPerClientPerHour, TimeSpan.FromHours(1)))
            return Wire.Error("Muitas solicitações. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);
        var user = form.TryInt("user_id", out var userId) && userId > 0 ? await store.FindByIdAsync(userId, context.RequestAborted) : null;
        if (sessions.Refusal(form.Token, user) is { } refused) return refused;
        if (user is null || !await store.CloseAccountAsync(userId, clock.GetUtcNow(), context.RequestAborted))
            return Wire.Error("Usuário não encontrado.", StatusCodes.Status404NotFound);

        logs.CreateLogger("Accounts").LogInformation("Account {UserId} closed by id", userId);
        return Wire.Text("Success|Deleted");
    }
}
