using System.Security.Claims;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Authentication;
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
    public const string SignInPath = "/admin/entrar";

    public static IServiceCollection AddAdminConsole(this IServiceCollection services)
    {
        services.AddSingleton(sp => (IAdminStore)sp.GetRequiredService<IServerStore>());
        services.AddSingleton(sp => (ISupportStore)sp.GetRequiredService<IServerStore>());
        services.AddAuthentication().AddCookie(Scheme);
        services.AddOptions<CookieAuthenticationOptions>(Scheme).Configure<IOptions<ServerOptions>>((c, server) =>
        {
            var o = server.Value.Admin;
            c.Cookie.Name = "CrispyLink.Operador";
            c.Cookie.Path = "/admin";
            c.Cookie.HttpOnly = true;
            c.Cookie.SameSite = SameSiteMode.Strict;
            c.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            c.LoginPath = SignInPath;
            c.LogoutPath = "/admin/sair";
            c.AccessDeniedPath = SignInPath;
            c.ReturnUrlParameter = "voltar";
            c.ExpireTimeSpan = TimeSpan.FromMinutes(Math.Max(1, o.IdleMinutes));
            c.SlidingExpiration = true;
            c.Events.OnValidatePrincipal = ValidateSessionAsync;
        });
        services.AddAuthorization(a => a.AddPolicy(Policy, p => p
            .AddAuthenticationSchemes(Scheme)
            .RequireAuthenticatedUser()
            .RequireClaim(OperatorClaim)));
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

    // A session stands while the operator exists, the password is the one it was opened with, and
    // the absolute lifetime has not run out.
    static async Task ValidateSessionAsync(CookieValidatePrincipalContext context)
    {
        var services = context.HttpContext.RequestServices;
        var options = services.GetRequiredService<IOptions<ServerOptions>>().Value.Admin;
        var clock = services.GetRequiredService<TimeProvider>();
        var principal = context.Principal;
        var valid = false;
        if (principal is not null
            && int.TryParse(principal.FindFirstValue(ClaimTypes.NameIdentifier), out var id)
            && long.TryParse(principal.FindFirstValue(PasswordSetClaim), out var passwordSet)
            && long.TryParse(principal.FindFirstValue(SignedInClaim), out var signedIn)
            && clock.GetUtcNow().ToUnixTimeMilliseconds() - signedIn < TimeSpan.FromHours(Math.Max(1, options.MaxSessionHours)).TotalMilliseconds)
        {
            var op = await services.GetRequiredService<IAdminStore>().FindOperatorByIdAsync(id, context.HttpContext.RequestAborted);
            valid = op is not null && op.PasswordSetAt.ToUnixTimeMilliseconds() == passwordSet;
        }
        if (!valid)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
        }
    }

    /// <summary>Who is acting, for the activity log.</summary>
    public static OperatorAction Action(HttpContext context, string action, string target, string detail = "")
    {
        var user = context.User;
        int? id = int.TryParse(user.FindFirstValue(ClaimTypes.NameIdentifier), out var v) ? v : null;
        return new OperatorAction(id, user.Identity?.Name ?? "", action, target, detail, Infrastructure.ClientAddress.Of(context));
    }
}
