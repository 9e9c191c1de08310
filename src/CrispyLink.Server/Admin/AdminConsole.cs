using System.Security.Claims;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>
/// The operator's console under /admin: its services (cookie sign-in of operators, anti-forgery)
/// and its pages. Nothing here touches the app's endpoints: they carry no cookie and no policy.
/// </summary>
public static class AdminConsole
{
    public const string Scheme = "CrispyLinkOperator";
    public const string Policy = "Operador";
    public const string OperatorClaim = "crispylink:operator";
    public const string PasswordSetClaim = "crispylink:password_set";
    public const string SignedInClaim = "crispylink:signed_in";
    public const string SessionClaim = "crispylink:session";
    public const string SignInPath = "/admin/entrar";

    public static IServiceCollection AddAdminConsole(this IServiceCollection services)
    {
        services.AddSingleton(sp => (IAdminStore)sp.GetRequiredService<IServerStore>());
        services.AddSingleton(sp => (ISupportStore)sp.GetRequiredService<IServerStore>());
        services.AddSingleton(sp => (IRiskStore)sp.GetRequiredService<IServerStore>());
        // The operator's cookie is read on the console's own requests only (see
        // UseOperatorSignIn): with one scheme registered, the framework would otherwise read it, or
        // look for it, on every request the server answers.
        AppContext.SetSwitch("Microsoft.AspNetCore.Authentication.SuppressAutoDefaultScheme", true);
        services.AddAuthentication().AddCookie(Scheme);
        services.AddOptions<CookieAuthenticationOptions>(Scheme).Configure<IOptions<ServerOptions>>((c, server) =>
        {
            var o = server.Value.Admin;
            c.Cookie.Name = "CrispyLink.Operador";
            c.Cookie.Path = "/admin";
            c.Cookie.HttpOnly = true;
            c.Cookie.SameSite = SameSiteMode.Strict;
            c.Cookie.SecurePolicy = SecurePolicy(server.Value);
            c.LoginPath = SignInPath;
            c.LogoutPath = "/admin/sair";
            c.AccessDeniedPath = SignInPath;
            c.ReturnUrlParameter = "voltar";
            c.ExpireTimeSpan = TimeSpan.FromMinutes(Math.Max(1, o.IdleMinutes));
            c.SlidingExpiration = true;
            c.Events.OnValidatePrincipal = ValidateSessionAsync;
            // The handler builds its redirects from the request's Host header, which the caller
            // chooses: they go to the public base URL or the local address instead.
            c.Events.OnRedirectToLogin = RedirectFromPublicBase;
            c.Events.OnRedirectToAccessDenied = RedirectFromPublicBase;
            c.Events.OnRedirectToLogout = RedirectFromPublicBase;
            c.Events.OnRedirectToReturnUrl = RedirectFromPublicBase;
        });
        services.AddAuthorization(a => a.AddPolicy(Policy, p => p
            .AddAuthenticationSchemes(Scheme)
            .RequireAuthenticatedUser()
            .RequireClaim(OperatorClaim)));
        services.AddOptions<AntiforgeryOptions>().PostConfigure(a =>
            a.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest);
        services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "CrispyLink.Formulario";
            a.Cookie.Path = "/admin";
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.FormFieldName = "__formulario";
            a.HeaderName = null;
        });
        services.AddSingleton<PublishedSettings>();
        services.AddHostedService<PublishedSettingsRefresh>();
        services.AddDataProtection().SetApplicationName("CrispyLink.Server");
        services.AddSingleton<IConfigureOptions<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>>(sp =>
            new ConfigureOptions<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(k =>
            {
                var folder = sp.GetRequiredService<IOptions<ServerOptions>>().Value.Admin.KeysFolder;
                if (string.IsNullOrWhiteSpace(folder)) return;
                Directory.CreateDirectory(folder);
                k.XmlRepository = new Microsoft.AspNetCore.DataProtection.Repositories.FileSystemXmlRepository(new DirectoryInfo(folder), sp.GetRequiredService<ILoggerFactory>());
            }));
        return services;
    }

    /// <summary>Every console cookie is Secure on a request that came in over TLS; the session
    /// cookie also whenever the public address is https (TLS ended by a proxy in front). The
    /// anti-forgery cookie follows the request only: ASP.NET Core refuses to issue an always-Secure
    /// one on a plain request, so behind such a proxy the forwarded-headers middleware tells it.</summary>
    static CookieSecurePolicy SecurePolicy(ServerOptions o) =>
        o.PublicBaseUrl?.Trim().StartsWith("https://", StringComparison.OrdinalIgnoreCase) == true
            ? CookieSecurePolicy.Always
            : CookieSecurePolicy.SameAsRequest;

    static Task RedirectFromPublicBase(RedirectContext<CookieAuthenticationOptions> context)
    {
        var target = context.RedirectUri;
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri)) target = uri.PathAndQuery;
        if (!target.StartsWith('/') || target.StartsWith("//", StringComparison.Ordinal)) target = SignInPath;
        var links = context.HttpContext.RequestServices.GetRequiredService<Infrastructure.PublicLinks>();
        context.Response.Redirect(links.To(context.Request, target));
        return Task.CompletedTask;
    }

    /// <summary>Signs in the console's requests from the operator's cookie (whose path is
    /// /admin), so its pages know who is signed in; every other request skips it.</summary>
    public static void UseOperatorSignIn(this WebApplication app) =>
        app.UseWhen(c => c.Request.Path.StartsWithSegments("/admin"), console => console.Use(async (context, next) =>
        {
            var signedIn = await context.AuthenticateAsync(Scheme);
            if (signedIn.Succeeded) context.User = signedIn.Principal;
            await next(context);
        }));

    /// <summary>Loads what the operator published and maps every console route.</summary>
    public static async Task MapAdminConsoleAsync(this WebApplication app)
    {
        await app.Services.GetRequiredService<PublishedSettings>().LoadAsync();

        var admin = app.MapGroup("/admin");
        var zone = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Admin.Zone();
        admin.AddEndpointFilter((context, next) =>
        {
            AdminLayout.UseZone(zone);
            return next(context);
        });
        admin.MapSignIn();

        // Everything else needs a signed-in operator; signed out, the cookie handler sends the
        // browser to the sign-in page (and anything else gets the same redirect, never the page).
        var secured = admin.MapGroup("").RequireAuthorization(Policy);
        secured.MapGet("", () => Results.Redirect("/admin/saques"));
        secured.MapWithdrawalPages();
        secured.MapPlayerPages();
        secured.MapOutboxPages();
        secured.MapGamePages();
        secured.MapAppPages();
        secured.MapAdPages();
        secured.MapActivityPages();
        secured.MapFallback("{**rest}", (HttpContext c) =>
            AdminLayout.Page(c, "Página não encontrada", "", H.Of($"<div class=\"cartao vazio\">Esta página não existe. <a href=\"/admin/saques\">Voltar aos saques</a>.</div>"), status: StatusCodes.Status404NotFound));
    }

    // A session stands while its row in the database does (sign-out, a new password and expiry
    // delete it: the cookie alone proves nothing once its session ended), the operator exists, the
    // password is the one it was opened with, and neither the idle time nor the absolute lifetime
    // has run out.
    static async Task ValidateSessionAsync(CookieValidatePrincipalContext context)
    {
        var services = context.HttpContext.RequestServices;
        var options = services.GetRequiredService<IOptions<ServerOptions>>().Value.Admin;
        var store = services.GetRequiredService<IAdminStore>();
        var ct = context.HttpContext.RequestAborted;
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow();
        var principal = context.Principal;
        var valid = false;
        var session = principal?.FindFirstValue(SessionClaim) is { Length: > 0 } id ? SessionHash(id) : null;
        if (principal is not null && session is not null
            && int.TryParse(principal.FindFirstValue(ClaimTypes.NameIdentifier), out var operatorId)
            && long.TryParse(principal.FindFirstValue(PasswordSetClaim), out var passwordSet)
            && await store.FindOperatorSessionAsync(session, ct) is { } open
            && open.OperatorId == operatorId
            && now - open.CreatedAt < MaxSession(options)
            && now - open.SeenAt < Idle(options))
        {
            var op = await store.FindOperatorByIdAsync(operatorId, ct);
            valid = op is not null && op.PasswordSetAt.ToUnixTimeMilliseconds() == passwordSet;
            // Seen again: at most one write a minute per session.
            if (valid && now - open.SeenAt >= TimeSpan.FromMinutes(1)) await store.TouchOperatorSessionAsync(session, now, ct);
        }
        if (!valid)
        {
            if (session is not null) await store.EndOperatorSessionAsync(session, ct);
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
        }
    }

    static TimeSpan Idle(AdminOptions o) => TimeSpan.FromMinutes(Math.Max(1, o.IdleMinutes));
    static TimeSpan MaxSession(AdminOptions o) => TimeSpan.FromHours(Math.Max(1, o.MaxSessionHours));

    /// <summary>A new session: its id goes into the cookie, only the id's hash into the database.</summary>
    public static async Task<string> OpenSessionAsync(HttpContext context, int operatorId, DateTimeOffset now)
    {
        var services = context.RequestServices;
        var options = services.GetRequiredService<IOptions<ServerOptions>>().Value.Admin;
        var id = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await services.GetRequiredService<IAdminStore>().OpenOperatorSessionAsync(SessionHash(id), operatorId, now,
            now - Idle(options), now - MaxSession(options), context.RequestAborted);
        return id;
    }

    /// <summary>Ends the session of this request's cookie in the database.</summary>
    public static async Task EndSessionAsync(HttpContext context)
    {
        if (context.User.FindFirstValue(SessionClaim) is { Length: > 0 } id)
            await context.RequestServices.GetRequiredService<IAdminStore>().EndOperatorSessionAsync(SessionHash(id), context.RequestAborted);
    }

    static string SessionHash(string id) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)));

    /// <summary>Who is acting, for the activity log.</summary>
    public static OperatorAction Action(HttpContext context, string action, string target, string detail = "")
    {
        var user = context.User;
        // Without a signed-in operator the id is null and the name empty, so an action can still
        // be described before sign-in.
        int? id = int.TryParse(user.FindFirstValue(ClaimTypes.NameIdentifier), out var v) ? v : null;
        return new OperatorAction(id, user.Identity?.Name ?? "", action, target, detail, Infrastructure.ClientAddress.Of(context));
    }
}
