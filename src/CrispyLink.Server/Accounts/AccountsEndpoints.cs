using System.Text.Json.Serialization;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Accounts;

/// <summary>The login panel's sign-in, the registration form and the deletion by e-mail, under
/// the app's main root.</summary>
public static class AccountsEndpoints
{
    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder root)
    {
        root.MapPost("login.php", Login);
        root.MapPost("register.php", Register);
        root.MapPost("delete_user.php", DeleteByEmail);
        return root;
    }

    /// <summary>The JSON the login panel maps; member names are the app's field names.</summary>
    public sealed record LoginAnswer(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("user_id")] string UserId,
        [property: JsonPropertyName("email")] string Email,
        [property: JsonPropertyName("nome_completo")] string NomeCompleto,
        [property: JsonPropertyName("chavepix")] string ChavePix,
        [property: JsonPropertyName("messages")] string Messages,
        [property: JsonPropertyName(SessionTokens.FieldName), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? SessionToken = null);

    static ContentHttpResult LoginError(string message, int status = StatusCodes.Status200OK) =>
        Wire.JsonText(new LoginAnswer("Error", "", "", "", "", message), status);

    // Fields: email, password. Wrong credentials answer 200 with status "Error", which the panel
    // shows as "verify your e-mail or password"; only "Success" signs in, and its answer carries
    // the session token the money and deletion requests send back.
    static async Task<ContentHttpResult> Login(HttpContext context, IServerStore store, PasswordHasher hasher,
        AttemptLimiter limiter, IOptions<ServerOptions> options, SessionTokens sessions, ILoggerFactory logs)
    {
        var request = context.Request;
        var form = await FormFields.ReadAsync(request);
        var email = AccountRules.NormalizeEmail(form["email"]);
        var password = form["password"];
        if (email.Length == 0 || password.Length == 0)
            return LoginError("Preencha e-mail e senha.", StatusCodes.Status400BadRequest);
        // Nothing longer than an address can be is looked up, hashed or counted.
        if (email.Length > AccountRules.MaxEmailLength || password.Length > PasswordHasher.MaxPasswordLength)
            return LoginError("E-mail ou senha inválidos.", StatusCodes.Status400BadRequest);

        if (!LoginAttempts.TryReserve(context, limiter, options.Value, "login:" + email, out var reservation))
            return LoginError("Muitas tentativas. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var user = await store.FindByEmailAsync(email, context.RequestAborted);
        if (!await hasher.VerifyAsync(password, user?.PasswordHash, context.RequestAborted))
        {
            logs.CreateLogger("Accounts").LogInformation("Failed sign-in for an account");
            return LoginError("E-mail ou senha inválidos.");
        }

        reservation.Release();
        return Wire.JsonText(new LoginAnswer("Success", user!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            user.Email, user.FullName, user.PixKey, "Login realizado com sucesso.", sessions.Issue(user.Id)));
    }

    // Fields: nameComplete, loginEmail, password, keypix, typeCount (1 PIX, 2 PayPal).
    // The form counts an account as created when the answer contains "Success|Registered"; every
    // refusal answers 200 "Error|<reason>" so the form stays editable.
    static async Task<ContentHttpResult> Register(HttpRequest request, IServerStore store, PasswordHasher hasher, TimeProvider clock,
        AttemptLimiter limiter, IOptions<ServerOptions> options)
    {
        var form = await FormFields.ReadAsync(request);
        if (!AccountRules.TryCleanText(form["nameComplete"], AccountRules.MaxNameLength, out var name))
            return Wire.Error("Preencha o nome completo.", StatusCodes.Status200OK);
        var email = AccountRules.NormalizeEmail(form["loginEmail"]);
        if (!AccountRules.IsValidEmail(email))
            return Wire.Error("E-mail inválido.", StatusCodes.Status200OK);
        var password = form["password"];
        if (password.Length < AccountRules.MinPasswordLength || password.Length > PasswordHasher.MaxPasswordLength)
            return Wire.Error("A senha deve ter pelo menos 8 caracteres.", StatusCodes.Status200OK);
        if (!form.TryInt("typeCount", out var typeCount) || typeCount is not (1 or 2))
            return Wire.Error("Selecione Pix ou PayPal.", StatusCodes.Status200OK);
        if (!AccountRules.TryPayoutKey(form["keypix"], typeCount, out var key, out _))
            return Wire.Error("Chave de pagamento inválida.", StatusCodes.Status200OK);
        if (LoginAttempts.RegistrationRefused(request.HttpContext, limiter, options.Value))
            return Wire.Error("Muitos cadastros deste endereço. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var result = await store.RegisterAsync(
            new NewAccount(email, name, "", await hasher.HashAsync(password, request.HttpContext.RequestAborted), key, typeCount, null, ClientAddress.LimitKey(request.HttpContext)), clock.GetUtcNow(), request.HttpContext.RequestAborted);
        return result.Outcome == RegisterOutcome.Created
            ? Wire.Text($"Success|Registered|{result.UserId}")
            : Wire.Error("E-mail já cadastrado.", StatusCodes.Status200OK);
    }

    // Fields: email, session_token, password. The form looks for "Success|Deleted", else for
    // "E-mail não encontrado", so the unknown address is a 200 answer carrying that phrase. An
    // account closes only for its signed-in owner who also gives its password again.
    static async Task<ContentHttpResult> DeleteByEmail(HttpContext context, IServerStore store, AttemptLimiter limiter,
        TimeProvider clock, IOptions<ServerOptions> options, SessionTokens sessions, PasswordHasher hasher, ILoggerFactory logs)
    {
        var form = await FormFields.ReadAsync(context.Request);
        if (!limiter.TryAcquire("delete:" + ClientAddress.LimitKey(context), options.Value.MaxDeletionsPerClientPerHour, TimeSpan.FromHours(1)))
            return Wire.Error("Muitas solicitações. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);

        var email = AccountRules.NormalizeEmail(form["email"]);
        var user = email.Length is 0 or > AccountRules.MaxEmailLength ? null : await store.FindByEmailAsync(email, context.RequestAborted);
        if (sessions.Refusal(form.Token, user) is { } refused) return refused;
        if (!sessions.AcceptsUnsigned && user is not null)
        {
            var password = form["password"];
            if (password.Length is 0 or > PasswordHasher.MaxPasswordLength)
                return Wire.Error("Senha necessária.", StatusCodes.Status403Forbidden);
            if (!LoginAttempts.TryReserve(context, limiter, options.Value, "login:" + email, out var reservation))
                return Wire.Error("Muitas tentativas. Tente novamente mais tarde.", StatusCodes.Status429TooManyRequests);
            if (!await hasher.VerifyAsync(password, user.PasswordHash, context.RequestAborted))
                return Wire.Error("Senha incorreta.", StatusCodes.Status403Forbidden);
            reservation.Release();
        }
        if (user is null || !await store.CloseAccountAsync(user.Id, clock.GetUtcNow(), context.RequestAborted))
            return Wire.Error("E-mail não encontrado", StatusCodes.Status200OK);

        logs.CreateLogger("Accounts").LogInformation("Account {UserId} closed by e-mail", user.Id);
        return Wire.Text("Success|Deleted");
    }
}
