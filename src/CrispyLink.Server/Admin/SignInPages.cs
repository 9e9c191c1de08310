/*
 * Shows the operator sign-in form, checks posted credentials and opens or ends the console
 * session. MapSignIn wires the routes, and SignIn answers each rejected e-mail or password by
 * drawing the form again through Form, with the typed e-mail and the return path kept. Attempts
 * are counted in the shared AttemptLimiter under two keys, one for the e-mail and one for the
 * client address. Both are reserved before the operator is looked up, so the order of steps in
 * SignIn matters. The return path goes through SafeReturn both when it is written into the form
 * and when it is followed.
 */
using System.Globalization;
using System.Security.Claims;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>Operators sign in with their own accounts (never a player's), a limited number of
/// times per e-mail and per client address.</summary>
public static class SignInPages
{
    public static RouteGroupBuilder MapSignIn(this RouteGroupBuilder admin)
    {
        admin.MapGet("entrar", Show);
        admin.MapPost("entrar", SignIn);
        // The policy is added to sign-out alone, because a visitor who has not signed in yet must
        // reach the two sign-in routes.
        admin.MapPost("sair", SignOut).RequireAuthorization(AdminConsole.Policy);
        return admin;
    }

    static IResult Show(HttpContext context, string? voltar)
    {
        // SafeReturn turns the sign-in path into the queue page, so this redirect cannot lead back
        // here in a loop.
        if (context.User.HasClaim(c => c.Type == AdminConsole.OperatorClaim)) return Results.Redirect(SafeReturn(voltar));
        return Form(context, "", voltar, null, StatusCodes.Status200OK);
    }

    /// <summary>
    /// The status is passed in because the same form serves a first visit (200) and the failures
    /// (400, 401, 429). The password field is left empty on a redraw.
    /// </summary>
    static IResult Form(HttpContext context, string email, string? voltar, string? error, int status) =>
        AdminLayout.Page(context, "Console do operador", "", H.Of($"""
            <form class="entrar" method="post" action="/admin/entrar" novalidate>
              {AdminLayout.Token(context)}
              <input type="hidden" name="voltar" value="{SafeReturn(voltar)}">
              <label for="email">E-mail</label>
              <input id="email" name="email" type="email" autocomplete="username" required maxlength="254" value="{email}" autofocus>
              <label for="senha">Senha</label>
              <input id="senha" name="senha" type="password" autocomplete="current-password" required maxlength="{PasswordHasher.MaxPasswordLength}">
              <button class="btn" type="submit">Entrar</button>
              <p class="dica">Contas de operador são criadas no servidor com <code>--create-operator</code>.</p>
            </form>
            """), error: error, status: status);

    static async Task<IResult> SignIn(HttpContext context, IAdminStore store, PasswordHasher hasher, AttemptLimiter limiter,
        IOptions<ServerOptions> options, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var o = options.Value.Admin;
        // A setting of zero or less becomes one minute, so the window always has a length. The two
        // attempt limits below get the same floor of 1.
        var window = TimeSpan.FromMinutes(Math.Max(1, o.SignInWindowMinutes));
        var email = AccountRules.NormalizeEmail(form.Field("email"));
        var password = form.Field("senha");
        var voltar = form.Field("voltar");
        var ct = context.RequestAborted;

        // Empty or malformed input is answered before anything is reserved, so a typing slip uses
        // up no attempt.
        if (email.Length == 0 || password.Length == 0)
            return Form(context, email, voltar, "Informe o e-mail e a senha.", StatusCodes.Status400BadRequest);
        if (email.Length > 254 || !AccountRules.IsValidEmail(email))
            return Form(context, email, voltar, "Informe um e-mail válido.", StatusCodes.Status400BadRequest);

        // Both limits are counted before the password is hashed: the hash is slow, so a count read
        // before it and added after let a burst of simultaneous guesses all through. The e-mail's
        // attempt is given back when it succeeds; what stays counted are the failures.
        var emailKey = "admin-signin:" + email;
        var clientKey = "admin-signin-client:" + ClientAddress.Of(context);
        // The client's slot is taken first. If the e-mail's limit is then full, that slot is given
        // back, so a refusal caused by the e-mail does not count against the address.
        var reserved = limiter.TryAcquire(clientKey, Math.Max(1, o.MaxSignInsPerClient), window);
        if (reserved && !limiter.TryAcquire(emailKey, Math.Max(1, o.MaxFailedSignInsPerEmail), window))
        {
            limiter.Release(clientKey);
            reserved = false;
        }
        if (!reserved)
        {
            await store.LogActivityAsync(new OperatorAction(null, email, "Entrada bloqueada", "", "Tentativas demais", ClientAddress.Of(context)), clock.GetUtcNow(), ct);
            return Form(context, email, voltar, "Muitas tentativas de entrada. Aguarde alguns minutos e tente de novo.", StatusCodes.Status429TooManyRequests);
        }

        // An overlong password skips the lookup and is hashed as an empty string, which bounds the
        // hashing input. With op left null the attempt fails like a wrong password and stays
        // counted.
        var op = password.Length <= PasswordHasher.MaxPasswordLength ? await store.FindOperatorAsync(email, ct) : null;
        // An unknown e-mail costs the same hashing work as a wrong password.
        var ok = await hasher.VerifyAsync(password.Length <= PasswordHasher.MaxPasswordLength ? password : "", op?.PasswordHash, ct) && op is not null;
        // An unknown e-mail and a wrong password share one message, so the answer does not reveal
        // which accounts exist.
        if (!ok)
        {
            await store.LogActivityAsync(new OperatorAction(null, email, "Entrada recusada", "", "E-mail ou senha incorretos", ClientAddress.Of(context)), clock.GetUtcNow(), ct);
            return Form(context, email, voltar, "E-mail ou senha incorretos.", StatusCodes.Status401Unauthorized);
        }
        // The client's slot is kept even on success, so that limit counts successful sign-ins too.
        limiter.Release(emailKey);

        // One reading of the clock serves the claim, the session and the log entry, so the three
        // agree.
        var now = clock.GetUtcNow();
        var identity = new ClaimsIdentity([
            new Claim(ClaimTypes.NameIdentifier, op!.Id.ToString(CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Name, op.Email),
            new Claim(AdminConsole.OperatorClaim, "1"),
            new Claim(AdminConsole.PasswordSetClaim, op.PasswordSetAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
            new Claim(AdminConsole.SignedInClaim, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
            new Claim(AdminConsole.SessionClaim, await AdminConsole.OpenSessionAsync(context, op.Id, now)),
        ], AdminConsole.Scheme);
        await context.SignInAsync(AdminConsole.Scheme, new ClaimsPrincipal(identity), new AuthenticationProperties { IsPersistent = false });
        await store.LogActivityAsync(new OperatorAction(op.Id, op.Email, "Entrou", "", "", ClientAddress.Of(context)), now, ct);
        return Results.Redirect(SafeReturn(voltar));
    }

    static async Task<IResult> SignOut(HttpContext context, IAdminStore store, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        // Logged first, while the request still has its session, since the action is built from
        // the signed-in context.
        await store.LogActivityAsync(AdminConsole.Action(context, "Saiu", ""), clock.GetUtcNow(), context.RequestAborted);
        await AdminConsole.EndSessionAsync(context);
        await context.SignOutAsync(AdminConsole.Scheme);
        return Results.Redirect(AdminConsole.SignInPath);
    }

    /// <summary>Only a page of the console itself: never another host, never a scheme-relative address.</summary>
    public static string SafeReturn(string? voltar)
    {
        // The comparison is ordinal and needs the trailing slash: "/admin/jogadores/7" is returned
        // unchanged, while "/Admin/saques", "/admin" and an empty value all give the queue page.
        // Backslashes are refused because browsers can read them as slashes, and control
        // characters because the value ends up in a redirect header.
        if (string.IsNullOrEmpty(voltar) || !voltar.StartsWith("/admin/", StringComparison.Ordinal)
            || voltar.StartsWith("//", StringComparison.Ordinal) || voltar.Contains('\\') || voltar.Any(char.IsControl)
            || voltar.StartsWith(AdminConsole.SignInPath, StringComparison.Ordinal))
            return "/admin/saques";
        return voltar;
    }
}
